/*
 * Runs three groups of checks: which database instances can be opened or made, how large one write
 * may be, and whether an update names both a path and its ancestor. The instance tests that look
 * at files use a temporary folder, which each test gets for itself and Dispose removes. The size
 * tests work in memory: helpers build values around or far past the caps, a device sends them, and
 * its world is stepped until the task ends. Where the rules must not interfere, the write goes to
 * the instance named by CloudKit.Open.
 */
using System.Collections;
using System.Text;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>
/// The cloud's own limits against a client: only the game's instances exist, and one write's size is capped before
/// its rules, whatever form the write takes.
/// </summary>
public sealed class CloudLimitsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kolvy-cloud-limits-").FullName;

    public void Dispose()
    {
        // An IOException while deleting is swallowed so that clean-up cannot fail a test; any
        // other exception still gets through.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    // ------------------------------------------------------------------ instances

    /// <summary>Instance names a client asks for, none of them the game's.</summary>
    public static TheoryData<string> StrangeNames => new() { "junk", "Default", "SAVE", "default-", "open" };

    [Theory]
    [MemberData(nameof(StrangeNames))]
    public void A_client_asking_for_an_instance_the_game_does_not_use_is_refused_and_nothing_is_made(string name)
    {
        string victim;
        using (var kit = new CloudKit(new CloudOptions { DataFolder = _folder }))
        {
            var me = kit.Device("me");
            victim = kit.Device("victim").Auth.UserId!;
            kit.Backend.Database().Set($"users/{victim}/pseudo", "Vic");
            // Listed after both sign-ins and the write, so a later difference can only come from
            // the refused requests.
            var files = Directory.GetFiles(_folder).Order().ToList();

            // The refusal is thrown by the Database call itself, with no task to wait for and no
            // step needed.
            var refused = Assert.Throws<CloudException>(() => me.Database(name));
            Assert.Equal(CloudErrorCode.UnknownDatabase, refused.Code);
            Assert.Contains($"no database instance '{name}'", refused.Message);
            Assert.Contains("'default', 'save'", refused.Message);
            // asked 200 times under as many names: still the game's two instances and their files
            for (var i = 0; i < 200; i++) Assert.Throws<CloudException>(() => me.Database(name + i));
            // The backend's own lookup refuses the name as well, so the check does not rest on the
            // device alone.
            Assert.Equal(CloudErrorCode.UnknownDatabase, Assert.Throws<CloudException>(() => kit.Backend.Database(name)).Code);
            Assert.Equal(files, Directory.GetFiles(_folder).Order().ToList());
            Assert.Equal("Vic", kit.Backend.Database().Get($"users/{victim}/pseudo").Value);
        }
        // Checked again once the kit is disposed: the users' file and one file for each of the
        // game's two instances.
        Assert.Equal(["cloud-meta.sqlite", "db-default.sqlite", "db-save.sqlite"],
            Directory.GetFiles(_folder, "*.sqlite").Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_server_makes_its_own_instance_explicitly_and_never_one_that_clashes_with_another()
    {
        using var kit = new CloudKit();
        var tool = kit.Backend.CreateDatabase("tool-notes");
        // Making the same name again returns the existing instance, so a tool may call this
        // without checking first.
        Assert.Same(tool, kit.Backend.CreateDatabase("tool-notes"));
        var d = kit.Device("d");
        // Once the server has made the instance, a client can open it by name. The int 1 it writes
        // is read back as the long 1L.
        CloudKit.Run(d, d.Database("tool-notes").Reference(d.Auth.UserId + "/x").SetValueAsync(1));
        Assert.Equal(1L, tool.Get(d.Auth.UserId + "/x").Value);

        // The game's own name is refused outright, unlike a repeated tool name. "Default" and
        // "TOOL-notes" clash by differing only in case, and "a/b" is refused for its form.
        Assert.Throws<ArgumentException>(() => kit.Backend.CreateDatabase("default"));
        Assert.Throws<ArgumentException>(() => kit.Backend.CreateDatabase("Default"));
        Assert.Throws<ArgumentException>(() => kit.Backend.CreateDatabase("TOOL-notes"));
        Assert.Throws<ArgumentException>(() => kit.Backend.CreateDatabase("a/b"));
        Assert.Throws<CloudException>(() => d.Database("Default"));
    }

    [Fact]
    public void Stray_instance_files_of_a_folder_are_left_unread_and_untouched_with_one_line()
    {
        string uid;
        using (var kit = new CloudKit(new CloudOptions { DataFolder = _folder }))
        {
            var d = kit.Device("phone");
            uid = d.Auth.UserId!;
            CloudKit.Named(d, "ann");
        }
        // 201 files an older cloud made for clients' names, one of them damaged
        var source = Path.Combine(_folder, CloudFolderCheck.InstanceFileName("default"));
        // Each copy is a working database holding ann's profile, which the last assertion reads
        // back from "junk7".
        for (var i = 0; i < 200; i++) File.Copy(source, Path.Combine(_folder, CloudFolderCheck.InstanceFileName("junk" + i)));
        File.WriteAllText(Path.Combine(_folder, CloudFolderCheck.InstanceFileName("Default")), "not a database");
        // Contains is case-sensitive, so "Default" picks the damaged file and leaves out
        // "db-default.sqlite", which the running cloud may change.
        var before = CloudFolderCheckTests.Bytes(_folder).Where(f => f.Key.Contains("junk") || f.Key.Contains("Default")).ToList();

        var contents = CloudFolderCheck.Verify(new CloudOptions { DataFolder = _folder });
        Assert.Equal(["default", "save"], contents.Trees.Keys.Order());
        // The 200 copies plus the damaged file; being unreadable does not make that one an error
        // here.
        Assert.Equal(201, contents.Ignored.Count);
        Assert.DoesNotContain(CloudFolderCheck.CloudFiles(_folder), f => f.Contains("junk") || f.Contains("Default"));

        var told = new List<string>();
        using var cloud = new CloudBackend(new CloudOptions { DataFolder = _folder, Warn = told.Add });
        // Single demands one warning for all the files together, not one each.
        var line = Assert.Single(told);
        Assert.Contains("201 database file(s)", line);
        // Names come in ordinal order, capital D before j. Three are named, and 201 - 3 = 198 are
        // only counted.
        Assert.Contains("db-Default.sqlite, db-junk0.sqlite, db-junk1.sqlite and 198 more", line);
        Assert.Equal("ann", cloud.Database().Get($"users/{uid}/pseudo").Value);
        Assert.Throws<CloudException>(() => cloud.Database("junk0"));
        // Must come before CreateDatabase below, which opens one of these files.
        Assert.Equal(before, CloudFolderCheckTests.Bytes(_folder).Where(f => f.Key.Contains("junk") || f.Key.Contains("Default")).ToList());
        // a tool that wants one of them back opens it itself
        Assert.Equal("ann", cloud.CreateDatabase("junk7").Get($"users/{uid}/pseudo").Value);
    }

    // ------------------------------------------------------------------ size

    /// <summary>A list of values, yielded one by one and counted, as a client's lazy sequence.</summary>
    private sealed class Counted(int count) : IEnumerable
    {
        /// <summary>
        /// Counts the values handed out so far, which shows how far a reader got before it gave up.
        /// </summary>
        public int Pulled { get; private set; }

        public IEnumerator GetEnumerator()
        {
            // An iterator body runs only as values are asked for, so building the object costs
            // nothing and a reader that stops early leaves the rest uncounted.
            for (var i = 0; i < count; i++)
            {
                Pulled++;
                yield return 1;
            }
        }
    }

    /// <summary>
    /// Has to stay above WriteSize.MaxLeaves, or the forms built from it would no longer be
    /// oversized.
    /// </summary>
    private const int Huge = 4_000_000;

    /// <summary>
    /// JsonList(3) gives "[1,1,1]": one value for each element.
    /// </summary>
    private static string JsonList(int count) => "[" + string.Join(",", Enumerable.Repeat("1", count)) + "]";

    /// <summary>
    /// Flat(3) gives k0 = 0, k1 = 1, k2 = 2: distinct keys, so the count of values is exactly the
    /// one asked for.
    /// </summary>
    private static Dictionary<string, object?> Flat(int count)
    {
        var d = new Dictionary<string, object?>(count);
        for (var i = 0; i < count; i++) d["k" + i] = i;
        return d;
    }

    /// <summary>Each form a client may write 4,000,000 values in (or a text past the bytes' cap).</summary>
    public static TheoryData<string> OversizedWrites => new()
    {
        "set of a dictionary", "set of a lazy list", "raw JSON text", "raw JSON text broken at its end", "raw UTF-8 JSON", "update of many paths",
        "update of few large values", "transaction", "a snapshot written back", "a half-size snapshot written back twice",
        "a text past the bytes",
    };

    [Theory]
    [MemberData(nameof(OversizedWrites))]
    public void An_oversized_write_is_refused_as_too_large_before_its_rules_and_changes_nothing(string form)
    {
        using var kit = new CloudKit(null, CloudKit.Open);
        var d = kit.Device("d");
        var uid = d.Auth.UserId!;
        var mine = d.SaveDatabase.Reference(uid + "/gameData");
        // Stored through the backend, which accepts one value more than a client's write may
        // carry. "half" fits the cap alone but not twice: with a cap of 100 it has 51 values, and
        // two make 102.
        kit.Backend.Database(CloudKit.Open).SetRawJson("big", JsonList(WriteSize.MaxLeaves + 1));
        kit.Backend.Database(CloudKit.Open).SetRawJson("half", JsonList(WriteSize.MaxLeaves / 2 + 1));
        var before = kit.Backend.Database("save").Get().RawJson;
        var lazy = new Counted(Huge);
        // Only the chosen form is built. The refusal has to arrive through the task, since an
        // exception thrown by the call itself would fail the test here.
        Task write = form switch
        {
            "set of a dictionary" => mine.SetValueAsync(Flat(Huge)),
            "set of a lazy list" => mine.SetValueAsync(lazy),
            "raw JSON text" => mine.SetRawJsonValueAsync(JsonList(Huge)),
            // read no further than its cap: the break at its end is never met
            "raw JSON text broken at its end" => mine.SetRawJsonValueAsync(JsonList(Huge)[..^1] + ",x"),
            "raw UTF-8 JSON" => mine.SetRawJsonValueAsync(Encoding.UTF8.GetBytes(JsonList(Huge))),
            "update of many paths" => mine.UpdateChildrenAsync(Flat(Huge)),
            "update of few large values" => mine.UpdateChildrenAsync(new Dictionary<string, object?>
            {
                ["a"] = Flat(WriteSize.MaxLeaves / 2), ["b"] = Flat(WriteSize.MaxLeaves / 2), ["c"] = 1,
            }),
            "transaction" => mine.RunTransaction(m =>
            {
                // Each child fits the cap alone; only their sum passes it. With a cap of 100 that
                // is 50 + 51 = 101, so the transaction's whole result has to be measured.
                m.Child("a").Value = Flat(WriteSize.MaxLeaves / 2);
                m.Child("b").Value = Flat(WriteSize.MaxLeaves / 2 + 1);
                return TransactionResult.Success(m);
            }),
            "a snapshot written back" => mine.SetValueAsync(CloudKit.Run(d, d.Database(CloudKit.Open).Reference("big").GetValueAsync())),
            "a half-size snapshot written back twice" => mine.SetValueAsync(TwiceOver(d)),
            "a text past the bytes" => mine.SetValueAsync(new string('x', WriteSize.MaxBytes)),
            _ => throw new ArgumentException(form),
        };
        CloudKit.Wait(d, write);
        // IsType wants this exact type, so a refusal by the rules, a PermissionDeniedException,
        // would fail here. That is how the test knows the size was checked first.
        var fault = Assert.IsType<CloudException>(write.Exception?.InnerException);
        Assert.Equal(CloudErrorCode.InvalidData, fault.Code);
        Assert.StartsWith("the write is too large (over ", fault.Message);
        Assert.EndsWith("nothing was written", fault.Message);
        Assert.Equal(before, kit.Backend.Database("save").Get().RawJson);
        // a lazy value is read no further than its cap
        Assert.InRange(lazy.Pulled, 0, WriteSize.MaxLeaves + 1);
    }

    /// <summary>A stored node of half the values a write holds, once written, and then twice in one write.</summary>
    private static Dictionary<string, object?> TwiceOver(CloudDevice d)
    {
        var half = CloudKit.Run(d, d.Database(CloudKit.Open).Reference("half").GetValueAsync());
        // Run throws if this write fails, which proves that the half alone is within the cap. It
        // goes to the open instance, so the "save" content compared by the caller stays as it was.
        CloudKit.Run(d, d.Database(CloudKit.Open).Reference(d.Auth.UserId + "/once").SetValueAsync(half));
        // Both keys hold the same snapshot object, so the size must count it at each place it
        // appears, not once per object.
        return new Dictionary<string, object?> { ["a"] = half, ["b"] = half };
    }

    /// <summary>Writes at the caps and one past them, into an instance without rules (only the size refuses).</summary>
    public static TheoryData<string, int, bool> AtTheCap => new()
    {
        { "dictionary", WriteSize.MaxLeaves, true },
        { "dictionary", WriteSize.MaxLeaves + 1, false },
        { "JSON", WriteSize.MaxLeaves, true },
        { "JSON", WriteSize.MaxLeaves + 1, false },
        { "JSON with nulls", WriteSize.MaxLeaves + 1, false },
        { "update", WriteSize.MaxLeaves - 1, true },
        { "update", WriteSize.MaxLeaves + 1, false },
    };

    [Theory]
    [MemberData(nameof(AtTheCap))]
    public void A_write_of_the_caps_values_is_stored_and_one_value_more_is_refused(string form, int values, bool stored)
    {
        using var kit = new CloudKit(null, CloudKit.Open);
        var d = kit.Device("d");
        var at = d.Database(CloudKit.Open).Reference(d.Auth.UserId + "/v");
        // The update carries one value more than its row says, for "y": with a cap of 100, the row
        // of 99 makes 100 and is stored. The row with nulls is refused although only its leading 1
        // would remain once stored.
        Task write = form switch
        {
            "dictionary" => at.SetValueAsync(Flat(values)),
            "JSON" => at.SetRawJsonValueAsync(JsonList(values)),
            // the nulls hold no value once stored, but each is one the write carries
            "JSON with nulls" => at.SetRawJsonValueAsync("[1," + string.Join(",", Enumerable.Repeat("null", values - 1)) + "]"),
            // the update's own path is a value too
            "update" => at.UpdateChildrenAsync(new Dictionary<string, object?> { ["x"] = Flat(values), ["y"] = null }),
            _ => throw new ArgumentException(form),
        };
        CloudKit.Wait(d, write, 400);
        Assert.Equal(stored, write.IsCompletedSuccessfully);
        // A refused write must leave nothing at the path, not a part of its values.
        Assert.Equal(stored, kit.Backend.Database(CloudKit.Open).Get(d.Auth.UserId + "/v").Exists);
    }

    [Fact]
    public void The_densest_saved_game_the_rules_take_passes_the_size_cap_and_is_stored()
    {
        // one-character keys and one-digit numbers, the most values a save's bytes can hold, up to its bound
        const string Keys = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var objects = new List<string>();
        // Starts at 1 for the opening brace. Each text counts its trailing comma, and the last
        // comma gives way to the closing brace, so the sum is the exact length of the finished
        // JSON.
        var length = 1;
        for (var o = 0; ; o++)
        {
            // Each object holds 62 values, and o % 10 keeps every number to one digit. "o0" takes
            // 379 characters: 62 pairs of 5, 61 commas, 6 to open and 2 to close.
            var text = $"\"o{o}\":{{" + string.Join(",", Keys.Select(k => $"\"{k}\":{o % 10}")) + "},";
            if (length + text.Length > SecurityLimits.SavedGameMaxBytes) break;
            objects.Add(text);
            length += text.Length;
        }
        var json = "{" + string.Concat(objects)[..^1] + "}";
        var (values, bytes) = WriteSize.Of(NodeConverter.FromJson(json));
        // The measured bytes equal the compact JSON's UTF-8 length, so the cap and the saved
        // game's bound count in the same unit.
        Assert.Equal(Encoding.UTF8.GetByteCount(json), bytes);
        // The upper end shows that the value cap does not refuse a save the rules accept; the
        // lower end keeps the cap from being far looser than such a save needs. With a cap of 100
        // the range is 90 to 100.
        Assert.InRange(values, WriteSize.MaxLeaves * 9L / 10, WriteSize.MaxLeaves);

        using var kit = new CloudKit();
        var d = kit.Device("d");
        // Goes to "save", where the rules apply, so the game has to pass both them and the size
        // cap.
        CloudKit.Run(d, d.SaveDatabase.Reference(d.Auth.UserId + "/gameData").SetRawJsonValueAsync(json), 400);
        Assert.Equal(json.Length, kit.Backend.Database("save").Get(d.Auth.UserId + "/gameData").RawJson!.Length);
    }

    [Fact]
    public void An_oversized_node_is_refused_without_waiting_for_the_lock_another_caller_holds()
    {
        using var kit = new CloudKit(null, CloudKit.Open);
        var d = kit.Device("d");
        var instance = kit.Backend.Database(CloudKit.Open);
        // Built before the lock is taken, so only the write itself is timed below.
        var node = NodeConverter.FromJson(JsonList(WriteSize.MaxLeaves + 1));
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Holds the backend's lock on a thread of its own until told to let go, while the test
        // thread goes on.
        var holder = new Thread(() =>
        {
            lock (kit.Backend.Gate)
            {
                held.Set();
                release.Wait();
            }
        });
        holder.Start();
        // Without this wait the write could run before the lock is taken, and the test would pass
        // without proving anything.
        held.Wait();
        try
        {
            // Calls the instance directly, as no world is stepped here, and on another thread, so
            // a write stuck on the lock cannot hang the test.
            var write = Task.Run(() => instance.Write([new([d.Auth.UserId!, "v"], node)], d.Auth.UserId, d.Auth.PhoneId, WriteKind.Set));
            // Waiting on the handle returns false on a timeout and does not throw the task's
            // fault, as Task.Wait would; the fault is examined on the next line.
            Assert.True(((IAsyncResult)write).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)), "the refusal waited for the lock");
            Assert.StartsWith("the write is too large", Assert.IsType<CloudException>(write.Exception?.InnerException).Message);
        }
        finally
        {
            // In a finally block because a failed assertion would otherwise leave the holder, a
            // foreground thread, waiting for ever. Join makes sure it is done before the events
            // are disposed.
            release.Set();
            holder.Join();
        }
        Assert.False(instance.Get(d.Auth.UserId!).Exists);
    }

    // ------------------------------------------------------------------ an update's paths

    public static TheoryData<string[], bool> UpdatePaths => new()
    {
        { Enumerable.Range(0, 40).Select(i => "k" + i).ToArray(), true },
        { Enumerable.Range(0, 40).Select(i => "k" + i).Append("k7/deep").ToArray(), false },
        { Enumerable.Range(0, 40).Select(i => "k" + i).Prepend("k39/a/b").ToArray(), false },
        { Enumerable.Range(0, 40).Select(i => "k" + i + "/x").Append("k3").ToArray(), false },
        { Enumerable.Range(0, 40).Select(i => "k" + i + "/x").Append("k3/y").Append("k3x").ToArray(), true },
        { ["a", "a/b"], false },
        { ["a/b", "ab"], true },
    };

    [Theory]
    [MemberData(nameof(UpdatePaths))]
    public void An_update_holding_a_path_and_its_ancestor_is_refused_however_many_paths_it_has(string[] paths, bool stored)
    {
        // Only the paths matter, so all get the same leaf; nothing is written to a database here.
        var writes = paths.Select(p => new KeyValuePair<string[], DataNode?>(DataPath.Split(p), new LeafNode(1L))).ToList();
        // Ancestry goes by whole segments, not by text: "a" is an ancestor of "a/b", but "ab" is
        // unrelated to "a/b", and "k3x" to "k3/y".
        Assert.Equal(!stored, DatabaseInstance.HoldsAncestor(writes));
        // The answer must not depend on order, so a deep path is found whether it comes before or
        // after its ancestor.
        Assert.Equal(!stored, DatabaseInstance.HoldsAncestor(writes.AsEnumerable().Reverse().ToList()));
    }
}
