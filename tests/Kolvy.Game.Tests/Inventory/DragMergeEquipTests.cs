/*
 * Plays touches on the inventory and checks where the items end up. The outcome depends on where
 * the press starts, on a grid node or on the bar, and on where it is released: on another item, on
 * a free place, above the grid or below it. Each test sets up owned and worn items, drags or taps,
 * then compares the owned records, the worn slot, the grid nodes and often the weapon count. An
 * item must be either owned or worn, so a move has to update both sides, and is_ready must be true
 * again once the move is over.
 */
using System.Numerics;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Inventory;

/// <summary>Every outcome of a touch on the grid and the bar, driven with the pointer.</summary>
public class DragMergeEquipTests
{
    private const TabInventoryId W = TabInventoryId.Weapons;

    /// <summary>
    /// A release at this height counts as a drop on the bar, so the held item is worn.
    /// </summary>
    private static Vector2 Above(InventoryWorld w) => new(0f, 1.1f);
    /// <summary>
    /// A release this far down hits neither the grid nor the bar, so the held item goes back to
    /// where it came from.
    /// </summary>
    private static Vector2 BelowGrid => new(0f, -12.5f);

    [Fact]
    public void Two_equal_items_merge_into_one_of_the_next_level_in_the_target_s_place()
    {
        using var w = new InventoryWorld(InventoryWorld.Owning(W, 3, 3, 1));
        var held = w.Nodes(W)[0];
        var target = w.Nodes(W)[1];
        // The new record takes the target's place once the held record has left the list.
        var targetIndex = w.Owned(W).Where(i => i != held.equipment).ToList().IndexOf(target.equipment!);
        var oldIds = w.Owned(W).Select(i => i.id).ToList();
        w.Drag(held.position, target.position);

        // Levels 3, 3, 1 become 4, 1: the held node is gone and the target's place shows the
        // result.
        Assert.Equal(new[] { 4, 1 }, w.Nodes(W).Select(n => n.level));
        var merged = w.Owned(W)[targetIndex];
        var result = Assert.Single(w.Owned(W), i => i.level == 4);
        // The merge makes a new item with an id of its own and full durability, which is two
        // points at level 4. Neither source is reused.
        Assert.DoesNotContain(result.id, oldIds);
        Assert.Equal((2, 2), (result.durabilityCurrent, result.durabilityMax));
        Assert.Equal(2, w.Owned(W).Count);
        Assert.Same(result, merged);
        Assert.Equal(2, w.Do(() => GenericGameParams.Inventory_weapon_quantity));
        // A grid left unready would refuse later actions, as the delete tests show.
        Assert.True(w.Grid.is_ready);
    }

    [Fact]
    public void Two_items_at_the_maximum_level_do_not_merge()
    {
        using var w = new InventoryWorld(InventoryWorld.Owning(W, 30, 30));
        var ids = w.Owned(W).Select(i => i.id).ToList();
        var held = w.Nodes(W)[0];
        // The position is copied before the drag, because the node itself moves. Equality
        // afterwards proves that it came back.
        var home = held.position;
        w.Drag(home, w.Nodes(W)[1].position);
        Assert.Equal(ids, w.Owned(W).Select(i => i.id));
        Assert.Equal(home, held.position);
        Assert.Equal(AppLanguages.Text_max_level_item, w.Do(() => UIMessage.Instance!.text_message!.Text));
    }

    [Fact]
    public void Items_of_different_levels_swap_slots()
    {
        using var w = new InventoryWorld(InventoryWorld.Owning(W, 5, 3));
        var a = w.Nodes(W)[0];
        var b = w.Nodes(W)[1];
        // Both positions are saved first, as the swap overwrites them.
        var (pa, pb) = (a.position, b.position);
        w.Drag(pa, pb);
        Assert.Equal((pb, pa), (a.position, b.position));
        Assert.Equal(2, w.Owned(W).Count);
    }

