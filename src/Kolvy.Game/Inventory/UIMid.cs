/*
 * Ties the four worn slots of the user record to their widgets and to the hero figure. Init brings
 * older level-only data into item records, then sends each slot through SetEquipment, the one path
 * that stores an item, redraws its slot and dresses the hero. SetEquipment first calls
 * checkMaxEquipedItem, which handles a new best level and saves. A kind selects the record fields
 * and widgets through small switch helpers, so a new kind has to be added to each of them. Bag
 * positions are captured once per Init for others to read.
 */
using System.Globalization;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Figure;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Inventory;

/// <summary>
/// The equipment bar above the grid: the four worn items with icon, level and durability; wearing a record
/// dresses the hero figure and records the best level ever worn.
/// </summary>
public class UIMid : Behaviour
{
    // Scene data.
    public Image? image_icon_weapons;
    public Image? image_icon_armor;
    public Image? image_icon_shield;
    public Image? image_icon_trinkets;
    public TextLabel? TXTWeaponLvl;
    public TextLabel? TXTArmorLvl;
    public TextLabel? TXTShieldLvl;
    public TextLabel? TXTTrinketLvl;
    public EquipmentIcon weapon_icons = new();
    public EquipmentIcon armor_icons = new();
    public EquipmentIcon shield_icons = new();
    public EquipmentIcon trinket_icons = new();
    public Slider? weaponDurabilitySlider;
    public TextLabel? TxtWeaponDurability;
    public Image? WeaponImageColor;
    public Slider? armorDurabilitySlider;
    public TextLabel? TxtArmorDurability;
    public Image? ArmorImageColor;
    public Slider? shieldDurabilitySlider;
    public TextLabel? TxtShieldDurability;
    public Image? ShieldImageColor;
    public Slider? trinketDurabilitySlider;
    public TextLabel? TxtTrinketDurability;
    public Image? TrinketImageColor;
    public Sprite? TraceeEpee;

    // Run time.
    public Vector3 position_bag_weapons_icon;
    public Vector3 position_bag_armor_icon;
    public Vector3 position_bag_shield_icon;
    public Vector3 position_bag_trinkets_icon;
    public Player? player;
    /// <summary>
    /// The kind last passed to checkMaxEquipedItem, set before the merge reward dialog opens.
    /// </summary>
    public TabInventoryId lastMergeRewardInventoryID;
    /// <summary>
    /// False until Init has finished; SetEquipment looks up the hero only once it is true.
    /// </summary>
    public bool is_ready;

    private static UserDataSecure? Record => UserDataSecure.Instance;

    protected override void OnCreated()
    {
        // Must be cleared before Init, since SetEquipment reads it while the slots are being
        // restored.
        is_ready = false;
        Init();
        InitScript();
    }

    public void Init()
    {
        var record = Record;
        if (record is not null)
        {
            // The hold covers the whole restore because each of the four SetEquipment calls below
            // reaches InventorySave.Save.
            using (InventorySave.Hold())
            {
                // The former format kept only the worn level; a loaded empty slot is a record of level 0.
                foreach (var kind in new[] { TabInventoryId.Weapons, TabInventoryId.Armor, TabInventoryId.Shield, TabInventoryId.Trinket })
                {
                    // A stored level with no usable item becomes a new item of that level: level 7
                    // beside an empty slot gives a level 7 item. An item of level 1 or more is
                    // kept and wins over the bare level.
                    var level = GetWornLevel(record, kind);
                    if (level != 0 && GetWorn(record, kind) is not { level: >= 1 })
                        SetWorn(record, kind, new EquipementUserDataDetail(level));
                }
                // Cleared only after the loop above has read them. SetEquipment then writes each
                // one back from the item itself, so level and item agree when Init ends.
                record.weapon_equipment_char_level = 0;
                record.armor_equipment_char_level = 0;
                record.shield_equipment_char_level = 0;
                record.trinket_equipment_char_level = 0;
                // Passing true as initStage keeps the saved look levels and raises no equip
                // update. Weapons come last, so lastMergeRewardInventoryID ends on Weapons. On
                // creation is_ready is still false, so no hero is looked up here and DressHero
                // returns while player is null.
                foreach (var kind in new[] { TabInventoryId.Armor, TabInventoryId.Trinket, TabInventoryId.Shield, TabInventoryId.Weapons })
                    SetEquipment(kind, GetWorn(record, kind), true);
            }
        }
        // A missing icon gives the zero vector, so readers get a position in any case.
        position_bag_armor_icon = image_icon_armor?.Transform.Position ?? Vector3.Zero;
        position_bag_trinkets_icon = image_icon_trinkets?.Transform.Position ?? Vector3.Zero;
        position_bag_shield_icon = image_icon_shield?.Transform.Position ?? Vector3.Zero;
        position_bag_weapons_icon = image_icon_weapons?.Transform.Position ?? Vector3.Zero;
        is_ready = true;
    }

