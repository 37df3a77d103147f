/*
 * Checks how `kolvy play` and `cloud get` treat a data folder that is damaged, missing, locked or
 * out of step with its runner record. PlayedFolder plays one game for the whole class;
 * PlayedCopies hands each test its own copies of it and removes them afterwards, so damage never
 * reaches the shared folder. Most tests follow one path: copy, damage, take checksums with Bytes,
 * run the command, then compare the error line and the checksums. The internal helpers run a
 * command in this process and collect its exit code, output and trimmed errors.
 */
using System.Security.Cryptography;
using Kolvy.Cli;
using Kolvy.Cli.Progress;

namespace Kolvy.Game.Tests.Runner;

/// <summary>A data folder played once, copied fresh for each test that damages it.</summary>
public sealed class PlayedFolder : IDisposable
{
    public PlayedFolder()
    {
        Path = Directory.CreateTempSubdirectory("kolvy-played-").FullName;
        // A constructor cannot await, so it blocks until the run has ended and its files can be
        // copied.
        var result = new PlayRunner(new PlayOptions { Seconds = 30, DataFolder = Path }, new PlainProgress(new StringWriter())).RunAsync().GetAwaiter().GetResult();
        // The run has exactly one player, whose uid the tests use to name its game in the cloud.
        Uid = Assert.Single(result.Players).Uid;
        Assert.NotEmpty(Uid);
    }

    /// <summary>
    /// Hides System.IO.Path within this class, which is why the methods below write that name in
    /// full.
    /// </summary>
    public string Path { get; }
    public string Uid { get; }

