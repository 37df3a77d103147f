/*
 * Follows one GameManager from the main scene to the arena and back. Load switches the scene and
 * waits for it, and the small properties read the world afresh through the boot at each use. The
 * test first lets the fight score a kill, then checks that the arena keeps the manager but freezes
 * its progress, and last that the fight resumes with a single manager.
 */
using Kolvy.Engine;
using Kolvy.Game.Adventure;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Scenes;

/// <summary>The fight manager of the booted game kept across a visit to the arena scene.</summary>
public sealed class FightAcrossScenesTests : IDisposable
{
    private readonly MainSceneBoot _boot = new();

    public void Dispose() => _boot.Dispose();

    private GameManager? Gm => _boot.Do(() => GameManager.Instance);

    /// <summary>
    /// Inactive managers count too, so a second one that is merely switched off still shows up.
    /// </summary>
    private int LiveManagers => _boot.Do(() => _boot.World.FindObjectsOfType<GameManager>(includeInactive: true).Count(m => m.IsAlive));

    private int ActiveEnemies => _boot.Do(() => _boot.World.FindObjectsOfType<Enemy>().Count(e => e.IsAlive));

    private void Load(SceneEnum.SceneId scene)
    {
        // Asking for the scene does not make it active at once, so the game runs until the active
        // scene has this name, for at most 10 seconds.
        var name = SceneEnum.GetKey(scene);
        _boot.Do(() => LoadingManagerExtension.ExecuteLoading(scene));
        Assert.True(_boot.Startup.RunUntil(() => _boot.Startup.ActiveScene == name, 10), "reaches " + name);
    }

    [Fact]
    public void The_arena_finds_the_manager_with_its_hero_and_effects_and_nothing_fights_until_the_main_scene_is_back()
    {
        var gm = Gm!;
        Assert.True(_boot.Startup.RunUntil(() => gm.number_enemy_killed >= 1, 60), "the fight runs");
        var hero = gm.player!;
        var level = _boot.Startup.Record!.level_process;

        Load(SceneEnum.SceneId.Scene_PVP);
        // Kills and coins are read after the load, because the fight may still add to them until
        // the arena is active. The level was read before it, so it must hold through the load as
        // well.
        var kills = gm.number_enemy_killed;
        var coins = _boot.Startup.Record!.Coin;
        _boot.Run(10);
        Assert.Same(gm, Gm);
        Assert.True(gm.IsAlive);
        Assert.False(gm.is_ready);
        Assert.Equal((kills, coins, level), (gm.number_enemy_killed, _boot.Startup.Record!.Coin, _boot.Startup.Record.level_process));
        Assert.Equal(0, ActiveEnemies);
        Assert.False(hero.GameObject.ActiveInHierarchy);
        // The arena's stat panel and its blows reach the manager's hero and effect pools.
        var stats = _boot.Do(() => gm.getPVPStatPlayer());
        Assert.NotNull(stats);
        Assert.True(stats!.player_stats_with_ability.hp > 0);
        Assert.True(hero.IsAlive);
        Assert.True(hero.player_stats_with_ability.max_dmg > 0);
        // One call must give exactly one number display in the world.
        _boot.Do(() => gm.InitDamageNumber(System.Numerics.Vector3.Zero, "12"));
        Assert.Equal(1, _boot.Do(() => _boot.World.FindObjectsOfType<VFXNumberDisplay>().Count));

        Load(SceneEnum.SceneId.Scene_Dev);
        _boot.Run(0.5);
        Assert.Same(gm, Gm);
        Assert.Equal(1, LiveManagers);
        Assert.True(gm.is_ready);
        Assert.True(gm.player is { IsAlive: true } p && p.GameObject.ActiveInHierarchy);
        Assert.True(gm.ui_play is not null && gm._UiMid is { IsAlive: true });
        Assert.Equal(1, ActiveEnemies);
        Assert.True(_boot.Startup.RunUntil(() => gm.number_enemy_killed >= 1, 60),
            "the fight runs again");
        Assert.Equal(1, LiveManagers);
    }
}
