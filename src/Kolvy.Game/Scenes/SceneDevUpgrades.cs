/*
 * Builds the inventory's upgrade controls in code and wires them both ways: new buttons call
 * methods of the new components or of the grid, and the grid and the board get references to what
 * was made. Build first looks up the grid, the bottom hud and the board, then passes them to one
 * private builder per feature. It has to run once those objects exist, because a lookup that finds
 * nothing skips that wiring without an error. Pop-ups and the dialog are left closed, and Bind is
 * the shared step that turns an object into a clickable button.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;
using Grid = Kolvy.Game.Inventory.Inventory;
using static Kolvy.Game.Scenes.UiNodes;

namespace Kolvy.Game.Scenes;

/// <summary>
/// Scene data of the inventory's upgrades in "Scene-Dev": the tab bar, the gears dialog with its card pool, the
/// auto-merge and craft-speed buttons with their offer pop-ups, and the craft level panel. Built after the
/// inventory and the main-screen hud, whose objects it wires to.
/// </summary>
public static class SceneDevUpgrades
{
    public const string RootName = "InventoryUpgrades";
    public const int GearCardPoolSize = 5;
    /// <summary>
    /// World height shared by the four tabs, which stand two units apart at x = -3, -1, 1 and 3 and
    /// so are centred on zero.
    /// </summary>
    public const float TabBarY = 0.2f;

    public static void Build(World world, Transform parent)
    {
        // Inactive objects are searched too, because a panel that is switched off at build time
        // would otherwise count as missing and lose its wiring.
        var grid = world.FindObjectOfType<Grid>(includeInactive: true);
        var bottom = world.FindObjectOfType<UIBottom>(includeInactive: true);
        var board = world.FindObjectOfType<enableManager>(includeInactive: true);
        var root = Layer(world, RootName, parent);

        GearCardPool(world, root.Transform);
        var tabs = TabBar(world, root.Transform, board, bottom);
        if (grid is not null) grid._UiInventory = tabs;
        // The marker picture already in the hud becomes the gears button itself: it is placed at
        // its own current position with the marker size, and Bind gives it a Button if it lacks
        // one. Without a bottom hud or a marker there is no gears button, though the dialog is
        // still built.
        if (bottom?.image_gears_screen is { } gearsMarker)
        {
            var gears = Bind(PlaceAtWorld(world, gearsMarker.GameObject, gearsMarker.Position, ScreenLayout.MarkerButton.W, ScreenLayout.MarkerButton.H), bottom.InteractGears);
            if (board is not null) board.gearBtn = gears;
        }
        BonusButtons(world, root.Transform, grid, board);
        CraftLevel(world, root.Transform);
        // Made last, so that the dialog lies over the buttons above.
        GearsDialog(world, root.Transform, board);
    }

    // ---------------------------------------------------------------- tab bar

    private static UIInventory TabBar(World world, Transform parent, enableManager? board, UIBottom? bottom)
    {
        // The component is added before the tabs because their click handlers are methods of this
        // very instance. Each call of the local function returns the button, picture and label
        // together, so one line fills two fields of the bar and keeps the button for the board.
        var go = Layer(world, "UIInventory", parent);
        var bar = go.AddComponent<UIInventory>();
        (Button, Image, TextLabel) Tab(string name, float x, Action click)
        {
            var tab = Node(world, name, go.Transform);
            // The position is set first because the next line reads it back as the place to put
            // the tab.
            tab.Transform.Position = new Vector3(x, TabBarY, 0f);
            PlaceAtWorld(world, tab, tab.Transform.Position, ScreenLayout.Tab.W, ScreenLayout.Tab.H);
            var image = tab.AddComponent<Image>();
            var space = Node(world, "Space", tab.Transform).AddComponent<TextLabel>();
            return (Bind(tab, click), image, space);
        }
        (var weapons, bar.image_icon_weapons, bar.text_inventory_weapon_space) = Tab("TabWeapons", -3f, bar.InteractTabWeapons);
        (var armor, bar.image_icon_armor, bar.text_inventory_armor_space) = Tab("TabArmor", -1f, bar.InteractTabArmor);
        (var shield, bar.image_icon_shield, bar.text_inventory_shield_space) = Tab("TabShield", 1f, bar.InteractTabShield);
        (var trinket, bar.image_icon_trinket, bar.text_inventory_trinket_space) = Tab("TabTrinket", 3f, bar.InteractTabTrinket);
        // The tabs work without a board, since their handlers are already bound to the bar; the
        // board only gets references to the buttons.
        if (board is not null)
        {
            board.weaponInventoryBtn = weapons;
            board.armorInventoryBtn = armor;
            board.shieldInventoryBtn = shield;
            board.trinketInventoryBtn = trinket;
        }
        // Each tab has an active and a deactive picture. They are only stored on the bar here; the
        // tab images themselves are left without a sprite by this method.
        bar.icon_tab_active_weapons = new Sprite("icon_tab_active_weapons");
        bar.icon_tab_deactive_weapons = new Sprite("icon_tab_deactive_weapons");
        bar.icon_tab_active_armor = new Sprite("icon_tab_active_armor");
        bar.icon_tab_deactive_armor = new Sprite("icon_tab_deactive_armor");
        bar.icon_tab_active_shield = new Sprite("icon_tab_active_shield");
        bar.icon_tab_deactive_shield = new Sprite("icon_tab_deactive_shield");
        bar.icon_tab_active_trinket = new Sprite("icon_tab_active_trinket");
        bar.icon_tab_deactive_trinket = new Sprite("icon_tab_deactive_trinket");
        // The chest is drawn on the craft box.
        var box = bottom?.image_craft_process?.Transform ?? go.Transform;
        // With no craft box in the hud, the chest hangs on the tab bar's own layer instead, so the
        // field is filled either way.
        bar.chestActivMain = Node(world, "Chest", box).AddComponent<Image>();
        // The chest lies over the craft box and must not catch clicks meant for what is below it.
        bar.chestActivMain.RaycastTarget = false;
        bar.chestWeapon = new Sprite("chest_weapon");
        bar.chestArmor = new Sprite("chest_armor");
        bar.chestShield = new Sprite("chest_shield");
        bar.chestTrinket = new Sprite("chest_trinket");
        return bar;
    }

    // ---------------------------------------------------------------- gears

    private static void GearCardPool(World world, Transform parent)
    {
        // The object stays inactive while the component is added and filled, and is switched on
        // only when poolData is in place. Activating it earlier would bring up a register with
        // nothing to register.
        var register = new GameObject(world, "GearCardPool", parent);
        register.SetActive(false);
        var pools = register.AddComponent<PoolGlobalRegister>();
        pools.poolData =
        [
            new PoolGlobalRegister.PoolData
            {
                // The id must equal the one the template writes into card.id, so that a card and
                // its pool entry agree.
                PoolGlobalId = PoolEnums.PoolGlobalId.Gear_property, poolPrefab = GearCardTemplate, quantity = GearCardPoolSize, IsExpand = true,
            },
        ];
        register.SetActive(true);
    }

    /// <summary>A gear card: texts, icons, the buy button with its two price decorations, the 50-gem button.</summary>
    public static Template GearCardTemplate => new("GearCard", (world, parent) =>
    {
        // The body runs for each copy made and builds a separate tree, so every card's buttons are
        // bound to that card's own GearProperty. Reading the property gives a new Template each
        // time.
        var go = new GameObject(world, "GearCard", parent);
        go.AddComponent<LayoutRect>();
        var card = go.AddComponent<GearProperty>();
        card.id = PoolEnums.PoolGlobalId.Gear_property;
        // The helper writes straight into the card through out parameters, so these four must stay
        // fields; C# does not accept a property there.
        SceneDevHero.CardTexts(world, go.Transform, out card.txt_lvl, out card.txt_name, out card.txt_description, out card.txt_next_value);
        card.img_icon_gear = SceneDevHero.CardIcon(world, go.Transform);
        // Both purchase buttons are placed under Unlock, so hiding that one layer removes them
        // together when Max is shown. A new card starts with Unlock on and Max off.
        card.transform_unlock = Layer(world, "Unlock", go.Transform);
        card.transform_max = Layer(world, "Max", go.Transform);
        card.transform_max.SetActive(false);
        var buy = ScreenLayout.PutIn(Node(world, "BuyButton", card.transform_unlock.Transform), ScreenLayout.CardButton);
        card.buy_btn = Bind(buy, card.InteractBuy);
        // Only one of the two price layers is on at first. The price label and currency icon are
        // children of the button, not of NormalPrice, so swapping the layers does not hide them.
        card.GONormalBuyText = Layer(world, "NormalPrice", buy.Transform);
        card.GObuyWithAds = Layer(world, "VideoPrice", buy.Transform);
        card.GObuyWithAds.SetActive(false);
        card.txt_price = Label(world, "Price", buy.Transform);
        card.img_icon_currency = ScreenLayout.PutIn(Node(world, "CurrencyIcon", buy.Transform), new ScreenLayout.Box(0.15f, 0.5f, 44f, 44f)).AddComponent<Image>();
        // The icon sits on the buy button, so it lets clicks through to it.
        card.img_icon_currency.RaycastTarget = false;
        card.buy_with_gems_btn = Bind(ScreenLayout.PutIn(Node(world, "BuyWithGemsButton", card.transform_unlock.Transform), ScreenLayout.CardSecondButton), card.InteractBuyWithGems);
        return go;
    });

    private static void GearsDialog(World world, Transform parent, enableManager? board)
    {
        var go = Layer(world, "UIGears", parent);
        var dialog = go.AddComponent<UIGears>();
        dialog.dialog_id = DialogEnum.DialogId.Gears;
        var panel = ScreenLayout.Put(Node(world, "GearsPanel", go.Transform), ScreenLayout.Dialog);
        // The panel starts closed in two ways, scaled to nothing and inactive, and both must be
        // undone before it can be seen.
        panel.Transform.LocalScale = Vector3.Zero;
        panel.SetActive(false);
        // The dialog drives the panel, a child object, so the UIGears component stays active while
        // its panel is switched off.
        dialog.transform_ui = panel.Transform;
        var content = Node(world, "Content", panel.Transform);
        ScreenLayout.PlaceCardContent(content);
        dialog.transform_content_skill = content.Transform;
        var close = Bind(ScreenLayout.PutIn(Node(world, "CloseButton", panel.Transform), ScreenLayout.PopupClose), dialog.InteractClose);
        if (board is not null) board.gearsCloseBtn = close;
    }

    // ---------------------------------------------------------------- bonus offers

    private static void BonusButtons(World world, Transform parent, Grid? grid, enableManager? board)
    {
        // Both components come first because the buttons and pop-ups below take their methods as
        // handlers.
        var menu = Node(world, "UIMenuBonus", parent).AddComponent<UIMenuBonus>();
        var bonuses = Node(world, "InAppBonuses", parent).AddComponent<InAppBonuses>();

        // Auto-merge: the main-screen button shows the quota or the ticks left.
        var autoMerge = ScreenLayout.Put(Node(world, "AutoMergeButton", parent), ScreenLayout.AutoMergeButton);
        // The Button is added directly instead of through Bind because its handler belongs to the
        // grid, which may be null. In that case the button gets neither handler nor countdown, but
        // the board still receives it.
        var autoMergeButton = autoMerge.AddComponent<Button>();
        if (grid is not null)
        {
            autoMergeButton.AddClickHandler(grid.autoMergeItems);
            grid.autoMergeCTA = autoMergeButton;
            grid.autoMergeCountdown = Label(world, "Countdown", autoMerge.Transform);
        }
        if (board is not null) board.BtnAutoMerge = autoMergeButton;

        // Craft speed: the button's picture, and its countdown shown while the bonus runs.
        var speed = ScreenLayout.Put(Node(world, "CraftSpeedButton", parent), ScreenLayout.CraftSpeedButton);
        bonuses.CraftTimeBonusBtn = Bind(speed, bonuses.AdFortimeCraftBonus);
        bonuses.CraftTimeBonusGO = Node(world, "Picture", speed.Transform).AddComponent<Image>();
        bonuses.CraftTimeAdImage = new Sprite("craft_speed_video");
        var countdown = Node(world, "Countdown", speed.Transform);
        bonuses.CraftTimeBonusCountdownTxt = countdown.AddComponent<TextLabel>();
        countdown.SetActive(false);
        // Label and object are kept separately: one field changes the text, the other shows or
        // hides it.
        bonuses.CraftTimeBonusCountdownGO = countdown;
        if (board is not null)
        {
            board.craftSpeed = bonuses.CraftTimeBonusBtn;
            board.craftSpeedGO = speed;
        }

        // The menu holds both pop-ups, and each gets three handlers in the order video, gems,
        // close. Swapping two of them would still compile, since all are plain actions.
        menu.GOAutomergeUI = Popup(world, "AutoMergePopup", parent, menu.buyAutoMergeWithAds, menu.buyAutoMergeWithGems, menu.closeAutoMergeUI);
        menu.GOCraftSpeedUI = Popup(world, "CraftSpeedPopup", parent, menu.buyCraftSpeedWithAds, menu.buyCraftSpeedWithGems, menu.closeCraftSpeedUI);
    }

    private static GameObject Popup(World world, string name, Transform parent, Action video, Action gems, Action close)
    {
        var go = ScreenLayout.Put(Node(world, name, parent), ScreenLayout.Popup);
        Bind(Node(world, "VideoButton", go.Transform), video);
        Bind(Node(world, "GemsButton", go.Transform), gems);
        Bind(Node(world, "CloseButton", go.Transform), close);
        // The arranging step works on the pop-up's buttons, so it comes after all three are made.
        // The pop-up is then left closed, at zero scale and inactive.
        ScreenLayout.ArrangePopup(go);
        go.Transform.LocalScale = Vector3.Zero;
        go.SetActive(false);
        return go;
    }

    // ---------------------------------------------------------------- craft level

    private static void CraftLevel(World world, Transform parent)
    {
        var go = Layer(world, "CraftLevelPanel", parent);
        var panel = go.AddComponent<CraftLevelPanel>();
        // The whole block is the button: picture and click handler share one object, with the
        // price and state labels as children. Level 3 repeats this with its own box but calls
        // TakeCraftLevel3, not a buy method.
        var level2 = ScreenLayout.Put(Node(world, "CraftLevel2", go.Transform), ScreenLayout.CraftLevel2);
        panel.craft2Block = level2.AddComponent<Image>();
        panel.craft2label_price = Label(world, "Price", level2.Transform);
        panel.Equipedcraft2label = Label(world, "State", level2.Transform);
        panel.craft2BlockBtn = Bind(level2, panel.BuyCraftLevel2);
        var level3 = ScreenLayout.Put(Node(world, "CraftLevel3", go.Transform), ScreenLayout.CraftLevel3);
        panel.craft3Block = level3.AddComponent<Image>();
        panel.craft3label_price = Label(world, "Price", level3.Transform);
        panel.Equipedcraft3label = Label(world, "State", level3.Transform);
        panel.craft3BlockBtn = Bind(level3, panel.TakeCraftLevel3);
    }

    // ---------------------------------------------------------------- helpers

    private static Button Bind(GameObject go, Action handler)
    {
        // An object that already has a Button, as a hud marker may, keeps it and gets the handler;
        // a bare node, such as a new tab, gets a Button first.
        var b = go.GetComponent<Button>() ?? go.AddComponent<Button>();
        b.AddClickHandler(handler);
        return b;
    }
}