    /// <summary>
    /// Hands this bar to the inventory, after Init has filled the slots and positions.
    /// </summary>
    public void InitScript() => Inventory.InstanceAwake()?.SetUIEquipment(this);

    // ---------------------------------------------------------------- the record's slots

    private static EquipementUserDataDetail? GetWorn(UserDataSecure record, TabInventoryId kind) => kind switch
    {
        TabInventoryId.Weapons => record.EquipmentEquipedWeapon,
        TabInventoryId.Armor => record.EquipmentEquipedArmor,
        TabInventoryId.Shield => record.EquipmentEquipedShield,
        TabInventoryId.Trinket => record.EquipmentEquipedTrinket,
        _ => null,
    };

    /// <summary>
    /// A kind outside the four is ignored, and null is a valid value that empties the slot.
    /// </summary>
    private static void SetWorn(UserDataSecure record, TabInventoryId kind, EquipementUserDataDetail? item)
    {
        switch (kind)
        {
            case TabInventoryId.Weapons: record.EquipmentEquipedWeapon = item; break;
            case TabInventoryId.Armor: record.EquipmentEquipedArmor = item; break;
            case TabInventoryId.Shield: record.EquipmentEquipedShield = item; break;
            case TabInventoryId.Trinket: record.EquipmentEquipedTrinket = item; break;
        }
    }

    private static int GetWornLevel(UserDataSecure record, TabInventoryId kind) => kind switch
    {
        TabInventoryId.Weapons => record.weapon_equipment_char_level,
        TabInventoryId.Armor => record.armor_equipment_char_level,
        TabInventoryId.Shield => record.shield_equipment_char_level,
        TabInventoryId.Trinket => record.trinket_equipment_char_level,
        _ => 0,
    };

    /// <summary>
    /// Keeps the plain level beside the item; SetEquipment writes both together, so change them as
    /// a pair.
    /// </summary>
    private static void SetWornLevel(UserDataSecure record, TabInventoryId kind, int level)
    {
        switch (kind)
        {
            case TabInventoryId.Weapons: record.weapon_equipment_char_level = level; break;
            case TabInventoryId.Armor: record.armor_equipment_char_level = level; break;
            case TabInventoryId.Shield: record.shield_equipment_char_level = level; break;
            case TabInventoryId.Trinket: record.trinket_equipment_char_level = level; break;
        }
    }

    private static int GetBestLevel(UserDataSecure record, TabInventoryId kind) => kind switch
    {
        TabInventoryId.Weapons => record.MaxEquipeWeapon,
        TabInventoryId.Armor => record.MaxEquipedArmor,
        TabInventoryId.Shield => record.MaxEquipeShield,
        TabInventoryId.Trinket => record.MaxEquipeTrinket,
        _ => 0,
    };

    /// <summary>
    /// Overwrites without comparing. The rule that a best level never drops is kept by the test in
    /// checkMaxEquipedItem.
    /// </summary>
    private static void SetBestLevel(UserDataSecure record, TabInventoryId kind, int level)
    {
        switch (kind)
        {
            case TabInventoryId.Weapons: record.MaxEquipeWeapon = level; break;
            case TabInventoryId.Armor: record.MaxEquipedArmor = level; break;
            case TabInventoryId.Shield: record.MaxEquipeShield = level; break;
            case TabInventoryId.Trinket: record.MaxEquipeTrinket = level; break;
        }
    }

    // ---------------------------------------------------------------- wearing

