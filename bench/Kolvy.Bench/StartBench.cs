using System.Diagnostics;

namespace Kolvy.Bench;

/// <summary>
/// A cold start to "Scene-Dev": a new player (fresh folder, the bot through the first-run screens), then the same
/// player returning (the cloud reopened from its files, the device from its preferences).
/// </summary>
internal static class StartBench
{
    public static IEnumerable<BenchRow> Run(BenchSize size)
    {
        var folder = Directory.CreateTempSubdirectory("kolvy-bench-start-").FullName;
        try
        {
            var rows = new List<BenchRow>();
            foreach (var returning in new[] { false, true })
            {
                var label = returning ? "start, returning player" : "start, new player";
                var wall = Stopwatch.StartNew();
                using var d = new BenchDevice(folder);
                d.Device.Start();
                if (!d.PlayUntil(() => d.InFight, 600))
                    throw new InvalidOperationException($"{label}: no fight after 600 game seconds (scene {d.ActiveScene})");
                wall.Stop();
                rows.Add(new BenchRow(label, "wall ms", wall.Elapsed.TotalMilliseconds, "F0"));
                rows.Add(new BenchRow(label, "game s", d.World.Time.UnscaledTimeAsDouble, "F2"));
                // Everything owed reaches the cloud before the phone closes.
                d.PlayUntil(() => !d.Device.SavesPending, 10, bot: false);
            }
            return rows;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
