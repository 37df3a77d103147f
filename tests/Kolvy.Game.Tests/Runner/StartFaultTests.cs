using System.Globalization;
using System.Text.RegularExpressions;
using Kolvy.Cli;
using Kolvy.Cli.Progress;
using Kolvy.Services.Cloud;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// `kolvy play` stopped in the middle of a start (the folder as a kill there leaves it), with a lost or old runner
/// record, and with files it cannot write: the next run starts cleanly, the clock never goes back, a failure is one
/// line with nothing changed.
/// </summary>
public sealed class StartFaultTests(PlayedFolder played) : IClassFixture<PlayedFolder>, IDisposable
{
    private readonly List<string> _folders = new();

    public void Dispose()
    {
        foreach (var f in _folders)
            try { Directory.Delete(f, recursive: true); } catch (IOException) { }
    }

    private string Folder()
    {
        var f = Directory.CreateTempSubdirectory("kolvy-start-").FullName;
        _folders.Add(f);
        return f;
    }

    private string Copy()
    {
        var copy = played.Copy();
        _folders.Add(copy);
        return copy;
    }

    /// <summary>The data folder as a kill at this moment leaves it: every file as it is now, the lock file left behind.</summary>
    private string Snapshot(string data) => DataFolderTests.AsKillLeavesIt(data, Folder());

    private static IReadOnlyCollection<string> Users(string data) =>
        CloudFolderCheck.Verify(new CloudOptions { DataFolder = PlayRunner.CloudFolder(data) }).UserIds;

    [Fact]
    public async Task A_first_start_stopped_at_any_step_is_started_by_the_next_run_with_one_user()
    {
        var data = Folder();
        var stops = new List<(string Step, string Folder)>();
        var hooks = new PlayHooks { Step = step => stops.Add((step, Snapshot(data))) };
        var (code, _, error) = await DataFolderTests.Play(data, 20, hooks);
        Assert.True(code == 0, error);
        Assert.Equal(
            // the cloud is opened (a fresh one made) before the run is counted: a cloud that cannot be opened changes no record
            ["cloud: users table made aside", "cloud: default database made aside", "cloud: save database made aside",
             "cloud: made aside", "cloud: moved in", "runner: run counted", "runner: device-1 made", "cloud: user stored", "runner: uid recorded",
             "runner: closing the cloud"],
            stops.Select(s => s.Step));

        foreach (var (step, folder) in stops)
        {
            var (again, output, problem) = await DataFolderTests.Play(folder, 20);
            Assert.True(again == 0, $"after a stop at '{step}': {problem}");
            var user = Assert.Single(Users(folder));
            Assert.Contains($"uid {user}", output);
            Assert.Equal(user, RunnerState.Load(folder).State.UidOf("device-1"));
            Assert.False(Directory.Exists(PlayRunner.CloudFolder(folder) + ".new"), step);
            // a run stopped once it was counted makes the next the second; one stopped before, the first
            var counted = stops.FindIndex(s => s.Step == "runner: run counted") <= stops.FindIndex(s => s.Step == step);
            Assert.Equal(counted ? 2 : 1, RunnerState.Load(folder).State.Runs);
        }
    }

    [Fact]
    public async Task A_player_the_record_holds_has_its_welcome_code_in_the_files_even_when_they_are_written_behind()
    {
        var data = Folder();
        var stops = new List<string>();
        // the files' writer is slow until the first uids are recorded, so that a record written before the codes are
        // stored would be caught
        var recorded = false;
        var hooks = new PlayHooks
        {
            Step = step =>
            {
                if (step != "runner: uid recorded") return;
                stops.Add(Snapshot(data));
                Volatile.Write(ref recorded, true);
            },
            BeforeStoring = () => { if (!Volatile.Read(ref recorded)) Thread.Sleep(50); },
        };
        var (code, _, error) = await DataFolderTests.Play(data, 20, hooks, "--players", "2");
        Assert.True(code == 0, error);
        Assert.NotEmpty(stops);
        foreach (var folder in stops)
        {
            var uids = RunnerState.Load(folder).State.Devices.Values.Where(u => u.Length > 0).ToList();
            Assert.NotEmpty(uids);
            // the record says these players got their code: a kill here must not have lost it
            using var cloud = new CloudBackend(new CloudOptions { DataFolder = PlayRunner.CloudFolder(folder), ReadOnly = true });
            Assert.All(uids, uid => Assert.True(cloud.Database().Get(WelcomeCode.PathOf(uid)).Exists, uid));
        }
    }