    [Fact]
    public void A_drop_on_an_empty_place_of_the_grid_moves_the_item_there()
    {
        using var w = new InventoryWorld(InventoryWorld.Owning(W, 2));
        var node = w.Nodes(W)[0];
        // A free spot inside the grid. The item stays where it was dropped, compared to three
        // decimals, and this spot becomes the home it returns to after the second drag.
        var to = new Vector2(1.7f, -7.5f);
        w.Drag(node.position, to);
        Assert.Equal(to.X, node.position.X, 3);
        Assert.Equal(to.Y, node.position.Y, 3);
        // Dropped below the grid, it flies back to its place.
        w.Drag(node.position, BelowGrid);
        Assert.Equal(to.X, node.position.X, 3);
        Assert.Single(w.Owned(W));
    }

    [Theory]
    [InlineData(0, 4, 4, false)] // empty slot: the held item is worn
    [InlineData(4, 4, 5, false)] // same level: merged into the slot
    [InlineData(7, 4, 4, true)]  // other level: the worn item goes back to the grid
    [InlineData(30, 30, 30, true)] // the maximum never merges
    public void Dropping_above_the_grid_equips(int wornLevel, int heldLevel, int expectedWorn, bool wornComesBack)
    {
        using var w = new InventoryWorld(r =>
        {
            InventoryWorld.Owning(W, heldLevel)(r);
            // A worn level of 0 leaves the slot unset, which gives the empty-slot row.
            if (wornLevel > 0) InventoryWorld.Wearing(W, wornLevel)(r);
        });
        var hero = w.SpawnHero();
        // Kept from before the drop, to prove later that the very same object came back to the
        // grid and not a copy of it.
        var wornBefore = w.Worn(W);
        var held = w.Nodes(W)[0];
        var heldId = held.getEquipmentID();
        w.Drag(held.position, Above(w));

        var worn = w.Worn(W)!;
        Assert.Equal(expectedWorn, worn.level);
        Assert.Equal(expectedWorn, w.Record.weapon_equipment_char_level);
        Assert.Same(w.Tables.GetDataWeapons(expectedWorn), hero.weapon_data);
        // && binds tighter than ||, so the id is checked for the empty slot and for the swaps (7
        // with 4, 30 with 30). In the merge row 4 with 4 the worn item is the result at level 5,
        // and its id is not compared.
        if (wornLevel == 0 || expectedWorn == heldLevel && wornComesBack) Assert.Equal(heldId, worn.id);
        if (wornComesBack)
        {
            var back = Assert.Single(w.Owned(W));
            Assert.Same(wornBefore, back);
            Assert.Equal(back, Assert.Single(w.Nodes(W)).equipment);
        }
        else Assert.Empty(w.Owned(W));
        // The worn item must not also be in the owned list, or it would exist twice.
        Assert.DoesNotContain(worn, w.Owned(W));
        Assert.Equal(w.Nodes(W).Count, w.Do(() => GenericGameParams.Inventory_weapon_quantity));
    }

    [Fact]
    public void The_worn_item_pulled_out_and_released_below_the_grid_goes_back_to_the_bar()
    {
        using var w = new InventoryWorld(InventoryWorld.Wearing(W, 6));
        var hero = w.SpawnHero();
        var id = w.Worn(W)!.id;
        // Pressing BarPoint takes the worn item into the hand. The release below the grid must
        // restore the slot, the saved level and the hero's weapon data, with nothing left behind
        // in the grid.
        w.Drag(w.BarPoint, BelowGrid);
        Assert.Equal(id, w.Worn(W)!.id);
        Assert.Empty(w.Owned(W));
        Assert.Empty(w.Nodes(W));
        Assert.Equal(6, w.Record.weapon_equipment_char_level);
        Assert.Same(w.Tables.GetDataWeapons(6), hero.weapon_data);
    }

