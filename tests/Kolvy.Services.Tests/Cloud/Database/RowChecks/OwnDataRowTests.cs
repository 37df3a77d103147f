/*
 * Checks, one table row at a time, which database writes and reads a player's phone is allowed.
 * Each write theory seeds earlier state through the backend's own instances, sends one write from
 * a phone, and compares the outcome with the row's last column. Writes pass through RowKit.Stored,
 * which also requires a refusal to be a permission error that leaves both databases unchanged. The
 * read theory waits on the task directly and makes that permission check itself.
 */
namespace Kolvy.Services.Tests.Cloud.Database.RowChecks;

/// <summary>
/// The owner's own data: "$uid/RTData/$name", daily counters made within a day's quota and then only spent;
/// "$uid/gameData", the saved game within its size; "bonus/$uid/$code", an unused code marked used and nothing else.
/// </summary>
public sealed class OwnDataRowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each row, so a row starts on its own cloud and
    /// no counter or code carries over to the next.
    /// </summary>
    private readonly RowKit _kit = new();

    public void Dispose() => _kit.Dispose();

    public static TheoryData<string, string, long?, long, bool> Counters => new()
    {
        // case; whose (own, other's); the counter before (null: none yet); written; stored
        { "a day's quota made", "own", null, 50, true },
        { "more than a day's quota made", "own", null, 51, false },
        { "a quota made below 0", "own", null, -1, false },
        { "a quota spent", "own", 5, 4, true },
        { "a quota raised", "own", 4, 5, false },
        { "a quota spent past 0 (a run paid as it reached 0)", "own", 0, -1, true },
        { "a quota spent far below", "own", 0, -51, false },
        { "another player's quota spent", "other's", 5, 4, false },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void A_daily_counter_is_made_within_a_days_quota_then_only_spent(string shown, string whose, long? before, long written, bool stored)
    {
        var me = _kit.Phone("me");
        // The other player is an account with a profile but no phone, so the write still comes
        // from "me" and only the path's owner changes.
        var uid = whose == "own" ? RowKit.Uid(me) : _kit.Player("other");
        var counter = $"{uid}/RTData/freeAdsEnergyRemainsToday";
        // Only null skips the seed: a before of 0 is stored as 0, which keeps "spent past 0" apart
        // from a first write. The seed must precede Stored, which snapshots both databases as it
        // starts.
        if (before is { } b) _kit.Saves.Set(counter, b);
        // The write starts inside the lambda so that Stored takes its snapshot first. Comparing
        // inside Assert.True lets the row's case name be the failure message.
        Assert.True(stored == _kit.Stored(me, () => me.SaveDatabase.Reference(counter).SetValueAsync(written)), shown);
    }

    public static TheoryData<string, bool?, bool, bool> Flags => new()
    {
        // case; the share flag before (null: none yet); written; stored
        { "the share rewarded", false, true, true },
        { "the share rewarded on a new day's first write", null, true, true },
        { "a new day's flag made false", null, false, true },
        { "the share's reward taken back to be paid again", true, false, false },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void The_share_flag_once_true_stays_true(string shown, bool? before, bool written, bool stored)
    {
        var me = _kit.Phone("me");
        var flag = $"{RowKit.Uid(me)}/RTData/sharedToRsRewardedToday";
        // A before of false is written as a real false; null leaves the flag absent, so the
        // phone's write creates it.
        if (before is { } b) _kit.Saves.Set(flag, b);
        Assert.True(stored == _kit.Stored(me, () => me.SaveDatabase.Reference(flag).SetValueAsync(written)), shown);
    }

    public static TheoryData<string, int, int, bool> Saves => new()
    {
        // case; keys of the saved game; characters of each key (values are small numbers); stored
        { "a late game's save", 300, 20, true },
        { "a save whose keys alone hold 980 KB", 700, 700, false },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void A_saved_game_is_held_to_its_size_keys_counted(string shown, int keys, int length, bool stored)
    {
        var me = _kit.Phone("me");
        // The four-digit index keeps keys distinct up to 10,000, and length must be at least 4 or
        // the padding count goes negative. The large row makes 700 × 700 = 490,000 key characters,
        // which is 980 KB at two bytes each; the other makes 300 × 20 = 6,000.
        var save = Enumerable.Range(0, keys).ToDictionary(i => i.ToString("D4") + new string('k', length - 4), i => (object?)(long)i);
        Assert.True(stored == _kit.Stored(me, () => me.SaveDatabase.Reference($"{RowKit.Uid(me)}/gameData").SetValueAsync(save)), shown);
    }

    /// <summary>
    /// $ts is a placeholder, so these rows are not valid JSON until the test replaces it.
    /// </summary>
    public static TheoryData<string, string, bool> Codes => new()
    {
        // case; the code written (as its owner), its fields; stored
        { "marked used and dated", """{"type":"gem","value":50,"used":true,"usedDate":$ts}""", true },
        { "marked used under another type", """{"type":"gold","value":50,"used":true,"usedDate":$ts}""", false },
        { "marked used with another value", """{"type":"gem","value":5000,"used":true,"usedDate":$ts}""", false },
        { "removed", "null", false },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void A_bonus_code_is_marked_used_and_nothing_else(string shown, string json, bool stored)
    {
        var me = _kit.Phone("me");
        var code = $"bonus/{RowKit.Uid(me)}/GIFT";
        // Every row is judged against this same unused code, so a type other than gem or a value
        // other than 50 counts as a change.
        _kit.Profiles.SetRawJson(code, """{"type":"gem","value":50,"used":false}""");
        // The "null" row has no $ts, passes through Replace untouched, and so writes a JSON null,
        // which removes the code.
        Assert.True(stored == _kit.Stored(me, () => me.Database().Reference(code)
            .SetRawJsonValueAsync(json.Replace("$ts", Kolvy.Services.Cloud.Database.ServerValue.TimestampJson))), shown);
    }

    /// <summary>
    /// In "pseudos/me" the last part is the literal name claimed by the phone, not a placeholder;
    /// only $me and $other are replaced by uids.
    /// </summary>
    public static TheoryData<string, string, string, bool> Reads => new()
    {
        // instance; path; reader (me, nobody signed in); readable
        { "default", "users/$me", "nobody", false },
        { "default", "users/$other", "me", true },
        { "default", "pseudos/me", "nobody", true },
        { "default", "pseudos", "nobody", false },
        { "default", "pseudos", "me", true },
        { "default", "Chat", "nobody", false },
        { "default", "Chat", "me", true },
        { "default", "bonus/$me", "me", true },
        { "default", "bonus/$other", "me", false },
        { "save", "$me/gameData", "me", true },
        { "save", "$other/gameData", "me", false },
        { "save", "$other", "nobody", false },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_player_reads_its_own_data_and_what_the_game_shows_of_others(string instance, string path, string reader, bool readable)
    {
        // Created even when nobody signed in does the reading, because its uid fills $me and its
        // stored profile claims the name "me".
        var me = _kit.Phone("me");
        var other = _kit.Player("other");
        var by = reader == "me" ? me : _kit.SignedOut();
        var read = by.Database(instance).Reference(path.Replace("$me", RowKit.Uid(me)).Replace("$other", other)).GetValueAsync();
        CloudKit.Wait(by, read);
        // Success means only that the read was permitted: the value is not examined, and gameData
        // is not seeded here.
        Assert.True(readable == read.IsCompletedSuccessfully, $"{instance}:{path} by {reader}");
        // The task wraps its failure in an AggregateException, hence InnerException. A read that
        // failed otherwise, or never finished, fails here too.
        if (!readable) Assert.IsType<Kolvy.Services.Cloud.PermissionDeniedException>(read.Exception?.InnerException);
    }
}
