/*
 * Checks which writes the cloud refuses from a second player's client, and how the game reads odd
 * values once they are stored. TrustCloud is built once and shared by the tests of the class, so
 * its phone, second device and databases keep their state from one test to the next. The write
 * tests go through the second device's own database clients. The reading tests store values
 * through the backend's raw access instead, then run ArenaRead or the phone's arena screen on
 * them. Tests that add history records remove them and load the main scene again.
 */
using Kolvy.Cli.Bot;
using Kolvy.Engine;
using Kolvy.Figures;
using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Tests.Runner;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;
using Xunit;

namespace Kolvy.Game.Tests.Arena;

/// <summary>One cloud with a playing phone and a second signed-in device that writes through its own database client.</summary>
public sealed class TrustCloud : IDisposable
{
    internal CloudBackend Cloud { get; } = new(new CloudOptions { Seed = 7 });
    public BotDevice Victim { get; }
    public CloudDevice Attacker { get; }
    public string Third { get; }
    /// <summary>
    /// The second device has a world of its own, so its time and pending work move only when Run
    /// steps it, apart from the phone's.
    /// </summary>
    private readonly World _attackerWorld = new(new WorldOptions { Name = "attacker" });

    public TrustCloud()
    {
        // Loaded before the phone is created, so that its first play already finds the remote
        // values.
        Cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));
        Victim = new BotDevice([new OnboardingMove()], seed: 7, cloud: Cloud, index: 1, tutorialsDone: true);
        Assert.True(Victim.PlayUntil(() => Victim.World.Scenes.ActiveSceneName == "Scene-Dev", 60), "the phone reaches the main scene");
        Victim.Play(5);
        Attacker = Cloud.Connect(_attackerWorld, "attacker");
        // The sign-in has to finish here, as the lines below build paths from the UserId it
        // yields.
        Run(Attacker.Auth.SignInAnonymouslyAsync());
        // the second player is a real one: a claimed name and a profile of its level
        Data.StartupWorld.Claim(Cloud, Attacker.Auth.UserId!, "Me");
        // Name and level agree with what Record sends by default (Me and level 10), so a refusal
        // comes from the value a case changes and not from a mismatch with this profile.
        Cloud.Database().SetRawJson("users/" + Attacker.Auth.UserId, """{"pseudo":"Me","level":10}""");
        // A user that exists but takes no part, so that a record can name a real uid other than
        // the writer's.
        Third = Cloud.Auth.CreateUser();
        // a player with points worth more than any one fight takes
        Cloud.Database().Set($"users/{Victim.Uid}/pvpoints", 5_000_000L);
    }

    /// <summary>
    /// Steps the second device until the task ends, at most 200 times. It asserts only that the
    /// task completed: a refused write passes here too, and the caller looks at its outcome.
    /// </summary>
    public void Run(Task task)
    {
        for (var i = 0; i < 200 && !task.IsCompleted; i++) _attackerWorld.Step();
        Assert.True(task.IsCompleted, "the write did not complete");
    }

    public void Dispose()
    {
        // The phone is stopped before the cloud it plays against.
        Victim.Dispose();
        Cloud.Dispose();
    }
}

/// <summary>What another player's client can write against a player, each refused; and what a forged value does to a reader.</summary>
public sealed class TrustTests(TrustCloud fixture) : IClassFixture<TrustCloud>
{
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 characters. Being one repeated letter, it can be spotted in a log
    /// line by looking for "nnnn".
    /// </summary>
    private static readonly string MB = new('n', 1 << 20);

    private CloudBackend Cloud => fixture.Cloud;
    private string Victim => fixture.Victim.Uid!;
    private string Me => fixture.Attacker.Auth.UserId!;

