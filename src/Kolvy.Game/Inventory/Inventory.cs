/*
 * Keeps three stores in step for each item kind: the player record's owned list, a list of
 * on-screen nodes, and a quantity counter in GenericGameParams. OnCreated runs the start in a
 * fixed order: Init resets the state and sets is_ready, InitEquipment turns records into nodes,
 * SwitchTab shows the weapons tab, and a one-time clean-up may follow. New nodes come from
 * InstanceEquipmentIcon, which raises the counter and fills the lists; on removal the counter is
 * lowered by a separate call that has to be paired with the list change. Layouts run as routines
 * over the live node lists, so a list may change between two steps.
 */
using System.Collections;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Camera;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.Routines;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Inventory;

/// <summary>
/// The item grid of the main scene: one node per owned item of the record, in four tabs; loading, the
/// conversion of older data, capacity, crafting, deletion, the layout by level, and the touch handling.
/// </summary>
public partial class Inventory : Singleton<Inventory>, IEquipmentDeletion
{
    /// <summary>
    /// Both keys read as 0 until their step has run and stored 1. Changing either text makes its
    /// step run again on existing installations; for the clean-up that means deleting items below
    /// the craft level once more.
    /// </summary>
    public const string ConvertedPreference = "repriseDataAndConvertToNewEquipmentSystem";
    public const string CleanUpPreference = "hotfixCraftOrpheanItem";

    /// <summary>
    /// With five columns 1.8 apart starting at -3.7, the column centres are -3.7, -1.9, -0.1, 1.7
    /// and 3.5; rows go down from -1.5 by 2.0 each.
    /// </summary>
    public const int NodesPerRow = 5;
    public const float ColumnStep = 1.8f;
    public const float FirstColumnX = -3.7f;
    public const float FirstRowY = -1.5f;
    public const float RowStep = 2.0f;
    public const float MoveSeconds = 0.2f;
    public const float LayoutStepSeconds = 0.05f;
    public const float SpawnAboveCraftBox = 2.0f;

    // Scene data.
    public float half_width_item_grid = 1.0f;
    public float half_height_item_grid = 1.0f;
    public Transform? transform_region_top_left;
    public Transform? transform_region_bottom_right;
    public Transform? tr_positon_top_bag_line;
    public Camera2D? camera;
    public Transform? transform_tab_weapon;
    public Transform? transform_tab_armor;
    public Transform? transform_tab_shield;
    public Transform? transform_tab_trinket;
    public EquipmentIcon weapon_icons = new();
    public EquipmentIcon armor_icons = new();
    public EquipmentIcon shield_icons = new();
    public EquipmentIcon trinket_icons = new();
    public EquipmentIcon cape_icons = new();
    public HelmetsIcons helmet_icons = new();
    public UIMid? _UiMid;
    public UIInventory? _UiInventory;

    // Run time.
    public Transform? transform_tab;
    /// <summary>
    /// Changes together with transform_tab in SwitchTab. None means no tab is chosen yet, and
    /// crafting, deleting and the full-tab notice then do nothing.
    /// </summary>
    public TabInventoryId tab_inventory_id;
    /// <summary>
    /// The position in each list is the slot order after a layout, and callers address items by
    /// that index. New nodes are appended, so level order holds only after the next sort.
    /// </summary>
    public List<INode> weapons = new();
    public List<INode> armor = new();
    public List<INode> shield = new();
    public List<INode> trinket = new();
    public bool is_ready;
    public Vector2 position_region_top_left;
    public Vector2 position_region_bottom_right;
    public Vector2 positon_top_bag_line;

    private static UserDataSecure? Record => UserDataSecure.Instance;
    /// <summary>
    /// Without a loaded configuration each call builds a fresh default one, so methods that need
    /// several values read it once into a local.
    /// </summary>
    private static GameConfig Config => GameConfig.Instance ?? new GameConfig();

    // ---------------------------------------------------------------- start-up

