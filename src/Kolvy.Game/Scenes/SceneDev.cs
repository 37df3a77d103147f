using Kolvy.Engine;
using Kolvy.Engine.UI;

namespace Kolvy.Game.Scenes;

/// <summary>The main scene; the fight, the inventory and the main screen add their own scene data.</summary>
public static class SceneDev
{
    public static void Build(World world)
    {
        // Started from this scene (tests, a device that skipped the start-up) it brings its own sound manager.
        AudioObjects.Manager(world);
        // The pool managers first, so that every register of the scene feeds the kept ones.
        AdventureScene.PoolManagers(world);
        // The screen's elements place themselves on the whole screen.
        var root = UiNodes.Layer(world, "Main", null);
        AudioObjects.Register(world, root.Transform, AudioObjects.MainSounds, AudioObjects.WorldMusic);
        FrameObjects.DialogManager(world, root.Transform);
        FrameObjects.MessageOverlay(world, root.Transform);
        var hud = MainScreenObjects.Build(world, root.Transform);
        MainScreenObjects.LinkInventory(hud, SceneDevInventory.Build(world));
        SceneDevUpgrades.Build(world, root.Transform);
        RewardObjects.Build(world, root.Transform, hud);
        AdventureScene.Build(world, root.Transform);
        SceneDevHero.Build(world, root.Transform);
        TutorialObjects.Build(world);
    }
}
