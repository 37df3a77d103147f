/*
 * Keeps the adventure scenery, the world buttons and the player's record in line with the chosen
 * world. On the first frame it draws the recorded world, or world 1 without a record, and locks or
 * opens the buttons by level. Choosing a world writes it to the record, swaps the scenery, closes
 * the pop-up, refreshes the game and saves, in that order. The scenery swap works from listWorlds
 * and rebuilds the parallax repeaters on cameraWorld by their layer's tag.
 */
using System.Collections.Immutable;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Camera;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.Tweening;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Adventure;

/// <summary>The five worlds: the chosen world's scenery and the world selection pop-up.</summary>
public class WorldsManager : Behaviour
{
    public const float PopupSeconds = 0.1f;

    /// <summary>The parallax layer tags, in the order of the layer fields.</summary>
    public static readonly ImmutableArray<string> LayerTags = ["Cam0", "Cam1", "Cam2", "Cam3", "Cam4", "Cam5", "Cam61", "Cam62", "Cam7"];

    public GameObject? worldUI;
    public Button? BTNworld2, BTNworld3, BTNworld4, BTNworld5;
    public GameObject? worldUION2, worldUION3, worldUION4, worldUION5;
    public GameObject? worldUIOFF2, worldUIOFF3, worldUIOFF4, worldUIOFF5;
    public GameObject? cameraWorld;
    public Camera2D? cam0, cam1, cam2, cam3, cam4, cam5, cam61, cam62, cam7;
    public List<CListWorlds> listWorlds = new();

    /// <summary>One world's scene data.</summary>
    public class CListWorlds
    {
        public int worldId;
        public GameObject? bgsWorld;
        public Color skyColor = Color.White;
        public GameObject? Cam0, Cam1, Cam2, Cam3, Cam4, Cam5, Cam61, Cam62, Cam7;

        /// <summary>
        /// Gives null for a tag outside the nine layers, and also for a layer this world leaves
        /// unset.
        /// </summary>
        public GameObject? Layer(string tag) => tag switch
        {
            "Cam0" => Cam0, "Cam1" => Cam1, "Cam2" => Cam2, "Cam3" => Cam3, "Cam4" => Cam4,
            "Cam5" => Cam5, "Cam61" => Cam61, "Cam62" => Cam62, "Cam7" => Cam7,
            _ => null,
        };
    }

    /// <summary>The hero level from which a world opens.</summary>
    public static int UnlockLevel(int world) => world switch
    {
        2 => 10,
        3 => 25,
        4 => 50,
        5 => 75,
        _ => 1,
    };

    /// <summary>
    /// The bound is inclusive: world 2 is closed at level 9 and open at level 10. World 1 and
    /// anything below it is open whatever the level.
    /// </summary>
    public static bool IsWorldOpen(int world, int level_process) => world <= 1 || level_process >= UnlockLevel(world);

    protected override void OnFirstFrame()
    {
        setWorldBG(UserDataSecure.Instance?.currentWorld ?? 1);
        checkWorldAccess();
    }

    public void checkWorldAccess()
    {
        // Without a record the level counts as 1, which leaves worlds 2 to 5 locked.
        var level = UserDataSecure.Instance?.level_process ?? 1;
        for (var world = 2; world <= 5; world++)
        {
            var (button, on, off) = Looks(world);
            // Each world is first put in its locked look and then opened if the level allows, so a
            // repeated call gives the right state whatever was shown before.
            button?.GameObject.SetActive(false);
            on?.SetActive(false);
            off?.SetActive(true);
            if (!IsWorldOpen(world, level)) continue;
            button?.GameObject.SetActive(true);
            on?.SetActive(true);
            off?.SetActive(false);
        }
    }

    /// <summary>
    /// World 5 is the default arm, so any number outside 2 to 4 gets its widgets; the caller's loop
    /// stays within 2 to 5.
    /// </summary>
    private (Button?, GameObject?, GameObject?) Looks(int world) => world switch
    {
        2 => (BTNworld2, worldUION2, worldUIOFF2),
        3 => (BTNworld3, worldUION3, worldUIOFF3),
        4 => (BTNworld4, worldUION4, worldUIOFF4),
        _ => (BTNworld5, worldUION5, worldUIOFF5),
    };

