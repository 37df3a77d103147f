/*
 * Keeps the tab bar in step with the item grid, which holds the items and has a current tab of its
 * own. A tap goes through OpenTab, which tests the grid and the unlock level, switches the grid,
 * then redraws the bar with SwitchTab. Gear values take another path: RefreshGear turns them into
 * extra slots in GenericGameParams and redraws that kind's count label. Creation draws the neutral
 * state, and the first frame applies the gears before it selects the weapon tab.
 */
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Inventory;

/// <summary>
/// The tab bar under the grid: the current tab, the craft box picture of its kind, each kind's count over its
/// capacity, the locks of the armor, shield and trinket tabs, and the bag gears turned into extra slots.
/// </summary>
public sealed class UIInventory : Behaviour
{
    // Scene data.
    public Image? image_icon_weapons, image_icon_armor, image_icon_shield, image_icon_trinket;
    public Sprite? icon_tab_active_weapons, icon_tab_deactive_weapons, icon_tab_active_armor, icon_tab_deactive_armor,
        icon_tab_active_shield, icon_tab_deactive_shield, icon_tab_active_trinket, icon_tab_deactive_trinket;
    public Image? chestActivMain;
    public Sprite? chestWeapon, chestArmor, chestShield, chestTrinket;
    public TextLabel? text_inventory_weapon_space, text_inventory_armor_space, text_inventory_shield_space, text_inventory_trinket_space;

    // Run time.
    public Image? image_icon_tab;

    /// <summary>
    /// Falls back to a fresh default configuration while none is loaded, so the unlock level can be
    /// read at any time.
    /// </summary>
    private static GameConfig Config => GameConfig.Instance ?? new GameConfig();

    protected override void OnCreated() => InitTab();

    protected override void OnFirstFrame()
    {
        // Walks the enum's numeric range, so the four slot gears must stay between these two
        // values. Another gear placed in the range would do no harm, because RefreshGear ignores
        // it.
        for (var gear = (int)GearEnum.GearId.IncreaseSlotArmor; gear <= (int)GearEnum.GearId.IncreaseSlotWeapon; gear++) RefreshGear(gear);
        // Has no effect if the grid is not ready yet; the bar then keeps the state InitTab drew.
        SwitchTab(TabInventoryId.Weapons);
    }

    /// <summary>Every tab inactive, the weapon chest on the craft box.</summary>
    public void InitTab()
    {
        foreach (var kind in Kinds) SetTabSprite(kind, false);
        if (chestActivMain is not null) chestActivMain.Sprite = chestWeapon;
    }

    private static System.Collections.Immutable.ImmutableArray<TabInventoryId> Kinds => [TabInventoryId.Weapons, TabInventoryId.Armor, TabInventoryId.Shield, TabInventoryId.Trinket];

    /// <summary>
    /// The shared gate for tab changes: the grid must exist, be alive and ready, and not be in the
    /// middle of an auto merge. OpenTab and SwitchTab both use it.
    /// </summary>
    private static bool GridTakesTabs(Inventory? grid) => grid is { IsAlive: true, is_ready: true, autoMergingRunning: false };

    /// <summary>Shows a tab as current; the grid switches its own tab separately.</summary>
    public void SwitchTab(TabInventoryId id)
    {
        if (id == TabInventoryId.None || !GridTakesTabs(Inventory.Instance)) return;
        // Clears all four tabs first, so the previous one needs no tracking and exactly one ends
        // up active.
        foreach (var kind in Kinds) SetTabSprite(kind, false);
        if (chestActivMain is not null) chestActivMain.Sprite = Chest(id);
        SetTabSprite(id, true);
        image_icon_tab = TabImage(id);
    }

    public void InteractTabWeapons() => OpenTab(TabInventoryId.Weapons);
    public void InteractTabArmor() => OpenTab(TabInventoryId.Armor);
    public void InteractTabShield() => OpenTab(TabInventoryId.Shield);
    public void InteractTabTrinket() => OpenTab(TabInventoryId.Trinket);

    /// <summary>True when the tab is open to the player: weapons always, the others once the previous kind was worn at the unlock level.</summary>
    public static bool IsTabUnlocked(TabInventoryId id)
    {
        var record = UserDataSecure.Instance;
        var need = Config.minItemLevelCraft;
        // Each kind depends on the best level worn of the kind before it, in the order weapon,
        // armor, shield, trinket. With a required level of 5, a best weapon of 4 keeps armor
        // locked and 5 opens it. Without a user record, only weapons are open.
        return id switch
        {
            TabInventoryId.Weapons => true,
            TabInventoryId.Armor => record is not null && record.MaxEquipeWeapon >= need,
            TabInventoryId.Shield => record is not null && record.MaxEquipedArmor >= need,
            TabInventoryId.Trinket => record is not null && record.MaxEquipeShield >= need,
            _ => false,
        };
    }

