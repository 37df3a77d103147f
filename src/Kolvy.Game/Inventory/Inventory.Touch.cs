/*
 * Turns a press, drag and release into changes of the inventory grid and the worn-item bar, and
 * wears equipment down after a boss kill. OnFrame records the press and the held node, OnLateFrame
 * draws that node under the pointer, and Release picks one outcome. Outcomes that animate clear
 * is_ready and set it again when the animation ends, which stops input meanwhile. During a drag
 * only the picture moves: a node's position still names its home slot, so it can fly back. The
 * auto-merge chain shares is_ready and is_touch_begin and takes no step during a touch.
 */
using System.Numerics;
using Kolvy.Engine.Tweening;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Inventory;

public partial class Inventory
{
    /// <summary>Pointer travel, in world units, from which a press is a drag.</summary>
    public const float DragThreshold = 0.05f;
    public const float MergePopSeconds = 0.1f;

    public bool is_update;
    public bool is_hold_equipment;
    /// <summary>
    /// True when the held node was pressed in the grid, false when PullFromBar took it from the
    /// bar. The drop handlers use it to choose between the old slot and wearing the item again.
    /// </summary>
    public bool is_from_inventory;
    public bool is_touch_begin;
    public bool is_touch_drag;
    public INode? hold_node;
    public INode? target_node;
    /// <summary>
    /// The press point until a node is dragged; after that OnLateFrame and Release overwrite it
    /// with the held node's drawn position. The bar test in OnFrame reads it before that happens.
    /// </summary>
    public Vector2 begin_position;
    public Vector2 drag_position;
    /// <summary>
    /// Pointer minus node position at the press, zero for an item pulled from the bar. Subtracting
    /// it keeps the node from jumping to the pointer.
    /// </summary>
    public Vector2 offset_position;

    /// <summary>The first node of the kind whose slot holds the point; none for another kind.</summary>
    public INode? GetItemWithPosition(Vector2 p, TabInventoryId kind)
    {
        var list = GetNodes(kind);
        if (list is null) return null;
        // Compares with the stored slot, not the drawn picture, so a dragged node is still found
        // at its own slot. A point exactly on an edge is outside, and where slots overlap the
        // first node in the list wins.
        foreach (var node in list)
            if (MathF.Abs(p.X - node.position.X) < half_width_item_grid && MathF.Abs(p.Y - node.position.Y) < half_height_item_grid)
                return node;
        return null;
    }

    /// <summary>True at or above the current kind's maximum level, and when no tab is selected.</summary>
    public bool checkIfMaxLevel(int level) => tab_inventory_id == TabInventoryId.None || level >= MaxLevel(tab_inventory_id);

    /// <summary>The primary pointer in world coordinates.</summary>
    public Vector2 ConvertScreenTouchToPoint()
    {
        var screen = World.Pointer.Position;
        return camera is not null ? camera.ScreenToWorld(screen) : screen;
    }

    private static bool AnyPopupOpen() => InventoryLinks.AnyPopupUIisActive();

    protected override void OnFrame()
    {
        // While an outcome is animating, presses, drags and releases are all passed over here.
        if (!is_ready) return;
        var tutorial = Tutorial.Instance;
        if (tutorial is { blockInventoryAction: true }) return;
        var pointer = World.Pointer;

        if (pointer.WentDown && !is_touch_begin && !Dialog.IsEnabled && !AnyPopupOpen())
        {
            begin_position = ConvertScreenTouchToPoint();
            hold_node = GetItemWithPosition(begin_position, tab_inventory_id);
            if (hold_node is { is_busy: true } busy)
            {
                // Returning before is_touch_begin is set means the rest of this press drags
                // nothing, and its release ends at the first check in Release.
                busy.TouchBusy();
                hold_node = null;
                return;
            }
            if (hold_node is not null)
            {
                is_hold_equipment = is_from_inventory = true;
                offset_position = begin_position - hold_node.position;
            }
            else
            {
                offset_position = Vector2.Zero;
                is_hold_equipment = is_from_inventory = false;
            }
            is_touch_begin = true;
        }

        if (pointer.WentUp)
        {
            Release(tutorial);
            return;
        }

        if (!is_touch_begin) return;
        drag_position = ConvertScreenTouchToPoint();
        if (!is_touch_drag)
        {
            // Travel of 0.04 still counts as a tap, 0.05 starts the drag. Once started, a drag
            // stays one even if the pointer comes back.
            if (Vector2.Distance(begin_position, drag_position) < DragThreshold) return;
            is_touch_drag = true;
            if (hold_node is null)
            {
                // is_touch_drag is already set, so a press gets a single try at pulling from the
                // bar. If nothing is pulled, later frames stop at the null held node.
                if (IsInBarBand(begin_position) && tab_inventory_id != TabInventoryId.None) PullFromBar();
                else return;
            }
        }
        else if (hold_node is null) return;
        if (hold_node is not null) is_update = true;
    }

