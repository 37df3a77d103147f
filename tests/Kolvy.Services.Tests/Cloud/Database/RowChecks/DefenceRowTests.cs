/*
 * Tries writes to a defender's list, where the fight's attacker adds the record and the list's
 * owner may later mark it. Three theories share the work: the first varies who writes and what the
 * record says, the second varies keys and the number of records in a fight, the third starts from
 * a record already in place and varies how it is changed. Each builds its players from a fresh
 * RowKit, does its setup writes and clock moves first, and then compares the one judged write,
 * made through Stored, with the row's expected flag.
 */
namespace Kolvy.Services.Tests.Cloud.Database.RowChecks;

/// <summary>
/// "$uid/PVPHistory/Defends/$key": a new record by the fight's attacker (shown as its profile shows it, a real
/// player) in an existing player's list, under a key made now, its points within one fight between the two, dated
/// no later than the server's now, not revenged, one a fight whoever the player; its owner marks it revenged and
/// changes nothing else.
/// </summary>
public sealed class DefenceRowTests : IDisposable
{
    private readonly RowKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The points are the list owner's change, so an attacker's win is negative: -4_000 for a
    /// level-100 attacker beating a level-10 defender. The record's opponent is the writer, so the
    /// opponentLevel rows move around the writer's level 100, where 91 and 109 pass and 90 and 110
    /// do not.
    /// </summary>
    public static TheoryData<string, string, int, string, int, long, string?, object?, bool> NewRecords => new()
    {
        // case; writer (real, nameless: its profile holds no name, unprofiled: a claimed name and no profile,
        // successor: an account signed in anew on the phone, its profile under the former account's name); its
        // level; the list's owner (player, ghost: no profile); its level; the record's points; a field changed from
        // the game's record, its value; stored
        { "a level-10 attacker's honest loss to a level-100 defender", "real", 10, "player", 100, 900, null, null, true },
        { "more than that fight gives", "real", 10, "player", 100, 1_711, null, null, false },
        { "a level-10 attacker's honest win over a level-100 defender", "real", 10, "player", 100, -10, null, null, true },
        { "more than that win takes", "real", 10, "player", 100, -20, null, null, false },
        { "a level-100 attacker's honest win over a level-10 defender", "real", 100, "player", 10, -4_000, null, null, true },
        { "a level-100 attacker giving a level-10 friend what the swapped levels would", "real", 100, "player", 10, 1_710, null, null, false },
        { "its writer at the lowest level it may stand at", "real", 100, "player", 10, 0, "opponentLevel", 91L, true },
        { "below that", "real", 100, "player", 10, 0, "opponentLevel", 90L, false },
        { "its writer at the highest level it may stand at", "real", 100, "player", 10, 0, "opponentLevel", 109L, true },
        { "above that", "real", 100, "player", 10, 0, "opponentLevel", 110L, false },
        { "its writer under the name of the account it succeeds on its phone", "successor", 1, "player", 1, -20, null, null, true },
        { "its writer under a name it does not hold", "real", 10, "player", 10, -200, "opponentPseudo", "target", false },
        { "in the list of a player with no profile", "real", 10, "ghost", 10, -200, null, null, false },
        { "by a writer whose profile holds no name", "nameless", 10, "player", 10, -200, null, null, false },
        { "by a writer with a claimed name and no profile", "unprofiled", 10, "player", 10, -200, null, null, false },
        { "already revenged", "real", 10, "player", 10, -200, "revenged", true, false },
        { "showing another player as its attacker", "real", 10, "player", 10, -200, "opponentUID", "$another", false },
        { "a field of another kind", "real", 10, "player", 10, -200, "stars", "two", false },
        { "dated a day ago", "real", 10, "player", 10, -200, "datetime", "$day ago", true },
        { "dated 6 s ahead of the server", "real", 10, "player", 10, -200, "datetime", "$6 s ahead", false },
    };

