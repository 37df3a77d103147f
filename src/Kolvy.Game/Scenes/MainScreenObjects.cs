/*
 * Builds the main screen's hub object with its top bar, stage bar and buttons, and hands the parts
 * out to the components that control them. The hub, the switchboard and the badge manager share
 * one root object, so code that holds the hub can reach the switchboard with GetComponent. Build
 * has to run first; LinkInventory then fills in the bars and the craft button that the inventory
 * made. Some fields are completed later by other builders, which find these components in the
 * world.
 */
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.MainScreen;
using static Kolvy.Game.Scenes.UiNodes;
using static Kolvy.Game.Scenes.ScreenLayout;

namespace Kolvy.Game.Scenes;

/// <summary>Scene data of the main screen in "Scene-Dev": the hub, the top and stage bars, the switchboard and the badges.</summary>
public static class MainScreenObjects
{
    public const string HudName = "MainScreenHud";

    public static UIGame Build(World world, Transform parent)
    {
        var root = Layer(world, HudName, parent);
        var hub = root.AddComponent<UIGame>();

        // Has to sit on the same object as the hub: LinkInventory and RewardObjects.Build both
        // fetch it with hub.GetComponent and skip their links when they get null.
        var switchboard = root.AddComponent<enableManager>();
        var badges = root.AddComponent<iWarnManager>();

        // Top bar.
        var topGo = Layer(world, "UITop", root.Transform);
        var top = topGo.AddComponent<UITop>();
        top.transform_coin = Put(Node(world, "CoinIcon", topGo.Transform), ScreenLayout.CoinIcon).Transform;
        top.text_value_coins = Put(Node(world, "Coins", topGo.Transform), ScreenLayout.Coins).AddComponent<TextLabel>();
        top.transform_diamond = Put(Node(world, "GemIcon", topGo.Transform), ScreenLayout.GemIcon).Transform;
        top.text_value_diamond = Put(Node(world, "Gems", topGo.Transform), ScreenLayout.Gems).AddComponent<TextLabel>();
        Bind(Put(Node(world, "CoinsButton", topGo.Transform), ScreenLayout.CoinsButton), top.InteractCoins);
        Bind(Put(Node(world, "GemsButton", topGo.Transform), ScreenLayout.GemsButton), top.InteractDiamonds);
        // Opens through the same handler as the gems button. The switchboard keeps the button
        // itself, and the badge below needs it as its parent, so it must exist before the badges.
        switchboard.shopBtn = Bind(Put(Node(world, "ShopButton", topGo.Transform), ScreenLayout.ShopButton), top.InteractDiamonds);
        switchboard.GOPVPCTA = Bind(Put(Node(world, "ArenaButton", topGo.Transform), ScreenLayout.ArenaButton), top.InteractGoToPVPScene);
        switchboard.leaderboardBtn = Bind(Put(Node(world, "LeaderboardButton", topGo.Transform), ScreenLayout.LeaderboardButton), top.InteractshowLeaderBoards);
        badges.iWarningHeroShop = PutIn(Hidden(world, "ShopBadge", switchboard.shopBtn.Transform), ScreenLayout.Badge);
        // Made with Node and not with Hidden, so unlike the shop badge it is not hidden by this
        // method.
        badges.iWarningOpenLeaderboard = PutIn(Node(world, "LeaderboardBadge", switchboard.leaderboardBtn.Transform), ScreenLayout.Badge);
        hub.ui_top = top;

        // Stage bar.
        var playGo = Layer(world, "UIPlay", root.Transform);
        var play = playGo.AddComponent<UIPlay>();
        play.txt_lvl_process = Put(Node(world, "Level", playGo.Transform), ScreenLayout.Level).AddComponent<TextLabel>();
        play.img_lvl_process_bar = Put(Node(world, "KillBar", playGo.Transform), ScreenLayout.KillBar).AddComponent<Image>();
        // An empty bar to begin with, until the stage code writes the progress.
        play.img_lvl_process_bar.FillAmount = 0f;
        var boss = Put(Node(world, "BossNotice", playGo.Transform), ScreenLayout.BossNotice);
        // The notice is itself the button. The switchboard holds it as a Button, the stage bar as
        // a Transform, and it starts inactive, so it must be activated before a tap can release
        // the boss.
        switchboard.GOBossCTA = Bind(boss, play.InteractReleaseBoss);
        boss.SetActive(false);
        play.tf_boss_notice = boss.Transform;
        hub.ui_play = play;

        // Hero button with its badge, chat button, name pop-ups.
        switchboard.charBtn = Put(Node(world, "HeroButton", root.Transform), ScreenLayout.HeroButton).AddComponent<Button>();
        badges.iWarningHeroMainScreen = PutIn(Hidden(world, "HeroBadge", switchboard.charBtn.Transform), ScreenLayout.Badge);
        // A child of the badge, so the number disappears together with it.
        badges.iWarningHeroMainScreenCount = Node(world, "HeroBadgeCount", badges.iWarningHeroMainScreen.Transform).AddComponent<TextLabel>();
        switchboard.chat = Put(Node(world, "ChatButton", root.Transform), ScreenLayout.ChatButton).AddComponent<Button>();
        // The chat button starts locked and gets no click handler here; ChatObjects.Button
        // receives its object next.
        switchboard.chat.Interactable = false;
        ChatObjects.Button(world, switchboard.chat.GameObject);
        switchboard.popupSetNameUIGO = Hidden(world, "SetNamePopup", root.Transform);
        // Both fields point at one object, as do the two login fields below, so a change made
        // through one is seen through the other.
        switchboard.popupSetName = switchboard.popupSetNameUIGO;
        switchboard.popupLoginUIGO = Hidden(world, "LoginPopup", root.Transform);
        switchboard.popupLogin = switchboard.popupLoginUIGO;
        SocialObjects.LoginPopup(world, switchboard.popupLoginUIGO, switchboard);
        return hub;
    }

    /// <summary>The hub's bottom and equipment bars, and the craft box button the tutorials lock.</summary>
    public static void LinkInventory(UIGame hub, SceneDevInventory.Objects inventory)
    {
        // The ??= assignments fill empty fields only. A second call with another inventory
        // therefore leaves the first links in place, and a hub without a switchboard merely goes
        // without the craft button link.
        hub.ui_bottom ??= inventory.Bottom;
        hub.ui_mid ??= inventory.Bar;
        if (hub.GetComponent<enableManager>() is { } switchboard) switchboard.chestBtn ??= inventory.CraftButton;
    }

    /// <summary>
    /// Adds a new Button on each call, so it is meant for an object that has none yet, and returns
    /// it so that the caller can store it.
    /// </summary>
    private static Button Bind(GameObject go, Action handler)
    {
        var b = go.AddComponent<Button>();
        b.AddClickHandler(handler);
        return b;
    }
}