    /// <summary>
    /// Puts a record into the slot of its kind (none empties it); a record of level 0 counts as none. The
    /// hero's stats are the caller's business.
    /// </summary>
    public void SetEquipment(TabInventoryId kind, EquipementUserDataDetail? record, bool initStage)
    {
        // Looked up again on each call, so a replaced hero is picked up; before the bar is ready
        // the current player value stays.
        if (is_ready) player = InventoryLinks.Hero;
        // Turns level 0 or lower into null here, so storage, durability and drawing below all see
        // one form of empty slot, with level 0.
        if (record is { level: < 1 }) record = null;
        var level = record?.level ?? 0;
        Tutorial.InstanceAwake()?.IsEquipedItem = true;
        // Held to the end, because checkMaxEquipedItem saves before the slot itself is written
        // below.
        using (InventorySave.Hold())
        {
            // Comes before the range test, so even an unknown kind is noted in
            // lastMergeRewardInventoryID; both methods then return without touching a slot.
            checkMaxEquipedItem(kind, level);
            // Relies on the four kinds being consecutive enum values from Weapons to Trinket.
            if (kind is < TabInventoryId.Weapons or > TabInventoryId.Trinket) return;
            var data = Record;
            // Needs only the item, so the slider and its text are redrawn even when no user record
            // is loaded.
            RefreshDurability(kind, record);
            if (data is not null)
            {
                SetWorn(data, kind, record);
                SetWornLevel(data, kind, level);
                if (!initStage)
                {
                    InventoryLinks.SetEquipToUpdate(kind);
                    // Wearing an item in play resets the look to that item's level: putting on a
                    // level 8 weapon while showing look 5 changes the look to 8. During the
                    // initial restore look 5 would survive. Trinkets have no look on the figure
                    // and so no case here.
                    switch (kind)
                    {
                        case TabInventoryId.Weapons: data.transmo_weapon_equipment_char_level = level; break;
                        case TabInventoryId.Armor: data.transmo_armor_equipment_char_level = level; break;
                        case TabInventoryId.Shield: data.transmo_shield_equipment_char_level = level; break;
                    }
                }
            }
            DrawSlot(kind, level);
            // Has to follow the look levels above, because the figure is dressed from them and not
            // from the worn level.
            DressHero(kind, level, data);
        }
    }

    /// <summary>
    /// Level 0 hides the icon and blanks the label; the old sprite stays on the disabled image
    /// until the next item replaces it. Either widget may be missing.
    /// </summary>
    private void DrawSlot(TabInventoryId kind, int level)
    {
        var (image, label) = SlotWidgets(kind);
        if (level != 0)
        {
            if (label is not null) label.Text = AppLanguages.Text_lvl_short + " " + level.ToString(CultureInfo.InvariantCulture);
            if (image is not null)
            {
                image.Sprite = BarIcon(kind, level);
                image.Enabled = true;
                Helper.FxPutNode(image.Transform, null);
            }
        }
        else
        {
            if (image is not null) image.Enabled = false;
            if (label is not null) label.Text = "";
        }
    }

    private void DressHero(TabInventoryId kind, int level, UserDataSecure? data)
    {
        // Dressing is skipped without a living hero or a user record; the slot has already been
        // stored and drawn by then.
        if (player is null || !player.IsAlive || data is null) return;
        // Searches inactive children too, so a figure that is hidden at the moment still gets
        // dressed.
        var figure = player.GameObject.GetComponentInChildren<CharacterFigure>(includeInactive: true);
        var inventory = Inventory.Instance;
        if (figure is null) return;
        // The worn level decides whether something is shown, the look level decides what. A level
        // 6 weapon with look 3 shows picture 3, while an empty slot resets the figure whatever the
        // look. A trinket changes nothing on the figure.
        switch (kind)
        {
            case TabInventoryId.Weapons:
                if (level != 0) figure.EquipMeleeWeapon1H(inventory?.GetWeaponIcon(data.transmo_weapon_equipment_char_level), TraceeEpee);
                else figure.Reset(FigureSlot.MeleeWeapon1H);
                break;
            case TabInventoryId.Armor:
                if (level != 0)
                {
                    var set = inventory?.GetArmorIconFullSprites(data.transmo_armor_equipment_char_level);
                    // A missing sprite set is passed as an empty array, so EquipArmor does not
                    // receive null.
                    figure.EquipArmor(set is null ? Array.Empty<Sprite?>() : set.Cast<Sprite?>().ToArray());
                }
                else
                {
                    // Armor covers two figure slots, and both must be reset or half of the old
                    // armor would stay on.
                    figure.Reset(FigureSlot.ArmorUpper);
                    figure.Reset(FigureSlot.ArmorLower);
                }
                break;
            case TabInventoryId.Shield:
                if (level != 0) figure.EquipShield(inventory?.GetShieldIcon(data.transmo_shield_equipment_char_level));
                else figure.Reset(FigureSlot.Shield);
                break;
        }
    }