    private void OpenTab(TabInventoryId id)
    {
        var grid = Inventory.Instance;
        // A tap during an auto merge or before the grid is ready is dropped without message or
        // sound.
        if (!GridTakesTabs(grid)) return;
        // A locked tab shows the level it needs and returns before the grid, the bar or the
        // tutorial flags change. Weapons cannot get here, so the last arm of the format switch
        // serves the trinket.
        if (!IsTabUnlocked(id))
        {
            var format = id switch
            {
                TabInventoryId.Armor => AppLanguages.tuto_lock_armor,
                TabInventoryId.Shield => AppLanguages.tuto_lock_shield,
                _ => AppLanguages.tuto_lock_trinket,
            };
            MessageExtension.DisplayMessage(Helper.Format(format, Config.minItemLevelCraft));
            return;
        }
        // The grid switches first; SwitchTab below tests the grid's readiness again before it
        // redraws the bar.
        grid!.SwitchTab(id);
        SwitchTab(id);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        var tutorial = Tutorial.InstanceAwake();
        if (tutorial is null) return;
        // Tells a running tutorial which tab was touched. Weapons have no flag because that tab is
        // never locked.
        switch (id)
        {
            case TabInventoryId.Armor: tutorial.IsTouchedTabArmor = true; break;
            case TabInventoryId.Shield: tutorial.IsTouchedTabShield = true; break;
            case TabInventoryId.Trinket: tutorial.IsTouchedTabTrinket = true; break;
        }
    }

    /// <summary>Redraws the count over the capacity of a kind.</summary>
    public void RefreshInventory(TabInventoryId id)
    {
        // An id without a label, such as None, ends here before any count is asked for.
        var label = SpaceText(id);
        if (label is null) return;
        label.Text = Inventory.GetCount(id).ToString(CultureInfo.InvariantCulture) + "/"
            + Inventory.GetCapacity(id).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A bag gear's owned value, as whole slots, becomes its kind's extra slots; other gears change nothing here.</summary>
    public void RefreshGear(int gear_id)
    {
        var kind = (GearEnum.GearId)gear_id switch
        {
            GearEnum.GearId.IncreaseSlotArmor => TabInventoryId.Armor,
            GearEnum.GearId.IncreaseSlotShield => TabInventoryId.Shield,
            GearEnum.GearId.IncreaseSlotTrinket => TabInventoryId.Trinket,
            GearEnum.GearId.IncreaseSlotWeapon => TabInventoryId.Weapons,
            _ => TabInventoryId.None,
        };
        if (kind == TabInventoryId.None) return;
        var value = UserDataSecure.Instance?.GetValueGear(gear_id) ?? 0f;
        // The fraction is cut and the result kept within 0 to 10,000: 3.9 gives 3, -2 gives 0 and
        // 20,000 gives 10,000. NaN and infinity are caught before the cast and give 0. The result
        // replaces the stored slots and is not added to them, so repeated calls do not pile up.
        var slots = float.IsFinite(value) ? (int)Math.Clamp(MathF.Truncate(value), 0f, 10_000f) : 0;
        switch (kind)
        {
            case TabInventoryId.Armor: GenericGameParams.Inventory_armor_quantity_added = slots; break;
            case TabInventoryId.Shield: GenericGameParams.Inventory_shield_quantity_added = slots; break;
            case TabInventoryId.Trinket: GenericGameParams.Inventory_trinket_quantity_added = slots; break;
            case TabInventoryId.Weapons: GenericGameParams.Inventory_weapon_quantity_added = slots; break;
        }
        // Redraws after the new slot count is stored, not before.
        RefreshInventory(kind);
    }

    /// <summary>
    /// Swaps one tab's picture and leaves the others alone; SwitchTab combines these calls into a
    /// selection.
    /// </summary>
    private void SetTabSprite(TabInventoryId id, bool active)
    {
        var image = TabImage(id);
        if (image is null) return;
        image.Sprite = id switch
        {
            TabInventoryId.Weapons => active ? icon_tab_active_weapons : icon_tab_deactive_weapons,
            TabInventoryId.Armor => active ? icon_tab_active_armor : icon_tab_deactive_armor,
            TabInventoryId.Shield => active ? icon_tab_active_shield : icon_tab_deactive_shield,
            _ => active ? icon_tab_active_trinket : icon_tab_deactive_trinket,
        };
    }

    public Image? TabImage(TabInventoryId id) => id switch
    {
        TabInventoryId.Weapons => image_icon_weapons,
        TabInventoryId.Armor => image_icon_armor,
        TabInventoryId.Shield => image_icon_shield,
        TabInventoryId.Trinket => image_icon_trinket,
        _ => null,
    };

    /// <summary>
    /// Unlike TabImage, an unknown id falls back to the weapon chest, so the craft box is not
    /// handed an empty picture by a bad id.
    /// </summary>
    private Sprite? Chest(TabInventoryId id) => id switch
    {
        TabInventoryId.Armor => chestArmor,
        TabInventoryId.Shield => chestShield,
        TabInventoryId.Trinket => chestTrinket,
        _ => chestWeapon,
    };

    public TextLabel? SpaceText(TabInventoryId id) => id switch
    {
        TabInventoryId.Weapons => text_inventory_weapon_space,
        TabInventoryId.Armor => text_inventory_armor_space,
        TabInventoryId.Shield => text_inventory_shield_space,
        TabInventoryId.Trinket => text_inventory_trinket_space,
        _ => null,
    };
}
