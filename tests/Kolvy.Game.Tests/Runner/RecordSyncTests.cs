using Kolvy.Cli;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// runner.json's syncs: its bytes reach the disk before they replace the old file, its folder after the move, and a
/// sync that fails stops the run with its line (at the start, with runner.json as it was when its bytes were refused).
/// </summary>
public sealed class RecordSyncTests(PlayedFolder played) : IClassFixture<PlayedFolder>, IDisposable
{
    private readonly PlayedCopies _copies = new(played);

    public void Dispose() => _copies.Dispose();

    private const string Eio = "Input/output error";

    /// <summary>What each sync found: the file synced, and the record's text on disk and in its temporary file at that moment.</summary>
    private sealed record Synced(string Path, string? Record, string? Temp);

    private static string? Text(string file)
    {
        if (!File.Exists(file)) return null;
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public async Task Every_record_written_is_synced_before_its_move_and_its_folder_after()
    {
        var data = _copies.Copy();
        var file = Path.Combine(data, RunnerState.FileName);
        var syncs = new List<Synced>();
        var phones = Path.GetDirectoryName(PlayRunner.DeviceFolder(data, 1))! + Path.DirectorySeparatorChar;
        var hooks = new PlayHooks
        {
            Syncs = (path, sync) =>
            {
                sync();
                // the phones' preferences are synced through the same hook
                if (path.StartsWith(phones, StringComparison.Ordinal)) return;
                lock (syncs) syncs.Add(new(path, Text(file), Text(file + ".tmp")));
            },
        };
        var (code, _, error) = await DataFolderTests.Play(data, 120, hooks);
        Assert.True(code == 0, error);

        // the start's record, the lease's renewals and the end's: each its file's sync then its folder's
        Assert.True(syncs.Count >= 6, $"{syncs.Count} sync(s)");
        for (var i = 0; i < syncs.Count; i += 2)
        {
            var (bytes, folder) = (syncs[i], syncs[i + 1]);
            Assert.Equal(file + ".tmp", bytes.Path);
            // the whole new record synced while the old one still stood
            Assert.NotNull(bytes.Temp);
            Assert.NotEqual(bytes.Temp, bytes.Record);
            Assert.Equal(data, Path.TrimEndingDirectorySeparator(folder.Path));
            // the folder after the move
            Assert.Null(folder.Temp);
            Assert.Equal(bytes.Temp, folder.Record);
        }
        // no write of the record went by without its syncs
        Assert.Equal(File.ReadAllText(file), syncs[^1].Record);
    }

    public static TheoryData<string, bool> Failures => new()
    {
        // which sync fails (the record's bytes, or its folder's entries), and whether at the start or in play
        { "bytes", true },
        { "folder", true },
        { "bytes", false },
        { "folder", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_sync_of_the_record_stops_the_run_with_its_line(string failing, bool atStart)
    {
        var data = _copies.Copy();
        var file = Path.Combine(data, RunnerState.FileName);
        var before = File.ReadAllBytes(file);
        var log = PlayRunner.LogFile(data, 1);
        var logged = File.ReadAllBytes(log);
        var target = failing == "bytes" ? file + ".tmp" : data;
        // the start's own record is the first write; in play, the fault comes once the run is counted
        var counted = false;
        var hooks = new PlayHooks
        {
            Step = step => { if (step == "runner: run counted") Volatile.Write(ref counted, true); },
            Syncs = (path, sync) =>
            {
                if (Path.TrimEndingDirectorySeparator(path) == target && atStart != Volatile.Read(ref counted))
                    throw new IOException(failing == "bytes" ? $"its bytes could not be synced to its disk ({Eio})" : $"the folder {data} could not be synced to its disk ({Eio})", 5);
                sync();
            },
        };
        var (code, output, error) = await DataFolderTests.Play(data, 120, hooks);
        Assert.Equal(1, code);
        Assert.Contains(Eio, error);
        Assert.DoesNotContain("Exception", error);
        Assert.False(File.Exists(file + ".tmp"));
        if (atStart)
        {
            DataFolderTests.AssertOneLine(error, "kolvy play: ", file, Eio);
            Assert.DoesNotContain("player 1", output);
            if (failing == "bytes")
            {
                // the unsynced bytes never replaced the record
                Assert.Contains($"{file} cannot be written (its bytes could not be synced", error);
                Assert.Contains("nothing was changed", error);
                Assert.Equal(before, File.ReadAllBytes(file));
                // the run's first line was taken back from the log
                Assert.Equal(logged, File.ReadAllBytes(log));
            }
            else
            {
                // the record was replaced before its folder's sync failed: the line says what it holds
                Assert.Contains($"{file} was written, but its folder {data} could not be synced", error);
                Assert.DoesNotContain("nothing was changed", error);
                Assert.Contains("it counts run 2", error);
                Assert.Equal(2, RunnerState.Load(data).State.Runs);
                // and its log says the run started, as the record counts it
                Assert.Contains("# run 2 started", File.ReadAllText(log));
            }
            return;
        }
        // in play: the run stops there with its summary, the record as the start wrote it
        Assert.Contains("stopped after", output);
        Assert.Contains($"uid {played.Uid}", output);
        var stop = Assert.Single(error.Split('\n'), l => l.Contains("the run stopped there"));
        Assert.Contains(file, stop);
        Assert.Contains(Eio, stop);
        Assert.Equal(2, RunnerState.Load(data).State.Runs);
    }

    [Fact]
    public async Task A_count_refused_for_a_new_phone_leaves_neither_its_log_nor_its_folder()
    {
        var data = _copies.Copy();
        var temp = Path.Combine(data, RunnerState.FileName + ".tmp");
        var before = DataFolderTests.Bytes(data);
        var hooks = new PlayHooks
        {
            Syncs = (path, sync) =>
            {
                if (path == temp) throw new IOException($"its bytes could not be synced to its disk ({Eio})", 5);
                sync();
            },
        };
        var (code, _, error) = await DataFolderTests.Play(data, 5, hooks, "--players", "2");
        Assert.Equal(1, code);
        Assert.Contains("nothing was changed", error);
        Assert.False(Directory.Exists(PlayRunner.DeviceFolder(data, 2)), "the new phone's folder stayed");
        Assert.Equal(before.Where(f => !f.Key.StartsWith("cloud", StringComparison.Ordinal)), DataFolderTests.Bytes(data).Where(f => !f.Key.StartsWith("cloud", StringComparison.Ordinal)));
    }
}