    protected override void OnCreated()
    {
        base.OnCreated();
        // A second instance stops here, because Init would zero the shared quantity counters that
        // the first instance relies on.
        if (!ReferenceEquals(Instance, this)) return;
        // The loading step redraws the tab bar, so both bars are found before it.
        _UiInventory ??= World.FindObjectOfType<UIInventory>(includeInactive: true);
        _UiMid ??= World.FindObjectOfType<UIMid>(includeInactive: true);
        // Runs before the record check, so the tabs are hidden and the state is valid even when
        // there is no player record.
        Init();
        if (Record is null)
        {
            World.Log.Error("inventory: no player record; the grid stays empty");
            return;
        }
        InitEquipment();
        // Needs is_ready from Init, as SwitchTab returns at once without it.
        SwitchTab(TabInventoryId.Weapons);
        // Has to follow InitEquipment: the clean-up looks for items among the nodes, and before
        // loading there are none to find.
        if (World.Preferences.GetInt(CleanUpPreference, 0) == 0) removeMinusLevelInstance();
    }

    public void Init()
    {
        is_update = is_hold_equipment = is_from_inventory = is_touch_begin = is_touch_drag = false;
        tab_inventory_id = TabInventoryId.None;
        transform_tab = null;
        weapons = new List<INode>();
        armor = new List<INode>();
        shield = new List<INode>();
        trinket = new List<INode>();
        hold_node = null;
        target_node = null;

        transform_tab_weapon?.GameObject.SetActive(false);
        transform_tab_trinket?.GameObject.SetActive(false);
        transform_tab_shield?.GameObject.SetActive(false);
        transform_tab_armor?.GameObject.SetActive(false);

        // The counters live outside this object and may hold values from an earlier scene.
        // InstanceEquipmentIcon adds one per loaded item, so without this reset the tabs would
        // look fuller than they are.
        GenericGameParams.Inventory_armor_quantity = 0;
        GenericGameParams.Inventory_trinket_quantity = 0;
        GenericGameParams.Inventory_shield_quantity = 0;
        GenericGameParams.Inventory_weapon_quantity = 0;

        position_region_top_left = XY(transform_region_top_left);
        position_region_bottom_right = XY(transform_region_bottom_right);
        positon_top_bag_line = XY(tr_positon_top_bag_line);
        if (camera is not null)
        {
            // An orthographic camera shows aspect times size to each side of its centre. With
            // aspect 0.5, size 10 and a half item width of 1, the X limits become -4 and 4, so a
            // whole item stays in view. The Y limits keep the values taken from the scene
            // transforms.
            var halfView = camera.Aspect * camera.OrthographicSize;
            position_region_top_left.X = half_width_item_grid - halfView;
            position_region_bottom_right.X = halfView - half_width_item_grid;
        }

        var record = Record;
        var config = Config;
        if (record is not null)
        {
            // Only lowers a stored maximum that exceeds the configured one; a smaller value is
            // left as it is.
            record.MaxEquipedArmor = Math.Min(record.MaxEquipedArmor, config.max_armor_level);
            record.MaxEquipeShield = Math.Min(record.MaxEquipeShield, config.max_shield_level);
            record.MaxEquipeTrinket = Math.Min(record.MaxEquipeTrinket, config.max_trinket_level);
            record.MaxEquipeWeapon = Math.Min(record.MaxEquipeWeapon, config.max_weapons_level);
        }

        // Opens the gate that SwitchTab, InstanceCraftItem and deleteEquipment check. It is set
        // before any item is loaded.
        is_ready = true;
        refreshAutoMergeRemainsToday();
    }

    private static Vector2 XY(Transform? t) => t is null ? Vector2.Zero : new Vector2(t.Position.X, t.Position.Y);

    /// <summary>Converts older item data once, then gives every owned record of the four kinds a node.</summary>
    public void InitEquipment()
    {
        var record = Record;
        if (record is null) return;
        // Comes before the lists are read, so converted items get their nodes in this same start.
        if (World.Preferences.GetInt(ConvertedPreference, 0) == 0) ConvertOlderItems(record);

        foreach (var kind in new[] { TabInventoryId.Weapons, TabInventoryId.Trinket, TabInventoryId.Shield, TabInventoryId.Armor })
        {
            var list = record.GetEquipmentArrayData(kind);
            if (list is null) continue;
            var max = MaxLevel(kind);
            var dropped = new List<EquipementUserDataDetail>();
            // Items above the maximum are only collected here and removed after the loop. With a
            // maximum of 30, level 31 is dropped, levels 1 to 30 get a node, and level 0 gets no
            // node but stays in the record. Passing true for is_load skips the appearance effect
            // and the save, since the record already holds the item.
            foreach (var item in list.ToList())
            {
                if (item.level > max) dropped.Add(item);
                else if (item.level >= 1) InstanceEquipmentIcon(item.level, item, kind, GetRandomPosition(), true);
            }
            foreach (var item in dropped)
            {
                World.Log.Info($"inventory: {kind} item of level {item.level} is above the maximum {max} and is dropped");
                record.RemoveEquipment(item, kind);
            }
        }

        foreach (var kind in new[] { TabInventoryId.Shield, TabInventoryId.Armor, TabInventoryId.Weapons, TabInventoryId.Trinket })
            _UiInventory?.RefreshInventory(kind);
        // Starts one layout routine per kind, hidden tabs included, so a tab is already in order
        // when the player switches to it.
        foreach (var kind in new[] { TabInventoryId.Shield, TabInventoryId.Armor, TabInventoryId.Weapons, TabInventoryId.Trinket })
            orderItemsByLevel(kind);
    }

