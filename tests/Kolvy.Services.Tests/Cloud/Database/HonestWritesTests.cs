using System.Globalization;
using Kolvy.Engine;
using Kolvy.Figures;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>
/// Writes the honest game makes, each of which the rules must store: from phones whose clocks are off, in every
/// culture's number form, with a profile behind or ahead of its save, a shield over a running one, a person's
/// chat. Players "ann" (the writer) and "bob" are level 10; bob holds 2,000,000 points.
/// </summary>
public sealed class HonestWritesTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly ManualDeviceClock _server = new(Start) { FollowFrames = false };
    private readonly CloudKit _kit;
    private readonly string _bob;

    public HonestWritesTests()
    {
        _kit = new CloudKit(new CloudOptions { Clock = _server });
        _bob = _kit.Backend.Auth.CreateUser();
        Profiles.SetRawJson("pseudos/bob", $$"""{"uid":"{{_bob}}","updatedat":1}""");
        Profiles.SetRawJson("users/" + _bob, """{"pseudo":"bob","level":10,"pvpoints":2000000}""");
    }

    public void Dispose() => _kit.Dispose();

    private DatabaseInstance Profiles => _kit.Backend.Database();
    private DatabaseInstance Saves => _kit.Backend.Database("save");

    /// <summary>A phone whose clock stands <paramref name="clockOff"/> from the server's, signed in as "ann" at <paramref name="level"/>.</summary>
    private CloudDevice Ann(TimeSpan clockOff = default, int level = 10)
    {
        var phone = _kit.Device("ann", clock: new ManualDeviceClock(Start + clockOff) { FollowFrames = false });
        var uid = phone.Auth.UserId!;
        Profiles.SetRawJson("pseudos/ann", $$"""{"uid":"{{uid}}","updatedat":1}""");
        Profiles.SetRawJson("users/" + uid, $$"""{"pseudo":"ann","level":{{level}},"pvpoints":100}""");
        return phone;
    }

    private static string Date(DateTime d) => d.ToString(GameFigures.DateFormat, CultureInfo.InvariantCulture);

    /// <summary>The phone's estimate of the server's time: its clock corrected by the offset its calls learnt.</summary>
    private static DateTime ServerCorrected(CloudDevice phone) => phone.World.Clock.UtcNow.AddMilliseconds(phone.ServerTimeOffsetMillis);

    private static Dictionary<string, object?> Record(bool won, long points, int level, string uid, string name, DateTime date) => new()
    {
        ["isWinner"] = won, ["isCheater"] = false, ["resultPoints"] = points, ["stars"] = won ? 2L : 0L, ["charID"] = 1L,
        ["opponentUID"] = uid, ["opponentLevel"] = (long)level, ["opponentPseudo"] = name, ["opponentCountry"] = "",
        ["revenged"] = false, ["datetime"] = Date(date),
    };

    private static Task AddPoints(CloudDevice phone, string uid, long delta) =>
        phone.Database().Reference($"users/{uid}/pvpoints").RunTransaction(d =>
        {
            d.Value = Math.Max(0, (d.Value is long l ? l : 0) + delta);
            return TransactionResult.Success(d);
        });

    /// <summary>
    /// One fight's writes as ann's game makes them at its level <paramref name="level"/> against bob (read at level
    /// 10): both players' points, both records in one update, dated as <paramref name="dated"/> gives, and for a won
    /// fight bob's shield to the server's date plus the shield time.
    /// </summary>
    private List<Task> Fight(CloudDevice ann, int level, bool won, Func<CloudDevice, DateTime>? dated = null)
    {
        var me = ann.Auth.UserId!;
        var own = won ? FightPoints.Win(level, 10) : FightPoints.Loss(level, 10);
        var theirs = won ? FightPoints.Loss(level, 10) : FightPoints.Win(level, 10);
        var date = (dated ?? ServerCorrected)(ann);
        var writes = new List<Task>
        {
            AddPoints(ann, _bob, theirs),
            AddPoints(ann, me, own),
            ann.SaveDatabase.Root.UpdateChildrenAsync(new Dictionary<string, object?>
            {
                [$"{me}/PVPHistory/Attacks/{ann.SaveDatabase.Root.Push().Key}"] = Record(won, own, 10, _bob, "bob", date),
                [$"{_bob}/PVPHistory/Defends/{ann.SaveDatabase.Root.Push().Key}"] = Record(!won, theirs, level, me, "ann", date),
            }),
        };
        if (won) writes.Add(ann.Database().Reference($"users/{_bob}/PVPDefenseShield").SetValueAsync(Date(_server.UtcNow.AddMinutes(GameFigures.ShieldMinutes))));
        return writes;
    }

    private static void Stored(CloudDevice phone, IEnumerable<Task> writes)
    {
        foreach (var w in writes)
        {
            CloudKit.Wait(phone, w);
            Assert.True(w.IsCompletedSuccessfully, w.Exception?.InnerException?.Message);
        }
    }

    private int Records(string uid, string list) => Saves.Get($"{uid}/PVPHistory/{list}").Children.Count();

    public static TheoryData<int> ClockOffsets => new() { -86_400, -3_600, -300, 0, 6, 120, 3_600, 86_400 };

    [Theory]
    [MemberData(nameof(ClockOffsets))]
    public void A_fight_from_a_phone_whose_clock_is_off_stores_both_records(int secondsOff)
    {
        var ann = Ann(TimeSpan.FromSeconds(secondsOff));
        Stored(ann, Fight(ann, 10, won: true));
        Assert.Equal(1, Records(ann.Auth.UserId!, "Attacks"));
        Assert.Equal(1, Records(_bob, "Defends"));
        Assert.Equal(Date(Start), Saves.Get($"{_bob}/PVPHistory/Defends").Children.Single().Child("datetime").ValueText);
        Assert.Equal(2_000_000 - 200L, Profiles.Get($"users/{_bob}/pvpoints").Value);

        // one's own attack list takes the phone's own clock as well, however far off
        _server.Advance(SecurityLimits.FightMinInterval);
        ((ManualDeviceClock)ann.World.Clock).Advance(SecurityLimits.FightMinInterval);
        Stored(ann, [ann.SaveDatabase.Reference($"{ann.Auth.UserId}/PVPHistory/Attacks").Push()
            .SetValueAsync(Record(false, 0, 10, _bob, "bob", ann.World.Clock.UtcNow))]);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    [InlineData(false, 3)]
    public void A_fight_whose_attacker_stands_levels_ahead_of_its_stored_profile_is_stored(bool won, int levelsAhead)
    {
        // ann's profile write of its last level-ups is still on the way: its game pays from level 10, the cloud holds less
        var ann = Ann(level: 10 - levelsAhead);
        Stored(ann, Fight(ann, 10, won));
        Assert.Equal(2_000_000 + (won ? -200L : 200L), Profiles.Get($"users/{_bob}/pvpoints").Value);
        Assert.Equal(1, Records(_bob, "Defends"));
    }

    [Fact]
    public void A_defence_record_dated_ahead_of_the_servers_now_is_refused_past_a_few_seconds()
    {
        // the game dates another player's record on its estimate of the server's time; a date further ahead is not its own
        var ann = Ann();
        var defends = ann.SaveDatabase.Reference($"{_bob}/PVPHistory/Defends");
        var me = ann.Auth.UserId!;
        CloudKit.Refused(ann, defends.Push().SetValueAsync(Record(false, -200, 10, me, "ann", Start.AddSeconds(6))));
        Stored(ann, [defends.Push().SetValueAsync(Record(false, -200, 10, me, "ann", Start.AddSeconds(5)))]);
    }

    /// <summary>
    /// The distinct number forms of the runtime's cultures (806 with ICU): decimal separator, minus and plus signs.
    /// The general form "G7" uses the signs in exponents too ("1,5E−07"); digits are always ASCII.
    /// </summary>
    public static TheoryData<string, string, string, string> NumberForms => new()
    {
        { "en and 386 others", ".", "-", "+" },
        { "fr and 322 others", ",", "-", "+" },
        { "et, eu, sv and 29 others", ",", "\u2212", "+" },
        { "ar and 25 others", "\u066B", "\u061C-", "\u061C+" },
        { "ks, lrc and 14 others", "\u066B", "\u200E-\u200E", "\u200E+\u200E" },
        { "he, ur, ar-AE and 3 others", ".", "\u200E-", "\u200E+" },
        { "gsw and 5 others", ".", "\u2212", "+" },
        { "ar-DZ, ar-MA and 2 others", ",", "\u200E-", "\u200E+" },
        { "ckb and 2 others", "\u066B", "\u200F-", "\u200F+" },
        { "fa and 2 others", "\u066B", "\u200E\u2212", "\u200E+" },
    };

    [Theory]
    [MemberData(nameof(NumberForms))]
    public void A_profile_in_each_cultures_number_form_is_stored_and_its_bounds_hold(string cultures, string separator, string minus, string plus)
    {
        var format = new NumberFormatInfo { NumberDecimalSeparator = separator, NegativeSign = minus, PositiveSign = plus };
        string Text(float f) => f.ToString("G7", format);
        var ann = Ann();
        var profile = ann.Database().Reference($"users/{ann.Auth.UserId}");
        var stats = new Dictionary<string, object?>
        {
            ["pseudo"] = "ann", ["level"] = 10L, ["lastSigninDatetime"] = ServerValue.Timestamp,
            ["stats/dmg"] = "12 - 30", ["stats/def"] = "15", ["stats/spd"] = Text(1.2f), ["stats/block_change"] = Text(-0f),
            ["stats/leech_life"] = Text(1.5e-7f), ["stats/crit_rate"] = Text(0.15f), ["stats/hp"] = Text(250.7f),
            ["stats/crit_damage"] = Text(1.85f),
        };
        Stored(ann, [profile.UpdateChildrenAsync(stats)]);
        Assert.Equal(Text(1.5e-7f), Profiles.Get($"users/{ann.Auth.UserId}/stats/leech_life").ValueText);
        Assert.True(GameFigures.TryReadNumberText(Text(250.7f), out var hp) && Math.Abs(hp - 250.7) < 1e-4, cultures);

        // each value is read in that form: past its bound it is refused as in any other
        CloudKit.Refused(ann, profile.Child("stats/spd").SetValueAsync(Text((float)GameFigures.StatSpeedMax + 0.5f)));
        CloudKit.Refused(ann, profile.Child("stats/hp").SetValueAsync(Text(-5f)));
        CloudKit.Refused(ann, profile.Child("stats/crit_rate").SetValueAsync(Text(0.5f) + separator + "5"));
    }

    [Theory]
    [InlineData(12, 1)]
    [InlineData(12, 11)]
    [InlineData(40, 0)]
    public void A_profile_whose_level_goes_down_is_stored(int stored, int level)
    {
        // the save fell behind the profile (a lost save, a reinstall): the game writes the level it has
        var ann = Ann(level: stored);
        var profile = ann.Database().Reference($"users/{ann.Auth.UserId}");
        Stored(ann, [profile.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["pseudo"] = "ann", ["level"] = (long)level, ["lastSigninDatetime"] = ServerValue.Timestamp,
        })]);
        Assert.Equal((long)level, Profiles.Get($"users/{ann.Auth.UserId}/level").Value);
        // the rise stays bounded: from what the profile held when the server began to keep its start, by time
        CloudKit.Refused(ann, profile.Child("level").SetValueAsync((long)stored + 2));
        Stored(ann, [profile.Child("level").SetValueAsync((long)stored + 1)]);
    }

    [Fact]
    public void A_won_fights_shield_overwrites_a_running_one_once_a_fight()
    {
        // bob is shielded by another fight; a revenge on him goes ahead and its win writes the newer shield
        Profiles.Set($"users/{_bob}/PVPDefenseShield", Date(Start.AddMinutes(10)));
        var ann = Ann();
        Stored(ann, Fight(ann, 10, won: true));
        Assert.Equal(Date(Start.AddMinutes(GameFigures.ShieldMinutes)), Profiles.Get($"users/{_bob}/PVPDefenseShield").ValueText);

        // not faster than fights come, and never one's own
        var shield = ann.Database().Reference($"users/{_bob}/PVPDefenseShield");
        _server.Advance(TimeSpan.FromSeconds(1));
        CloudKit.Refused(ann, shield.SetValueAsync(Date(_server.UtcNow.AddMinutes(GameFigures.ShieldMinutes))));
        _server.Advance(TimeSpan.FromSeconds(1));
        Stored(ann, [shield.SetValueAsync(Date(_server.UtcNow.AddMinutes(GameFigures.ShieldMinutes)))]);
        CloudKit.Refused(ann, ann.Database().Reference($"users/{ann.Auth.UserId}/PVPDefenseShield").SetValueAsync(Date(_server.UtcNow.AddMinutes(1))));
    }

    [Fact]
    public void Two_chat_lines_a_second_apart_are_stored_and_a_flood_is_not()
    {
        var ann = Ann();
        var chat = ann.Database().Reference("Chat");
        Stored(ann, [chat.Push().SetRawJsonValueAsync(CloudKit.ChatJson(ann.Auth.UserId!, "hi", "ann"))]);
        _server.Advance(TimeSpan.FromSeconds(1));
        Stored(ann, [chat.Push().SetRawJsonValueAsync(CloudKit.ChatJson(ann.Auth.UserId!, "anyone up for the arena?", "ann"))]);

        // a flood: a few lines in a row pass, then one each two seconds
        _server.Advance(TimeSpan.FromSeconds(30));
        var passed = new List<bool>();
        for (var i = 0; i < 20; i++)
        {
            var t = chat.Push().SetRawJsonValueAsync(CloudKit.ChatJson(ann.Auth.UserId!, "spam", "ann"));
            CloudKit.Wait(ann, t);
            passed.Add(t.IsCompletedSuccessfully);
            _server.Advance(TimeSpan.FromSeconds(0.5));
        }
        Assert.Equal([true, true, true, false, true, false, false, false, true, false, false], passed.Take(11));
        Assert.Equal(7, passed.Count(p => p));
    }

    public static TheoryData<string, string, string, string> OversizedPaths => new()
    {
        // instance, the harmless path, the path holding too much (its value), what it holds
        { "save", "$me/gameData/level_process", "$me/gameData/user_pseudo", "a 5,000-character text" },
        { "save", "$me/gameData/level_process", "$me/gameData/inventory", "an object 10 deep" },
        { "default", "users/$me/country", "users/$me/user_device", "a 5,000-character text" },
        { "default", "users/$me/country", "users/$me/stats/spd", "an object 10 deep" },
    };

    [Theory]
    [MemberData(nameof(OversizedPaths))]
    public void A_multi_path_update_pairing_an_oversized_path_with_a_harmless_one_is_refused(string instance, string harmless, string oversized, string holds)
    {
        var ann = Ann();
        var me = ann.Auth.UserId!;
        object value = new string('x', 5000);
        if (holds == "an object 10 deep")
        {
            var nested = new Dictionary<string, object?> { ["a"] = 1L };
            for (var i = 1; i < 10; i++) nested = new Dictionary<string, object?> { ["a"] = nested };
            value = nested;
        }
        var db = ann.Database(instance);
        var before = _kit.Backend.Database(instance).Get().RawJson;
        // alone, and with a harmless path before it: refused both ways, nothing stored
        CloudKit.Refused(ann, db.Reference(oversized.Replace("$me", me)).SetValueAsync(value));
        CloudKit.Refused(ann, db.Root.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            [harmless.Replace("$me", me)] = instance == "save" ? 3L : "France",
            [oversized.Replace("$me", me)] = value,
        }));
        Assert.Equal(before, _kit.Backend.Database(instance).Get().RawJson);
    }
}