    [Theory]
    [MemberData(nameof(NewRecords))]
    public void A_new_defence_record_is_the_attackers_of_one_fight_between_the_two(string shown, string writer, int writerLevel,
        string target, int targetLevel, long points, string? key, object? value, bool stored)
    {
        // An unprofiled writer is a phone made with no name, and a nameless one has a profile
        // without its name, so the two rows fail on different missing data.
        var by = _kit.Phone(writer == "unprofiled" ? null : "writer", writerLevel, named: writer != "nameless");
        if (writer == "successor") _kit.SignInAnew(by);
        // The claim is put in place directly through the kit and holds the writer's real uid,
        // which leaves the absent profile as the thing tested.
        if (writer == "unprofiled") _kit.Profiles.SetRawJson("pseudos/writer", $$"""{"uid":"{{RowKit.Uid(by)}}","updatedat":1}""");
        // The ghost target has an account and no profile, so the list's path holds a real uid.
        var uid = target == "ghost" ? _kit.Backend.Auth.CreateUser() : _kit.Player("target", targetLevel);
        // Markers stand for values known only once the kit exists: dates taken from its clock, and
        // the uid of a third player created just for that row. Other values pass through
        // unchanged.
        value = value switch
        {
            "$day ago" => RowKit.Date(_kit.UtcNow.AddDays(-1)),
            "$6 s ahead" => RowKit.Date(_kit.UtcNow.AddSeconds(6)),
            "$another" => _kit.Player("another"),
            _ => value,
        };
        // Without a changed field, Defence writes the record as the kit builds it; otherwise the
        // one pair given is what sets the row apart.
        Assert.True(stored == _kit.Stored(by, () => key is null ? _kit.Defence(by, uid, points) : _kit.Defence(by, uid, points, (key, value))), shown);
    }

