/*
 * Checks how much work a client can cause in the backend, read from counters the database
 * instances keep: client writes that got under the lock, and children looked at for listeners. The
 * constructor seeds two players straight into the server's trees. The tests then act through
 * devices, let frames pass with the kit so that requests and answers travel, and compare the
 * counters, the errors and the stored trees. Counters run on from the seeding, so the tests
 * compare against a reading taken earlier or set their own tallies back to zero before the step
 * they measure.
 */
using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>
/// What one client may cost the others under the backend's one lock: a write's paths are capped and what the rules
/// refuse without the stored tree is refused before the lock; a device's listeners are bounded, so one holding
/// hundreds costs an honest write no more than a few.
/// </summary>
public sealed class LockCostTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// With FollowFrames off, stepping the kit moves the phones' frames but not the server's time,
    /// which stays at Start in these tests.
    /// </summary>
    private readonly ManualDeviceClock _server = new(Start) { FollowFrames = false };
    private readonly CloudKit _kit;
    private readonly CloudDevice _ann;
    private readonly string _bob;

    /// <summary>
    /// Order matters here: the kit needs the clock, the devices need the kit, and the seeded paths
    /// hold Ann's user id, known only once her device has signed in. Bob needs no device, only an
    /// id that owns data Ann may not write.
    /// </summary>
    public LockCostTests()
    {
        _kit = new CloudKit(new CloudOptions { Clock = _server });
        _ann = _kit.Device("ann");
        _bob = _kit.Backend.Auth.CreateUser();
        // The $$ prefix makes {{Ann}} the inserted value and leaves single braces as JSON. The
        // name entry holds the same uid as the profile below, so both agree on who owns "Ann".
        Profiles.SetRawJson("pseudos/Ann", $$"""{"uid":"{{Ann}}","updatedat":1}""");
        Profiles.SetRawJson("users/" + Ann, """{"pseudo":"Ann","level":11}""");
        Profiles.SetRawJson("users/" + _bob, """{"pseudo":"Bob","level":10}""");
        Saves.SetRawJson(_bob + "/gameData", """{"Coin":5}""");
    }

    public void Dispose() => _kit.Dispose();

    private string Ann => _ann.Auth.UserId!;
    private DatabaseInstance Profiles => _kit.Backend.Database();
    private DatabaseInstance Saves => _kit.Backend.Database("save");

    /// <summary>The public profile as a save in the main scene writes it: one update of 27 paths, the game's largest.</summary>
    internal static Dictionary<string, object?> GameProfile(string name, long score) => new()
    {
        ["pseudo"] = name, ["level"] = 11L, ["score"] = score, ["lastSigninDatetime"] = ServerValue.Timestamp,
        ["user_device"] = "Android", ["character"] = 2L, ["country"] = "France",
        ["equipedCurrent/equipedArmor"] = "3", ["equipedCurrent/equipedShield"] = "0", ["equipedCurrent/equipedWeapon"] = "2",
        ["equipedCurrent/equipedTrinket"] = "1", ["equipedCurrent/equipedCape"] = "0", ["equipedCurrent/equipedHelmet"] = "0",
        ["MaxEquiped/MaxEquipedArmor"] = "5", ["MaxEquiped/MaxEquipeShield"] = "4", ["MaxEquiped/MaxEquipeWeapon"] = "6",
        ["MaxEquiped/MaxEquipeTrinket"] = "2", ["unlockedHelmets"] = "1", ["messagingFirebaseToken"] = "tok",
        ["stats/dmg"] = "12 - 30", ["stats/def"] = "15", ["stats/spd"] = "1.2", ["stats/block_change"] = "0.05",
        ["stats/leech_life"] = "0", ["stats/crit_rate"] = "0.15", ["stats/hp"] = "250.7", ["stats/crit_damage"] = "1.5",
    };

    /// <summary>Removals of <paramref name="own"/> paths of one's own saved game (each passes the rules), then one write to bob's.</summary>
    private Dictionary<string, object?> OwnPathsThenBobs(int own)
    {
        // Keys spread over groups of 100 and never repeat, so the update holds exactly own + 1
        // paths. For own = 31,999 the last removal, i = 31,998, is g319/v98.
        var update = new Dictionary<string, object?>();
        for (var i = 0; i < own; i++) update[$"{Ann}/gameData/g{i / 100}/v{i % 100}"] = null;
        update[$"{_bob}/gameData/Coin"] = 1_000_000L;
        return update;
    }

    /// <summary>
    /// The case text is also the switch key in the test, and the default arm there parses its first
    /// word as the path count, so rewording a case means changing the switch with it.
    /// </summary>
    public static TheoryData<string, string?, bool> Writes => new()
    {
        // case, the refusal (none: stored), whether the write reached the lock
        { "the game's profile, 27 paths", null, true },
        { $"{DatabaseInstance.MaxWritePaths} paths, the last another player's", "rules", true },
        { $"{DatabaseInstance.MaxWritePaths + 1} paths, the last another player's", "paths", false },
        { "32,000 paths, the last another player's", "paths", false },
        { "a path no row holds", "rules", false },
        { "two chat messages in one update", "rules", false },
        { "a profile written signed out", "rules", false },
    };

    /// <summary>
    /// Starts one write per case, lets it finish, then checks three things: whether the lock count
    /// moved, which error came back, and whether the stored trees stayed as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_the_rules_refuse_without_the_stored_tree_never_takes_the_lock(string write, string? refusal, bool underLock)
    {
        var signedOut = _kit.Device("out", signIn: false);
        // The "32,000" arm has to stand before the default one, because int.Parse takes no
        // thousands separator and would throw on it. Both arms pass one less than the count in the
        // text, as the helper adds bob's path itself: 31,999 + 1 = 32,000.
        var (by, task) = write switch
        {
            "the game's profile, 27 paths" => (_ann, _ann.Database().Reference("users/" + Ann).UpdateChildrenAsync(GameProfile("Ann", 340))),
            "a path no row holds" => (_ann, _ann.Database().Reference("nowhere/x").SetValueAsync(1)),
            "two chat messages in one update" => (_ann, _ann.Database().Reference("Chat").UpdateChildrenAsync(new Dictionary<string, object?>
            {
                [_ann.Database().Root.Push().Key! + "/text"] = "a",
                [_ann.Database().Root.Push().Key! + "/text"] = "b",
            })),
            "a profile written signed out" => (signedOut, signedOut.Database().Reference("users/" + Ann + "/score").SetValueAsync(1)),
            _ when write.StartsWith("32,000", StringComparison.Ordinal) => (_ann, _ann.SaveDatabase.Root.UpdateChildrenAsync(OwnPathsThenBobs(31_999))),
            _ => (_ann, _ann.SaveDatabase.Root.UpdateChildrenAsync(OwnPathsThenBobs(int.Parse(write.Split(' ')[0]) - 1))),
        };
        // Read after the write was issued but before any frame is stepped, so the count covers
        // what reaches the lock during Wait. The two instances are summed since some cases write
        // profiles and others saves.
        var before = Profiles.ClientWritesUnderLock + Saves.ClientWritesUnderLock;
        var trees = Profiles.Get().RawJson + Saves.Get().RawJson;
        CloudKit.Wait(by, task);

        // Checked in both directions: a refused write may still count, as the one at exactly the
        // path cap does, because it is small enough to be judged under the lock.
        Assert.Equal(underLock, Profiles.ClientWritesUnderLock + Saves.ClientWritesUnderLock > before);
        var error = task.Exception?.InnerException;
        switch (refusal)
        {
            case null:
                Assert.Null(error);
                Assert.Equal(340L, Profiles.Get($"users/{Ann}/score").Value);
                break;
            case "paths":
                Assert.Equal(CloudErrorCode.InvalidData, Assert.IsType<CloudException>(error).Code);
                Assert.Contains($"at most {DatabaseInstance.MaxWritePaths} paths", error.Message);
                // Ann has no saved game, so her removals would change nothing in any case. What
                // equal trees show is that bob's Coin is still 5 and not 1,000,000.
                Assert.Equal(trees, Profiles.Get().RawJson + Saves.Get().RawJson);
                break;
            default:
                Assert.IsType<PermissionDeniedException>(error);
                Assert.Equal(trees, Profiles.Get().RawJson + Saves.Get().RawJson);
                break;
        }
    }

    /// <summary>
    /// Attaches 300 listeners from one device, checks how many are refused, then makes sure another
    /// device's listeners and writes work as usual beside it.
    /// </summary>
    [Fact]
    public void A_device_holding_hundreds_of_listeners_has_all_but_a_few_refused_and_an_honest_write_hears_of_it_no_more()
    {
        var mal = _kit.Device("mal");
        var users = mal.Database().Reference("users");
        var refused = new List<DatabaseError>();
        var heard = 0;
        // Each listener adds to the same two tallies, so refusals and values are counted over all
        // 300 together.
        EventHandler<ValueChangedEventArgs> Listener() => (_, e) =>
        {
            if (e.DatabaseError is { } error) refused.Add(error);
            else heard++;
        };
        var handlers = Enumerable.Range(0, 300).Select(_ => Listener()).ToList();
        foreach (var h in handlers) users.ValueChanged += h;
        _kit.Step(3);
        Assert.Equal(300 - DatabaseInstance.MaxListeners, refused.Count);
        Assert.All(refused, e => Assert.Equal(CloudErrorCode.TooManyRequests, e.Code));
        // those it kept had their first value
        Assert.Equal(DatabaseInstance.MaxListeners, heard);

        // the honest phone's own listeners, as the game holds them, attach beside it
        var annErrors = 0;
        var chat = _ann.Database().Reference("Chat").LimitToLast(50);
        chat.ChildAdded += (_, e) => annErrors += e.DatabaseError is null ? 0 : 1;
        // Nothing is stored at this path, yet a value listener still hears one first value, an
        // empty one. That is why counterValues is expected to be 1 below, while the child
        // listeners on empty lists stay silent.
        var counters = _ann.SaveDatabase.Reference(Ann + "/RTData");
        var counterValues = 0;
        counters.ValueChanged += (_, e) =>
        {
            if (e.DatabaseError is null) counterValues++;
            else annErrors++;
        };
        foreach (var list in new[] { "Attacks", "Defends" })
            _ann.SaveDatabase.Reference($"{Ann}/PVPHistory/{list}").OrderByChild("datetime").LimitToLast(10).ChildAdded +=
                (_, e) => annErrors += e.DatabaseError is null ? 0 : 1;
        _kit.Step(3);
        Assert.Equal((0, 1), (annErrors, counterValues));

        // the honest write is stored and reaches only the listeners attached
        heard = 0;
        // The update changes 27 paths but raises one event per attached listener, so heard must
        // equal MaxListeners and not a multiple of it.
        CloudKit.Run(_ann, _ann.Database().Reference("users/" + Ann).UpdateChildrenAsync(GameProfile("Ann", 341)));
        _kit.Step(2);
        Assert.Equal(341L, Profiles.Get($"users/{Ann}/score").Value);
        Assert.Equal(DatabaseInstance.MaxListeners, heard);

        // the bound holds what is attached at once: one removed makes room for one more
        users.ValueChanged -= handlers[0];
        // Frames pass here so that the removal is through before the next listener asks for its
        // place.
        _kit.Step(2);
        users.ValueChanged += Listener();
        _kit.Step(3);
        // An unchanged refusal count means the new listener was let in.
        Assert.Equal(300 - DatabaseInstance.MaxListeners, refused.Count);
        heard = 0;
        CloudKit.Run(_ann, _ann.Database().Reference("users/" + Ann).UpdateChildrenAsync(GameProfile("Ann", 343)));
        _kit.Step(2);
        // MaxListeners - 1 of the old listeners and the new one hear the write. The new one's
        // first value came before heard was set back, so it is not in this count.
        Assert.Equal(DatabaseInstance.MaxListeners, heard);
    }
    [Fact]
    public void An_honest_profile_write_beside_a_device_listening_on_every_profile_looks_at_its_own_profile_only()
    {
        // Together with Ann and Bob this makes 2,002 profiles. Levels run from 1 to 50 and def
        // from 0 to 299, so the ordered queries below meet many equal values.
        for (var i = 0; i < 2_000; i++)
            Profiles.Set($"users/p{i:D5}", new Dictionary<string, object?> { ["pseudo"] = $"p{i}", ["level"] = 1L + i % 50, ["def"] = (long)(i % 300) });
        var mal = _kit.Device("mal");
        var users = mal.Database().Reference("users");
        var refused = 0;
        // Only refusals are counted, since the point of these listeners is to be attached,
        // whatever they hear.
        void Heard(DatabaseError? error) => refused += error is null ? 0 : 1;
        users.ChildAdded += (_, e) => Heard(e.DatabaseError);
        users.ValueChanged += (_, e) => Heard(e.DatabaseError);
        users.OrderByChild("def").LimitToFirst(40).ChildAdded += (_, e) => Heard(e.DatabaseError);
        users.OrderByChild("def").LimitToLast(1_000).ValueChanged += (_, e) => Heard(e.DatabaseError);
        users.OrderByChild("level").StartAt(1).ChildAdded += (_, e) => Heard(e.DatabaseError);
        users.OrderByKey().LimitToLast(5).ChildAdded += (_, e) => Heard(e.DatabaseError);
        users.OrderByValue().LimitToFirst(5).ValueChanged += (_, e) => Heard(e.DatabaseError);
        mal.Database().Reference("Chat").ChildAdded += (_, e) => Heard(e.DatabaseError);
        _kit.Step(3);
        // all eight kept
        Assert.Equal(0, refused);

        // Read once the first values have been delivered, so the work of attaching is left out of
        // the difference.
        var looked = Profiles.ListenerChildrenEvaluated;
        CloudKit.Run(_ann, _ann.Database().Reference("users/" + Ann).UpdateChildrenAsync(GameProfile("Ann", 342)));
        _kit.Step(2);
        Assert.Equal(342L, Profiles.Get($"users/{Ann}/score").Value);
        // seven listeners above the profile look at its one child; the chat's is off the written line
        Assert.Equal(7, Profiles.ListenerChildrenEvaluated - looked);
    }
}