    /// <summary>
    /// The former format kept only a level list per kind. Each one becomes new records, when the owned list
    /// of the kind holds nothing yet (a loaded game has an empty list, never a missing one).
    /// </summary>
    private void ConvertOlderItems(UserDataSecure record)
    {
        var converted = false;
        foreach (var kind in new[] { TabInventoryId.Weapons, TabInventoryId.Trinket, TabInventoryId.Shield, TabInventoryId.Armor })
        {
            var former = record.GetEquipmentArrayLevel(kind);
            var owned = record.GetEquipmentArrayData(kind);
            // A kind that already owns items is skipped, so old levels are never added on top of
            // new records. Former levels 3, 3 and 5 with an empty owned list give three new
            // records.
            if (former is null || former.Count == 0 || owned is null || owned.Count > 0) continue;
            foreach (var level in former) owned.Add(new EquipementUserDataDetail(level));
            converted = true;
        }
        if (converted) record.resetOldEquipmentArray();
        // Set even when nothing was converted, so the old lists are not examined again at the next
        // start.
        World.Preferences.SetInt(ConvertedPreference, 1);
    }

    // ---------------------------------------------------------------- store

    public List<INode>? GetNodes(TabInventoryId kind) => kind switch
    {
        TabInventoryId.Weapons => weapons,
        TabInventoryId.Armor => armor,
        TabInventoryId.Shield => shield,
        TabInventoryId.Trinket => trinket,
        _ => null,
    };

    public Transform? GetTabContainer(TabInventoryId kind) => kind switch
    {
        TabInventoryId.Weapons => transform_tab_weapon,
        TabInventoryId.Armor => transform_tab_armor,
        TabInventoryId.Shield => transform_tab_shield,
        TabInventoryId.Trinket => transform_tab_trinket,
        _ => null,
    };

    public static int MaxLevel(TabInventoryId kind)
    {
        // Any value other than the four kinds gets 30.
        var c = Config;
        return kind switch
        {
            TabInventoryId.Weapons => c.max_weapons_level,
            TabInventoryId.Armor => c.max_armor_level,
            TabInventoryId.Shield => c.max_shield_level,
            TabInventoryId.Trinket => c.max_trinket_level,
            _ => 30,
        };
    }

    /// <summary>The number of nodes of a tab.</summary>
    public static int GetCount(TabInventoryId kind) => kind switch
    {
        TabInventoryId.Weapons => GenericGameParams.Inventory_weapon_quantity,
        TabInventoryId.Armor => GenericGameParams.Inventory_armor_quantity,
        TabInventoryId.Shield => GenericGameParams.Inventory_shield_quantity,
        TabInventoryId.Trinket => GenericGameParams.Inventory_trinket_quantity,
        _ => 0,
    };

    /// <summary>
    /// Changes only the counter, never the node list or the record, so each call must go with a
    /// matching change there. Values other than the four kinds are ignored.
    /// </summary>
    private static void AddCount(TabInventoryId kind, int delta)
    {
        switch (kind)
        {
            case TabInventoryId.Weapons: GenericGameParams.Inventory_weapon_quantity += delta; break;
            case TabInventoryId.Armor: GenericGameParams.Inventory_armor_quantity += delta; break;
            case TabInventoryId.Shield: GenericGameParams.Inventory_shield_quantity += delta; break;
            case TabInventoryId.Trinket: GenericGameParams.Inventory_trinket_quantity += delta; break;
        }
    }