    public void openWorldSelectionUI()
    {
        if (worldUI is null) return;
        // The level may have risen since the last look, so the locks are worked out again at each
        // opening.
        checkWorldAccess();
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        // A closing tween still running would otherwise shrink the pop-up and switch it off after
        // it has been reopened.
        World.Tweens.Kill(worldUI.Transform);
        worldUI.SetActive(true);
        worldUI.Transform.LocalScale = Frame.Vector.Vector3Zero;
        worldUI.Transform.TweenScale(1f, PopupSeconds).SetEase(Ease.OutBack);
    }

    public void closeWorldSelectionUI()
    {
        if (worldUI is null) return;
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        // The local keeps the completion callback on the object being closed, even if the field
        // changes meanwhile.
        var popup = worldUI;
        World.Tweens.Kill(popup.Transform);
        // The object is switched off only once the shrink has ended; doing it earlier would cut
        // the animation short.
        popup.Transform.TweenScale(0f, PopupSeconds).SetEase(Ease.InBack).OnComplete(() => popup.SetActive(false));
    }

    public void selectWorldOne() => SelectWorld(1);
    public void selectWorldTwo() => SelectWorld(2);
    public void selectWorldThree() => SelectWorld(3);
    public void selectWorldFour() => SelectWorld(4);
    public void selectWorldFive() => SelectWorld(5);

    private void SelectWorld(int world)
    {
        // The record is written before RefreshGame and Save, so both run with the new world
        // already chosen.
        if (UserDataSecure.Instance is { } record) record.currentWorld = world;
        setWorldBG(world);
        closeWorldSelectionUI();
        GameManager.Instance?.RefreshGame(false);
        SaveGame.Save();
    }

    /// <summary>Shows a world's background set, sky colour and parallax layers; an unknown world shows world 1.</summary>
    public void setWorldBG(int world)
    {
        if (world < 1 || world > 5) world = 1;
        // The hero goes back to x = 0 and keeps the other coordinates; a dead or missing hero is
        // left out.
        if (GameManager.Instance?.player?.heroGO is { IsAlive: true } hero)
            hero.Position = hero.Position with { X = 0f };

        var repeaters = cameraWorld?.GetComponents<ParallaxRepeater>() ?? new List<ParallaxRepeater>();
        var controller = cameraWorld?.GetComponent<CameraFollow>();
        foreach (var entry in listWorlds)
        {
            if (entry.worldId != world)
            {
                entry.bgsWorld?.SetActive(false);
                continue;
            }
            entry.bgsWorld?.SetActive(true);
            // The sky colour is the background of the Cam7 camera.
            if (cam7 is not null) cam7.BackgroundColor = entry.skyColor;
            foreach (var repeater in repeaters)
            {
                // Repeaters were collected before the loop, so one destroyed in an earlier pass
                // can still be in the list.
                if (!repeater.IsAlive) continue;
                var tag = repeater.Layer?.Tag;
                // A repeater with no layer or with an unlisted tag is kept as it is.
                if (tag is null || !LayerTags.Contains(tag)) continue;
                repeater.Destroy();
                // The old repeater's tag, read before its destruction, picks the new layer, size
                // and camera. cameraWorld cannot be null here, since without it the repeater list
                // is empty.
                var next = cameraWorld!.AddComponent<ParallaxRepeater>();
                next.Layer = entry.Layer(tag);
                next.ObjectSize = tag switch
                {
                    "Cam0" => new Vector2(10f, 10f),
                    "Cam3" => new Vector2(23f, 10f),
                    _ => new Vector2(20f, 10f),
                };
                next.Controller = controller;
                next.Camera = Camera(tag);
                next.RepeatHorizontal = true;
                next.RepeatVertical = false;
                // Init comes last, once layer, size, controller, camera and directions are set.
                next.Init();
            }
        }
    }

    private Camera2D? Camera(string tag) => tag switch
    {
        "Cam0" => cam0, "Cam1" => cam1, "Cam2" => cam2, "Cam3" => cam3, "Cam4" => cam4,
        "Cam5" => cam5, "Cam61" => cam61, "Cam62" => cam62, "Cam7" => cam7,
        _ => null,
    };
}