    [Fact]
    public void The_worn_item_dropped_on_an_equal_item_merges_into_the_grid_and_empties_the_slot()
    {
        using var w = new InventoryWorld(r =>
        {
            InventoryWorld.Owning(W, 6)(r);
            InventoryWorld.Wearing(W, 6)(r);
        });
        var hero = w.SpawnHero();
        // Merging 6 with 6 puts a 7 in the grid. The result is not worn, so the slot and the saved
        // level are cleared.
        w.Drag(w.BarPoint, w.Nodes(W)[0].position);
        Assert.Null(w.Worn(W));
        Assert.Equal(0, w.Record.weapon_equipment_char_level);
        Assert.Equal(7, Assert.Single(w.Owned(W)).level);
        // 4 is the hero's maximum damage with no weapon worn, which shows that the stats were
        // recalculated as well.
        Assert.Equal(4, hero.player_stats_with_ability.max_dmg);
    }

    [Fact]
    public void The_worn_item_pulled_onto_another_level_is_swapped_with_it()
    {
        using var w = new InventoryWorld(r =>
        {
            InventoryWorld.Owning(W, 2)(r);
            InventoryWorld.Wearing(W, 6)(r);
        });
        var hero = w.SpawnHero();
        var six = w.Worn(W)!;
        var two = w.Owned(W)[0];
        // Levels 6 and 2 cannot merge, so they change places. Both records stay the same objects,
        // and the count remains 1.
        w.Drag(w.BarPoint, w.Nodes(W)[0].position);
        Assert.Same(two, w.Worn(W));
        Assert.Same(six, Assert.Single(w.Owned(W)));
        Assert.Equal(6, Assert.Single(w.Nodes(W)).level);
        Assert.Equal(2, w.Record.weapon_equipment_char_level);
        Assert.Same(w.Tables.GetDataWeapons(2), hero.weapon_data);
        Assert.Equal(1, w.Do(() => GenericGameParams.Inventory_weapon_quantity));
        Assert.True(w.Grid.is_ready);
    }

    [Fact]
    public void The_worn_item_pulled_onto_an_equal_item_at_the_maximum_is_refused_and_worn_again()
    {
        using var w = new InventoryWorld(r =>
        {
            InventoryWorld.Owning(W, 30)(r);
            InventoryWorld.Wearing(W, 30)(r);
        });
        var hero = w.SpawnHero();
        var worn = w.Worn(W)!;
        var owned = w.Owned(W)[0];
        // Two items of level 30 neither merge nor swap when the worn one is pulled down. This
        // differs from dropping a grid 30 on a worn 30, where the two change places.
        w.Drag(w.BarPoint, w.Nodes(W)[0].position);
        Assert.Same(worn, w.Worn(W));
        Assert.Same(owned, Assert.Single(w.Owned(W)));
        Assert.Same(owned, Assert.Single(w.Nodes(W)).equipment);
        Assert.Equal(1, w.Do(() => GenericGameParams.Inventory_weapon_quantity));
        Assert.Equal(30, w.Record.weapon_equipment_char_level);
        Assert.Same(w.Tables.GetDataWeapons(30), hero.weapon_data);
        Assert.Equal(AppLanguages.Text_max_level_item, w.Do(() => UIMessage.Instance!.text_message!.Text));
        Assert.True(w.Grid.is_ready);
    }

