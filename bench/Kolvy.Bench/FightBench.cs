using System.Diagnostics;
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Kolvy.Bench;

/// <summary>
/// The steady fight of one device in "Scene-Dev": the bot plays through the first-run screens, a warm-up
/// follows, then windows of frames with the bot and without, each timed and its allocations counted. Windows as
/// many again follow in which every frame is timed on its own and read around with counters: each frame over 1 ms is
/// listed on the error stream with what ran in it, and counted by its cause.
/// </summary>
internal static class FightBench
{
    public static IEnumerable<BenchRow> Run(BenchSize size)
    {
        using var bench = new BenchFolder("fight");
        var folder = bench.Path;
        using var d = new BenchDevice(folder);
        d.StartToFight();
        d.PlayUntil(() => false, size.WarmUpSeconds);
        // The code of the screens the bot visits now and then is compiled the first time it runs: the warm-up
        // goes on until the bot has been to each, and the app has been closed and started again once.
        var warm = d.Device.SecondsPlayed;
        if (size.WarmUpCapSeconds > 0)
        {
            var met = d.PlayUntil(() => MetEveryScreen(d.Device.Bot.Stats), size.WarmUpCapSeconds);
            // The app started again goes through its start-up screens back to the fight before the windows.
            if (met) met = d.PlayUntil(() => d.InFight, size.WarmUpCapSeconds);
            Console.Error.WriteLine(FormattableString.Invariant(
                $"warm-up: {size.WarmUpSeconds:F0} game s, then {d.Device.SecondsPlayed - warm:F0} more {(met ? "to meet every screen" : "without meeting every screen")}"));
        }
        // Windows with and without the bot take turns; the median window's speed is shown, so that a moment
        // of load from elsewhere on the machine does not decide the figure.
        // The speed is taken from frames run bare: the counters read around each frame cost about as much as the
        // fight's own frame, so the frames are timed one by one only in the windows after.
        var windows = new Dictionary<bool, List<Window>> { [false] = new(), [true] = new() };
        for (var i = 0; i < size.FightWindows; i++)
            foreach (var bot in new[] { false, true })
                windows[bot].Add(Measure(d, bot, size.FightSeconds));
        var timed = new Dictionary<bool, List<TimedWindow>> { [false] = new(), [true] = new() };
        for (var i = 0; i < size.FightWindows; i++)
            foreach (var bot in new[] { false, true })
                timed[bot].Add(TimeEachFrame(d, bot, size.FightSeconds, i + 1));
        foreach (var bot in new[] { false, true })
        {
            var all = windows[bot];
            var label = bot ? "fight, with the bot" : "fight, bot-free";
            var speeds = all.Select(w => w.GameSeconds / w.Wall.TotalSeconds).Order().ToList();
            yield return new BenchRow(label, "game s / wall s", speeds[speeds.Count / 2], "F0");
            yield return new BenchRow(label, "bytes / frame", (double)all.Sum(w => w.Bytes) / all.Sum(w => w.Frames), "F1");
            yield return new BenchRow(label, "kills", all.Sum(w => w.Kills), "F0");
            var times = timed[bot].SelectMany(w => w.FrameTicks).Order().ToArray();
            double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
            yield return new BenchRow(label, "frame p99 µs", Micros(Percentile(times, 0.99)), "F1");
            yield return new BenchRow(label, "frame p99.99 µs", Micros(Percentile(times, 0.9999)), "F1");
            yield return new BenchRow(label, "longest frame µs", Micros(times[^1]), "F0");
            yield return new BenchRow(label, "frames over 1 ms", times.Count(t => Micros(t) > 1000), "F0");
            var longOnes = timed[bot].SelectMany(w => w.Long).ToList();
            yield return new BenchRow(label, "over 1 ms, in a collection", longOnes.Count(f => f.Cause == "collection"), "F0");
            yield return new BenchRow(label, "over 1 ms, compiling", longOnes.Count(f => f.Cause == "compiling"), "F0");
            yield return new BenchRow(label, "over 1 ms, waiting", longOnes.Count(f => f.Cause == "waiting"), "F0");
            yield return new BenchRow(label, "over 1 ms, own work", longOnes.Count(f => f.Cause == "own work"), "F0");
            foreach (var f in longOnes.OrderByDescending(f => f.Micros))
                Console.Error.WriteLine(f.Describe(label));
        }
    }

    /// <summary>The bot has been to the arena, the shop, the hero screen's looks, the settings, a share, the chat, a sign-in,
    /// and the app has been started again after the system closed it.</summary>
    private static bool MetEveryScreen(Kolvy.Cli.Bot.BotStats s) =>
        s is { ArenaVisits: > 0, CoinPacksBought: > 0, SettingsVisits: > 0, Shares: > 0, ChatSent: > 0, SignIns: > 0, AppRestarts: > 0 }
        && s.LooksChosen.Count > 0;

