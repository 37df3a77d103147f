using Kolvy.Services.Cloud;

namespace Kolvy.Services.Tests.Cloud.Database.RowChecks;

/// <summary>
/// "users/$uid/pvpoints": another player's points by a real player, by transaction, on an existing profile, within
/// one fight between the two at the levels they may stand at; the owner's within a fight against a player it fought
/// lately. Players hold 1,000,000 points.
/// </summary>
public sealed class PointsRowTests : IDisposable
{
    private readonly RowKit _kit = new();

    public void Dispose() => _kit.Dispose();

    public static TheoryData<string, string, int, string, int, string, long, bool> OtherPlayers => new()
    {
        // case; writer (real, nameless: its profile holds no name, ghost: no profile); its level; target (player,
        // ghost, below 0: it holds -2,000 points); its level; write (transaction, set); the change; stored
        // the defender's change is the attacker's win or loss formula with the attacker's level first: a loss of a
        // level-10 attacker pays a level-100 defender 10 × 90; each may stand 9 levels off during the fight
        { "a level-10 attacker's honest loss to a level-100 defender", "real", 10, "player", 100, "transaction", 900, true },
        { "the most that fight gives: level 19 against 109", "real", 10, "player", 100, "transaction", 1_710, true },
        { "more than that", "real", 10, "player", 100, "transaction", 1_711, false },
        { "a level-10 attacker's honest win over a level-100 defender", "real", 10, "player", 100, "transaction", -10, true },
        { "the most that win takes: level 19 over 91", "real", 10, "player", 100, "transaction", -19, true },
        { "more than that win takes", "real", 10, "player", 100, "transaction", -20, false },
        { "a level-100 attacker's honest loss to a level-10 defender gives nothing", "real", 100, "player", 10, "transaction", 0, true },
        { "a level-100 attacker giving a level-10 friend what the swapped levels would", "real", 100, "player", 10, "transaction", 1_710, false },
        { "a level-100 attacker giving a level-10 friend a point", "real", 100, "player", 10, "transaction", 1, false },
        { "a level-100 attacker's honest win over a level-10 defender", "real", 100, "player", 10, "transaction", -4_000, true },
        { "the most that win takes: level 109 over 1", "real", 100, "player", 10, "transaction", -4_360, true },
        { "more than that", "real", 100, "player", 10, "transaction", -4_361, false },
        // a win pays most where the attacker stands at half the defender's level: here at its lowest
        { "the most a level-100 attacker's loss to a level-150 defender gives: 91 against 159", "real", 100, "player", 150, "transaction", 6_188, true },
        { "more than that", "real", 100, "player", 150, "transaction", 6_189, false },
        { "at the highest level, a win of 300 over 300", "real", 300, "player", 300, "transaction", -6_000, true },
        { "at the highest level, a loss of 300 to 300", "real", 300, "player", 300, "transaction", 6_000, true },
        { "past what the highest level gives", "real", 300, "player", 300, "transaction", 6_001, false },
        { "near levels, an honest win", "real", 10, "player", 10, "transaction", -200, true },
        { "a writer whose profile holds no name", "nameless", 10, "player", 10, "transaction", -200, false },
        { "a writer with no profile", "ghost", 10, "player", 10, "transaction", -200, false },
        { "a player with no profile", "real", 10, "ghost", 10, "transaction", 200, false },
        // points stored below 0 (from before) read as 0, by the game as by the rules
        { "a player whose stored points are below 0, an honest loss to it", "real", 10, "below 0", 100, "transaction", 900, true },
        { "a set, not a transaction", "real", 10, "player", 10, "set", -200, false },
    };

    [Theory]
    [MemberData(nameof(OtherPlayers))]
    public void Another_players_points_follow_one_fight_between_the_two(string shown, string writer, int writerLevel, string target,
        int targetLevel, string write, long change, bool stored)
    {
        var by = _kit.Phone(writer == "ghost" ? null : "writer", writerLevel, named: writer == "real");
        var uid = target == "ghost" ? _kit.Backend.Auth.CreateUser() : _kit.Player("target", targetLevel);
        var before = 1_000_000L;
        if (target == "below 0") _kit.Profiles.Set($"users/{uid}/pvpoints", before = -2_000L);
        Assert.True(stored == _kit.Stored(by, () => write == "set"
            ? by.Database().Reference($"users/{uid}/pvpoints").SetValueAsync(1_000_000 + change)
            : RowKit.Points(by, uid, change)), shown);
        if (stored) Assert.Equal(Math.Max(0, before) + change, _kit.PointsOf(uid));
    }

    public static TheoryData<string, int, int, string, long, bool> OwnPoints => new()
    {
        // case; the owner's level; the opponent's; what the fight wrote before (nothing, the opponent's points, its
        // defence record, either long ago); the owner's change; stored
        { "a level-10 player's honest win over a level-100 one, after its points", 10, 100, "points", 900, true },
        { "the same win after its defence record", 10, 100, "defence", 900, true },
        { "the same win with no fight", 10, 100, "nothing", 900, false },
        { "the same win after a fight longer ago than any lasts", 10, 100, "points long ago", 900, false },
        { "more than that fight gives", 10, 100, "points", 1_711, false },
        { "a fight against itself (a search's last resort): a win of 19 over 19", 10, 10, "nothing", 380, true },
        { "more than that", 10, 10, "nothing", 381, false },
        { "a level-100 player's loss to a level-10 one", 100, 10, "points", -4_000, true },
    };

    [Theory]
    [MemberData(nameof(OwnPoints))]
    public void Ones_own_points_follow_a_fight_against_a_player_one_fought_lately(string shown, int ownLevel, int opponentLevel,
        string fought, long change, bool stored)
    {
        var me = _kit.Phone("me", ownLevel);
        var opponent = _kit.Player("them", opponentLevel);
        if (fought.StartsWith("points", StringComparison.Ordinal)) RowKit.Store(me, RowKit.Points(me, opponent, 0));
        if (fought == "defence") RowKit.Store(me, _kit.Defence(me, opponent, 0));
        if (fought.EndsWith("long ago", StringComparison.Ordinal)) _kit.Tick(RowFigures.FightMaxDuration.TotalSeconds + 1);
        Assert.True(stored == _kit.Stored(me, () => RowKit.Points(me, RowKit.Uid(me), change)), shown);
    }

    public static TheoryData<string, double, bool> OwnPace => new()
    {
        // case; seconds after a fight against itself wrote its two changes at once; a third change stored
        { "a third change half a second on", 0.5, false },
        { "a third change a second on: the next fight's, at half a fight's length", 1, true },
    };

    [Theory]
    [MemberData(nameof(OwnPace))]
    public void Ones_own_points_change_twice_a_fight(string shown, double seconds, bool stored)
    {
        // a fight against one's own profile writes one's own points twice
        var me = _kit.Phone("me");
        RowKit.Store(me, RowKit.Points(me, RowKit.Uid(me), 200));
        RowKit.Store(me, RowKit.Points(me, RowKit.Uid(me), -200));
        _kit.Tick(seconds);
        Assert.True(stored == _kit.Stored(me, () => RowKit.Points(me, RowKit.Uid(me), 200)), shown);
    }
}
