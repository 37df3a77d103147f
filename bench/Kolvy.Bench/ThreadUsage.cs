using System.Runtime.InteropServices;

namespace Kolvy.Bench;

/// <summary>
/// The calling thread's own use of the machine so far (Linux only, else zeros): its processor time, the times it
/// waited of its own accord (a lock, a file, another thread) and the times the system took the processor away.
/// </summary>
internal readonly record struct ThreadUsage(TimeSpan Cpu, long Waits, long Preempted, long PageFaults)
{
    public static ThreadUsage Read()
    {
        if (!OperatingSystem.IsLinux() || getrusage(RusageThread, out var u) != 0
            || clock_gettime(ThreadCpuClock, out var cpu) != 0) return default;
        // The usage's own processor times count in whole ticks of the system clock: the thread's clock is exact.
        return new ThreadUsage(TimeSpan.FromTicks(cpu.Seconds * TimeSpan.TicksPerSecond + cpu.Nanos / 100),
            u.VoluntarySwitches, u.InvoluntarySwitches, u.MinorFaults + u.MajorFaults);
    }

    public static ThreadUsage operator -(ThreadUsage a, ThreadUsage b) =>
        new(a.Cpu - b.Cpu, a.Waits - b.Waits, a.Preempted - b.Preempted, a.PageFaults - b.PageFaults);

    private const int RusageThread = 1, ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds, Nanos;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSec, UserMicros, SystemSec, SystemMicros;
        public long MaxRss, SharedRss, DataRss, StackRss, MinorFaults, MajorFaults, Swaps, BlocksIn, BlocksOut;
        public long MessagesSent, MessagesReceived, Signals, VoluntarySwitches, InvoluntarySwitches;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int getrusage(int who, out Rusage usage);

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out Timespec time);
}
