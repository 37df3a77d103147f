/*
 * Checks how items leave the inventory, how older or invalid data is handled at loading, and what
 * wearing an item does to the hero, the bar and the best level. Each test shapes the saved record
 * in the callback given to InventoryWorld, so start-up work such as the clean-up and the
 * conversion of old lists is done once the constructor returns. The test then acts through the
 * panel, the grid or the bar and compares the results. Owned records and grid nodes are kept
 * separately and have to agree, which is why several tests assert both.
 */
using System.Numerics;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.Tests.Harness;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Tests.Inventory;

/// <summary>Deleting, the clean-up below the craft level, loading older data, wear and the best-level rule.</summary>
public class DeleteAndWearTests
{
    private const TabInventoryId W = TabInventoryId.Weapons;

    /// <summary>
    /// deleteEquipment takes no argument and finds its item by the id held in the panel, so itemID
    /// has to be set first.
    /// </summary>
    private static void DeleteFromPanel(InventoryWorld w, string id) => w.Do(() =>
    {
        UIMessage.Instance!.itemID = id;
        UIMessage.Instance.deleteEquipment();
    });

    [Fact]
    public void The_panel_s_delete_removes_the_item_and_its_record()
    {
        using var w = new InventoryWorld(InventoryWorld.Owning(W, 4, 2));
        var node = w.NodeOfLevel(W, 2);
        var id = node.getEquipmentID();
        DeleteFromPanel(w, id);
        Assert.DoesNotContain(w.Owned(W), i => i.id == id);
        Assert.Single(w.Nodes(W));
        Assert.Equal(1, w.Do(() => GenericGameParams.Inventory_weapon_quantity));
        Assert.Equal(1, w.Events("Delete_item"));
        // The event carries the level of the removed item as text: "2", while the level 4 item
        // stays.
        Assert.Equal("2", w.Attribution.Events.Single(e => e.Name == "Delete_item").Values["Lv"]);
    }

    [Fact]
    public void A_delete_while_items_animate_for_an_item_merged_away_or_of_another_tab_does_nothing()
    {
        using var w = new InventoryWorld(r =>
        {
            InventoryWorld.Owning(W, 4, 4)(r);
            InventoryWorld.Owning(TabInventoryId.Armor, 3)(r);
        });
        // ToList freezes the ids before any delete is tried; a lazy query would be evaluated
        // afterwards and compare the list with itself.
        var ids = w.Owned(W).Select(i => i.id).ToList();
        var armor = w.Owned(TabInventoryId.Armor).Single().id;
        // This id does exist, so only the unready grid can refuse the delete. The flag is set back
        // before the next two calls, otherwise they would be refused for this reason and not for
        // their own.
        w.Do(() => w.Grid.is_ready = false);
        DeleteFromPanel(w, ids[0]);
        w.Do(() => w.Grid.is_ready = true);
        DeleteFromPanel(w, "no-such-item");
        // The weapons tab is current: the armor is not the current tab's.
        DeleteFromPanel(w, armor);
        Assert.Equal(ids, w.Owned(W).Select(i => i.id));
        Assert.Equal(armor, w.Owned(TabInventoryId.Armor).Single().id);
        Assert.Equal(0, w.Events("Delete_item"));
    }

    [Fact]
    public void The_clean_up_removes_every_item_below_the_craft_level_once()
    {
        using var w = new InventoryWorld(r =>
        {
            // With a craft level of 2, the weapons 1, 2, 1 come down to the single 2: an item
            // exactly at the limit is kept. The shield of level 1 goes too, so the clean-up
            // reaches beyond the current tab.
            r.user_item_craft_level = 2;
            InventoryWorld.Owning(W, 1, 2, 1)(r);
            InventoryWorld.Owning(TabInventoryId.Shield, 1)(r);
        });
        Assert.Equal(new[] { 2 }, w.Owned(W).Select(i => i.level));
        Assert.Empty(w.Owned(TabInventoryId.Shield));
        Assert.Single(w.Nodes(W));
        // The stored 1 marks the clean-up as done.
        Assert.Equal(1, w.Do(() => w.World.Preferences.GetInt(Kolvy.Game.Inventory.Inventory.CleanUpPreference, 0)));
    }

    [Fact]
    public void Older_level_lists_are_converted_when_the_owned_list_is_empty()
    {
        using var w = new InventoryWorld(r =>
        {
            // Plain levels, without ids or durability. The conversion has to supply both: levels 3
            // and 1 each get two points and an id of their own, in the order of the old list.
            r.weapons = [3, 1];
            r.armor = [];
        });
        Assert.Equal(new[] { 3, 1 }, w.Owned(W).Select(i => i.level));
        Assert.All(w.Owned(W), i => Assert.Equal(2, i.durabilityMax));
        Assert.NotEqual(w.Owned(W)[0].id, w.Owned(W)[1].id);
        // The old list is emptied to null after the conversion, so the levels are held only as
        // owned records.
        Assert.Null(w.Record.weapons);
        Assert.Equal(2, w.Nodes(W).Count);
    }