    /// <summary>The best-level rule: a new best opens the merge reward, unlocks looks and may start the next equip tutorial; always saves.</summary>
    public void checkMaxEquipedItem(TabInventoryId kind, int level)
    {
        // Set on each call, new best or not, and before the dialog below is enabled.
        lastMergeRewardInventoryID = kind;
        if (kind is < TabInventoryId.Weapons or > TabInventoryId.Trinket) return;
        var record = Record;
        // Strictly greater: with a best of 5, wearing level 5 again does nothing here and level 6
        // starts the whole block. Level 0 from an emptied slot cannot beat a best of 0 or more.
        if (record is not null && level > GetBestLevel(record, kind))
        {
            InventoryLinks.Attribution("Unlock_Equip_MaxLv", ("Type", InventoryLinks.KindName(kind)), ("MaxLv", InventoryLinks.Text(level)));
            // Stored before the tutorial and dialog start, so code they run already reads the new
            // best.
            SetBestLevel(record, kind, level);
            // The next kind in the unlock chain: a weapon leads to armor, armor to shield, shield
            // to trinket. A trinket leads nowhere and starts no tutorial.
            var next = kind switch
            {
                TabInventoryId.Weapons => TutorialEnums.TutorialId.HowToEquipItemArmor,
                TabInventoryId.Armor => TutorialEnums.TutorialId.HowToEquipItemShield,
                TabInventoryId.Shield => TutorialEnums.TutorialId.HowToEquipItemTrinket,
                _ => TutorialEnums.TutorialId.None,
            };
            var minLevel = (GameConfig.Instance ?? new GameConfig()).minItemLevelCraft;
            // Uses the same minimum level as the tab locks in UIInventory. The tutorial may start
            // on any later new best as well, until it counts as completed.
            if (next != TutorialEnums.TutorialId.None && level >= minLevel && !TutorialManagerExtension.IsTutorialCompleted(next))
                TutorialManagerExtension.ExecuteTutorial(next);
            DialogExtension.EnableDialog(DialogEnum.DialogId.MergeReward);
            var looks = publicCharHeroList.InstanceAwake();
            var inventory = Inventory.Instance;
            // Looks are unlocked only up to the number of pictures: with 20 icons, level 21 still
            // counts as a best but unlocks none. UnlockUpTo comes last because it does work as
            // well as answer, and the badge is raised only when it returns true.
            if (inventory is not null && inventory.GetIconSize(kind) >= level && looks is not null && looks.UnlockUpTo(kind, level))
            {
                var badges = iWarnManager.InstanceAwake();
                switch (kind)
                {
                    case TabInventoryId.Weapons: badges?.weaponiWarnActivate(); break;
                    case TabInventoryId.Armor: badges?.armoriWarnActivate(); break;
                    case TabInventoryId.Shield: badges?.shieldiWarnActivate(); break;
                    case TabInventoryId.Trinket: badges?.trinketiWarnActivate(); break;
                }
            }
        }
        // Reached for each valid kind, even with no new best.
        InventorySave.Save();
    }

    // ---------------------------------------------------------------- reading

    public EquipementUserDataDetail? GetLevelEquipment(TabInventoryId kind) => Record is { } r ? GetWorn(r, kind) : null;

