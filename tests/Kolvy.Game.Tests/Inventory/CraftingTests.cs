/*
 * Drives crafting, the tab limit, charge refills, the grid layout and the skills, gears and merge
 * tutorials through a fresh InventoryWorld per test. A test shapes its start before the load,
 * either in the player record through the setup or in the game parameters through beforeLoad, then
 * presses buttons or calls the grid inside Do and reads back the nodes, the owned items and the
 * craft box. The craft box starts with 9 charges of 10, and the expected counts build on that.
 * Time matters: Craft runs 0.6 seconds per tap, so longer tests freeze the refill timer first.
 */
using System.Numerics;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.Tests.Harness;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Tests.Inventory;

public class CraftingTests
{
    [Fact]
    public void A_craft_tap_makes_one_item_of_the_craft_level_in_the_current_tab()
    {
        using var w = new InventoryWorld();
        // Loading settles for 1.5 seconds and the tap for 0.6, together 2.1 and under the
        // 4.5-second refill interval, so the drop from 9 to 8 has no refill mixed in.
        Assert.Equal("9/10", w.Bottom.text_number_craft_item!.Text);
        w.Craft();
        var node = Assert.Single(w.Nodes(TabInventoryId.Weapons));
        var item = Assert.Single(w.Owned(TabInventoryId.Weapons));
        // The node and the record share one item object, not two equal ones.
        Assert.Same(item, node.equipment);
        Assert.Equal((1, 2, 2), (item.level, item.durabilityCurrent, item.durabilityMax));
        Assert.Equal(new Vector2(-3.7f, -1.5f), node.position);
        Assert.Equal("8/10", w.Bottom.text_number_craft_item!.Text);
        Assert.Equal(1, w.Do(() => GenericGameParams.Inventory_weapon_quantity));
    }

    /// <summary>
    /// The base capacity is 5 and the gear slots add to it, so 2 extra slots give 7.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(2, 7)]
    public void A_tab_takes_items_up_to_its_capacity_then_the_full_toast_shows(int gearSlots, int capacity)
    {
        using var w = new InventoryWorld(beforeLoad: world => world.WithCurrent(() => GenericGameParams.Inventory_weapon_quantity_added = gearSlots));
        // Six taps plus the load take 5.1 seconds, longer than one refill interval; a running
        // timer would add a charge and break the count below.
        w.FreezeCraftTimer();
        w.Craft(capacity + 1);
        Assert.Equal(capacity, w.Nodes(TabInventoryId.Weapons).Count);
        Assert.Equal(capacity, w.Owned(TabInventoryId.Weapons).Count);
        // The refused tap spent no charge.
        Assert.Equal(9 - capacity, w.Bottom.number_item_craft);
        Assert.Equal(AppLanguages.Text_full_inventory_weapon, w.Do(() => UIMessage.Instance!.text_message!.Text));
    }

    /// <summary>
    /// The setup writes straight into the record, so 6 weapons can exceed the capacity of 5. Four
    /// armor items stay under it: the notice then returns false and sends nothing.
    /// </summary>
    [Theory]
    [InlineData(TabInventoryId.Weapons, "Weapons", 6, true)]
    [InlineData(TabInventoryId.Armor, "Armor", 5, true)]
    [InlineData(TabInventoryId.Shield, "Shield", 5, true)]
    [InlineData(TabInventoryId.Trinket, "Trinket", 7, true)]
    [InlineData(TabInventoryId.Armor, "Armor", 4, false)]
    public void The_full_tab_notice_sends_the_kind_and_the_count(TabInventoryId kind, string name, int count, bool full)
    {
        using var w = new InventoryWorld(InventoryWorld.Owning(kind, Enumerable.Range(1, count).ToArray()));
        var analytics = w.Harness.RecordAnalytics();
        w.Do(() => w.Grid.SwitchTab(kind));
        w.Settle();
        Assert.Equal(count, w.Owned(kind).Count);
        Assert.Equal(full, w.Do(w.Grid.NoticeMaxEquipmentInInventory));
        var sent = analytics.Events.Where(e => e.name == "message_inventory_full").ToList();
        // The whole list is compared, so a notice sent twice fails the case just as a missing one
        // does.
        Assert.Equal(full ? [("message_inventory_full", name, count.ToString(System.Globalization.CultureInfo.InvariantCulture))] : [], sent);
    }

