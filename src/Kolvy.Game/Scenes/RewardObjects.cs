/*
 * Builds the main screen's reward features and service dialogs: calendar, offline offer, wheels,
 * shop and settings. Build runs one helper for each feature; a helper creates the objects, binds
 * the buttons to its component and, where a switchboard is used, registers the parts there. The
 * components sit on objects apart from the popups they control, so a popup can be switched off
 * while its component stays active. Wheel and shop data come from the game content through
 * WheelContent and ShopContent. The flying wheel is the exception to a fresh build: a kept one is
 * taken over if the world still has it.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Engine.Physics;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Services.Settings;
using static Kolvy.Game.Scenes.UiNodes;

namespace Kolvy.Game.Scenes;

/// <summary>
/// Scene data of the main screen's rewards and services in "Scene-Dev": the daily calendar, the offline offer, the
/// fortune and flying wheels, the shop and the settings dialogs, with the buttons that open them.
/// </summary>
public static class RewardObjects
{
    /// <summary>
    /// Distance from the wheel's centre for both the pins and the pointer. The two have to use the
    /// same value, or the pins would pass beside the pointer.
    /// </summary>
    public const float WheelRadius = 2f;
    /// <summary>
    /// Starting height of a newly made flying wheel, in world units.
    /// </summary>
    public const float FlyingWheelY = 3f;

    public sealed record Objects(dailyReward Daily, SinginReward Offline, FortuneWheelManagerKolvy Wheel,
        RandomFlyingLuckyWheel Flying, Shop Shop, Settings Settings);

    /// <summary>
    /// Expects a hub whose object carries the switchboard. If it has none, the features are still
    /// built and wired among themselves, but the switchboard links are skipped. Shop and settings
    /// get the outer parent, so they lie beside the Rewards layer and not inside it.
    /// </summary>
    public static Objects Build(World world, Transform parent, UIGame hub)
    {
        var root = Layer(world, "Rewards", parent);
        var switchboard = hub.GetComponent<enableManager>();
        var hud = hub.Transform;
        var daily = Daily(world, root.Transform, hud, switchboard);
        var offline = Offline(world, root.Transform, switchboard);
        var (wheel, flying) = Wheels(world, root.Transform, switchboard);
        var shop = ShopDialog(world, parent);
        var settings = SettingsDialog(world, parent, hud, switchboard);
        return new Objects(daily, offline, wheel, flying, shop, settings);
    }

    // ---------------------------------------------------------------- daily calendar

    private static dailyReward Daily(World world, Transform root, Transform hud, enableManager? switchboard)
    {
        // The component has its own object, while its button and popup go under the hud. Closing
        // the popup therefore does not switch the component off.
        var go = Node(world, "DailyReward", root);
        var daily = go.AddComponent<dailyReward>();
        var button = ScreenLayout.Put(Node(world, "DailyRewardButton", hud), ScreenLayout.DailyRewardButton).AddComponent<Button>();
        button.AddClickHandler(daily.OpenUIDailyReward);
        // A child of the button, so it moves and disappears with it.
        daily.GONotification = ScreenLayout.PutIn(Hidden(world, "DailyRewardBadge", button.Transform), ScreenLayout.Badge);
        var popup = Hidden(world, "DailyRewardPopup", hud);
        daily.GODailyUI = popup;
        daily.TxtCurrentDay = ScreenLayout.PutIn(Node(world, "Title", popup.Transform), ScreenLayout.DailyTitle).AddComponent<TextLabel>();
        daily.ImgActiveDayBG = new Engine.Rendering.Sprite("daily_day_active");
        daily.ImgPassedDayBG = new Engine.Rendering.Sprite("daily_day_passed");
        // Days count from 1 and the arrays from 0: day 1 is named Day1 and uses index 0, and the
        // last day uses index Days - 1. Rewards, ImgBGDay and GOCheckedDay must all have room for
        // Days entries, as they are filled here and not created.
        for (var d = 1; d <= dailyReward.Days; d++)
        {
            var box = ScreenLayout.PutIn(Node(world, "Day" + d, popup.Transform), ScreenLayout.DailyDay(d, dailyReward.Days));
            daily.ImgBGDay[d - 1] = box.AddComponent<Image>();
            var (kind, amount) = dailyReward.Rewards[d - 1];
            // The text depends on the kind: weapon with 3 gives "weapon Lv 3", hero with 50 gives
            // "hero 8 + 50 gems", and another kind such as coins with 100 gives "100 coins". The
            // hero number is part of the text, so changing the rewarded hero means changing it
            // here too.
            Node(world, "Reward", box.Transform).AddComponent<TextLabel>().Text = kind switch
            {
                "weapon" or "armor" => $"{kind} Lv {amount}",
                "hero" => $"hero 8 + {amount} gems",
                _ => $"{amount} {kind}",
            };
            var check = Node(world, "Checked", box.Transform);
            // Starts unticked; the reference goes into the array so that the daily component can
            // tick the day.
            check.SetActive(false);
            daily.GOCheckedDay[d - 1] = check;
        }
        daily.BTNButtonClaim = Node(world, "ClaimButton", popup.Transform).AddComponent<Button>();
        daily.BTNButtonClaim.AddClickHandler(daily.getDailyReward);
        // Locked at first, so no reward can be claimed by a tap until the component has unlocked
        // the button.
        daily.BTNButtonClaim.Interactable = false;
        Node(world, "CloseButton", popup.Transform).AddComponent<Button>().AddClickHandler(daily.CloseUIDailyReward);
        // Arranged last, when all children exist; an element added after this call would not be
        // there while the popup is laid out.
        ScreenLayout.ArrangePopup(ScreenLayout.Put(popup, ScreenLayout.Popup));
        if (switchboard is not null)
        {
            // A plain assignment, so these replace whatever the switchboard held, unlike the ??=
            // links of the hero screens.
            switchboard.dailyReward = button;
            switchboard.dailyRewardUpUI = popup;
        }
        return daily;
    }

    // ---------------------------------------------------------------- offline offer

    private static SinginReward Offline(World world, Transform root, enableManager? switchboard)
    {
        var go = Node(world, "SigninReward", root);
        var offline = go.AddComponent<SinginReward>();
        // Lies beside the component's object and not below it, so hiding the popup leaves the
        // component active.
        var popup = Hidden(world, "OfflinePopup", root);
        offline.IdleSignin = popup;
        offline.DescriptionRewardQtty = Node(world, "CoinRate", popup.Transform).AddComponent<TextLabel>();
        offline.DescriptionRewardQttyGems = Node(world, "GemRate", popup.Transform).AddComponent<TextLabel>();
        offline.DescriptionRewardJourValue = Node(world, "Coins", popup.Transform).AddComponent<TextLabel>();
        offline.DescriptionRewardJourGemValue = Node(world, "Gems", popup.Transform).AddComponent<TextLabel>();
        // The two claim buttons differ just in the handler: one takes the simple reward, the other
        // the doubled one.
        Node(world, "ClaimButton", popup.Transform).AddComponent<Button>().AddClickHandler(offline.getSimpleSingingReward);
        Node(world, "DoubleClaimButton", popup.Transform).AddComponent<Button>().AddClickHandler(offline.getDoubleSingingReward);
        ScreenLayout.ArrangePopup(ScreenLayout.Put(popup, ScreenLayout.Popup));
        if (switchboard is not null) switchboard.signInRewardUpUI = popup;
        return offline;
    }

    // ---------------------------------------------------------------- wheels

    /// <summary>The categories of the eight pieces and the energy piece's amount, from Content/.</summary>
    public static (FortuneWheelManagerKolvy.RewardEnum[] Pieces, int Energy) WheelContent()
    {
        // Parses the file anew on each call; nothing is cached, so a caller should keep the
        // result.
        var node = JsonTree.Parse(GameContent.ReadText(GameContent.WheelFile));
        // The position in the file is the piece's index on the wheel. The name must match the
        // enum, capitals included, since this TryParse respects case; an unknown name becomes None
        // instead of throwing, so the pieces after it keep their places.
        var pieces = node["pieces"].Items
            .Select(i => Enum.TryParse<FortuneWheelManagerKolvy.RewardEnum>(i.AsString(), out var c) ? c : FortuneWheelManagerKolvy.RewardEnum.None)
            .ToArray();
        // The found flag is not used: energy is returned as the call left it.
        node.TryGetInt("energy", out var energy);
        return (pieces, energy);
    }

    /// <summary>
    /// Returns both wheels because they depend on each other: the flying one gets the fortune wheel
    /// and its popup, which therefore have to be made first.
    /// </summary>
    private static (FortuneWheelManagerKolvy, RandomFlyingLuckyWheel) Wheels(World world, Transform root, enableManager? switchboard)
    {
        // The manager stays active beside its pop-up, so the pieces and the pointer reach it before the first opening.
        var wheel = new GameObject(world, "FortuneWheel", root).AddComponent<FortuneWheelManagerKolvy>();
        var popup = Hidden(world, "LuckyWheelPopup", root);
        var (pieces, energy) = WheelContent();
        // Stops at the shorter of the two lengths. With a PieceCount of 8, a file of 6 names sets
        // the first six and leaves the last two as they were; in a file of 10 the last two names
        // are ignored.
        for (var i = 0; i < FortuneWheelManagerKolvy.PieceCount && i < pieces.Length; i++)
            wheel.PiecesOfWheel[i].rewardCategory = pieces[i];
        wheel.Energy20Reward = energy;
        wheel.IMGGold5 = new Engine.Rendering.Sprite("wheel_gold5");
        wheel.Gold12 = new Engine.Rendering.Sprite("wheel_gold12");
        wheel.Gold24 = new Engine.Rendering.Sprite("wheel_gold24");
        wheel.Energy20 = new Engine.Rendering.Sprite("wheel_energy");
        // The wheel turns about its centre; the pointer stands above it, where the pins pass.
        var wheelParent = new GameObject(world, "Wheel", popup.Transform);
        wheel.WheelParent = wheelParent.Transform;
        // A recipe and not an object: the body runs when a piece is made from the template, in the
        // world and under the parent handed to it. That is why it uses w and its own parent
        // argument and not the outer variables.
        wheel.pieceTemplate = new Template("WheelPiece", (w, parent) =>
        {
            var piece = new GameObject(w, "Piece", parent);
            var p = piece.AddComponent<PieceObjectKolvy>();
            p.backgroundImage = piece.AddComponent<Image>();
            p.rewardIcon = new GameObject(w, "Icon", piece.Transform).AddComponent<Image>();
            p.rewardAmount = new GameObject(w, "Amount", piece.Transform).AddComponent<TextLabel>();
            // The tag comes from Stopper's own constant, so the pins and the pointer that carries
            // the Stopper agree on it.
            var pin = new GameObject(w, "Pin", piece.Transform) { Tag = Stopper.PinTag };
            // The pin lies at (-2, 0) in its piece and the pointer at (0, 2) in the popup. For a
            // piece centred on the wheel, a quarter turn clockwise carries the pin from the left
            // to the top, exactly onto the pointer.
            pin.Transform.LocalPosition = new Vector3(-WheelRadius, 0f, 0f);
            pin.AddComponent<TriggerBox>().Size = new Vector2(0.2f, 0.2f);
            return piece;
        });
        // Hangs on the popup and not on the wheel object, so it stands still while the wheel turns
        // beneath it.
        var pointer = new GameObject(world, "Pointer", popup.Transform);
        pointer.Transform.LocalPosition = new Vector3(0f, WheelRadius, 0f);
        pointer.AddComponent<TriggerBox>().Size = new Vector2(0.3f, 0.3f);
        pointer.AddComponent<Stopper>();
        var header = Node(world, "Header", popup.Transform);
        wheel.rewardImageHeader = header.AddComponent<Image>();
        wheel.rewardTextHeader = Node(world, "HeaderAmount", header.Transform).AddComponent<TextLabel>();
        wheel.TurnButton = Node(world, "SpinButton", popup.Transform).AddComponent<Button>();
        wheel.TurnButton.AddClickHandler(wheel.BuyTurnWheel);
        // The price is a child of the spin button, so it is hidden whenever the button is.
        wheel.coinsDeltaText = Node(world, "Price", wheel.TurnButton.Transform).AddComponent<TextLabel>();
        Node(world, "CloseButton", popup.Transform).AddComponent<Button>().AddClickHandler(wheel.InteractClose);
        // Lies inside the wheel's popup, so it is visible only while that one is active too. It
        // starts off and has its own claim buttons.
        var rewardPopup = Node(world, "RewardPopup", popup.Transform);
        rewardPopup.SetActive(false);
        wheel.popupPanel = rewardPopup;
        wheel.rewardImagePopup = rewardPopup.AddComponent<Image>();
        wheel.rewardTextPopup = Node(world, "Amount", rewardPopup.Transform).AddComponent<TextLabel>();
        Node(world, "ClaimButton", rewardPopup.Transform).AddComponent<Button>().AddClickHandler(wheel.ClaimReward);
        Node(world, "DoubleClaimButton", rewardPopup.Transform).AddComponent<Button>().AddClickHandler(wheel.PayToget2xReward);
        ScreenLayout.ArrangePopup(ScreenLayout.Put(popup, ScreenLayout.Popup));
        // The inner popup gets its box after the outer one has been arranged, so this placement is
        // the last one and holds.
        ScreenLayout.ArrangePopup(ScreenLayout.PutIn(rewardPopup, ScreenLayout.InnerPopup));

        var flyingHolder = new GameObject(world, "FlyingWheel", root);
        var flying = flyingHolder.AddComponent<RandomFlyingLuckyWheel>();
        // Takes over a flying wheel from an earlier load if there is one. Making a new one each
        // time would leave several in the world, since the object outlives the scene.
        flying.flyingGO = KeptFlyingWheel(world) ?? NewFlyingWheel(world);
        flying.LuckyWheelGO = popup;
        flying._FortuneWheelManagerKolvy = wheel;
        // Needs the inventory to be in the world already; without one the camera is null. SceneDev
        // builds the inventory before the rewards.
        flying.screenCamera = world.FindObjectOfType<Kolvy.Game.Inventory.Inventory>(includeInactive: true)?.camera;
        if (switchboard is not null) switchboard.wheelUI = popup;
        return (wheel, flying);
    }

    /// <summary>
    /// Both the name given to a new flying wheel and the key by which KeptFlyingWheel finds it
    /// again among the root objects. The search also asks for IsPersistent, which NewFlyingWheel
    /// does not set, so the flag has to be set after creation.
    /// </summary>
    public const string FlyingWheelName = "FlyingWheelObject";

    /// <summary>The flying wheel kept from an earlier load of the main scene.</summary>
    private static GameObject? KeptFlyingWheel(World world) =>
        world.Roots.FirstOrDefault(o => o.IsAlive && o.IsPersistent && o.Name == FlyingWheelName);

    /// <summary>
    /// The flying wheel: a root object of its own, since it is kept across scene loads; a tap goes to the main
    /// scene's wheel of the time.
    /// </summary>
    private static GameObject NewFlyingWheel(World world)
    {
        var flyingGo = new GameObject(world, FlyingWheelName);
        flyingGo.Transform.Position = new Vector3(0f, FlyingWheelY, 0f);
        flyingGo.AddComponent<LayoutRect>();
        flyingGo.AddComponent<Image>().Sprite = new Engine.Rendering.Sprite("flying_wheel");
        // Looks up the current instance at the moment of the tap. Holding the component of one
        // scene load would leave the kept object tied to a wheel that is gone after the next load;
        // with no instance the tap does nothing.
        flyingGo.AddComponent<Button>().AddClickHandler(() => RandomFlyingLuckyWheel.InstanceAwake()?.FlyingWheelClick());
        flyingGo.SetActive(false);
        return flyingGo;
    }

    // ---------------------------------------------------------------- shop

    /// <summary>The coin packs and the gem pack from Content/.</summary>
    public static (CoinData[] Coins, GemPackData Gems) ShopContent()
    {
        var node = JsonTree.Parse(GameContent.ReadText(GameContent.ShopFile));
        // Each entry goes back to JSON and from there into a typed record, so the order in the
        // file becomes the order of the cards in the shop.
        var coins = node["coinPacks"].Items.Select(p => JsonRecord.FromJson<CoinData>(p.ToJson())).ToArray();
        return (coins, JsonRecord.FromJson<GemPackData>(node["gemPack"].ToJson()));
    }

    private static Shop ShopDialog(World world, Transform parent)
    {
        var go = Layer(world, "Shop", parent);
        // The dialog's visible part is a hidden child, while the Shop component goes on the parent
        // layer, which stays active and can open it.
        var ui = Hidden(world, "ShopUI", go.Transform);
        var (coins, gems) = ShopContent();
        var coinPacks = new List<CoinPack>();
        // Card names count from 1 and the data from 0, so coins[0] becomes CoinPack1. An empty
        // list gives no cards and an empty CoinPacks array, and the gem card is still made.
        for (var i = 0; i < coins.Length; i++)
        {
            var card = Node(world, "CoinPack" + (i + 1), ui.Transform);
            var pack = card.AddComponent<CoinPack>();
            pack.CoinData = coins[i];
            pack.label_name = Node(world, "Name", card.Transform).AddComponent<TextLabel>();
            pack.label_price = Node(world, "Price", card.Transform).AddComponent<TextLabel>();
            pack.transform_sale_cover = Node(world, "Sale", card.Transform);
            // Placed inside the sale cover, so switching the cover off removes the text as well.
            pack.description_sale = Node(world, "SaleText", pack.transform_sale_cover.Transform).AddComponent<TextLabel>();
            pack.button_buy = ScreenLayout.PutIn(Node(world, "BuyButton", card.Transform), ScreenLayout.CardButton).AddComponent<Button>();
            pack.button_buy.AddClickHandler(pack.InteractBuy);
            coinPacks.Add(pack);
        }
        var gemCard = Node(world, "GemPack", ui.Transform);
        var gemPack = gemCard.AddComponent<DiamondPack>();
        gemPack.data = gems;
        gemPack.label_name = Node(world, "Name", gemCard.Transform).AddComponent<TextLabel>();
        gemPack.label_price = Node(world, "Price", gemCard.Transform).AddComponent<TextLabel>();
        gemPack.button_buy = ScreenLayout.PutIn(Node(world, "BuyButton", gemCard.Transform), ScreenLayout.CardButton).AddComponent<Button>();
        gemPack.button_buy.AddClickHandler(gemPack.InteractBuy);

        var shop = go.AddComponent<Shop>();
        // The id by which a dialog is asked for; it has to be the one that opening code passes.
        shop.dialog_id = DialogEnum.DialogId.Shop;
        shop.transform_ui = ui.Transform;
        shop.CoinPacks = coinPacks.ToArray();
        shop.DiamondPacks = [gemPack];
        Node(world, "CloseButton", ui.Transform).AddComponent<Button>().AddClickHandler(shop.InteractClose);
        ScreenLayout.ArrangeDialog(ui);
        return shop;
    }

    // ---------------------------------------------------------------- settings

    private static Settings SettingsDialog(World world, Transform parent, Transform hud, enableManager? switchboard)
    {
        // The layer with the component stays active and only its child is hidden, as in the shop.
        // The opening button goes on the hud, because it has to be reachable while the dialog is
        // closed.
        var go = Layer(world, "Settings", parent);
        var ui = Hidden(world, "SettingsUI", go.Transform);
        var settings = go.AddComponent<Settings>();
        settings.dialog_id = DialogEnum.DialogId.Setting;
        settings.transform_ui = ui.Transform;
        var config = world.Services.Find<KolvySettings>();
        // Without a settings service the page addresses become empty strings and not null.
        settings.link_facebook_fanPage = config?.FacebookPageUrl ?? "";
        settings.link_instagram_fanPage = config?.InstagramPageUrl ?? "";

        // Creates the named button under the dialog as well as binding it, so a name used here
        // must not be made with Node beforehand, or the dialog would have two.
        Button Bind(string name, Action handler)
        {
            var b = Node(world, name, ui.Transform).AddComponent<Button>();
            b.AddClickHandler(handler);
            return b;
        }
        // The mark is a child of its button and the field holds the mark alone, so a setting can
        // be shown as on or off without hiding the button.
        settings.transform_check_sound = Node(world, "SoundMark", Bind("SoundButton", settings.InteractMuteSound).Transform);
        settings.transform_check_music = Node(world, "MusicMark", Bind("MusicButton", settings.InteractMuteMusic).Transform);
        settings.transform_check_vibrate = Node(world, "VibrationMark", Bind("VibrationButton", settings.InteractVibrate).Transform);
        settings.slider_sound = Node(world, "SoundSlider", ui.Transform).AddComponent<Slider>();
        // The slider's value is dropped here, so the handler has to read slider_sound itself; the
        // music slider works the same way.
        settings.slider_sound.ValueChanged += _ => settings.OnValueSoundChanged();
        settings.slider_music = Node(world, "MusicSlider", ui.Transform).AddComponent<Slider>();
        settings.slider_music.ValueChanged += _ => settings.OnValueMusicChanged();
        settings.label_version = Node(world, "Version", ui.Transform).AddComponent<TextLabel>();
        Bind("FacebookButton", settings.InteractFacebook);
        Bind("InstagramButton", settings.InteractInstagram);
        Bind("MailButton", settings.openMailTo);
        settings.GOBonusCodeInput = Node(world, "BonusCode", ui.Transform);
        // The input field sits on the same object that GOBonusCodeInput holds, so hiding that
        // object hides the field, while the redeem button stays.
        settings.inputPseudo = settings.GOBonusCodeInput.AddComponent<InputField>();
        Bind("RedeemButton", settings.getUserBonusInput);
        Bind("CloseButton", settings.InteractClose);
        ScreenLayout.ArrangeDialog(ui);

        var open = ScreenLayout.Put(Node(world, "SettingsButton", hud), ScreenLayout.SettingsButton).AddComponent<Button>();
        // Opens by id and not through the settings variable, so it depends on dialog_id above
        // having the same value.
        open.AddClickHandler(() => DialogExtension.EnableDialog(DialogEnum.DialogId.Setting));
        if (switchboard is not null) switchboard.settingsBtn = open;
        return settings;
    }
}