    [Theory]
    [InlineData(1.7f, -7.5f, false)] // an empty place of the grid: the item stays there, the slot empty
    [InlineData(2f, 1.5f, true)]     // above the grid: worn again
    public void The_worn_item_pulled_out_and_dropped_on_no_item(float x, float y, bool wornAgain)
    {
        using var w = new InventoryWorld(InventoryWorld.Wearing(W, 6));
        var hero = w.SpawnHero();
        var item = w.Worn(W)!;
        // Only the drop point differs between the rows. In the grid the item becomes owned and the
        // hero loses its weapon data; above the grid everything ends as it began.
        w.Drag(w.BarPoint, new Vector2(x, y));
        var count = w.Do(() => GenericGameParams.Inventory_weapon_quantity);
        if (wornAgain)
        {
            Assert.Same(item, w.Worn(W));
            Assert.Empty(w.Owned(W));
            Assert.Empty(w.Nodes(W));
            Assert.Equal(0, count);
            Assert.Same(w.Tables.GetDataWeapons(6), hero.weapon_data);
        }
        else
        {
            Assert.Null(w.Worn(W));
            Assert.Same(item, Assert.Single(w.Owned(W)));
            var node = Assert.Single(w.Nodes(W));
            Assert.Equal(x, node.position.X, 3);
            Assert.Equal(y, node.position.Y, 3);
            Assert.Equal(1, count);
            Assert.Equal(0, w.Record.weapon_equipment_char_level);
            Assert.Null(hero.weapon_data);
        }
    }

    [Fact]
    public void An_item_taken_off_without_a_node_from_the_pool_stays_owned()
    {
        using var w = new InventoryWorld(r =>
        {
            InventoryWorld.Owning(W, 4)(r);
            InventoryWorld.Wearing(W, 7)(r);
        });
        var seven = w.Worn(W)!;
        w.Do(() =>
        {
            // With pool growth switched off and the weapon icon pool removed, no node can be had
            // for the item coming off. The node of the level 4 item exists already, so it can
            // still be dragged.
            foreach (var register in w.World.FindObjectsOfType<PoolGlobalRegister>())
                foreach (var entry in register.poolData) entry.IsExpand = false;
            PoolGlobalExtension.RemovePoolKeyExtension(PoolEnums.PoolGlobalId.WeaponIcon, true);
        });
        w.Drag(w.Nodes(W)[0].position, Above(w));
        Assert.Equal(4, w.Worn(W)!.level);
        // The record of the 7 must survive without a node, or the item would be lost. The count is
        // 0 because it follows the nodes and not the records.
        Assert.Same(seven, Assert.Single(w.Owned(W)));
        Assert.Empty(w.Nodes(W));
        Assert.Equal(0, w.Do(() => GenericGameParams.Inventory_weapon_quantity));
    }

    [Fact]
    public void The_tutorial_s_locks_hold_touches_and_equipping()
    {
        using var w = new InventoryWorld(InventoryWorld.Owning(W, 3, 3));
        // The grid's touch handling consults these two flags. The first lock stops the press
        // itself, so no touch begins; the second lets the item be picked up but not worn.
        var tutorial = w.Do(() => w.Harness.Spawn<Tutorial>("Tutorial"));
        tutorial.blockInventoryAction = true;
        w.Drag(w.Nodes(W)[0].position, w.Nodes(W)[1].position);
        Assert.Equal(new[] { 3, 3 }, w.Owned(W).Select(i => i.level));
        Assert.False(w.Grid.is_touch_begin);

        // Equipping blocked: the release is ignored and the press goes on.
        tutorial.blockInventoryAction = false;
        tutorial.blockEquipAction = true;
        var held = w.Nodes(W)[0];
        var heldItem = held.equipment;
        w.Drag(held.position, Above(w));
        Assert.Null(w.Worn(W));
        Assert.Equal(2, w.Owned(W).Count);
        Assert.True(w.Grid.is_touch_begin);
        Assert.Same(held, w.Grid.hold_node);

        // Once the lock is lifted, the next release wears the held item.
        tutorial.blockEquipAction = false;
        // The earlier press is still open and hold_node is still set, so the release of this tap
        // completes it, though the tap does not start on the item.
        w.Tap(Above(w));
        w.Settle();
        Assert.Same(heldItem, w.Worn(W));
        Assert.Single(w.Owned(W));
        Assert.False(w.Grid.is_touch_begin);
    }

