using Kolvy.Cli;
using Kolvy.Cli.Progress;
using Kolvy.Services.Cloud;
using Microsoft.Data.Sqlite;

namespace Kolvy.Game.Tests.Runner;

/// <summary>A played folder, and one as a kill -9 in the middle of its next run leaves it (logs not yet copied into their files, the lock file left).</summary>
public sealed class StartFolders : IDisposable
{
    private readonly List<string> _folders = new();

    public StartFolders()
    {
        Played = Made("kolvy-refused-played-");
        var played = new PlayRunner(new PlayOptions { Seconds = 30, DataFolder = Played }, new PlainProgress(new StringWriter())).RunAsync().GetAwaiter().GetResult();
        Assert.Null(played.Stopped);
        Killed = Made("kolvy-refused-killed-");
        var running = Made("kolvy-refused-running-");
        DataFolderTests.AsKillLeavesIt(Played, running);
        var taken = false;
        var hooks = new PlayHooks
        {
            Played = seconds =>
            {
                if (taken || seconds < 10) return;
                DataFolderTests.AsKillLeavesIt(running, Killed);
                taken = true;
            },
        };
        new PlayRunner(new PlayOptions { Seconds = 30, DataFolder = running }, new PlainProgress(new StringWriter()), hooks: hooks).RunAsync().GetAwaiter().GetResult();
        Assert.True(taken);
        // the kill left logs that hold commits their files do not
        Assert.Contains(Directory.EnumerateFiles(PlayRunner.CloudFolder(Killed), "*-wal"), f => new FileInfo(f).Length > 0);
    }

    public string Played { get; }
    public string Killed { get; }

    private string Made(string prefix)
    {
        var f = Directory.CreateTempSubdirectory(prefix).FullName;
        _folders.Add(f);
        return f;
    }

