/*
 * Checks how a file-backed cloud opens, verifies and first creates its data folder. Most tests
 * build a folder through a `CloudKit` or `CloudBackend`, close it so its files can be altered or
 * compared, then open it again or ask `CloudFolderCheck.Verify` what it holds. Where a folder must
 * stay untouched, `Bytes` is taken before and after and the two results compared. The last tests
 * use backends given only a seed and no folder, to compare the uids and push tokens they hand out.
 */
using System.Security.Cryptography;
using Kolvy.Services.Cloud;

namespace Kolvy.Services.Tests.Cloud;

/// <summary>The file-backed cloud refuses a missing, damaged or inconsistent file and leaves the folder as it was.</summary>
public sealed class CloudFolderCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kolvy-cloud-check-").FullName;

    public void Dispose()
    {
        // An `IOException`, such as a file still held open, must not turn a passed test into a
        // failed one; other exceptions still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private CloudOptions Options(bool readOnly = false) => new() { DataFolder = _folder, ReadOnly = readOnly };

    /// <summary>A folder as a played game leaves it: one user with a saved game and a public profile.</summary>
    private string StorePlayedGame()
    {
        // The kit is disposed on return, so callers find the files closed. The game is stored in
        // the save database and the name and profile in the default one, so each database file has
        // data to contradict a missing or replaced neighbour.
        using var kit = new CloudKit(Options());
        var d = kit.Device("phone");
        var uid = d.Auth.UserId!;
        CloudKit.Run(d, d.SaveDatabase.Reference(uid + "/gameData").SetRawJsonValueAsync("""{"level_process":3,"user_pseudo":"ann"}"""));
        CloudKit.Named(d, "ann");
        CloudKit.Run(d, d.Database().Reference("users/" + uid).SetRawJsonValueAsync("""{"pseudo":"ann","level":1}"""));
        return uid;
    }

    /// <summary>
    /// Maps each relative path to the SHA-256 of its content, so an added, removed or renamed file
    /// breaks equality as surely as a changed byte does.
    /// </summary>
    internal static Dictionary<string, string> Bytes(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    /// <summary>
    /// Keeps the first half, rounded down: 8192 bytes become 4096. The SQLite header at the start
    /// survives, so the file still looks like a database at first glance.
    /// </summary>
    private static void Truncate(string file) => File.WriteAllBytes(file, File.ReadAllBytes(file)[..(int)(new FileInfo(file).Length / 2)]);

    public static TheoryData<string, string, string> Faults => new()
    {
        // damage, the file named, what the line says
        { "delete meta", "cloud-meta.sqlite", "is missing while" },
        { "delete save", "db-save.sqlite", "is missing while" },
        { "delete default", "db-default.sqlite", "is missing while" },
        { "truncate meta", "cloud-meta.sqlite", "is damaged" },
        { "truncate save", "db-save.sqlite", "is damaged" },
        { "garbage default", "db-default.sqlite", "is damaged" },
        { "empty save", "db-save.sqlite", "is damaged" },
        { "fresh meta", "cloud-meta.sqlite", "holds no user while" },
    };

    /// <summary>
    /// Expects the folder of `StorePlayedGame`, closed. An unknown fault name throws, so a mistyped
    /// row in `Faults` cannot pass as an undamaged folder.
    /// </summary>
    private void Damage(string fault)
    {
        string F(string name) => Path.Combine(_folder, name);
        switch (fault)
        {
            case "delete meta": File.Delete(F("cloud-meta.sqlite")); break;
            case "delete save": File.Delete(F("db-save.sqlite")); break;
            case "delete default": File.Delete(F("db-default.sqlite")); break;
            case "truncate meta": Truncate(F("cloud-meta.sqlite")); break;
            case "truncate save": Truncate(F("db-save.sqlite")); break;
            case "garbage default": File.WriteAllText(F("db-default.sqlite"), "{\"this is\": \"not a database\"}"); break;
            // SQLite itself opens a zero-byte file as a new, empty database, so this refusal has
            // to come from the cloud's own check.
            case "empty save": File.WriteAllBytes(F("db-save.sqlite"), []); break;
            case "fresh meta":
            {
                // The replacement is a sound database from a cloud that never had a user. Nothing
                // in the file itself is broken; only the game data beside it shows that users are
                // missing.
                var other = Directory.CreateTempSubdirectory("kolvy-cloud-fresh-").FullName;
                try
                {
                    new CloudBackend(new CloudOptions { DataFolder = other }).Dispose();
                    File.Copy(Path.Combine(other, "cloud-meta.sqlite"), F("cloud-meta.sqlite"), overwrite: true);
                }
                finally { Directory.Delete(other, recursive: true); }
                break;
            }
            default: throw new ArgumentException(fault);
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_missing_damaged_or_inconsistent_file_is_refused_by_name_and_nothing_in_the_folder_changes(string fault, string file, string says)
    {
        StorePlayedGame();
        Damage(fault);
        // Taken after the damage, because the damaged state is what a refused opening must
        // preserve.
        var before = Bytes(_folder);

        // Both modes run on the same folder, the writable one first, so the read-only pass also
        // meets what the refused writable opening left behind.
        foreach (var readOnly in new[] { false, true })
        {
            // `Dispose` is reached only if the constructor wrongly succeeds; it then releases the
            // files so the folder can be deleted.
            var ex = Assert.Throws<CloudStoreException>(() => new CloudBackend(Options(readOnly)).Dispose());
            Assert.Equal(Path.Combine(_folder, file), ex.FilePath);
            // The trailing space makes the path end exactly there, so a longer name such as one
            // with `-wal` appended would not match.
            Assert.StartsWith(Path.Combine(_folder, file) + " ", ex.Message);
            Assert.Contains(says, ex.Message);
            Assert.DoesNotContain('\n', ex.Message);
            Assert.Equal(before, Bytes(_folder));
        }
    }

    [Fact]
    public void A_played_folder_opens_read_only_without_a_byte_changed_and_writes_are_refused()
    {
        var uid = StorePlayedGame();
        var before = Bytes(_folder);
        using (var cloud = new CloudBackend(Options(readOnly: true)))
        {
            Assert.Equal("""{"level_process":3,"user_pseudo":"ann"}""", cloud.Database("save").Get(uid + "/gameData").RawJson);
            Assert.True(cloud.Auth.UserExists(uid));
            Assert.Throws<InvalidOperationException>(() => cloud.Database("save").Set(uid + "/gameData/level_process", 1));
            Assert.Equal(3L, cloud.Database("save").Get(uid + "/gameData/level_process").Value);
        }
        // Compared after the backend has closed, so a write made while closing would be caught
        // too.
        Assert.Equal(before, Bytes(_folder));
    }

    [Fact]
    public void A_folder_left_by_a_killed_run_keeps_its_acknowledged_writes_and_is_checked_on_a_copy()
    {
        var killed = Directory.CreateTempSubdirectory("kolvy-cloud-killed-").FullName;
        try
        {
            // the backend is left open, as a killed process leaves it: its write-ahead logs are beside the files
            var kit = new CloudKit(Options());
            var d = kit.Device("phone");
            var uid = d.Auth.UserId!;
            CloudKit.Run(d, d.SaveDatabase.Reference(uid + "/gameData").SetRawJsonValueAsync("""{"level_process":4}"""));
            // Copied while the kit is still open, because closing the last connection normally
            // folds the log into the database and removes it. The `-shm` file is only an index
            // that SQLite rebuilds from the log, so it is left out.
            foreach (var f in Directory.EnumerateFiles(_folder).Where(f => !f.EndsWith("-shm", StringComparison.Ordinal)))
                File.Copy(f, Path.Combine(killed, Path.GetFileName(f)));
            kit.Dispose();
            // Without a log that has content, the rest of the test would say nothing about writes
            // still waiting in it.
            Assert.Contains(Directory.EnumerateFiles(killed), f => f.EndsWith("-wal", StringComparison.Ordinal) && new FileInfo(f).Length > 0);

            var before = Bytes(killed);
            CloudFolderCheck.Verify(new CloudOptions { DataFolder = killed });
            Assert.Equal(before, Bytes(killed));
            // A writable opening may fold in the log and change the folder, so it comes only after
            // the byte comparison.
            using var cloud = new CloudBackend(new CloudOptions { DataFolder = killed });
            Assert.Equal(4L, cloud.Database("save").Get(uid + "/gameData/level_process").Value);
            Assert.True(cloud.Auth.UserExists(uid));
        }
        finally { Directory.Delete(killed, recursive: true); }
    }

    [Fact]
    public void A_fresh_folder_gets_both_database_files_at_once()
    {
        using (new CloudBackend(Options())) { }
        Assert.True(File.Exists(Path.Combine(_folder, "db-default.sqlite")));
        Assert.True(File.Exists(Path.Combine(_folder, "db-save.sqlite")));
        Assert.Empty(CloudFolderCheck.Verify(Options()).UserIds);
    }

    [Fact]
    public void A_fresh_cloud_is_made_aside_and_comes_into_the_folder_whole_in_one_move()
    {
        var target = Path.Combine(_folder, "cloud");
        var seen = new List<(string Step, bool TargetHasFiles, bool Whole)>();
        // `Step` is called during construction, so each entry records what a kill at that moment
        // would leave in the target. `Verify` runs only once the target exists.
        var options = new CloudOptions
        {
            DataFolder = target,
            Step = step => seen.Add((step, Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any(),
                Directory.Exists(target) && CloudFolderCheck.Verify(new CloudOptions { DataFolder = target }).Whole)),
        };
        using (new CloudBackend(options)) { }
        Assert.Equal(["cloud: users table made aside", "cloud: default database made aside", "cloud: save database made aside", "cloud: made aside", "cloud: moved in"],
            seen.Select(s => s.Step));
        // a kill at any step before the move leaves no cloud at all; after it, a whole one
        Assert.All(seen.SkipLast(1), s => Assert.False(s.TargetHasFiles, s.Step));
        Assert.True(seen[^1].Whole);
        Assert.False(Directory.Exists(target + ".new"));
        // The exact list also shows that no journal or log is left beside the three databases
        // after closing.
        Assert.Equal(["cloud-meta.sqlite", "db-default.sqlite", "db-save.sqlite"], Directory.EnumerateFiles(target).Select(Path.GetFileName).Order());
    }

    public static TheoryData<string> Unfinished => new()
    {
        "empty default with journal",   // killed while the instance file was being made
        "empty meta",                   // killed while the users table was being made
        "meta only",                    // killed after the users table
        "aside only",                   // killed while the cloud was being made aside
    };

    [Theory]
    [MemberData(nameof(Unfinished))]
    public void What_a_killed_first_start_left_before_any_user_is_made_whole_by_the_next(string left)
    {
        var target = Path.Combine(_folder, "cloud");
        var other = Path.Combine(_folder, "whole");
        // A complete cloud that never had a user, used as the source of a genuine
        // `cloud-meta.sqlite`.
        using (new CloudBackend(new CloudOptions { DataFolder = other })) { }
        Directory.CreateDirectory(target);
        string F(string name) => Path.Combine(target, name);
        switch (left)
        {
            case "empty default with journal":
                File.Copy(Path.Combine(other, "cloud-meta.sqlite"), F("cloud-meta.sqlite"));
                LeftMidTransaction(F("db-default.sqlite"));
                // Confirms the staged state before relying on it: nothing has reached the database
                // file, while its journal already exists.
                Assert.Equal(0, new FileInfo(F("db-default.sqlite")).Length);
                Assert.True(File.Exists(F("db-default.sqlite-journal")));
                break;
            case "empty meta": File.WriteAllBytes(F("cloud-meta.sqlite"), []); break;
            case "meta only": File.Copy(Path.Combine(other, "cloud-meta.sqlite"), F("cloud-meta.sqlite")); break;
            case "aside only":
                // The target made above is removed, so the half-made `.new` folder is the only
                // trace of the first start.
                Directory.Delete(target);
                Directory.CreateDirectory(target + ".new");
                File.Copy(Path.Combine(other, "cloud-meta.sqlite"), Path.Combine(target + ".new", "cloud-meta.sqlite"));
                break;
        }
        var options = new CloudOptions { DataFolder = target };
        // Not started means no user's data is at stake, so these leftovers may be completed,
        // whereas similar gaps in a played folder are refused.
        Assert.False(CloudFolderCheck.Verify(options).Started);

        string uid;
        // The kit closes at the end of this statement, before the folder is verified.
        using (var kit = new CloudKit(options)) uid = kit.Device("phone").Auth.UserId!;
        var stored = CloudFolderCheck.Verify(options);
        Assert.True(stored.Whole);
        Assert.Equal([uid], stored.UserIds);
        Assert.DoesNotContain(Directory.EnumerateFiles(target), f => f.EndsWith("-journal", StringComparison.Ordinal));
        Assert.False(Directory.Exists(target + ".new"));
    }

    /// <summary>The file and its journal as a process killed while making the file's table leaves them.</summary>
    private static void LeftMidTransaction(string file)
    {
        var dir = Directory.CreateTempSubdirectory("kolvy-cloud-killed-").FullName;
        try
        {
            var made = Path.Combine(dir, "db.sqlite");
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={made};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            // The transaction is never committed, so the new table stays in memory and the file
            // stays empty. Both files must be copied while the connection is open, since closing
            // it rolls back and removes the journal.
            cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN; CREATE TABLE leaves (path TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;";
            cmd.ExecuteNonQuery();
            File.Copy(made, file);
            File.Copy(made + "-journal", file + "-journal");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Only_an_unused_anonymous_user_is_taken_back()
    {
        using (var cloud = new CloudBackend(Options()))
        {
            // Apart from the first, each user gets exactly one reason to be kept: a saved game, a
            // profile, a claimed name, a linked identity or not being anonymous.
            var unused = cloud.Auth.CreateUser();
            var playing = cloud.Auth.CreateUser();
            cloud.Database("save").Set(playing + "/gameData/level_process", 3);
            var profiled = cloud.Auth.CreateUser();
            cloud.Database().Set("users/" + profiled + "/pseudo", "ann");
            var named = cloud.Auth.CreateUser();
            cloud.Database().Set("pseudos/bob/uid", named);
            var linked = cloud.Auth.CreateUser();
            cloud.Auth.LinkIdentity(Kolvy.Services.Cloud.Auth.ExternalProvider.GamesService, "g-1", linked);
            var social = cloud.Auth.CreateUser("social-user", anonymous: false);

            Assert.True(cloud.Auth.TakeBackUnused(unused));
            Assert.All(new[] { playing, profiled, named, linked, "social-user", "nobody" }, uid => Assert.False(cloud.Auth.TakeBackUnused(uid), uid));
            // Shows that the social account really was created, so its refusal above differs from
            // that of "nobody", who never existed.
            Assert.True(social);
        }
        // Six users were created and one taken back, which leaves five in the stored folder.
        Assert.Equal(5, CloudFolderCheck.Verify(Options()).UserIds.Count);
    }

    [Fact]
    public void A_new_user_never_gets_a_uid_that_already_holds_data()
    {
        string first;
        using (var cloud = new CloudBackend(new CloudOptions { Seed = 9 })) first = cloud.Auth.CreateUser();
        using var again = new CloudBackend(new CloudOptions { Seed = 9 });
        // Seed 9 would hand out `first` again, but here the save database already holds data under
        // it though no such user was created. The new user must get another uid, or it would
        // inherit that game.
        again.Database("save").Set(first + "/gameData/level_process", 3);
        var next = again.Auth.CreateUser();
        Assert.NotEqual(first, next);

        // The same collision, this time with the data in the default database.
        using var third = new CloudBackend(new CloudOptions { Seed = 9 });
        third.Database().Set("users/" + first + "/pseudo", "ann");
        Assert.NotEqual(first, third.Auth.CreateUser());
    }

    [Fact]
    public void Push_tokens_come_from_the_seed()
    {
        // The device id stays fixed, so only the seed can make two tokens differ.
        string Token(int seed)
        {
            using var cloud = new CloudBackend(new CloudOptions { Seed = seed });
            return cloud.Messaging.TokenOf("device-1");
        }
        Assert.Equal(Token(4), Token(4));
        Assert.NotEqual(Token(4), Token(5));
    }
}
