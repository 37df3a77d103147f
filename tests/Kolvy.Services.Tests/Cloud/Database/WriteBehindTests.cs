/*
 * Checks that a cloud storing its writes in the background ends with the same files as one storing
 * each in turn, and what it promises about waiting, failing and closing. A write changes the live
 * tree at once and is counted in WritesQueued; WaitStored blocks until the writer has stored it,
 * or throws once storing has failed. Hooks called by the writer let tests hold it before a batch
 * or make a commit fail. A held writer must be released before its cloud or StoreWriter is
 * disposed, which is why releases stand in finally blocks.
 */
using Microsoft.Data.Sqlite;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>The cloud's files written on a thread of their own: the same rows, stored in order, and said when.</summary>
public sealed class WriteBehindTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps tests from meeting each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kolvy-behind-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only the comparison test makes the "-sync" folder, so either may be absent. Tests close
        // their clouds before this runs, since open files could block the deletion.
        foreach (var f in new[] { _folder, _folder + "-sync" })
            if (Directory.Exists(f)) Directory.Delete(f, recursive: true);
    }

    private string DefaultFile(string folder) => Path.Combine(folder, CloudFolderCheck.InstanceFileName("default"));

    /// <summary>
    /// Reads the file itself, past the cloud, so that what is stored can be told from what is only
    /// in the live tree.
    /// </summary>
    private static List<string> Rows(string file) => PersistenceTests.LeafRows(file);

    /// <summary>
    /// A step is "path=json", cut at its first '='. With nothing after it the path is removed:
    /// "p/a=" removes "p/a", while "p/a=7" sets it to 7. A step without '=' throws.
    /// </summary>
    private static void Apply(CloudBackend cloud, string step)
    {
        var eq = step.IndexOf('=');
        var (path, json) = (step[..eq], step[(eq + 1)..]);
        if (json.Length == 0) cloud.Database().Remove(path);
        else cloud.Database().SetRawJson(path, json);
    }

    public static TheoryData<string[]> Sequences()
    {
        var data = new TheoryData<string[]>();
        foreach (var row in PersistenceTests.WriteSequences()) data.Add(row);
        // many writes over a few paths, so that batches hold several writes of one location
        var random = new Random(7);
        // The paths lie inside one another, so a write of "p" replaces what "p/b/c" stored, and a
        // write of "p/b/c" can turn a plain value at "p" into an object.
        string[] paths = ["p", "p/a", "p/b", "p/b/c", "q/r", "q"];
        // The switch binds tighter than +, so it picks only the JSON part: one step in four is a
        // removal. The fixed seed repeats the same 400 steps on every run.
        data.Add(Enumerable.Range(0, 400).Select(_ => paths[random.Next(paths.Length)] + "=" + random.Next(4) switch
        {
            0 => "",
            1 => random.Next(10).ToString(),
            2 => $"{{\"x\":{random.Next(3)},\"y\":\"s{random.Next(3)}\"}}",
            _ => "true",
        }).ToArray());
        return data;
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Writes_behind_leave_the_file_holding_what_writes_stored_each_in_turn_leave(string[] steps)
    {
        List<string> expected;
        string? live;
        // a write that leaves the tree as it stood has nothing to store
        var changing = 0;
        // This cloud stores without WriteBehind and sets the standard: its rows, its final tree
        // and the number of steps that changed anything.
        using (var sync = new CloudBackend(new CloudOptions { DataFolder = _folder + "-sync" }))
        {
            sync.Auth.CreateUser("writer", anonymous: true);
            foreach (var s in steps)
            {
                // The whole tree is compared, so removing an absent path or setting an equal value
                // does not count as a change.
                var before = sync.Database().Get().RawJson;
                Apply(sync, s);
                if (sync.Database().Get().RawJson != before) changing++;
            }
            expected = Rows(DefaultFile(_folder + "-sync"));
            live = sync.Database().Get().RawJson;
        }
        using (var behind = new CloudBackend(new CloudOptions { DataFolder = _folder, WriteBehind = true }))
        {
            behind.Auth.CreateUser("writer", anonymous: true);
            foreach (var s in steps) Apply(behind, s);
            // Steps that changed nothing must not be queued, nor may creating the user add to the
            // count.
            Assert.Equal(changing, behind.WritesQueued);
            // Without this wait the file could still lack the last batches when its rows are read.
            behind.WaitStored();
            Assert.Equal(expected, Rows(DefaultFile(_folder)));
            Assert.Equal(live, behind.Database().Get().RawJson);
        }
        // Opened after the writing cloud has closed, so its tree can only come from the files.
        using var reopened = new CloudBackend(new CloudOptions { DataFolder = _folder });
        Assert.Equal(live, reopened.Database().Get().RawJson);
    }

    [Fact]
    public void A_wait_returns_only_once_the_write_is_in_its_file()
    {
        // The two events are declared before the cloud, so they are disposed after it and the
        // writer never meets a disposed one.
        using var reached = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var options = new CloudOptions
        {
            DataFolder = _folder,
            WriteBehind = true,
            BeforeStoring = () =>
            {
                // Runs on the writer's side: it reports that the writer has arrived, then holds
                // it. Once set, release stays set, so later calls pass straight through.
                reached.Set();
                release.Wait();
            },
        };
        using var cloud = new CloudBackend(options);
        try
        {
            cloud.Auth.CreateUser("writer", anonymous: true);
            cloud.Database().Set("a", 1);
            // Marks the writes queued so far; WaitStored(mark) asks for these to be stored.
            var mark = cloud.WritesQueued;
            Assert.True(reached.Wait(TimeSpan.FromSeconds(10)));
            // WaitStored blocks its thread, so it runs on another while the test checks that it
            // has not returned.
            var wait = Task.Run(() => cloud.WaitStored(mark));
            Assert.False(wait.Wait(200));
            Assert.Empty(Rows(DefaultFile(_folder)));
            // the live tree has it from the start: only the file waits
            Assert.Equal(1L, cloud.Database().Get("a").Value);
            release.Set();
            Assert.True(wait.Wait(TimeSpan.FromSeconds(10)));
            Assert.Equal(["a|1|1"], Rows(DefaultFile(_folder)));
        }
        // a failed check lets the writer go, or closing the cloud would wait for it
        finally { release.Set(); }
    }

    [Fact]
    public void A_write_that_cannot_be_stored_fails_every_wait_and_write_after_it_and_what_was_stored_stays()
    {
        // A first cloud creates the file with its tables, as the trigger below needs "leaves" to
        // exist.
        using (var first = new CloudBackend(new CloudOptions { DataFolder = _folder }))
            first.Auth.CreateUser("writer", anonymous: true);
        // Without pooling, closing the connection really lets go of the file before the cloud
        // opens it.
        using (var c = new SqliteConnection($"Data Source={DefaultFile(_folder)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Makes SQLite refuse any row whose path starts with "bad", so "good" is stored while
            // "bad" and "bad-again" fail.
            cmd.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON leaves WHEN NEW.path LIKE 'bad%' BEGIN SELECT RAISE(ABORT, 'the disk is full'); END;";
            cmd.ExecuteNonQuery();
        }
        var told = new List<string>();
        // Not a using, since the warnings are checked after the cloud has closed.
        var cloud = new CloudBackend(new CloudOptions { DataFolder = _folder, WriteBehind = true, Warn = told.Add });
        try
        {
            cloud.Database().Set("good", 1);
            // Waiting here stores "good" before "bad" is queued, so the two cannot share a batch
            // that fails as a whole.
            cloud.WaitStored();
            cloud.Database().Set("bad", 2);
            var mark = cloud.WritesQueued;
            var failed = Assert.Throws<CloudStoreException>(() => cloud.WaitStored(mark));
            Assert.Equal(DefaultFile(_folder), failed.FilePath);
            Assert.Contains("the disk is full", failed.Message);
            // nothing is handed over any more, and a later wait fails as well
            Assert.Throws<CloudStoreException>(() => cloud.Database().Set("later", 3));
            Assert.Throws<CloudStoreException>(() => cloud.WaitStored());
        }
        finally { cloud.Dispose(); }
        // thrown, so not told again as the cloud closes
        Assert.DoesNotContain(told, t => t.Contains("the disk is full"));
        Assert.Equal(["good|1|1"], Rows(DefaultFile(_folder)));

        // a failure no write or wait met is told as the cloud closes
        using (var unwaited = new CloudBackend(new CloudOptions { DataFolder = _folder, WriteBehind = true, Warn = told.Add }))
            unwaited.Database().Set("bad-again", 4);
        // The list held no such message before, so this one comes from closing the second cloud,
        // whose write nobody waited for.
        Assert.Contains(told, t => t.Contains("the disk is full") && t.Contains(DefaultFile(_folder)));
        Assert.Equal(["good|1|1"], Rows(DefaultFile(_folder)));
    }

    /// <summary>Holds the writer in its first batch until released.</summary>
    private sealed class FirstBatchHold : IDisposable
    {
        private readonly ManualResetEventSlim _reached = new(), _release = new();
        private int _batches;

        /// <summary>
        /// Only the first call blocks: the increment gives 1 there and more for later batches,
        /// which return at once.
        /// </summary>
        public void BeforeBatch()
        {
            if (Interlocked.Increment(ref _batches) > 1) return;
            _reached.Set();
            _release.Wait();
        }

        /// <summary>
        /// The limit turns a writer that never arrives into a failed test instead of a hang.
        /// </summary>
        public void WaitReached() => Assert.True(_reached.Wait(TimeSpan.FromSeconds(30)));

        public void Release() => _release.Set();

        public void Dispose()
        {
            // Released before the events go, so that no thread is left waiting on them.
            _release.Set();
            _reached.Dispose();
            _release.Dispose();
        }
    }

    /// <summary>
    /// Builds the tree with one key set and hands both the write and that tree to the store. The
    /// caller must pass the returned root to its next write on the same store, or that tree would
    /// lack the earlier keys.
    /// </summary>
    private static DataNode? Write(SqliteTreeStore store, DataNode? root, string key, long value)
    {
        var writes = new List<KeyValuePair<string[], DataNode?>> { new([key], NodeConverter.FromJson(value.ToString())) };
        var updated = NodeTree.SetAll(root, writes, 0);
        store.Apply(writes, updated);
        return updated;
    }

    private static List<string> Paths(string file) => Rows(file).Select(r => r.Split('|')[0]).ToList();

    [Fact]
    public void A_commit_that_fails_in_one_file_leaves_stored_exactly_the_writes_made_before_it_in_every_file()
    {
        Directory.CreateDirectory(_folder);
        var (first, second) = (Path.Combine(_folder, "first.sqlite"), Path.Combine(_folder, "second.sqlite"));
        using var hold = new FirstBatchHold();
        // The last callback is given the path of a file and throws for the second one, standing in
        // for a full disk there only.
        var writer = new StoreWriter(null, hold.BeforeBatch, file =>
        {
            if (file == second) throw new IOException("No space left on device");
        });
        // Both stores share one writer, so their writes wait in one queue and have an order across
        // the files.
        var a = new SqliteTreeStore(first, null, writer);
        var b = new SqliteTreeStore(second, null, writer);
        try
        {
            // "held" occupies the writer, so the next three writes pile up behind it.
            var ra = Write(a, null, "held", 1);
            hold.WaitReached();
            // waiting together: a write of the first file, one of the second that fails, then the first's again
            ra = Write(a, ra, "before", 2);
            Write(b, null, "refused", 3);
            Write(a, ra, "after", 4);
            hold.Release();
            var failed = Assert.Throws<CloudStoreException>(() => writer.WaitStored(writer.Queued));
            Assert.Equal(second, failed.FilePath);
            Assert.Contains("No space left on device", failed.Message);
        }
        finally
        {
            // The writer must be let go before it is disposed, and it is disposed before the
            // stores it writes to.
            hold.Release();
            writer.Dispose();
            a.Dispose();
            b.Dispose();
        }
        // "after" belongs to a file that works, but was queued behind the refused write, so it
        // must not be stored: otherwise the files would show a later write without an earlier one.
        Assert.Equal(["before", "held"], Paths(first).Order());
        Assert.Empty(Paths(second));
    }

    [Fact]
    public void Closing_the_cloud_while_writes_wait_for_the_writer_stores_every_one_of_them()
    {
        using var hold = new FirstBatchHold();
        var cloud = new CloudBackend(new CloudOptions { DataFolder = _folder, WriteBehind = true, BeforeStoring = hold.BeforeBatch });
        Task closing;
        try
        {
            cloud.Auth.CreateUser("writer", anonymous: true);
            cloud.Database().Set("w/0", 0);
            hold.WaitReached();
            // Even numbers go to "default" and odd ones to the save instance, so the waiting
            // writes are spread over two files.
            for (var i = 1; i <= 50; i++) cloud.Database(i % 2 == 0 ? "default" : cloud.Options.SaveInstanceName).Set($"w/{i}", i);
            // Closing starts on another thread because it waits for the writer, which is held
            // until the next line.
            closing = Task.Run(cloud.Dispose);
            hold.Release();
            Assert.True(closing.Wait(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            hold.Release();
            // After a passing run the cloud is already closed, so this relies on a second Dispose
            // being harmless.
            cloud.Dispose();
        }
        using var reopened = new CloudBackend(new CloudOptions { DataFolder = _folder });
        // Number 0 was written before the hold through the default database; it and the fifty that
        // waited must all be read back from the files.
        for (var i = 0; i <= 50; i++)
            Assert.Equal((long)i, reopened.Database(i % 2 == 0 ? "default" : reopened.Options.SaveInstanceName).Get($"w/{i}").Value);
    }
}