    [Fact]
    public void Records_above_the_maximum_are_dropped_at_loading_and_the_others_kept()
    {
        using var w = new InventoryWorld(r =>
        {
            // The invalid 31 stands between two valid levels, so the result 2, 5 shows that
            // reading goes on after the dropped record and keeps the order.
            InventoryWorld.Owning(W, 2, 31, 5)(r);
            InventoryWorld.Owning(TabInventoryId.Armor, 1)(r);
        });
        Assert.Equal(new[] { 2, 5 }, w.Owned(W).Select(i => i.level));
        Assert.Equal(2, w.Nodes(W).Count);
        Assert.Single(w.Nodes(TabInventoryId.Armor));
    }

    [Fact]
    public void An_over_maximum_node_of_another_tab_is_deleted_by_its_own_layout()
    {
        using var w = new InventoryWorld();
        // Adding the record after start-up gets it past the filter that runs at loading, which
        // leaves the layout to catch it. The weapons tab stays current, so the armor has to be
        // handled through the tab passed to orderItemsByLevel.
        w.Do(() =>
        {
            var item = new EquipementUserDataDetail(31);
            w.Record.SetEquipment(item, TabInventoryId.Armor);
            w.Grid.InstanceEquipmentIcon(31, item, TabInventoryId.Armor, Vector2.Zero, true);
            w.Grid.orderItemsByLevel(TabInventoryId.Armor);
        });
        // The node, the record and the count are read only after the world has settled, as the
        // deletion may still be under way when the layout call returns.
        w.Settle();
        Assert.Empty(w.Nodes(TabInventoryId.Armor));
        Assert.Empty(w.Owned(TabInventoryId.Armor));
        Assert.Equal(0, w.Do(() => GenericGameParams.Inventory_armor_quantity));
    }

    [Fact]
    public void A_boss_kill_wears_the_items_and_destroys_the_worn_out_one()
    {
        using var w = new InventoryWorld(r =>
        {
            // A level 5 item has three points at most. One wear step takes the weapon from 1 to 0,
            // which destroys it, and the armor from 2 to 1, shown as "1/3" in the low colour.
            InventoryWorld.Wearing(W, 5)(r);
            InventoryWorld.Wearing(TabInventoryId.Armor, 5)(r);
            r.EquipmentEquipedWeapon!.durabilityCurrent = 1;
            r.EquipmentEquipedArmor!.durabilityCurrent = 2;
        });
        // The hero is spawned while the weapon is still worn; the non-null check gives the later
        // null its meaning.
        var hero = w.SpawnHero();
        Assert.NotNull(hero.weapon_data);
        w.Do(w.Grid.reduceDurabilityEquipment);
        Assert.Null(w.Worn(W));
        Assert.Null(hero.weapon_data);
        // A destroyed item does not return to the grid, unlike one that is taken off.
        Assert.Empty(w.Owned(W));
        Assert.Equal(1, w.Events("Destroyed_Equipment"));
        var armor = w.Worn(TabInventoryId.Armor)!;
        Assert.Equal((1, 3), (armor.durabilityCurrent, armor.durabilityMax));
        Assert.Equal("1/3", w.Bar.TxtArmorDurability!.Text);
        Assert.Equal(INode.DurabilityLowColor, w.Bar.ArmorImageColor!.Color);
    }

    [Fact]
    public void An_empty_slot_as_loaded_is_passed_over_by_the_wear()
    {
        // A slot loaded as empty holds a detail object built from a blank record, not null. The
        // wear step must recognise it as empty, or it would count it as destroyed.
        using var w = new InventoryWorld(r => r.EquipmentEquipedShield = new EquipementUserDataDetail(new EquipementUserDataDetailNonCrytped()));
        w.Do(w.Grid.reduceDurabilityEquipment);
        Assert.Equal(0, w.Events("Destroyed_Equipment"));
    }

    [Fact]
    public void A_worn_shield_shows_orange_after_one_wear_step()
    {
        // One step takes the shield from 3 to 2 points. That gives the worn colour, whereas 1 of 3
        // gives the low colour in the boss-kill test.
        using var w = new InventoryWorld(InventoryWorld.Wearing(TabInventoryId.Shield, 5));
        w.Do(w.Grid.reduceDurabilityEquipment);
        Assert.Equal("2/3", w.Bar.TxtShieldDurability!.Text);
        Assert.Equal(INode.DurabilityWornColor, w.Bar.ShieldImageColor!.Color);
    }

