using Kolvy.Services.Cloud;

namespace Kolvy.Cli;

/// <summary>
/// Files the user may not read (their permissions, not their bytes): named as such, so a good game is never taken
/// for a damaged one and told to be restored from a copy.
/// </summary>
internal static class ReadCheck
{
    private const string MakeReadable = "make it readable (or run as its owner) and run again";
    private const string WhatToDo = "nothing was changed; " + MakeReadable;

    /// <summary>"&lt;file&gt; cannot be read (Permission denied); nothing was changed; ..." for a read that failed.</summary>
    private static string CannotBeRead(string file, Exception ex) => $"{file} cannot be read ({Reason(ex)}); {WhatToDo}";

    private static string Reason(Exception ex) =>
        ex is UnauthorizedAccessException ? "Permission denied" : KolvyCommand.OneLine(ex.Message).TrimEnd('.');

    /// <summary>The file's text; a failed read stops the command naming the file.</summary>
    public static string Text(string file, PlayHooks hooks)
    {
        try
        {
            hooks.Read(file);
            return File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PlayStoppedException(CannotBeRead(file, ex), ex);
        }
    }

    /// <summary>
    /// Why the folder's entries cannot be listed ("the folder &lt;folder&gt; cannot be read (Permission denied); make it
    /// readable ..."); null when they can.
    /// </summary>
    public static string? FolderProblem(string folder, PlayHooks hooks)
    {
        try
        {
            hooks.Read(folder);
            using var entries = Directory.EnumerateFileSystemEntries(folder).GetEnumerator();
            entries.MoveNext();
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"the folder {folder} cannot be read ({Reason(ex)}); {MakeReadable}";
        }
    }

    /// <summary>
    /// Each of the stored cloud's files can be opened for reading; one that cannot stops the command with a
    /// <see cref="CloudStoreException"/> naming it (its bytes are not looked at here).
    /// </summary>
    public static void CloudFiles(string cloudFolder, PlayHooks hooks)
    {
        IEnumerable<string> files;
        try
        {
            hooks.Read(cloudFolder);
            files = CloudFolderCheck.CloudFiles(cloudFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new CloudStoreException(cloudFolder, CannotBeRead($"the folder {cloudFolder}", ex), ex);
        }
        // a journal SQLite cannot open (a folder in its place) refuses the open of its file
        foreach (var stem in files.Where(f => f.EndsWith(".sqlite", StringComparison.Ordinal)).ToList())
            foreach (var journal in new[] { stem + "-wal", stem + "-shm", stem + "-journal" })
                if (Directory.Exists(journal))
                    throw new CloudStoreException(journal, $"{journal} cannot be opened (it is a folder, not a file); nothing was changed; move it away and run again");
        foreach (var file in files)
        {
            try
            {
                hooks.Read(file);
                using var _ = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            }
            catch (FileNotFoundException) { }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new CloudStoreException(file, CannotBeRead(file, ex), ex);
            }
        }
    }
}
