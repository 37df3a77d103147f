using Kolvy.Services.Cloud.Database;
using Kolvy.Cli.Bot;
using Kolvy.Figures;
using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Runner;
using Kolvy.Services.Cloud;
using Xunit;

namespace Kolvy.Game.Tests.Arena;

/// <summary>Several phones on one cloud: each goes through the onboarding, then fights the others' stored heroes.</summary>
public sealed class ArenaDevicesTests : IDisposable
{
    private readonly ServerClock _server = new();
    private readonly CloudBackend _cloud;
    private readonly List<BotDevice> _devices = new();

    public ArenaDevicesTests()
    {
        _cloud = new(new CloudOptions { Seed = 3, Clock = _server });
        _cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));
    }

    private BotDevice Phone()
    {
        var d = new BotDevice([new OnboardingMove()], seed: 3, cloud: _cloud, index: _devices.Count + 1, tutorialsDone: true);
        _devices.Add(d);
        if (!_server.FollowsAPhone) _server.Follow(d.World.Clock, TimeSpan.Zero);
        Assert.True(d.PlayUntil(() => d.World.Scenes.ActiveSceneName == "Scene-Dev", 60), "the phone reaches the main scene");
        // The profile gets its fight stats from the main scene's saves.
        d.Play(5);
        Assert.True(_cloud.Database().Get($"users/{d.Uid}/stats").Exists, "the profile holds its stats");
        return d;
    }

    private static void EnterArena(BotDevice d)
    {
        d.Do(() => Kolvy.Game.MainScreen.enableManager.Instance!.GOPVPCTA!.Click());
        Assert.True(d.PlayUntil(() => PVPUIManager.Instance is { IsAlive: true } ui && Shown(ui.GOUIPrepareBattle), 20, botPlays: false));
    }

    private static bool ResultShown(BotDevice d) =>
        d.Do(() => PVPUIManager.Instance is { IsAlive: true } ui && Shown(ui.GOUIBattleWinLooseScreen));

    private static bool Shown(Kolvy.Engine.GameObject? go) => ArenaKit.Shown(go);

    private long Points(BotDevice d) => ArenaKit.Points(_cloud, d.Uid!);

    private List<Kolvy.Services.Cloud.Database.DataSnapshot> History(BotDevice d, string node) => ArenaKit.History(_cloud, d.Uid!, node);

    [Fact]
    public void A_fight_writes_points_shield_both_history_records_and_the_stolen_item()
    {
        var attacker = Phone();
        var defender = Phone();
        EnterArena(attacker);
        var energy = attacker.Record!.energy;
        var name = defender.Record!.user_pseudo;

        attacker.Do(() =>
        {
            var ui = PVPUIManager.Instance!;
            ui.startPVPFigth(name, defender.Uid!, false);
            // A second quick tap starts nothing more.
            ui.startPVPFigth(name, defender.Uid!, false);
        });
        Assert.Equal(energy - 5, attacker.Record.energy);
        Assert.True(attacker.PlayUntil(() => ResultShown(attacker), 260, botPlays: false), "the fight reaches its result");
        attacker.Play(2, botPlays: false);

        var battle = attacker.Do(() => battleManager.Instance!);
        var attack = Assert.Single(History(attacker, "Attacks"));
        var defence = Assert.Single(History(defender, "Defends"));
        Assert.Equal(battle.LastWon, (bool)attack.Child("isWinner").Value!);
        Assert.Equal(!battle.LastWon, (bool)defence.Child("isWinner").Value!);
        Assert.Equal(defender.Uid, attack.Child("opponentUID").ValueText);
        Assert.Equal(attacker.Uid, defence.Child("opponentUID").ValueText);
        Assert.Equal(attack.Child("stars").ValueText, defence.Child("stars").ValueText);
        Assert.Equal(Math.Max(0, long.Parse(attack.Child("resultPoints").ValueText!)), Points(attacker));
        Assert.Equal(Math.Max(0, long.Parse(defence.Child("resultPoints").ValueText!)), Points(defender));
        Assert.Equal(battle.LastWon, _cloud.Database().Get($"users/{defender.Uid}/PVPDefenseShield").Exists);
        // The won item is in the saved game.
        if (battle.LastWon && battle.stolenItemType is >= 1 and <= 4)
            Assert.Contains($"\"level\":{battle.stolenItemLevel}", attacker.StoredGame());
        Assert.Contains($"\"energy\":{energy - 5},", attacker.StoredGame());
    }

    [Fact]
    public void Results_landing_together_on_one_defender_both_count()
    {
        var a = Phone();
        var b = Phone();
        var c = Phone();
        _cloud.Database().Set($"users/{b.Uid}/pvpoints", 5000L);
        EnterArena(a);
        EnterArena(c);
        // Both results are sent in the same frame: both devices read 5000 before either writes.
        // each a loss one fight between these level-1 players can take
        a.Do(() => battleManager.Instance!.UpdateBattlePoints(b.Uid!, -20));
        c.Do(() => battleManager.Instance!.UpdateBattlePoints(b.Uid!, -21));
        for (var i = 0; i < 64; i++)
        {
            a.Device.Frame(false);
            c.Device.Frame(false);
        }
        Assert.Equal(4959, Points(b));

        // Never below 0.
        _cloud.Database().Set($"users/{b.Uid}/pvpoints", 15L);
        // a later fight: the shortest fight's time has passed
        b.Play(SecurityLimits.FightMinInterval.TotalSeconds + 1, botPlays: false);
        a.Play(SecurityLimits.FightMinInterval.TotalSeconds + 1, botPlays: false);
        a.Do(() => battleManager.Instance!.UpdateBattlePoints(b.Uid!, -20));
        a.Play(1, botPlays: false);
        Assert.Equal(0, Points(b));
    }

    [Fact]
    public void A_result_of_no_points_still_writes_the_opponents_points()
    {
        var a = Phone();
        var b = Phone();
        EnterArena(a);
        Assert.False(_cloud.Database().Get($"users/{b.Uid}/pvpoints").Exists);
        a.Do(() =>
        {
            var battle = battleManager.Instance!;
            battle.opponent = ArenaRead.Snapshot(_cloud.Database().Get($"users/{b.Uid}"), b.Uid!, true);
            battle.setOpponentBattleData(false, 0);
        });
        a.Play(1, botPlays: false);
        Assert.Equal(0L, _cloud.Database().Get($"users/{b.Uid}/pvpoints").Value);
    }

    /// <summary>The eleven fields of a history record, as the record's serializer writes them.</summary>
    private static readonly string[] RecordFields =
        ["isWinner", "isCheater", "resultPoints", "stars", "charID", "opponentUID", "opponentLevel", "opponentPseudo", "opponentCountry", "revenged", "datetime"];

    [Theory]
    [InlineData("served")]
    [InlineData("failed")]
    [InlineData("held")]
    public void A_fights_two_history_records_are_one_update_kept_whole_or_not_at_all(string fault)
    {
        var attacker = Phone();
        var defender = Phone();
        EnterArena(attacker);
        attacker.Do(() => PVPUIManager.Instance!.startPVPFigth(defender.Record!.user_pseudo, defender.Uid!, false));
        Assert.True(attacker.PlayUntil(() => attacker.Do(() => battleManager.Instance!.playerBattle is not null), 30, botPlays: false),
            "the fight starts");

        // The result's save of the game is held: the records wait for it, as they rest on the fight noted in it.
        var faults = attacker.Device.Services.Cloud.Faults;
        var save = _cloud.Options.SaveInstanceName;
        var gameSave = faults.HoldNext($"{attacker.Uid}/gameData", save);
        attacker.Do(() => battleManager.Instance!.BTNResignConfirmation());
        attacker.Play(2, botPlays: false);
        Assert.True(gameSave.IsHolding);
        Assert.Empty(History(attacker, "Attacks"));
        Assert.Empty(History(defender, "Defends"));
        // Then a trap on the save database meets the history.
        HeldCall? history = null;
        if (fault == "failed") faults.FailNext("", save);
        if (fault == "held") history = faults.HoldNext("", save);
        gameSave.Release();
        attacker.Play(1, botPlays: false);

        if (fault == "held")
        {
            Assert.True(history!.IsHolding);
            Assert.Empty(History(attacker, "Attacks"));
            Assert.Empty(History(defender, "Defends"));
            history.Release();
            attacker.Play(1, botPlays: false);
        }
        var attacks = History(attacker, "Attacks");
        var defends = History(defender, "Defends");
        if (fault == "failed")
        {
            // neither side of the fight, never one alone
            Assert.Empty(attacks);
            Assert.Empty(defends);
            return;
        }
        var attack = Assert.Single(attacks);
        var defence = Assert.Single(defends);
        foreach (var r in new[] { attack, defence })
        {
            Assert.Equal(RecordFields.Order(StringComparer.Ordinal), r.Children.Select(c => c.Key).Order(StringComparer.Ordinal));
            Assert.IsType<bool>(r.Child("isWinner").Value);
            Assert.IsType<long>(r.Child("resultPoints").Value);
            Assert.IsType<long>(r.Child("opponentLevel").Value);
            Assert.False((bool)r.Child("revenged").Value!);
            Assert.True(ArenaTime.TryRead(r.Child("datetime").ValueText, out _));
        }
        // a resign is a loss: the defender's record is a won defence with the win points
        Assert.False((bool)attack.Child("isWinner").Value!);
        Assert.True((bool)defence.Child("isWinner").Value!);
        Assert.Equal(defender.Uid, attack.Child("opponentUID").ValueText);
        Assert.Equal(attacker.Uid, defence.Child("opponentUID").ValueText);
        Assert.Equal(attacker.Record!.user_pseudo, defence.Child("opponentPseudo").ValueText);
        Assert.Equal((long)attacker.Record.level_process, defence.Child("opponentLevel").Value);
        Assert.Equal("", attack.Child("opponentCountry").ValueText);
        Assert.Equal(attack.Child("datetime").ValueText, defence.Child("datetime").ValueText);
        Assert.Equal($"{_cloud.Clock.UtcNow:yyyy-MM-dd}", attack.Child("datetime").ValueText![..10]);
        Assert.NotEqual(attack.Key, defence.Key);
    }

    private static DateTime KeyTime(string key) => ArenaKit.KeyTime(key);

    [Theory]
    // the attacker's clock against the backend's, in seconds; whether its stored level is one behind its game's
    [InlineData(-86_400, false)]
    [InlineData(-3_600, false)]
    [InlineData(-300, false)]
    [InlineData(0, false)]
    [InlineData(6, false)]
    [InlineData(120, false)]
    [InlineData(3_600, false)]
    [InlineData(86_400, false)]
    [InlineData(0, true)]
    [InlineData(120, true)]
    public void Both_records_of_a_fight_are_stored_and_dated_on_the_servers_time_whatever_the_attackers_clock(int secondsOff, bool levelBehind)
    {
        var defender = Phone();
        var attacker = Phone();
        // the attacker's clock is set off the backend's, which from now on keeps that distance as the attacker plays
        var off = TimeSpan.FromSeconds(secondsOff);
        var clock = (Kolvy.Engine.ManualDeviceClock)attacker.World.Clock;
        clock.Advance(_server.UtcNow + off - clock.UtcNow);
        _server.Follow(clock, off);
        if (levelBehind)
        {
            // the attacker's game is at level 10, its profile's write of it still on the way: the stored level is 9
            _cloud.Database().Set($"users/{attacker.Uid}/level", 9L);
            var profileWrite = attacker.Device.Services.Cloud.Faults.HoldNext($"users/{attacker.Uid}");
            attacker.Do(() =>
            {
                attacker.Record!.level_process = 10;
                FirebaseData.Instance!.saveUserProfile();
            });
            attacker.Play(1, botPlays: false);
            Assert.True(profileWrite.IsHolding, "the profile write is on the way");
        }
        EnterArena(attacker);
        attacker.Do(() => PVPUIManager.Instance!.startPVPFigth(defender.Record!.user_pseudo, defender.Uid!, false));
        Assert.True(attacker.PlayUntil(() => ResultShown(attacker), 260, botPlays: false), "the fight reaches its result");
        attacker.Play(2, botPlays: false);

        var defence = Assert.Single(History(defender, "Defends"));
        var attack = Assert.Single(History(attacker, "Attacks"));
        var server = _cloud.Clock.UtcNow;
        foreach (var record in new[] { attack, defence })
        {
            // its key and its own date both hold the server's time, not the attacker's clock
            Assert.True((KeyTime(record.Key!) - server).Duration() < TimeSpan.FromSeconds(5), $"key time {KeyTime(record.Key!):u}, server {server:u}");
            Assert.True(ArenaTime.TryRead(record.Child("datetime").ValueText, out var dated));
            Assert.True((dated - server).Duration() < TimeSpan.FromSeconds(5), $"dated {dated:u}, server {server:u}");
        }
        if (levelBehind) Assert.Equal(10L, defence.Child("opponentLevel").Value);
        Assert.DoesNotContain(attacker.World.Log.Lines, l => l.Text.Contains("not written") || l.Text.Contains("permission denied"));
        // the attacker's own list tells the fight's age on the server's time too: just now
        Assert.True(attacker.PlayUntil(() => attacker.Do(() => PVPUIManager.Instance!.AttackRows.Count == 1), 10, botPlays: false), "the attack is listed");
        Assert.Equal(attacker.Do(() => AppLanguages.TXT_PVP_secago), attacker.Do(() => PVPUIManager.Instance!.AttackRows[0].txt_date!.Text));
    }

    [Theory]
    // paid: the level the fight is paid at, the stored one held to 0 ... the highest
    [InlineData("at the bound", "10000", "\"250\"", "\"1.2\"", GameFigures.MaxLevel)]
    [InlineData("level 10,000 with 1 hp", "10000", "\"1\"", "\"1.2\"", GameFigures.MaxLevel)]
    [InlineData("a level no game reaches", "2147483647", "\"1\"", "\"1.2\"", GameFigures.MaxLevel)]
    [InlineData("a negative level", "-2147483648", "\"1\"", "\"1.2\"", 0)]
    [InlineData("huge health, backward speed", "10000", "\"3.4e38\"", "\"-1000\"", GameFigures.MaxLevel)]
    [InlineData("no health at all", "10000", "\"-Infinity\"", "\"NaN\"", GameFigures.MaxLevel)]
    public void A_forged_profile_pays_no_more_than_a_real_one_of_its_level(string shape, string level, string hp, string speed, int paid)
    {
        var attacker = Phone();
        var forger = Phone();
        // the forger's own profile, written past the game: its stored numbers, as the rules let them through or not
        var db = _cloud.Database();
        db.SetRawJson($"users/{forger.Uid}/level", level);
        db.SetRawJson($"users/{forger.Uid}/stats/hp", hp);
        db.SetRawJson($"users/{forger.Uid}/stats/spd", speed);
        EnterArena(attacker);
        attacker.Do(() => PVPUIManager.Instance!.startPVPFigth(forger.Record!.user_pseudo, forger.Uid!, false));
        Assert.True(attacker.PlayUntil(() => ResultShown(attacker), 260, botPlays: false), shape + ": the fight reaches its result");
        attacker.Play(2, botPlays: false);

        var own = attacker.Record!.level_process;
        var (won, fought) = attacker.Do(() => (battleManager.Instance!.LastWon, battleManager.Instance.opponent!));
        // it fought with numbers a hero can hold: some health (or the default 0 of an unreadable one), no backward swings
        if (fought.hp != 0f || !hp.Contains("Infinity")) Assert.InRange(fought.hp, ArenaRead.MinHp, ArenaRead.MaxHp);
        Assert.InRange(fought.spd, 0f, ArenaRead.MaxSpeed);
        Assert.Equal(paid, fought.levelOpponent);
        if (hp == "\"1\"") Assert.True(won, shape + ": a hero of 1 hp is beaten");
        var delta = long.Parse(Assert.Single(History(attacker, "Attacks")).Child("resultPoints").ValueText!);
        Assert.Equal(won ? ArenaRules.WinPoints(own, paid, false) : ArenaRules.LossPoints(own, paid, false), delta);
        // never more than a real player of the highest level pays
        Assert.InRange(delta, -40L * own, ArenaRules.WinPoints(own, GameFigures.MaxLevel, false));
        Assert.Equal(Math.Max(0, delta), Points(attacker));
        Assert.Equal((long)paid, (long)Assert.Single(History(attacker, "Attacks")).Child("opponentLevel").Value!);
    }

    public void Dispose()
    {
        foreach (var d in _devices) d.Dispose();
        _cloud.Dispose();
    }
}
