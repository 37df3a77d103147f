using Kolvy.Engine;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Scenes;

/// <summary>The game's scenes, built in code, and how a device starts the game.</summary>
public static class GameScenes
{
    /// <summary>Registers the scene builders and loads the shipped texts.</summary>
    public static void Register(World world)
    {
        GameTexts.EnsureLoaded(world);
        world.Scenes.Register(SceneEnum.GetKey(SceneEnum.SceneId.Scene_Loading), SceneLoading);
        world.Scenes.Register(SceneEnum.GetKey(SceneEnum.SceneId.Scene_Init), SceneInit);
        world.Scenes.Register(SceneEnum.GetKey(SceneEnum.SceneId.Scene_Dev), SceneDev.Build);
        ScenePvp.Register(world);
    }

    /// <summary>Starts the game the way the platform does: in "Scene-Loading".</summary>
    public static void Start(World world)
    {
        if (!world.Scenes.IsRegistered(SceneEnum.GetKey(SceneEnum.SceneId.Scene_Loading))) Register(world);
        world.WithCurrent(() => world.Scenes.Load(SceneEnum.GetKey(SceneEnum.SceneId.Scene_Loading)));
    }

    /// <summary>The first scene: the persistent loading overlay and the component that loads "Scene-Init".</summary>
    public static void SceneLoading(World world)
    {
        FrameObjects.LoadingOverlay(world);
        new GameObject(world, "FirstLoadScreen").AddComponent<firstLoadScreen>();
    }

    /// <summary>The start-up scene; its start-up flow and data managers are added by their own subsystems.</summary>
    public static void SceneInit(World world)
    {
        AudioObjects.Manager(world);
        var root = new GameObject(world, "Init");
        AudioObjects.Register(world, root.Transform, AudioObjects.CommonSounds, [AudioEnums.MusicId.OnBoarding]);
        FrameObjects.MessageOverlay(world, root.Transform);
        InitSceneObjects.Build(world, root.Transform);
        ChatObjects.Controller(world);
        OnboardingObjects.Build(world, root.Transform);
    }
}