    /// <summary>Base slots of the tab plus the slots its bag gear added.</summary>
    public static int GetCapacity(TabInventoryId kind)
    {
        var c = Config;
        return kind switch
        {
            TabInventoryId.Weapons => c.max_weapons_in_inventory + GenericGameParams.Inventory_weapon_quantity_added,
            TabInventoryId.Armor => c.max_armor_in_inventory + GenericGameParams.Inventory_armor_quantity_added,
            TabInventoryId.Shield => c.max_shield_in_inventory + GenericGameParams.Inventory_shield_quantity_added,
            TabInventoryId.Trinket => c.max_trinket_in_inventory + GenericGameParams.Inventory_trinket_quantity_added,
            _ => 0,
        };
    }

    /// <summary>
    /// For None both sides are 0, so the answer is true; callers that must tell "no tab" from
    /// "full" test for None first.
    /// </summary>
    public static bool IsFull(TabInventoryId kind) => GetCount(kind) >= GetCapacity(kind);

    /// <summary>
    /// Lowers the counter only. RemoveItemInTab does not call it, so a caller that takes an item
    /// out for good needs both.
    /// </summary>
    public void DecreaseCountInventory(TabInventoryId kind) => AddCount(kind, -1);

    /// <summary>
    /// An index outside the list gives null instead of an exception, so an index kept from before a
    /// merge or deletion can be tried.
    /// </summary>
    public INode? GetEquipments(int index, TabInventoryId kind)
    {
        var list = GetNodes(kind);
        return list is not null && index >= 0 && index < list.Count ? list[index] : null;
    }

    /// <summary>Makes a node of a kind for a record (none: a new record of the level). None when the pool gives none.</summary>
    public INode? InstanceEquipmentIcon(int level, EquipementUserDataDetail? record, TabInventoryId kind, Vector2 position, bool is_load)
    {
        // Compares by enum value, so the four kinds must stay contiguous with Weapons first and
        // Trinket last. Capacity is not checked here; InstanceCraftItem does that before calling.
        if (kind is < TabInventoryId.Weapons or > TabInventoryId.Trinket) return null;
        // The pool id is the kind's number plus 2, so both enums must list the four kinds in the
        // same order. Moving a member in one of them would fetch nodes of another kind.
        var pooled = PoolGlobalExtension.GetPool((PoolEnums.PoolGlobalId)((int)kind + 2), false);
        var node = pooled?.GameObject.GetComponent<INode>();
        // Leaves before the counter or any list is touched, so a failed request has nothing to
        // undo.
        if (node is null)
        {
            World.Log.Warning($"inventory: no {kind} node in the pool");
            return null;
        }
        node.Transform.SetParent(GetTabContainer(kind));
        AddCount(kind, 1);
        // Must come before SetItemInTab, which reads node.equipment to enter the item in the
        // record.
        node.Init(level, record);
        node.SetPosition(position);
        node.SetRendererPosition(position);
        node.SetBusy(false);
        // Clears any scale a reused node still carries.
        node.Transform.LocalScale = Vector3.One;
        if (!is_load) node.FxInit();
        node.GameObject.SetActive(true);
        SetItemInTab(node, kind, is_load);
        return node;
    }

    /// <summary>
    /// Does not touch the counter; InstanceEquipmentIcon raises it just before. On loading only the
    /// node list grows, because the item came from the record and writing it back is needless.
    /// </summary>
    public void SetItemInTab(INode node, TabInventoryId kind, bool is_load)
    {
        GetNodes(kind)?.Add(node);
        if (is_load) return;
        if (node.equipment is { } item) Record?.SetEquipment(item, kind);
        InventorySave.Save();
    }

    /// <summary>
    /// Leaves the counter and the node itself alone: the caller lowers the one and returns the
    /// other to its pool.
    /// </summary>
    public void RemoveItemInTab(INode node, TabInventoryId kind)
    {
        TakeOutOfTab(node, kind);
        InventorySave.Save();
    }

    /// <summary>The node out of its tab and its record out of the owned list, without a save.</summary>
    private void TakeOutOfTab(INode node, TabInventoryId kind)
    {
        // Reads node.equipment, so callers run this before ReturnToPools.
        GetNodes(kind)?.Remove(node);
        if (node.equipment is { } item) Record?.RemoveEquipment(item, kind);
    }

