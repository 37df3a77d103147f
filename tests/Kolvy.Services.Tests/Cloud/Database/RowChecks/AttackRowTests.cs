/*
 * Tries one write at a time on a player's attack list and compares whether it was kept with the
 * row's last value. The first theory keeps the place and time of the write plain and varies what
 * the record says; the second keeps the record plain and varies its key, its list and what was
 * written before it. Both take their players, records and keys from one RowKit and end in its
 * Stored call. Setup writes through RowKit.Store and clock moves through Tick have to come before
 * that call.
 */
namespace Kolvy.Services.Tests.Cloud.Database.RowChecks;

/// <summary>
/// "$uid/PVPHistory/Attacks/$key": the owner's new record under a key made now, of a fight against an existing
/// player (its level one it may stand at, the points within one fight between the two), any date, not revenged,
/// once a fight; never changed or removed.
/// </summary>
public sealed class AttackRowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each row, so a record stored in one row cannot
    /// use up the one record a fight of another.
    /// </summary>
    private readonly RowKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The level rows bracket the limit from both sides: for a level-100 opponent 91 and 109 are
    /// stored while 90 and 110 are not, so nine levels either way pass. Among the points, 1_711 is
    /// one above the 1_710 which the swapped-levels row shows as that fight's figure.
    /// </summary>
    public static TheoryData<string, int, string, int, long, string?, object?, bool> Records => new()
    {
        // case; the owner's level; the opponent (player, ghost: no profile, self); its level; the record's points (the
        // owner's change); a field changed from the game's record, its value; stored
        { "a level-10 player's honest win over a level-100 one", 10, "player", 100, 900, null, null, true },
        { "more than that fight gives", 10, "player", 100, 1_711, null, null, false },
        { "a level-10 player's honest loss to a level-100 one", 10, "player", 100, -10, null, null, true },
        { "more than that loss takes", 10, "player", 100, -20, null, null, false },
        { "a level-100 player's honest win over a level-10 one gives nothing", 100, "player", 10, 0, null, null, true },
        { "a level-100 player's win over a level-10 one paid as the swapped levels would", 100, "player", 10, 1_710, null, null, false },
        { "a level-100 player's honest loss to a level-10 one", 100, "player", 10, -4_000, null, null, true },
        { "more than that loss takes", 100, "player", 10, -4_361, null, null, false },
        { "the opponent at the lowest level it may stand at", 10, "player", 100, 0, "opponentLevel", 91L, true },
        { "below that", 10, "player", 100, 0, "opponentLevel", 90L, false },
        { "the opponent at the highest level it may stand at", 10, "player", 100, 0, "opponentLevel", 109L, true },
        { "above that", 10, "player", 100, 0, "opponentLevel", 110L, false },
        { "against a player with no profile", 10, "ghost", 0, 100, null, null, false },
        { "a field of another kind", 10, "player", 10, 200, "stars", "two", false },
        { "against itself (a search's last resort)", 10, "self", 10, 200, null, null, true },
        { "already revenged", 10, "player", 10, 200, "revenged", true, false },
        { "dated a year ahead (its own list takes the phone's clock)", 10, "player", 10, 200, "datetime", "$year ahead", true },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void An_attack_record_is_of_one_fight_against_an_existing_player(string shown, int ownLevel, string opponent, int opponentLevel,
        long points, string? key, object? value, bool stored)
    {
        var me = _kit.Phone("me", ownLevel);
        // The ghost gets an account only, so its uid is real and its row turns on the missing
        // profile.
        var uid = opponent switch
        {
            "ghost" => _kit.Backend.Auth.CreateUser(),
            "self" => RowKit.Uid(me),
            _ => _kit.Player("them", opponentLevel),
        };
        // Theory rows are static and know no kit, so a date that depends on the kit's clock
        // travels as a marker and becomes a date here.
        if (value is "$year ahead") value = RowKit.Date(_kit.UtcNow.AddYears(1));
        var record = key is null ? _kit.Record(uid, points) : _kit.Record(uid, points, (key, value));
        // a player with no profile stands at level 0: the record shows a level and points a fight at it may give
        if (opponent == "ghost") (record["opponentLevel"], record["opponentPseudo"]) = (5L, "nobody");
        // The result is compared with the expected flag, so one assertion serves both the kept and
        // the refused rows, and the row's text names the case that failed.
        Assert.True(stored == _kit.Stored(me, () => me.SaveDatabase.Reference($"{RowKit.Uid(me)}/PVPHistory/Attacks/{_kit.Key()}").SetValueAsync(record)), shown);
    }

    public static TheoryData<string, string, bool> Writes => new()
    {
        // case; the write (by a level-10 player against level-10 ones); stored
        { "in another player's list", "another's list", false },
        { "under a key made 6 s ahead of the server", "key ahead", false },
        { "under a key made ten minutes ago (a write made offline)", "key made before", true },
        { "written again under its own key", "again", false },
        { "removed", "removed", false },
        { "two records in one update", "two", false },
        { "a second record at once", "second at once", false },
        { "a second record a fight's length on", "second a fight on", true },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void One_attack_record_a_fight_never_changed(string shown, string write, bool stored)
    {
        var me = _kit.Phone("me");
        var them = _kit.Player("them");
        var other = _kit.Phone("other");
        var record = _kit.Record(them, 200);
        string Attacks(string uid, string key) => $"{uid}/PVPHistory/Attacks/{key}";
        // This key is made once and kept, since the rows "again" and "removed" must come back to
        // the very record stored below.
        var mine = Attacks(RowKit.Uid(me), _kit.Key(-60));
        if (write is "again" or "removed" or "second at once" or "second a fight on")
        {
            RowKit.Store(me, me.SaveDatabase.Reference(mine).SetValueAsync(record));
            // Letting a fight's length pass means that a refusal of "again" or "removed" cannot
            // come from the pace of records. "second at once" skips it, because there the pace is
            // what is tested.
            if (write != "second at once") _kit.Tick(RowFigures.FightMinInterval.TotalSeconds);
        }
        // The last arm serves both "second" rows: the same write under a new key, told apart only
        // by the clock moved above. "again" writes 100 points over the stored 200, so it is a real
        // change. In "two" each Key() call has to give a different key, or the second entry would
        // replace the first in the dictionary.
        Assert.True(stored == _kit.Stored(me, () => write switch
        {
            "another's list" => me.SaveDatabase.Reference(Attacks(RowKit.Uid(other), _kit.Key())).SetValueAsync(record),
            "key ahead" => me.SaveDatabase.Reference(Attacks(RowKit.Uid(me), _kit.Key(6))).SetValueAsync(record),
            "key made before" => me.SaveDatabase.Reference(Attacks(RowKit.Uid(me), _kit.Key(-600))).SetValueAsync(record),
            "again" => me.SaveDatabase.Reference(mine).SetValueAsync(_kit.Record(them, 100)),
            "removed" => me.SaveDatabase.Reference(mine).RemoveValueAsync(),
            "two" => RowKit.Update(me, "save", new()
            {
                [Attacks(RowKit.Uid(me), _kit.Key())] = record, [Attacks(RowKit.Uid(me), _kit.Key())] = record,
            }),
            _ => me.SaveDatabase.Reference(Attacks(RowKit.Uid(me), _kit.Key())).SetValueAsync(record),
        }), shown);
    }
}
