using Kolvy.Services.Cloud;

namespace Kolvy.Services.Tests.Cloud.Database.RowChecks;

/// <summary>
/// "users/$uid/level" and the server's kept start of a profile ("since"/&lt;uid&gt;): the owner's level, any lower
/// one, or higher by no more than the game's fastest level-ups (one each 25 s) give in the server's time since the
/// profile started, from a new game's level or the level the account it succeeds could have. The server stamps the
/// start at the profile's first stored write, from the time of the game's first stored save.
/// </summary>
public sealed class LevelRowTests : IDisposable
{
    private readonly RowKit _kit = new();

    public void Dispose() => _kit.Dispose();

    public static TheoryData<string, string, int, int, bool, int?, bool> Levels => new()
    {
        // case; the profile's start (kept: the server kept level 10 at its start, new: a new game's first profile,
        // claimed: a new game that claimed its name first, saved: a new game that saved first, saved twice: and saved
        // again just now, legacy: a profile of level 40 stored before the server kept starts, legacy save: a saved
        // game from before, successor: the account a phone signed in anew as, its former one kept at level 50, other:
        // another player's profile); seconds on; the level written; stored; a level written next at once; stored
        { "a new game's first profile: its level and one level-up's slack", "new", 0, 2, true, null, false },
        { "above that", "new", 0, 3, false, null, false },
        { "a new game whose name was claimed ten minutes before its profile", "claimed", 600, 26, false, null, false },
        { "the same at a new game's level", "claimed", 600, 2, true, null, false },
        { "a new game that saved ten minutes before its profile: 24 level-ups", "saved", 600, 26, true, null, false },
        { "above that", "saved", 600, 27, false, null, false },
        { "a new game that saved ten minutes ago and again now", "saved twice", 600, 26, true, null, false },
        { "a kept start at level 10 ten minutes ago", "kept", 600, 35, true, null, false },
        { "above that", "kept", 600, 36, false, null, false },
        { "a level going down", "kept", 0, 1, true, 11, true },
        { "a level below 0", "kept", 0, -1, false, null, false },
        { "a legacy profile's first write, five levels up", "legacy", 0, 45, true, 46, true },
        { "a legacy profile's first write, then two levels up at once", "legacy", 0, 45, true, 47, false },
        { "a legacy profile whose first write is a new name's claim, then its profile", "legacy claiming", 0, 45, true, null, false },
        { "a legacy saved game's first profile", "legacy save", 0, 40, true, 42, false },
        // its former account reaches 51 by now: the successor starts there, with one level-up's slack
        { "the successor's first profile at what its former account reaches", "successor", 0, 52, true, 52, true },
        { "above that", "successor", 0, 53, false, null, false },
        { "the successor of a legacy profile: any level", "successor of legacy", 0, 120, true, 121, true },
        { "the successor of an account that only claimed its name: a new game's", "successor of new", 0, 2, true, null, false },
        { "above that", "successor of new", 0, 3, false, null, false },
        { "another player's level, even lower",  "other", 0, 5, false, null, false },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_rises_from_the_profiles_kept_start_by_the_servers_time(string shown, string start, int seconds, int level,
        bool stored, int? next, bool nextStored)
    {
        var me = _kit.Phone(start is "kept" or "successor" or "other" or "successor of legacy" ? "me" : null, start == "successor" ? 50 : 10);
        var uid = RowKit.Uid(me);
        var name = "me";
        if (start is not ("kept" or "successor" or "other" or "successor of legacy")) _kit.Profiles.SetRawJson("pseudos/me", $$"""{"uid":"{{uid}}","updatedat":1}""");
        var save = me.SaveDatabase.Reference($"{uid}/gameData");
        switch (start)
        {
            case "claimed":
                _kit.Profiles.Remove("pseudos/me");
                RowKit.Store(me, CloudKit.Claim(me, "me"));
                break;
            case "saved" or "saved twice":
                RowKit.Store(me, save.SetRawJsonValueAsync("""{"level_process":1}"""));
                break;
            case "legacy" or "legacy claiming" or "successor of legacy":
                // the server's own write keeps a start (as a tool's would): a profile from before has none
                _kit.Profiles.SetRawJson("users/" + uid, """{"pseudo":"me","level":40}""");
                _kit.Profiles.Remove("since/" + uid);
                if (start == "legacy claiming") RowKit.Store(me, CloudKit.Claim(me, "new"));
                if (start == "successor of legacy") uid = Successor(me);
                break;
            case "legacy save":
                _kit.Saves.SetRawJson(uid + "/gameData", """{"level_process":40}""");
                break;
            case "successor":
                uid = Successor(me);
                break;
            case "successor of new":
                _kit.Profiles.SetRawJson("users/" + uid, """{"pseudo":"me"}""");
                uid = Successor(me);
                break;
            case "other":
                uid = _kit.Player("other");
                name = "other";
                break;
        }
        _kit.Tick(seconds);
        if (start == "saved twice") RowKit.Store(me, save.SetRawJsonValueAsync("""{"level_process":26}"""));
        Task Write(int l) => start == "other" ? me.Database().Reference($"users/{uid}/level").SetValueAsync((long)l)
            : me.Database().Reference($"users/{uid}").UpdateChildrenAsync(new Dictionary<string, object?> { ["pseudo"] = name, ["level"] = (long)l });
        Assert.True(stored == _kit.Stored(me, () => Write(level)), shown);
        if (next is { } then) Assert.True(nextStored == _kit.Stored(me, () => Write(then)), shown + ", then " + then);
    }

    private string Successor(Kolvy.Services.Cloud.CloudDevice phone)
    {
        _kit.SignInAnew(phone, profile: false);
        return RowKit.Uid(phone);
    }

    [Fact]
    public void The_kept_start_is_the_servers_own_no_client_reads_or_writes_it()
    {
        var me = _kit.Phone("me");
        var uid = RowKit.Uid(me);
        Assert.False(_kit.Stored(me, () => me.Database().Reference($"since/{uid}/at").SetValueAsync(0L)));
        Assert.False(_kit.Stored(me, () => me.Database().Reference($"since/{uid}").RemoveValueAsync()));
        var read = me.Database().Reference($"since/{uid}").GetValueAsync();
        CloudKit.Wait(me, read);
        Assert.IsType<PermissionDeniedException>(read.Exception?.InnerException);
    }
}
