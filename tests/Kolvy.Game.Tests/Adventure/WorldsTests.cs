/*
 * Checks the choice of worlds: which ones the hero's level opens, what is shown for a world number
 * out of range, and what a choice does to the scenery and the fight. Each test builds an
 * AdventureHarness with the record it needs, finds the scene's WorldsManager through Worlds, and
 * drives it by its buttons or methods. The results are read from the manager's objects, the record
 * and the game manager's kill count.
 */
using Kolvy.Engine.Camera;
using Kolvy.Game.Adventure;
using Kolvy.Game.Scenes;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Adventure;

public class WorldsTests
{
    private static WorldsManager Worlds(AdventureHarness h) => h.Do(() => h.World.FindObjectOfType<WorldsManager>())!;

    /// <summary>
    /// The rows stand on both sides of the thresholds 10, 25, 50 and 75; reaching the exact level
    /// is enough, so 24 keeps world 3 shut and 25 opens it.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, false, false)]
    [InlineData(9, false, false, false, false)]
    [InlineData(10, true, false, false, false)]
    [InlineData(24, true, false, false, false)]
    [InlineData(25, true, true, false, false)]
    [InlineData(49, true, true, false, false)]
    [InlineData(50, true, true, true, false)]
    [InlineData(74, true, true, true, false)]
    [InlineData(75, true, true, true, true)]
    public void Worlds_open_with_the_hero_level(int level, bool w2, bool w3, bool w4, bool w5)
    {
        using var h = new AdventureHarness(record: r => r.level_process = level);
        var m = Worlds(h);
        h.Do(m.openWorldSelectionUI);
        Assert.True(m.worldUI!.ActiveSelf);
        Assert.Equal([w2, w3, w4, w5],
            new[] { m.BTNworld2, m.BTNworld3, m.BTNworld4, m.BTNworld5 }.Select(b => b!.GameObject.ActiveSelf));
        Assert.Equal([w2, w3, w4, w5], new[] { m.worldUION2, m.worldUION3, m.worldUION4, m.worldUION5 }.Select(o => o!.ActiveSelf));
        // The OFF object is the exact opposite of the ON one, so a world shows one of the two and
        // not both.
        Assert.Equal([!w2, !w3, !w4, !w5], new[] { m.worldUIOFF2, m.worldUIOFF3, m.worldUIOFF4, m.worldUIOFF5 }.Select(o => o!.ActiveSelf));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_world_outside_1_to_5_shows_world_1(int world)
    {
        using var h = new AdventureHarness(record: r => r.currentWorld = world);
        h.RunFor(0.1);
        var m = Worlds(h);
        Assert.Equal([true, false, false, false, false], m.listWorlds.Select(w => w.bgsWorld!.ActiveSelf));
        Assert.Equal(AdventureScene.SkyColor(1), m.cam7!.BackgroundColor);
    }

    [Fact]
    public void Choosing_a_world_shows_its_scenery_and_restarts_the_fight()
    {
        // Level 30 opens worlds 2 and 3, so the button for world 3 can be used.
        using var h = new AdventureHarness(record: r => r.level_process = 30);
        h.RunFor(0.1);
        // One kill first makes the count differ from zero, so the later zero proves a restart.
        Assert.True(h.RunUntilKills(1, 30));
        var m = Worlds(h);
        h.Do(m.openWorldSelectionUI);
        h.Do(() => m.BTNworld3!.Click());
        Assert.Equal(3, h.Record.currentWorld);
        Assert.Equal(0, h.Gm.number_enemy_killed);
        Assert.Equal([false, false, true, false, false], m.listWorlds.Select(w => w.bgsWorld!.ActiveSelf));
        Assert.Equal(AdventureScene.SkyColor(3), m.cam7!.BackgroundColor);
        Assert.InRange((int)h.Enemy!.id, 22, 31);
        h.RunFor(0.2);
        Assert.False(m.worldUI!.ActiveSelf);
        // Repeaters that are no longer alive are left out, so the count covers the scenery now in
        // use.
        var repeaters = m.cameraWorld!.GetComponents<ParallaxRepeater>().Where(r => r.IsAlive).ToList();
        Assert.Equal(9, repeaters.Count);
        // List index 2 is world 3. Each repeater must hold that world's own layer, looked up by
        // the tag of the layer it repeats.
        Assert.All(repeaters, r => Assert.Same(m.listWorlds[2].Layer(r.Layer!.Tag), r.Layer));
        Assert.All(repeaters, r => Assert.False(r.RepeatVertical));
        Assert.Equal([10f, 20f, 20f, 23f, 20f, 20f, 20f, 20f, 20f], repeaters.Select(r => r.ObjectSize.X));
    }

    [Fact]
    public void Choosing_the_world_already_shown_still_restarts_the_count()
    {
        using var h = new AdventureHarness();
        Assert.True(h.RunUntilKills(1, 30));
        // World 1 is already on screen, so the choice changes no scenery, but it must still take
        // the full path that restarts the fight.
        h.Do(() => Worlds(h).selectWorldOne());
        Assert.Equal(0, h.Gm.number_enemy_killed);
        Assert.Equal(1, h.Record.currentWorld);
    }
}
