/*
 * Boots the main scene with filled inventory tabs, brings up one screen per test and checks its
 * geometry and its taps. Most tests open a screen, run the game for a moment so that it settles,
 * and collect problems as text with Overlaps or Apart, which NoneFound then asserts to be empty.
 * Overlaps compares the boxes of the shown buttons in pairs; Apart adds a raycast at each button's
 * centre. World objects are read and changed inside the boot's Do, and time advances between those
 * calls.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Scenes;
using Kolvy.Game.Tests.Harness;
using Grid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Game.Tests.Scenes;

/// <summary>The screens' elements each have a place of their own: none lies over the item grid or over another button.</summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Five slots make a row, so eight items fill the first row and three slots of the second.
    /// </summary>
    private const int ItemsPerTab = 8;

    private static readonly TabInventoryId[] Tabs = [TabInventoryId.Weapons, TabInventoryId.Armor, TabInventoryId.Shield, TabInventoryId.Trinket];

    /// <summary>
    /// Each tab in Tabs needs an entry here, since the lookup throws on a missing key.
    /// </summary>
    private static readonly Dictionary<TabInventoryId, string> TabButtons = new()
    {
        [TabInventoryId.Weapons] = "Main/InventoryUpgrades/UIInventory/TabWeapons",
        [TabInventoryId.Armor] = "Main/InventoryUpgrades/UIInventory/TabArmor",
        [TabInventoryId.Shield] = "Main/InventoryUpgrades/UIInventory/TabShield",
        [TabInventoryId.Trinket] = "Main/InventoryUpgrades/UIInventory/TabTrinket",
    };

    // Every tab open and holding items over its first two rows, levels 1 to 8; worn down to 1 when asked.
    private static MainSceneBoot Boot(bool worn = false) => new(g =>
    {
        (g.MaxEquipeWeapon, g.MaxEquipedArmor, g.MaxEquipeShield, g.MaxEquipeTrinket) = (10, 10, 10, 10);
        // The same eight levels go into each of the four lists, 32 items in all, before the scene
        // boots.
        foreach (var list in new[] { g.weaponsEquipement, g.armorEquipement, g.shieldEquipement, g.trinketEquipement })
            for (var level = 1; level <= ItemsPerTab; level++)
            {
                var item = new EquipementUserDataDetailNonCrytped(new EquipementUserDataDetail(level));
                if (worn) item.durabilityCurrent = 1;
                list.Add(item);
            }
    });

    /// <summary>The slot centres of the grid region: five columns, rows every 2 units down from the first.</summary>
    private static IEnumerable<Vector2> Slots()
    {
        // The columns lie at x = -3.7, -1.9, -0.1, 1.7 and 3.5, and the rows at y = -1.5, -3.5 and
        // so on while y stays above GridBottomY. A row exactly at that bound is left out.
        for (var y = -1.5f; y > SceneDevInventory.GridBottomY; y -= 2f)
            for (var column = 0; column < 5; column++)
                yield return new Vector2(column * 1.8f - 3.7f, y);
    }

    [Fact]
    public void Every_slot_of_every_tab_takes_a_tap_with_no_pop_up_open()
    {
        using var boot = Boot();
        foreach (var tab in Tabs)
        {
            Assert.True(boot.Click(TabButtons[tab]), $"the {tab} tab button takes the click");
            boot.Run(1.0);
            var covered = boot.Do(() =>
            {
                var grid = Grid.Instance!;
                Assert.Equal(tab, grid.tab_inventory_id);
                Assert.Equal(ItemsPerTab, grid.GetNodes(tab)!.Count);
                Assert.False(Dialog.IsEnabled || enableManager.Instance!.AnyPopupUIisActive(), "no pop-up is open");
                // Both the computed slots and the real item positions are probed, so an empty slot
                // is covered by the test and so is an item that sits off the computed pattern. A
                // hit is reported only when neither the object nor a parent of it is an INode: an
                // item may take the tap on its own slot, and no hit at all is fine.
                var found = new List<string>();
                foreach (var slot in Slots().Concat(grid.GetNodes(tab)!.Select(n => n.position)))
                {
                    var hit = UiRaycaster.Hit(boot.World, grid.camera!.WorldToScreen(slot));
                    if (hit is not null && hit.GameObject.GetComponentInParent<INode>() is null)
                        found.Add($"{slot} under {Path(hit.GameObject)}");
                }
                return found;
            });
            // The covered slots are gathered first and asserted together, so one failure names
            // them all.
            Assert.True(covered.Count == 0, $"{tab}: " + string.Join("; ", covered));
        }
    }

    [Fact]
    public void A_tap_on_the_middle_slot_of_the_second_row_opens_that_item_and_presses_nothing()
    {
        using var boot = Boot();
        boot.Run(1.0);
        var (id, point) = boot.Do(() =>
        {
            var grid = Grid.Instance!;
            // Column 2 of the second row: 2 * 1.8 - 3.7 = -0.1, and -1.5 - 2 = -3.5. Counted row
            // by row it is the eighth slot, the last one that eight items reach. Single fails
            // unless exactly one item lies within 0.01 of it.
            var middle = new Vector2(-0.1f, -3.5f);
            var node = grid.GetNodes(grid.tab_inventory_id)!.Single(n => Vector2.Distance(n.position, middle) < 0.01f);
            return (node.getEquipmentID(), grid.camera!.WorldToScreen(middle));
        });
        // The tap goes through the pointer at a screen position, so whatever lies on top there
        // would receive it. The half second after it lets the game handle the tap.
        boot.Do(() => boot.World.Pointer.Tap(point));
        boot.Run(0.5);
        boot.Do(() =>
        {
            Assert.True(UIMessage.Instance!.is_enabled_information, "the item's information opens");
            Assert.Equal(id, UIMessage.Instance.itemID);
            Assert.False(Dialog.IsEnabled, "no dialog opened");
            Assert.False(enableManager.Instance!.AnyPopupUIisActive(), "no pop-up opened");
        });
    }

    [Fact]
    public void No_two_buttons_of_the_main_screen_overlap()
    {
        using var boot = Boot();
        boot.Run(1.0);
        // With no screen given, the buttons under every live root are compared.
        var overlaps = boot.Do(() => Overlaps(boot.World));
        NoneFound(overlaps);
    }

    [Fact]
    public void No_two_buttons_of_the_arena_screen_overlap()
    {
        using var boot = Boot();
        boot.Do(() => LoadingManagerExtension.ExecuteLoading(SceneEnum.SceneId.Scene_PVP));
        // The overlaps may only be read once the arena is the active scene; until then the buttons
        // of the main scene would be measured.
        Assert.True(boot.Startup.RunUntil(() => boot.Startup.ActiveScene == "Scene-PVP", 10), "reaches the arena");
        boot.Run(1.0);
        var overlaps = boot.Do(() => Overlaps(boot.World));
        NoneFound(overlaps);
    }

    [Fact]
    public void The_flying_wheel_takes_taps_where_it_flies_and_never_over_the_grid()
    {
        using var boot = Boot();
        boot.Run(1.0);
        boot.Do(() => RandomFlyingLuckyWheel.Instance!.StartFlying());
        // Counts the half-second steps of the flight. More than 5 are required at the end, so a
        // wheel that never took off or landed at once cannot pass without being checked.
        var samples = 0;
        while (boot.Do(() => RandomFlyingLuckyWheel.Instance!.isFlying))
        {
            boot.Run(0.5);
            boot.Do(() =>
            {
                var flying = RandomFlyingLuckyWheel.Instance!.flyingGO!;
                var camera = Grid.Instance!.camera!;
                // The wheel is drawn at a world position while its tap box is a screen rectangle.
                // The position is projected by the grid's camera, and the two centres must agree
                // to within 1 screen unit.
                var drawn = camera.WorldToScreen(new Vector2(flying.Transform.Position.X, flying.Transform.Position.Y));
                Assert.True(Vector2.Distance(drawn, flying.GetComponent<LayoutRect>()!.ScreenRect.Center) < 1f, "the box is over the wheel");
                // Stricter than the test of the tabs: here no object at all may be hit at a slot,
                // not even an item.
                foreach (var slot in Slots())
                    Assert.Null(UiRaycaster.Hit(boot.World, camera.WorldToScreen(slot)));
            });
            samples++;
        }
        Assert.True(samples > 5, "the wheel flew");
    }

    /// <summary>The main scene's pop-ups (the item information by its panel's holder): hidden at the start, each laid out on its own.</summary>
    public static TheoryData<string> Popups() =>
    [
        "AutoMergePopup", "CraftSpeedPopup", "DailyRewardPopup", "OfflinePopup", "LuckyWheelPopup", "LoginPopup",
        "WorldSelection", "Information", "ChatPanel",
    ];

    [Theory]
    [MemberData(nameof(Popups))]
    public void A_pop_up_shown_has_its_buttons_apart_and_each_takes_its_taps(string name)
    {
        using var boot = Boot();
        boot.Run(1.0);
        var problems = boot.Do(() =>
        {
            var popup = Named(boot.World, name);
            // Hidden means either inactive or active at scale 0, so a pop-up that waits for its
            // opening tween at zero scale also counts as hidden.
            Assert.False(popup.ActiveInHierarchy && popup.Transform.LocalScale.X > 0f, name + " starts hidden");
            // The pop-up is shown directly, without the game event that would open it, so only its
            // layout is under test.
            Show(popup);
            return Apart(boot.World, popup);
        });
        NoneFound(problems);
    }

    /// <summary>The buttons that open the dialogs laid out in one column (the card lists are not).</summary>
    public static TheoryData<string> DialogOpeners() => ["Main/MainScreenHud/UITop/ShopButton", "Main/MainScreenHud/SettingsButton"];

    [Theory]
    [MemberData(nameof(DialogOpeners))]
    public void A_dialog_open_has_its_buttons_apart(string opener)
    {
        using var boot = Boot();
        boot.Run(1.0);
        Assert.True(boot.Click(opener));
        boot.Run(1.0);
        var problems = boot.Do(() =>
        {
            // Single throws unless exactly one dialog has an active interface, so an opener that
            // opens nothing, or leaves an earlier dialog open, fails here.
            var open = Dialog.Instance!.dialogs.Values.OfType<DialogBase>().Single(d => d.transform_ui is { GameObject.ActiveInHierarchy: true });
            return Apart(boot.World, open.transform_ui!.GameObject);
        });
        NoneFound(problems);
    }

    /// <summary>The buttons that open the card lists and the hero screen, each found by its name.</summary>
    public static TheoryData<string, int> CardListOpeners() => new()
    {
        { "SkillsButton", 7 },
        { "BoostButton", 5 },
        { "GearsButton", 5 },
        { "HeroButton", 0 },
    };

    [Theory]
    [MemberData(nameof(CardListOpeners))]
    public void A_card_list_or_the_hero_screen_open_has_its_buttons_apart(string opener, int cards)
    {
        using var boot = Boot();
        boot.Run(1.0);
        // The button is pressed through its component, not by a tap on the screen, so this step
        // does not depend on what lies over the opener.
        Assert.True(boot.Do(() => Named(boot.World, opener).GetComponent<Button>()!.Click()), opener + " takes the click");
        boot.Run(1.0);
        var problems = boot.Do(() =>
        {
            var open = Dialog.Instance!.dialogs.Values.OfType<DialogBase>().Single(d => d.transform_ui is { GameObject.ActiveInHierarchy: true });
            var ui = open.transform_ui!.GameObject;
            // The three kinds of card are added up with the inactive ones left out. The expected
            // number comes from the row: 7 for the skills, and 0 for the hero screen, which shows
            // no card of these kinds.
            var shown = ui.GetComponentsInChildren<Kolvy.Game.Adventure.SkillProperty>().Count(c => c.GameObject.ActiveInHierarchy)
                + ui.GetComponentsInChildren<Kolvy.Game.Adventure.BoostProperty>().Count(c => c.GameObject.ActiveInHierarchy)
                + ui.GetComponentsInChildren<GearProperty>().Count(c => c.GameObject.ActiveInHierarchy);
            Assert.Equal(cards, shown);
            return Apart(boot.World, ui);
        });
        NoneFound(problems);
    }

    [Fact]
    public void The_merge_reward_open_has_its_buttons_apart()
    {
        using var boot = Boot();
        boot.Run(1.0);
        // Opened by the call itself, as no button leads to this dialog.
        boot.Do(() => DialogExtension.EnableDialog(DialogEnum.DialogId.MergeReward));
        boot.Run(1.0);
        var problems = boot.Do(() =>
        {
            var ui = Named(boot.World, "MergeRewardUI");
            Assert.True(ui.ActiveInHierarchy, "the merge reward is shown");
            return Apart(boot.World, ui);
        });
        NoneFound(problems);
    }

    [Fact]
    public void The_repair_screen_open_has_its_buttons_apart()
    {
        // Every item starts at durability 1, so the repair screen opens on worn equipment.
        using var boot = Boot(worn: true);
        boot.Run(1.0);
        Assert.True(boot.Do(() => Named(boot.World, "RepairButton").GetComponent<Button>()!.Click()));
        boot.Run(1.0);
        var problems = boot.Do(() =>
        {
            var ui = Named(boot.World, "RepairUI");
            Assert.True(ui.ActiveInHierarchy, "the repair screen is shown");
            // Overlaps skips a button that is hidden or disabled, so the exact count comes first:
            // a button that failed to appear would otherwise go unnoticed.
            Assert.Equal(6, ui.GetComponentsInChildren<Button>().Count(b => b.IsActiveAndEnabled));
            return Apart(boot.World, ui);
        });
        NoneFound(problems);
    }

    /// <summary>The panels over the hero screen, each opened by its button there.</summary>
    public static TheoryData<string, string> HeroPanels() => new()
    {
        { "Open" + ItemTransmoDetails.Armor, "Looks_" + ItemTransmoDetails.Armor },
        { "Open" + ItemTransmoDetails.Shield, "Looks_" + ItemTransmoDetails.Shield },
        { "Open" + ItemTransmoDetails.Weapon, "Looks_" + ItemTransmoDetails.Weapon },
        { "Open" + ItemTransmoDetails.Trinket, "Looks_" + ItemTransmoDetails.Trinket },
        { "Open" + ItemTransmoDetails.Cape, "Looks_" + ItemTransmoDetails.Cape },
        { "Open" + ItemTransmoDetails.Helmet, "Looks_" + ItemTransmoDetails.Helmet },
        { "ChangeNameButton", "ChangeNamePanel" },
    };

    [Theory]
    [MemberData(nameof(HeroPanels))]
    public void A_panel_over_the_hero_screen_has_its_buttons_apart_and_takes_the_taps_over_it(string opener, string name)
    {
        using var boot = Boot();
        boot.Run(1.0);
        OpenHeroScreen(boot);
        // The opener's centre is tapped through the pointer, which also proves that the hero
        // screen leaves this button reachable.
        var tap = boot.Do(() => Named(boot.World, opener).GetComponent<LayoutRect>()!.ScreenRect.Center);
        boot.Do(() => boot.World.Pointer.Tap(tap));
        boot.Run(0.5);
        var problems = boot.Do(() =>
        {
            var panel = Named(boot.World, name);
            Assert.True(panel.ActiveInHierarchy, name + " opens from a tap on " + opener);
            var found = Apart(boot.World, panel);
            // Nothing of the hero screen under the panel takes a tap.
            var hero = Dialog.Instance!.dialogs.Values.OfType<DialogBase>().Single(d => d.transform_ui is { GameObject.ActiveInHierarchy: true });
            var over = panel.GetComponent<LayoutRect>()!.ScreenRect;
            // Only buttons outside the panel whose centre lies under it matter. One is reported
            // when the raycast at that centre resolves to the button itself, which means that the
            // panel let the tap through. The "is var centre" pattern always matches and only names
            // the value.
            foreach (var button in hero.transform_ui!.GameObject.GetComponentsInChildren<Button>())
                if (!Within(button.GameObject, panel) && button.GetComponent<LayoutRect>()!.ScreenRect.Center is var centre && over.Contains(centre)
                    && UiRaycaster.Hit(boot.World, centre) is { } hit && hit.GameObject.GetComponentInParent<Button>() == button)
                    found.Add($"{Path(button.GameObject)} takes taps through {name}");
            return found;
        });
        NoneFound(problems);
    }

    [Fact]
    public void The_helmet_shop_opened_by_a_tap_on_the_last_helmet_has_its_buttons_apart()
    {
        using var boot = Boot();
        boot.Run(1.0);
        OpenHeroScreen(boot);
        Assert.True(boot.Do(() => Named(boot.World, "Open" + ItemTransmoDetails.Helmet).GetComponent<Button>()!.Click()));
        boot.Run(0.5);
        // The last helmet, on the grid's last row, is for sale: a tap on it opens the shop.
        var entry = boot.Do(() => Named(boot.World, "Looks_" + ItemTransmoDetails.Helmet).GetComponent<listShieldsTransmo>()!.instanceStuff[^1]);
        // The entry is tapped at its centre on the screen, so the test also fails if the last row
        // cannot be reached.
        boot.Do(() => boot.World.Pointer.Tap(entry.GetComponent<LayoutRect>()!.ScreenRect.Center));
        boot.Run(0.5);
        var problems = boot.Do(() =>
        {
            var shop = Named(boot.World, "BuyHelmetPanel");
            Assert.True(shop.ActiveInHierarchy, "the shop opens for the helmet tapped");
            return Apart(boot.World, shop);
        });
        NoneFound(problems);
    }

    [Fact]
    public void A_tap_on_an_armor_look_of_the_second_row_dresses_the_hero_in_it()
    {
        using var boot = Boot();
        boot.Run(1.0);
        OpenHeroScreen(boot);
        Assert.True(boot.Do(() => Named(boot.World, "Open" + ItemTransmoDetails.Armor).GetComponent<Button>()!.Click()));
        boot.Run(0.5);
        // Entry 4 (level 5): the middle of the second row, unlocked by the armor of level 10 once equipped.
        var point = boot.Do(() => Named(boot.World, "Looks_" + ItemTransmoDetails.Armor).GetComponent<listShieldsTransmo>()!.instanceStuff[4].GetComponent<LayoutRect>()!.ScreenRect.Center);
        boot.Do(() => boot.World.Pointer.Tap(point));
        boot.Run(0.5);
        // Looks are numbered from level 1 and entries from 0, so entry 4 must store level 5.
        Assert.Equal(5, boot.Do(() => UserDataSecure.Instance!.transmo_armor_equipment_char_level));
    }

    [Fact]
    public void The_arena_history_shows_a_full_list_of_defences_row_under_row_each_revenge_taking_its_taps()
    {
        using var boot = Boot();
        boot.Run(1.0);
        // Twelve defences, each open to a revenge, stored by the server.
        var save = boot.Startup.Backend.Database(boot.Startup.Backend.Options.SaveInstanceName);
        // The keys run from d00 to d11, padded so that their text order is their number order. The
        // times run from 60 to 49 minutes before the game's own clock, not the machine's.
        for (var k = 0; k < 12; k++)
        {
            var when = Kolvy.Game.Arena.ArenaTime.Write(boot.Do(() => boot.World.Clock.UtcNow).AddMinutes(k - 60));
            save.SetRawJson($"{MainSceneBoot.Uid}/{Kolvy.Game.Arena.battleManager.HistoryNode}/{Kolvy.Game.Arena.battleManager.DefendsNode}/d{k:00}",
                $$"""{"isWinner":false,"resultPoints":-10,"opponentLevel":5,"opponentUID":"foe-{{k}}","opponentPseudo":"Foe{{k}}","opponentCountry":"FR","charID":1,"datetime":"{{when}}","revenged":false}""");
        }
        // The defences are stored before the arena loads, so they are there whenever it reads the
        // history.
        boot.Do(() => LoadingManagerExtension.ExecuteLoading(SceneEnum.SceneId.Scene_PVP));
        Assert.True(boot.Startup.RunUntil(() => boot.Startup.ActiveScene == "Scene-PVP", 10), "reaches the arena");
        boot.Run(1.0);
        boot.Do(() =>
        {
            // The history opens first and is then switched to its defences tab; the second after
            // it gives the rows time to appear and be laid out.
            var ui = boot.World.FindObjectOfType<Kolvy.Game.Arena.PVPUIManager>()!;
            ui.openUIBattleHistory();
            ui.ShowDefensesHistoryTab();
        });
        boot.Run(1.0);
        var problems = boot.Do(() =>
        {
            var ui = boot.World.FindObjectOfType<Kolvy.Game.Arena.PVPUIManager>()!;
            // All twelve rows must offer an active revenge button before the layout is judged, as
            // a shorter list could pass without showing the crowded case.
            Assert.Equal(12, ui.DefenceRows.Count(r => r.btn_Revenge!.IsActiveAndEnabled));
            return Apart(boot.World, ui.GOPVPHistoUI!);
        });
        NoneFound(problems);
    }

    [Fact]
    public void The_daily_reward_days_lie_side_by_side_and_each_world_picture_on_its_world_button()
    {
        using var boot = Boot();
        boot.Run(1.0);
        boot.Do(() =>
        {
            Show(Named(boot.World, "DailyRewardPopup"));
            // The boxes are listed in day order, so index 0 is day 1. A day may touch the next
            // one, as XMax equal to the next X passes.
            var days = Enumerable.Range(1, dailyReward.Days).Select(d => Named(boot.World, "Day" + d).GetComponent<LayoutRect>()!.ScreenRect).ToList();
            for (var i = 1; i < days.Count; i++)
                Assert.True(days[i - 1].XMax <= days[i].X, $"day {i} ends before day {i + 1} starts");
            // Hides the pop-up again but leaves its holders active, walking up from it to the
            // root, so it cannot cover the world selection opened next.
            for (var go = Named(boot.World, "DailyRewardPopup"); go is not null; go = go.Parent) go.SetActive(go.Name != "DailyRewardPopup");
            // Worlds 2 and 3 open, 4 and 5 locked.
            UserDataSecure.Instance!.level_process = Kolvy.Game.Adventure.WorldsManager.UnlockLevel(3);
            boot.World.FindObjectOfType<Kolvy.Game.Adventure.WorldsManager>()!.openWorldSelectionUI();
        });
        boot.Run(1.0);
        boot.Do(() =>
        {
            var m = boot.World.FindObjectOfType<Kolvy.Game.Adventure.WorldsManager>()!;
            var open = 0;
            foreach (var (button, on, off) in new[] { (m.BTNworld2, m.worldUION2, m.worldUIOFF2), (m.BTNworld3, m.worldUION3, m.worldUIOFF3),
                         (m.BTNworld4, m.worldUION4, m.worldUIOFF4), (m.BTNworld5, m.worldUION5, m.worldUIOFF5) })
            {
                // Both pictures of a world, open and locked, must be centred on the button to
                // within 1 screen unit, whichever of them is showing.
                var centre = button!.GetComponent<LayoutRect>()!.ScreenRect.Center;
                foreach (var look in new[] { on!, off! })
                    Assert.True(Vector2.Distance(centre, look.GetComponent<LayoutRect>()!.ScreenRect.Center) < 1f, look.Name + " lies on its button");
                // A locked world is checked for the place of its pictures only. For an open one
                // the picture must show and the tap at the centre must still reach the button
                // below or around it.
                if (!button.IsActiveAndEnabled) continue;
                open++;
                Assert.True(on!.ActiveInHierarchy, on.Name + " shows");
                Assert.Equal(button, UiRaycaster.Hit(boot.World, centre)?.GetComponentInParent<Button>());
            }
            // Worlds 2 and 3 make two. Without this count the loop would pass if every button
            // stayed locked.
            Assert.Equal(2, open);
        });
    }

    private static void NoneFound(List<string> found) => Assert.True(found.Count == 0, string.Join("; ", found));

    /// <summary>A pop-up as its opening tween leaves it: shown, with its holders, at full scale.</summary>
    private static void Show(GameObject popup)
    {
        // Walks from the pop-up up to its root, because one inactive or zero-scaled holder would
        // keep it hidden. Only a scale whose X is exactly 0 is replaced; any other scale is kept.
        for (var go = popup; go is not null; go = go.Parent)
        {
            if (go.Transform.LocalScale.X == 0f) go.Transform.LocalScale = Vector3.One;
            go.SetActive(true);
        }
    }

    private static void OpenHeroScreen(MainSceneBoot boot)
    {
        Assert.True(boot.Do(() => Named(boot.World, "HeroButton").GetComponent<Button>()!.Click()), "the hero button takes the click");
        boot.Run(1.0);
    }

    /// <summary>
    /// Searches depth first and returns the first match, so with duplicate names the order of roots
    /// and children decides. Inactive objects are found too, which the hidden pop-ups rely on. A
    /// missing name throws with that name, not a null that would fail later.
    /// </summary>
    private static GameObject Named(World world, string name)
    {
        foreach (var root in world.Roots)
            if (root.IsAlive && Find(root, name) is { } go) return go;
        throw new InvalidOperationException("no object named " + name);

        static GameObject? Find(GameObject go, string name)
        {
            if (go.Name == name) return go;
            for (var i = 0; i < go.Transform.ChildCount; i++)
                if (Find(go.Transform.GetChild(i).GameObject, name) is { } found) return found;
            return null;
        }
    }

    /// <summary>The overlaps of a screen's buttons, and those of its buttons that a tap at their centre does not reach.</summary>
    private static List<string> Apart(World world, GameObject screen)
    {
        // Overlaps also asserts that the screen has at least one shown button, so an empty screen
        // fails here.
        var found = Overlaps(world, screen);
        foreach (var button in screen.GetComponentsInChildren<Button>())
        {
            var hit = UiRaycaster.Hit(world, button.GetComponent<LayoutRect>()!.ScreenRect.Center);
            // A hit on a child, such as a label on the button, counts as reaching it. No hit, or a
            // hit on anything else, is a problem.
            if (hit is null || (hit.GameObject != button.GameObject && !Within(hit.GameObject, button.GameObject)))
                found.Add($"{Path(button.GameObject)} is under {(hit is null ? "nothing" : Path(hit.GameObject))}");
        }
        return found;
    }

    /// <summary>The pairs of shown buttons whose boxes share some area, neither inside the other's object.</summary>
    private static List<string> Overlaps(World world, GameObject? within = null)
    {
        var boxes = new List<(GameObject Go, ScreenRect Box)>();
        // Given a screen, only the buttons below it are gathered. Those without a layout box, or
        // with a box of zero width or height, cannot overlap and are left out.
        foreach (var root in within is null ? world.Roots.Where(r => r.IsAlive) : [within])
                foreach (var button in root.GetComponentsInChildren<Button>())
                    if (button.IsActiveAndEnabled && button.GetComponent<LayoutRect>() is { } rect && rect.ScreenRect is { Width: > 0, Height: > 0 } box)
                        boxes.Add((button.GameObject, box));
        var found = new List<string>();
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // A button nested in another shares its area by design, so such a pair is skipped.
                if (Within(a.Go, b.Go) || Within(b.Go, a.Go)) continue;
                // The comparisons are strict, so shared edges are no overlap: for boxes 0 to 10
                // and 10 to 20 on X, the second starts at 10, which is not below 10. Both axes
                // must overlap for the pair to count.
                if (a.Box.X < b.Box.XMax && b.Box.X < a.Box.XMax && a.Box.Y < b.Box.YMax && b.Box.Y < a.Box.YMax)
                    found.Add($"{Path(a.Go)} over {Path(b.Go)}");
            }
        // With no boxes the list of overlaps would be empty and the test would pass on a blank
        // screen.
        Assert.NotEmpty(boxes);
        return found;
    }

    /// <summary>
    /// Starts from the parent, so an object is not within itself; callers that accept the object
    /// itself compare it separately.
    /// </summary>
    private static bool Within(GameObject go, GameObject ancestor)
    {
        for (var p = go.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Builds the path from the root down, such as Main/MainScreenHud/HeroButton, for the failure
    /// messages.
    /// </summary>
    private static string Path(GameObject go) => go.Parent is { } p ? Path(p) + "/" + go.Name : go.Name;
}
