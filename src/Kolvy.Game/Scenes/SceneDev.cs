using Kolvy.Engine;
using Kolvy.Engine.UI;

namespace Kolvy.Game.Scenes;

/// <summary>The main scene; the fight, the inventory and the main screen add their own scene data.</summary>
public static class SceneDev
{
    public static void Build(World world)
    {
        var root = new GameObject(world, "Main");
        root.AddComponent<LayoutRect>();
        FrameObjects.MessageOverlay(world, root.Transform);
        var hud = MainScreenObjects.Build(world, root.Transform);
        MainScreenObjects.LinkInventory(hud, SceneDevInventory.Build(world));
        AdventureScene.Build(world, root.Transform);
    }
}
