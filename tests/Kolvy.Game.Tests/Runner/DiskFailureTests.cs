using System.Globalization;
using Kolvy.Cli;
using Microsoft.Data.Sqlite;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// A disk that fails under the run: a failed fsync, truncate or checkpoint of a cloud file, a failed fsync of
/// runner.json or of its folder. A full disk under a checkpoint is one line naming the file (what was written is
/// safe in the log); a disk's I/O error stops the run as a failed write does, with its line and its summary.
/// </summary>
public sealed class DiskFailureTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kolvy-disk-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    // SQLite's codes: a full disk, an I/O error of an fsync and of a truncate
    private const int Full = 13, IoError = 10, FsyncFailed = 10 | (4 << 8), TruncateFailed = 10 | (6 << 8);

    public static TheoryData<string, string, bool> Failures => new()
    {
        // the file, what its sync meets, whether the run stops
        { "cloud/db-save.sqlite", "full", false },
        { "cloud/db-default.sqlite", "full", false },
        { "cloud/db-save.sqlite", "fsync", true },
        { "cloud/db-default.sqlite", "truncate", true },
        // the users' file: a sign-in's commit, then the copy of its log
        { "cloud/cloud-meta.sqlite", "full", false },
        { "cloud/cloud-meta.sqlite", "fsync", true },
        { "runner.json.tmp", "eio", true },
        { "", "eio", true }, // the data folder, synced after runner.json's move
        // a phone's preferences: its sign-in and settings, synced before they replace the file
        { "devices/device-1/preferences.json", "eio", true },
    };

    private static Exception Fault(string kind) => kind switch
    {
        "full" => new SqliteException("SQLite Error 13: 'database or disk is full'.", Full, Full),
        "fsync" => new SqliteException("SQLite Error 10: 'disk I/O error'.", IoError, FsyncFailed),
        "truncate" => new SqliteException("SQLite Error 10: 'disk I/O error'.", IoError, TruncateFailed),
        _ => new IOException("Input/output error", 5),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failing_disk_is_said_naming_the_file_and_an_io_error_stops_the_run_with_its_summary(string target, string kind, bool stops)
    {
        // a played folder: the fault comes once the run plays
        var (code, output, error) = await DataFolderTests.Play(_data, 5);
        Assert.True(code == 0, error);
        var path = Path.GetFullPath(Path.Combine(_data, target));
        var (on, met) = (false, 0);
        var hooks = new PlayHooks
        {
            Step = step => { if (step == "runner: device-2 made") Volatile.Write(ref on, true); },
            SyncFault = p =>
            {
                if (!Volatile.Read(ref on) || Path.TrimEndingDirectorySeparator(p) != Path.TrimEndingDirectorySeparator(path)) return null;
                Interlocked.Increment(ref met);
                return Fault(kind);
            },
        };
        (code, output, error) = await DataFolderTests.Play(_data, 600, hooks, "--players", "2");
        Assert.True(met > 0, "the fault was not met");
        var named = target.Length == 0 ? _data : target.EndsWith(".tmp", StringComparison.Ordinal) ? Path.Combine(_data, RunnerState.FileName) : path;
        var said = (output + "\n" + error).Split('\n').Where(l => l.Contains(named, StringComparison.Ordinal) && l.Contains(kind == "full" ? "could not be copied back" : "the run stopped there")).ToList();
        Assert.True(said.Count == 1, $"lines naming {named}:\n{output}\n{error}");
        Assert.DoesNotContain("Exception", error);
        if (stops)
        {
            Assert.Equal(1, code);
            Assert.StartsWith("kolvy play: ", said[0]);
            Assert.Contains("stopped after", output);
            Assert.Contains(kind == "eio" ? "Input/output error" : "disk I/O error", said[0]);
        }
        else
        {
            Assert.True(code == 0, error);
            Assert.Contains("played 600 s", output);
        }
        // the next run opens the folder and goes on
        (code, _, error) = await DataFolderTests.Play(_data, 5, null, "--players", "2");
        Assert.True(code == 0, error);
    }

    public static TheoryData<string, string> AtTheClose => new()
    {
        // the file whose last copy of its log fails as the run closes, and how
        { "cloud/db-default.sqlite", "truncate" },
        { "cloud/db-save.sqlite", "fsync" },
        { "cloud/cloud-meta.sqlite", "truncate" },
        { "cloud/cloud-meta.sqlite", "fsync" },
        { "cloud/db-save.sqlite", "full" },
    };

    [Theory]
    [MemberData(nameof(AtTheClose))]
    public async Task A_disk_that_fails_as_the_files_close_fails_the_run_after_its_summary(string target, string kind)
    {
        var (code, _, error) = await DataFolderTests.Play(_data, 5);
        Assert.True(code == 0, error);
        var path = Path.GetFullPath(Path.Combine(_data, target));
        var (closing, met) = (false, 0);
        var hooks = new PlayHooks
        {
            Step = step => { if (step == "runner: closing the cloud") Volatile.Write(ref closing, true); },
            SyncFault = p =>
            {
                if (!Volatile.Read(ref closing) || p != path) return null;
                Interlocked.Increment(ref met);
                return Fault(kind);
            },
        };
        (code, var output, error) = await DataFolderTests.Play(_data, 30, hooks);
        Assert.True(met > 0, "the fault was not met");
        Assert.Contains("player 1 (device-1, uid ", output);
        Assert.DoesNotContain("Exception", error);
        if (kind == "full")
        {
            // what was written is safe in the log: one line, and the run played
            Assert.True(code == 0, error);
            Assert.Single((output + error).Split('\n'), l => l.Contains($"{path}: its write-ahead log could not be copied back"));
        }
        else
        {
            Assert.Equal(1, code);
            var said = Assert.Single(error.Split('\n'), l => l.Contains(path));
            Assert.True(said.StartsWith($"kolvy play: {path}: its disk failed as the file closed (", StringComparison.Ordinal), said);
            Assert.Contains("disk I/O error", said);
            Assert.Contains("the run ended there", said);
            Assert.DoesNotContain("disk failed", output);
        }
        // what was committed is in the log: the next run opens the folder and goes on
        (code, _, error) = await DataFolderTests.Play(_data, 5);
        Assert.True(code == 0, error);
    }
}