    [Fact]
    public void An_empty_slot_as_loaded_pulls_nothing()
    {
        // The var pattern always matches; it serves to name the blank record p inside the
        // expression. The slot thus starts with an object of level 0 instead of null, and a pull
        // on it must not create an item.
        using var w = new InventoryWorld(r => r.EquipmentEquipedWeapon = new EquipementUserDataDetailNonCrytped { id = "", level = 0 } is var p ? new EquipementUserDataDetail(p) : null);
        w.Drag(w.BarPoint, new Vector2(0f, -5f));
        Assert.Empty(w.Nodes(W));
        Assert.Empty(w.Owned(W));
        Assert.Null(w.Worn(W));
    }

    [Fact]
    public void A_tap_opens_the_information_of_the_item_and_a_tap_on_nothing_opens_nothing()
    {
        using var w = new InventoryWorld(InventoryWorld.Owning(W, 3));
        // A free place of the grid. The wait gives a panel time to open, so that its absence means
        // something.
        w.Tap(new Vector2(0f, -8f));
        w.Settle(0.3);
        Assert.False(w.Do(MessageExtension.IsEnabledInformationEquipment));
        var node = w.Nodes(W)[0];
        // The tap lands beside the node's centre but still hits it. The panel then receives the id
        // that its delete relies on.
        w.Tap(node.position + new Vector2(0.3f, 0.02f));
        w.Settle(0.3);
        Assert.True(w.Do(MessageExtension.IsEnabledInformationEquipment));
        Assert.Equal(node.getEquipmentID(), w.Do(() => UIMessage.Instance!.itemID));
    }

    [Theory]
    [InlineData("DeleteButton", 1)]
    [InlineData("CloseButton", 2)]
    public void The_information_panel_buttons_delete_the_item_or_close(string button, int left)
    {
        using var w = new InventoryWorld(InventoryWorld.Owning(W, 3, 5));
        var node = w.Nodes(W)[0];
        var id = node.getEquipmentID();
        w.Tap(node.position + new Vector2(0.3f, 0.02f));
        w.Settle(0.3);
        Assert.True(w.Do(MessageExtension.IsEnabledInformationEquipment));

        // Single throws unless exactly one object has this name. Click returns whether the click
        // was accepted, which is asserted after the wait.
        var clicked = w.Do(() => w.World.Objects.Single(o => o.Name == button).GetComponent<Kolvy.Engine.UI.Button>()!.Click());
        w.Settle(0.5);

        Assert.True(clicked);
        Assert.False(w.Do(MessageExtension.IsEnabledInformationEquipment));
        Assert.Equal(left, w.Owned(W).Count);
        // The tapped item must still be owned after CloseButton and be gone after DeleteButton;
        // one comparison covers both rows.
        Assert.Equal(button == "CloseButton", w.Owned(W).Any(i => i.id == id));
    }

    [Fact]
    public void A_move_of_less_than_the_drag_threshold_is_still_a_tap()
    {
        using var w = new InventoryWorld(InventoryWorld.Owning(W, 3));
        var p = w.Nodes(W)[0].position;
        // The pointer moves by 0.04 in two steps, which is too little to start a drag, so the
        // release opens the information panel.
        w.Drag(p, p + new Vector2(0.04f, 0f), 2);
        Assert.True(w.Do(MessageExtension.IsEnabledInformationEquipment));
    }

    [Fact]
    public void Touches_are_ignored_while_a_dialog_is_open()
    {
        using var w = new InventoryWorld(InventoryWorld.Owning(W, 3, 3));
        // An open dialog blocks the press itself, so the two equal items are not merged and no
        // touch is left open.
        w.Do(() => Dialog.IsEnabled = true);
        w.Drag(w.Nodes(W)[0].position, w.Nodes(W)[1].position);
        Assert.Equal(new[] { 3, 3 }, w.Owned(W).Select(i => i.level));
        Assert.False(w.Grid.is_touch_begin);
    }
}
