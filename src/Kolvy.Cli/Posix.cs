using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kolvy.Cli;

/// <summary>The few system calls the runner makes itself on Linux and macOS: the data folder's lock, and the file-size signal ignored.</summary>
internal static class Posix
{
    private const int SignalFileSize = 25; // SIGXFSZ on Linux and macOS
    private static readonly IntPtr Ignore = 1; // SIG_IGN

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenMode([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(SafeFileHandle fd, int operation);

    [DllImport("libc", EntryPoint = "signal")]
    private static extern IntPtr Signal(int signal, IntPtr handler);

    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        public ulong Current, Most;
    }

    private const int LimitFileSize = 1; // RLIMIT_FSIZE on Linux

    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetLimit(int resource, out Limit limit);

    [DllImport("libc", EntryPoint = "execve")]
    private static extern int Exec([MarshalAs(UnmanagedType.LPUTF8Str)] string path, string?[] argv, string?[] envp);

    /// <summary>The runtime's setting that keeps its code memory out of a file of its own.</summary>
    internal const string DoubleMappingVariable = "DOTNET_EnableWriteXorExecute";

    private static bool Unix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    internal const int PermissionDenied = 13, ReadOnlyFileSystem = 30; // EACCES, EROFS on Linux and macOS

    /// <summary>True where the runner locks files itself (flock).</summary>
    public static bool HasLocks => Unix;

    /// <summary>
    /// The file opened for reading and writing, made when missing, by the system's own open (the runtime's open takes
    /// a lock of its own, and ignores its errors); null with the errno when it cannot be opened, or with
    /// <paramref name="planted"/> (a test's errno) instead of the call.
    /// </summary>
    public static SafeFileHandle? OpenForLock(string path, int? planted, out int errno)
    {
        errno = planted ?? 0;
        if (errno != 0) return null;
        var (create, closeOnExec) = OperatingSystem.IsMacOS() ? (0x200, 0x1000000) : (0x40, 0x80000);
        const int readWrite = 2;
        var fd = OpenMode(path, readWrite | create | closeOnExec, Convert.ToInt32("644", 8));
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        errno = Marshal.GetLastPInvokeError();
        return null;
    }

    /// <summary>An exclusive lock on the open file, not waiting for one held elsewhere: 0, or the errno.</summary>
    public static int LockExclusive(SafeFileHandle handle)
    {
        const int exclusive = 2, noWait = 4;
        return Flock(handle, exclusive | noWait) == 0 ? 0 : Marshal.GetLastPInvokeError();
    }

    /// <summary>True for the errno of a lock held elsewhere (EWOULDBLOCK).</summary>
    public static bool WouldBlock(int errno) => errno == (OperatingSystem.IsMacOS() ? 35 : 11);

    /// <summary>True when the open file is no longer at its path (its holder removed it as its run ended); Linux only.</summary>
    public static bool Unlinked(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return new FileInfo($"/proc/self/fd/{handle.DangerousGetHandle()}").LinkTarget?.EndsWith(" (deleted)", StringComparison.Ordinal) == true; }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// Under a file-size limit (`ulimit -f`) on Linux, starts the program again in its own process without the
    /// runtime's double-mapped code memory: that memory lives in a file of its own, which the limit refuses, and the
    /// runtime then aborts with no summary instead of the run stopping on a failed write as on a full disk. The same
    /// process, arguments and standard streams go on (execve); nothing changes without a limit, or when it fails.
    /// </summary>
    public static void RestartUnderFileSizeLimit()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(DoubleMappingVariable) == "0") return;
        if (GetLimit(LimitFileSize, out var limit) != 0 || limit.Current == ulong.MaxValue) return;
        string[] argv;
        try { argv = File.ReadAllText("/proc/self/cmdline").TrimEnd('\0').Split('\0'); }
        catch (IOException) { return; }
        var env = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .Where(e => (string)e.Key != DoubleMappingVariable)
            .Select(e => $"{e.Key}={e.Value}")
            .Append(DoubleMappingVariable + "=0");
        // returns only when the exec failed: the run goes on as it is
        Exec("/proc/self/exe", [.. argv, null], [.. env, null]);
    }

    /// <summary>The process's file-size limit (`ulimit -f`) in bytes; null without one, or where it is not read (but Linux).</summary>
    public static long? FileSizeLimit() =>
        OperatingSystem.IsLinux() && GetLimit(LimitFileSize, out var limit) == 0 && limit.Current < long.MaxValue ? (long)limit.Current : null;

    /// <summary>
    /// A write past the process's file-size limit (`ulimit -f`) fails with EFBIG, as a full disk does, instead of
    /// the signal ending the process without a word.
    /// </summary>
    public static void IgnoreFileSizeSignal()
    {
        if (Unix) Signal(SignalFileSize, Ignore);
    }
}
