/*
 * Builds the adventure's objects in code and wires their references. Build runs the steps in
 * order: pool managers, pool registers, cameras, worlds, fight manager, level-up pop-up. Two
 * lifetimes meet here: the pool managers and the fight manager, with the hero and effect registers
 * under it, are made when missing and kept across scene loads, while the rest hangs under the
 * Adventure root and is built on each call. WorldsManager.LayerTags ties cameras, scenery layers
 * and parallax repeaters together by index, so its order matters throughout.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Camera;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Scenes;

/// <summary>The adventure's part of "Scene-Dev": pools, fight manager, camera and parallax, worlds, level-up pop-up.</summary>
public static class AdventureScene
{
    public const string EffectsContainerTag = "PoolFxGO";
    public const int HeroCopies = 2;
    public const int EnemyCopies = 1;

    /// <summary>Sky colour of each world, 1 to 5.</summary>
    public static Color SkyColor(int world) => world switch
    {
        1 => new Color(0.55f, 0.80f, 0.95f, 1f),
        2 => new Color(0.95f, 0.80f, 0.55f, 1f),
        3 => new Color(0.60f, 0.90f, 0.70f, 1f),
        4 => new Color(0.45f, 0.45f, 0.65f, 1f),
        _ => new Color(0.85f, 0.55f, 0.50f, 1f),
    };

    public static void Build(World world, Transform? parent = null)
    {
        // The root holds what belongs to this visit: monster register, cameras, worlds and the
        // level-up pop-up.
        var root = new GameObject(world, "Adventure", parent);
        // The managers come before the registers, so both pools exist by the time a register is
        // added.
        PoolManagers(world);
        // The fight manager is kept across scene loads with its pools; a later visit finds it and builds no second one.
        var fight = Singleton<GameManager>.InstanceAwake() is null ? new GameObject(world, "GameManager") : null;
        // The hero and effect registers are made in the same visit as the fight object and live
        // under it; on a later visit fight is null and these steps are skipped.
        if (fight is not null) HeroPool(world, fight.Transform);
        // Unlike the other two registers, this one is made on each build, under the scene's own
        // root.
        EnemyPools(world, root.Transform);
        if (fight is not null) EffectPools(world, fight.Transform);
        var (cameraWorld, cameras) = CameraRig(world, root.Transform);
        Worlds(world, root.Transform, cameraWorld, cameras);
        // The component is added after the pools, cameras and worlds. Until this line the new
        // object is just a parent for the registers, and the test above has found no manager.
        if (fight is not null) FightManager(world, fight);
        var levelUp = LevelUpPopup(world, root.Transform);
        var worlds = root.GetComponentInChildren<WorldsManager>(includeInactive: true);
        // The main-screen switchboard closes these pop-ups with the others.
        if (world.FindObjectOfType<MainScreen.enableManager>(includeInactive: true) is { } switchboard)
        {
            // A pop-up already set on the switchboard is kept; only empty fields are filled.
            switchboard.levelUpUI ??= levelUp.levelUI;
            switchboard.selectWorldUI ??= worlds?.worldUI;
        }
    }

    /// <summary>The pool managers when none exists yet, kept across scene loads with the fight manager that uses them.</summary>
    public static void PoolManagers(World world)
    {
        // Each manager is tested on its own, so one that is missing is made even when the other is
        // already there.
        if (Singleton<PoolGlobal>.InstanceAwake() is null)
            new GameObject(world, "PoolGlobal").AddComponent<PoolGlobal>()._IsPersistent = true;
        if (Singleton<PoolFx>.InstanceAwake() is null)
            new GameObject(world, "PoolFx").AddComponent<PoolFx>()._IsPersistent = true;
    }

    /// <summary>The monsters' register: the monsters belong to the main scene.</summary>
    public static void EnemyPools(World world, Transform parent)
    {
        var global = new GameObject(world, "EnemyPools", parent).AddComponent<PoolGlobalRegister>();
        var entries = new List<PoolGlobalRegister.PoolData>();
        // The index is cast straight to an enemy id, so the ids have to run without gaps from 0 to
        // Count - 1.
        for (var i = 0; i < EnemiesEnum.Count; i++)
        {
            var kind = (EnemiesEnum.EnemiesID)i;
            entries.Add(new() { PoolGlobalId = EnemiesEnum.GetPoolId(kind), poolPrefab = AdventureTemplates.Enemy(kind), quantity = EnemyCopies, IsExpand = true });
        }
        // The entries are collected first and handed over as one finished array.
        global.poolData = entries.ToArray();
    }

    /// <summary>The hero's register, under the fight manager: the arena's stats hero is taken from it.</summary>
    public static void HeroPool(World world, Transform parent)
    {
        var hero = new GameObject(world, "HeroPool", parent).AddComponent<PoolGlobalRegister>();
        hero.poolData =
        [
            new() { PoolGlobalId = PoolEnums.PoolGlobalId.Player, poolPrefab = AdventureTemplates.Hero(), quantity = HeroCopies, IsExpand = true },
        ];
    }

    /// <summary>The effects' register, under the fight manager: the arena's blows and numbers take from it.</summary>
    public static void EffectPools(World world, Transform parent)
    {
        // The tag is set while the object is created, before the register component is added to
        // it.
        var fxObject = new GameObject(world, "AdventureEffects", parent) { Tag = EffectsContainerTag };
        var fx = fxObject.AddComponent<PoolFxRegister>();
        fx.poolData = AdventureTemplates.Effects()
            .Select(e => new PoolFxRegister.PoolData { pool_id = e.Id, poolPrefab = e.Template, quantity = e.Quantity, IsExpand = true })
            .ToArray();
    }

    /// <summary>The object with the camera controller and the nine layer cameras.</summary>
    public static (GameObject CameraWorld, Camera2D[] Cameras) CameraRig(World world, Transform parent)
    {
        var cameraWorld = new GameObject(world, "CameraWorld", parent);
        cameraWorld.AddComponent<CameraFollow>();
        // One camera per layer tag, in tag order, so index i means the same layer here and in
        // Worlds. ToArray matters: Select is lazy, and going through it again would create another
        // set of cameras.
        var cameras = WorldsManager.LayerTags.Select((tag, i) =>
        {
            var cam = new GameObject(world, tag.ToLowerInvariant(), cameraWorld.Transform).AddComponent<Camera2D>();
            // Depth falls with the index: the first camera gets 0, the second -1, the ninth -8.
            cam.Depth = -i;
            return cam;
        }).ToArray();
        return (cameraWorld, cameras);
    }

    /// <summary>The five worlds' sceneries, the world manager and its selection pop-up.</summary>
    public static WorldsManager Worlds(World world, Transform parent, GameObject cameraWorld, Camera2D[] cameras)
    {
        var holder = new GameObject(world, "Worlds", parent);
        var manager = holder.AddComponent<WorldsManager>();
        manager.cameraWorld = cameraWorld;
        // The positions follow LayerTags, so cam61 is index 6, cam62 index 7 and cam7 index 8. An
        // array with fewer than nine cameras throws here.
        manager.cam0 = cameras[0]; manager.cam1 = cameras[1]; manager.cam2 = cameras[2]; manager.cam3 = cameras[3];
        manager.cam4 = cameras[4]; manager.cam5 = cameras[5]; manager.cam61 = cameras[6]; manager.cam62 = cameras[7];
        manager.cam7 = cameras[8];

        for (var w = 1; w <= 5; w++)
        {
            var set = new GameObject(world, "World" + w, holder.Transform);
            // Worlds are numbered from 1, and the entry joins the number with its scenery parent
            // and sky colour; SkyColor gives its last colour to world 5 and to any number outside
            // 1 to 4.
            var entry = new WorldsManager.CListWorlds { worldId = w, bgsWorld = set, skyColor = SkyColor(w) };
            for (var i = 0; i < WorldsManager.LayerTags.Length; i++)
            {
                var tag = WorldsManager.LayerTags[i];
                // The object name carries the world, but the tag is the same in all five: world
                // 3's layer "Cam61" is "World3_Cam61" with the sprite "bg_w3_cam61".
                var layer = new GameObject(world, $"World{w}_{tag}", set.Transform) { Tag = tag };
                layer.AddComponent<SpriteRenderer>().Sprite = new Sprite($"bg_w{w}_{tag.ToLowerInvariant()}", 1024, 512);
                SetLayer(entry, tag, layer);
            }
            // World 1 starts visible and the other four are built switched off.
            set.SetActive(w == 1);
            manager.listWorlds.Add(entry);
        }

        // Repeaters of world 1's layers; choosing a world replaces them.
        var first = manager.listWorlds[0];
        // The controller has to be on this object already; CameraRig adds it, so the rig is built
        // before the worlds.
        var controller = cameraWorld.GetComponent<CameraFollow>();
        for (var i = 0; i < WorldsManager.LayerTags.Length; i++)
        {
            // All the repeaters sit on the camera object, one per layer; index i pairs world 1's
            // layer with the camera of the same tag.
            var repeater = cameraWorld.AddComponent<ParallaxRepeater>();
            repeater.Layer = first.Layer(WorldsManager.LayerTags[i]);
            repeater.Controller = controller;
            repeater.Camera = cameras[i];
            repeater.RepeatVertical = false;
        }

        var popup = new GameObject(world, "WorldSelection", holder.Transform);
        popup.AddComponent<LayoutRect>();
        manager.worldUI = popup;
        // World 1's button is not stored in a field, as it has no on and off pictures to switch;
        // worlds 2 to 5 have both.
        Button(world, popup.Transform, "World1", manager.selectWorldOne);
        manager.BTNworld2 = Button(world, popup.Transform, "World2", manager.selectWorldTwo);
        manager.BTNworld3 = Button(world, popup.Transform, "World3", manager.selectWorldThree);
        manager.BTNworld4 = Button(world, popup.Transform, "World4", manager.selectWorldFour);
        manager.BTNworld5 = Button(world, popup.Transform, "World5", manager.selectWorldFive);
        manager.worldUION2 = Look(world, popup.Transform, "World2On"); manager.worldUIOFF2 = Look(world, popup.Transform, "World2Off");
        manager.worldUION3 = Look(world, popup.Transform, "World3On"); manager.worldUIOFF3 = Look(world, popup.Transform, "World3Off");
        manager.worldUION4 = Look(world, popup.Transform, "World4On"); manager.worldUIOFF4 = Look(world, popup.Transform, "World4Off");
        manager.worldUION5 = Look(world, popup.Transform, "World5On"); manager.worldUIOFF5 = Look(world, popup.Transform, "World5Off");
        Button(world, popup.Transform, "Close", manager.closeWorldSelectionUI);
        // Arranged after its buttons and pictures have been added, and before the pictures are
        // laid over their buttons below.
        ScreenLayout.ArrangePopup(ScreenLayout.Put(popup, ScreenLayout.Popup));
        // Each world's on and off pictures show on its button.
        (GameObject? On, GameObject? Off, GameObject? Button)[] looks =
        [
            (manager.worldUION2, manager.worldUIOFF2, manager.BTNworld2?.GameObject), (manager.worldUION3, manager.worldUIOFF3, manager.BTNworld3?.GameObject),
            (manager.worldUION4, manager.worldUIOFF4, manager.BTNworld4?.GameObject), (manager.worldUION5, manager.worldUIOFF5, manager.BTNworld5?.GameObject),
        ];
        foreach (var (on, off, button) in looks)
        {
            // Without a button there is no place to lay the pictures, so that world is skipped.
            if (button is null) continue;
            if (on is not null) ScreenLayout.Over(on, button);
            if (off is not null) ScreenLayout.Over(off, button);
        }
        // Hidden last, when its content is complete; the world button made below is wired to
        // openWorldSelectionUI.
        popup.SetActive(false);
        // The main screen's world button, in the top corner, off the item grid.
        ScreenLayout.Put(Button(world, parent, "WorldButton", manager.openWorldSelectionUI).GameObject, ScreenLayout.WorldButton);
        return manager;
    }

    private static void SetLayer(WorldsManager.CListWorlds entry, string tag, GameObject layer)
    {
        switch (tag)
        {
            case "Cam0": entry.Cam0 = layer; break;
            case "Cam1": entry.Cam1 = layer; break;
            case "Cam2": entry.Cam2 = layer; break;
            case "Cam3": entry.Cam3 = layer; break;
            case "Cam4": entry.Cam4 = layer; break;
            case "Cam5": entry.Cam5 = layer; break;
            case "Cam61": entry.Cam61 = layer; break;
            case "Cam62": entry.Cam62 = layer; break;
            // The default takes "Cam7" and any tag not listed above, so a new layer tag needs its
            // own case or it would overwrite Cam7.
            default: entry.Cam7 = layer; break;
        }
    }

    /// <summary>The fight manager on a root object kept across scene loads, with its spawn points.</summary>
    public static GameManager FightManager(World world, GameObject go)
    {
        var manager = go.AddComponent<GameManager>();
        // The object stays across scene loads; the spawn points below are its children, so the
        // references to them last as long as the manager.
        manager._IsPersistent = true;
        var spawnPlayer = new GameObject(world, "SpawnPlayer", go.Transform);
        // The hero's point lies on the negative side of the origin and the monsters' on the
        // positive side, both at height 0.
        spawnPlayer.Transform.Position = new Vector3(-GameManager.SpawnPointBehind, 0f, 0f);
        var spawnEnemies = new GameObject(world, "SpawnEnemies", go.Transform);
        spawnEnemies.Transform.Position = new Vector3(GameManager.EnemyDistance, 0f, 0f);
        manager.transform_spawn_player = spawnPlayer.Transform;
        manager.transform_spawn_enemies = spawnEnemies.Transform;
        return manager;
    }

    public static LevelUpManager LevelUpPopup(World world, Transform parent)
    {
        // The manager sits on the parent and the visible pop-up on a child, so hiding the pop-up
        // leaves the manager's own object active.
        var go = new GameObject(world, "LevelUpManager", parent);
        var manager = go.AddComponent<LevelUpManager>();
        var popup = new GameObject(world, "LevelUpUI", go.Transform);
        popup.AddComponent<LayoutRect>();
        manager.levelUI = popup;
        manager.levelUITrsf = popup.Transform;
        manager.level = Label(world, popup.Transform, "Level");
        manager.gemReward = Label(world, popup.Transform, "GemReward");
        manager.coinReward = Label(world, popup.Transform, "CoinReward");
        // The collect button's object is kept in a field so that the manager can reach it; the
        // video button is wired to its handler and not stored.
        manager.justCollectGO = Button(world, popup.Transform, "Collect", manager.getNormalReward).GameObject;
        Button(world, popup.Transform, "Video", manager.getAdReward);
        manager.timeBeforeShowsNormalRewad = 3;
        popup.SetActive(false);
        return manager;
    }

    private static Button Button(World world, Transform parent, string name, Action onClick)
    {
        // The click handler is attached on creation, so callers need the returned button only when
        // they store or place it.
        var go = new GameObject(world, name, parent);
        go.AddComponent<LayoutRect>();
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.AddClickHandler(onClick);
        return button;
    }

    private static GameObject Look(World world, Transform parent, string name)
    {
        // A picture with a layout rectangle and no click handler; the caller decides what it lies
        // over.
        var go = new GameObject(world, name, parent);
        go.AddComponent<LayoutRect>();
        go.AddComponent<Image>();
        return go;
    }

    private static TextLabel Label(World world, Transform parent, string name)
    {
        var go = new GameObject(world, name, parent);
        go.AddComponent<LayoutRect>();
        return go.AddComponent<TextLabel>();
    }
}
