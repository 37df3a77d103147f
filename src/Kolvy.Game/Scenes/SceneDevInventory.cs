/*
 * Builds the inventory part of a scene entirely in code, as a tree of objects under one
 * "InventoryRoot". Build is the entry point: it makes the pool managers first, then the pool
 * registers, the camera, the two bars and last the inventory, because each step uses objects from
 * earlier ones. Components that need wiring are added to an inactive object, given their
 * references, and only then activated, so activation finds them filled. World positions come from
 * the constants at the top, and the objects are handed back in a record for further wiring.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Camera;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Scenes;

/// <summary>
/// Scene data of the inventory in "Scene-Dev": its camera, the grid region and tab containers, the node
/// templates and pools, the equipment bar with its slots, and the bottom bar with the craft box.
/// </summary>
public static class SceneDevInventory
{
    /// <summary>Where the grid camera looks; the grid lies below it, the equipment bar above.</summary>
    public static readonly Vector3 CameraPosition = new(0f, -3f, -10f);
    /// <summary>
    /// Build treats this as half the height of the view, so with the camera at y -3 the view runs
    /// from -13 to 7. The y values below have to stay within that span to be visible.
    /// </summary>
    public const float CameraSize = 10f;
    public const float GridTopY = -0.3f;
    public const float GridBottomY = -10.5f;
    public const float BagLineY = 2.5f;
    /// <summary>
    /// Lies midway between the top of the grid (-0.3) and the bag line (2.5), 1.4 units from each.
    /// Moving one of the three calls for checking the others.
    /// </summary>
    public const float BarSlotY = 1.1f;
    public static readonly Vector3 CraftBoxPosition = new(0f, -11.5f, 0f);
    /// <summary>
    /// Applied to each of the four node pools, so 32 nodes are requested in total. The pools are
    /// also marked as expandable.
    /// </summary>
    public const int NodePoolSize = 8;

    /// <summary>The objects made, for code that wires more of the scene to them.</summary>
    public sealed record Objects(Inventory.Inventory Inventory, UIMid Bar, UIBottom Bottom, Camera2D Camera, Button CraftButton);

    /// <summary>Adds the inventory's objects to the scene being built.</summary>
    public static Objects Build(World world, Transform? parent = null)
    {
        var icons = GameIcons.Load();
        var root = new GameObject(world, "InventoryRoot", parent);

        // Both managers must exist before the registers made by the next two calls, since those
        // registers are activated inside the calls.
        EnsureManager<PoolGlobal>(world, "PoolGlobal", root.Transform);
        EnsureManager<PoolFx>(world, "PoolFx", root.Transform);
        NodePools(world, root.Transform);
        Effects(world, root.Transform);

        var cameraObject = new GameObject(world, "InventoryCamera", root.Transform);
        cameraObject.Transform.Position = CameraPosition;
        var camera = cameraObject.AddComponent<Camera2D>();
        camera.OrthographicSize = CameraSize;

        var bar = EquipmentBar(world, root.Transform, icons);
        var (bottom, craftButton) = BottomBar(world, root.Transform, camera);

        var grid = new GameObject(world, "Inventory", root.Transform);
        // Takes the half width of the view and leaves a margin of one unit at each side. With an
        // aspect of 0.5 this gives 10 * 0.5 - 1 = 4, so the grid region spans x -4 to 4. It is
        // worked out once, during the build, and the markers do not follow a later change of the
        // screen's aspect.
        var halfWidth = CameraSize * world.Screen.Aspect - 1f;
        // Stays inactive until the markers, icons and bar are assigned; activating it earlier
        // would expose the inventory with null references.
        grid.SetActive(false);
        var inventory = grid.AddComponent<Inventory.Inventory>();
        inventory.camera = camera;
        inventory.transform_region_top_left = Marker(world, "RegionTopLeft", grid.Transform, new Vector3(-halfWidth, GridTopY, 0f));
        inventory.transform_region_bottom_right = Marker(world, "RegionBottomRight", grid.Transform, new Vector3(halfWidth, GridBottomY, 0f));
        inventory.tr_positon_top_bag_line = Marker(world, "BagLine", grid.Transform, new Vector3(0f, BagLineY, 0f));
        inventory.transform_tab_weapon = Marker(world, "TabWeapons", grid.Transform, Vector3.Zero);
        inventory.transform_tab_armor = Marker(world, "TabArmor", grid.Transform, Vector3.Zero);
        inventory.transform_tab_shield = Marker(world, "TabShield", grid.Transform, Vector3.Zero);
        inventory.transform_tab_trinket = Marker(world, "TabTrinket", grid.Transform, Vector3.Zero);
        inventory.weapon_icons = icons.Weapons;
        inventory.armor_icons = icons.Armor;
        inventory.shield_icons = icons.Shield;
        inventory.trinket_icons = icons.Trinket;
        inventory.cape_icons = icons.Cape;
        inventory.helmet_icons = icons.Helmets;
        // The inventory refers to the equipment bar directly, which is why the bar is built before
        // it.
        inventory._UiMid = bar;
        grid.SetActive(true);

        // The click goes to the same bottom bar instance that is returned, so the craft box works
        // without wiring by the caller.
        craftButton.AddClickHandler(bottom.InteractCraftItem);
        return new Objects(inventory, bar, bottom, camera, craftButton);
    }

    /// <summary>
    /// Creates the manager only if no instance is registered, so one made by another part of the
    /// scene is kept, under its own parent, and building again adds no second one.
    /// </summary>
    private static void EnsureManager<T>(World world, string name, Transform parent) where T : Singleton<T>, new()
    {
        if (Singleton<T>.InstanceAwake() is not null) return;
        new GameObject(world, name, parent).AddComponent<T>();
    }

    private static Transform Marker(World world, string name, Transform parent, Vector3 position)
    {
        var go = new GameObject(world, name, parent);
        go.Transform.Position = position;
        return go.Transform;
    }

    // ---------------------------------------------------------------- nodes

    private static void NodePools(World world, Transform parent)
    {
        var register = new GameObject(world, "InventoryNodePools", parent);
        // The pool list has to be complete before activation, so the object is switched off while
        // the list is filled.
        register.SetActive(false);
        var pools = register.AddComponent<PoolGlobalRegister>();
        pools.poolData =
        [
            NodePool(PoolEnums.PoolGlobalId.WeaponIcon, NodeTemplate<EWeapons>("WeaponNode")),
            NodePool(PoolEnums.PoolGlobalId.ArmorIcon, NodeTemplate<EArmor>("ArmorNode")),
            NodePool(PoolEnums.PoolGlobalId.ShieldIcon, NodeTemplate<EShield>("ShieldNode")),
            NodePool(PoolEnums.PoolGlobalId.TrinketIcon, NodeTemplate<ETrinket>("TrinketNode")),
        ];
        register.SetActive(true);
    }

    private static PoolGlobalRegister.PoolData NodePool(PoolEnums.PoolGlobalId id, Template template) =>
        new() { PoolGlobalId = id, poolPrefab = template, quantity = NodePoolSize, IsExpand = true };

    /// <summary>An item node: picture, level label, durability text and bar with its fill.</summary>
    public static Template NodeTemplate<T>(string name) where T : INode, new() => new(name, (world, parent) =>
    {
        var go = new GameObject(world, name, parent);
        var node = go.AddComponent<T>();
        node.icon = go.AddComponent<SpriteRenderer>();
        node.levelLabel = new GameObject(world, "Level", go.Transform).AddComponent<TextLabel>();
        node.durability = new GameObject(world, "Durability", go.Transform).AddComponent<TextLabel>();
        var slider = new GameObject(world, "DurabilityBar", go.Transform);
        node.DurabilitySlider = slider.AddComponent<Slider>();
        node.DurabilitySlider.WholeNumbers = true;
        node.ColourImage = new GameObject(world, "Fill", slider.Transform).AddComponent<Image>();
        return go;
    });

    private static void Effects(World world, Transform parent)
    {
        var register = new GameObject(world, "InventoryEffects", parent);
        register.SetActive(false);
        var pools = register.AddComponent<PoolFxRegister>();
        pools.poolData =
        [
            Effect(PoolEnums.PoolFxId.fx_unbox),
            Effect(PoolEnums.PoolFxId.fx_merge),
            Effect(PoolEnums.PoolFxId.fx_smoke),
        ];
        register.SetActive(true);
    }

    // One template per effect for the whole scene; the smoke is the fight's, so both sides play the same one.
    private static PoolFxRegister.PoolData Effect(PoolEnums.PoolFxId id) => new()
    {
        pool_id = id,
        quantity = 2,
        IsExpand = true,
        poolPrefab = AdventureTemplates.Effect(id, id == PoolEnums.PoolFxId.fx_smoke ? AdventureClips.FxSmoke : InventoryEffectSeconds),
    };

    /// <summary>
    /// Length used for the unbox and merge effects; the smoke takes its length from the adventure
    /// clips instead.
    /// </summary>
    private const float InventoryEffectSeconds = 0.5f;

    // ---------------------------------------------------------------- bars

    private static UIMid EquipmentBar(World world, Transform parent, GameIcons icons)
    {
        var go = new GameObject(world, "UIMid", parent);
        go.SetActive(false);
        var bar = go.AddComponent<UIMid>();
        bar.weapon_icons = icons.Weapons;
        bar.armor_icons = icons.Armor;
        bar.shield_icons = icons.Shield;
        bar.trinket_icons = icons.Trinket;
        bar.TraceeEpee = new Sprite("weapon_trail");

        (Image, TextLabel, Slider, TextLabel, Image) Slot(string name, float x)
        {
            var slot = new GameObject(world, name, go.Transform);
            slot.Transform.Position = new Vector3(x, BarSlotY, 0f);
            var image = slot.AddComponent<Image>();
            // Neither the icon nor the fill catches pointer input, so they do not block what lies
            // behind them.
            image.RaycastTarget = false;
            // Hidden at the start, because no sprite has been assigned to the slot yet.
            image.Enabled = false;
            var level = new GameObject(world, "Level", slot.Transform).AddComponent<TextLabel>();
            var sliderObject = new GameObject(world, "DurabilityBar", slot.Transform);
            var slider = sliderObject.AddComponent<Slider>();
            slider.WholeNumbers = true;
            var fill = new GameObject(world, "Fill", sliderObject.Transform).AddComponent<Image>();
            fill.RaycastTarget = false;
            var text = new GameObject(world, "Durability", slot.Transform).AddComponent<TextLabel>();
            return (image, level, slider, text, fill);
        }

        (bar.image_icon_weapons, bar.TXTWeaponLvl, bar.weaponDurabilitySlider, bar.TxtWeaponDurability, bar.WeaponImageColor) = Slot("SlotWeapon", -3f);
        (bar.image_icon_armor, bar.TXTArmorLvl, bar.armorDurabilitySlider, bar.TxtArmorDurability, bar.ArmorImageColor) = Slot("SlotArmor", -1f);
        (bar.image_icon_shield, bar.TXTShieldLvl, bar.shieldDurabilitySlider, bar.TxtShieldDurability, bar.ShieldImageColor) = Slot("SlotShield", 1f);
        (bar.image_icon_trinkets, bar.TXTTrinketLvl, bar.trinketDurabilitySlider, bar.TxtTrinketDurability, bar.TrinketImageColor) = Slot("SlotTrinket", 3f);
        go.SetActive(true);
        return bar;
    }

    private static (UIBottom, Button) BottomBar(World world, Transform parent, Camera2D camera)
    {
        var go = new GameObject(world, "UIBottom", parent);
        go.SetActive(false);
        var bottom = go.AddComponent<UIBottom>();
        bottom.text_number_craft_item = new GameObject(world, "CraftCount", go.Transform).AddComponent<TextLabel>();
        bottom.craft_level = new GameObject(world, "CraftLevel", go.Transform).AddComponent<TextLabel>();

        var box = new GameObject(world, "CraftBox", go.Transform);
        box.Transform.Position = CraftBoxPosition;
        bottom.image_craft_process = box.AddComponent<Image>();
        // The button's box on the screen covers the chest drawn at its world position.
        UiNodes.PlaceAtWorld(world, box, CraftBoxPosition, ScreenLayout.CraftBox.W, ScreenLayout.CraftBox.H);
        var button = box.AddComponent<Button>();

        bottom.image_order_process = Marker(world, "OrderButton", go.Transform, new Vector3(-3.5f, -12f, 0f));
        bottom.image_gears_screen = Marker(world, "GearsButton", go.Transform, new Vector3(-2f, -12f, 0f));
        bottom.image_skills_screen = Marker(world, "SkillsButton", go.Transform, new Vector3(2f, -12f, 0f));
        bottom.image_skills_screen_close = Marker(world, "SkillsClose", go.Transform, new Vector3(4f, 5f, 0f));
        // The three tab anchors share their x with the armor, shield and trinket slots (-1, 1 and
        // 3) and sit 0.9 below them. If a slot is moved in the equipment bar, its anchor must be
        // moved here as well.
        bottom.armor_tab_tuto = Marker(world, "ArmorTabAnchor", go.Transform, new Vector3(-1f, 0.2f, 0f));
        bottom.shield_tab_tuto = Marker(world, "ShieldTabAnchor", go.Transform, new Vector3(1f, 0.2f, 0f));
        bottom.trinket_tab_tuto = Marker(world, "TrinketTabAnchor", go.Transform, new Vector3(3f, 0.2f, 0f));
        go.SetActive(true);
        return (bottom, button);
    }
}
