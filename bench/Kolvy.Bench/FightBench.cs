using System.Diagnostics;

namespace Kolvy.Bench;

/// <summary>
/// The steady fight of one device in "Scene-Dev": the bot plays through the first-run screens, a warm-up
/// follows, then one window of frames with the bot and one without, each timed and its allocations counted.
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
            foreach (var bot in new[] { false, true })
            {
                var w = Measure(d, bot, size.FightSeconds);
                var label = bot ? "fight, with the bot" : "fight, bot-free";
                yield return new BenchRow(label, "game s / wall s", w.GameSeconds / w.Wall.TotalSeconds, "F0");
                yield return new BenchRow(label, "bytes / frame", (double)w.Bytes / w.Frames, "F1");
                yield return new BenchRow(label, "kills in window", w.Kills, "F0");
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private sealed record Window(int Frames, double GameSeconds, TimeSpan Wall, long Bytes, int Kills);

    private static Window Measure(BenchDevice d, bool bot, double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / d.World.Time.Step);
        var kills = d.Device.Bot.Stats.Kills;
        var t0 = d.World.Time.UnscaledTimeAsDouble;
        var bytes = GC.GetTotalAllocatedBytes(precise: true);
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) d.Frame(bot);
        wall.Stop();
        bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        return new Window(frames, d.World.Time.UnscaledTimeAsDouble - t0, wall.Elapsed, bytes, d.Device.Bot.Stats.Kills - kills);
    }
}