    [Fact]
    public void With_no_charge_the_tap_shows_the_no_item_toast_and_crafts_nothing()
    {
        // With 20 added slots the tab holds 25, so the nine charges run out long before the room
        // does.
        using var w = new InventoryWorld(beforeLoad: world => world.WithCurrent(() => GenericGameParams.Inventory_weapon_quantity_added = 20));
        w.FreezeCraftTimer();
        w.Craft(9);
        Assert.Equal(0, w.Bottom.number_item_craft);
        w.Do(() => w.Scene.CraftButton.Click());
        Assert.Equal(9, w.Owned(TabInventoryId.Weapons).Count);
        Assert.Equal(AppLanguages.Text_not_have_item, w.Do(() => UIMessage.Instance!.text_message!.Text));
    }

    [Fact]
    public void Charges_refill_every_half_craft_time_up_to_the_capacity()
    {
        // Loading by hand skips the 1.5-second settle of LoadScene, so the 4.5 seconds below cover
        // one refill, from 9 to 10.
        using var w = new InventoryWorld(load: false);
        w.Harness.Load("Scene-Dev");
        w.Step();
        Assert.Equal(4.5f, w.Bottom.max_time_craft);
        w.Harness.RunFor(4.5);
        Assert.Equal("10/10", w.Bottom.text_number_craft_item!.Text);
        // The flag is false while the box is full and true again once a charge is spent.
        Assert.False(w.Bottom.is_ready);
        w.Craft();
        Assert.True(w.Bottom.is_ready);
        Assert.Equal(9, w.Bottom.number_item_craft);
    }

    [Fact]
    public void The_cool_down_gear_shortens_the_interval()
    {
        using var w = new InventoryWorld(r => r.SetGear(1, 1, 0.15f));
        // A 15% cut of 9 seconds is 1.35, leaving 7.65, and half of that is 3.825. The comparison
        // has no tolerance, so the arithmetic must round just as the game's does.
        Assert.Equal((9f - 9f * 0.15f) / 2f, w.Bottom.max_time_craft);
        Assert.Equal(9f * 0.15f, w.Do(() => GenericGameParams.time_craft_reduced));
    }

    [Fact]
    public void Crafting_while_the_grid_animates_is_refused_without_spending()
    {
        using var w = new InventoryWorld();
        // The test steps no frame between clearing the flag and the click, so the grid gets no
        // time to become ready again.
        w.Do(() => w.Grid.is_ready = false);
        w.Do(() => w.Scene.CraftButton.Click());
        Assert.Empty(w.Owned(TabInventoryId.Weapons));
        Assert.Equal(9, w.Bottom.number_item_craft);
    }

    [Fact]
    public void A_craft_without_a_node_from_the_pool_fails_without_spending_or_losing_data()
    {
        using var w = new InventoryWorld();
        w.Do(() =>
        {
            // Growth is turned off for each registered entry before the weapon icons are removed;
            // otherwise the pool could make a new node and the craft would succeed.
            foreach (var register in w.World.FindObjectsOfType<PoolGlobalRegister>())
                foreach (var entry in register.poolData) entry.IsExpand = false;
            PoolGlobalExtension.RemovePoolKeyExtension(PoolEnums.PoolGlobalId.WeaponIcon, true);
        });
        w.Craft();
        Assert.Empty(w.Owned(TabInventoryId.Weapons));
        Assert.Equal(9, w.Bottom.number_item_craft);
        Assert.Equal(0, w.Do(() => GenericGameParams.Inventory_weapon_quantity));
    }

    [Fact]
    public void Twelve_items_are_laid_out_in_rows_of_five_highest_level_first()
    {
        // Items are added lowest level first, so the descending order below comes from the grid's
        // sorting.
        using var w = new InventoryWorld(InventoryWorld.Owning(TabInventoryId.Weapons, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12));
        var nodes = w.Nodes(TabInventoryId.Weapons);
        Assert.Equal(Enumerable.Range(1, 12).Reverse(), nodes.Select(n => n.level));
        for (var i = 0; i < 12; i++)
        {
            // Index 7 is column 2 of row 1: x is 2 * 1.8 - 3.7 = -0.1 and y is -1.5 - 2 = -3.5.
            // The row relies on integer division, 7 / 5 = 1.
            Assert.Equal(i % 5 * 1.8f - 3.7f, nodes[i].position.X, 4);
            Assert.Equal(-1.5f - i / 5 * 2f, nodes[i].position.Y, 4);
            // The transform must have arrived at the node's target position, which holds only once
            // the layout moves have ended.
            Assert.Equal(nodes[i].position, new Vector2(nodes[i].Transform.Position.X, nodes[i].Transform.Position.Y));
        }
    }

    private static DialogBase MakeDialog(InventoryWorld w, DialogEnum.DialogId id) => w.Do(() => w.World.Build(() =>
    {
        // The manager is created only if none exists, so dialogs made in the same world share it.
        if (Dialog.InstanceAwake() is null) new Kolvy.Engine.GameObject(w.World, "Dialogs").AddComponent<Dialog>();
        var go = new Kolvy.Engine.GameObject(w.World, id.ToString());
        var root = new Kolvy.Engine.GameObject(w.World, id + "-ui", go.Transform);
        // An inactive root makes the dialog start closed.
        root.SetActive(false);
        var d = go.AddComponent<DialogBase>();
        d.dialog_id = id;
        d.transform_ui = root.Transform;
        return d;
    }));