    public string Copy(string of)
    {
        var copy = Made("kolvy-refused-");
        foreach (var f in Directory.EnumerateFiles(of, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(of, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return copy;
    }

    public void Dispose()
    {
        foreach (var f in _folders)
            try { Directory.Delete(f, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// A start refused on any file it opens or writes, with any error, on a played folder and on one a kill left: one
/// line naming the file, exit 1, runner.json byte for byte, the cloud's content as it was, and the files' bytes as
/// the README says (SQLite's own open and close may leave a -shm file, and a log copied into its own database).
/// </summary>
public sealed class RefusedStartTests(StartFolders folders) : IClassFixture<StartFolders>
{
    private const string Eio = "Input/output error", Enospc = "No space left on device", Eacces = "Permission denied";

    private static Exception Fault(string errno, string path) => errno switch
    {
        Eacces => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        Eio => new IOException(Eio, 5),
        _ => new IOException(Enospc, 28),
    };

    public static TheoryData<string, string, string, bool> Faults()
    {
        var data = new TheoryData<string, string, string, bool>();
        (string Path, string Call, string[] Errnos)[] faults =
        [
            // the file or folder, the call that fails: its read, its write (the check's, or the start's own), its log's first line
            ("runner.json", "read", [Eio, Eacces]),
            ("runner.json.tmp", "write", [Enospc, Eio, Eacces]),
            ("cloud", "read", [Eio, Eacces]),
            ("cloud", "write", [Enospc, Eacces]),
            ("cloud/cloud-meta.sqlite", "read", [Eio]),
            ("cloud/cloud-meta.sqlite", "write", [Eio, Eacces]),
            ("cloud/db-default.sqlite", "read", [Eacces]),
            ("cloud/db-default.sqlite", "write", [Enospc]),
            ("cloud/db-save.sqlite", "read", [Eio]),
            ("cloud/db-save.sqlite", "write", [Eio, Eacces]),
            ("devices/device-1", "write", [Eacces, Enospc]),
            ("devices/device-1/game.log", "write", [Enospc, Eacces]),
            ("devices/device-1/game.log", "first line", [Enospc, Eio]),
            ("devices/device-1/preferences.json", "read", [Eio, Eacces]),
            ("devices/device-1/preferences.json.tmp", "write", [Enospc]),
        ];
        foreach (var killed in new[] { false, true })
        {
            foreach (var (path, call, errnos) in faults)
                foreach (var errno in errnos)
                    data.Add(path, call, errno, killed);
        }
        // the logs a kill left are checked as their files are
        data.Add("cloud/db-default.sqlite-wal", "read", Eio, true);
        data.Add("cloud/db-save.sqlite-wal", "write", Enospc, true);
        return data;
    }

    /// <summary>What a later run reads of the cloud: its users and every stored leaf.</summary>
    private static string[] Content(string data)
    {
        var stored = CloudFolderCheck.Verify(new CloudOptions { DataFolder = PlayRunner.CloudFolder(data) });
        return [.. stored.UserIds.Order(StringComparer.Ordinal).Select(u => "user " + u),
                .. stored.Leaves().Select(l => $"{l.Instance} {l.Key} {l.Value}").Order(StringComparer.Ordinal)];
    }

    private static long Length(string file) => File.Exists(file) ? new FileInfo(file).Length : 0;

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_refused_start_leaves_the_record_and_the_clouds_content_as_they_were(string path, string call, string errno, bool killed)
    {
        var data = folders.Copy(killed ? folders.Killed : folders.Played);
        var target = Path.Combine(data, path);
        var record = File.ReadAllBytes(Path.Combine(data, RunnerState.FileName));
        var content = Content(data);
        var before = DataFolderTests.Bytes(data);
        var wals = Directory.EnumerateFiles(PlayRunner.CloudFolder(data), "*-wal").ToDictionary(f => f, Length);
        var (met, logWrites) = (0, 0);
        var hooks = new PlayHooks
        {
            ReadFault = p => call == "read" && p == target && ++met > 0 ? Fault(errno, p) : null,
            WriteFault = p =>
            {
                if (p != target) return null;
                // the log's check, its flush as the start opens it, then its first line
                if (call == "first line" && ++logWrites <= 2) return null;
                return call is "write" or "first line" && ++met > 0 ? Fault(errno, p) : null;
            },
        };
        var (code, output, error) = await DataFolderTests.Play(data, 5, hooks);
        Assert.True(met > 0, "the fault was not met");
        Assert.Equal(1, code);
        var named = path.EndsWith(".tmp", StringComparison.Ordinal) ? target[..^".tmp".Length] : target;
        DataFolderTests.AssertOneLine(error, "kolvy play: ", named, "nothing was changed");
        // the system's words for a file the user may not read or write
        Assert.Contains(errno == Eacces ? "denied" : errno, error);
        Assert.DoesNotContain("player 1", output);

        Assert.Equal(record, File.ReadAllBytes(Path.Combine(data, RunnerState.FileName)));
        Assert.Equal(content, Content(data));
        var after = DataFolderTests.Bytes(data);
        foreach (var (file, hash) in before)
        {
            // the lock a kill left goes with the refused run's own; SQLite's shared memory is its own
            if (file == DataFolderLock.FileName || file.EndsWith("-shm", StringComparison.Ordinal)) continue;
            if (after.TryGetValue(file, out var now) && now == hash) continue;
            var full = Path.Combine(data, file);
            // else a log copied into its own database (or an empty one gone): the database's log had bytes, and
            // a log has none now
            var isLog = full.EndsWith("-wal", StringComparison.Ordinal);
            var wal = isLog ? full : full + "-wal";
            Assert.True((isLog || wals.GetValueOrDefault(wal) > 0) && Length(wal) == 0, $"{file} changed: its log had {wals.GetValueOrDefault(wal)} bytes, has {Length(wal)}");
        }
        // and no file is new but SQLite's shared memory and an empty log
        Assert.DoesNotContain(after.Keys.Except(before.Keys), f => !f.EndsWith("-shm", StringComparison.Ordinal) && !(f.EndsWith("-wal", StringComparison.Ordinal) && Length(Path.Combine(data, f)) == 0));
    }

    /// <summary>From the step on, the users' file takes no write to <paramref name="table"/>, as a failing disk would refuse it.</summary>
    private static Action<string> RefuseAt(string step, string meta, string table) => reached =>
    {
        if (reached != step) return;
        using var c = new SqliteConnection($"Data Source={meta};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"CREATE TRIGGER refuse BEFORE INSERT ON {table} BEGIN SELECT RAISE(ABORT, 'disk I/O error'); END;";
        cmd.ExecuteNonQuery();
    };

    [Fact]
    public async Task A_phone_signed_back_in_on_a_disk_that_fails_stops_the_run_with_what_to_do()
    {
        var data = folders.Copy(folders.Played);
        var prefs = Path.Combine(PlayRunner.DeviceFolder(data, 1), PlayerDevice.PreferencesFileName);
        File.Delete(prefs);
        var meta = Path.Combine(PlayRunner.CloudFolder(data), CloudFolderCheck.MetaFileName);
        var hooks = new PlayHooks { Step = RefuseAt("runner: run counted", meta, "secrets") };
        var (code, _, error) = await DataFolderTests.Play(data, 5, hooks);
        Assert.Equal(1, code);
        DataFolderTests.AssertOneLine(error, "kolvy play: ", meta, "a write could not be stored");
        Assert.Contains("the run stopped there: free some space on its disk", error);
        // the disk mended, the next run signs the phone back in
        using (var c = new SqliteConnection($"Data Source={meta};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DROP TRIGGER refuse;";
            cmd.ExecuteNonQuery();
        }
        (code, var output, error) = await DataFolderTests.Play(data, 5);
        Assert.True(code == 0, error);
        Assert.Contains("signed back in as", output);
    }

    [Fact]
    public async Task A_fresh_cloud_whose_first_writes_fail_refuses_the_start_with_what_to_do()
    {
        var data = folders.Copy(folders.Played);
        foreach (var f in Directory.EnumerateFileSystemEntries(data)) if (File.Exists(f)) File.Delete(f); else Directory.Delete(f, recursive: true);
        var meta = Path.Combine(PlayRunner.CloudFolder(data), CloudFolderCheck.MetaFileName);
        // the users' file takes its tables, then no write
        var hooks = new PlayHooks { Step = RefuseAt("cloud: moved in", meta, "auth_keys") };
        var (code, output, error) = await DataFolderTests.Play(data, 5, hooks);
        Assert.Equal(1, code);
        DataFolderTests.AssertOneLine(error, "kolvy play: ", meta, "a write could not be stored");
        Assert.Contains("the run did not start and runner.json was not changed: free some space on its disk", error);
        Assert.Empty(output.Trim());
        Assert.False(File.Exists(Path.Combine(data, RunnerState.FileName)));
    }
}
