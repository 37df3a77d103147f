using System.Diagnostics;
using Kolvy.Cli;
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Services;

namespace Kolvy.Bench;

/// <summary>
/// A whole save of a phone in the fight as `kolvy play` makes it (the profile update and the saved game): the
/// part in the phone's frame, and the part the cloud serves between frames (rules, the tree, the SQLite commits).
/// </summary>
internal static class WholeSaveBench
{
    public static IEnumerable<BenchRow> Run(BenchSize size)
    {
        using var bench = new BenchFolder("wholesave");
        var folder = bench.Path;
        using var d = new BenchDevice(folder);
        d.StartToFight();
        d.PlayUntil(() => false, Math.Min(size.WarmUpSeconds, 60));
        using var stepper = new DeviceStepper([d.Device], d.Cloud, new SharedQueue("the backend"),
            [(ManualDeviceClock)d.World.Clock], 1);
        stepper.Frames(1, botPlays: false);
        // A quick pass still saves for half a minute of the game at its fastest (one save every 2 frames, 32 a second):
        // a pace of the cloud below that refuses one of them, and the pass stops.
        var count = size == BenchSize.Quick ? 600 : Math.Max(20, size.Saves / 10);
        var warm = Math.Min(count, 500);
        var refused = new List<string>();
        d.World.Log.Written += line =>
        {
            if (line.Text.Contains("write failed", StringComparison.Ordinal)) refused.Add(line.Text);
        };
        long frameTicks = 0, serveTicks = 0, frameBytes = 0, serveBytes = 0;
        var writes = 0;
        var done = d.World.WithCurrent(() => FirebaseData.Instance!.GameWritesDone);
        for (var i = 0; i < warm + count; i++)
        {
            var timed = i >= warm;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            d.World.WithCurrent(() =>
            {
                // one coin more: the saved game changes one leaf, as a merge or a reward changes a few
                UserDataSecure.Instance!.Coin++;
                SaveGame.Save();
            });
            var t1 = Stopwatch.GetTimestamp();
            var mid = GC.GetAllocatedBytesForCurrentThread();
            stepper.Serve();
            var t2 = Stopwatch.GetTimestamp();
            var after = GC.GetAllocatedBytesForCurrentThread();
            if (timed)
            {
                frameTicks += t1 - t0;
                serveTicks += t2 - t1;
                frameBytes += mid - before;
                serveBytes += after - mid;
            }
            // the answers reach the phone at its next frame, so the next save is not held back
            for (var f = 0; f < 8 && d.World.WithCurrent(() => FirebaseData.Instance is { savingRunning: true } or { ProfileSavingRunning: true }); f++)
                stepper.Frames(1, botPlays: false);
            if (timed) writes++;
        }
        var state = d.World.WithCurrent(() => FirebaseData.Instance is { } f ? $"ready {f.isReady}, uid {f.CurrentUserId}, saving {f.savingRunning}, dirty {f.GameDirty}" : "none");
        if (d.World.WithCurrent(() => FirebaseData.Instance!.GameWritesDone) - done < warm + count)
            throw new InvalidOperationException($"not every save reached the cloud ({state})");
        if (refused.Count > 0)
            throw new InvalidOperationException($"{refused.Count} of {warm + count} saves had a write refused, the first: {refused[0]}");
        double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency / writes;
        yield return new BenchRow("save, whole, in the frame", "µs / save", Micros(frameTicks), "F1");
        yield return new BenchRow("save, whole, in the frame", "bytes / save", (double)frameBytes / writes, "F0");
        yield return new BenchRow("save, whole, served", "µs / save", Micros(serveTicks), "F1");
        yield return new BenchRow("save, whole, served", "bytes / save", (double)serveBytes / writes, "F0");
        yield return new BenchRow("save, whole", "µs / save", Micros(frameTicks + serveTicks), "F1");
        yield return new BenchRow("save, whole", "bytes / save", (double)(frameBytes + serveBytes) / writes, "F0");
    }
}
