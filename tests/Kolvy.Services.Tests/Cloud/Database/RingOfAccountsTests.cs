using System.Globalization;
using Kolvy.Engine;
using Kolvy.Figures;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>
/// A ring of accounts made on one phone, each with a real profile of level 10 (the server keeping when it started),
/// against players of level 10 holding 2,000,000 points: each attack reaches no more than honest players fighting
/// them could, its figure beside the honest one.
/// </summary>
public sealed class RingOfAccountsTests : IDisposable
{
    private const long Held = 2_000_000;
    private static readonly DateTime Start = new(2026, 7, 1, 8, 0, 0, DateTimeKind.Utc);
    private readonly ManualDeviceClock _server = new(Start) { FollowFrames = false };
    private readonly CloudKit _kit;
    private readonly List<string> _victims = [];

    public RingOfAccountsTests()
    {
        _kit = new CloudKit(new CloudOptions { Clock = _server });
        for (var i = 0; i < 10; i++)
        {
            var uid = _kit.Backend.Auth.CreateUser();
            Real(uid, "victim" + i);
            Profiles.Set($"users/{uid}/pvpoints", Held);
            _victims.Add(uid);
        }
    }

    public void Dispose() => _kit.Dispose();

    private DatabaseInstance Profiles => _kit.Backend.Database();
    private DatabaseInstance Saves => _kit.Backend.Database("save");
    private long Now => CloudBackend.Millis(_server.UtcNow);

    /// <summary>A real profile of level 10: a claimed name, and the server's record of its start at that level.</summary>
    private void Real(string uid, string name, int level = 10)
    {
        Profiles.SetRawJson("pseudos/" + name, $$"""{"uid":"{{uid}}","updatedat":1}""");
        Profiles.SetRawJson("users/" + uid, $$"""{"pseudo":"{{name}}","level":{{level}},"character":2,"country":"France"}""");
        Profiles.SetRawJson("since/" + uid, $$"""{"at":{{Now}},"level":{{level}}}""");
    }

    /// <summary>The ring: <paramref name="count"/> accounts signed in on one phone's cloud, each a real player.</summary>
    private List<CloudDevice> Ring(int count)
    {
        var ring = new List<CloudDevice>();
        for (var i = 0; i < count; i++)
        {
            var d = _kit.Device("ring" + i);
            Real(d.Auth.UserId!, "ring" + i);
            ring.Add(d);
        }
        return ring;
    }

    private static string Date(DateTime d) => d.ToString(GameFigures.DateFormat, CultureInfo.InvariantCulture);

    /// <summary>A defence record as the game writes it, showing its writer as the ring's profiles do (overrides by key).</summary>
    private Dictionary<string, object?> Defence(CloudDevice writer, params (string Key, object? Value)[] changes)
    {
        var n = writer.World.Name;
        var record = new Dictionary<string, object?>
        {
            ["isWinner"] = false, ["isCheater"] = false, ["resultPoints"] = -200L, ["stars"] = 2L, ["charID"] = 2L,
            ["opponentUID"] = writer.Auth.UserId, ["opponentLevel"] = 10L, ["opponentPseudo"] = n, ["opponentCountry"] = "France",
            ["revenged"] = false, ["datetime"] = Date(_server.UtcNow),
        };
        foreach (var (key, value) in changes) record[key] = value;
        return record;
    }

    private static Task Drain(CloudDevice d, string victim, long by) =>
        d.Database().Reference($"users/{victim}/pvpoints").RunTransaction(m =>
        {
            m.Value = Math.Max(0, (m.Value is long l ? l : 0) + by);
            return TransactionResult.Success(m);
        });

    /// <summary>Each write of the round in turn; how many were stored (a refused one must be refused by the rules).</summary>
    private static int Stored(IEnumerable<(CloudDevice By, Task Write)> writes)
    {
        var stored = 0;
        foreach (var (by, t) in writes)
        {
            CloudKit.Wait(by, t);
            if (t.IsFaulted) Assert.IsType<PermissionDeniedException>(t.Exception!.InnerException);
            else stored++;
        }
        return stored;
    }

    private long Points(string uid) => (long)Profiles.Get($"users/{uid}/pvpoints").Value!;

    /// <summary>Runs <paramref name="round"/> every half second for a minute of the server's time; the writes stored.</summary>
    private int AMinuteOf(Func<IEnumerable<(CloudDevice, Task)>> round)
    {
        var stored = 0;
        for (var t = 0; t < 120; t++)
        {
            stored += Stored(round());
            _server.Advance(TimeSpan.FromSeconds(0.5));
        }
        return stored;
    }