    /// <summary>
    /// Counted from the cloud's clock, not the machine's, because the dates are judged against the
    /// cloud's time.
    /// </summary>
    private string Date(TimeSpan fromNow) =>
        (Cloud.Clock.UtcNow + fromNow).ToString(GameFigures.DateFormat, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A chat message as raw JSON. extra lands right after a value, so it must bring its own
    /// leading comma. Some cases swap fields by replacing exact text such as "charID":1, so a
    /// change of spelling or spacing here would leave them without effect.
    /// </summary>
    private string Message(string name = "Me", string text = "hi", string extra = "") =>
        $"{{\"senderPseudo\":\"{name}\",\"senderUID\":\"{Me}\",\"text\":\"{text}\",\"dt\":0,\"charID\":1,\"isAnnoucement\":false,\"isCheater\":false{extra} , \"dt\": {ServerValue.TimestampJson} }} ";

    /// <summary>
    /// With its defaults this is a record the cloud accepts, as the test of the game's own writes
    /// shows, so each case spoils a single field. points goes in unquoted: "-200" is a number, and
    /// a text has to bring its own quotes. extra needs a leading comma, and a null opponent or date
    /// means the second player or the present time.
    /// </summary>
    private string Record(string? opponent = null, string points = "-200", string? date = null, string name = "Me", string extra = "") =>
        $"{{\"isWinner\":false,\"isCheater\":false,\"resultPoints\":{points},\"stars\":2,\"charID\":1,\"opponentUID\":\"{opponent ?? Me}\","
        + $"\"opponentLevel\":10,\"opponentPseudo\":\"{name}\",\"opponentCountry\":\"\",\"revenged\":false,\"datetime\":\"{date ?? Date(TimeSpan.Zero)}\"{extra}}}";

    /// <summary>
    /// Nested(2) gives {"a":{"a":1}}: one object per level around a single number.
    /// </summary>
    private static string Nested(int levels) => string.Concat(Enumerable.Repeat("{\"a\":", levels)) + "1" + new string('}', levels);

    /// <summary>
    /// These names are also the keys of the switch in Attack; a name without an arm there throws an
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Attacks => new()
    {
        "chat: fifty messages pinned under keys after every generated key",
        "chat: a message pinned under ~~pin",
        "chat: a 1 MB name",
        "chat: an extra 1 MB key",
        "chat: 27 levels of nesting",
        "chat: a text where a number belongs",
        "chat: a text where a flag belongs",
        "defence: a record naming a third player as the attacker",
        "defence: -999999 points",
        "defence: dated 9999",
        "defence: a 5,000-character name",
        "defence: a 1 MB field",
        "defence: a hand-made key of twenty z",
        "shield: until 9999",
        "shield: 1 MB of text",
        "points: set to 0",
        "points: set to 9e15",
        "points: deleted",
        "profile: a 4 MB name of one's own",
        "profile: a 1 MB defence of one's own",
        "profile: 28 levels of nesting in one's own",
        "profile: a level of 1e300 of one's own",
    };

    /// <summary>The attack's writes, in the attacker's client.</summary>
    private List<Task> Attack(string attack)
    {
        var db = fixture.Attacker.Database();
        // Fight histories are in the save database and chat and profiles in the main one, so the
        // paths below need two clients.
        var save = fixture.Attacker.SaveDatabase;
        var chat = db.Reference("Chat");
        var defends = save.Reference($"{Victim}/PVPHistory/Defends");
        var points = db.Reference($"users/{Victim}/pvpoints");
        var own = db.Reference($"users/{Me}");
        // Ignores the value found and puts in the given one, so the cases test the value that is
        // written; null asks for the node to be deleted.
        Task Points(object? value) => points.RunTransaction(d => { d.Value = value; return TransactionResult.Success(d); });
        // Only the matching arm runs, and its writes are started but not awaited. In the arms with
        // many writes, ToList starts them together. The pinned chat keys are twenty characters
        // long, zzzz and sixteen digits, as in zzzz0000000000000007 for the eighth.
        return attack switch
        {
            "chat: fifty messages pinned under keys after every generated key" =>
                Enumerable.Range(0, 50).Select(i => chat.Child("zzzz" + i.ToString("D16", System.Globalization.CultureInfo.InvariantCulture)).SetRawJsonValueAsync(Message())).ToList(),
            "chat: a message pinned under ~~pin" => [chat.Child("~~pin").SetRawJsonValueAsync(Message())],
            "chat: a 1 MB name" => [chat.Push().SetRawJsonValueAsync(Message(name: MB))],
            "chat: an extra 1 MB key" => [chat.Push().SetRawJsonValueAsync(Message(extra: $",\"pad\":\"{MB}\""))],
            "chat: 27 levels of nesting" => [chat.Push().SetRawJsonValueAsync(Message(extra: ",\"x\":" + Nested(27)))],
            "chat: a text where a number belongs" => [chat.Push().SetRawJsonValueAsync(Message().Replace("\"charID\":1", "\"charID\":\"one\""))],
            "chat: a text where a flag belongs" => [chat.Push().SetRawJsonValueAsync(Message().Replace("\"isCheater\":false", "\"isCheater\":\"no\""))],
            "defence: a record naming a third player as the attacker" => [defends.Push().SetRawJsonValueAsync(Record(opponent: fixture.Third))],
            "defence: -999999 points" => [defends.Push().SetRawJsonValueAsync(Record(points: "-999999"))],
            "defence: dated 9999" => Enumerable.Range(0, 12).Select(_ => defends.Push().SetRawJsonValueAsync(Record(date: "9999-12-31 23:59:59"))).ToList(),
            "defence: a 5,000-character name" => [defends.Push().SetRawJsonValueAsync(Record(name: new string('n', 5000)))],
            "defence: a 1 MB field" => [defends.Push().SetRawJsonValueAsync(Record(extra: $",\"pad\":\"{MB}\""))],
            "defence: a hand-made key of twenty z" => [defends.Child(new string('z', 20)).SetRawJsonValueAsync(Record())],
            "shield: until 9999" => [db.Reference($"users/{Victim}/PVPDefenseShield").SetValueAsync("9999-12-31 23:59:59")],
            "shield: 1 MB of text" => [db.Reference($"users/{Victim}/PVPDefenseShield").SetValueAsync(MB)],
            "points: set to 0" => [Points(0L)],
            "points: set to 9e15" => [Points(9_000_000_000_000_000L)],
            "points: deleted" => [Points(null)],
            "profile: a 4 MB name of one's own" => [own.Child("pseudo").SetValueAsync(new string('n', 4 << 20))],
            "profile: a 1 MB defence of one's own" => [own.Child("stats/def").SetValueAsync(MB)],
            "profile: 28 levels of nesting in one's own" => [own.Child("stats").SetRawJsonValueAsync(Nested(28))],
            "profile: a level of 1e300 of one's own" => [own.Child("level").SetValueAsync(1e300)],
            _ => throw new ArgumentException(attack),
        };
    }

    [Theory]
    [MemberData(nameof(Attacks))]
    public void Another_players_write_is_refused(string attack)
    {
        // Both databases are captured whole, so a write that lands anywhere in either of them is
        // noticed, not only one at its target path.
        var before = (Cloud.Database().Get().RawJson, Cloud.Database(Cloud.Options.SaveInstanceName).Get().RawJson);
        var writes = Attack(attack);
        foreach (var w in writes) fixture.Run(w);
        // A task wraps its failure in an AggregateException, so the refusal is the inner one. A
        // write that succeeded has no exception and fails the type check, as does a failure of
        // another kind.
        Assert.All(writes, w => Assert.IsType<PermissionDeniedException>(w.Exception?.InnerException));
        // The phone isn't played in this test, so nothing but the tried writes could have changed
        // the data.
        Assert.Equal(before, (Cloud.Database().Get().RawJson, Cloud.Database(Cloud.Options.SaveInstanceName).Get().RawJson));
    }

    /// <summary>
    /// The counterpart of the refusals: rules that turned everything down would pass those, but not
    /// this. The points transaction adds 0, so it writes back the value it read, within the range
    /// the game keeps. What is stored here stays in the shared cloud.
    /// </summary>
    [Fact]
    public void What_the_game_writes_to_another_player_passes_from_a_second_client()
    {
        var db = fixture.Attacker.Database();
        var writes = new List<Task>
        {
            db.Reference("Chat").Push().SetRawJsonValueAsync(ChatSystemManager.MessageJson(new chatMessageData { senderPseudo = "Me", senderUID = Me, text = "hi", charID = 1 })),
            fixture.Attacker.SaveDatabase.Reference($"{Victim}/PVPHistory/Defends").Push().SetRawJsonValueAsync(Record()),
            db.Reference($"users/{Victim}/PVPDefenseShield").SetValueAsync(Date(TimeSpan.FromMinutes(GameFigures.ShieldMinutes))),
            db.Reference($"users/{Victim}/pvpoints").RunTransaction(d => { d.Value = ArenaRules.AddPoints(battleManager.PointsValue(d.Value, null), 0); return TransactionResult.Success(d); }),
        };
        foreach (var w in writes) fixture.Run(w);
        // The inner exception's message is shown on failure, as it tells which rule refused the
        // write.
        Assert.All(writes, w => Assert.True(w.IsCompletedSuccessfully, w.Exception?.InnerException?.Message));
    }

    // ---------------------------------------------------------------- reading what others wrote

    public static TheoryData<string, string, string> ForgedProfiles => new()
    {
        // shape, path under the profile, JSON value ("$MB" a megabyte of text)
        { "a 1 MB name", "pseudo", "\"$MB\"" },
        { "a 1 MB defence", "stats/def", "\"$MB\"" },
        { "a 1 MB health", "stats/hp", "\"$MB\"" },
        { "a 1 MB damage", "stats/dmg", "\"$MB\"" },
        { "a level of 1e300 as text", "level", "\"1e300x\"" },
        { "points of another kind", "pvpoints", "\"$MB\"" },
        { "a best level of another kind", "MaxEquiped/MaxEquipeWeapon", "\"$MB\"" },
    };

    [Theory]
    [MemberData(nameof(ForgedProfiles))]
    public void A_forged_profile_reads_with_one_short_log_line(string shape, string path, string json)
    {
        // A cloud of its own, so the shared one keeps its profiles unchanged.
        var cloud = new CloudBackend(new CloudOptions { Seed = 1 });
        using var _ = cloud;
        // Starts from a profile that reads without complaint; the next line then replaces one path
        // in it, so any log line stems from that one value.
        cloud.Database().SetRawJson("users/f1", """{"pseudo":"F","level":12,"stats":{"dmg":"12 - 30","def":"15","hp":"250"},"MaxEquiped":{"MaxEquipeWeapon":"3"}}""");
        cloud.Database().SetRawJson("users/f1/" + path, json.Replace("$MB", MB));
        var profile = cloud.Database().Get("users/f1");
        using var h = new Harness.GameHarness();
        var before = h.World.Log.Lines.Count;
        var o = h.Do(() => ArenaRead.Snapshot(profile, "f1", false));
        // Snapshot keeps the damage as text and it is parsed only here, so the call belongs in the
        // stretch whose log lines are counted.
        h.Do(() => ArenaRead.DamageRange(o.dmg));
        var lines = h.World.Log.Lines.Skip(before).ToList();
        // Each line is cut to 80 characters, so a failure doesn't print a megabyte of text.
        Assert.True(lines.Count == 1, shape + ": " + string.Join(" | ", lines.Select(l => l.Text[..Math.Min(80, l.Text.Length)])));
        Assert.True(lines[0].Text.Length < 200, shape + ": a log line of " + lines[0].Text.Length);
        // The long values must be cut on the way in, not just in the log: the name to the game's
        // limit, the damage text to 64 characters.
        Assert.True(o.pseudoOpponent.Length <= GameFigures.NameMaxLength && o.dmg.Length <= 64);
    }

    /// <summary>
    /// Levels past the top, 1e300 and 20000, are read as MaxLevel, -5 as 0, and a reachable 37
    /// stays 37.
    /// </summary>
    [Theory]
    [InlineData("1e300", GameFigures.MaxLevel)]
    [InlineData("-5", 0)]
    [InlineData("20000", GameFigures.MaxLevel)]
    [InlineData("37", 37)]
    public void A_level_from_another_player_pays_no_more_than_a_reachable_one(string level, int read)
    {
        var cloud = new CloudBackend(new CloudOptions { Seed = 1 });
        using var _ = cloud;
        // With two dollar signs only doubled braces interpolate, so the JSON's single ones stay
        // literal; the level goes in as a number, not as text.
        cloud.Database().SetRawJson("users/f1", $$"""{"pseudo":"F","level":{{level}}}""");
        using var h = new Harness.GameHarness();
        var o = h.Do(() => ArenaRead.Snapshot(cloud.Database().Get("users/f1"), "f1", false));
        Assert.Equal(read, o.levelOpponent);
        // whatever the attacker's own level, one fight stays within what the rules let through
        foreach (var own in new[] { 1, 2, GameFigures.MaxLevel / 2, GameFigures.MaxLevel })
        {
            // The level read takes both places, the fighter's own and the opponent's, as the
            // points depend on the pair and a forged level can stand on either side. Wins must lie
            // between 0 and the largest gain, losses between the largest loss and 0.
            Assert.InRange(ArenaRules.WinPoints(own, o.levelOpponent, false), 0, GameFigures.MaxPointsGain);
            Assert.InRange(ArenaRules.LossPoints(own, o.levelOpponent, false), -GameFigures.MaxPointsLoss, 0);
            Assert.InRange(ArenaRules.LossPoints(o.levelOpponent, own, false), -GameFigures.MaxPointsLoss, 0);
            Assert.InRange(ArenaRules.WinPoints(o.levelOpponent, own, false), 0, GameFigures.MaxPointsGain);
        }
    }

    /// <summary>
    /// PointsValue brings the stored value into range first, then AddPoints keeps the sum there.
    /// 1e300 becomes MaxPoints and stays there after +20, -7 becomes 0 and stays there after -20,
    /// 5000 - 200 gives 4800, and "lots" counts as 0, so +200 gives 200. Adding 20 straight to
    /// long.MaxValue would wrap round.
    /// </summary>
    [Theory]
    [InlineData(1e300, 20, GameFigures.MaxPoints)]
    [InlineData(long.MaxValue, 20, GameFigures.MaxPoints)]
    [InlineData(-7L, -20, 0L)]
    [InlineData(5000L, -200, 4800L)]
    [InlineData("lots", 200, 200L)]
    public void Stored_points_of_any_value_add_without_overflow(object stored, int delta, long after)
    {
        var points = battleManager.PointsValue(stored, null);
        Assert.InRange(points, 0, GameFigures.MaxPoints);
        Assert.Equal(after, ArenaRules.AddPoints(points, delta));
    }

    [Fact]
    public void Forged_defence_records_list_with_one_short_log_line_each_and_the_arena_keeps_running()
    {
        var save = Cloud.Database(Cloud.Options.SaveInstanceName);
        // Each record has one field that can't be read as it stands, which is why one log line per
        // record is expected. They are stored through the backend, since the second client would
        // be refused.
        var forged = new[]
        {
            Record(points: "\"" + MB + "\""),
            Record(name: MB),
            Record(date: MB),
            Record().Replace("\"isWinner\":false", "\"isWinner\":true").Replace("\"stars\":2", "\"stars\":\"" + MB + "\""),
        };
        for (var i = 0; i < forged.Length; i++) save.SetRawJson($"{Victim}/PVPHistory/Defends/-Forged{i:D14}", forged[i]);
        var d = fixture.Victim;
        var before = d.World.Log.Lines.Count;
        d.Do(() => Kolvy.Game.MainScreen.enableManager.Instance!.GOPVPCTA!.Click());
        // At least as many rows, not exactly as many: records left by other tests on the shared
        // cloud are listed as well.
        Assert.True(d.PlayUntil(() => PVPUIManager.Instance is { IsAlive: true } ui && ui.DefenceRows.Count >= forged.Length, 20, botPlays: false),
            "the rows are listed");
        d.Play(2, botPlays: false);
        // Finds lines that name a record's key, and also those that quote the long text without
        // its key.
        var lines = d.World.Log.Lines.Skip(before).Where(l => l.Text.Contains("Forged", StringComparison.Ordinal) || l.Text.Contains("nnnn", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == forged.Length, string.Join(" | ", lines.Select(l => l.Text[..Math.Min(90, l.Text.Length)])));
        // Looks at everything logged since the arena was opened, so a long value can't slip in
        // through a line the filter above leaves out.
        Assert.All(d.World.Log.Lines.Skip(before), l => Assert.True(l.Text.Length < 300, "a log line of " + l.Text.Length));
        Assert.DoesNotContain(d.World.Log.Lines.Skip(before), l => l.Level == LogLevel.Error);
        var rows = d.Do(() => PVPUIManager.Instance!.DefenceRows.ToList());
        Assert.All(rows, r => Assert.True(d.Do(() => r.txt_name!.Text.Length) <= GameFigures.NameMaxLength));
        // The cloud and the phone are shared, so the records are removed and the main scene loaded
        // for whichever test comes next.
        foreach (var i in Enumerable.Range(0, forged.Length)) save.Remove($"{Victim}/PVPHistory/Defends/-Forged{i:D14}");
        d.Do(() => d.World.Scenes.Load("Scene-Dev"));
        d.Play(3, botPlays: false);
    }

    [Fact]
    public void History_whose_listener_the_cloud_dropped_for_events_left_unread_listens_again_and_lists_each_record_once()
    {
        var save = Cloud.Database(Cloud.Options.SaveInstanceName);
        var d = fixture.Victim;
        d.Do(() => Kolvy.Game.MainScreen.enableManager.Instance!.GOPVPCTA!.Click());
        Assert.True(d.PlayUntil(() => PVPUIManager.Instance is { IsAlive: true }, 20, botPlays: false), "the arena is open");
        d.Play(2, botPlays: false);
        // Rows from records already stored are counted first, so that the comparison at the end
        // can skip them.
        var shown = d.Do(() => PVPUIManager.Instance!.DefenceRows.Count);
        // the phone stalls while defences come in, until the cloud drops its listeners, and a few after
        var keys = new List<string>();
        int waiting;
        // The phone isn't played here, so each event sent to it stays in its main thread's queue.
        // As long as a write makes the queue longer, the listener is alive; the first write that
        // adds nothing shows that the cloud has dropped it. Waiting therefore has to be read
        // before the write.
        do
        {
            waiting = d.World.MainThread.Waiting;
            // Fourteen digits with leading zeros make key order the same as write order, so number
            // 2 comes before number 10; the order check below relies on it.
            keys.Add($"-Flood{keys.Count:D14}");
            save.SetRawJson($"{Victim}/PVPHistory/Defends/{keys[^1]}", Record());
        } while (d.World.MainThread.Waiting > waiting);
        // These reach no listener, so they can appear only if the phone listens again and the
        // records are listed anew.
        for (var i = 0; i < 5; i++)
        {
            keys.Add($"-Flood{keys.Count:D14}");
            save.SetRawJson($"{Victim}/PVPHistory/Defends/{keys[^1]}", Record());
        }
        // The phone wakes up: it works through the queued events and attaches its listener again.
        d.Play(2, botPlays: false);
        var rows = d.Do(() => PVPUIManager.Instance!.DefenceRows.Select(r => r.battleNodeID).ToList());
        // what waited, then the last records listed again: each once
        Assert.Equal(rows.Distinct(), rows);
        // Equal sequences mean that no record is missing, none is added and all stand in the order
        // written, across the join between the queued events and the new listing.
        Assert.Equal(keys, rows.Skip(shown));
        foreach (var key in keys) save.Remove($"{Victim}/PVPHistory/Defends/{key}");
        d.Do(() => d.World.Scenes.Load("Scene-Dev"));
        d.Play(3, botPlays: false);
    }
}