    private static bool IsOpen(InventoryWorld w, DialogEnum.DialogId id) => w.Do(() => DialogExtension.IsDialogEnabled(id));

    [Fact]
    public void The_skills_button_starts_its_tutorial_first_then_opens_and_closes_the_dialog()
    {
        using var w = new InventoryWorld();
        MakeDialog(w, DialogEnum.DialogId.Skills);
        var tutorial = w.Do(() => w.Harness.Spawn<Tutorial>("Tutorial"));
        // While the tutorial is not recorded as done, the press only starts it and the dialog
        // stays shut.
        w.Do(w.Bottom.InteractSkills);
        Assert.Equal(TutorialEnums.TutorialId.HowToSkills, tutorial._TutorialId);
        Assert.False(IsOpen(w, DialogEnum.DialogId.Skills));

        w.Do(() => w.Record.SaveTutorial((int)TutorialEnums.TutorialId.HowToSkills, true));
        w.Do(w.Bottom.InteractSkills);
        w.Settle(0.3);
        Assert.True(IsOpen(w, DialogEnum.DialogId.Skills));
        Assert.True(tutorial.IsTouchedSkills);
        w.Do(w.Bottom.InteractSkills);
        w.Settle(0.3);
        Assert.False(IsOpen(w, DialogEnum.DialogId.Skills));
        Assert.Equal(TutorialEnums.TutorialId.HowToSkills, tutorial._TutorialId);
    }

    /// <summary>
    /// The device preference decides whether the tutorial starts, but unlike the skills button, the
    /// first press opens the dialog in both cases.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)] // the device already went through it
    public void The_gears_button_starts_its_tutorial_once_and_toggles_the_dialog(int preference, bool starts)
    {
        using var w = new InventoryWorld();
        MakeDialog(w, DialogEnum.DialogId.Gears);
        var hand = w.Do(() => w.Harness.Spawn<Kolvy.Engine.Rendering.SpriteRenderer>("Hand"));
        var tutorial = w.Do(() => w.Harness.Spawn<Tutorial>("Tutorial", t =>
        {
            t._IsTutoGearUI = true;
            t._TransformHand = hand.Transform;
        }));
        w.Do(() => w.World.Preferences.SetInt(UIBottom.HowToGearsPreference, preference));
        w.Do(w.Bottom.InteractGears);
        w.Settle(0.3);
        Assert.Equal(starts ? TutorialEnums.TutorialId.HowToGears : TutorialEnums.TutorialId.None, tutorial._TutorialId);
        Assert.True(tutorial.IsTouchedGears);
        Assert.False(hand.GameObject.ActiveSelf);
        Assert.True(IsOpen(w, DialogEnum.DialogId.Gears));
        w.Do(w.Bottom.InteractGears);
        w.Settle(0.3);
        Assert.False(IsOpen(w, DialogEnum.DialogId.Gears));
    }

    [Fact]
    public void The_merge_tutorial_finds_the_first_equal_pair_of_the_current_tab()
    {
        using var w = new InventoryWorld(InventoryWorld.Owning(TabInventoryId.Weapons, 3, 5, 3));
        var tutorial = w.Do(() => w.Harness.Spawn<Tutorial>("Tutorial"));
        var nodes = w.Nodes(TabInventoryId.Weapons);
        var pair = w.Do(w.Grid.GetRandomPositionTwoItemInTabWithSameLevel)!;
        // The indexes count laid-out nodes, not record entries: levels 3, 5, 3 are shown as 5, 3,
        // 3, so the pair sits at 1 and 2.
        Assert.Equal((1, 2), (tutorial.mergeItemId0, tutorial.mergeItemId1));
        Assert.Equal(new[] { nodes[1].position, nodes[2].position }, pair);
        Assert.Equal(nodes[0].position, w.Do(() => w.Grid.GetPositionAnItem(0)));
        Assert.False(w.Do(w.Grid.IsTabFullItem));

        w.Do(() => w.Grid.SwitchTab(TabInventoryId.Armor));
        Assert.Null(w.Do(w.Grid.GetRandomPositionTwoItemInTabWithSameLevel));
        // The armor tab is empty, so there is no pair, and (-999, -999) is the answer for an index
        // without an item.
        Assert.Equal(new Vector2(-999f, -999f), w.Do(() => w.Grid.GetPositionAnItem(0)));
    }
}
