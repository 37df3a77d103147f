namespace Kolvy.Services.Tests.Cloud.Database.RowChecks;

/// <summary>
/// "users/$uid/pseudo": the owner's profile name, none, the one it holds, or one whose claim holds its uid (or the
/// account it succeeds). "pseudos/$name": one claim a write, of a name the game takes, made when absent or already
/// the writer's, holding the writer's uid and the server's time, never removed; new claims at the pace of renames.
/// </summary>
public sealed class NameRowTests : IDisposable
{
    private readonly RowKit _kit = new();

    public void Dispose() => _kit.Dispose();

    public static TheoryData<string, string, string, bool> ProfileNames => new()
    {
        // case; whose profile (own, other's); the name written; stored
        { "a name it claimed", "own", "mine", true },
        { "none yet", "own", "", true },
        { "the name it holds, from before names were claimed", "own", "old", true },
        { "a name another player claimed", "own", "theirs", false },
        { "a name nobody claimed", "own", "free", false },
        { "a claim from before names were checked, holding a zero-width space", "own", "mine\u200B", false },
        { "a free name claimed in the same update", "own", "+claimed", true },
        { "another player's name emptied", "other's", "", false },
        { "another player's name set to one the writer claimed", "other's", "mine", false },
    };

    [Theory]
    [MemberData(nameof(ProfileNames))]
    public void A_profile_name_is_one_its_owner_claimed(string shown, string whose, string name, bool stored)
    {
        var me = _kit.Phone("mine");
        var other = _kit.Player("theirs");
        _kit.Profiles.Set($"users/{RowKit.Uid(me)}/pseudo", "old");
        _kit.Profiles.SetRawJson("pseudos/mine\u200B", $$"""{"uid":"{{RowKit.Uid(me)}}","updatedat":1}""");
        var uid = whose == "own" ? RowKit.Uid(me) : other;
        Assert.True(stored == _kit.Stored(me, () => name == "+claimed"
            ? RowKit.Update(me, "default", new()
            {
                ["pseudos/claimed/uid"] = RowKit.Uid(me), ["pseudos/claimed/updatedat"] = Kolvy.Services.Cloud.Database.ServerValue.Timestamp,
                [$"users/{uid}/pseudo"] = "claimed",
            })
            : me.Database().Reference($"users/{uid}/pseudo").SetValueAsync(name)), shown);
    }

    public static TheoryData<string, string, string, bool> Claims => new()
    {
        // case; the name; the claim's uid (me, other); stored
        { "a free name", "free", "me", true },
        { "a free name under another player's uid", "free", "other", false },
        { "one's own claim made anew", "mine", "me", true },
        { "another player's claim", "theirs", "me", false },
        { "a name the game does not take", " free", "me", false },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_claim_holds_its_writers_uid_on_a_free_or_own_name(string shown, string name, string holder, bool stored)
    {
        var me = _kit.Phone("mine");
        var other = _kit.Player("theirs");
        Assert.True(stored == _kit.Stored(me, () => me.Database().Reference("pseudos/" + name).UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["uid"] = holder == "me" ? RowKit.Uid(me) : other, ["updatedat"] = Kolvy.Services.Cloud.Database.ServerValue.Timestamp,
        })), shown);
    }

    public static TheoryData<string, string, bool> Paces => new()
    {
        // case; the claim after ten new names a second apart; stored
        { "an eleventh new name", "new", false },
        { "one's own claim made anew at once", "own", true },
        { "an eleventh new name 2.4 hours on", "new later", true },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void New_names_come_at_the_pace_of_renames_and_ones_own_claims_at_any(string shown, string claim, bool stored)
    {
        var me = _kit.Phone("mine");
        for (var i = 0; i < 10; i++)
        {
            _kit.Tick(1);
            RowKit.Store(me, CloudKit.Claim(me, "name" + i));
        }
        if (claim == "new later") _kit.Tick(TimeSpan.FromHours(2.4).TotalSeconds);
        Assert.True(stored == _kit.Stored(me, () => CloudKit.Claim(me, claim == "own" ? "name9" : "eleventh")), shown);
    }
}
