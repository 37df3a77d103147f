namespace Kolvy.Cli;

/// <summary>
/// Holds a data folder for one run: a file opened with no sharing, so a second run on the folder is refused
/// while this one lives. The file goes when the run ends; one left by a killed run is simply taken over.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "kolvy.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    public static DataFolderLock Take(string folder, PlayHooks? hooks = null)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            hooks?.Write(path);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            return new DataFolderLock(stream);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw CannotWrite(folder, ex);
        }
        catch (IOException ex) when (File.Exists(path))
        {
            throw new PlayStoppedException($"{folder} is in use by another `kolvy play` (it holds {path}); wait for that run to end, or give another --data folder", ex);
        }
        catch (IOException ex)
        {
            throw CannotWrite(folder, ex);
        }
    }

    private static PlayStoppedException CannotWrite(string folder, Exception ex) =>
        new($"the data folder {folder} cannot be written ({KolvyCommand.OneLine(ex.Message).TrimEnd('.')}); {WriteCheck.WhatToDo}", ex);

    public void Dispose() => _stream.Dispose();
}
