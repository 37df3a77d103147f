using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kolvy.Engine;

/// <summary>
/// Syncs an open file's bytes to its disk with the system's own call, whose failure is thrown. The runtime's own
/// flush to disk swallows a failed fsync, so a file synced that way may not be on disk.
/// </summary>
public static class FileSync
{
    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(SafeFileHandle fd);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FsyncFd(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    private const int ReadOnly = 0;

    [DllImport("kernel32", EntryPoint = "FlushFileBuffers", SetLastError = true)]
    private static extern bool FlushFileBuffers(SafeFileHandle handle);

    /// <summary>
    /// Writes what the stream buffers and syncs the file's bytes to the disk; a failure throws an
    /// <see cref="IOException"/> with the system's words. <paramref name="name"/> is what the message calls the file.
    /// </summary>
    public static void Sync(FileStream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Flush(flushToDisk: false);
        var synced = OperatingSystem.IsWindows() ? FlushFileBuffers(stream.SafeFileHandle) : Fsync(stream.SafeFileHandle) == 0;
        if (!synced)
            throw new IOException($"{name} could not be synced to its disk ({Marshal.GetLastPInvokeErrorMessage()})",
                Marshal.GetLastPInvokeError());
    }

    /// <summary>Syncs a file through the system's call (<see cref="Sync(FileStream, string)"/>), named by its path.</summary>
    public static void Sync(FileStream stream) => Sync(stream, stream.Name);

    /// <summary>
    /// Syncs a folder's entries to its disk (a rename in it is then kept across a power cut); a failure throws an
    /// <see cref="IOException"/> naming the folder. Nothing to do where folders are not opened so (Windows).
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var fd = Open(folder, ReadOnly);
        if (fd < 0) throw new IOException($"the folder {folder} cannot be opened to sync it ({Marshal.GetLastPInvokeErrorMessage()})");
        try
        {
            if (FsyncFd(fd) != 0) throw new IOException($"the folder {folder} could not be synced to its disk ({Marshal.GetLastPInvokeErrorMessage()})");
        }
        finally { Close(fd); }
    }
}