    [Fact]
    public void A_former_worn_level_without_a_record_becomes_a_worn_record()
    {
        using var w = new InventoryWorld(r =>
        {
            // The level says 6 but the record is blank, so start-up builds a worn item from the
            // level alone: level 6 with its full three points.
            r.weapon_equipment_char_level = 6;
            r.EquipmentEquipedWeapon = new EquipementUserDataDetail(new EquipementUserDataDetailNonCrytped());
        });
        var worn = w.Worn(W)!;
        Assert.Equal((6, 3, 3), (worn.level, worn.durabilityCurrent, worn.durabilityMax));
    }

    [Fact]
    public void A_new_best_level_is_recorded_once_and_every_wearing_saves()
    {
        using var w = new InventoryWorld(r =>
        {
            // Level 5 beats the stored best of 4 and raises it.
            r.MaxEquipeWeapon = 4;
            InventoryWorld.Owning(W, 5, 4)(r);
        });
        w.Drag(w.NodeOfLevel(W, 5).position, new Vector2(0f, 1.1f));
        Assert.Equal(5, w.Record.MaxEquipeWeapon);
        var unlock = w.Attribution.Events.Single(e => e.Name == "Unlock_Equip_MaxLv");
        Assert.Equal(("Weapons", "5"), (unlock.Values["Type"], unlock.Values["MaxLv"]));
        Assert.Equal(W, w.Bar.lastMergeRewardInventoryID);
        // The slot now holds the 5, so wearing the 4 sends the 5 back to the grid. The best level
        // stays 5 and no second unlock event is sent.
        w.Drag(w.NodeOfLevel(W, 4).position, new Vector2(0f, 1.1f));
        Assert.Equal(5, w.Record.MaxEquipeWeapon);
        Assert.Equal(1, w.Events("Unlock_Equip_MaxLv"));
        Assert.Equal(4, w.Worn(W)!.level);
        Assert.Equal(5, Assert.Single(w.Owned(W)).level);
    }

    /// <summary>
    /// The default arm covers the trinket, so a kind added later would read the trinket's best
    /// level until it gets its own arm.
    /// </summary>
    private static int GetBest(UserDataSecure r, TabInventoryId kind) => kind switch
    {
        TabInventoryId.Weapons => r.MaxEquipeWeapon,
        TabInventoryId.Armor => r.MaxEquipedArmor,
        TabInventoryId.Shield => r.MaxEquipeShield,
        _ => r.MaxEquipeTrinket,
    };

    /// <summary>
    /// Each row gives the kind, the old best, the level to wear and the expected tutorial. Each
    /// tutorial concerns the next kind: weapon to armor, armor to shield, shield to trinket. The
    /// trinket has no successor and expects 0.
    /// </summary>
    [Theory]
    [InlineData(TabInventoryId.Weapons, 4, 5, (int)TutorialEnums.TutorialId.HowToEquipItemArmor)]
    [InlineData(TabInventoryId.Weapons, 1, 2, 0)] // below the craft-level threshold of 3: no tutorial
    [InlineData(TabInventoryId.Armor, 0, 3, (int)TutorialEnums.TutorialId.HowToEquipItemShield)]
    [InlineData(TabInventoryId.Shield, 2, 3, (int)TutorialEnums.TutorialId.HowToEquipItemTrinket)]
    [InlineData(TabInventoryId.Trinket, 2, 6, 0)]
    public void A_new_best_level_starts_the_next_equip_tutorial_and_unlocks_the_looks(TabInventoryId kind, int best, int level, int tutorialId)
    {
        using var w = new InventoryWorld(r =>
        {
            // The four best levels start out equal, so the outcome of a row depends on its kind
            // and not on leftovers of the others.
            r.MaxEquipeWeapon = r.MaxEquipedArmor = r.MaxEquipeShield = r.MaxEquipeTrinket = best;
            InventoryWorld.Owning(kind, level)(r);
        });
        // The tutorial and the looks have to exist before SetEquipment, because that call starts
        // the one and unlocks the others.
        var tutorial = w.Do(() => w.Harness.Spawn<Tutorial>("Tutorial"));
        var looks = LookRegistryFixture.Build(w.Harness, 40);
        var badges = w.Do(() => Kolvy.Game.MainScreen.iWarnManager.Instance)!;
        w.Do(() =>
        {
            w.Grid.SwitchTab(kind);
            w.Bar.SetEquipment(kind, w.Owned(kind)[0], false);
        });
        Assert.Equal((TutorialEnums.TutorialId)tutorialId, tutorial._TutorialId);
        Assert.True(tutorial.IsEquipedItem);
        // Looks are unlocked from 1 up to the worn level, not just the new one: going from 4 to 5
        // yields 1, 2, 3, 4, 5.
        Assert.Equal(Enumerable.Range(1, level).ToArray(), LookRegistryFixture.Unlocked(looks, kind));
        // A single badge is counted, even when several looks are unlocked at once.
        Assert.Equal(1, badges.totalCountNotifHeroUIMain);
        Assert.Equal(kind, w.Bar.lastMergeRewardInventoryID);

        // A worse item changes nothing; a completed tutorial does not start again.
        w.Do(() =>
        {
            // A tutorial still running from the first part is ended and the three are saved as
            // done; otherwise the final check could not tell an old run from a new start.
            if (tutorial.runningTutorial) tutorial.OnCompletedTutorial();
            foreach (var id in new[] { (int)TutorialEnums.TutorialId.HowToEquipItemArmor, (int)TutorialEnums.TutorialId.HowToEquipItemShield, (int)TutorialEnums.TutorialId.HowToEquipItemTrinket })
                w.Record.SaveTutorial(id, true);
            // For the row 4 to 5, level 4 leaves the best at 5, then level 6 raises it and unlocks
            // look 6 with no tutorial.
            w.Bar.SetEquipment(kind, new EquipementUserDataDetail(level - 1), false);
            w.Bar.SetEquipment(kind, new EquipementUserDataDetail(level + 1), false);
        });
        Assert.False(tutorial.runningTutorial);
        Assert.Equal(level + 1, GetBest(w.Record, kind));
        Assert.Equal(Enumerable.Range(1, level + 1).ToArray(), LookRegistryFixture.Unlocked(looks, kind));
    }

