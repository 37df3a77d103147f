using Kolvy.Services.Cloud.Database;
using Kolvy.Cli.Bot;
using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Tests.Runner;
using Kolvy.Services.Cloud;
using Xunit;

namespace Kolvy.Game.Tests.Arena;

/// <summary>Several phones on one cloud: each goes through the onboarding, then fights the others' stored heroes.</summary>
public sealed class ArenaDevicesTests : IDisposable
{
    private readonly CloudBackend _cloud = new(new CloudOptions { Seed = 3 });
    private readonly List<BotDevice> _devices = new();

    public ArenaDevicesTests() => _cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));

    private BotDevice Phone()
    {
        var d = new BotDevice([new OnboardingMove()], seed: 3, cloud: _cloud, index: _devices.Count + 1, tutorialsDone: true);
        _devices.Add(d);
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

    private static bool Shown(Kolvy.Engine.GameObject? go) => go is { IsAlive: true, ActiveInHierarchy: true } && go.Transform.LocalScale.X >= 0.95f;

    private long Points(BotDevice d) => long.TryParse(_cloud.Database().Get($"users/{d.Uid}/pvpoints").ValueText, out var n) ? n : 0;

    private List<Kolvy.Services.Cloud.Database.DataSnapshot> History(BotDevice d, string node) =>
        _cloud.Database(_cloud.Options.SaveInstanceName).Get($"{d.Uid}/PVPHistory/{node}").Children.ToList();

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
            a.Device.Frame(false, TimeSpan.FromSeconds(10));
            c.Device.Frame(false, TimeSpan.FromSeconds(10));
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

    public void Dispose()
    {
        foreach (var d in _devices) d.Dispose();
        _cloud.Dispose();
    }
}
