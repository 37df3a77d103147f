/*
 * Builds the hero's screens in the main scene and connects them to the main screen. Build first
 * finds the switchboard, badge manager and bars already in the world, so the main screen and the
 * inventory have to be built earlier; what is missing is left unlinked. It then makes the
 * catalogue, look registry and card pools, followed by the dialogs and last the buttons that open
 * them. The dialogs share one pattern, made by DialogShell: an active layer that carries the
 * component and a hidden child with the visible part. Links to the switchboard and the badges
 * mostly use ??=, so a field that is already filled keeps its value.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Animation;
using Kolvy.Engine.Figure;
using Kolvy.Engine.Json;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;
using static Kolvy.Game.Scenes.UiNodes;

namespace Kolvy.Game.Scenes;

/// <summary>
/// Scene data of the hero's screens in "Scene-Dev": the hero catalogue, the look registry and lists, the hero
/// screen, skills, boosts, repair and merge reward, with their main-screen buttons and card pools.
/// </summary>
public static class SceneDevHero
{
    /// <summary>
    /// The quantity given to both the skill pool and the boost pool, so a change affects the two
    /// alike.
    /// </summary>
    public const int CardPoolSize = 8;

    public sealed record Objects(CharInformation Hero, UISkill Skills, Boost Boosts, mergeReward MergeReward, RepairEquipmentManager Repair);

    /// <summary>
    /// Creates a new set of objects on each call and reuses none, so it belongs once in the
    /// building of a scene.
    /// </summary>
    public static Objects Build(World world, Transform parent)
    {
        var icons = GameIcons.Load();
        var root = Layer(world, "HeroScreens", parent);
        // Inactive objects count too, so the links do not depend on whether the main screen is
        // showing at this moment. Each of the four results may be null, and the code below checks
        // for that.
        var switchboard = world.FindObjectOfType<enableManager>(includeInactive: true);
        var badges = world.FindObjectOfType<iWarnManager>(includeInactive: true);
        var bottom = world.FindObjectOfType<UIBottom>(includeInactive: true);
        var bar = world.FindObjectOfType<UIMid>(includeInactive: true);

        HeroCatalogue.Build(world, root.Transform);
        new GameObject(world, "LookRegistry", root.Transform).AddComponent<publicCharHeroList>();
        var fx = new GameObject(world, "FxKolvyManager", root.Transform).AddComponent<FxKolvyManager>();
        // Serves as a pattern to copy and is switched off at once, so that the pattern itself does
        // not show.
        fx.boostSparklePrefab = new GameObject(world, "BoostSparkle", fx.Transform);
        fx.boostSparklePrefab.SetActive(false);
        CardPools(world, root.Transform);

        var skills = SkillsDialog(world, root.Transform, switchboard);
        var boosts = BoostDialog(world, root.Transform);
        // Gets both the switchboard and the badges, because the look buttons and their marks are
        // registered with them inside.
        var hero = HeroDialog(world, root.Transform, icons, switchboard, badges);
        var merge = MergeRewardDialog(world, root.Transform, switchboard);
        var repair = RepairScreen(world, root.Transform, switchboard);

        // Main-screen buttons.
        if (switchboard?.charBtn is { } charBtn && bar is not null) charBtn.AddClickHandler(bar.InteractCharInformation);
        // A layer of its own, outside the dialogs, so the opening buttons do not vanish with the
        // screens they open.
        var buttons = Layer(world, "HeroScreenButtons", root.Transform);
        var skillsGo = Node(world, "SkillsButton", buttons.Transform);
        // Over the marker the skills tutorial points at.
        if (bottom?.image_skills_screen is { } marker)
            PlaceAtWorld(world, skillsGo, marker.Position, ScreenLayout.MarkerButton.W, ScreenLayout.MarkerButton.H);
        // The bar is looked up once, above, and captured here. If there was none, the tap does
        // nothing, even if a bar is added later. The same goes for the boost button.
        var skillsBtn = Bind(skillsGo, () => bottom?.InteractSkills());
        var boostBtn = Bind(ScreenLayout.Put(Node(world, "BoostButton", buttons.Transform), ScreenLayout.BoostButton), () => bottom?.InteractBoost());
        // Opens the repair component directly and not through the bottom bar, so this button works
        // without one.
        var repairBtn = Bind(ScreenLayout.Put(Node(world, "RepairButton", buttons.Transform), ScreenLayout.RepairButton), repair.repairOpenUI);
        repair.GONotificationIco = ScreenLayout.PutIn(Hidden(world, "RepairBadge", repairBtn.Transform), ScreenLayout.Badge);
        // A child of the badge, so the count is hidden with it and needs no switch of its own.
        repair.TxtNotificationCount = Label(world, "RepairBadgeCount", repair.GONotificationIco.Transform);
        if (switchboard is not null)
        {
            // A button that the switchboard already has stays registered; the one made here still
            // exists and works, but the switchboard then does not control it.
            switchboard.skillsBtn ??= skillsBtn;
            switchboard.boostBtn ??= boostBtn;
            switchboard.repairBtn ??= repairBtn;
        }
        return new Objects(hero, skills, boosts, merge, repair);
    }

    // ---------------------------------------------------------------- card pools

    private static void CardPools(World world, Transform parent)
    {
        var register = new GameObject(world, "HeroCardPools", parent);
        // Switched off before the component is added and on again at the end, so the register
        // first becomes active with its pool data in place. Without this it could start with an
        // empty list.
        register.SetActive(false);
        var pools = register.AddComponent<PoolGlobalRegister>();
        // One entry per kind of card. The id is what ties a request for a card to its template, so
        // it has to match the id used by the dialog that asks for the cards.
        pools.poolData =
        [
            new() { PoolGlobalId = PoolEnums.PoolGlobalId.Skill_property, poolPrefab = SkillCard(), quantity = CardPoolSize, IsExpand = true },
            new() { PoolGlobalId = PoolEnums.PoolGlobalId.Boost_property, poolPrefab = BoostCard(), quantity = CardPoolSize, IsExpand = true },
        ];
        register.SetActive(true);
    }

    /// <summary>
    /// Returns a recipe; the cards come into being when the pool runs it. The body takes no outer
    /// state, so the cards start out alike and get their content later.
    /// </summary>
    public static Template SkillCard() => new("SkillCard", (world, parent) =>
    {
        var go = Node(world, "SkillCard", parent);
        var card = go.AddComponent<SkillProperty>();
        // The labels are written straight into the card through out arguments, which works because
        // these members are fields; turning one into a property would stop this from compiling.
        CardTexts(world, go.Transform, out card.txt_lvl, out card.txt_name, out card.txt_description, out card.txt_next_value);
        card.txt_price = CardPrice(world, go.Transform);
        card.img_icon_skill = CardIcon(world, go.Transform);
        card.img_icon_currency = CardPriceIcon(world, go.Transform);
        card.buy_btn = Bind(ScreenLayout.PutIn(Node(world, "BuyButton", go.Transform), ScreenLayout.CardButton), card.InteractBuy);
        card.transform_unlock = Layer(world, "Buyable", go.Transform);
        card.transform_max = Layer(world, "MaxLevel", go.Transform);
        card.transform_lock = Layer(world, "Locked", go.Transform);
        // Of the three state layers only the locked one starts off. Buyable and max are both on in
        // a new card, so its state has to be set before it is shown.
        card.transform_lock.SetActive(false);
        return go;
    });

    public static Template BoostCard() => new("BoostCard", (world, parent) =>
    {
        var go = Node(world, "BoostCard", parent);
        var card = go.AddComponent<BoostProperty>();
        // This member is the label of the boost's name and not the name of the game object.
        card.name = CardText(world, "Name", go.Transform, 0.3f, 0.8f);
        card.txt_description_boost = CardText(world, "Description", go.Transform, 0.35f, 0.45f);
        card.txt_price = CardPrice(world, go.Transform);
        // Uses the X of the second button, so the text stands in the column of the video button,
        // just as the price stands in that of the buy button.
        card.txt_free_ads = CardText(world, "FreeAds", go.Transform, ScreenLayout.CardSecondButton.X, 0.9f);
        card.txt_time = CardText(world, "Time", go.Transform, 0.35f, 0.15f);
        card.txt_label_time = CardText(world, "TimeLabel", go.Transform, 0.2f, 0.15f);
        card.icon_boost = CardIcon(world, go.Transform);
        card.icon_currency = CardPriceIcon(world, go.Transform);
        card.btn_buy = Bind(ScreenLayout.PutIn(Node(world, "BuyButton", go.Transform), ScreenLayout.CardButton), card.InteractBuy);
        // A second way to get the boost, with its own handler, next to the paid button.
        card.btn_free = Bind(ScreenLayout.PutIn(Node(world, "VideoButton", go.Transform), ScreenLayout.CardSecondButton), card.InteractFreeAds);
        return go;
    });

    /// <summary>The four texts of a card, left of its buttons: level and name on top, then the description and the next value.</summary>
    internal static void CardTexts(World world, Transform card, out TextLabel level, out TextLabel name, out TextLabel description, out TextLabel next)
    {
        // The numbers are the x and y of the box in the card, with y growing upwards: level and
        // name share the row at 0.8, the description is at 0.45 and the next value at 0.15.
        level = CardText(world, "Level", card, 0.2f, 0.8f);
        name = CardText(world, "Name", card, 0.4f, 0.8f);
        description = CardText(world, "Description", card, 0.35f, 0.45f);
        next = CardText(world, "NextValue", card, 0.35f, 0.15f);
    }

    /// <summary>
    /// Makes boxes of one size, 260 by 40, so that callers choose only the position. Neighbours in
    /// one row need their x values far enough apart for that width.
    /// </summary>
    internal static TextLabel CardText(World world, string name, Transform card, float x, float y) =>
        ScreenLayout.PutIn(Node(world, name, card), new ScreenLayout.Box(x, y, 260f, 40f)).AddComponent<TextLabel>();

    /// <summary>
    /// Takes its x from the card's button and not a number of its own, so the price follows if the
    /// button's column is moved.
    /// </summary>
    internal static TextLabel CardPrice(World world, Transform card) => CardText(world, "Price", card, ScreenLayout.CardButton.X, 0.9f);

    internal static Image CardIcon(World world, Transform card) => ScreenLayout.PutIn(Node(world, "Icon", card), ScreenLayout.CardIcon).AddComponent<Image>();

    internal static Image CardPriceIcon(World world, Transform card) =>
        ScreenLayout.PutIn(Node(world, "CurrencyIcon", card), ScreenLayout.CardPriceIcon).AddComponent<Image>();

    // ---------------------------------------------------------------- dialogs

    private static (GameObject Go, Transform Ui) DialogShell(World world, string name, Transform parent)
    {
        // The layer stays active and receives the dialog component from the caller; the child
        // named after it, for example SkillsUI in Skills, is the part that opens and closes.
        var go = Layer(world, name, parent);
        var ui = ScreenLayout.Put(Node(world, name + "UI", go.Transform), ScreenLayout.Dialog);
        // Scale zero and inactive together: a dialog shows once it has been both activated and
        // scaled up, so undoing one of the two is not enough.
        ui.Transform.LocalScale = Vector3.Zero;
        ui.SetActive(false);
        return (go, ui.Transform);
    }

    private static UISkill SkillsDialog(World world, Transform parent, enableManager? switchboard)
    {
        var (go, ui) = DialogShell(world, "Skills", parent);
        // The parent for the cards. It starts empty, as the cards come from the pool filled in
        // CardPools.
        var content = Node(world, "Content", ui);
        ScreenLayout.PlaceCardContent(content);
        var close = ScreenLayout.PutIn(Node(world, "CloseButton", ui), ScreenLayout.PopupClose);
        var dialog = go.AddComponent<UISkill>();
        dialog.dialog_id = DialogEnum.DialogId.Skills;
        dialog.transform_ui = ui;
        // The dialog holds the content's LayoutRect and not its object. The result of GetComponent
        // goes in as it is, so the content needs that component.
        dialog.transform_content_skill = content.GetComponent<LayoutRect>();
        var closeBtn = Bind(close, dialog.InteractClose);
        // The close button is bound to the dialog either way; this only lets the switchboard reach
        // it.
        if (switchboard is not null) switchboard.skillsCloseBtn ??= closeBtn;
        return dialog;
    }

    private static Boost BoostDialog(World world, Transform parent)
    {
        // Built like the skills dialog but with nothing to register at the switchboard, which is
        // why it is not passed in.
        var (go, ui) = DialogShell(world, "Boost", parent);
        var content = Node(world, "Content", ui);
        ScreenLayout.PlaceCardContent(content);
        var dialog = go.AddComponent<Boost>();
        dialog.dialog_id = DialogEnum.DialogId.Boost;
        dialog.transform_ui = ui;
        dialog.transform_content_boost = content.GetComponent<LayoutRect>();
        Bind(ScreenLayout.PutIn(Node(world, "CloseButton", ui), ScreenLayout.PopupClose), dialog.InteractClose);
        return dialog;
    }

    private static mergeReward MergeRewardDialog(World world, Transform parent, enableManager? switchboard)
    {
        var (go, ui) = DialogShell(world, "MergeReward", parent);
        var dialog = go.AddComponent<mergeReward>();
        dialog.dialog_id = DialogEnum.DialogId.MergeReward;
        dialog.transform_ui = ui;
        dialog.level = Label(world, "Level", ui);
        dialog.property1 = Label(world, "Property1", ui);
        dialog.property1Value = Label(world, "Property1Value", ui);
        dialog.property2 = Label(world, "Property2", ui);
        dialog.property2Value = Label(world, "Property2Value", ui);
        dialog.rewardQuantity = Label(world, "RewardQuantity", ui);
        dialog.equipmentImage = Node(world, "EquipmentImage", ui).AddComponent<Image>();
        // Two ways to take the merge reward: the simple one and the one tied to an ad, each with
        // its own method of the dialog.
        Bind(Node(world, "CollectButton", ui), dialog.getSimplerewardCTA);
        Bind(Node(world, "VideoButton", ui), dialog.getAdReward);
        // Runs after all elements exist, since it lays out the whole dialog at once; the skill and
        // boost dialogs place their few parts themselves.
        ScreenLayout.ArrangeDialog(ui.GameObject);
        return dialog;
    }

    private static RepairEquipmentManager RepairScreen(World world, Transform parent, enableManager? switchboard)
    {
        var go = Layer(world, "RepairEquipmentManager", parent);
        // Not made through DialogShell, but with the same split: the component on the active
        // layer, the visible part in a child that starts inactive at scale zero.
        var repair = go.AddComponent<RepairEquipmentManager>();
        var ui = ScreenLayout.Put(Node(world, "RepairUI", go.Transform), ScreenLayout.Repair);
        ui.Transform.LocalScale = Vector3.Zero;
        ui.SetActive(false);
        repair.GORepairUI = ui;
        // One row per kind and the total last: the cost on the left, its repair button on the right.
        TextLabel Cost(string name, int row) => ScreenLayout.PutIn(Node(world, name, ui.Transform), ScreenLayout.RepairRow(row, ScreenLayout.RepairCostX)).AddComponent<TextLabel>();
        // Takes the same row number as Cost and differs in the column, so a cost and its button
        // line up when both are called with one number.
        Button Fix(string name, int row, Action repairs) => Bind(ScreenLayout.PutIn(Node(world, name, ui.Transform), ScreenLayout.RepairRow(row, ScreenLayout.RepairButtonX)), repairs);
        // Rows run from 0 for weapons to 4 for the total. The cost calls here and the button calls
        // below have to keep the same numbers, or a button would stand beside another kind's
        // price.
        repair.TxtRepaireCostWeapons = Cost("CostWeapons", 0);
        repair.TxtRepaireCostArmors = Cost("CostArmors", 1);
        repair.TxtRepaireCostShields = Cost("CostShields", 2);
        repair.TxtRepaireCostTrinkets = Cost("CostTrinkets", 3);
        repair.TxtRepaireCostALL = Cost("CostAll", 4);
        repair.BtnRepaireCostWeapons = Fix("RepairWeapons", 0, repair.BTNrepairWeapons);
        repair.BtnRepaireCostArmors = Fix("RepairArmors", 1, repair.BTNrepairArmors);
        repair.BtnRepaireCostShields = Fix("RepairShields", 2, repair.BTNrepairShields);
        repair.BtnRepaireCostTrinkets = Fix("RepairTrinkets", 3, repair.BTNrepairTrinkets);
        repair.BtnRepaireCostALL = Fix("RepairAll", 4, repair.BTNrepairAll);
        Bind(ScreenLayout.PutIn(Node(world, "CloseButton", ui.Transform), ScreenLayout.PopupClose), repair.repairCloseUI);
        // Registers the visible part and not the manager's layer, so the switchboard can act on
        // the window without stopping the component.
        if (switchboard is not null) switchboard.repairEquipmentUI ??= ui;
        return repair;
    }

    // ---------------------------------------------------------------- hero screen

    private static CharInformation HeroDialog(World world, Transform parent, GameIcons icons, enableManager? switchboard, iWarnManager? badges)
    {
        // The method fills one component with all its parts. The order matters in places: slots
        // come before the look lists that receive them, and later objects lie on top of earlier
        // ones.
        var (go, ui) = DialogShell(world, "CharInformation", parent);
        var d = go.AddComponent<CharInformation>();
        d.dialog_id = DialogEnum.DialogId.CharInfor;
        d.transform_ui = ui;
        d.armor_icon = icons.Armor;
        d.shield_icon = icons.Shield;
        d.weapon_icon = icons.Weapons;
        d.trinket_icon = icons.Trinket;
        d.cape_icon = icons.Cape;
        d.helmet_icon = icons.Helmets;

        // The worn looks show on the look buttons, which take the taps.
        var slots = ScreenLayout.PutIn(Node(world, "Slots", ui), ScreenLayout.HeroLooks);
        // Counts the slots as they are made, so the order of the Slot calls below decides the
        // place: armor gets 0 and helmet 5.
        var slotCount = 0;
        Image Slot(string name)
        {
            var image = ScreenLayout.PutIn(Node(world, name, slots.Transform), ScreenLayout.HeroLook(slotCount++)).AddComponent<Image>();
            image.RaycastTarget = false;
            return image;
        }
        // The look buttons further down count in the same order of kinds. Swapping two lines here
        // without swapping them there would put a button over another kind's picture.
        d.armor = Slot("SlotArmor");
        d.shield = Slot("SlotShield");
        d.weapon = Slot("SlotWeapon");
        d.trinket = Slot("SlotTrinket");
        d.cape = Slot("SlotCape");
        d.helmet = Slot("SlotHelmet");

        var stats = ScreenLayout.PutIn(Node(world, "Stats", ui), ScreenLayout.HeroStats);
        // Works like the slot counter, from 0 for damage to 8 for the helmet bonus. A new stat put
        // in the middle moves all later ones down by a place.
        var statCount = 0;
        TextLabel Stat(string name) => ScreenLayout.PutIn(Node(world, name, stats.Transform), ScreenLayout.HeroStat(statCount++)).AddComponent<TextLabel>();
        d.txt_dmg = Stat("Damage");
        d.txt_def = Stat("Defence");
        d.txt_block_change = Stat("Block");
        d.txt_crit_rate = Stat("CritRate");
        d.txt_crit_damage = Stat("CritDamage");
        d.txt_spd = Stat("Speed");
        d.txt_leech_life = Stat("Leech");
        d.txt_hp = Stat("Hp");
        d.helmetBonus = Stat("HelmetBonus");

        var labels = Node(world, "BonusLabels", ui);
        // Made hidden but at full scale, so activating a mark is enough to show it, with no
        // scaling as for the dialogs.
        GameObject Mark(string name) => Hidden(world, name, labels.Transform, scale: 1f);
        d.txt_damageValueBonus = Mark("DamageBonus");
        d.txt_defValueBonus = Mark("DefBonus");
        d.txt_blockValueBonus = Mark("BlockBonus");
        d.txt_critRateValueBonus = Mark("CritRateBonus");
        d.txt_leachValueBonus = Mark("LeechBonus");
        d.txt_lifeValueBonus = Mark("LifeBonus");
        d.txt_lifeValueMalus = Mark("LifeMalus");
        // The seven GET marks repeat the kinds of the seven above, in the same order, as separate
        // objects, so the two sets can be shown independently.
        d.txt_damageValueBonusGET = Mark("DamageBonusGet");
        d.txt_defValueBonusGET = Mark("DefBonusGet");
        d.txt_blockValueBonusGET = Mark("BlockBonusGet");
        d.txt_critRateValueBonusGET = Mark("CritRateBonusGet");
        d.txt_leachValueBonusGET = Mark("LeechBonusGet");
        d.txt_lifeValueBonusGET = Mark("LifeBonusGet");
        d.txt_lifeValueMalusGET = Mark("LifeMalusGet");

        d.spawnPlayer = ScreenLayout.PutIn(Node(world, "SpawnPlayer", ui), ScreenLayout.HeroFigure);
        // The carousel is a child of the figure area, so switching off spawnPlayer, which the
        // switchboard also holds, takes the heroes with it.
        d.transform_spawn_player_stat = Node(world, "Carousel", d.spawnPlayer.Transform).Transform;
        d.herosHeadIG = ScreenLayout.PutIn(Node(world, "HeroHead", ui), ScreenLayout.HeroHead).AddComponent<Image>();
        d.heroDescription = ScreenLayout.PutIn(Node(world, "HeroDescription", ui), ScreenLayout.HeroDescription).AddComponent<TextLabel>();
        d.heroDescriptionBonus = ScreenLayout.PutIn(Node(world, "HeroBonusDescription", ui), ScreenLayout.HeroBonusDescription).AddComponent<TextLabel>();
        d.TextHeroName = ScreenLayout.PutIn(Node(world, "HeroName", ui), ScreenLayout.HeroName).AddComponent<TextLabel>();
        d.TextHeroLevelPoints = ScreenLayout.PutIn(Node(world, "HeroLevelPoints", ui), ScreenLayout.HeroLevelPoints).AddComponent<TextLabel>();
        // Goes under the outer parent and not under the dialog's visible part, so it does not
        // disappear when the hero screen closes.
        d.TextHeroNameUIMid = Label(world, "HeroNameBar", parent);

        // The arrows beside the carousel; select and buy take turns on one spot.
        var arrows = Layer(world, "Arrows", ui);
        Bind(ScreenLayout.PutIn(Node(world, "PreviousHero", arrows.Transform), ScreenLayout.HeroPrevious), d.displayPreviousHero);
        Bind(ScreenLayout.PutIn(Node(world, "NextHero", arrows.Transform), ScreenLayout.HeroNext), d.displayNextHero);
        var selectBuy = ScreenLayout.PutIn(Node(world, "SelectBuy", ui), ScreenLayout.HeroSelectBuy);
        // Select and buy are both hidden and both stretched over the same box, so whichever is
        // activated fills it. With both active, the buy button, made later, would cover the other.
        d.ctaSelectHero = Bind(Hidden(world, "SelectHero", selectBuy.Transform, scale: 1f), d.selectHero);
        // The exclamation mark relies on the object having a LayoutRect from its creation; without
        // one the stretching would be handed null.
        UiNodes.Stretch(d.ctaSelectHero.GetComponent<LayoutRect>()!);
        d.ctaBuyHero = Bind(Hidden(world, "BuyHero", selectBuy.Transform, scale: 1f), d.buyHero);
        UiNodes.Stretch(d.ctaBuyHero.GetComponent<LayoutRect>()!);
        d.TextctaBuyHero = Label(world, "Price", d.ctaBuyHero.Transform);
        // Separate from the price and held by its own field, so the icon can be switched off for a
        // text without a gem price while the button stays.
        d.gemIcoCTA = Node(world, "GemIcon", d.ctaBuyHero.Transform);
        var close = Bind(ScreenLayout.PutIn(Node(world, "CloseButton", ui), ScreenLayout.PopupClose), d.InteractClose);

        // Name panel, sign-in and sharing.
        var setName = Bind(ScreenLayout.PutIn(Node(world, "ChangeNameButton", ui), ScreenLayout.HeroChangeName), d.openChangeNameUI);
        d.iWarningHero = ScreenLayout.PutIn(Hidden(world, "NameWarning", setName.Transform, scale: 1f), ScreenLayout.Badge);
        // The games-service sign-in shows on the hero screen itself, for a player signed in anonymously too.
        d.connectWithGoogleCTA = ScreenLayout.PutIn(Hidden(world, "GamesSignIn", ui, scale: 1f), ScreenLayout.HeroGamesSignIn);
        Bind(d.connectWithGoogleCTA, d.GoogleConnect);
        var share = ScreenLayout.PutIn(Node(world, "Share", ui), ScreenLayout.HeroShare);
        // Places the share buttons by call order, 0 to 2, so a new button goes at the end unless
        // the others are meant to move.
        var shareCount = 0;
        void Share(string name, Action handler) => Bind(ScreenLayout.PutIn(Node(world, name, share.Transform), ScreenLayout.HeroShareButton(shareCount++)), handler);
        Share("ShareSocial", d.shareOnFB);
        Share("SharePhotos", d.shareOnInsta);
        Share("ShareOther", d.shareGeneric);
        d.ChtBage = Hidden(world, "CheaterBadge", ui, scale: 1f);
        // The dialog component does not get this object or the texts below; they are handed to the
        // switchboard alone, and without one nothing here refers to them.
        var tooltip = Hidden(world, "ClosetTooltip", ui, scale: 1f);
        var texts = Node(world, "HeroTexts", ui);

        // The six look buttons, over the worn looks, in the order of the slots.
        var lookButtons = ScreenLayout.PutIn(Node(world, "LookButtons", ui), ScreenLayout.HeroLooks);
        // A counter of its own, which starts at 0 again so that button n lands in the same box as
        // slot n; both parents use the HeroLooks box.
        var lookCount = 0;
        // Returns the button and gives the mark back through out, because the two go to different
        // owners: the button to the switchboard, the mark to the badge manager.
        Button LookButton(string kind, Action open, out GameObject mark)
        {
            var button = Bind(ScreenLayout.PutIn(Node(world, "Open" + kind, lookButtons.Transform), ScreenLayout.HeroLook(lookCount++)), open);
            // Hangs on the button, so it follows its position, and starts hidden until there is
            // something to point out.
            mark = ScreenLayout.PutIn(Hidden(world, kind + "Mark", button.Transform, scale: 1f), ScreenLayout.Badge);
            return button;
        }
        // The kind is used for the object names as well: the button is "Open" plus the kind and
        // the mark is the kind plus "Mark".
        var armorBtn = LookButton(ItemTransmoDetails.Armor, d.openArmorsTransmoUI, out var armorMark);
        var shieldBtn = LookButton(ItemTransmoDetails.Shield, d.openShieldsTransmoUI, out var shieldMark);
        var weaponBtn = LookButton(ItemTransmoDetails.Weapon, d.openWeaponsTransmoUI, out var weaponMark);
        var trinketBtn = LookButton(ItemTransmoDetails.Trinket, d.openTrinketsTransmoUI, out var trinketMark);
        var capeBtn = LookButton(ItemTransmoDetails.Cape, d.openCapesTransmoUI, out var capeMark);
        var helmetBtn = LookButton(ItemTransmoDetails.Helmet, d.openHelmetssTransmoUI, out var helmetMark);

        // The name panel and the look panels lie over the whole hero screen, made after it so that they are on top.
        d.changeCarNameUI = ScreenLayout.PutIn(Hidden(world, "ChangeNamePanel", ui, scale: 1f), ScreenLayout.InnerPopup);
        // A backing for the panel, as in the look lists, where it takes the taps that miss the
        // controls above it.
        d.changeCarNameUI.AddComponent<Image>();
        d.TextEditPseudo = ScreenLayout.PutIn(Node(world, "EditHint", d.changeCarNameUI.Transform), ScreenLayout.NameHint).AddComponent<TextLabel>();
        var input = ScreenLayout.PutIn(Node(world, "NameInput", d.changeCarNameUI.Transform), ScreenLayout.NameInput);
        d.inputPseudo = input.AddComponent<InputField>();
        // The label shares the object with the input field, so the typed text fills the same box
        // that takes the taps.
        d.inputPseudo.TextComponent = input.AddComponent<TextLabel>();
        Bind(ScreenLayout.PutIn(Node(world, "SaveName", d.changeCarNameUI.Transform), ScreenLayout.NameSave), d.saveNameToFirebase);
        Bind(ScreenLayout.PutIn(Node(world, "CloseName", d.changeCarNameUI.Transform), ScreenLayout.PopupClose), d.closeChangeNameUI);
        // The cover and the sign-in panel are made after the name field and its buttons and so lie
        // over them. They are not hidden here; both references go to the dialog and to the
        // switchboard.
        d.overUIChangeName = Layer(world, "SignInCover", d.changeCarNameUI.Transform);
        d.fbConnectUI = Layer(world, "SignInPanel", d.changeCarNameUI.Transform);
        Bind(ScreenLayout.PutIn(Node(world, "SocialSignIn", d.fbConnectUI.Transform), ScreenLayout.NameSocialSignIn), d.FBConnect);

        // Each list receives the slot picture of its kind, so these calls have to come after the
        // Slot calls; earlier, the fields would still be unset.
        d.weaponsTranmoUI = LookList(world, ui, ItemTransmoDetails.Weapon, d.weapon, icons);
        d.armorsTranmoUI = LookList(world, ui, ItemTransmoDetails.Armor, d.armor, icons);
        d.shieldsTranmoUI = LookList(world, ui, ItemTransmoDetails.Shield, d.shield, icons);
        d.trinketsTranmoUI = LookList(world, ui, ItemTransmoDetails.Trinket, d.trinket, icons);
        d.capessTranmoUI = LookList(world, ui, ItemTransmoDetails.Cape, d.cape, icons);
        d.HelmetsTranmoUI = LookList(world, ui, ItemTransmoDetails.Helmet, d.helmet, icons);

        if (badges is not null)
        {
            // Order does not matter here, but the pairing does: the marks were returned by the
            // LookButton calls, and a mix-up would put the notice on another kind's button.
            badges.iWarningCharWeapons ??= weaponMark;
            badges.iWarningCharArmors ??= armorMark;
            badges.iWarningCharShields ??= shieldMark;
            badges.iWarningCharTrinkets ??= trinketMark;
            badges.iWarningCharCapes ??= capeMark;
            badges.iWarningCharHelmets ??= helmetMark;
        }
        if (switchboard is not null)
        {
            switchboard.weaponTransmoBtn ??= weaponBtn;
            switchboard.armorTransmoBtn ??= armorBtn;
            switchboard.shieldTransmoBtn ??= shieldBtn;
            switchboard.trinketTransmoBtn ??= trinketBtn;
            switchboard.capeTransmoBtn ??= capeBtn;
            switchboard.helmetTransmoBtn ??= helmetBtn;
            switchboard.closeCharacterBtn ??= close;
            // Finds the button by the name that LookList gives it, so renaming it there breaks
            // this link without an error: the chain then ends in null. The button that closes the
            // helmet purchase has another name, ClosePanel, and is not confused with it.
            switchboard.closeCharacterHelmetListBtn ??= d.HelmetsTranmoUI.listUI?.Transform.Find("CloseButton")?.GameObject.GetComponent<Button>();
            switchboard.setNameCharacterBtn ??= setName;
            switchboard.changeCarNameUI ??= d.changeCarNameUI;
            switchboard.spawnPlayer ??= d.spawnPlayer;
            switchboard.arrowChangeCaracterGO ??= arrows;
            switchboard.selectBuyCaracterGO ??= selectBuy;
            switchboard.layoutShareCaracterGO ??= share;
            switchboard.textsHeroCaracterGO ??= texts;
            switchboard.textsClosetTooltip ??= tooltip;
            // The right side of ??= runs only when the field is empty, so this mark is created
            // only if the switchboard has none yet.
            switchboard.oldManDoubleGold ??= Hidden(world, "DoubleGoldMark", ui, scale: 1f);
            switchboard.overUIChangeName ??= d.overUIChangeName;
            switchboard.facebookconnectUIonChangeName ??= d.fbConnectUI;
            switchboard.TextEditPseudo ??= d.TextEditPseudo;
            switchboard.TextHeroName ??= d.TextHeroName;
            switchboard.TextHeroNameUIMid ??= d.TextHeroNameUIMid;
        }
        return d;
    }

    /// <summary>
    /// One component class serves all six kinds; the kind string decides which looks a list is for,
    /// which names it gets and whether it has the purchase panel.
    /// </summary>
    private static listShieldsTransmo LookList(World world, Transform parent, string kind, Image slot, GameIcons icons)
    {
        // Over the whole hero screen; its backing takes the taps that miss its entries.
        var go = Layer(world, "Looks_" + kind, parent);
        go.AddComponent<Image>();
        // Off while the fields are filled and on again at the end, as with the card pools, so the
        // list first becomes active with its kind, content and template in place.
        go.SetActive(false);
        var list = go.AddComponent<listShieldsTransmo>();
        list.itemTypeCurrent = kind;
        list.listUI = go;
        list.content = Node(world, "Content", go.Transform).GetComponent<LayoutRect>();
        // Lies inside the content, so it moves along when the content is moved.
        list.SpawnPoint = Node(world, "SpawnPoint", list.content!.Transform).Transform;
        list.item = LookEntry(kind);
        // The picture on the hero screen for this kind, shared with the dialog, so the list can
        // change the worn look directly.
        list.imageChar = slot;
        list.goldIcon = icons.Currencies.GetIcon(Currency.CurrencyId.Coins);
        list.gemIcon = icons.Currencies.GetIcon(Currency.CurrencyId.Gems);
        Bind(ScreenLayout.PutIn(Node(world, "CloseButton", go.Transform), ScreenLayout.PopupClose), list.closeShieldsList);
        // Only helmets get a purchase panel. For the other five kinds the blockBuy fields and
        // buyHelmetBtn are not set here, so code that uses them has to check the kind first.
        if (kind == ItemTransmoDetails.Helmet)
        {
            var panel = ScreenLayout.PutIn(Hidden(world, "BuyHelmetPanel", go.Transform, scale: 1f), ScreenLayout.HelmetShop);
            panel.AddComponent<Image>();
            list.blockBuyHelmetUI = panel;
            list.blockBuyhelmetSprite = ScreenLayout.PutIn(Node(world, "Picture", panel.Transform), ScreenLayout.HelmetPicture).AddComponent<Image>();
            list.blockBuyhelmetPrice = ScreenLayout.PutIn(Node(world, "Price", panel.Transform), ScreenLayout.HelmetPrice).AddComponent<TextLabel>();
            list.blockBuyhelmetPriceCurreny = ScreenLayout.PutIn(Node(world, "Currency", panel.Transform), ScreenLayout.HelmetCurrency).AddComponent<Image>();
            // Gets no handler here, unlike the close button below; the list receives the button
            // itself.
            list.buyHelmetBtn = ScreenLayout.PutIn(Node(world, "BuyButton", panel.Transform), ScreenLayout.HelmetBuy).AddComponent<Button>();
            // The close button is wired per entry when the panel opens for it.
            panel.AddComponent<HelmetBuyPanel>().list = list;
            // The panel's component is looked up at the tap, and if it is gone the tap does
            // nothing.
            Bind(ScreenLayout.PutIn(Node(world, "ClosePanel", panel.Transform), ScreenLayout.PopupClose), () => panel.GetComponent<HelmetBuyPanel>()?.Close());
        }
        // Leaves the list's object active; listUI is this same object, so closing the list by
        // switching it off also switches off the component.
        go.SetActive(true);
        return list;
    }

    /// <summary>
    /// The kind goes only into the template's name. The entry is not told its kind here, so the
    /// code that creates it has to fill in its data.
    /// </summary>
    public static Template LookEntry(string kind) => new("LookEntry_" + kind, (world, parent) =>
    {
        var go = Node(world, "LookEntry", parent);
        var entry = go.AddComponent<ItemTransmoDetails>();
        entry.image = go.AddComponent<Image>();
        // The whole entry is the button: the picture and the button share one object, so a tap
        // anywhere on the picture equips the look.
        entry.btnEquip = Bind(go, entry.equipItem);
        entry.iWarnItem = Hidden(world, "New", go.Transform, scale: 1f);
        // The price and the currency are children of the lock, so hiding the lock for an owned
        // look removes them in one step.
        entry.blockBuyHelmet = Node(world, "Lock", go.Transform);
        entry.helmetPrice = Label(world, "Price", entry.blockBuyHelmet.Transform);
        entry.helmetPriceCurreny = Node(world, "Currency", entry.blockBuyHelmet.Transform).AddComponent<Image>();
        return go;
    });

    // ---------------------------------------------------------------- helpers

    private static Button Bind(GameObject go, Action handler)
    {
        // Reuses a button that is already there. Binding an object twice therefore gives one
        // button with two handlers and not two buttons, so bind again only if both actions are
        // wanted.
        var b = go.GetComponent<Button>() ?? go.AddComponent<Button>();
        b.AddClickHandler(handler);
        return b;
    }
}