    [Fact]
    public void Without_built_look_lists_no_look_is_unlocked_and_no_badge_raised()
    {
        using var w = new InventoryWorld(InventoryWorld.Owning(W, 5));
        // The look lists are left unbuilt. Wearing must still record the best level of 5, but it
        // neither builds the lists nor raises a badge.
        var looks = LookRegistryFixture.Build(w.Harness, 40, built: false);
        var badges = w.Do(() => Kolvy.Game.MainScreen.iWarnManager.Instance)!;
        w.Drag(w.Nodes(W)[0].position, new Vector2(0f, 1.1f));
        Assert.Equal(5, w.Record.MaxEquipeWeapon);
        Assert.False(looks.WeaponisInit);
        Assert.Equal(0, badges.totalCountNotifHeroUIMain);
    }

    [Fact]
    public void Wearing_dresses_the_hero_in_the_new_look_and_an_empty_slot_undresses_it()
    {
        using var w = new InventoryWorld(InventoryWorld.Owning(W, 5));
        var hero = w.SpawnHero();
        var figure = hero.GameObject.GetComponentInChildren<Kolvy.Engine.Figure.CharacterFigure>()!;
        w.Drag(w.Nodes(W)[0].position, new Vector2(0f, 1.1f));
        Assert.Equal(5, w.Record.transmo_weapon_equipment_char_level);
        Assert.Same(w.Grid.GetWeaponIcon(5), figure.Get(Kolvy.Engine.Figure.FigureSlot.MeleeWeapon1H));
        Assert.Same(w.Bar.TraceeEpee, figure.WeaponTrail);

        // Passing null empties the slot. The look level falls to 0, the figure returns to its base
        // weapon, and the bar hides the icon and clears the level text.
        w.Do(() => w.Bar.SetEquipment(W, null, false));
        Assert.Equal(0, w.Record.transmo_weapon_equipment_char_level);
        Assert.Equal(w.Do(() => figure.GetBase(Kolvy.Engine.Figure.FigureSlot.MeleeWeapon1H)), figure.Get(Kolvy.Engine.Figure.FigureSlot.MeleeWeapon1H));
        Assert.False(w.Bar.image_icon_weapons!.Enabled);
        Assert.Equal("", w.Bar.TXTWeaponLvl!.Text);
    }

    [Fact]
    public void Start_up_lowers_a_best_level_above_the_kind_s_maximum()
    {
        using var w = new InventoryWorld(r =>
        {
            // 99 is lowered to the maximum of the kind, while the valid 7 is left as it is.
            r.MaxEquipeWeapon = 99;
            r.MaxEquipedArmor = 7;
        });
        Assert.Equal(Kolvy.Game.Inventory.Inventory.MaxLevel(W), w.Record.MaxEquipeWeapon);
        Assert.Equal(7, w.Record.MaxEquipedArmor);
    }
}
