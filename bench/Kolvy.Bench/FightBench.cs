using System.Diagnostics;

namespace Kolvy.Bench;

/// <summary>
/// The steady fight of one device in "Scene-Dev": the bot plays through the first-run screens, a warm-up
/// follows, then one window of frames with the bot and one without, each timed and its allocations counted,
/// and every frame's own time, for the long ones.
/// </summary>
internal static class FightBench
{
    public static IEnumerable<BenchRow> Run(BenchSize size)
    {
        var folder = Directory.CreateTempSubdirectory("kolvy-bench-fight-").FullName;
        try
        {
            using var d = new BenchDevice(folder);
            d.Device.Start();
            if (!d.PlayUntil(() => d.InFight, 600))
                throw new InvalidOperationException($"the bot did not reach the fight (scene {d.ActiveScene})");
            d.PlayUntil(() => false, size.WarmUpSeconds);
            // Windows with and without the bot take turns; the median window's speed is shown, so that a moment
            // of load from elsewhere on the machine does not decide the figure.
            var windows = new Dictionary<bool, List<Window>> { [false] = new(), [true] = new() };
            for (var i = 0; i < size.FightWindows; i++)
                foreach (var bot in new[] { false, true })
                    windows[bot].Add(Measure(d, bot, size.FightSeconds));
            foreach (var bot in new[] { false, true })
            {
                var all = windows[bot];
                var label = bot ? "fight, with the bot" : "fight, bot-free";
                var speeds = all.Select(w => w.GameSeconds / w.Wall.TotalSeconds).Order().ToList();
                yield return new BenchRow(label, "game s / wall s", speeds[speeds.Count / 2], "F0");
                yield return new BenchRow(label, "bytes / frame", (double)all.Sum(w => w.Bytes) / all.Sum(w => w.Frames), "F1");
                yield return new BenchRow(label, "kills", all.Sum(w => w.Kills), "F0");
                var times = all.SelectMany(w => w.FrameTicks).Order().ToArray();
                double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
                yield return new BenchRow(label, "frame p99 µs", Micros(Percentile(times, 0.99)), "F1");
                yield return new BenchRow(label, "frame p99.99 µs", Micros(Percentile(times, 0.9999)), "F1");
                yield return new BenchRow(label, "longest frame µs", Micros(times[^1]), "F0");
                yield return new BenchRow(label, "frames over 1 ms", times.Count(t => Micros(t) > 1000), "F0");
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private sealed record Window(int Frames, double GameSeconds, TimeSpan Wall, long Bytes, int Kills, long[] FrameTicks);

    /// <summary>The value below which the given share of the sorted values lies.</summary>
    private static long Percentile(long[] sorted, double share) =>
        sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];

    private static Window Measure(BenchDevice d, bool bot, double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / d.World.Time.Step);
        var kills = d.Device.Bot.Stats.Kills;
        var t0 = d.World.Time.UnscaledTimeAsDouble;
        var bytes = GC.GetTotalAllocatedBytes(precise: true);
        var ticks = new long[frames];
        var wall = Stopwatch.StartNew();
        var last = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            d.Frame(bot);
            var now = Stopwatch.GetTimestamp();
            ticks[i] = now - last;
            last = now;
        }
        wall.Stop();
        bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        return new Window(frames, d.World.Time.UnscaledTimeAsDouble - t0, wall.Elapsed, bytes, d.Device.Bot.Stats.Kills - kills, ticks);
    }
}