    private static DateTime RunClock(string data, int run)
    {
        var line = File.ReadLines(PlayRunner.LogFile(data, 1)).Single(l => l.StartsWith($"# run {run} started", StringComparison.Ordinal));
        var clock = Regex.Match(line, @"clock (\d{4}-\d\d-\d\d \d\d:\d\d:\d\dZ)").Groups[1].Value;
        return DateTime.ParseExact(clock, "u", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
    }

    [Theory]
    [InlineData("removed")]
    [InlineData("old")]
    public async Task Without_its_runner_record_or_with_an_old_one_a_run_starts_at_the_clouds_latest_time_and_counts_on(string record)
    {
        var data = Copy();
        // a run days ahead of the machine's time: the cloud holds its times
        var ahead = DateTime.UtcNow.Date.AddDays(5);
        RunnerState.Load(data).State.WithClock(ahead).Save(data);
        Assert.Equal(0, (await DataFolderTests.Play(data, 20)).Code);
        var latest = StoredTimes.Latest(CloudFolderCheck.Verify(new CloudOptions { DataFolder = PlayRunner.CloudFolder(data) }));
        Assert.NotNull(latest);
        Assert.True(latest >= ahead.AddSeconds(10), $"the cloud's latest time {latest:u}");

        var file = Path.Combine(data, RunnerState.FileName);
        if (record == "removed") File.Delete(file);
        else (RunnerState.Load(data).State with { Runs = 1 }).WithClock(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc)).Save(data);

        var (code, output, error) = await DataFolderTests.Play(data, 2);
        Assert.True(code == 0, error);
        Assert.Contains("the latest time the cloud holds", output);
        // the log has the phone's clock, off the server's as the phone's own
        var server = RunClock(data, 3) - PhoneTraits.Of(1, 1).ClockOffset;
        Assert.True(server >= latest, $"run 3 started at {server:u}, before {latest:u}");
        var state = RunnerState.Load(data).State;
        Assert.True(state.Clock >= latest);
        // the run is the third: the logs hold the first two
        Assert.Equal(3, state.Runs);
        Assert.Contains("runs go on from there", output);
    }

