/*
 * Checks that what the backend acknowledged is in its SQLite files, and that what it refused is
 * not. Most tests write in one using block, leave it so the files are closed, then open the same
 * folder again and compare. Some go through devices or the whole backend, while those on
 * checkpoints and failing disks mostly drive SqliteTreeStore directly. There the caller keeps the
 * current root and hands each change to Apply together with the new tree. Helpers at the end of
 * the row-format test read the files over connections of their own.
 */
using Microsoft.Data.Sqlite;
using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;
using Kolvy.Services.Cloud.Auth;

namespace Kolvy.Services.Tests.Cloud.Database;

public sealed class PersistenceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own. The path is
    /// only chosen here: tests that open a store or a raw connection themselves must create the
    /// folder first.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kolvy-cloud-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has left its using scopes. A file still held open could block the
    /// delete on some systems, which is also why the raw connections turn pooling off.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Builds new options at each use, but with the same folder, so a second kit or backend opens
    /// what the first one wrote.
    /// </summary>
    private CloudOptions Options => new() { DataFolder = _folder };

    [Fact]
    public void Acknowledged_writes_and_the_signed_in_user_survive_a_reopen()
    {
        // Outlives both kits, as a phone's own storage would, and carries the signed-in user from
        // the first to the second.
        var prefs = new MemoryPreferences();
        string uid;
        string? chatKey;
        using (var kit = new CloudKit(Options))
        {
            var d = kit.Device("phone", preferences: prefs);
            uid = d.Auth.UserId!;
            var save = d.SaveDatabase.Reference(uid);
            CloudKit.Run(d, save.Child("gameData").SetRawJsonValueAsync("""{"level_process":7,"ratio":0.25,"name":"Zoé","on":true}"""));
            CloudKit.Run(d, save.Child("gameData/level_process").SetValueAsync(8));
            CloudKit.Run(d, save.Child("gameData/notes").SetValueAsync("leaf"));
            CloudKit.Run(d, save.Child("gameData/notes/freeAdsEnergyRemainsToday").SetValueAsync(5)); // replaces the leaf
            // Claims the name before the chat message and the profile that carry it.
            CloudKit.Named(d, "ann");
            var msg = d.Database().Reference("Chat").Push();
            chatKey = msg.Key;
            CloudKit.Run(d, msg.SetRawJsonValueAsync(CloudKit.ChatJson(uid, "hi", name: "ann")));
            CloudKit.Run(d, d.Database().Reference($"users/{uid}").UpdateChildrenAsync(new Dictionary<string, object?>
            {
                ["pseudo"] = "ann",
                ["stats/def"] = "3",
            }));
            // stats held only def, so removing it leaves a profile with pseudo alone, which the
            // reopened backend must show too.
            CloudKit.Run(d, d.Database().Reference($"users/{uid}/stats").RemoveValueAsync());
        }
        using (var kit = new CloudKit(Options))
        {
            var save = kit.Backend.Database("save");
            // Keys come back in key order, not in the order written: ratio was second in the JSON
            // and is last here. The level is 8 from the second write, and notes is an object
            // because the write below it replaced the leaf.
            Assert.Equal("""{"level_process":8,"name":"Zoé","notes":{"freeAdsEnergyRemainsToday":5},"on":true,"ratio":0.25}""", save.Get($"{uid}/gameData").RawJson);
            Assert.Equal("""{"freeAdsEnergyRemainsToday":5}""", save.Get($"{uid}/gameData/notes").RawJson);
            Assert.Equal("hi", kit.Backend.Database().Get($"Chat/{chatKey}/text").Value);
            Assert.Equal("""{"pseudo":"ann"}""", kit.Backend.Database().Get($"users/{uid}").RawJson);
            // the device keeps its user through its preferences, and the backend still knows it
            var d = kit.Device("phone", signIn: false, preferences: prefs);
            // The device was made with signIn: false, so this id can only come from the
            // preferences.
            Assert.Equal(uid, d.Auth.UserId);
            Assert.Equal(8L, CloudKit.Run(d, d.SaveDatabase.Reference($"{uid}/gameData/level_process").GetValueAsync()).Value);
        }
    }

    [Fact]
    public void The_log_is_copied_into_the_file_by_the_checkpointer_and_every_commit_is_kept()
    {
        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, "tree.sqlite");
        // Enough commits to ask for a checkpoint twice, with five more left over in the log that
        // only an explicit checkpoint is sure to copy.
        var writes = 2 * SqliteTreeStore.CommitsPerCheckpoint + 5;
        using (var store = new SqliteTreeStore(file))
        {
            var root = store.Load();
            for (var i = 0; i < writes; i++)
            {
                string[] path = ["a", $"k{i:D3}"];
                var leaf = new LeafNode((long)i);
                root = NodeTree.Set(root, path, leaf);
                // Apply gets both the changed leaf and the whole tree after the change, so the
                // root must be updated first.
                store.Apply([new(path, leaf)], root);
            }
            Assert.InRange(store.CheckpointsDone(), 1, 2); // nudges that come while one waits make one
            // a passive checkpoint copies what it can while commits go on, so how far the nudged ones got depends
            // on the threads' timing; one asked for with no commit under way copies the whole log
            store.CheckpointNow();
            var alone = Path.Combine(_folder, "alone.sqlite");
            // Only the main file is copied, without the log beside it. Rows found in the copy must
            // therefore have been moved there by the checkpoint, whereas opening the original
            // would read the log as well.
            File.Copy(file, alone);
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = alone, Pooling = false }.ToString());
            connection.Open();
            using var count = connection.CreateCommand();
            count.CommandText = "SELECT count(*) FROM leaves;";
            Assert.Equal((long)writes, (long)count.ExecuteScalar()!);
        }
        // The second half of the promise: a new store on the original file loads one child of "a"
        // for each commit.
        using (var reopened = new SqliteTreeStore(file))
            Assert.Equal(writes, ((ObjectNode)NodeTree.Get(reopened.Load(), ["a"])!).Children.Count);
    }

    /// <summary>
    /// An AsyncLocal value travels with the execution context, which a newly started thread
    /// normally captures. That makes it a probe for whether the checkpointer holds on to its
    /// starter's context.
    /// </summary>
    private static readonly AsyncLocal<object?> Caller = new();

    /// <summary>
    /// Moves the database file away so that checkpoints fail, and checks that commits go on, that
    /// the callback is told a single time, and that checkpoints and writes work once the file is
    /// back.
    /// </summary>
    [Fact]
    public void A_checkpoint_that_fails_is_told_once_and_no_write_fails_for_it()
    {
        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, "tree.sqlite");
        var told = new List<string>();
        using var store = new SqliteTreeStore(file, told.Add);
        var root = store.Load();
        void Write(int i)
        {
            string[] path = ["a", $"k{i:D3}"];
            var leaf = new LeafNode((long)i);
            root = NodeTree.Set(root, path, leaf);
            store.Apply([new(path, leaf)], root);
        }
        // Commits once while the file is in place, so the writer's connection is open before the
        // move.
        Write(0);
        // the checkpointer's own connection cannot open the file; the writer keeps the one it has open
        File.Move(file, file + ".away");
        // Three failures in a row with a write after each: the writes must not throw, and only the
        // first failure may be told.
        for (var i = 1; i <= 3; i++)
        {
            store.CheckpointNow();
            Write(i);
        }
        var line = Assert.Single(told);
        Assert.Contains("tree.sqlite", line);
        Assert.Contains("safe in the log", line);
        File.Move(file + ".away", file);
        store.CheckpointNow();
        Write(4);
        // Still the one line from before, so neither the working checkpoint nor the write after it
        // reports anything.
        Assert.Single(told);
        Assert.Equal(4L, Assert.IsType<LeafNode>(NodeTree.Get(store.Load(), ["a", "k004"])).Value);
    }

    // a failing disk under a copy of the log, as an I/O error gives it, from when it is armed
    private static Func<string, Exception?> FailingDisk(Func<bool> armed) =>
        _ => armed() ? new IOException("Input/output error", 5) : null;

    [Fact]
    public void A_write_after_a_checkpoint_failed_on_its_disk_is_refused_and_is_not_in_the_file_after_a_reopen()
    {
        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, "tree.sqlite");
        // Read through the fault callback, which may run on the checkpointer's thread, hence the
        // Volatile reads and writes.
        var failing = false;
        using (var store = new SqliteTreeStore(file, checkpointFault: FailingDisk(() => Volatile.Read(ref failing))))
        {
            var root = store.Load();
            // Root moves on only after Apply has returned, so a refused write leaves the tree in
            // memory as it was.
            void Write(int i)
            {
                string[] path = ["a", $"k{i:D3}"];
                var leaf = new LeafNode((long)i);
                var next = NodeTree.Set(root, path, leaf);
                store.Apply([new(path, leaf)], next);
                root = next;
            }
            Write(0);
            Volatile.Write(ref failing, true);
            // The failure does not come out of this call. The store remembers it and refuses the
            // next commit, unlike a file that merely cannot be opened, after which writes go on.
            store.CheckpointNow();
            var refused = Assert.Throws<CloudStoreException>(() => Write(1));
            Assert.Contains("its disk failed", refused.Message);
            // The disk works again before the store closes, so k001 is missing after the reopen
            // because it was refused, not because closing could not write it.
            Volatile.Write(ref failing, false);
        }
        using var again = new SqliteTreeStore(file);
        var stored = again.Load();
        Assert.NotNull(NodeTree.Get(stored, ["a", "k000"]));
        Assert.Null(NodeTree.Get(stored, ["a", "k001"]));
    }

    /// <summary>
    /// The same rule for the file that holds the users, seen through the backend: the user whose
    /// commit came before the failure stays, and later ones are refused.
    /// </summary>
    [Fact]
    public void The_users_file_takes_no_write_once_its_disk_failed_and_keeps_what_it_committed_before()
    {
        var failing = false;
        string first;
        using (var cloud = new CloudBackend(Options with { CheckpointFault = FailingDisk(() => Volatile.Read(ref failing)) }))
        {
            // Armed only after the backend has opened, so that opening does not meet the fault.
            Volatile.Write(ref failing, true);
            // committed, then its copy into the file meets the failed disk
            first = cloud.Auth.CreateUser();
            // Looked at as soon as CreateUser returns, so the copy into the file must have been
            // tried by then. The failed copy does not undo the user, whose id was returned as
            // usual.
            Assert.Contains("its disk failed", cloud.StoreFailure!.Message);
            Assert.Throws<CloudStoreException>(() => cloud.Auth.CreateUser());
            Assert.Throws<CloudStoreException>(() => cloud.Auth.CreateUser("later", anonymous: true));
            Volatile.Write(ref failing, false);
        }
        using var reopened = new CloudBackend(Options);
        // Exactly one user: neither of the two refused calls, with or without a given id, left
        // anything behind.
        Assert.Equal([first], reopened.Auth.UserIds);
    }

    [Fact]
    public void The_checkpointer_thread_keeps_nothing_of_the_code_whose_commits_started_it()
    {
        // A phone's commits start the thread from inside its frame, where its world is current: the thread lives
        // as long as the file and must not keep that world (or anything else of the caller's flow) alive.
        Directory.CreateDirectory(_folder);
        using var store = new SqliteTreeStore(Path.Combine(_folder, "tree.sqlite"));
        // The value is created in a method of its own so that no local or temporary in this frame
        // keeps it reachable during the collections below.
        var caller = CommitWithACallerValue(store);
        // The second collection takes objects that were only waiting for their finalizers during
        // the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Without a thread that ran, the check below would pass and prove nothing.
        Assert.True(store.CheckpointsDone() >= 1, "the thread ran");
        Assert.False(caller.IsAlive, "the caller's value is let go");
    }

    /// <summary>
    /// Inlining would move the locals into the calling test, where they could stay alive through
    /// the collection and make it fail for the wrong reason.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference CommitWithACallerValue(SqliteTreeStore store)
    {
        var value = new object();
        // Set before the first commit, so it is current whenever the commits below start the
        // thread.
        Caller.Value = value;
        var root = store.Load();
        // The <= gives one commit more than a checkpoint needs, so the thread is sure to be asked
        // for.
        for (var i = 0; i <= SqliteTreeStore.CommitsPerCheckpoint; i++)
        {
            string[] path = ["a", $"k{i:D3}"];
            var leaf = new LeafNode((long)i);
            root = NodeTree.Set(root, path, leaf);
            store.Apply([new(path, leaf)], root);
        }
        store.CheckpointNow();
        // Clears this flow's own hold on the value. From here only a context captured by the
        // thread could keep it alive.
        Caller.Value = null;
        return new WeakReference(value);
    }

    /// <summary>
    /// Runs the same writes on files the store creates and on files that already have a plain
    /// table, and expects the same trees and the same rows from both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Files_with_and_without_row_ids_store_the_same_leaves(bool rowIds)
    {
        Directory.CreateDirectory(_folder);
        if (rowIds)
        {
            // instance files as the store made them before it kept its rows in path order
            foreach (var name in new[] { "default", "save" })
                Sql(name, "CREATE TABLE leaves (path TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL);");
        }
        string uid;
        using (var kit = new CloudKit(Options))
        {
            var d = kit.Device("phone");
            uid = d.Auth.UserId!;
            var game = d.SaveDatabase.Reference(uid).Child("gameData");
            CloudKit.Run(d, game.SetRawJsonValueAsync("""{"Coin":1,"items":[{"id":"a"},{"id":"b"},{"id":"c"}],"name":"ann"}"""));
            // The list shrinks from a, b, c to b, c, so the leaves at 0 and 1 change and the one
            // at 2 has to go. The write after it turns index 0 into z.
            CloudKit.Run(d, game.SetRawJsonValueAsync("""{"Coin":2,"items":[{"id":"b"},{"id":"c"}],"name":"ann"}"""));
            CloudKit.Run(d, game.Child("items/0/id").SetValueAsync("z"));
            CloudKit.Named(d, "ann");
            CloudKit.Run(d, d.Database().Reference($"users/{uid}").UpdateChildrenAsync(new Dictionary<string, object?>
            {
                ["pseudo"] = "ann",
                ["stats/def"] = "3",
            }));
        }
        using (var kit = new CloudKit(Options))
        {
            Assert.Equal("""{"Coin":2,"items":[{"id":"z"},{"id":"c"}],"name":"ann"}""", kit.Backend.Database("save").Get($"{uid}/gameData").RawJson);
            Assert.Equal("""{"pseudo":"ann","stats":{"def":"3"}}""", kit.Backend.Database().Get($"users/{uid}").RawJson);
        }
        // Lists are stored as one row per leaf with the index as a path part. There is no items/2
        // row, so the shorter list left nothing behind.
        Assert.Equal(
            [$"{uid}/gameData/Coin|1|2", $"{uid}/gameData/items/0/id|3|z", $"{uid}/gameData/items/1/id|3|c", $"{uid}/gameData/name|3|ann"],
            Rows("save"));
        // a file keeps the table it was made with
        Assert.Equal(!rowIds, ((string)Sql("save", "SELECT sql FROM sqlite_master WHERE name = 'leaves';")!).Contains("WITHOUT ROWID"));
    }

    /// <summary>
    /// Opening creates the file when it does not exist yet, which the test above uses to lay down a
    /// table before the store sees it. The result is the first column of the first row, or null for
    /// a statement that returns no rows.
    /// </summary>
    private object? Sql(string instance, string sql)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_folder, CloudFolderCheck.InstanceFileName(instance))};Pooling=False");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private List<string> Rows(string instance) => LeafRows(Path.Combine(_folder, CloudFolderCheck.InstanceFileName(instance)));

    /// <summary>A database file's rows as "path|kind|value", in path order, read on a connection of their own.</summary>
    internal static List<string> LeafRows(string file)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using var cmd = connection.CreateCommand();
        // SQLite compares text by its bytes unless told otherwise, so capitals sort first: Coin
        // comes before items and name.
        cmd.CommandText = "SELECT path, kind, value FROM leaves ORDER BY path;";
        using var reader = cmd.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read()) rows.Add($"{reader.GetString(0)}|{reader.GetInt64(1)}|{reader.GetString(2)}");
        return rows;
    }

    /// <summary>
    /// Both sign-in tokens are registered for player-42, so the second kit must find the uid by the
    /// player and not by the token or the device. The messaging token is looked up for "phone",
    /// which the second kit never opens, so it has to come from the stored data.
    /// </summary>
    [Fact]
    public void External_identities_and_push_tokens_keep_their_uid_and_token_across_reopen()
    {
        string uid, token;
        using (var kit = new CloudKit(Options))
        {
            kit.Backend.Auth.RegisterExternalToken(ExternalProvider.GamesService, "tok-1", "player-42");
            var d = kit.Device("phone", signIn: false);
            uid = CloudKit.Run(d, d.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken("tok-1"))).UserId;
            token = d.Messaging.Token;
        }
        using (var kit = new CloudKit(Options))
        {
            kit.Backend.Auth.RegisterExternalToken(ExternalProvider.GamesService, "tok-2", "player-42");
            var d = kit.Device("other-phone", signIn: false);
            Assert.Equal(uid, CloudKit.Run(d, d.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken("tok-2"))).UserId);
            Assert.Equal(token, kit.Backend.Messaging.TokenOf("phone"));
        }
    }

    [Fact]
    public void A_refused_write_is_not_stored()
    {
        using (var kit = new CloudKit(Options))
        {
            var d = kit.Device("phone");
            var t = d.SaveDatabase.Reference("someone-else/gameData").SetValueAsync("x");
            // The task is expected to fail, so the test waits for its end and then looks at its
            // state.
            CloudKit.Wait(d, t);
            Assert.True(t.IsFaulted);
        }
        // The refused write was the only one to the save instance, so after a reopen its root must
        // not exist at all.
        using (var kit = new CloudKit(Options))
            Assert.False(kit.Backend.Database("save").Get().Exists);
    }

    /// <summary>
    /// Applies several paths in one write and compares the live tree with the reloaded one. In the
    /// first case b becomes 5, s/e goes and s/h is added, which leaves u as a 1, b 5 and s with d
    /// "3" and h "7".
    /// </summary>
    [Theory]
    // the profile's shape: most fields as stored, one changed, one new, one removed
    [InlineData("""{"users":{"u":{"a":1,"b":2,"s":{"d":"3","e":"4"}},"v":{"a":9}}}""", "users/u/a=1;users/u/b=5;users/u/s/d=\"3\";users/u/s/e=null;users/u/s/h=\"7\"")]
    [InlineData("""{"users":{"u":{"a":1,"b":2}}}""", "users/u/a=1;users/u/b=2")]
    [InlineData("""{"users":{"u":{"a":1,"s":{"d":"3"}}}}""", "users/u/s/d=\"3\";users/u/s/x=null;users/u/a=2")]
    // removals of absent keys below a leaf: the leaf goes
    [InlineData("""{"users":{"u":5,"w":1}}""", "users/u/a=null;users/u/b=null")]
    [InlineData("""{"users":{"u":{"s":7,"t":1}}}""", "users/u/s/d=null;users/u/t=1")]
    // writes through a leaf, above a leaf, into nothing
    [InlineData("""{"users":{"u":{"s":7,"t":1}}}""", "users/u/s/d=1;users/u/t=1")]
    [InlineData("""{"users":7}""", "users/u/a=1;users/u/s/d=2")]
    [InlineData("""{"other":1}""", "users/u/a=null;users/u/b=null")]
    // paths sharing no parent
    [InlineData("""{"a":1,"b":{"c":1},"d":true}""", "a=1;b/c=2;d=null;e/f=\"g\"")]
    public void A_multi_path_update_leaves_the_file_holding_the_live_tree(string rootJson, string update)
    {
        string? live;
        using (var cloud = new CloudBackend(Options))
        {
            cloud.Auth.CreateUser("writer", anonymous: true);
            var db = cloud.Database();
            db.SetRawJson("", rootJson);
            // Each part is split at its first "=" into a path and JSON, and the JSON null becomes
            // a removal.
            var writes = update.Split(';').Select(w => new KeyValuePair<string[], Kolvy.Services.Cloud.Database.DataNode?>(
                Kolvy.Services.Cloud.Database.DataPath.Split(w[..w.IndexOf('=')]), Kolvy.Services.Cloud.Database.NodeConverter.FromJson(w[(w.IndexOf('=') + 1)..]))).ToList();
            db.Write(writes, null, null, Kolvy.Services.Cloud.Database.WriteKind.Update, trusted: true);
            // Taken before the backend closes, so it is the tree in memory and not one read back
            // from the file.
            live = db.Get().RawJson;
        }
        using var reopened = new CloudBackend(Options);
        Assert.Equal(live, reopened.Database().Get().RawJson);
    }

    /// <summary>
    /// Steps are "path=json". An empty path means the root and empty JSON means remove, so a lone
    /// "=" clears the whole tree.
    /// </summary>
    public static TheoryData<string[]> WriteSequences() => new()
    {
        // set, overwrite parts, replace an object by a leaf and back, remove
        new[] { "a={\"x\":1,\"y\":{\"z\":\"t\"}}", "a/y/z=2", "a/y=\"leaf\"", "a/y/q=true", "a/x=", "b=1.5" },
        // a leaf at the root, then objects under it
        new[] { "=\"root\"", "c/d=3", "=", "e={\"f\":[1,2]}" },
        // the same value written again, a type change of an equal number
        new[] { "g={\"h\":1}", "g={\"h\":1}", "g/h=1.0", "g/h=1", "g/i={}" },
    };

    [Theory]
    [MemberData(nameof(WriteSequences))]
    public void After_each_write_the_file_holds_exactly_the_live_tree(string[] steps)
    {
        // Each step opens the backend anew on the folder the earlier steps left, so every write
        // starts from a tree loaded from the file, and a row wrongly kept or lost shows up at the
        // step that caused it.
        foreach (var (step, i) in steps.Select((s, i) => (s, i)))
        {
            var eq = step.IndexOf('=');
            var (path, json) = (step[..eq], step[(eq + 1)..]);
            string? live;
            using (var cloud = new CloudBackend(Options))
            {
                // A folder holding data has a user, or the cloud refuses to open it again.
                if (i == 0) cloud.Auth.CreateUser("writer", anonymous: true);
                var db = cloud.Database();
                if (json.Length == 0) db.Remove(path);
                else db.SetRawJson(path, json);
                live = db.Get().RawJson;
            }
            using (var reopened = new CloudBackend(Options))
                Assert.True(live == reopened.Database().Get().RawJson, $"after step {i} ({step}): {live} vs {reopened.Database().Get().RawJson}");
        }
    }
}
