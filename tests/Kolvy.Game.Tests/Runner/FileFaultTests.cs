using System.Globalization;
using System.Text.RegularExpressions;
using Kolvy.Cli;
using Microsoft.Data.Sqlite;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// A file of the data folder stops taking writes while the phones play (a full disk on that file, a file-size
/// limit): the run stops within seconds of game time with its line, the summary and the players whose games did
/// not reach the cloud, with one phone as with four; the next run goes on from what was stored, under the same uids.
/// </summary>
public sealed partial class FileFaultTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kolvy-filefault-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private const string Full = "No space left on device";
    private const string CloudFolderCheckMeta = "cloud-meta.sqlite";
    private const string TooLarge = "File too large";

    /// <summary>Game seconds into the run the fault begins at.</summary>
    private const double FaultAt = 10;

    public static TheoryData<string, string, int> Faults()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var players in new[] { 1, 4 })
        {
            // the file, what its writes meet
            data.Add("cloud/db-save.sqlite", Full, players);
            data.Add("cloud/db-default.sqlite", Full, players);
            // its users are written as they sign up: the fault is there from a fresh folder's start
            data.Add("cloud/cloud-meta.sqlite", Full, players);
            data.Add("runner.json", Full, players);
            data.Add("devices/device-1/game.log", TooLarge, players);
            data.Add("devices/device-1/preferences.json", Full, players);
            data.Add("every file", TooLarge, players);
        }
        return data;
    }

    /// <summary>Every write of a cloud file refused from now on, as its disk would refuse it.</summary>
    private static void RefuseWrites(string file, string reason)
    {
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout = 30000;";
        cmd.ExecuteNonQuery();
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%';";
        var tables = new List<string>();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) tables.Add(r.GetString(0));
        foreach (var table in tables)
            foreach (var op in new[] { "INSERT", "UPDATE", "DELETE" })
            {
                cmd.CommandText = $"CREATE TRIGGER refuse_{op}_{table} BEFORE {op} ON {table} BEGIN SELECT RAISE(ABORT, '{reason}'); END;";
                cmd.ExecuteNonQuery();
            }
    }

    /// <summary>The disk has room again: the cloud files take writes.</summary>
    private static void TakeWrites(string cloud)
    {
        foreach (var file in Directory.EnumerateFiles(cloud, "*.sqlite"))
        {
            using var c = new SqliteConnection($"Data Source={file};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'trigger' AND name LIKE 'refuse_%';";
            var triggers = new List<string>();
            using (var r = cmd.ExecuteReader())
                while (r.Read()) triggers.Add(r.GetString(0));
            foreach (var t in triggers)
            {
                cmd.CommandText = $"DROP TRIGGER {t};";
                cmd.ExecuteNonQuery();
            }
        }
    }

    /// <summary>What a file-size limit or a full disk throws at the runner's own writes of the path.</summary>
    private static Exception? Refused(string path, string reason) =>
        path.EndsWith(PlayerDevice.LogFileName, StringComparison.Ordinal) && reason == TooLarge
            ? new ArgumentOutOfRangeException(null, "Specified file length was too large for the file system.")
            : new IOException(reason);

    /// <summary>
    /// The fault from <see cref="FaultAt"/> game seconds into the run, or from the moment the phones are made; and the
    /// game seconds into the run at which a write first met it.
    /// </summary>
    private (PlayHooks Hooks, Func<double> MetAt) FaultFrom(string target, string reason, bool fromTheStart, int players)
    {
        var on = false;
        var (played, metAt) = (0.0, -1.0);
        var cloud = PlayRunner.CloudFolder(_data);
        bool hit(string path) => target == "every file" || path == Path.Combine(_data, target) || path == Path.Combine(_data, target) + ".tmp";
        void begin()
        {
            foreach (var file in Directory.EnumerateFiles(cloud, "*.sqlite"))
                if (hit(file))
                {
                    RefuseWrites(file, reason);
                    // the cloud's files are written all the time
                    metAt = played;
                }
            Volatile.Write(ref on, true);
        }
        var hooks = new PlayHooks
        {
            Step = step =>
            {
                if (fromTheStart && step == $"runner: device-{players} made") begin();
            },
            Played = seconds =>
            {
                played = seconds;
                if (!on && !fromTheStart && seconds >= FaultAt) begin();
            },
            WriteFault = path =>
            {
                if (!Volatile.Read(ref on) || !hit(path)) return null;
                if (metAt < 0) metAt = played;
                return Refused(path, reason);
            },
        };
        return (hooks, () => metAt);
    }

    [GeneratedRegex(@"stopped after ([\d.]+) s of game time")]
    private static partial Regex StoppedAfter();

    private static string Flat(string text) => Regex.Replace(text, @"\s*\n\s*", " ");

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_file_that_stops_taking_writes_stops_the_run_within_seconds_with_its_summary_and_the_next_run_goes_on(string target, string reason, int players)
    {
        string[] Play(double seconds) => ["play", "--players", players.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--data", _data, "--plain", "--seed", "7"];
        var fresh = target.EndsWith(CloudFolderCheckMeta, StringComparison.Ordinal);
        var (code, output, error) = (0, "", "");
        if (!fresh)
        {
            (code, output, error) = await DataFolderTests.KolvyWith(null, Play(30));
            Assert.True(code == 0, error);
        }
        var uids = RunnerState.Load(_data).State.Devices;
        Assert.Equal(fresh ? 0 : players, uids.Count);

        var (hooks, metAt) = FaultFrom(target, reason, fresh, players);
        (code, output, error) = await DataFolderTests.KolvyWith(hooks, Play(900));
        Assert.Equal(1, code);
        Assert.DoesNotContain("Exception:", error);
        var lines = error.Split('\n', StringSplitOptions.TrimEntries);
        var stop = Assert.Single(lines, l => l.Contains("the run stopped there"));
        Assert.StartsWith("kolvy play: ", stop);
        // a log that meets a file-size limit says so in the program's words, not the runtime's
        Assert.Contains(target.EndsWith(PlayerDevice.LogFileName, StringComparison.Ordinal) ? WriteFailure.TooLarge : target == "every file" ? "too large" : reason, stop);
        Assert.DoesNotContain("Specified file length", stop);
        if (target != "every file") Assert.Contains(Path.Combine(_data, target), stop);
        // within seconds of game time, and summarised
        var stoppedAfter = double.Parse(StoppedAfter().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(metAt() >= 0, "the fault was not met");
        Assert.InRange(stoppedAfter, metAt(), metAt() + 2 * PlayRunner.SaveFailureSeconds + PlayRunner.FlushSeconds);
        for (var p = 1; p <= players; p++) Assert.Contains(fresh ? $"player {p} (device-{p}" : $"player {p} (device-{p}, uid {uids[$"device-{p}"]})", output);
        // each player whose game did not reach the cloud is named, in the summary and with a line
        var unsaved = Regex.Match(Flat(output), @"the last changes of ([P\d, ]+) did not reach the cloud");
        foreach (var p in unsaved.Success ? unsaved.Groups[1].Value.Split(", ") : [])
            Assert.Contains(lines, l => l.StartsWith($"kolvy play: {p}: its last changes did not reach the cloud", StringComparison.Ordinal));
        Assert.Equal(unsaved.Success, lines.Any(l => l.Contains("its last changes did not reach the cloud")));

        // the disk has room again: the next run goes on with the same players from what was stored
        TakeWrites(PlayRunner.CloudFolder(_data));
        (code, output, error) = await DataFolderTests.KolvyWith(null, Play(fresh ? 30 : 5));
        Assert.True(code == 0, error);
        Assert.DoesNotContain("the run stopped there", error);
        if (fresh) uids = RunnerState.Load(_data).State.Devices;
        Assert.Equal(uids, RunnerState.Load(_data).State.Devices);
        Assert.Equal(players, uids.Count);
        for (var p = 1; p <= players; p++)
        {
            Assert.Contains($"player {p} (device-{p}, uid {uids[$"device-{p}"]})", output);
            var log = File.ReadAllText(PlayRunner.LogFile(_data, p));
            if (!fresh) Assert.DoesNotContain("has no game yet", log[log.LastIndexOf("# run 3 started", StringComparison.Ordinal)..]);
        }
        Assert.DoesNotContain("onboarding not finished", output);
    }
}
