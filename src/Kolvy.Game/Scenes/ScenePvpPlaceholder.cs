/*
 * Fills the arena's scene with only a notice and a way back: Register ties Build to the scene key,
 * and Build still sets up the arena's music, sounds and message overlay.
 */
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Scenes;

/// <summary>"Scene-PVP" until the arena exists: a notice and a button back to the main scene.</summary>
public static class ScenePvpPlaceholder
{
    public static void Register(World world)
    {
        var name = SceneEnum.GetKey(SceneEnum.SceneId.Scene_PVP);
        // ScenePvp registers under the same key with the same check, so the first of the two to be
        // called stays in force.
        if (!world.Scenes.IsRegistered(name)) world.Scenes.Register(name, Build);
    }

    public static void Build(World world)
    {
        var root = new GameObject(world, "ArenaPlaceholder");
        root.AddComponent<LayoutRect>();
        AudioObjects.Manager(world);
        AudioObjects.Register(world, root.Transform,
            [.. AudioObjects.CommonSounds, AudioEnums.SoundId.FX_PVPVictory, AudioEnums.SoundId.FX_PVPLoose],
            [AudioEnums.MusicId.PVPUI, AudioEnums.MusicId.PVPBattlePrepare, AudioEnums.MusicId.PVPBattle]);
        FrameObjects.MessageOverlay(world, root.Transform);
        new GameObject(world, "Notice", root.Transform).AddComponent<TextLabel>().Text = "The arena is being built";
        // The lambda puts off loading Scene_Dev until the click.
        new GameObject(world, "BackButton", root.Transform).AddComponent<Button>()
            .AddClickHandler(() => LoadingManagerExtension.ExecuteLoading(SceneEnum.SceneId.Scene_Dev));
    }
}