    public static TheoryData<string, string, string> Unwritable => new()
    {
        // the path that cannot be written, the failure, what the line names
        { "kolvy.lock", "read-only", "the data folder {data} cannot be written" },
        { "cloud", "read-only", "the folder {data}/cloud cannot be written" },
        { "cloud/db-save.sqlite", "read-only", "{data}/cloud/db-save.sqlite cannot be written" },
        { "cloud/cloud-meta.sqlite", "read-only", "{data}/cloud/cloud-meta.sqlite cannot be written" },
        { "devices/device-1", "read-only", "the folder {data}/devices/device-1 cannot be written" },
        { "devices/device-1/game.log", "read-only", "{data}/devices/device-1/game.log cannot be written" },
        { "runner.json.tmp", "full", "{data}/runner.json cannot be written (No space left on device)" },
        { "runner.json", "read-only", "{data}/runner.json cannot be written" },
        { "cloud/db-save.sqlite-wal", "read-only", "{data}/cloud/db-save.sqlite-wal cannot be written" },
        { "cloud/cloud-meta.sqlite-wal", "full", "{data}/cloud/cloud-meta.sqlite-wal cannot be written (No space left on device)" },
        { "devices/device-1/preferences.json.tmp", "full", "{data}/devices/device-1/preferences.json cannot be written (No space left on device)" },
        { "devices/device-1/preferences.json", "folder", "{data}/devices/device-1/preferences.json cannot be written (it is a folder, not a file)" },
        // and files that cannot be read
        { "runner.json", "unreadable", "{data}/runner.json cannot be read (Permission denied)" },
        { "cloud/db-save.sqlite", "unreadable", "{data}/cloud/db-save.sqlite cannot be read (Permission denied)" },
        { "cloud/db-save.sqlite-wal", "unreadable", "{data}/cloud/db-save.sqlite-wal cannot be read (Permission denied)" },
        { "cloud/db-default.sqlite-wal", "folder", "{data}/cloud/db-default.sqlite-wal cannot be opened (it is a folder, not a file)" },
        { "devices/device-1/preferences.json", "unreadable", "{data}/devices/device-1/preferences.json cannot be read (Permission denied)" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public async Task A_file_that_cannot_be_written_or_read_stops_the_run_with_one_line_and_nothing_changed(string path, string failure, string says)
    {
        var data = Copy();
        var target = Path.Combine(data, path);
        // a journal as SQLite's own open leaves one, empty; or a folder where the file should be
        if (path.EndsWith("-wal", StringComparison.Ordinal) && failure != "folder") File.WriteAllBytes(target, []);
        if (failure == "folder")
        {
            if (File.Exists(target)) File.Delete(target);
            Directory.CreateDirectory(target);
        }
        var before = DataFolderTests.Bytes(data);
        var hooks = new PlayHooks
        {
            WriteFault = p => p != target || failure is "unreadable" or "folder" ? null
                : failure == "full" ? new IOException("No space left on device")
                : new UnauthorizedAccessException($"Access to the path '{p}' is denied."),
            ReadFault = p => p == target && failure == "unreadable" ? new UnauthorizedAccessException($"Access to the path '{p}' is denied.") : null,
        };
        var (code, output, error) = await DataFolderTests.Play(data, 1, hooks);
        Assert.Equal(1, code);
        says = says.Replace("{data}", data);
        DataFolderTests.AssertOneLine(error, "kolvy play: ", says, says);
        Assert.Contains(failure switch { "full" => "free some space", "unreadable" => "make it readable", "folder" => "nothing was changed", _ => "make it writable" }, error);
        Assert.DoesNotContain("player 1", output);
        // not a byte of the folder changed: the runner's record, the cloud's files, the preferences, the logs
        Assert.Equal(before, DataFolderTests.Bytes(data));
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_stops_the_run_with_one_line_saying_what_to_do()
    {
        var data = Path.Combine(Folder(), "new");
        var hooks = new PlayHooks { WriteFault = p => p == data ? new UnauthorizedAccessException($"Access to the path '{p}' is denied.") : null };
        var (code, _, error) = await DataFolderTests.Play(data, 1, hooks);
        Assert.Equal(1, code);
        DataFolderTests.AssertOneLine(error, "kolvy play: ", data, $"the data folder {data} cannot be created (Access to the path '{data}' is denied); nothing was changed; make the folder above it writable");
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public async Task A_disk_that_fills_while_the_run_plays_stops_it_with_its_games_saved_and_exit_1()
    {
        var data = Copy();
        var writes = 0;
        var temp = Path.Combine(data, RunnerState.FileName + ".tmp");
        // the start's write check, then the start's record; the record's later writes meet a full disk
        var hooks = new PlayHooks { WriteFault = p => p == temp && ++writes > 2 ? new IOException("No space left on device") : null };
        var (code, output, error) = await DataFolderTests.Play(data, 600, hooks);
        Assert.Equal(1, code);
        Assert.Contains("stopped after", output);
        Assert.Contains($"uid {played.Uid}", output);
        Assert.Contains($"{Path.Combine(data, RunnerState.FileName)} cannot be written (No space left on device); the run stopped there", error);
        Assert.False(File.Exists(temp));
        // the record written at the start stands (the next run's clock goes by the cloud's latest time too)
        Assert.Equal(2, RunnerState.Load(data).State.Runs);
    }

    [Theory]
    [InlineData(1, "nothing was changed; make it writable (or free some space on its disk) and run again")]
    [InlineData(2, "nothing was changed; make it writable (or free some space on its disk) and run again")]
    [InlineData(40, "the lines from here on are lost")]
    public async Task A_log_whose_disk_fills_is_named_in_one_line_and_exits_1(int writesTaken, string says)
    {
        var data = Copy();
        var log = PlayRunner.LogFile(data, 1);
        var (record, logged) = (File.ReadAllBytes(Path.Combine(data, RunnerState.FileName)), File.ReadAllBytes(log));
        var writes = 0;
        // the write check, the writer's first flush as the start opens it, then the run's first line, then the run's lines
        var hooks = new PlayHooks { WriteFault = p => p == log && ++writes > writesTaken ? new IOException("No space left on device") : null };
        var (code, output, error) = await DataFolderTests.Play(data, 60, hooks);
        Assert.Equal(1, code);
        Assert.Contains($"{log} cannot be written (No space left on device); {says}", error);
        Assert.DoesNotContain("Exception", error);
        if (writesTaken < 40)
        {
            // the start refused on its log: the run not counted, the log as it was
            DataFolderTests.AssertOneLine(error, "kolvy play: ", log, says);
            Assert.Equal(record, File.ReadAllBytes(Path.Combine(data, RunnerState.FileName)));
            Assert.Equal(logged, File.ReadAllBytes(log));
        }
        else Assert.Contains($"uid {played.Uid}", output);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public async Task A_run_says_saved_only_when_every_game_reached_the_cloud(bool cutOff, bool diskFills)
    {
        var data = Copy();
        var options = new PlayOptions { Seconds = 600, DataFolder = data };
        // once the game is loaded the phone loses the cloud: its saves wait and never land; the disk may fill too
        var writes = 0;
        var temp = Path.Combine(data, RunnerState.FileName + ".tmp");
        var hooks = new PlayHooks { WriteFault = p => diskFills && p == temp && ++writes > 2 ? new IOException("No space left on device") : null };
        var result = await new PlayRunner(options, new PlainProgress(new StringWriter()), d => d.World.Log.Written += line =>
        {
            if (cutOff && line.Text == "Loading game ok") d.Services.Cloud.Faults.Offline = true;
        }, hooks).RunAsync();
        var error = new StringWriter();
        var code = KolvyCommand.ExitCode(options, result, error);
        var player = Assert.Single(result.Players);
        Assert.Equal(cutOff, player.Unsaved);
        Assert.Equal(1, code);
        Assert.Equal(cutOff, error.ToString().Contains($"P1: its last changes did not reach the cloud (see {PlayRunner.LogFile(data, 1)})"));
        if (diskFills)
            Assert.Contains(cutOff ? "the run stopped there: free some space" : "the run stopped there with its games saved", error.ToString());

        var summary = new StringWriter();
        Summary.Write(summary, options, result);
        // the summary's lines are broken between words to fit the terminal
        Assert.Contains(!diskFills ? "played 600 s" : cutOff ? "the last changes of P1 did not reach the cloud" : "what was played is saved",
            Regex.Replace(summary.ToString(), @"\s*\n\s*", " "));
    }

    [Fact]
    public async Task Preferences_that_cannot_be_written_stop_the_run_as_any_file_does()
    {
        var data = Copy();
        var prefs = Path.Combine(PlayRunner.DeviceFolder(data, 1), "preferences.json");
        // once the run is counted, no write can replace the file
        var (counted, played, metAt) = (false, 0.0, -1.0);
        var hooks = new PlayHooks
        {
            Step = step => { if (step == "runner: run counted") Volatile.Write(ref counted, true); },
            Played = seconds => Volatile.Write(ref played, seconds),
            WriteFault = p =>
            {
                if (p != prefs + ".tmp" || !Volatile.Read(ref counted)) return null;
                if (metAt < 0) metAt = Volatile.Read(ref played);
                return new IOException("No space left on device");
            },
        };
        var options = new PlayOptions { Seconds = 600, DataFolder = data };
        var result = await new PlayRunner(options, new PlainProgress(new StringWriter()), hooks: hooks).RunAsync();
        var error = new StringWriter();
        Assert.Equal(1, KolvyCommand.ExitCode(options, result, error));
        Assert.Contains($"P1: {prefs} cannot be written (No space left on device); the run stopped there", error.ToString());
        // at the next look after the write failed: it does not play on to the end
        Assert.True(metAt >= 0, "no write of the preferences was made");
        Assert.InRange(result.GameSeconds, metAt, metAt + 2);
        Assert.Contains("preferences: cannot write", File.ReadAllText(PlayRunner.LogFile(data, 1)));
        Assert.True(Assert.Single(result.Players).Errors > 0);
    }

    [Fact]
    public async Task A_logged_line_is_in_the_file_at_once()
    {
        var data = Copy();
        var seen = "";
        await new PlayRunner(new PlayOptions { Seconds = 1, DataFolder = data }, new PlainProgress(new StringWriter()), d =>
        {
            d.World.Log.Info("a line a kill must not lose");
            using var log = new FileStream(d.LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            seen = new StreamReader(log).ReadToEnd();
        }).RunAsync();
        Assert.Contains("a line a kill must not lose", seen);
    }
}