    /// <summary>
    /// The rows with two lists show that the limit counts by the writer and not by the list: a
    /// second defender does not earn a second record. The last row is stored although it holds two
    /// records, since only one of them is a defence record.
    /// </summary>
    public static TheoryData<string, string, bool> Writes => new()
    {
        // case; the write (by a level-10 writer against level-10 players); stored
        { "under a key made 6 s ahead of the server", "key ahead", false },
        { "under a key made ten minutes ago (a write made offline)", "key made before", true },
        { "written again under its own key", "again", false },
        { "two records in one player's list in one update", "two in one list", false },
        { "records in two players' lists in one update", "two lists", false },
        { "a record in each of two players' lists, one after the other at once", "two lists at once", false },
        { "the fight's two records in one update, as the game writes them", "the fight's", true },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void One_defence_record_a_fight_whoever_the_player(string shown, string write, bool stored)
    {
        var by = _kit.Phone("writer");
        var first = _kit.Player("first");
        var second = _kit.Player("second");
        var me = RowKit.Uid(by);
        var record = _kit.Record(me, -200);
        string Defends(string uid, string key) => $"{uid}/PVPHistory/Defends/{key}";
        // Kept in a variable because "again" has to write twice to the same key.
        var again = _kit.Key(-60);
        if (write == "again") RowKit.Store(by, by.SaveDatabase.Reference(Defends(first, again)).SetValueAsync(record));
        // The order matters here. For "again" the tick falls between its two writes, so a fight's
        // length has passed and the pace cannot explain the refusal. For "two lists at once" it
        // falls before both, so the write to the second player and the judged one to the first
        // come at the same moment.
        if (write is "again" or "two lists at once") _kit.Tick(RowFigures.FightMinInterval.TotalSeconds);
        if (write == "two lists at once") RowKit.Store(by, _kit.Defence(by, second, -200));
        // The last arm is the fight's pair in one update: -200 in the defender's list, naming the
        // writer, and 200 in the writer's own attack list, naming the defender. "again" changes
        // -200 to -100, so that it differs from what is stored.
        Assert.True(stored == _kit.Stored(by, () => write switch
        {
            "key ahead" => by.SaveDatabase.Reference(Defends(first, _kit.Key(6))).SetValueAsync(record),
            "key made before" => by.SaveDatabase.Reference(Defends(first, _kit.Key(-600))).SetValueAsync(record),
            "again" => by.SaveDatabase.Reference(Defends(first, again)).SetValueAsync(_kit.Record(me, -100)),
            "two in one list" => RowKit.Update(by, "save", new() { [Defends(first, _kit.Key())] = record, [Defends(first, _kit.Key())] = record }),
            "two lists" => RowKit.Update(by, "save", new() { [Defends(first, _kit.Key())] = record, [Defends(second, _kit.Key())] = record }),
            "two lists at once" => _kit.Defence(by, first, -200),
            _ => RowKit.Update(by, "save", new()
            {
                [Defends(first, _kit.Key())] = record,
                [$"{me}/PVPHistory/Attacks/{_kit.Key()}"] = _kit.Record(first, 200),
            }),
        }), shown);
    }

    /// <summary>
    /// A write is coded as an action and a field joined by a colon, or as one word. The value
    /// column is used only where a field is written, so it is null for "removed" and "new".
    /// </summary>
    public static TheoryData<string, string, string, object?, bool> Revenges => new()
    {
        // case; writer (owner, other: the record's attacker); the write (a key set, or "update": revenged and the key
        // together, "record": the whole record with revenged and the key); the key's value; stored
        { "marked revenged", "owner", "revenged", true, true },
        { "the whole record written back, marked revenged", "owner", "record:revenged", true, true },
        { "marked revenged by its attacker", "other", "revenged", true, false },
        { "marked back to not revenged", "owner", "revenged", false, false },
        { "marked revenged with its points changed, in one update", "owner", "update:resultPoints", 400_000L, false },
        { "marked revenged with its opponent changed, in one update", "owner", "update:opponentUID", "someone", false },
        { "marked revenged with a key added, in one update", "owner", "update:pad", new string('x', 4_000), false },
        { "the whole record written back, revenged, its points changed", "owner", "record:resultPoints", 400_000L, false },
        { "the whole record written back, revenged, a key added", "owner", "record:pad", "x", false },
        { "its points changed alone", "owner", "resultPoints", 400_000L, false },
        { "removed", "owner", "removed", null, false },
        { "a new record of its own made revenged", "owner", "new", null, false },
    };

    [Theory]
    [MemberData(nameof(Revenges))]
    public void The_owner_marks_its_defence_record_revenged_and_changes_nothing_else(string shown, string writer, string write, object? value,
        bool stored)
    {
        var owner = _kit.Phone("owner");
        var attacker = _kit.Phone("attacker");
        var me = RowKit.Uid(owner);
        var record = _kit.Record(RowKit.Uid(attacker), -200);
        var key = _kit.Key(-60);
        // The record is set through the kit's own saves, not by a phone, so the test starts from a
        // stored record without depending on the rules for new ones.
        _kit.Saves.Set($"{me}/PVPHistory/Defends/{key}", record);
        var by = writer == "owner" ? owner : attacker;
        // The path holds the owner's uid whoever writes, so the attacker's row aims at the same
        // record in the owner's list.
        var node = by.SaveDatabase.Reference($"{me}/PVPHistory/Defends/{key}");
        // The last part after splitting is the field. "update:resultPoints" gives the action
        // "update" and the field "resultPoints"; "revenged" has no colon, so both parts are
        // "revenged" and the switch falls to its last arm, which sets that single child.
        var field = write.Split(':')[^1];
        // "update" sends only the two keys, while "record" sends a full copy with them set, so
        // both ways of writing meet the same rule. Setting by index replaces a field that exists,
        // as resultPoints, and adds one that does not, as pad. With "record:revenged" both entries
        // are the same key, so only the mark is set. "new" copies the record under a fresh key in
        // the owner's own list.
        Assert.True(stored == _kit.Stored(by, () => write.Split(':')[0] switch
        {
            "update" => node.UpdateChildrenAsync(new Dictionary<string, object?> { ["revenged"] = true, [field] = value }),
            "record" => node.SetValueAsync(new Dictionary<string, object?>(record) { ["revenged"] = true, [field] = value }),
            "removed" => node.RemoveValueAsync(),
            "new" => by.SaveDatabase.Reference($"{me}/PVPHistory/Defends/{_kit.Key()}")
                .SetValueAsync(new Dictionary<string, object?>(record) { ["revenged"] = true }),
            _ => node.Child(field).SetValueAsync(value),
        }), shown);
    }
}