    /// <summary>
    /// The same stored position as GetBagPosition with the depth dropped.
    /// </summary>
    public Vector2 getBagPosition(TabInventoryId kind)
    {
        var p = GetBagPosition(kind);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Reads the positions captured by Init; an unknown kind gives the zero vector.
    /// </summary>
    public Vector3 GetBagPosition(TabInventoryId kind) => kind switch
    {
        TabInventoryId.Weapons => position_bag_weapons_icon,
        TabInventoryId.Armor => position_bag_armor_icon,
        TabInventoryId.Shield => position_bag_shield_icon,
        TabInventoryId.Trinket => position_bag_trinkets_icon,
        _ => Vector3.Zero,
    };

    /// <summary>
    /// Redraws the sliders from the item passed in and stores nothing, so it can run without a
    /// change of equipment.
    /// </summary>
    public void RefreshDurability(TabInventoryId kind, EquipementUserDataDetail? record)
    {
        switch (kind)
        {
            case TabInventoryId.Weapons: refreshWeaponDurability(record); break;
            case TabInventoryId.Armor: refreshArmorDurability(record); break;
            case TabInventoryId.Shield: refreshShieldDurability(record); break;
            case TabInventoryId.Trinket: refreshTrinketDurability(record); break;
        }
    }

    public void refreshWeaponDurability(EquipementUserDataDetail? record) =>
        INode.DrawDurability(record, weaponDurabilitySlider, TxtWeaponDurability, WeaponImageColor);

    public void refreshArmorDurability(EquipementUserDataDetail? record) =>
        INode.DrawDurability(record, armorDurabilitySlider, TxtArmorDurability, ArmorImageColor);

    public void refreshShieldDurability(EquipementUserDataDetail? record) =>
        INode.DrawDurability(record, shieldDurabilitySlider, TxtShieldDurability, ShieldImageColor);

    public void refreshTrinketDurability(EquipementUserDataDetail? record) =>
        INode.DrawDurability(record, trinketDurabilitySlider, TxtTrinketDurability, TrinketImageColor);

    public void refreshAllDurabilityUIInventoryWithCurrentEquiped()
    {
        // Applies the same rule as SetEquipment: an item below level 1 is drawn as an empty slot.
        foreach (var kind in new[] { TabInventoryId.Weapons, TabInventoryId.Armor, TabInventoryId.Shield, TabInventoryId.Trinket })
            RefreshDurability(kind, GetLevelEquipment(kind) is { level: >= 1 } item ? item : null);
    }

    /// <summary>
    /// These getters read the bar's own icon tables; the hero figure takes its pictures from
    /// Inventory instead.
    /// </summary>
    public Sprite? getWeaponIcon(int level) => weapon_icons.GetIcon(level);
    public Sprite? getArmorIcon(int level) => armor_icons.GetIcon(level);
    public Sprite? getShieldIcon(int level) => shield_icons.GetIcon(level);
    public Sprite? geTrinketIcon(int level) => trinket_icons.GetIcon(level);

    private Sprite? BarIcon(TabInventoryId kind, int level) => kind switch
    {
        TabInventoryId.Weapons => getWeaponIcon(level),
        TabInventoryId.Armor => getArmorIcon(level),
        TabInventoryId.Shield => getShieldIcon(level),
        TabInventoryId.Trinket => geTrinketIcon(level),
        _ => null,
    };

    /// <summary>
    /// Pairs a kind with its icon and level label; unknown kinds give two nulls, which DrawSlot
    /// accepts.
    /// </summary>
    private (Image?, TextLabel?) SlotWidgets(TabInventoryId kind) => kind switch
    {
        TabInventoryId.Weapons => (image_icon_weapons, TXTWeaponLvl),
        TabInventoryId.Armor => (image_icon_armor, TXTArmorLvl),
        TabInventoryId.Shield => (image_icon_shield, TXTShieldLvl),
        TabInventoryId.Trinket => (image_icon_trinkets, TXTTrinketLvl),
        _ => (null, null),
    };

    // ---------------------------------------------------------------- buttons

    public void InteractCharInformation() => Toggle(DialogEnum.DialogId.CharInfor);

    public void InteractSetting() => Toggle(DialogEnum.DialogId.Setting);

    /// <summary>
    /// Asks the dialog system for the current state and keeps none here, so a dialog closed
    /// elsewhere opens again on the next tap.
    /// </summary>
    private static void Toggle(DialogEnum.DialogId id)
    {
        if (DialogExtension.IsDialogEnabled(id)) DialogExtension.DisableDialog(id);
        else DialogExtension.EnableDialog(id);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }
}
