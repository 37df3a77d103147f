using System.Runtime.InteropServices;

namespace Kolvy.Cli;

/// <summary>The few system calls the runner makes itself on Linux and macOS: a folder's fsync, and the file-size signal ignored.</summary>
internal static class Posix
{
    private const int ReadOnly = 0;
    private const int SignalFileSize = 25; // SIGXFSZ on Linux and macOS
    private static readonly IntPtr Ignore = 1; // SIG_IGN

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FileSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "signal")]
    private static extern IntPtr Signal(int signal, IntPtr handler);

    private static bool Unix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>
    /// Syncs a folder's entries to its disk (a rename in it is then kept across a power cut); a failure throws an
    /// <see cref="IOException"/> naming the folder. Nothing to do where folders are not opened so (Windows).
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (!Unix) return;
        var fd = Open(folder, ReadOnly);
        if (fd < 0) throw new IOException($"the folder {folder} cannot be opened to sync it ({Marshal.GetLastPInvokeErrorMessage()})");
        try
        {
            if (FileSync(fd) != 0) throw new IOException($"the folder {folder} could not be synced to its disk ({Marshal.GetLastPInvokeErrorMessage()})");
        }
        finally { Close(fd); }
    }

    /// <summary>
    /// A write past the process's file-size limit (`ulimit -f`) fails with EFBIG, as a full disk does, instead of
    /// the signal ending the process without a word.
    /// </summary>
    public static void IgnoreFileSizeSignal()
    {
        if (Unix) Signal(SignalFileSize, Ignore);
    }
}
