using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Kolvy.Cli;
using Kolvy.Cli.Bot;
using Kolvy.Cli.Progress;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// `kolvy play` when a phone fails, when a save stops landing, when the runner's own state fails, at a second
/// Ctrl-C; and what a seed and a start clock make of a run.
/// </summary>
public sealed partial class RunFailureTests : IDisposable
{
    private readonly List<string> _folders = new();

    private string Folder()
    {
        var f = Directory.CreateTempSubdirectory("kolvy-runfail-").FullName;
        _folders.Add(f);
        return f;
    }

    public void Dispose()
    {
        foreach (var f in _folders)
            try { Directory.Delete(f, recursive: true); } catch (IOException) { }
    }

    private static string[] Play(string data, int players, double seconds, params string[] more) =>
        ["play", "--players", players.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--data", data, "--plain", "--seed", "7", .. more];

    [GeneratedRegex(@"stopped after ([\d.]+) s of game time")]
    private static partial Regex StoppedAfter();

    private static double Stopped(string output) =>
        double.Parse(StoppedAfter().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>Throws from the phone's frame at the first look after the game second.</summary>
    private sealed class ThrowAt(double seconds) : IBotMove
    {
        public bool TryAct(BotContext bot) =>
            bot.World.Time.UnscaledTimeAsDouble >= seconds ? throw new InvalidOperationException("planted in the frame") : false;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 3)]
    public async Task A_phone_that_throws_in_its_frame_ends_the_run_with_the_others_flushed_its_line_and_the_summary(int players, int failing)
    {
        var data = Folder();
        var hooks = new PlayHooks { Moves = i => i == failing ? [new ThrowAt(20), .. PlayerBot.DefaultMoves()] : null };
        var (code, output, error) = await DataFolderTests.KolvyWith(hooks, Play(data, players, 600));
        Assert.Equal(1, code);
        var lines = error.Split('\n', StringSplitOptions.TrimEntries);
        var stop = Assert.Single(lines, l => l.Contains("the run stopped there"));
        Assert.StartsWith($"kolvy play: P{failing} (device-{failing}) failed in frame ", stop);
        Assert.Contains("planted in the frame", stop);
        Assert.Contains(PlayRunner.LogFile(data, failing), stop);
        Assert.DoesNotContain("free some space", stop);
        Assert.Contains("   at ", File.ReadAllText(PlayRunner.LogFile(data, failing)));
        Assert.InRange(Stopped(output), 20, 22);
        for (var p = 1; p <= players; p++) Assert.Contains($"player {p} (device-{p}, uid ", output);
        // the other phones were flushed: their games are stored as they stand
        var unsaved = Regex.Match(Regex.Replace(output, @"\s*\n\s*", " "), @"the last changes of ([P\d, ]+) did not reach the cloud");
        var named = unsaved.Success ? unsaved.Groups[1].Value.Split(", ") : [];
        foreach (var p in named)
            Assert.Contains(lines, l => l.StartsWith($"kolvy play: {p}: its last changes did not reach the cloud", StringComparison.Ordinal));
        Assert.DoesNotContain(named, p => p != $"P{failing}");
    }

    [Fact]
    public async Task A_saved_game_whose_writes_keep_failing_stops_a_lone_phones_run_within_seconds()
    {
        var data = Folder();
        var failingFrom = -1.0;
        var options = new PlayOptions { Seconds = 600, DataFolder = data, Seed = 7 };
        // a player with a stored game, whose next run loads it
        await new PlayRunner(options with { Seconds = 30 }, new PlainProgress(new StringWriter())).RunAsync();
        // from the game loaded on, every write of the saved game fails, as a refused write would
        var result = await new PlayRunner(options, new PlainProgress(new StringWriter()), d => d.World.Log.Written += line =>
        {
            var uid = d.Services.Cloud.Auth.UserId;
            if (uid is null) return;
            if (line.Text == "Loading game ok" || line.Text.StartsWith("saved-game write failed", StringComparison.Ordinal))
            {
                if (failingFrom < 0) failingFrom = d.World.Time.UnscaledTimeAsDouble;
                d.Services.Cloud.Faults.FailNext(uid + "/gameData", "save");
            }
        }).RunAsync();
        Assert.True(failingFrom >= 0);
        Assert.NotNull(result.Stopped);
        // within 5 game seconds of the first failure, a look and the flush: not the watch's own figure, which could drift
        Assert.Contains("P1: its saved game has not reached the cloud for 5 s of game time", result.Stopped);
        Assert.InRange(result.GameSeconds, failingFrom, failingFrom + 5 + 2 + PlayRunner.FlushSeconds);
        Assert.True(Assert.Single(result.Players).Unsaved);
        Assert.Contains(PlayRunner.LogFile(data, 1), result.Stopped);
        Assert.DoesNotContain("free some space", result.Stopped);
        Assert.Equal(1, KolvyCommand.ExitCode(options, result, new StringWriter()));
    }

    [Fact]
    public async Task A_failure_of_any_kind_in_the_runners_state_is_one_line_after_the_summary()
    {
        var data = Folder();
        var armed = false;
        var hooks = new PlayHooks
        {
            Played = s => armed |= s >= 10,
            WriteFault = p => armed && p == Path.Combine(data, RunnerState.FileName + ".tmp") ? new InvalidOperationException("planted in the record") : null,
        };
        var (code, output, error) = await DataFolderTests.KolvyWith(hooks, Play(data, 2, 600));
        Assert.Equal(1, code);
        var stop = Assert.Single(error.Split('\n', StringSplitOptions.TrimEntries), l => l.Contains("the run stopped there"));
        Assert.StartsWith("kolvy play: the runner's state could not be kept (InvalidOperationException: planted in the record", stop);
        Assert.Contains(Path.Combine(data, "runner.log"), stop);
        Assert.Contains("player 2 (device-2, uid ", output);
        // the record is written as its clock's lease runs down
        Assert.InRange(Stopped(output), 10, 10 + PlayRunner.ClockLease.TotalSeconds / 2 + 2);
    }

    /// <summary>At its first look after the game second, the phone's frame waits for the test: a frame that does not return.</summary>
    private sealed class StuckAt(double seconds, ManualResetEventSlim stuck, ManualResetEventSlim release) : IBotMove
    {
        public bool TryAct(BotContext bot)
        {
            if (bot.World.Time.UnscaledTimeAsDouble < seconds || release.IsSet) return false;
            stuck.Set();
            release.Wait(TimeSpan.FromMinutes(2));
            return false;
        }
    }

    [Fact]
    public async Task A_second_ctrl_c_ends_a_stuck_run_at_once_saying_what_was_not_saved()
    {
        var data = Folder();
        using var stuck = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        Action<PosixSignal>? signal = null;
        var hooks = new PlayHooks
        {
            Signals = s => signal = s,
            Moves = i => [new StuckAt(15, stuck, release), .. PlayerBot.DefaultMoves()],
        };
        var run = DataFolderTests.KolvyWith(hooks, Play(data, 1, 600));
        try
        {
            Assert.True(stuck.Wait(TimeSpan.FromMinutes(1)), "the frame never got stuck");
            // the first asks the run to save and stop, which the stuck frame keeps it from; the second ends it
            signal!(PosixSignal.SIGINT);
            Assert.False(run.Wait(200));
            signal(PosixSignal.SIGINT);
            Assert.True(run.Wait(TimeSpan.FromSeconds(10)), "the second Ctrl-C did not end the run");
            var (code, output, error) = await run;
            Assert.Equal(KolvyCommand.Interrupted, code);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.TrimEntries));
            Assert.StartsWith("kolvy play: a second Ctrl-C ended the run at once; not saved: what each player played after its last stored save (P1 after ", line);
            Assert.Contains("the next run goes on from those saves", line);
            Assert.DoesNotContain("player 1", output);
        }
        finally
        {
            release.Set();
            // the run left behind ends once its frame returns, and lets the folder go
            SpinWait.SpinUntil(() => !File.Exists(Path.Combine(data, DataFolderLock.FileName)), TimeSpan.FromMinutes(1));
        }
    }

    /// <summary>
    /// The files a run leaves that hold the games, with the machine's time the logs note masked, and the sign-in
    /// secrets (random by design, never seeded) masked in the preferences.
    /// </summary>
    private static Dictionary<string, string> StoredFiles(string data)
    {
        var files = new Dictionary<string, string>();
        using (var cloud = new CloudBackend(new CloudOptions { DataFolder = PlayRunner.CloudFolder(data), ReadOnly = true }))
        {
            files["default"] = cloud.Database().Get().RawJson ?? "";
            files["save"] = cloud.Database(cloud.Options.SaveInstanceName).Get().RawJson ?? "";
            files["users"] = string.Join(",", cloud.Auth.UserIds.Order(StringComparer.Ordinal));
        }
        foreach (var f in Directory.EnumerateFiles(data, "*.json", SearchOption.AllDirectories).Concat(Directory.EnumerateFiles(data, "*.log", SearchOption.AllDirectories)))
            files[Path.GetRelativePath(data, f)] = Regex.Replace(Regex.Replace(File.ReadAllText(f), @"machine \S+ \S+", "machine ?"),
                $@"""{Regex.Escape(AuthClient.SecretKey)}"":\{{""text"":""[^""]*""\}}", "secret ?");
        return files;
    }

    [Fact]
    public async Task One_seed_and_one_start_clock_store_the_same_games_at_any_machine_time()
    {
        async Task<Dictionary<string, string>> Run(DateTime machine)
        {
            var data = Folder();
            var (code, _, error) = await DataFolderTests.KolvyWith(new PlayHooks { MachineTime = () => machine },
                Play(data, 3, 240, "--clock", "2026-05-04T23:58:00Z"));
            Assert.True(code == 0, error);
            return StoredFiles(data);
        }
        var first = await Run(new DateTime(2026, 12, 19, 10, 42, 0, DateTimeKind.Utc));
        var second = await Run(new DateTime(2027, 3, 1, 11, 2, 17, DateTimeKind.Utc));
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach (var (file, text) in first) Assert.True(text == second[file], $"{file} differs");
        // the clock given is the server's start: the players' dates are of that day and the next (midnight was passed)
        Assert.Contains("2026-05-05", first["save"]);
        Assert.DoesNotContain("2026-12-19", first["save"] + first["default"]);
        // the phones as the seed drew them: the second's clock off the server's, its numbers with "٫"
        var p2 = PhoneTraits.Of(7, 2);
        Assert.Contains($"{p2.ClockOffset.TotalSeconds.ToString("+0.###;-0.###", CultureInfo.InvariantCulture)} s off the server's), decimal separator '\u066B'",
            first[Path.Combine("devices", "device-2", "game.log")]);
    }

    [Fact]
    public async Task Opposite_and_extreme_seeds_give_players_of_their_own()
    {
        var uids = new Dictionary<int, string>();
        foreach (var seed in new[] { 1, -1, 5, -5, int.MinValue, int.MaxValue, 0 })
        {
            var data = Folder();
            var (code, _, error) = await DataFolderTests.KolvyWith(null,
                ["play", "--seconds", "30", "--data", data, "--plain", "--seed", seed.ToString(CultureInfo.InvariantCulture)]);
            Assert.True(code == 0, error);
            uids[seed] = RunnerState.Load(data).State.UidOf("device-1") ?? throw new InvalidOperationException($"seed {seed}: no uid");
        }
        Assert.Equal(uids.Count, uids.Values.Distinct().Count());
    }

    [Theory]
    [InlineData("2026-05-04T18:30:00Z", 2026, 5, 4, 18, 30, 0)]
    [InlineData("2026-05-04 18:30:00", 2026, 5, 4, 18, 30, 0)]
    [InlineData("2031-01-02", 2031, 1, 2, 0, 0, 0)]
    public void The_start_clock_is_read_as_utc(string text, int y, int mo, int d, int h, int mi, int s)
    {
        var (o, error) = PlayOptions.Parse(["--clock", text]);
        Assert.Null(error);
        Assert.Equal(new DateTime(y, mo, d, h, mi, s, DateTimeKind.Utc), o!.StartClock);
        Assert.Equal(DateTimeKind.Utc, o.StartClock!.Value.Kind);
    }

    [Theory]
    [InlineData("tomorrow")]
    [InlineData("1999-12-31T23:59:59Z")]
    [InlineData("9900-01-01T00:00:00Z")]
    [InlineData("2026-13-01")]
    public void A_start_clock_the_game_cannot_start_at_is_refused_by_name(string text)
    {
        var (o, error) = PlayOptions.Parse(["--clock", text]);
        Assert.Null(o);
        Assert.Contains($"--clock wants a UTC time such as 2026-05-04T18:30:00Z, from 2000 to before 9900, not '{text}'", error);
    }

    private static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_start_clock_at_the_top_of_its_range_plays_and_the_next_run_opens_the_folder()
    {
        var top = PlayOptions.LatestStart(60, 2);
        // the top leaves room for the run: its play, its flush and the phones' absences end before the game's last time
        Assert.True(top + PlayOptions.MostSpan(60, 2) <= PlayOptions.LastTime(2));
        var data = Folder();
        var (code, output, error) = await DataFolderTests.KolvyWith(null, Play(data, 2, 60, "--clock", Stamp(top)));
        Assert.True(code == 0, error);
        Assert.Contains("played 60 s", output);
        // the next run opens the folder and plays
        (code, output, error) = await DataFolderTests.KolvyWith(null, Play(data, 2, 60));
        Assert.True(code == 0, error);
        Assert.Contains("played 60 s", output);
        // a clock moved on close to the game's last time: the run stops there, saved and summarised
        var file = Path.Combine(data, RunnerState.FileName);
        File.WriteAllText(file, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(file), "\"clockUtc\": \"[^\"]*\"",
            $"\"clockUtc\": \"{Stamp(PlayOptions.LastTime(2).AddSeconds(-20))}\""));
        (code, output, error) = await DataFolderTests.KolvyWith(null, Play(data, 2, 60));
        Assert.True(code == 0, error);
        Assert.Contains("the game's last time for 2 phone(s)", output);
        Assert.Contains("what was played is saved", output);
        Assert.True(RunnerState.Load(data).State.Clock < RunnerState.LatestClock);
        // and the next is told so in one line, the folder as it was
        var before = DataFolderTests.Bytes(data);
        (code, _, error) = await DataFolderTests.KolvyWith(null, Play(data, 2, 60));
        Assert.Equal(KolvyCommand.Failed, code);
        DataFolderTests.AssertOneLine(error, "kolvy play: ", data, "the game's last time for 2 phone(s)");
        Assert.Equal(before, DataFolderTests.Bytes(data));
        // a second later is refused by name, with the range for that run
        (code, output, error) = await DataFolderTests.KolvyWith(null, Play(Folder(), 2, 60, "--clock", Stamp(top.AddSeconds(1))));
        Assert.Equal(KolvyCommand.UsageError, code);
        Assert.Contains($"--clock wants a UTC time from 2000-01-01 to {Stamp(top)} for a run of 60 s on 2 phone(s)", error);
    }

    [Fact]
    public async Task The_earliest_start_clock_is_taken_and_the_run_starts_there()
    {
        var data = Folder();
        var (code, output, error) = await DataFolderTests.KolvyWith(null, Play(data, 2, 20, "--clock", "2000-01-01"));
        Assert.True(code == 0, error);
        Assert.Contains("played 20 s", output);
        Assert.Contains("from 2000-01-01 00:00:00Z", System.Text.RegularExpressions.Regex.Replace(output, @"\s+", " "));
    }

    /// <summary>At its first look after the game second, runs the action once.</summary>
    private sealed class At(double seconds, Action action) : IBotMove
    {
        private bool _done;

        public bool TryAct(BotContext bot)
        {
            if (_done || bot.World.Time.UnscaledTimeAsDouble < seconds) return false;
            _done = true;
            action();
            return false;
        }
    }

    [Fact]
    public async Task A_run_ended_at_once_names_each_players_time_since_its_last_stored_save()
    {
        var data = Folder();
        await new PlayRunner(new PlayOptions { Seconds = 20, DataFolder = data, Players = 2 }, new PlainProgress(new StringWriter())).RunAsync();
        using var stuck = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var devices = new PlayerDevice?[3];
        // P2 loses the cloud at 8 s: its saves wait from there; P1's frame is stuck at 15 s
        var hooks = new PlayHooks
        {
            Moves = i => i == 1
                ? [new StuckAt(15, stuck, release), .. PlayerBot.DefaultMoves()]
                : [new At(8, () => devices[2]!.Services.Cloud.Faults.Offline = true), .. PlayerBot.DefaultMoves()],
        };
        var runner = new PlayRunner(new PlayOptions { Seconds = 600, DataFolder = data, Players = 2, Threads = 2 }, new PlainProgress(new StringWriter()),
            d => devices[d.Index] = d, hooks);
        var run = Task.Run(() => runner.RunAsync());
        try
        {
            Assert.True(stuck.Wait(TimeSpan.FromMinutes(1)), "the frame never got stuck");
            var said = runner.NotSaved();
            var after = Regex.Matches(said, @"P(\d) after ([\d.]+) s").ToDictionary(m => m.Groups[1].Value, m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            var at = double.Parse(Regex.Match(said, @"the run was at ([\d.]+) s").Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.True(at >= 14, said);
            // P2 last owed nothing about when it lost the cloud, seconds before the run's time; P1 saved as it played
            Assert.InRange(after["2"], 0, at - 3);
            Assert.InRange(after["1"], at - 3, at);
        }
        finally
        {
            release.Set();
            await run;
        }
    }
}