    private sealed record Window(int Frames, double GameSeconds, TimeSpan Wall, long Bytes, int Kills);

    private sealed record TimedWindow(long[] FrameTicks, List<LongFrame> Long);

    /// <summary>A frame over 1 ms and what ran in it: collections (the highest generation and the pause), methods
    /// the just-in-time compiler compiled and its time, and the screen the game showed.</summary>
    private sealed record LongFrame(int Window, int Frame, double Micros, int Collections, int Generation, double PauseMicros,
        int Compiled, double CompileMicros, ThreadUsage Usage, string Scene)
    {
        /// <summary>Bytes the frame's last collection kept.</summary>
        public long Promoted { get; init; }

        /// <summary>The first that applies: a collection, the compiler, half the frame off the processor, the frame's own work.</summary>
        public string Cause => Collections > 0 ? "collection" : Compiled > 0 ? "compiling"
            : Usage.Cpu.TotalMicroseconds < Micros / 2 && Usage != default ? "waiting" : "own work";

        public string Describe(string label) => FormattableString.Invariant(
            $"{label}: window {Window} frame {Frame} took {Micros:F0} µs in {Scene}: ") +
            (Collections > 0 ? FormattableString.Invariant($"{Collections} collection(s) up to gen {Generation}, paused {PauseMicros:F0} µs, {Promoted / 1024} KB kept; ") : "no collection; ") +
            (Compiled > 0 ? FormattableString.Invariant($"{Compiled} method(s) compiled in {CompileMicros:F0} µs") : "nothing compiled") +
            FormattableString.Invariant($"; on the processor {Usage.Cpu.TotalMicroseconds:F0} µs, waited {Usage.Waits}, preempted {Usage.Preempted}, page faults {Usage.PageFaults}");
    }

    /// <summary>The value below which the given share of the sorted values lies.</summary>
    private static long Percentile(long[] sorted, double share) =>
        sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];

    private static Window Measure(BenchDevice d, bool bot, double seconds)
    {
        var frames = FramesIn(d, seconds);
        var kills = d.Device.Bot.Stats.Kills;
        var t0 = d.World.Time.UnscaledTimeAsDouble;
        var bytes = GC.GetTotalAllocatedBytes(precise: true);
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) d.Frame(bot);
        wall.Stop();
        bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        return new Window(frames, d.World.Time.UnscaledTimeAsDouble - t0, wall.Elapsed, bytes, d.Device.Bot.Stats.Kills - kills);
    }

    private static int FramesIn(BenchDevice d, double seconds) => (int)Math.Ceiling(seconds / d.World.Time.Step);

    private static TimedWindow TimeEachFrame(BenchDevice d, bool bot, double seconds, int window)
    {
        var ticks = new long[FramesIn(d, seconds)];
        var longOnes = new List<LongFrame>();
        var longTicks = Stopwatch.Frequency / 1000;
        var last = Stopwatch.GetTimestamp();
        // Counters are read around every frame, so that a long frame can say what ran in it.
        var gc = Counters.Read();
        for (var i = 0; i < ticks.Length; i++)
        {
            d.Frame(bot);
            var now = Stopwatch.GetTimestamp();
            var after = Counters.Read();
            ticks[i] = now - last;
            if (ticks[i] > longTicks)
                longOnes.Add(after.Since(gc, window, i, ticks[i], $"{d.ActiveScene}, the bot {(bot ? d.Device.Bot.Doing : "off")}")
                    with { Promoted = GC.GetGCMemoryInfo(GCKind.Any).PromotedBytes });
            last = Stopwatch.GetTimestamp();
            gc = after;
        }
        return new TimedWindow(ticks, longOnes);
    }

    private readonly record struct Counters(int Gen0, int Gen1, int Gen2, TimeSpan Pause, long Compiled, TimeSpan Compiling,
        ThreadUsage Usage)
    {
        public static Counters Read() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            GC.GetTotalPauseDuration(), JitInfo.GetCompiledMethodCount(currentThread: true),
            JitInfo.GetCompilationTime(currentThread: true), ThreadUsage.Read());

        public LongFrame Since(Counters before, int window, int frame, long ticks, string scene) => new(window, frame,
            ticks * 1e6 / Stopwatch.Frequency, Gen0 - before.Gen0,
            Gen2 > before.Gen2 ? 2 : Gen1 > before.Gen1 ? 1 : 0,
            (Pause - before.Pause).TotalMicroseconds, (int)(Compiled - before.Compiled),
            (Compiling - before.Compiling).TotalMicroseconds, Usage - before.Usage, scene);
    }
}
