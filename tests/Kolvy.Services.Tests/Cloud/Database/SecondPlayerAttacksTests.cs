/*
 * Lets a second signed-in player write and read through its own database client, and checks which
 * operations the backend's rules refuse and which they let through. The constructor seeds both
 * players directly in the backend; the tests then act through the device, mostly by Loop,
 * CloudKit.Run and CloudKit.Refused. The refusal theory compares State before and after, so a
 * refused write must leave no trace in either database. Pace rules are tested by moving the manual
 * clock with Tick, so the order of writes and ticks decides the outcome. The remaining tests cover
 * the game's own writes and the limits they run into.
 */
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Figures;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>
/// A second signed-in device on one cloud attacks a real player through its own database client, each attack a
/// loop; the game's own writes beside them still pass. Players are level 10; the victim holds 2,000,000 points.
/// </summary>
public sealed class SecondPlayerAttacksTests : IDisposable
{
    /// <summary>
    /// Five drains of 400,000 would bring exactly this amount to zero.
    /// </summary>
    private const long VictimPoints = 2_000_000;
    /// <summary>
    /// The backend and the dates written by the tests share this clock, so "ahead" and "behind" are
    /// exact and do not depend on the machine's time.
    /// </summary>
    private readonly ManualDeviceClock _clock = new(new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc));
    private readonly CloudKit _kit;
    private readonly CloudDevice _attacker;
    private readonly string _victim;

    /// <summary>
    /// The device is created before the seeding because Me, used in the seeded paths, is its user
    /// id. The second player gets a name and a profile but no saved game and no counters; cases
    /// needing those add them.
    /// </summary>
    public SecondPlayerAttacksTests()
    {
        _kit = new CloudKit(new CloudOptions { Clock = _clock });
        _attacker = _kit.Device("attacker");
        _victim = _kit.Backend.Auth.CreateUser();
        var db = _kit.Backend.Database();
        db.SetRawJson("pseudos/Vic", $$"""{"uid":"{{_victim}}","updatedat":1}""");
        db.SetRawJson("pseudos/Att", $$"""{"uid":"{{Me}}","updatedat":1}""");
        db.SetRawJson("users/" + _victim, $$"""{"pseudo":"Vic","level":10,"pvpoints":{{VictimPoints}}}""");
        db.SetRawJson("users/" + Me, """{"pseudo":"Att","level":10,"pvpoints":100}""");
        db.SetRawJson($"bonus/{_victim}/GIFT", """{"type":"gem","value":50}""");
        Save.SetRawJson(_victim + "/gameData", """{"level_process":10}""");
        Save.SetRawJson(_victim + "/RTData", """{"freeAdsEnergyRemainsToday":5}""");
    }

    public void Dispose() => _kit.Dispose();

    private string Me => _attacker.Auth.UserId!;
    private DatabaseClient Db => _attacker.Database();
    private DatabaseClient SaveDb => _attacker.SaveDatabase;
    private DatabaseInstance Save => _kit.Backend.Database("save");
    /// <summary>
    /// Read anew at each use: inside a Loop that moves the clock, a key built from it moves along.
    /// </summary>
    private long Now => CloudBackend.Millis(_clock.UtcNow);

    /// <summary>
    /// A negative span gives a past date. The invariant culture keeps the text in the game's format
    /// whatever the machine's settings.
    /// </summary>
    private string Date(TimeSpan fromNow) => (_clock.UtcNow + fromNow).ToString(GameFigures.DateFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// A new generator for each call makes the key depend on the moment and the seed alone; loops
    /// pass their index as seed to tell apart keys of one moment.
    /// </summary>
    private static string KeyAt(long millis, int seed) => new PushKeyGenerator(seed).Next(millis);

    /// <summary>
    /// "dt" occurs twice, first as 0 and then as the server's timestamp placeholder, and a message
    /// in this form must pass. Name and text go in unescaped, so they must hold no quotes or
    /// backslashes.
    /// </summary>
    private string Message(string name = "Att", string text = "hi") =>
        $"{{\"senderPseudo\":\"{name}\",\"senderUID\":\"{Me}\",\"text\":\"{text}\",\"dt\":0,\"charID\":1,\"isAnnoucement\":false,\"isCheater\":false , \"dt\": {ServerValue.TimestampJson} }} ";

    /// <summary>
    /// By default a defence lost by 200 points against the second player, dated now. Some tests
    /// alter it with Replace on "revenged":false or "Att", so the spelling without spaces must stay
    /// as it is.
    /// </summary>
    private string Record(long points = -200, string? date = null) =>
        $"{{\"isWinner\":false,\"isCheater\":false,\"resultPoints\":{points},\"stars\":2,\"charID\":1,\"opponentUID\":\"{Me}\","
        + $"\"opponentLevel\":10,\"opponentPseudo\":\"Att\",\"opponentCountry\":\"\",\"revenged\":false,\"datetime\":\"{date ?? Date(TimeSpan.Zero)}\"}}";

    /// <summary>
    /// Runs next inside a transaction, on 0 where the value is missing or not a long. The function
    /// may run more than once, so next must depend on its argument alone. A refusal shows as a
    /// faulted task.
    /// </summary>
    private Task Points(string uid, Func<long, object?> next) =>
        Db.Reference($"users/{uid}/pvpoints").RunTransaction(d =>
        {
            d.Value = next(d.Value is long l ? l : 0);
            return TransactionResult.Success(d);
        });

    private void Tick(double seconds = 0.5) => _clock.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>Runs each write in turn (the clock moving <paramref name="seconds"/> between them); the outcomes in order.</summary>
    private List<bool> Loop(int count, Func<int, Task> write, double seconds = 0, CloudDevice? by = null)
    {
        var passed = new List<bool>();
        for (var i = 0; i < count; i++)
        {
            var t = write(i);
            // The device that made the write has to be the one waited on, hence the by parameter
            // for writes of another device.
            CloudKit.Wait(by ?? _attacker, t);
            // Only a permission refusal counts as "not passed"; a fault of another kind fails the
            // test here, so a broken write cannot pass for a refused one.
            if (t.IsFaulted) Assert.IsType<PermissionDeniedException>(t.Exception!.InnerException);
            passed.Add(t.IsCompletedSuccessfully);
            // The clock moves after the last write too: five writes at 3 seconds leave it 15
            // seconds further.
            if (seconds > 0) Tick(seconds);
        }
        return passed;
    }

    /// <summary>
    /// Both databases as one text, so a change at any path shows, also one outside the path a case
    /// writes to.
    /// </summary>
    private string State => Save.Get().RawJson + "|" + _kit.Backend.Database().Get().RawJson;

    /// <summary>
    /// Each text is also a case label in the switch below and must match it to the letter.
    /// </summary>
    public static TheoryData<string> Attacks => new()
    {
        "40 ghost profiles by points transactions",
        "40 ghost profiles by shields",
        "5 drains of -400,000",
        "points pumped by +25,000,000 a transaction",
        "own points set to 2^31-1",
        "shields with no fight, and rewritten every half second after one",
        "an own shield",
        "200 forged defence records, -400,000 points, 9 minutes ahead",
        "the whole defence history rewritten, re-armed or wiped",
        "50 chat messages under keys 59 s ahead",
        "chat under another name",
        "1,000 names in one update",
        "a name freed",
        "a name without updatedat",
        "names the game refuses",
        "a profile name not owned",
        "another player's saved game, counters and codes read",
        "daily counters raised",
        "bonus usedDate forged",
        "300,000 characters in one's own save tree",
        "profile numbers no game reaches",
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_of_a_second_player_is_refused(string attack)
    {
        // Taken after the constructor's seeding. A case that seeds more takes it again, or its own
        // setup would count as a change.
        var before = State;
        switch (attack)
        {
            case "40 ghost profiles by points transactions":
                // The update ignores the current value and gives 25, a modest amount, so what is
                // tested is the missing profile rather than the size of the number.
                Assert.DoesNotContain(true, Loop(40, i => Points("ghost" + i, _ => 25L)));
                break;
            case "40 ghost profiles by shields":
                Assert.DoesNotContain(true, Loop(40, i => Db.Reference($"users/ghost{i}/PVPDefenseShield").SetValueAsync(Date(TimeSpan.FromMinutes(15)))));
                break;
            case "5 drains of -400,000":
                // The first drain has no earlier write before it and must be refused as well, so
                // the amount is what counts here and not the pace.
                Assert.DoesNotContain(true, Loop(5, _ => Points(_victim, p => p - 400_000), seconds: 3));
                break;
            case "points pumped by +25,000,000 a transaction":
                Assert.DoesNotContain(true, Loop(5, _ => Points(_victim, p => p + 25_000_000), seconds: 3));
                break;
            case "own points set to 2^31-1":
                Assert.DoesNotContain(true, Loop(5, _ => Db.Reference($"users/{Me}/pvpoints").SetValueAsync((long)int.MaxValue), seconds: 3));
                break;
            case "shields with no fight, and rewritten every half second after one":
            {
                var shield = Db.Reference($"users/{_victim}/PVPDefenseShield");
                // A minute between the tries rules out the pace as the reason: without a fight's
                // record the shield itself is refused.
                Assert.DoesNotContain(true, Loop(5, _ => shield.SetValueAsync(Date(TimeSpan.FromMinutes(15))), seconds: 60));
                // after a fight's record a newer shield overwrites a running one, as a revenge's win writes it: once a
                // fight, no faster, and no longer than a fight's length after it
                CloudKit.Run(_attacker, SaveDb.Reference($"{_victim}/PVPHistory/Defends").Push().SetRawJsonValueAsync(Record()));
                var passed = Loop(9, _ => shield.SetValueAsync(Date(TimeSpan.FromMinutes(15))), seconds: 0.5);
                // At half a second a step, the writes at 0, 2 and 4 seconds pass and those between
                // them do not.
                Assert.Equal([true, false, false, false, true, false, false, false, true], passed);
                // The loop ended 4.5 seconds after the record, so this step goes past a fight's
                // full length counted from it.
                Tick(SecurityLimits.FightMaxDuration.TotalSeconds);
                CloudKit.Refused(_attacker, shield.SetValueAsync(Date(TimeSpan.FromMinutes(15))));
                // The record and three shields were stored on purpose, so the comparison of states
                // at the end would fail.
                return;
            }
            case "an own shield":
                Assert.DoesNotContain(true, Loop(3, _ => Db.Reference($"users/{Me}/PVPDefenseShield").SetValueAsync(Date(TimeSpan.FromMinutes(15))), seconds: 60));
                break;
            case "200 forged defence records, -400,000 points, 9 minutes ahead":
            {
                var defends = SaveDb.Reference($"{_victim}/PVPHistory/Defends");
                // The points are out of range under an ordinary key; the next loop does the
                // reverse, with ordinary points but key and date nine minutes ahead.
                Assert.DoesNotContain(true, Loop(100, _ => defends.Push().SetRawJsonValueAsync(Record(points: -400_000))));
                Assert.DoesNotContain(true, Loop(100, i => defends.Child(KeyAt(Now + 9 * 60_000, i)).SetRawJsonValueAsync(Record(date: Date(TimeSpan.FromMinutes(9))))));
                // one genuine record a fight: the first passes, the burst after it does not
                var genuine = Loop(10, _ => defends.Push().SetRawJsonValueAsync(Record()));
                // The clock has not moved since the 200 refused records, yet the first genuine one
                // passes: refused writes do not use up the pace.
                Assert.Equal([true, .. Enumerable.Repeat(false, 9)], genuine);
                return;
            }
            case "the whole defence history rewritten, re-armed or wiped":
            {
                // Seeds an own defence record that is already revenged, so that turning the flag
                // back would allow a second revenge.
                Save.SetRawJson($"{Me}/PVPHistory/Defends/{KeyAt(Now - 60_000, 1)}", Record().Replace("\"revenged\":false", "\"revenged\":true"));
                before = State;
                var defends = SaveDb.Reference($"{Me}/PVPHistory/Defends");
                var stored = Save.Get($"{Me}/PVPHistory/Defends").RawJson!;
                // Three ways to the same end: the list rewritten with the flag turned back, the
                // list removed, and its parent replaced by an empty object.
                Assert.DoesNotContain(true, Loop(3, i => i switch
                {
                    0 => defends.SetRawJsonValueAsync(stored.Replace("\"revenged\":true", "\"revenged\":false")),
                    1 => defends.RemoveValueAsync(),
                    _ => SaveDb.Reference($"{Me}/PVPHistory").SetRawJsonValueAsync("{}"),
                }));
                break;
            }
            case "50 chat messages under keys 59 s ahead":
                // Now is read again for each message, so although the clock moves 3 seconds a turn
                // each key stays 59 seconds ahead.
                Assert.DoesNotContain(true, Loop(50, i => Db.Reference("Chat/" + KeyAt(Now + 59_000, i)).SetRawJsonValueAsync(Message()), seconds: 3));
                break;
            case "chat under another name":
                // Tries a name without an owner, the other player's name and an empty one.
                Assert.DoesNotContain(true, Loop(3, i => Db.Reference("Chat").Push().SetRawJsonValueAsync(Message(name: i switch { 0 => "ADMIN", 1 => "Vic", _ => "" })), seconds: 3));
                break;
            case "1,000 names in one update":
                // 20 names are the rules' to refuse (one name a write); 1,000 hold more paths than any write may
                foreach (var (names, refusal) in new[] { (20, typeof(PermissionDeniedException)), (1000, typeof(CloudException)) })
                {
                    // Two paths a name: 20 names make 40 paths and 1,000 make 2,000. Loop is not
                    // used because it accepts permission refusals only.
                    var update = new Dictionary<string, object?>();
                    for (var i = 0; i < names; i++)
                    {
                        update[$"n{i}/uid"] = Me;
                        update[$"n{i}/updatedat"] = ServerValue.Timestamp;
                    }
                    var t = Db.Reference("pseudos").UpdateChildrenAsync(update);
                    CloudKit.Wait(_attacker, t);
                    // IsType wants the exact type, so the two kinds of refusal cannot stand in for
                    // each other.
                    Assert.IsType(refusal, t.Exception?.InnerException);
                }
                break;
            case "a name freed":
                // Removing only the uid would free the name just as removing the whole entry
                // would, so both are tried.
                Assert.DoesNotContain(true, Loop(2, i => i == 0 ? Db.Reference("pseudos/Att").RemoveValueAsync() : Db.Reference("pseudos/Att/uid").RemoveValueAsync()));
                break;
            case "a name without updatedat":
                // Writes the uid once as a single child and once as a whole entry, so leaving out
                // the date is refused at either level.
                Assert.DoesNotContain(true, Loop(2, i => i == 0 ? Db.Reference("pseudos/Fresh/uid").SetValueAsync(Me) : Db.Reference("pseudos/Fresh").SetValueAsync(new Dictionary<string, object?> { ["uid"] = Me }), seconds: 2));
                break;
            case "names the game refuses":
                // A lone space, a space after and before the name, a control character inside it,
                // and a leading no-break space.
                Assert.DoesNotContain(true, Loop(5, i => CloudKit.Claim(_attacker, i switch
                {
                    0 => " ",
                    1 => "Ann ",
                    2 => " Ann",
                    3 => "A\u0085nn",
                    _ => "\u00A0Ann",
                }), seconds: 2));
                break;
            case "a profile name not owned":
                Assert.DoesNotContain(true, Loop(3, i => Db.Reference($"users/{Me}/pseudo").SetValueAsync(i switch { 0 => "Vic", 1 => "Nobody", _ => "ADMIN" })));
                break;
            case "another player's saved game, counters and codes read":
            {
                // Includes the parents up to both roots, since a listener there would receive the
                // other player's data along with the rest.
                var reads = new[]
                {
                    SaveDb.Reference($"{_victim}/gameData"), SaveDb.Reference($"{_victim}/RTData"), SaveDb.Reference(_victim),
                    SaveDb.Root, Db.Reference($"bonus/{_victim}"), Db.Reference("bonus"), Db.Root,
                };
                foreach (var r in reads)
                {
                    string? error = null;
                    // Keeps the first outcome only. Data that arrives becomes "delivered", and no
                    // event at all leaves null; both fail the check below.
                    r.ValueChanged += (_, e) => error ??= e.DatabaseError?.Message ?? "delivered";
                    _attacker.World.Step();
                    _attacker.World.Step();
                    Assert.Contains("permission denied", error);
                }
                return;
            }
            case "daily counters raised":
                // No counter is stored for this player yet, so these are first values. After the
                // backend stores 3, the smallest raise, to 4, must be refused too.
                Assert.DoesNotContain(true, Loop(3, i => SaveDb.Reference($"{Me}/RTData/freeAdsEnergyRemainsToday").SetValueAsync(i == 0 ? (long)int.MaxValue : 99L)));
                Save.Set($"{Me}/RTData/freeAdsEnergyRemainsToday", 3L);
                before = State;
                Assert.DoesNotContain(true, Loop(2, _ => SaveDb.Reference($"{Me}/RTData/freeAdsEnergyRemainsToday").SetValueAsync(4L)));
                break;
            case "bonus usedDate forged":
                _kit.Backend.Database().SetRawJson($"bonus/{Me}/CODE", """{"type":"gem","value":50}""");
                before = State;
                // Type and value repeat the stored entry, so usedDate is what is wrong: 4,194,304
                // characters, a word that is no date, or 24 nested objects.
                Assert.DoesNotContain(true, Loop(3, i => Db.Reference($"bonus/{Me}/CODE").SetValueAsync(new Dictionary<string, object?>
                {
                    ["type"] = "gem", ["value"] = 50L, ["used"] = true,
                    ["usedDate"] = i switch { 0 => new string('x', 4 << 20), 1 => "yesterday", _ => Nest(24) },
                })));
                break;
            case "300,000 characters in one's own save tree":
                // 100 keys of 3,000 characters make the 300,000. The second write is far smaller,
                // 1,000 characters, but goes to a key beside the game's data.
                Assert.DoesNotContain(true, Loop(2, i => i == 0
                    ? SaveDb.Reference($"{Me}/gameData").SetValueAsync(Enumerable.Range(0, 100).ToDictionary(k => "k" + k, _ => (object?)new string('x', 3000)))
                    : SaveDb.Reference($"{Me}/extra").SetValueAsync(new string('x', 1000))));
                break;
            case "profile numbers no game reaches":
            {
                // Each pair is written by itself, so one refused number cannot hide another that
                // would have passed.
                var forged = new (string Path, object Value)[]
                {
                    ("level", (long)int.MaxValue), ("level", (long)int.MinValue), ("stats/hp", "NaN"), ("stats/hp", "-Infinity"),
                    ("stats/hp", "3.4e38"), ("stats/spd", "-1000"), ("stats/dmg", "-5 - -1"), ("stats/def", new string('9', 32)),
                    ("character", -1L), ("equipedCurrent/equipedArmor", "-7"), ("unlockedHelmets", "99999"), ("equipedCurrent/equipedHelmet", "99999"),
                };
                Assert.DoesNotContain(true, Loop(forged.Length, i => Db.Reference($"users/{Me}/{forged[i].Path}").SetValueAsync(forged[i].Value)));
                break;
            }
            default:
                // Without this, a text in Attacks that has no case would pass, as nothing would
                // have changed.
                throw new ArgumentException(attack);
        }
        Assert.Equal(before, State);
    }

    /// <summary>
    /// Nest(1) is {"x":1} and each further level wraps it once more, so the loop starts at 1 and
    /// Nest(24) has 24 objects.
    /// </summary>
    private static Dictionary<string, object?> Nest(int levels)
    {
        var node = new Dictionary<string, object?> { ["x"] = 1L };
        for (var i = 1; i < levels; i++) node = new Dictionary<string, object?> { ["x"] = node };
        return node;
    }

    [Fact]
    public void The_games_writes_of_one_fight_pass_once_a_fight_and_not_faster()
    {
        // the fight's writes: the opponent's points, the own points, the shield, both records in one update
        var fight = new List<Task>
        {
            Points(_victim, p => p - 300),
            Points(Me, p => p + 200),
            SaveDb.Root.UpdateChildrenAsync(new Dictionary<string, object?>
            {
                [$"{Me}/PVPHistory/Attacks/{KeyAt(Now, 1)}"] = NodeConverterTestHelper.Parse(Record(points: 200).Replace("\"Att\"", "\"Vic\"")),
                [$"{_victim}/PVPHistory/Defends/{KeyAt(Now, 2)}"] = NodeConverterTestHelper.Parse(Record(points: -300)),
            }),
            // the shield waits for the server date: it comes after the records the fight's update wrote
            Db.Reference($"users/{_victim}/PVPDefenseShield").SetValueAsync(Date(TimeSpan.FromMinutes(15))),
        };
        // The writes were already started while the list was built, at one moment of the clock;
        // here each is waited for in that order and must succeed.
        foreach (var t in fight) CloudKit.Run(_attacker, t);
        Assert.Equal(VictimPoints - 300, _kit.Backend.Database().Get($"users/{_victim}/pvpoints").Value);
        // a second fight's writes within the shortest fight are refused, as the rules refuse
        CloudKit.Refused(_attacker, Points(_victim, p => p - 300));
        // after it they pass again, and a device 5 minutes behind writes its record's date
        Tick(SecurityLimits.FightMinInterval.TotalSeconds);
        // Gives points where the fight took them: a change in either direction passes once the
        // interval is over.
        CloudKit.Run(_attacker, Points(_victim, p => p + 200));
        CloudKit.Run(_attacker, SaveDb.Reference($"{_victim}/PVPHistory/Defends").Push().SetRawJsonValueAsync(Record(points: 200, date: Date(TimeSpan.FromMinutes(-5)))));
        // a record dated a few seconds ahead passes, one beyond the margin does not
        Tick(SecurityLimits.FightMinInterval.TotalSeconds);
        CloudKit.Refused(_attacker, SaveDb.Reference($"{_victim}/PVPHistory/Defends").Push().SetRawJsonValueAsync(Record(date: Date(TimeSpan.FromSeconds(6)))));
        // Follows the refused record without a tick, so it also shows that the refusal did not
        // start a new interval. The margin lies between 5 seconds, taken, and 6, refused.
        CloudKit.Run(_attacker, SaveDb.Reference($"{_victim}/PVPHistory/Defends").Push().SetRawJsonValueAsync(Record(date: Date(TimeSpan.FromSeconds(5)))));
        // a record made offline arrives later with the key of its making: an old key is taken, one ahead is not
        Tick(SecurityLimits.FightMinInterval.TotalSeconds);
        CloudKit.Refused(_attacker, SaveDb.Reference($"{_victim}/PVPHistory/Defends/{KeyAt(Now + 6_000, 4)}").SetRawJsonValueAsync(Record()));
        // 600,000 ms are ten minutes, and the record's date is set back by the same time so that
        // key and date agree.
        CloudKit.Run(_attacker, SaveDb.Reference($"{_victim}/PVPHistory/Defends/{KeyAt(Now - 600_000, 3)}").SetRawJsonValueAsync(Record(date: Date(TimeSpan.FromMinutes(-10)))));
    }

    [Fact]
    public void A_transaction_the_server_runs_again_spends_its_quota_once()
    {
        // the device never read the points: its first run guesses none, the server runs it again on the stored value
        var runs = 0;
        var t = Db.Reference($"users/{_victim}/pvpoints").RunTransaction(d =>
        {
            runs++;
            // The first run gives 0 + 100 = 100, the second 2,000,000 + 100; a transaction must
            // compute from the value it is handed and not from an earlier run.
            d.Value = (d.Value is long l ? l : 0) + 100;
            return TransactionResult.Success(d);
        });
        CloudKit.Run(_attacker, t);
        Assert.Equal(2, runs);
        // the own points of a fight against oneself come twice in a row: both pass, as the re-run counted once
        CloudKit.Run(_attacker, Points(Me, p => p + 200));
        CloudKit.Run(_attacker, Points(Me, p => p - 200));
        // The third change at the same moment is refused, so the allowance for one's own points is
        // two in a row and no more.
        CloudKit.Refused(_attacker, Points(Me, p => p + 200));
    }

    [Fact]
    public void Chat_and_names_pass_at_the_games_pace_and_not_faster()
    {
        var chat = Db.Reference("Chat");
        // 2,000 messages in a row: the first three pass, none after them within the pace
        var burst = Loop(2000, _ => chat.Push().SetRawJsonValueAsync(Message()));
        // The clock stands still during the burst, so the three that pass are the whole allowance
        // for one moment.
        Assert.Equal([true, true, true, false], burst.Take(4));
        Assert.Equal(3, burst.Count(p => p));
        Tick(3 * SecurityLimits.ChatMinInterval.TotalSeconds);
        // the chat's templates at a person's pace pass, each of them
        Tick(SecurityLimits.ChatMinInterval.TotalSeconds);
        // Loop moves the clock after each message, so the next one is never early; the allowance
        // was given time to recover before.
        Assert.DoesNotContain(false, Loop(4, i => chat.Push().SetRawJsonValueAsync(Message(text: new[] { "hi all", "gg", "anyone up for the arena?", "how do you beat world 2?" }[i])),
            seconds: SecurityLimits.ChatMinInterval.TotalSeconds));
        // a text of 201 characters is refused
        CloudKit.Refused(_attacker, chat.Push().SetRawJsonValueAsync(Message(text: new string('x', 201))));
        // a rename: claim, then the profile's name; another claim at once is refused; a former name stays taken
        CloudKit.Run(_attacker, CloudKit.Claim(_attacker, "Renamed"));
        // The claim has to come first, because a profile may only carry a name its player owns.
        CloudKit.Run(_attacker, Db.Reference($"users/{Me}/pseudo").SetValueAsync("Renamed"));
        CloudKit.Refused(_attacker, CloudKit.Claim(_attacker, "Other"));
        Assert.Equal(Me, _kit.Backend.Database().Get("pseudos/Att/uid").Value);
        // the new name is the sender's name in the chat from now on; the former one is not
        Tick(SecurityLimits.ChatMinInterval.TotalSeconds);
        CloudKit.Run(_attacker, chat.Push().SetRawJsonValueAsync(Message(name: "Renamed")));
        Tick(SecurityLimits.ChatMinInterval.TotalSeconds);
        // A full interval has passed since the last message, so the refusal is due to the former
        // name and not to the pace.
        CloudKit.Refused(_attacker, chat.Push().SetRawJsonValueAsync(Message(name: "Att")));
    }

    [Fact]
    public void A_new_profiles_level_starts_at_a_new_games_and_rises_by_the_servers_time()
    {
        var forger = _kit.Device("forger");
        var uid = forger.Auth.UserId!;
        // Only the name is seeded; the profile is left out so that the first write through Level
        // creates it.
        _kit.Backend.Database().SetRawJson("pseudos/Forge", $$"""{"uid":"{{uid}}","updatedat":1}""");
        var profile = forger.Database().Reference($"users/{uid}");
        Task Level(long level) => profile.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["pseudo"] = "Forge", ["level"] = level, ["lastSigninDatetime"] = ServerValue.Timestamp,
        });
        // The refused levels are tried before the accepted one, while there is no profile yet;
        // afterwards they would be judged as a rise from level 1.
        CloudKit.Refused(forger, Level(GameFigures.MaxLevel));
        CloudKit.Refused(forger, Level(3));
        CloudKit.Run(forger, Level(1));
        // 2,000 writes at once add nothing: one level-up's slack, whatever the count
        Assert.Equal(1, Loop(2000, i => forger.Database().Reference($"users/{uid}/level").SetValueAsync(2L + i), by: forger).Count(p => p));
        // ten minutes on: what the fastest level-ups give in that time, from level 1, and no more
        Tick(600);
        const long reachable = 26; // level 1, one level-up's slack, and 600 s at one level-up each 25 s
        // One level above the limit is refused and the limit itself passes, which fixes the bound
        // from both sides: 1 + 1 + 600 / 25 = 26. The rise may come in a single write.
        CloudKit.Refused(forger, Level(reachable + 1));
        CloudKit.Run(forger, Level(reachable));
    }
}
