using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.MainScreen;
using static Kolvy.Game.Scenes.UiNodes;

namespace Kolvy.Game.Scenes;

/// <summary>Scene data of the main screen in "Scene-Dev": the hub, the top and stage bars, the switchboard and the badges.</summary>
public static class MainScreenObjects
{
    public const string HudName = "MainScreenHud";

    public static UIGame Build(World world, Transform parent)
    {
        var root = Node(world, HudName, parent);
        var hub = root.AddComponent<UIGame>();

        var switchboard = root.AddComponent<enableManager>();
        var badges = root.AddComponent<iWarnManager>();

        // Top bar.
        var topGo = Node(world, "UITop", root.Transform);
        var top = topGo.AddComponent<UITop>();
        top.transform_coin = Node(world, "CoinIcon", topGo.Transform).Transform;
        top.text_value_coins = Node(world, "Coins", topGo.Transform).AddComponent<TextLabel>();
        top.transform_diamond = Node(world, "GemIcon", topGo.Transform).Transform;
        top.text_value_diamond = Node(world, "Gems", topGo.Transform).AddComponent<TextLabel>();
        Bind(Node(world, "CoinsButton", topGo.Transform), top.InteractCoins);
        Bind(Node(world, "GemsButton", topGo.Transform), top.InteractDiamonds);
        switchboard.shopBtn = Bind(Node(world, "ShopButton", topGo.Transform), top.InteractDiamonds);
        switchboard.GOPVPCTA = Bind(Node(world, "ArenaButton", topGo.Transform), top.InteractGoToPVPScene);
        switchboard.leaderboardBtn = Bind(Node(world, "LeaderboardButton", topGo.Transform), top.InteractshowLeaderBoards);
        badges.iWarningHeroShop = Hidden(world, "ShopBadge", switchboard.shopBtn.Transform);
        badges.iWarningOpenLeaderboard = Node(world, "LeaderboardBadge", switchboard.leaderboardBtn.Transform);
        hub.ui_top = top;

        // Stage bar.
        var playGo = Node(world, "UIPlay", root.Transform);
        var play = playGo.AddComponent<UIPlay>();
        play.txt_lvl_process = Node(world, "Level", playGo.Transform).AddComponent<TextLabel>();
        play.img_lvl_process_bar = Node(world, "KillBar", playGo.Transform).AddComponent<Image>();
        play.img_lvl_process_bar.FillAmount = 0f;
        var boss = Node(world, "BossNotice", playGo.Transform);
        switchboard.GOBossCTA = Bind(boss, play.InteractReleaseBoss);
        boss.SetActive(false);
        play.tf_boss_notice = boss.Transform;
        hub.ui_play = play;

        // Hero button with its badge, chat button, name pop-ups.
        switchboard.charBtn = Node(world, "HeroButton", root.Transform).AddComponent<Button>();
        badges.iWarningHeroMainScreen = Hidden(world, "HeroBadge", switchboard.charBtn.Transform);
        badges.iWarningHeroMainScreenCount = Node(world, "HeroBadgeCount", badges.iWarningHeroMainScreen.Transform).AddComponent<TextLabel>();
        switchboard.chat = Node(world, "ChatButton", root.Transform).AddComponent<Button>();
        switchboard.chat.Interactable = false;
        ChatObjects.Button(world, switchboard.chat.GameObject);
        switchboard.popupSetNameUIGO = Hidden(world, "SetNamePopup", root.Transform);
        switchboard.popupSetName = switchboard.popupSetNameUIGO;
        switchboard.popupLoginUIGO = Hidden(world, "LoginPopup", root.Transform);
        switchboard.popupLogin = switchboard.popupLoginUIGO;
        SocialObjects.LoginPopup(world, switchboard.popupLoginUIGO, switchboard);
        return hub;
    }

    /// <summary>The hub's bottom and equipment bars, and the craft box button the tutorials lock.</summary>
    public static void LinkInventory(UIGame hub, SceneDevInventory.Objects inventory)
    {
        hub.ui_bottom ??= inventory.Bottom;
        hub.ui_mid ??= inventory.Bar;
        if (hub.GetComponent<enableManager>() is { } switchboard) switchboard.chestBtn ??= inventory.CraftButton;
    }

    private static Button Bind(GameObject go, Action handler)
    {
        var b = go.AddComponent<Button>();
        b.AddClickHandler(handler);
        return b;
    }
}