    protected override void OnLateFrame()
    {
        if (!is_ready || !is_update) return;
        // Runs after OnFrame has stored the pointer. A node at (2, 1) pressed at (2.1, 1.2) has
        // offset (0.1, 0.2), so with the pointer at (3, 3) it is drawn at (2.9, 2.8).
        begin_position = drag_position - offset_position;
        hold_node?.SetRendererPosition(begin_position);
        is_update = false;
    }

    /// <summary>
    /// Y grows upward, so this is the strip between the grid's top edge and the bag line. Only the
    /// height is tested, not X.
    /// </summary>
    private bool IsInBarBand(Vector2 p) => p.Y > position_region_top_left.Y && p.Y < positon_top_bag_line.Y;

    private bool IsInGridRegion(Vector2 p) =>
        p.X > position_region_top_left.X && p.X < position_region_bottom_right.X
        && p.Y < position_region_top_left.Y && p.Y > position_region_bottom_right.Y;

    /// <summary>
    /// Follows the marker's current height when there is one, otherwise the stored corner.
    /// </summary>
    private float GridTopY => transform_region_top_left?.Position.Y ?? position_region_top_left.Y;

    private void Release(Tutorial? tutorial)
    {
        if (!is_touch_begin) return;
        // Under a pop-up the release is ignored: the press goes on and the next release ends it.
        if (AnyPopupOpen()) return;
        var pointer = ConvertScreenTouchToPoint();
        begin_position = pointer;
        target_node = GetItemWithPosition(pointer, tab_inventory_id);
        // The pointer itself picks the target node, while the grid and bar tests use this point,
        // where the held node is drawn.
        var drop = pointer - offset_position;
        begin_position = drop;
        var held = hold_node;

        if (!is_touch_drag && held is not null && target_node is not null && target_node.index == held.index)
        {
            OpenInformation(held);
        }
        else if (held is not null)
        {
            // A busy node under the pointer counts as no node.
            var target = target_node is { is_busy: false } t ? t : null;
            // The order of the branches decides: another node first, then free ground in the grid,
            // then the area above it, then a return. Over its own slot the held node finds itself
            // as target, which rules out both a merge and a move.
            if (target is not null && target.index != held.index)
            {
                if (target.level != held.level) Swap(held, target);
                else
                {
                    if (tutorial is not null) tutorial.IsMergeItems = true;
                    if (!checkIfMaxLevel(target.level)) Merge(held, target);
                    else RefusedMerge(held);
                }
            }
            else if (IsInGridRegion(drop) && target is null && held.level != 0) Move(held, drop);
            else if (tutorial is { blockEquipAction: true }) return;
            else if (drop.Y > GridTopY && _UiMid is not null) Equip(held);
            else if (is_from_inventory || _UiMid is null) ReturnToSlot(held);
            else BackToBar(held);
        }
        is_hold_equipment = false;
        is_touch_begin = false;
        is_touch_drag = false;
    }

    private void OpenInformation(INode node)
    {
        if (UIMessage.Instance is null || MessageExtension.IsEnabledInformationEquipment()) return;
        MessageExtension.DisplayMessage(node.GetIcon(), node.getEquipmentID(), node.level,
            Helper.GetTextDescriptionAbility(node.GetAbility()),
            node.GetBlockChange(), node.GetDef(), node.GetMinDamage(), node.GetMaxDamage(), node.GetHp());
    }

    private static Vector3 V3(Vector2 p) => new(p, 0f);

    /// <summary>Puts a record into the slot of the bar and gives the hero its numbers.</summary>
    private void Wear(TabInventoryId kind, EquipementUserDataDetail record)
    {
        _UiMid?.SetEquipment(kind, record, false);
        InventoryLinks.Hero?.AddData(kind, record.level);
    }

    /// <summary>
    /// Serves two items of different level. The held node takes the target's slot at once, while
    /// the target flies to the held node's old position and gets its new slot, or is worn, only on
    /// landing.
    /// </summary>
    private void Swap(INode h, INode t)
    {
        var k = tab_inventory_id;
        var ph = h.position;
        var pt = t.position;
        var fromGrid = is_from_inventory;
        is_ready = false;
        h.SetPosition(pt);
        h.SetRendererPosition(pt);
        hold_node = null;
        Helper.FxMoveNode(V3(ph), t.Transform, () =>
        {
            using (InventorySave.Hold())
            {
                if (fromGrid) t.SetPosition(ph);
                else if (t.equipment is { } worn)
                {
                    // The pulled item takes the target's place; the target is worn instead.
                    TakeOutOfTab(t, k);
                    t.ReturnToPools();
                    Wear(k, worn);
                    DecreaseCountInventory(k);
                    _UiInventory?.RefreshInventory(k);
                }
                target_node = null;
                is_ready = true;
                InventorySave.Save();
            }
        }, MoveSeconds);
    }

