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
    private const int ItemsPerTab = 8;

    private static readonly TabInventoryId[] Tabs = [TabInventoryId.Weapons, TabInventoryId.Armor, TabInventoryId.Shield, TabInventoryId.Trinket];

    private static readonly Dictionary<TabInventoryId, string> TabButtons = new()
    {
        [TabInventoryId.Weapons] = "Main/InventoryUpgrades/UIInventory/TabWeapons",
        [TabInventoryId.Armor] = "Main/InventoryUpgrades/UIInventory/TabArmor",
        [TabInventoryId.Shield] = "Main/InventoryUpgrades/UIInventory/TabShield",
        [TabInventoryId.Trinket] = "Main/InventoryUpgrades/UIInventory/TabTrinket",
    };

    // Every tab open and holding items over its first two rows, levels 1 to 8.
    private static MainSceneBoot Boot() => new(g =>
    {
        (g.MaxEquipeWeapon, g.MaxEquipedArmor, g.MaxEquipeShield, g.MaxEquipeTrinket) = (10, 10, 10, 10);
        foreach (var list in new[] { g.weaponsEquipement, g.armorEquipement, g.shieldEquipement, g.trinketEquipement })
            for (var level = 1; level <= ItemsPerTab; level++)
                list.Add(new EquipementUserDataDetailNonCrytped(new EquipementUserDataDetail(level)));
    });

    /// <summary>The slot centres of the grid region: five columns, rows every 2 units down from the first.</summary>
    private static IEnumerable<Vector2> Slots()
    {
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
                var found = new List<string>();
                foreach (var slot in Slots().Concat(grid.GetNodes(tab)!.Select(n => n.position)))
                {
                    var hit = UiRaycaster.Hit(boot.World, grid.camera!.WorldToScreen(slot));
                    if (hit is not null && hit.GameObject.GetComponentInParent<INode>() is null)
                        found.Add($"{slot} under {Path(hit.GameObject)}");
                }
                return found;
            });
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
            var middle = new Vector2(-0.1f, -3.5f);
            var node = grid.GetNodes(grid.tab_inventory_id)!.Single(n => Vector2.Distance(n.position, middle) < 0.01f);
            return (node.getEquipmentID(), grid.camera!.WorldToScreen(middle));
        });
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
        var overlaps = boot.Do(() => Overlaps(boot.World));
        Assert.True(overlaps.Count == 0, string.Join("; ", overlaps));
    }

    [Fact]
    public void No_two_buttons_of_the_arena_screen_overlap()
    {
        using var boot = Boot();
        boot.Do(() => LoadingManagerExtension.ExecuteLoading(SceneEnum.SceneId.Scene_PVP));
        Assert.True(boot.Startup.RunUntil(() => boot.Startup.ActiveScene == "Scene-PVP", 10), "reaches the arena");
        boot.Run(1.0);
        var overlaps = boot.Do(() => Overlaps(boot.World));
        Assert.True(overlaps.Count == 0, string.Join("; ", overlaps));
    }

    [Fact]
    public void The_flying_wheel_takes_taps_where_it_flies_and_never_over_the_grid()
    {
        using var boot = Boot();
        boot.Run(1.0);
        boot.Do(() => RandomFlyingLuckyWheel.Instance!.StartFlying());
        var samples = 0;
        while (boot.Do(() => RandomFlyingLuckyWheel.Instance!.isFlying))
        {
            boot.Run(0.5);
            boot.Do(() =>
            {
                var flying = RandomFlyingLuckyWheel.Instance!.flyingGO!;
                var camera = Grid.Instance!.camera!;
                var drawn = camera.WorldToScreen(new Vector2(flying.Transform.Position.X, flying.Transform.Position.Y));
                Assert.True(Vector2.Distance(drawn, flying.GetComponent<LayoutRect>()!.ScreenRect.Center) < 1f, "the box is over the wheel");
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
            Assert.False(popup.ActiveInHierarchy && popup.Transform.LocalScale.X > 0f, name + " starts hidden");
            // Shown as its opening tween ends.
            for (var go = popup; go is not null; go = go.Parent)
            {
                if (go.Transform.LocalScale.X == 0f) go.Transform.LocalScale = Vector3.One;
                go.SetActive(true);
            }
            return Apart(boot.World, popup);
        });
        Assert.True(problems.Count == 0, string.Join("; ", problems));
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
            var open = Dialog.Instance!.dialogs.Values.OfType<DialogBase>().Single(d => d.transform_ui is { GameObject.ActiveInHierarchy: true });
            return Apart(boot.World, open.transform_ui!.GameObject);
        });
        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }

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
        var found = Overlaps(world, screen);
        foreach (var button in screen.GetComponentsInChildren<Button>())
        {
            var hit = UiRaycaster.Hit(world, button.GetComponent<LayoutRect>()!.ScreenRect.Center);
            if (hit is null || (hit.GameObject != button.GameObject && !Within(hit.GameObject, button.GameObject)))
                found.Add($"{Path(button.GameObject)} is under {(hit is null ? "nothing" : Path(hit.GameObject))}");
        }
        return found;
    }

    /// <summary>The pairs of shown buttons whose boxes share some area, neither inside the other's object.</summary>
    private static List<string> Overlaps(World world, GameObject? within = null)
    {
        var boxes = new List<(GameObject Go, ScreenRect Box)>();
        foreach (var root in within is null ? world.Roots.Where(r => r.IsAlive) : [within])
                foreach (var button in root.GetComponentsInChildren<Button>())
                    if (button.IsActiveAndEnabled && button.GetComponent<LayoutRect>() is { } rect && rect.ScreenRect is { Width: > 0, Height: > 0 } box)
                        boxes.Add((button.GameObject, box));
        var found = new List<string>();
        for (var i = 0; i < boxes.Count; i++)
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                if (Within(a.Go, b.Go) || Within(b.Go, a.Go)) continue;
                if (a.Box.X < b.Box.XMax && b.Box.X < a.Box.XMax && a.Box.Y < b.Box.YMax && b.Box.Y < a.Box.YMax)
                    found.Add($"{Path(a.Go)} over {Path(b.Go)}");
            }
        Assert.NotEmpty(boxes);
        return found;
    }

    private static bool Within(GameObject go, GameObject ancestor)
    {
        for (var p = go.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static string Path(GameObject go) => go.Parent is { } p ? Path(p) + "/" + go.Name : go.Name;
}
