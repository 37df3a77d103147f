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
    public const int CardPoolSize = 8;

    public sealed record Objects(CharInformation Hero, UISkill Skills, Boost Boosts, mergeReward MergeReward, RepairEquipmentManager Repair);

    public static Objects Build(World world, Transform parent)
    {
        var icons = GameIcons.Load();
        var root = Layer(world, "HeroScreens", parent);
        var switchboard = world.FindObjectOfType<enableManager>(includeInactive: true);
        var badges = world.FindObjectOfType<iWarnManager>(includeInactive: true);
        var bottom = world.FindObjectOfType<UIBottom>(includeInactive: true);
        var bar = world.FindObjectOfType<UIMid>(includeInactive: true);

        HeroCatalogue.Build(world, root.Transform);
        new GameObject(world, "LookRegistry", root.Transform).AddComponent<publicCharHeroList>();
        var fx = new GameObject(world, "FxKolvyManager", root.Transform).AddComponent<FxKolvyManager>();
        fx.boostSparklePrefab = new GameObject(world, "BoostSparkle", fx.Transform);
        fx.boostSparklePrefab.SetActive(false);
        CardPools(world, root.Transform);

        var skills = SkillsDialog(world, root.Transform, switchboard);
        var boosts = BoostDialog(world, root.Transform);
        var hero = HeroDialog(world, root.Transform, icons, switchboard, badges);
        var merge = MergeRewardDialog(world, root.Transform, switchboard);
        var repair = RepairScreen(world, root.Transform, switchboard);

        // Main-screen buttons.
        if (switchboard?.charBtn is { } charBtn && bar is not null) charBtn.AddClickHandler(bar.InteractCharInformation);
        var buttons = Layer(world, "HeroScreenButtons", root.Transform);
        var skillsGo = Node(world, "SkillsButton", buttons.Transform);
        // Over the marker the skills tutorial points at.
        if (bottom?.image_skills_screen is { } marker)
            PlaceAtWorld(world, skillsGo, marker.Position, ScreenLayout.MarkerButton.W, ScreenLayout.MarkerButton.H);
        var skillsBtn = Bind(skillsGo, () => bottom?.InteractSkills());
        var boostBtn = Bind(ScreenLayout.Put(Node(world, "BoostButton", buttons.Transform), ScreenLayout.BoostButton), () => bottom?.InteractBoost());
        var repairBtn = Bind(ScreenLayout.Put(Node(world, "RepairButton", buttons.Transform), ScreenLayout.RepairButton), repair.repairOpenUI);
        repair.GONotificationIco = ScreenLayout.PutIn(Hidden(world, "RepairBadge", repairBtn.Transform), ScreenLayout.Badge);
        repair.TxtNotificationCount = Label(world, "RepairBadgeCount", repair.GONotificationIco.Transform);
        if (switchboard is not null)
        {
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
        register.SetActive(false);
        var pools = register.AddComponent<PoolGlobalRegister>();
        pools.poolData =
        [
            new() { PoolGlobalId = PoolEnums.PoolGlobalId.Skill_property, poolPrefab = SkillCard(), quantity = CardPoolSize, IsExpand = true },
            new() { PoolGlobalId = PoolEnums.PoolGlobalId.Boost_property, poolPrefab = BoostCard(), quantity = CardPoolSize, IsExpand = true },
        ];
        register.SetActive(true);
    }

    public static Template SkillCard() => new("SkillCard", (world, parent) =>
    {
        var go = Node(world, "SkillCard", parent);
        var card = go.AddComponent<SkillProperty>();
        card.txt_lvl = Label(world, "Level", go.Transform);
        card.txt_name = Label(world, "Name", go.Transform);
        card.txt_description = Label(world, "Description", go.Transform);
        card.txt_next_value = Label(world, "NextValue", go.Transform);
        card.txt_price = Label(world, "Price", go.Transform);
        card.img_icon_skill = Node(world, "Icon", go.Transform).AddComponent<Image>();
        card.img_icon_currency = Node(world, "CurrencyIcon", go.Transform).AddComponent<Image>();
        card.buy_btn = Bind(Node(world, "BuyButton", go.Transform), card.InteractBuy);
        card.transform_unlock = Node(world, "Buyable", go.Transform);
        card.transform_max = Node(world, "MaxLevel", go.Transform);
        card.transform_lock = Node(world, "Locked", go.Transform);
        card.transform_lock.SetActive(false);
        return go;
    });

    public static Template BoostCard() => new("BoostCard", (world, parent) =>
    {
        var go = Node(world, "BoostCard", parent);
        var card = go.AddComponent<BoostProperty>();
        card.name = Label(world, "Name", go.Transform);
        card.txt_description_boost = Label(world, "Description", go.Transform);
        card.txt_price = Label(world, "Price", go.Transform);
        card.txt_free_ads = Label(world, "FreeAds", go.Transform);
        card.txt_time = Label(world, "Time", go.Transform);
        card.txt_label_time = Label(world, "TimeLabel", go.Transform);
        card.icon_boost = Node(world, "Icon", go.Transform).AddComponent<Image>();
        card.icon_currency = Node(world, "CurrencyIcon", go.Transform).AddComponent<Image>();
        card.btn_buy = Bind(Node(world, "BuyButton", go.Transform), card.InteractBuy);
        card.btn_free = Bind(Node(world, "VideoButton", go.Transform), card.InteractFreeAds);
        return go;
    });

    // ---------------------------------------------------------------- dialogs

    private static (GameObject Go, Transform Ui) DialogShell(World world, string name, Transform parent)
    {
        var go = Node(world, name, parent);
        var ui = Node(world, name + "UI", go.Transform);
        ui.Transform.LocalScale = Vector3.Zero;
        ui.SetActive(false);
        return (go, ui.Transform);
    }

    private static UISkill SkillsDialog(World world, Transform parent, enableManager? switchboard)
    {
        var (go, ui) = DialogShell(world, "Skills", parent);
        var content = Node(world, "Content", ui);
        content.GetComponent<LayoutRect>()!.Size = new Vector2(0f, 7 * 200f);
        var close = Node(world, "CloseButton", ui);
        var dialog = go.AddComponent<UISkill>();
        dialog.dialog_id = DialogEnum.DialogId.Skills;
        dialog.transform_ui = ui;
        dialog.transform_content_skill = content.GetComponent<LayoutRect>();
        var closeBtn = Bind(close, dialog.InteractClose);
        if (switchboard is not null) switchboard.skillsCloseBtn ??= closeBtn;
        return dialog;
    }

    private static Boost BoostDialog(World world, Transform parent)
    {
        var (go, ui) = DialogShell(world, "Boost", parent);
        var content = Node(world, "Content", ui);
        content.GetComponent<LayoutRect>()!.Size = new Vector2(0f, 7 * 200f);
        var dialog = go.AddComponent<Boost>();
        dialog.dialog_id = DialogEnum.DialogId.Boost;
        dialog.transform_ui = ui;
        dialog.transform_content_boost = content.GetComponent<LayoutRect>();
        Bind(Node(world, "CloseButton", ui), dialog.InteractClose);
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
        Bind(Node(world, "CollectButton", ui), dialog.getSimplerewardCTA);
        Bind(Node(world, "VideoButton", ui), dialog.getAdReward);
        return dialog;
    }

    private static RepairEquipmentManager RepairScreen(World world, Transform parent, enableManager? switchboard)
    {
        var go = Node(world, "RepairEquipmentManager", parent);
        var repair = go.AddComponent<RepairEquipmentManager>();
        var ui = Node(world, "RepairUI", go.Transform);
        ui.Transform.LocalScale = Vector3.Zero;
        ui.SetActive(false);
        repair.GORepairUI = ui;
        repair.TxtRepaireCostWeapons = Label(world, "CostWeapons", ui.Transform);
        repair.TxtRepaireCostArmors = Label(world, "CostArmors", ui.Transform);
        repair.TxtRepaireCostShields = Label(world, "CostShields", ui.Transform);
        repair.TxtRepaireCostTrinkets = Label(world, "CostTrinkets", ui.Transform);
        repair.TxtRepaireCostALL = Label(world, "CostAll", ui.Transform);
        repair.BtnRepaireCostWeapons = Bind(Node(world, "RepairWeapons", ui.Transform), repair.BTNrepairWeapons);
        repair.BtnRepaireCostArmors = Bind(Node(world, "RepairArmors", ui.Transform), repair.BTNrepairArmors);
        repair.BtnRepaireCostShields = Bind(Node(world, "RepairShields", ui.Transform), repair.BTNrepairShields);
        repair.BtnRepaireCostTrinkets = Bind(Node(world, "RepairTrinkets", ui.Transform), repair.BTNrepairTrinkets);
        repair.BtnRepaireCostALL = Bind(Node(world, "RepairAll", ui.Transform), repair.BTNrepairAll);
        Bind(Node(world, "CloseButton", ui.Transform), repair.repairCloseUI);
        if (switchboard is not null) switchboard.repairEquipmentUI ??= ui;
        return repair;
    }

    // ---------------------------------------------------------------- hero screen

    private static CharInformation HeroDialog(World world, Transform parent, GameIcons icons, enableManager? switchboard, iWarnManager? badges)
    {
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

        var slots = Node(world, "Slots", ui);
        Image Slot(string name) => Node(world, name, slots.Transform).AddComponent<Image>();
        d.armor = Slot("SlotArmor");
        d.shield = Slot("SlotShield");
        d.weapon = Slot("SlotWeapon");
        d.trinket = Slot("SlotTrinket");
        d.cape = Slot("SlotCape");
        d.helmet = Slot("SlotHelmet");

        var stats = Node(world, "Stats", ui);
        d.txt_dmg = Label(world, "Damage", stats.Transform);
        d.txt_def = Label(world, "Defence", stats.Transform);
        d.txt_block_change = Label(world, "Block", stats.Transform);
        d.txt_crit_rate = Label(world, "CritRate", stats.Transform);
        d.txt_crit_damage = Label(world, "CritDamage", stats.Transform);
        d.txt_spd = Label(world, "Speed", stats.Transform);
        d.txt_leech_life = Label(world, "Leech", stats.Transform);
        d.txt_hp = Label(world, "Hp", stats.Transform);
        d.helmetBonus = Label(world, "HelmetBonus", stats.Transform);

        var labels = Node(world, "BonusLabels", ui);
        GameObject Mark(string name) => Hidden(world, name, labels.Transform, scale: 1f);
        d.txt_damageValueBonus = Mark("DamageBonus");
        d.txt_defValueBonus = Mark("DefBonus");
        d.txt_blockValueBonus = Mark("BlockBonus");
        d.txt_critRateValueBonus = Mark("CritRateBonus");
        d.txt_leachValueBonus = Mark("LeechBonus");
        d.txt_lifeValueBonus = Mark("LifeBonus");
        d.txt_lifeValueMalus = Mark("LifeMalus");
        d.txt_damageValueBonusGET = Mark("DamageBonusGet");
        d.txt_defValueBonusGET = Mark("DefBonusGet");
        d.txt_blockValueBonusGET = Mark("BlockBonusGet");
        d.txt_critRateValueBonusGET = Mark("CritRateBonusGet");
        d.txt_leachValueBonusGET = Mark("LeechBonusGet");
        d.txt_lifeValueBonusGET = Mark("LifeBonusGet");
        d.txt_lifeValueMalusGET = Mark("LifeMalusGet");

        d.spawnPlayer = Node(world, "SpawnPlayer", ui);
        d.transform_spawn_player_stat = Node(world, "Carousel", d.spawnPlayer.Transform).Transform;
        d.herosHeadIG = Node(world, "HeroHead", ui).AddComponent<Image>();
        d.heroDescription = Label(world, "HeroDescription", ui);
        d.heroDescriptionBonus = Label(world, "HeroBonusDescription", ui);
        d.TextHeroName = Label(world, "HeroName", ui);
        d.TextHeroLevelPoints = Label(world, "HeroLevelPoints", ui);
        d.TextHeroNameUIMid = Label(world, "HeroNameBar", parent);

        var arrows = Node(world, "Arrows", ui);
        Bind(Node(world, "PreviousHero", arrows.Transform), d.displayPreviousHero);
        Bind(Node(world, "NextHero", arrows.Transform), d.displayNextHero);
        var selectBuy = Node(world, "SelectBuy", ui);
        d.ctaSelectHero = Bind(Hidden(world, "SelectHero", selectBuy.Transform, scale: 1f), d.selectHero);
        d.ctaBuyHero = Bind(Hidden(world, "BuyHero", selectBuy.Transform, scale: 1f), d.buyHero);
        d.TextctaBuyHero = Label(world, "Price", d.ctaBuyHero.Transform);
        d.gemIcoCTA = Node(world, "GemIcon", d.ctaBuyHero.Transform);
        var close = Bind(Node(world, "CloseButton", ui), d.InteractClose);

        // Name panel, sign-in and sharing.
        var setName = Bind(Node(world, "ChangeNameButton", ui), d.openChangeNameUI);
        d.iWarningHero = Hidden(world, "NameWarning", setName.Transform, scale: 1f);
        d.changeCarNameUI = Hidden(world, "ChangeNamePanel", ui, scale: 1f);
        d.TextEditPseudo = Label(world, "EditHint", d.changeCarNameUI.Transform);
        var input = Node(world, "NameInput", d.changeCarNameUI.Transform);
        d.inputPseudo = input.AddComponent<InputField>();
        d.inputPseudo.TextComponent = input.AddComponent<TextLabel>();
        Bind(Node(world, "SaveName", d.changeCarNameUI.Transform), d.saveNameToFirebase);
        Bind(Node(world, "CloseName", d.changeCarNameUI.Transform), d.closeChangeNameUI);
        d.overUIChangeName = Node(world, "SignInCover", d.changeCarNameUI.Transform);
        d.fbConnectUI = Node(world, "SignInPanel", d.changeCarNameUI.Transform);
        Bind(Node(world, "SocialSignIn", d.fbConnectUI.Transform), d.FBConnect);
        // The games-service sign-in shows on the hero screen itself, for a player signed in anonymously too.
        d.connectWithGoogleCTA = Hidden(world, "GamesSignIn", ui, scale: 1f);
        Bind(d.connectWithGoogleCTA, d.GoogleConnect);
        var share = Node(world, "Share", ui);
        Bind(Node(world, "ShareSocial", share.Transform), d.shareOnFB);
        Bind(Node(world, "SharePhotos", share.Transform), d.shareOnInsta);
        Bind(Node(world, "ShareOther", share.Transform), d.shareGeneric);
        d.ChtBage = Hidden(world, "CheaterBadge", ui, scale: 1f);
        var tooltip = Hidden(world, "ClosetTooltip", ui, scale: 1f);
        var texts = Node(world, "HeroTexts", ui);

        // The six look panels, each opened by its slot button.
        var lookButtons = Node(world, "LookButtons", ui);
        listShieldsTransmo Panel(string kind, Image slot, Action open, out Button button, out GameObject mark)
        {
            button = Bind(Node(world, "Open" + kind, lookButtons.Transform), open);
            mark = Hidden(world, kind + "Mark", button.Transform, scale: 1f);
            return LookList(world, ui, kind, slot, icons);
        }
        d.weaponsTranmoUI = Panel(ItemTransmoDetails.Weapon, d.weapon, d.openWeaponsTransmoUI, out var weaponBtn, out var weaponMark);
        d.armorsTranmoUI = Panel(ItemTransmoDetails.Armor, d.armor, d.openArmorsTransmoUI, out var armorBtn, out var armorMark);
        d.shieldsTranmoUI = Panel(ItemTransmoDetails.Shield, d.shield, d.openShieldsTransmoUI, out var shieldBtn, out var shieldMark);
        d.trinketsTranmoUI = Panel(ItemTransmoDetails.Trinket, d.trinket, d.openTrinketsTransmoUI, out var trinketBtn, out var trinketMark);
        d.capessTranmoUI = Panel(ItemTransmoDetails.Cape, d.cape, d.openCapesTransmoUI, out var capeBtn, out var capeMark);
        d.HelmetsTranmoUI = Panel(ItemTransmoDetails.Helmet, d.helmet, d.openHelmetssTransmoUI, out var helmetBtn, out var helmetMark);

        if (badges is not null)
        {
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
            switchboard.closeCharacterHelmetListBtn ??= d.HelmetsTranmoUI.listUI?.Transform.Find("CloseButton")?.GameObject.GetComponent<Button>();
            switchboard.setNameCharacterBtn ??= setName;
            switchboard.changeCarNameUI ??= d.changeCarNameUI;
            switchboard.spawnPlayer ??= d.spawnPlayer;
            switchboard.arrowChangeCaracterGO ??= arrows;
            switchboard.selectBuyCaracterGO ??= selectBuy;
            switchboard.layoutShareCaracterGO ??= share;
            switchboard.textsHeroCaracterGO ??= texts;
            switchboard.textsClosetTooltip ??= tooltip;
            switchboard.oldManDoubleGold ??= Hidden(world, "DoubleGoldMark", ui, scale: 1f);
            switchboard.overUIChangeName ??= d.overUIChangeName;
            switchboard.facebookconnectUIonChangeName ??= d.fbConnectUI;
            switchboard.TextEditPseudo ??= d.TextEditPseudo;
            switchboard.TextHeroName ??= d.TextHeroName;
            switchboard.TextHeroNameUIMid ??= d.TextHeroNameUIMid;
        }
        return d;
    }

    private static listShieldsTransmo LookList(World world, Transform parent, string kind, Image slot, GameIcons icons)
    {
        var go = Node(world, "Looks_" + kind, parent);
        go.SetActive(false);
        var list = go.AddComponent<listShieldsTransmo>();
        list.itemTypeCurrent = kind;
        list.listUI = go;
        list.content = Node(world, "Content", go.Transform).GetComponent<LayoutRect>();
        list.SpawnPoint = Node(world, "SpawnPoint", list.content!.Transform).Transform;
        list.item = LookEntry(kind);
        list.imageChar = slot;
        list.goldIcon = icons.Currencies.GetIcon(Currency.CurrencyId.Coins);
        list.gemIcon = icons.Currencies.GetIcon(Currency.CurrencyId.Gems);
        Bind(Node(world, "CloseButton", go.Transform), list.closeShieldsList);
        if (kind == ItemTransmoDetails.Helmet)
        {
            var panel = Hidden(world, "BuyHelmetPanel", go.Transform, scale: 1f);
            list.blockBuyHelmetUI = panel;
            list.blockBuyhelmetSprite = Node(world, "Picture", panel.Transform).AddComponent<Image>();
            list.blockBuyhelmetPrice = Label(world, "Price", panel.Transform);
            list.blockBuyhelmetPriceCurreny = Node(world, "Currency", panel.Transform).AddComponent<Image>();
            list.buyHelmetBtn = Node(world, "BuyButton", panel.Transform).AddComponent<Button>();
            // The close button is wired per entry when the panel opens for it.
            panel.AddComponent<HelmetBuyPanel>().list = list;
            Bind(Node(world, "ClosePanel", panel.Transform), () => panel.GetComponent<HelmetBuyPanel>()?.Close());
        }
        go.SetActive(true);
        return list;
    }

    public static Template LookEntry(string kind) => new("LookEntry_" + kind, (world, parent) =>
    {
        var go = Node(world, "LookEntry", parent);
        var entry = go.AddComponent<ItemTransmoDetails>();
        entry.image = go.AddComponent<Image>();
        entry.btnEquip = Bind(go, entry.equipItem);
        entry.iWarnItem = Hidden(world, "New", go.Transform, scale: 1f);
        entry.blockBuyHelmet = Node(world, "Lock", go.Transform);
        entry.helmetPrice = Label(world, "Price", entry.blockBuyHelmet.Transform);
        entry.helmetPriceCurreny = Node(world, "Currency", entry.blockBuyHelmet.Transform).AddComponent<Image>();
        return go;
    });

    // ---------------------------------------------------------------- helpers

    private static Button Bind(GameObject go, Action handler)
    {
        var b = go.GetComponent<Button>() ?? go.AddComponent<Button>();
        b.AddClickHandler(handler);
        return b;
    }
}