    /// <summary>
    /// Two level 3 items become one of level 4: the target node stays in its slot and is raised a
    /// level, the held node leaves the tab and goes back to its pool.
    /// </summary>
    private void Merge(INode h, INode t)
    {
        var k = tab_inventory_id;
        var pt = t.position;
        is_ready = false;
        Helper.FxMergeTwo(V3(pt), h.Transform, t.Transform, () =>
        {
            using (InventorySave.Hold())
            {
                TakeOutOfTab(h, k);
                t.Transform.LocalScale = Vector3.Zero;
                // Input opens again when this pop ends, not when the surrounding callback returns.
                t.Transform.TweenScale(1f, MergePopSeconds).SetEase(Ease.OutBack).OnComplete(() => is_ready = true);
                h.ReturnToPools();
                hold_node = null;
                // Must be read before Init, which gives the node a new record; UpdateEquipment
                // needs the old id together with that record.
                var oldId = t.getEquipmentID();
                t.Init(t.level + 1, null);
                t.SetPosition(pt);
                t.SetRendererPosition(pt);
                UserDataSecure.Instance?.UpdateEquipment(oldId, t.equipment!, k);
                DecreaseCountInventory(k);
                target_node = null;
                _UiInventory?.RefreshInventory(k);
                InventoryLinks.PlayFx(PoolEnums.PoolFxId.fx_merge, pt);
                SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Merge);
                InventoryLinks.RecountRepairBadge();
                InventorySave.Save();
                orderItemsByLevel(k);
            }
        });
    }

    /// <summary>
    /// Equal items at the maximum level stay two items, and the held one flies back to where it
    /// came from.
    /// </summary>
    private void RefusedMerge(INode h)
    {
        var k = tab_inventory_id;
        var ph = h.position;
        var fromGrid = is_from_inventory;
        MessageExtension.DisplayMessage(AppLanguages.Text_max_level_item);
        is_ready = false;
        target_node = null;
        Helper.FxMoveNode(V3(ph), h.Transform, () =>
        {
            using (InventorySave.Hold())
            {
                is_ready = true;
                // The pull has already emptied the bar slot, so a pulled item must leave the tab
                // and be worn again.
                if (fromGrid) h.SetPosition(ph);
                else if (h.equipment is { } item)
                {
                    TakeOutOfTab(h, k);
                    h.ReturnToPools();
                    Wear(k, item);
                    DecreaseCountInventory(k);
                    _UiInventory?.RefreshInventory(k);
                }
                hold_node = null;
                InventorySave.Save();
            }
        }, MoveSeconds);
    }

    /// <summary>
    /// The drop point itself becomes the node's slot, with no snapping. A pulled item simply stays
    /// in the tab, since PullFromBar has already cleared its bar slot and the hero's numbers.
    /// </summary>
    private void Move(INode h, Vector2 drop)
    {
        is_ready = false;
        h.SetPosition(drop);
        h.SetRendererPosition(drop);
        Helper.FxPutNode(h.Transform, () => is_ready = true);
        if (!is_from_inventory) _UiInventory?.RefreshInventory(tab_inventory_id);
        hold_node = null;
    }

    /// <summary>
    /// With level 3 worn, a held 3 below the maximum merges into a worn 4, while a held 5 is worn
    /// and the 3 goes to the grid. With nothing worn, the held item is just put on.
    /// </summary>
    private void Equip(INode h)
    {
        var k = tab_inventory_id;
        var level = h.level;
        var held = h.equipment!;
        var worn = _UiMid!.GetLevelEquipment(k);
        var toWear = held;
        var mergedIntoSlot = false;
        using (InventorySave.Hold())
        {
            // An empty slot gives null or a level below 1. A pulled item dropped above the grid
            // also comes through here, its slot having been cleared by the pull.
            if (worn is { level: >= 1 })
            {
                // At the maximum level even equal items change places, because no higher level
                // exists to merge into.
                if (checkIfMaxLevel(level) || worn.level != level)
                {
                    // The worn item goes back to the grid, even into a full tab.
                    if (InstanceEquipmentIcon(worn.level, worn, k, GetRandomPosition(), false) is null)
                    {
                        World.Log.Warning($"inventory: no node for the {k} item taken off; it stays in the owned list");
                        // Wear replaces the slot's record below, so the worn one is filed under
                        // its kind first and is not lost.
                        UserDataSecure.Instance?.SetEquipment(worn, k);
                    }
                }
                else
                {
                    target_node = null;
                    InventoryLinks.PlayFx(PoolEnums.PoolFxId.fx_merge, _UiMid.GetBagPosition(k));
                    SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Merge);
                    // One new record stands for both items: the held one is taken out of the tab
                    // below, and Wear puts this one over the worn one.
                    toWear = new EquipementUserDataDetail(level + 1);
                    mergedIntoSlot = true;
                }
                orderItemsByLevel(k);
            }
            TakeOutOfTab(h, k);
            h.ReturnToPools();
            hold_node = null;
            Wear(k, toWear);
            if (mergedIntoSlot) InventoryLinks.RecountRepairBadge();
            DecreaseCountInventory(k);
            _UiInventory?.RefreshInventory(k);
            SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Wear_Equipment);
            InventorySave.Save();
        }
    }

    /// <summary>
    /// Dragging never changed the stored position, so it is still the slot to fly back to.
    /// </summary>
    private void ReturnToSlot(INode h)
    {
        var ph = h.position;
        is_ready = false;
        Helper.FxMoveNode(V3(ph), h.Transform, () =>
        {
            is_ready = true;
            h.SetPosition(ph);
            h.SetRendererPosition(ph);
            hold_node = null;
            InventorySave.Save();
        }, MoveSeconds);
    }

    /// <summary>
    /// A pulled item dropped outside the grid flies back to its slot. Its record stays in the owned list
    /// during the flight and is worn again on arrival, in one change.
    /// </summary>
    private void BackToBar(INode h)
    {
        var k = tab_inventory_id;
        is_ready = false;
        Helper.FxMoveNode(_UiMid!.GetBagPosition(k), h.Transform, () =>
        {
            using (InventorySave.Hold())
            {
                TakeOutOfTab(h, k);
                DecreaseCountInventory(k);
                _UiInventory?.RefreshInventory(k);
                is_ready = true;
                h.ReturnToPools();
                if (h.equipment is { } item) Wear(k, item);
                hold_node = null;
                InventorySave.Save();
            }
        }, MoveSeconds);
    }

    /// <summary>A drag from the bar band pulls the current kind's worn item into the grid as the held node.</summary>
    private void PullFromBar()
    {
        var k = tab_inventory_id;
        _UiInventory?.SwitchTab(k);
        SwitchTab(k);
        var bar = _UiMid;
        var worn = bar?.GetLevelEquipment(k);
        if (bar is null || worn is null || worn.level < 1) return;
        using (InventorySave.Hold())
        {
            var node = InstanceEquipmentIcon(worn.level, worn, k, drag_position, false);
            // Leaves before the bar slot is cleared, so without a node the item stays worn.
            if (node is null) return;
            hold_node = node;
            // The pull point becomes the node's position, and a refused merge flies back to it.
            node.SetPosition(drag_position);
            node.SetRendererPosition(drag_position);
            bar.SetEquipment(k, null, false);
            InventoryLinks.Hero?.AddData(k, 0);
            // is_from_inventory stays false from the press, which tells the drop handlers that the
            // item came from the bar.
            is_hold_equipment = true;
        }
    }

    // ---------------------------------------------------------------- wear

    /// <summary>
    /// A boss killed the hero: each worn item loses one durability point; a worn-out item is destroyed.
    /// Empty slots (no record, or a record of level 0 as loaded) are passed over.
    /// </summary>
    public void reduceDurabilityEquipment()
    {
        var bar = _UiMid;
        var record = UserDataSecure.Instance;
        if (bar is null || record is null) return;
        using (InventorySave.Hold())
        {
            foreach (var kind in new[] { TabInventoryId.Weapons, TabInventoryId.Armor, TabInventoryId.Shield, TabInventoryId.Trinket })
            {
                var item = bar.GetLevelEquipment(kind);
                if (item is null || item.level < 1) continue;
                // A true result means the item is worn out: its slot is cleared and the hero's
                // numbers for that kind drop to 0. Otherwise only the durability bar is redrawn.
                if (item.reduceDurability())
                {
                    InventoryLinks.Attribution("Destroyed_Equipment",
                        ("Lv", InventoryLinks.Text(record.level_process)),
                        ("EquipmentLv", InventoryLinks.Text(item.level)),
                        ("EquipmentType", InventoryLinks.KindName(kind)));
                    bar.SetEquipment(kind, null, false);
                    InventoryLinks.Hero?.AddData(kind, 0);
                    InventoryLinks.PlayFx(PoolEnums.PoolFxId.fx_smoke, bar.GetBagPosition(kind));
                }
                else bar.RefreshDurability(kind, item);
            }
            var repair = InventoryLinks.Repair;
            // The costs are redrawn only while the repair panel is open; the notification count is
            // updated either way.
            if (repair is not null && repair.isUIOpen()) repair.setUIDataCostAndCTA();
            repair?.updateNotificationCount();
            InventorySave.Save();
        }
    }
}
