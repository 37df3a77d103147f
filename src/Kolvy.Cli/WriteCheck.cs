namespace Kolvy.Cli;

/// <summary>
/// Before a run changes anything: each file it will write, and each folder it will write into, can be written.
/// A file is opened for writing and closed (not a byte changes); a folder gets a probe file that goes on close.
/// </summary>
internal static class WriteCheck
{
    internal const string WhatToDo = "nothing was changed; make it writable (or free some space on its disk) and run again";

    /// <summary>The file, when it exists; else the folder it will be made in.</summary>
    public static void File(string path, PlayHooks hooks)
    {
        if (!System.IO.File.Exists(path))
        {
            Folder(Path.GetDirectoryName(path)!, hooks);
            return;
        }
        Try(path, path, () =>
        {
            hooks.Write(path);
            using var _ = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        });
    }

    /// <summary>
    /// A file the run replaces through a temporary one beside it ("&lt;file&gt;.tmp", then a move): the folder takes
    /// the temporary file, and the file is a file.
    /// </summary>
    public static void Replaced(string path, PlayHooks hooks)
    {
        if (Directory.Exists(path))
            throw new PlayStoppedException($"{path} cannot be written (it is a folder, not a file); {WhatToDo}");
        File(path, hooks);
        Try(path, path, () => hooks.Write(path + ".tmp"));
    }

    /// <summary>The folder, or the nearest one above it that exists (where it will be made).</summary>
    public static void Folder(string path, PlayHooks hooks)
    {
        var folder = Path.GetFullPath(path);
        while (!Directory.Exists(folder) && Path.GetDirectoryName(folder) is { } parent) folder = parent;
        Try(folder, $"the folder {folder}", () =>
        {
            hooks.Write(folder);
            var probe = Path.Combine(folder, $".kolvy-write-check-{Environment.ProcessId}");
            using var _ = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        });
    }

    private static void Try(string path, string what, Action check)
    {
        try { check(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PlayStoppedException($"{what} cannot be written ({KolvyCommand.OneLine(ex.Message).TrimEnd('.')}); {WhatToDo}", ex);
        }
    }
}