    /// <summary>An item out of the craft box: the node as a new item, the unbox effect and sound.</summary>
    public INode? InstanceBox(int level, EquipementUserDataDetail? record, TabInventoryId kind, Vector2 position, bool is_load)
    {
        var node = InstanceEquipmentIcon(level, record, kind, position, false);
        if (node is null) return null;
        InventoryLinks.PlayFx(PoolEnums.PoolFxId.fx_unbox, position);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_UnBox);
        return node;
    }

    /// <summary>Crafts one item of the craft level into the current tab; false, with nothing spent, when it cannot.</summary>
    public bool InstanceCraftItem()
    {
        // IsFull is tested before anything is created, which keeps the count within the capacity
        // on this path.
        if (autoMergingRunning || !is_ready || tab_inventory_id == TabInventoryId.None || IsFull(tab_inventory_id)) return false;
        var record = Record;
        if (record is null) return false;
        // The new node already asks for a save in SetItemInTab, and the block asks again after the
        // refresh; the hold spans both.
        using (InventorySave.Hold())
        {
            // Passing null as the record makes the node start a new one at the craft level. When
            // the pool has no node, the tab bar is not refreshed.
            if (InstanceBox(record.user_item_craft_level, null, tab_inventory_id, GetRandomPosition(), false) is null) return false;
            _UiInventory?.RefreshInventory(tab_inventory_id);
            InventorySave.Save();
        }
        return true;
    }

    /// <summary>True, with the toast and the event, when the current tab is full.</summary>
    public bool NoticeMaxEquipmentInInventory()
    {
        var kind = tab_inventory_id;
        // None is tested first because IsFull(None) is true and would show a toast for no tab.
        if (kind == TabInventoryId.None || !IsFull(kind)) return false;
        // The event carries the enum member's name, so renaming a kind changes what is reported.
        GameAnalytics.LogEvent("message_inventory_full", InventoryLinks.KindName(kind), GetCount(kind));
        MessageExtension.MessageFullInventory(kind);
        return true;
    }

    /// <summary>
    /// Treats None as full, unlike NoticeMaxEquipmentInInventory, which returns false for it. A
    /// caller asking whether there is room therefore gets no for an unselected tab.
    /// </summary>
    public bool IsTabFullItem() => tab_inventory_id == TabInventoryId.None || IsFull(tab_inventory_id);

    // ---------------------------------------------------------------- deletion and clean-up

    /// <summary>
    /// The information panel's delete: removes the item with that id. Refused while items animate; nothing
    /// when no node shows that id (it may have been merged away meanwhile).
    /// </summary>
    public void deleteEquipment(string id)
    {
        if (tab_inventory_id == TabInventoryId.None) return;
        // During a merge or before Init the lists may be changing, so the request is dropped, not
        // queued; the player has to ask again.
        if (!is_ready || autoMergingRunning)
        {
            World.Log.Info("inventory: delete refused while items move");
            return;
        }
        // Only the current tab: an item of a tab switched away from is not deleted.
        var node = GetNodes(tab_inventory_id)?.FirstOrDefault(n => n.getEquipmentID() == id);
        if (node is not null) DeleteNode(node, tab_inventory_id);
    }

    /// <summary>Deletes a node of a kind: event, count, pool, record, effect, one save.</summary>
    private void DeleteNode(INode node, TabInventoryId kind)
    {
        using (InventorySave.Hold())
        {
            InventoryLinks.Attribution("Delete_item", ("Lv", InventoryLinks.Text(node.level)), ("Delete_type", InventoryLinks.KindName(kind)));
            // Read before ReturnToPools, since the effect below still needs the place after the
            // node has been given back.
            var at = node.position;
            DecreaseCountInventory(kind);
            TakeOutOfTab(node, kind);
            node.ReturnToPools();
            _UiInventory?.RefreshInventory(kind);
            InventoryLinks.PlayFx(PoolEnums.PoolFxId.fx_merge, at);
            InventorySave.Save();
        }
    }

    /// <summary>Removes every item below the craft level from the four tabs.</summary>
    public void removeMinusLevelInstance()
    {
        var record = Record;
        if (record is null) return;
        using (InventorySave.Hold())
        {
            foreach (var kind in new[] { TabInventoryId.Weapons, TabInventoryId.Shield, TabInventoryId.Trinket, TabInventoryId.Armor })
            {
                var list = GetNodes(kind)!;
                // Strictly below the craft level: at craft level 4, levels 1 to 3 go and level 4
                // stays. ToList makes a copy because TakeOutOfTab removes from the very list being
                // searched.
                foreach (var node in list.Where(n => n.level < record.user_item_craft_level).ToList())
                {
                    // Does the same bookkeeping as DeleteNode but without the per-item event and
                    // effect, and refreshes the bars once at the end.
                    DecreaseCountInventory(kind);
                    TakeOutOfTab(node, kind);
                    node.ReturnToPools();
                }
            }
            foreach (var kind in new[] { TabInventoryId.Shield, TabInventoryId.Armor, TabInventoryId.Weapons, TabInventoryId.Trinket })
                _UiInventory?.RefreshInventory(kind);
            World.Preferences.SetInt(CleanUpPreference, 1);
            InventorySave.Save();
        }
    }

    // ---------------------------------------------------------------- layout

    public void orderItemsByLevel() => orderItemsByLevel(tab_inventory_id);

    public void orderItemsByLevel(TabInventoryId kind)
    {
        // Set when a layout is requested, not when it has finished; without a tutorial nothing is
        // assigned.
        Tutorial.InstanceAwake()?.IsOrdered = true;
        StartRoutine(Layout(kind));
    }

    /// <summary>The slot of the n-th node of a tab laid out by level.</summary>
    public static Vector2 SlotPosition(int n) =>
        new(n % NodesPerRow * ColumnStep + FirstColumnX, FirstRowY - n / NodesPerRow * RowStep);

    private IEnumerator Layout(TabInventoryId kind)
    {
        // This is the live list, not a copy. It is sorted once here, while the loop checks Count
        // again at each step, so an item added meanwhile takes the next slot at the end whatever
        // its level.
        var list = GetNodes(kind);
        if (list is null) yield break;
        var max = MaxLevel(kind);
        SortByLevelDescending(list);

        var column = 0;
        var rowY = FirstRowY;
        var inRow = 1;
        var i = 0;
        while (i < list.Count)
        {
            var node = list[i];
            // The index is not advanced after a deletion: the next node has moved into position i
            // and would be skipped otherwise. The column stays too, so no gap is left in the grid.
            if (node.level > max)
            {
                // Deleted from its own tab, whichever tab is current.
                DeleteNode(node, kind);
            }
            else
            {
                // Gives the same place as SlotPosition(i). The seventh node, i = 6, has column 1
                // in the second row: x = -3.7 + 1.8 = -1.9 and y = -1.5 - 2.0 = -3.5.
                var slot = new Vector2(column * ColumnStep + FirstColumnX, rowY);
                // The node is given its final slot at once, while the transform takes MoveSeconds
                // to get there.
                node.SetPosition(slot);
                Helper.FxMoveNode(new Vector3(slot, 0f), node.Transform, null, MoveSeconds);
                inRow++;
                // inRow is always column + 1 when a node is placed, so after the fifth it reaches
                // 6 and the next row starts at the first column.
                if (inRow > NodesPerRow)
                {
                    rowY -= RowStep;
                    column = 0;
                    inRow = 1;
                }
                else column++;
                i++;
            }
            // One node per step makes the items move one after another: ten nodes take about half
            // a second.
            yield return _layoutStep;
        }
    }

    // A wait keeps nothing of its use: one serves every step of every layout.
    private readonly Wait _layoutStep = Wait.Seconds(LayoutStepSeconds);

    /// <summary>Highest level first; nodes of one level keep their order (a stable sort, in place).</summary>
    internal static void SortByLevelDescending(List<INode> list)
    {
        // An insertion sort, cheap when only a few items are out of place. Levels 2, 5, 5, 3
        // become 5, 2, 5, 3, then 5, 5, 2, 3, then 5, 5, 3, 2.
        for (var i = 1; i < list.Count; i++)
        {
            var node = list[i];
            var j = i - 1;
            // The comparison is strict so that equal levels are not passed over; with "less or
            // equal" they would swap places at each layout.
            while (j >= 0 && list[j].level < node.level)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = node;
        }
    }

    // ---------------------------------------------------------------- tabs and positions

    public void SwitchTab(TabInventoryId kind)
    {
        // Refused during an auto merge, so the current tab cannot change under it.
        if (!is_ready || kind == TabInventoryId.None || autoMergingRunning) return;
        var container = GetTabContainer(kind);
        // Hides the old container only when it differs, so choosing the open tab again does not
        // switch it off and on.
        if (transform_tab is not null && !ReferenceEquals(transform_tab, container)) transform_tab.GameObject.SetActive(false);
        transform_tab = container;
        container?.GameObject.SetActive(true);
        tab_inventory_id = kind;
    }

    /// <summary>Where new items appear: 2 units above the craft box.</summary>
    public Vector2 GetRandomPosition()
    {
        // Hidden bars are found too. Without one the point is (0, 2). The result is the same for
        // every item while the craft box stays put.
        var box = World.FindObjectOfType<UIBottom>(includeInactive: true);
        var p = box?.GetPositionCraftBox() ?? Vector3.Zero;
        return new Vector2(p.X, p.Y + SpawnAboveCraftBox);
    }

    public Vector2 GetPositionAnItem(int index)
    {
        var list = GetNodes(tab_inventory_id);
        // The point (-999, -999) stands for "no such item", because the return type cannot be
        // null; callers must test for it before using the position.
        if (list is null || list.Count == 0 || index < 0 || index >= list.Count) return new Vector2(-999f, -999f);
        return list[index].position;
    }

    /// <summary>The first equal-level pair of the current tab, for the merge tutorial; none without one.</summary>
    public Vector2[]? GetRandomPositionTwoItemInTabWithSameLevel()
    {
        // Searches pairs in list order, so levels 7, 5, 5, 3 give indexes 1 and 2. The tutorial
        // receives indexes, not nodes, so they hold only until the list is next sorted or changed.
        var list = GetNodes(tab_inventory_id);
        if (list is null || list.Count < 2) return null;
        for (var i = 0; i < list.Count; i++)
            for (var j = i + 1; j < list.Count; j++)
            {
                if (list[i].level != list[j].level) continue;
                if (Tutorial.InstanceAwake() is { } tutorial)
                {
                    tutorial.mergeItemId0 = i;
                    tutorial.mergeItemId1 = j;
                }
                return new[] { list[i].position, list[j].position };
            }
        return null;
    }

    /// <summary>
    /// The first bar wins: one assigned in the scene or found in OnCreated is not replaced.
    /// </summary>
    public void SetUIEquipment(UIMid bar) => _UiMid ??= bar;

    // ---------------------------------------------------------------- icons

    public Sprite? GetWeaponIcon(int level) => weapon_icons.GetIcon(level);
    public Sprite? GetArmorIcon(int level) => armor_icons.GetIcon(level);
    public Sprite? GetShieldIcon(int level) => shield_icons.GetIcon(level);
    public Sprite? GetTrinketIcon(int level) => trinket_icons.GetIcon(level);
    public Sprite? GetCapeIcon(int level) => cape_icons.GetIcon(level);
    /// <summary>
    /// Uses the same table as GetArmorIcon, but returns the set of sprites for a level instead of a
    /// single icon.
    /// </summary>
    public List<Sprite>? GetArmorIconFullSprites(int level) => armor_icons.GetIconFullEquip(level);
    /// <summary>
    /// Helmets are looked up by id, not by level as the other icons are.
    /// </summary>
    public Sprite? GetHelmetIcon(int id) => helmet_icons.GetIcon(id);
    public HelmetsIcons.HelmetsIconsType GetHelmetIconsType(int id) => helmet_icons.GetHelmetIconsType(id);
    public int GetHelmetPrice(int id) => helmet_icons.GetPrice(id);
    public int GetWeaponIconSize() => weapon_icons.getListCount();
    public int GetArmorIconSize() => armor_icons.getListCount();
    public int GetShieldIconSize() => shield_icons.getListCount();
    public int GetTrinketIconSize() => trinket_icons.getListCount();
    /// <summary>
    /// Counts the cape table.
    /// </summary>
    public int GetCameIconSize() => cape_icons.getListCount();
    public int GetHelmetIconSize() => helmet_icons.GetListCount();

    /// <summary>Rows of the icon table of a kind.</summary>
    public int GetIconSize(TabInventoryId kind) => kind switch
    {
        TabInventoryId.Weapons => GetWeaponIconSize(),
        TabInventoryId.Armor => GetArmorIconSize(),
        TabInventoryId.Shield => GetShieldIconSize(),
        TabInventoryId.Trinket => GetTrinketIconSize(),
        _ => 0,
    };
}
