using System.Diagnostics;

namespace Kolvy.Bench;

/// <summary>
/// A cold start to "Scene-Dev": a new player (fresh folder, the bot through the first-run screens), then the same
/// player returning (the cloud reopened from its files, the device from its preferences). Each start runs in a
/// process of its own, as a user meets it: the returning player's is not warmed by the new player's.
/// </summary>
internal static class StartBench
{
    public static IEnumerable<BenchRow> Run(BenchSize size)
    {
        using var bench = new BenchFolder("start");
        var folder = bench.Path;
        var rows = new List<BenchRow>();
        foreach (var who in new[] { "new", "returning" })
        {
            var (measured, processMs) = FreshProcess.Run("start", who, folder);
            rows.AddRange(measured);
            rows.Add(new BenchRow(Label(who), "process wall ms", processMs, "F0"));
        }
        return rows;
    }

    /// <summary>One start in this process: "new" on an empty folder, "returning" on the folder a new one left.</summary>
    public static IEnumerable<BenchRow> RunOne(string[] args)
    {
        if (args.Length != 2 || args[0] is not ("new" or "returning"))
            throw new ArgumentException("start: expected 'new' or 'returning' and a folder");
        var label = Label(args[0]);
        var wall = Stopwatch.StartNew();
        using var d = new BenchDevice(args[1]);
        d.Device.Start();
        if (!d.PlayUntil(() => d.InFight, 600))
            throw new InvalidOperationException($"{label}: no fight after 600 game seconds (scene {d.ActiveScene})");
        wall.Stop();
        var rows = new List<BenchRow>
        {
            new(label, "wall ms", wall.Elapsed.TotalMilliseconds, "F0"),
            new(label, "game s", d.World.Time.UnscaledTimeAsDouble, "F2"),
        };
        // Everything owed reaches the cloud before the phone closes.
        d.PlayUntil(() => !d.Device.SavesPending, 10, bot: false);
        return rows;
    }

    private static string Label(string who) => who == "new" ? "start, new player" : "start, returning player";
}