    [Fact]
    public void A_drain_with_the_greatest_loss_each_try_takes_one_fights_worth_every_two_seconds()
    {
        // one fight of level-10 players at the levels they may stand at takes at most 722 (a level-19 win over level 1);
        // an honest level-10 player's win takes 200, one fight at a time
        var ring = Ring(1);
        CloudKit.Refused(ring[0], Drain(ring[0], _victims[0], -723));
        Assert.Equal(30, AMinuteOf(() => [(ring[0], Drain(ring[0], _victims[0], -722))]));
        Assert.Equal(Held - 30 * 722, Points(_victims[0]));
    }

    [Fact]
    public void A_pump_of_a_partner_gains_one_fights_worth_every_two_seconds()
    {
        // a win of level 19 over 19 pays 380 at most; the honest level-10 figure is 200 a fight
        var ring = Ring(2);
        var partner = ring[1].Auth.UserId!;
        Profiles.Set($"users/{partner}/pvpoints", 0L);
        CloudKit.Refused(ring[0], Drain(ring[0], partner, 381));
        AMinuteOf(() => [(ring[0], Drain(ring[0], partner, 380))]);
        Assert.Equal(30 * 380L, Points(partner));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Ten_targets_in_the_same_instant_lose_one_fights_worth_per_account_of_the_ring(int accounts)
    {
        // was: one account took a fight's worth from 100 players at once
        var ring = Ring(accounts);
        var writes = ring.SelectMany(d => _victims.Select(v => (d, Drain(d, v, -200))));
        Assert.Equal(accounts, Stored(writes));
        Assert.Equal(Held - 200L * accounts, Points(_victims[0]));
        Assert.All(_victims.Skip(1), v => Assert.Equal(Held, Points(v)));
        // an account with no profile drains no one
        var ghost = _kit.Device("ghost");
        Assert.Equal(0, Stored(_victims.Select(v => (ghost, Drain(ghost, v, -1)))));
    }

    [Fact]
    public void Shields_follow_the_writers_own_fight_against_that_player_only()
    {
        var ring = Ring(1);
        var d = ring[0];
        Task Shield(string victim) => d.Database().Reference($"users/{victim}/PVPDefenseShield").SetValueAsync(Date(_server.UtcNow.AddMinutes(15)));
        // no fight: none of the ten
        Assert.Equal(0, Stored(_victims.Select(v => (d, Shield(v)))));
        // one fight's record against the first: its shield, and no other player's
        CloudKit.Run(d, d.SaveDatabase.Reference($"{_victims[0]}/PVPHistory/Defends").Push().SetValueAsync(Defence(d)));
        Assert.Equal(1, Stored(_victims.Select(v => (d, Shield(v)))));
        Assert.True(Profiles.Get($"users/{_victims[0]}/PVPDefenseShield").Exists);
        // a nameless account with no profile shields no one
        var ghost = _kit.Device("ghost");
        Assert.Equal(0, Stored(_victims.Select(v => (ghost, ghost.Database().Reference($"users/{v}/PVPDefenseShield").SetValueAsync(Date(_server.UtcNow))))));
    }

    public static TheoryData<string, string, object?, bool> ShownOpponents => new()
    {
        // what the record shows of its writer, and whether it is stored
        { "the writer's profile", "opponentPseudo", "ring0", true },
        { "a name the writer does not hold", "opponentPseudo", "ADMIN", false },
        { "another real player's name", "opponentPseudo", "victim1", false },
        { "a level of 10,000", "opponentLevel", 10_000L, false },
        { "a level one fight's level-ups above the stored one", "opponentLevel", 19L, true },
        { "a level above that", "opponentLevel", 20L, false },
        { "another hero", "charID", 5L, false },
        { "another country", "opponentCountry", "Support team", false },
        { "no country (the device's preference not set)", "opponentCountry", "", true },
        { "another player as the attacker", "opponentUID", "$victim1", false },
    };

    [Theory]
    [MemberData(nameof(ShownOpponents))]
    public void A_defence_record_shows_its_writer_as_the_writers_stored_profile(string shown, string key, object? value, bool stored)
    {
        var d = Ring(1)[0];
        var record = Defence(d, (key, value is "$victim1" ? _victims[1] : value));
        var t = d.SaveDatabase.Reference($"{_victims[0]}/PVPHistory/Defends").Push().SetValueAsync(record);
        CloudKit.Wait(d, t);
        Assert.True(stored == t.IsCompletedSuccessfully, shown);
        Assert.Equal(stored ? 1 : 0, Saves.Get($"{_victims[0]}/PVPHistory/Defends").Children.Count());
    }

    [Fact]
    public void Ten_accounts_write_one_defence_record_each_a_fight_into_one_players_history()
    {
        // 3,000 records in ten minutes was the flood; a minute of ten accounts trying every half second now stores
        // one record per account a fight (2 s): what ten honest players fighting that player at the fastest could
        var ring = Ring(10);
        var history = _victims[0] + "/PVPHistory/Defends";
        var stored = AMinuteOf(() => ring.Select(d => (d, d.SaveDatabase.Reference(history).Push().SetValueAsync(Defence(d)))));
        Assert.Equal(10 * 30, stored);
    }

    [Fact]
    public void Another_players_well_formed_attack_record_is_refused_in_anyones_attack_history()
    {
        var d = Ring(1)[0];
        // a record the row's shape and bounds take, of a fight against the writer itself: only the owner check refuses it
        var record = Defence(d, ("resultPoints", 200L), ("isWinner", true));
        var t = d.SaveDatabase.Reference($"{_victims[0]}/PVPHistory/Attacks").Push().SetValueAsync(record);
        CloudKit.Refused(d, t);
        // the same record in the writer's own list is stored
        CloudKit.Run(d, d.SaveDatabase.Reference($"{d.Auth.UserId}/PVPHistory/Attacks").Push().SetValueAsync(record));
    }

    [Theory]
    [InlineData("revenged", true, true)]
    [InlineData("isWinner", true, false)]
    [InlineData("isCheater", true, false)]
    [InlineData("newPath", true, false)]
    [InlineData("resultPoints", 400_000L, false)]
    [InlineData("revenged", false, false)]
    public void The_owner_of_a_defence_record_marks_it_revenged_and_changes_nothing_else(string key, object value, bool stored)
    {
        var owner = Ring(1)[0];
        var me = owner.Auth.UserId!;
        var keyOfRecord = new PushKeyGenerator(3).Next(Now - 60_000);
        Saves.Set($"{me}/PVPHistory/Defends/{keyOfRecord}", Defence(owner, ("opponentUID", _victims[0]), ("isWinner", false)));
        var before = Saves.Get().RawJson;
        var t = owner.SaveDatabase.Reference($"{me}/PVPHistory/Defends/{keyOfRecord}/{key}").SetValueAsync(value);
        CloudKit.Wait(owner, t);
        Assert.Equal(stored, t.IsCompletedSuccessfully);
        if (!stored) Assert.Equal(before, Saves.Get().RawJson);
    }

    public static TheoryData<string> Lookalikes => new() { "Vic\u200B", "ADM\u200DIN", "\u202Eevil", "Vic\uFEFF", "Vi\u00ADc" };

    [Theory]
    [MemberData(nameof(Lookalikes))]
    public void A_name_holding_a_control_or_format_character_is_refused(string name)
    {
        var d = Ring(1)[0];
        CloudKit.Refused(d, CloudKit.Claim(d, name));
        Assert.DoesNotContain(name, Profiles.Get("pseudos").Children.Select(c => c.Key));
        Assert.False(GameFigures.IsNameCharacter(name.First(c => !char.IsLetter(c))));
    }

    [Fact]
    public void An_account_claims_a_days_renames_of_names_and_no_more()
    {
        // 600 names in ten minutes was the hoard; a claim each two seconds for ten minutes now stores a day's renames
        var d = Ring(1)[0];
        var stored = 0;
        for (var i = 0; i < 300; i++)
        {
            var t = CloudKit.Claim(d, "hoard" + i);
            CloudKit.Wait(d, t);
            if (t.IsCompletedSuccessfully) stored++;
            _server.Advance(TimeSpan.FromSeconds(2));
        }
        Assert.Equal(10, stored);
        // a day on, the pace gives them back one by one
        _server.Advance(TimeSpan.FromHours(2.4));
        CloudKit.Run(d, CloudKit.Claim(d, "next"));
        CloudKit.Refused(d, CloudKit.Claim(d, "nextnext"));
    }

    [Fact]
    public void Ones_own_saves_flooded_in_three_seconds_are_held_to_the_games_pace()
    {
        // 20,590 rewrites in 3 s was the flood
        var d = Ring(1)[0];
        var game = d.SaveDatabase.Reference($"{d.Auth.UserId}/gameData");
        var stored = 0;
        for (var i = 0; i < 600; i++)
        {
            var t = game.SetRawJsonValueAsync($$"""{"level_process":10,"Coin":{{i}}}""");
            CloudKit.Wait(d, t);
            if (t.IsCompletedSuccessfully) stored++;
            _server.Advance(TimeSpan.FromSeconds(3.0 / 600));
        }
        // fifty in a row, then one each 10 ms (100 a second; the game saves 32 a second at the fastest)
        Assert.Equal(349, stored);
    }
}
