namespace Kolvy.Services.Tests.Cloud.Database.RowChecks;

/// <summary>
/// "users/$uid/PVPDefenseShield": a real player that wrote this player's defence record within a fight's length, on
/// an existing profile, ending no later than the shield time from the server's now, one fight at a time whoever the
/// player; an end already past where no shield runs needs no fight; never the owner, never removed.
/// </summary>
public sealed class ShieldRowTests : IDisposable
{
    private readonly RowKit _kit = new();

    public void Dispose() => _kit.Dispose();

    public static TheoryData<string, string, string, string, double?, bool> Shields => new()
    {
        // case; writer (real, nameless, ghost: no profile, owner); target (player, shielded: a shield runs 10 more
        // minutes, shield ending: 30 more seconds, shield over: it ended a second ago, ghost: no profile); the fight before (record: the writer's defence record of the target, record long ago, record of
        // another: of another player, none); the end in minutes from now (null: removed); stored
        { "a won fight's shield", "real", "player", "record", 15, true },
        { "a won fight's shield over a running one", "real", "shielded", "record", 15, true },
        { "with no fight", "real", "player", "none", 15, false },
        { "after a fight longer ago than any lasts", "real", "player", "record long ago", 15, false },
        { "after a fight against another player", "real", "player", "record of another", 15, false },
        { "ending past the shield time", "real", "player", "record", 15.2, false },
        { "removed", "real", "shielded", "record", null, false },
        { "an end already past, where no shield runs", "real", "player", "none", -60, true },
        { "an end already past, over a running shield", "real", "shielded", "none", -60, false },
        { "an end already past, over a shield with seconds left", "real", "shield ending", "none", -60, false },
        { "an end already past, over a shield that just ended", "real", "shield over", "none", -60, true },
        { "an end already past, on a player with no profile", "real", "ghost", "none", -60, false },
        { "an end already past, by a writer whose profile holds no name", "nameless", "player", "none", -60, false },
        { "an end already past, by a writer with no profile", "ghost", "player", "none", -60, false },
        { "an end already past, the owner's own", "owner", "player", "none", -60, false },
    };

    [Theory]
    [MemberData(nameof(Shields))]
    public void A_shield_follows_the_writers_own_fight_against_that_player(string shown, string writer, string target, string fight,
        double? minutes, bool stored)
    {
        var by = _kit.Phone(writer == "ghost" ? null : "writer", named: writer != "nameless");
        var uid = writer == "owner" ? RowKit.Uid(by)
            : target == "ghost" ? _kit.Backend.Auth.CreateUser()
            : _kit.Player("target");
        var running = target switch { "shielded" => 600, "shield ending" => 30, "shield over" => -1, _ => (int?)null };
        if (running is { } seconds) _kit.Profiles.Set($"users/{uid}/PVPDefenseShield", RowKit.Date(_kit.UtcNow.AddSeconds(seconds)));
        if (fight.StartsWith("record", StringComparison.Ordinal))
            RowKit.Store(by, _kit.Defence(by, fight == "record of another" ? _kit.Player("another") : uid, -200));
        if (fight == "record long ago") _kit.Tick(RowFigures.FightMaxDuration.TotalSeconds + 1);
        var shield = by.Database().Reference($"users/{uid}/PVPDefenseShield");
        Assert.True(stored == _kit.Stored(by, () => minutes is { } m ? _kit.Shield(by, uid, m) : shield.RemoveValueAsync()), shown);
    }

    public static TheoryData<string, bool, bool> TwoPlayers => new()
    {
        // case; both shields in one update (else one after the other at once); stored, besides the latest fight's
        { "one writer shields two players it fought 2 s apart, one after the other", false, false },
        { "one writer shields two players it fought 2 s apart, in one update", true, false },
    };

    [Theory]
    [MemberData(nameof(TwoPlayers))]
    public void One_writer_shields_one_player_a_fight_whoever_the_player(string shown, bool oneUpdate, bool stored)
    {
        var by = _kit.Phone("writer");
        var first = _kit.Player("first");
        var second = _kit.Player("second");
        RowKit.Store(by, _kit.Defence(by, first, -200));
        _kit.Tick(RowFigures.FightMinInterval.TotalSeconds);
        RowKit.Store(by, _kit.Defence(by, second, -200));
        var end = RowKit.Date(_kit.UtcNow.AddMinutes(RowFigures.ShieldMinutes));
        if (oneUpdate)
        {
            Assert.True(stored == _kit.Stored(by, () => RowKit.Update(by, "default", new()
            {
                [$"users/{first}/PVPDefenseShield"] = end, [$"users/{second}/PVPDefenseShield"] = end,
            })), shown);
            // the latest fight's shield alone is the game's
            RowKit.Store(by, _kit.Shield(by, second));
        }
        else
        {
            RowKit.Store(by, _kit.Shield(by, second));
            Assert.True(stored == _kit.Stored(by, () => _kit.Shield(by, first)), shown);
        }
        // a fight's length on, the other fight's shield is stored too
        _kit.Tick(RowFigures.FightMinInterval.TotalSeconds);
        RowKit.Store(by, _kit.Shield(by, first));
    }
}