    /// <summary>
    /// Only files are listed, so an empty folder of the played game is not carried over.
    /// </summary>
    public string Copy()
    {
        var copy = Directory.CreateTempSubdirectory("kolvy-damaged-").FullName;
        foreach (var f in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories))
        {
            var to = System.IO.Path.Combine(copy, System.IO.Path.GetRelativePath(Path, f));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return copy;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Fresh copies of a played folder for one test, removed after it.</summary>
public sealed class PlayedCopies(PlayedFolder played) : IDisposable
{
    private readonly List<string> _folders = new();

    public string Copy()
    {
        var copy = played.Copy();
        _folders.Add(copy);
        return copy;
    }

    public void Dispose()
    {
        // Each folder has its own try, so one that fails does not keep the others from being
        // removed. A test may already have deleted its copy: the exception for a missing folder is
        // an IOException too.
        foreach (var f in _folders)
            try { Directory.Delete(f, recursive: true); } catch (IOException) { }
    }
}

/// <summary>`kolvy play` and `cloud get` on a damaged, missing, locked or unusable data folder: one clear line, no change.</summary>
public sealed class DataFolderTests(PlayedFolder played) : IClassFixture<PlayedFolder>, IDisposable
{
    private readonly PlayedCopies _copies = new(played);

    public void Dispose() => _copies.Dispose();

    private string Copy() => _copies.Copy();

    /// <summary>Each file's checksum; without <paramref name="journals"/>, not the -wal and -shm files an open of SQLite may leave.</summary>
    internal static Dictionary<string, string> Bytes(string folder, bool journals = true) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => journals || !(f.EndsWith("-wal", StringComparison.Ordinal) || f.EndsWith("-shm", StringComparison.Ordinal)))
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    /// <summary>
    /// The data folder copied into <paramref name="copy"/> as a kill at this moment leaves it: every file as it is
    /// now, the lock file left behind.
    /// </summary>
    internal static string AsKillLeavesIt(string data, string copy)
    {
        // May run while a game is still writing, so files can change or vanish between the listing
        // and the copy.
        foreach (var f in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(data, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // The lock file is not read, only recreated empty, since its presence is what a kill
            // leaves behind.
            if (Path.GetFileName(f) == DataFolderLock.FileName) File.WriteAllBytes(to, []);
            else
            {
                // a file the run replaced since it was listed (the preferences' temporary file) is not in the copy
                FileStream from;
                // Sharing for write and delete lets the copy open files that the run still holds
                // open.
                try { from = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
                catch (FileNotFoundException) { continue; }
                using (from)
                using (var into = File.Create(to))
                    from.CopyTo(into);
            }
        }
        return copy;
    }

    private static Task<(int Code, string Output, string Error)> Kolvy(params string[] args) => KolvyWith(null, args);

    /// <summary>
    /// Runs the command in this process, where hooks can plant faults. The errors are trimmed, so a
    /// message of one line holds no line break, which AssertOneLine relies on.
    /// </summary>
    internal static async Task<(int Code, string Output, string Error)> KolvyWith(PlayHooks? hooks, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await KolvyCommand.RunAsync(args, output, error, hooks: hooks);
        return (code, output.ToString(), error.ToString().Trim());
    }

    /// <summary>`kolvy play` on the folder for the game seconds, in plain lines, with any further arguments.</summary>
    internal static Task<(int Code, string Output, string Error)> Play(string data, double seconds = 0.5, PlayHooks? hooks = null, params string[] more) =>
        KolvyWith(hooks, ["play", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data, "--plain", .. more]);

    /// <summary>
    /// Checks that the command gave one plain message: no line break, the command's name in front,
    /// the file at fault and the reason in it.
    /// </summary>
    internal static void AssertOneLine(string error, string prefix, string file, string says)
    {
        Assert.DoesNotContain('\n', error);
        Assert.StartsWith(prefix, error);
        Assert.Contains(file, error);
        Assert.Contains(says, error);
        // " at " would betray a stack trace squeezed into the line; the ordinary words " at once"
        // are taken out before the check.
        Assert.DoesNotContain(" at ", error.Replace(" at once", ""));
    }

    private const string Prefs = "devices/device-1/preferences.json";

    /// <summary>
    /// The first column is an order for Damage: a verb, a blank and a path relative to the data
    /// folder.
    /// </summary>
    public static TheoryData<string, string, string> CloudFaults => new()
    {
        // damage, the file the line names, what it says
        { "delete cloud/cloud-meta.sqlite", "cloud/cloud-meta.sqlite", "is missing while" },
        { "delete cloud/db-save.sqlite", "cloud/db-save.sqlite", "is missing while" },
        { "delete cloud/db-default.sqlite", "cloud/db-default.sqlite", "is missing while" },
        { "truncate cloud/db-save.sqlite", "cloud/db-save.sqlite", "is damaged" },
        { "truncate cloud/cloud-meta.sqlite", "cloud/cloud-meta.sqlite", "is damaged" },
        { "garbage cloud/db-default.sqlite", "cloud/db-default.sqlite", "is damaged" },
        { "scramble cloud/db-save.sqlite", "cloud/db-save.sqlite", "is damaged" },
    };

    /// <summary>
    /// Carries out a fault, or several parted by semicolons: "remove cloud; delete x" is split and
    /// trimmed into "remove cloud" and "delete x", done in that order.
    /// </summary>
    private static void Damage(string data, string fault)
    {
        if (fault.Contains(';'))
        {
            foreach (var one in fault.Split(';', StringSplitOptions.TrimEntries)) Damage(data, one);
            return;
        }
        // Cut at the first blank: "truncate cloud/db-save.sqlite" gives the verb "truncate" and
        // the path below the data folder.
        var (what, file) = (fault[..fault.IndexOf(' ')], Path.Combine(data, fault[(fault.IndexOf(' ') + 1)..]));
        switch (what)
        {
            case "delete": File.Delete(file); break;
            // Keeps the first half, rounded down: of 40960 bytes the first 20480 remain.
            case "truncate": File.WriteAllBytes(file, File.ReadAllBytes(file)[..(int)(new FileInfo(file).Length / 2)]); break;
            case "garbage": File.WriteAllText(file, "garbage"); break;
            case "scramble":
            {
                // a damaged page in the middle of the file: its header and first pages stay whole
                var bytes = File.ReadAllBytes(file);
                // The start of the middle block of 4096 bytes: a file of 40960 bytes has 10
                // blocks, so this is 4096 * 5 = 20480.
                var page = 4096 * (bytes.Length / 4096 / 2);
                // Leaves the block's first 8 bytes and overwrites the rest, in the example bytes
                // 20488 to 24575; the second bound matters for a file shorter than that.
                for (var i = page + 8; i < page + 4096 && i < bytes.Length; i++) bytes[i] = 0x5A;
                File.WriteAllBytes(file, bytes);
                break;
            }
            case "empty": File.WriteAllText(file, ""); break;
            // For folders, where "delete" takes a single file.
            case "remove": Directory.Delete(file, recursive: true); break;
            // A misspelt verb fails the test instead of letting it run on an undamaged folder.
            default: throw new ArgumentException(fault);
        }
    }

    [Theory]
    [MemberData(nameof(CloudFaults))]
    public async Task A_damaged_or_missing_cloud_file_stops_play_and_cloud_get_with_one_line_and_nothing_changed(string fault, string file, string says)
    {
        var data = Copy();
        Damage(data, fault);
        // Taken after the damage: the command must leave even the broken state as it found it,
        // with no repair and no journal files added.
        var before = Bytes(data);

        var (code, output, error) = await Play(data);
        Assert.Equal(1, code);
        AssertOneLine(error, "kolvy play: ", Path.Combine(data, file), says);
        // The run stops before it reports on a player.
        Assert.DoesNotContain("player 1", output);
        Assert.Equal(before, Bytes(data));

        (code, _, error) = await Kolvy("cloud", "get", played.Uid + "/gameData", "--db", "save", "--data", data);
        Assert.Equal(1, code);
        AssertOneLine(error, "kolvy cloud get: ", Path.Combine(data, file), says);
        Assert.Equal(before, Bytes(data));
    }

    /// <summary>
    /// {data} stands for the path of the test's copy, which is only known when the test runs and is
    /// put in there.
    /// </summary>
    public static TheoryData<string, string> CloudGetFolders => new()
    {
        // what the folder is, what the line says to do
        { "missing", "there is no data folder {data}; give --data the folder `kolvy play` stored its games in, or make one with `" },
        { "a file", "{data} is a file, not a data folder; give --data the folder" },
        { "unreadable", "the folder {data} cannot be read (Permission denied); make it readable (or run as its owner) and run again" },
        { "without a cloud", "no stored cloud in {data}: no game was played there yet (play one with `" },
        { "damaged", "{data}/cloud/db-save.sqlite is damaged" },
        { "missing a file", "{data}/cloud/db-default.sqlite is missing while" },
    };

    [Theory]
    [MemberData(nameof(CloudGetFolders))]
    public async Task Cloud_get_on_a_folder_without_a_readable_cloud_says_why_on_stderr_alone_with_the_advice_for_its_cause(string folder, string says)
    {
        var data = Copy();
        PlayHooks? hooks = null;
        switch (folder)
        {
            case "missing": Directory.Delete(data, recursive: true); break;
            case "a file": Directory.Delete(data, recursive: true); File.WriteAllText(data, "x"); break;
            case "unreadable":
                // The hook raises the fault for this one path, so the folder's real permissions
                // stay as they are and the copy can still be removed.
                hooks = new PlayHooks { ReadFault = p => p == data ? new UnauthorizedAccessException($"Access to the path '{p}' is denied.") : null };
                break;
            case "without a cloud": Directory.Delete(Path.Combine(data, "cloud"), recursive: true); break;
            case "damaged": Damage(data, "scramble cloud/db-save.sqlite"); break;
            case "missing a file": Damage(data, "delete cloud/db-default.sqlite"); break;
        }
        var (code, output, error) = await KolvyWith(hooks, "cloud", "get", played.Uid + "/gameData", "--db", "save", "--data", data);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        AssertOneLine(error, "kolvy cloud get: ", data, says.Replace("{data}", data));
        // In these three cases a stored game may still be there, so the line must not advise
        // playing a new one into the folder.
        if (folder is "unreadable" or "damaged" or "missing a file") Assert.DoesNotContain(" play --data", error);
        // In the "a file" case a file stands where the copy was, and the clean-up of the copies
        // only removes folders.
        if (File.Exists(data)) File.Delete(data);
    }

    [Fact]
    public async Task Cloud_get_of_a_node_not_stored_prints_null_and_says_so_on_stderr()
    {
        // Works on the shared folder itself, not on a copy, so it must not damage anything there.
        var (code, output, error) = await Kolvy("cloud", "get", "users/nobody", "--data", played.Path);
        Assert.Equal(1, code);
        Assert.Equal("null", output.Trim());
        AssertOneLine(error, "kolvy cloud get: ", played.Path, "'users/nobody' holds nothing in the default database");
    }

    /// <summary>
    /// In the last two rows the cloud is gone while runner.json still names the device's uid; the
    /// third removes the preferences as well, so that record alone has to stop the run.
    /// </summary>
    public static TheoryData<string, string, string> RunnerFaults => new()
    {
        { "garbage runner.json", "runner.json", "is damaged" },
        { "remove cloud", "cloud/cloud-meta.sqlite", "does not know" },
        { "remove cloud; delete " + Prefs, "cloud/cloud-meta.sqlite", "does not know" },
    };

    [Theory]
    [MemberData(nameof(RunnerFaults))]
    public async Task A_runner_record_that_does_not_agree_with_the_cloud_stops_play_and_nothing_changed(string fault, string file, string says)
    {
        var data = Copy();
        Damage(data, fault);
        var before = Bytes(data);
        var (code, _, error) = await Play(data);
        Assert.Equal(1, code);
        AssertOneLine(error, "kolvy play: ", Path.Combine(data, file), says);
        Assert.Equal(before, Bytes(data));
        // Bytes sees only files, so an empty cloud folder made by the refused run would pass the
        // comparison above; it is looked for here.
        Assert.False(Directory.Exists(Path.Combine(data, "cloud")) && fault.StartsWith("remove cloud", StringComparison.Ordinal), "no fresh cloud beside the devices' users");
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    public async Task Unreadable_preferences_stop_play_naming_the_uid_and_are_kept_aside_then_the_next_run_continues_that_game(string damage)
    {
        var data = Copy();
        Damage(data, $"{damage} {Prefs}");
        // The damaged content, kept to show below that the file set aside is the same byte for
        // byte.
        var bad = File.ReadAllBytes(Path.Combine(data, Prefs));
        var before = Bytes(data);

        var (code, _, error) = await Play(data);
        Assert.Equal(1, code);
        AssertOneLine(error, "kolvy play: ", Path.Combine(data, Prefs), played.Uid);
        var after = Bytes(data);
        // Exactly one file is new: the preferences under their new name.
        var aside = Assert.Single(after.Keys.Except(before.Keys));
        Assert.StartsWith(Prefs + ".bad-", aside);
        Assert.Equal(bad, File.ReadAllBytes(Path.Combine(data, aside)));
        Assert.Contains(aside, error);
        // With the old name taken out of one side and the new name out of the other, equality
        // proves that the file was moved, not copied, and that nothing else changed.
        before.Remove(Prefs);
        after.Remove(aside);
        Assert.Equal(before, after);

        (code, var output, error) = await Play(data, seconds: 3);
        // The preferences are gone now, so the uid has to come from what else the folder holds.
        Assert.Equal(0, code);
        Assert.Contains($"uid {played.Uid}", output);
        // A fresh game of 3 seconds would still be in its onboarding, so this shows the earlier
        // game going on.
        Assert.DoesNotContain("onboarding not finished", output);
    }

    [Fact]
    public async Task A_second_run_on_a_folder_in_use_is_refused_and_the_lock_goes_with_the_first()
    {
        var data = Copy();
        var before = Bytes(data);
        using (DataFolderLock.Take(data))
        {
            var (code, _, error) = await Play(data);
            Assert.Equal(1, code);
            AssertOneLine(error, "kolvy play: ", Path.Combine(data, DataFolderLock.FileName), "in use by another");
            // The lock also holds against a second take in the same process. Dispose is reached
            // only if that take succeeds, so a failing test does not keep the folder locked.
            Assert.Throws<PlayStoppedException>(() => DataFolderLock.Take(data).Dispose());
        }
        // Compared after the first lock is released, so its file has to be gone as well.
        Assert.Equal(before, Bytes(data));
        Assert.Equal(0, (await Play(data)).Code);
        Assert.False(File.Exists(Path.Combine(data, DataFolderLock.FileName)));
    }

    [Fact]
    public async Task A_data_folder_that_is_a_file_or_cannot_be_made_is_named()
    {
        // Placed inside a copy, so it is removed together with it.
        var file = Path.Combine(Copy(), "a-file");
        File.WriteAllText(file, "x");
        var (code, _, error) = await Play(file);
        Assert.Equal(1, code);
        AssertOneLine(error, "kolvy play: ", file, "is a file");

        (code, _, error) = await Play(Path.Combine(file, "below"));
        // No folder can be made below a path that is a file, which gives the other message.
        Assert.Equal(1, code);
        AssertOneLine(error, "kolvy play: ", Path.Combine(file, "below"), "cannot be created");
        Assert.Equal("x", File.ReadAllText(file));
    }

    /// <summary>Reads runner.json at every progress update of a run.</summary>
    private sealed class StateWatch(string data) : IPlayProgress
    {
        /// <summary>
        /// What was stored at each update, paired with the game time of that update.
        /// </summary>
        public List<(double Game, RunnerState State)> Seen { get; } = new();
        public void Begin(PlayOptions options, IReadOnlyList<PlayerSummary> players) { }
        public void Update(double gameSeconds, IReadOnlyList<PlayerSummary> players) => Seen.Add((gameSeconds, RunnerState.Load(data).State));
        public void Note(string text) { }
        public void End() { }
        public void Dispose() { }
    }

    [Fact]
    public async Task The_runner_state_is_written_as_the_run_goes_ahead_of_the_game_clock_and_counts_the_run_at_once()
    {
        var data = Copy();
        var (stored, _) = RunnerState.Load(data);
        // days ahead of the machine's time, as runs that played fast leave it (and within what a run goes on from)
        var start = DateTime.UtcNow.Date.AddDays(3);
        (stored with { Runs = 5 }).WithClock(start).Save(data);

        var watch = new StateWatch(data);
        // The run begins from the record saved above, with 5 runs counted and a clock three days
        // ahead.
        var result = await new PlayRunner(new PlayOptions { Seconds = 40, DataFolder = data }, watch).RunAsync();

        Assert.NotEmpty(watch.Seen);
        // The last update is left out; the state at the end is read again after the loop.
        foreach (var (game, state) in watch.Seen.SkipLast(1))
        {
            // what a kill here would leave: the run counted, the clock never before the game's, the uid kept
            Assert.Equal(6, state.Runs);
            // At 10 s of game time the stored clock must be at least start plus 10 s, so a run
            // started after a kill cannot go back in time.
            Assert.True(state.Clock >= start.AddSeconds(game), $"stored {state.Clock:u} behind the game at {game} s");
            Assert.Equal(played.Uid, state.UidOf("device-1"));
        }
        var end = RunnerState.Load(data).State;
        Assert.Equal(6, end.Runs);
        Assert.True(end.Clock >= start.AddSeconds(result.GameSeconds));
        // No temporary file of the runner state may be left beside it.
        Assert.False(File.Exists(Path.Combine(data, RunnerState.FileName + ".tmp")));

        var log = File.ReadAllLines(Path.Combine(data, "devices", "device-1", "game.log"));
        // The log is continued from run to run: run 1 is the one that made the shared folder, and
        // run 6 follows because the record was set to 5. The cut at the colon drops the rest of
        // the line.
        Assert.Equal(["# run 1 started", "# run 6 started"], log.Where(l => l.StartsWith("# run", StringComparison.Ordinal)).Select(l => l[..l.IndexOf(':')]));
    }

    [Fact]
    public async Task The_summary_of_play_names_the_uids_a_player_had_before_its_sign_in()
    {
        var data = Copy();
        // as a games-service sign-in leaves the record: the player's uid before it, then the new one
        RunnerState.Load(data).State.WithUid("device-1", "someFormerUid").Save(data);
        // Loaded again and switched back, so the device went from the played uid to someFormerUid
        // and back to the played one.
        var current = RunnerState.Load(data).State.WithUid("device-1", played.Uid);
        current.Save(data);
        var (code, output, error) = await Play(data, seconds: 1);
        Assert.True(code == 0, error);
        Assert.Contains($"player 1 (device-1, uid {played.Uid})", output);
        // the record holds no sign-in, only the order of the phone's accounts: the summary says no more
        Assert.Contains($"former uid someFormerUid (this phone's account before {played.Uid});", System.Text.RegularExpressions.Regex.Replace(output, @"\s+", " "));
        Assert.DoesNotContain("sign-in", output);
        // The current uid was in use before someFormerUid too, yet it is not listed among the
        // former ones.
        Assert.Equal(["someFormerUid"], RunnerState.Load(data).State.FormerUidsOf("device-1"));
    }

    [Fact]
    public async Task An_error_on_a_device_main_thread_fails_the_run_and_its_stack_stays_in_the_log()
    {
        var data = Copy();
        var progress = new StringWriter();
        var options = new PlayOptions { Seconds = 1, DataFolder = data };
        // The callback gets the device and posts an action that throws on its main thread; the
        // message has two lines to show how much of it is reported.
        var result = await new PlayRunner(options, new PlainProgress(progress),
            d => d.World.MainThread.Post(() => throw new InvalidOperationException("planted\nsecond line"))).RunAsync();

        var p = Assert.Single(result.Players);
        Assert.Equal(1, p.MainThreadErrors);
        var error = new StringWriter();
        // The run itself ends normally; the exit code is worked out from the errors counted in its
        // result.
        Assert.Equal(1, KolvyCommand.ExitCode(options, result, error));
        Assert.Contains("P1 logged 1 error(s), 1 of them on the main thread", error.ToString());
        Assert.Contains("planted", progress.ToString());
        // Progress shows only the first line of the message, while the stack goes to the device's
        // log file.
        Assert.DoesNotContain("second line", progress.ToString());
        Assert.DoesNotContain("   at ", progress.ToString());
        Assert.Contains("   at ", File.ReadAllText(PlayRunner.LogFile(data, 1)));

        // The same folder without the planted error ends with 0: the error still in the log from
        // the earlier run is not counted again.
        var clean = await new PlayRunner(options, new PlainProgress(new StringWriter())).RunAsync();
        Assert.Equal(0, KolvyCommand.ExitCode(options, clean, new StringWriter()));
    }
}
