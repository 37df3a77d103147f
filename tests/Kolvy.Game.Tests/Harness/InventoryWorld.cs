using System.Numerics;
using Kolvy.Engine;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.Scenes;
using Kolvy.Services.Attribution;
using InventoryGrid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Game.Tests.Harness;

/// <summary>
/// A device world in "Scene-Dev" with the data tables, a player record and the inventory's objects,
/// driven by the primary pointer in world coordinates of the grid camera.
/// </summary>
public sealed class InventoryWorld : IDisposable
{
    public const int DragFrames = 6;

    /// <param name="setup">Fills the new player record before the scene loads.</param>
    public InventoryWorld(Action<UserDataSecure>? setup = null, int seed = 7, Action<World>? beforeLoad = null, bool load = true)
    {
        Harness = new GameHarness(seed);
        Harness.Do(() =>
        {
            Attribution = new RecordingAttribution(World);
            World.Services.Set<IAttribution>(Attribution);
            Tables = MakeTables(World);
            Record = new UserDataSecure();
            setup?.Invoke(Record);
            UserDataSecure.Instance = Record;
        });
        Harness.Scene(SceneEnum.GetKey(SceneEnum.SceneId.Scene_Dev), w =>
        {
            FrameObjects.MessageOverlay(w);
            Scene = SceneDevInventory.Build(w);
        });
        beforeLoad?.Invoke(World);
        if (load) LoadScene();
    }

    public GameHarness Harness { get; }
    public RecordingAttribution Attribution { get; private set; } = null!;
    public World World => Harness.World;
    public AppManager Tables { get; private set; } = null!;
    public UserDataSecure Record { get; private set; } = null!;
    public SceneDevInventory.Objects Scene { get; private set; } = null!;
    public InventoryGrid Grid => Scene.Inventory;
    public UIMid Bar => Scene.Bar;
    public UIBottom Bottom => Scene.Bottom;

    /// <summary>The data manager of "Scene-Init", kept across loads, with the shipped tables.</summary>
    public static AppManager MakeTables(World world) => world.Build(() =>
    {
        var go = new GameObject(world, "AppManager");
        go.SetActive(false);
        var app = go.AddComponent<AppManager>();
        app._IsPersistent = true;
        app.hero_quantity = 9;
        app.data_weapons = GameContent.ReadTextAssets(GameContent.WeaponsFile);
        app.data_armor = GameContent.ReadTextAssets(GameContent.ArmorFile);
        app.data_shield = GameContent.ReadTextAssets(GameContent.ShieldFile);
        app.data_trinket = GameContent.ReadTextAssets(GameContent.TrinketFile);
        app.data_hero_skill = GameContent.ReadTextAssets(GameContent.SkillsFile);
        go.SetActive(true);
        return app;
    });

    public void LoadScene()
    {
        Harness.Load(SceneEnum.GetKey(SceneEnum.SceneId.Scene_Dev));
        Settle();
    }

    public void Do(Action action) => Harness.Do(action);
    public T Do<T>(Func<T> f) => Harness.Do(f);
    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>Runs until every move, merge and layout has played out.</summary>
    public void Settle(double seconds = 1.5) => Harness.RunFor(seconds);

    public Vector2 ToScreen(Vector2 world) => Do(() => Scene.Camera.WorldToScreen(world));

    /// <summary>Drags with the pointer from one world point to another, then lets the outcome play out.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = DragFrames)
    {
        World.Pointer.Drag(ToScreen(from), ToScreen(to), frames);
        Harness.RunUntil(() => !World.Pointer.IsScripted, 5);
        Step();
        Settle();
    }

    public void Tap(Vector2 at)
    {
        World.Pointer.Tap(ToScreen(at));
        Step(2);
    }

    /// <summary>Stops the craft box from refilling, so that charges change only by taps.</summary>
    public void FreezeCraftTimer() => Do(() => Bottom.time_craft = Bottom.max_time_craft = 1e6f);

    /// <summary>Taps the craft box button.</summary>
    public void Craft(int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            Do(() => Scene.CraftButton.Click());
            Settle(0.6);
        }
    }

    public List<INode> Nodes(TabInventoryId kind) => Grid.GetNodes(kind)!;

    public List<EquipementUserDataDetail> Owned(TabInventoryId kind) => Record.GetEquipmentArrayData(kind)!;

    public INode NodeOfLevel(TabInventoryId kind, int level) => Nodes(kind).First(n => n.level == level);

    public EquipementUserDataDetail? Worn(TabInventoryId kind) => Do(() => Bar.GetLevelEquipment(kind));

    /// <summary>A point in the equipment-bar band, above the grid.</summary>
    public Vector2 BarPoint => new(Bar.getBagPosition(TabInventoryId.Weapons).X, SceneDevInventory.BarSlotY);

    /// <summary>A record setup that owns items of the given levels of a kind.</summary>
    public static Action<UserDataSecure> Owning(TabInventoryId kind, params int[] levels) => record =>
    {
        foreach (var level in levels) record.GetEquipmentArrayData(kind)!.Add(new EquipementUserDataDetail(level));
    };

    /// <summary>A record setup that wears an item of the level in the slot of the kind.</summary>
    public static Action<UserDataSecure> Wearing(TabInventoryId kind, int level) => record =>
    {
        var item = new EquipementUserDataDetail(level);
        switch (kind)
        {
            case TabInventoryId.Weapons: record.EquipmentEquipedWeapon = item; break;
            case TabInventoryId.Armor: record.EquipmentEquipedArmor = item; break;
            case TabInventoryId.Shield: record.EquipmentEquipedShield = item; break;
            case TabInventoryId.Trinket: record.EquipmentEquipedTrinket = item; break;
        }
    };

    /// <summary>Every item id of the record: owned lists and worn slots.</summary>
    public List<string> AllItemIds()
    {
        var ids = new List<string>();
        foreach (var kind in new[] { TabInventoryId.Weapons, TabInventoryId.Armor, TabInventoryId.Shield, TabInventoryId.Trinket })
        {
            ids.AddRange(Owned(kind).Select(i => i.id));
            if (Worn(kind) is { level: >= 1 } w) ids.Add(w.id);
        }
        return ids;
    }

    /// <summary>A live hero set up from the record, reached by the inventory as the fight manager's hero.</summary>
    public Player SpawnHero() => Do(() => World.Build(() =>
    {
        var go = new GameObject(World, "Fight");
        var fight = go.AddComponent<GameManager>();
        var hero = new GameObject(World, "Hero", go.Transform).AddComponent<Player>();
        new GameObject(World, "Figure", hero.Transform).AddComponent<Kolvy.Engine.Figure.CharacterFigure>();
        hero.InitData(Player.GetCurrentHeroBaseStats());
        fight.player = hero;
        return hero;
    }));

    public int Events(string name) => Attribution.Events.Count(e => e.Name == name);

    public void Dispose() => Harness.Dispose();
}
