/*
 * Drives the arena's prepare screen and leads the player from there into a fight. OnFirstFrame
 * fills the labels, builds the hero and attaches the history listeners. An entry passes through
 * startPVPFigth, which runs checkIsReadyForBattle, takes the energy and hands over to
 * battleManager. When a sign-in or a name is missing, checkingRandomFight and checkingFriendFight
 * remember what was wanted, and ContinueFightAfterName takes it up again. The _entryOpen flag lets
 * one entry through until openUIPrepareBattle resets it. Energy changes go through EnergyManager,
 * and panels share one pair of open and close methods.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Figure;
using Kolvy.Engine.Tweening;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Services.Notifications;
using Kolvy.Services.Reachability;

namespace Kolvy.Game.Arena;

/// <summary>
/// The arena scene's screens: the prepare screen with the hero model and its stats, the entry checks and the
/// fight start, energy bought with gems or a video and its reminder, the sign-in and name panels, every panel.
/// </summary>
public partial class PVPUIManager : Singleton<PVPUIManager>, IArenaNameScreen
{
    public const string ReminderChannel = "kolvy_notif_pvp";
    public const int ReminderId = 24;
    public const int EnergyGemPrice = 100;
    public const float PopSeconds = 0.1f;

    public int PVPFitghCost = 5;
    public int limitHistory = 12;
    /// <summary>
    /// At most one of these two is true at a time. They are set before the entry checks, stay set
    /// when the checks fail and are cleared when they pass.
    /// </summary>
    public bool checkingRandomFight;
    public bool checkingFriendFight;
    public int pvpBattlePoints { get; set; }
    public string tempFriendPseudo = "", tempFriendUID = "";
    public CharacterFigure? currentCharacter;

    public TextLabel? TxtPseudo, TxtLevel, TxtPvpPoints, TxtHP, TxtDmg, TxtDef, TxtGems, TxtCoins;
    public TextLabel? TxtLevelArmor, TxtLevelShield, TxtLevelTrinket, TxtLevelWeapon;
    public TextLabel? protectShieldRemainTime, energyValue, regenCounter;
    public Image? ImgEquipedArmor, ImgEquipedShield, ImgEquipedTrinket, ImgEquipedWeapon;
    public Slider? helmetbonusSlider;
    public Transform? GOHeroSpanPosition;
    public TextLabel? hintRemainsToday;
    public Button? BTNFreeAdsEnergy;
    public InputField? inputPseudo;
    public GameObject? loginWithGoogle;

    public GameObject? GOUIPrepareBattle, GOUILoadBattle, GOUIBattle, GOUIBattleWinLooseScreen, GOUIBattleResign;
    public GameObject? GOEnergyRechargePopup, GOLoginUI, GOSetPseudoUI;

    /// <summary>Figures and icons (scene data).</summary>
    public ArenaLooks? looks;

    // Fight entries are taken once until the prepare screen opens again.
    private bool _entryOpen = true;

    private static UserDataSecure? Record => UserDataSecure.Instance;
    /// <summary>
    /// Treats a destroyed manager as absent, so callers need only a null test.
    /// </summary>
    private static battleManager? Battle => battleManager.Instance is { IsAlive: true } b ? b : null;

    /// <summary>The prepare screen takes a fight entry now.</summary>
    public bool AcceptsEntry => _entryOpen;

    // ---------------------------------------------------------------- start

    protected override void OnFirstFrame()
    {
        // Reading the property creates the sign-in component now, before a login button can be
        // pressed.
        _ = FbKolvy;
        loginWithGoogle?.SetActive(true);
        SoundManagerExtension.PlayAudioMusic(AudioEnums.MusicId.PVPBattlePrepare, true, true);
        setEnergyValue();
        var r = Record;
        Set(TxtPseudo, r?.user_pseudo ?? "");
        Set(TxtLevel, Decimal(r?.level_process ?? 1));
        // Placeholders until the cloud answers; without a connection they simply stay.
        Set(protectShieldRemainTime, "--");
        Set(TxtPvpPoints, "--");
        refreshBattlePoints();
        RefreshUIDiamond();
        RefreshUICoins();
        if (r is not null && looks is { } l)
        {
            ItemLevel(TxtLevelArmor, ImgEquipedArmor, r.armor_equipment_char_level, l.Icons.Armor.GetIcon(r.armor_equipment_char_level));
            ItemLevel(TxtLevelShield, ImgEquipedShield, r.shield_equipment_char_level, l.Icons.Shield.GetIcon(r.shield_equipment_char_level));
            ItemLevel(TxtLevelTrinket, ImgEquipedTrinket, r.trinket_equipment_char_level, l.Icons.Trinket.GetIcon(r.trinket_equipment_char_level));
            ItemLevel(TxtLevelWeapon, ImgEquipedWeapon, r.weapon_equipment_char_level, l.Icons.Weapons.GetIcon(r.weapon_equipment_char_level));
        }
        BuildHeroModel();
        getLastBattlesGamesListener(battleManager.AttacksNode);
        getLastBattlesGamesListener(battleManager.DefendsNode);
        ShowStats();
        // The catch-up may have run before this screen first showed the energy.
        EnergyManager.Instance?.CheckOfflineRegen();
        // CheckOfflineRegen may have granted units since the first call, and nothing at all
        // happens there without a manager, so the label is written once more.
        setEnergyValue();
    }

    private static void ItemLevel(TextLabel? label, Image? image, int level, Kolvy.Engine.Rendering.Sprite? icon)
    {
        Set(label, Decimal(level));
        if (image is null) return;
        image.Sprite = icon;
        // An image without a sprite is switched off so that it doesn't draw as a blank box.
        image.Enabled = icon is not null;
    }

    private void BuildHeroModel()
    {
        // Scene data may be missing, and BuildFigure may find no figure for the character id. In
        // either case currentCharacter stays null and the later show and hide calls do nothing.
        if (looks is null || GOHeroSpanPosition is null) return;
        var figure = looks.BuildFigure(Record?.last_id_char_played ?? 1, GOHeroSpanPosition);
        if (figure is null) return;
        currentCharacter = figure;
        // Width and height are enlarged to suit the screen's units; the figure's own depth scale
        // is kept.
        figure.Transform.LocalScale = new Vector3(169f, 169f, figure.Transform.LocalScale.Z);
        figure.Transform.LocalPosition = new Vector3(0f, -200f, 0f);
        figure.GameObject.SetActive(true);
        // Passing null for the opponent dresses the figure in the player's own looks from the
        // record.
        updateEquip(figure, null);
    }

    /// <summary>The hero's final sheet: the fight manager's stat hero when it is kept across scenes, else the record's.</summary>
    public static PlayerStats HeroSheet()
    {
        // Prefers the live hero, so the screen shows the same numbers as the fight manager holds.
        if (GameManager.Instance is { IsAlive: true } gm && gm.getPVPStatPlayer() is { } hero) return hero.player_stats_with_ability;
        // Otherwise a temporary engine works the sheet out: base stats first, then the hero skill
        // values, and only then is the result read.
        var engine = new FighterStatEngine(new RecordStatOwner());
        engine.InitData(Player.GetCurrentHeroBaseStats());
        engine.InitHeroSkillValue();
        return engine.player_stats_with_ability;
    }

    private void ShowStats()
    {
        var s = HeroSheet();
        Set(TxtDmg, string.Format(CultureInfo.InvariantCulture, "{0} - {1}", s.min_dmg, s.max_dmg));
        Set(TxtDef, Decimal(s.def));
        // Always one decimal with a point, whatever the device language: 120 shows as "120.0".
        Set(TxtHP, string.Format(CultureInfo.InvariantCulture, "{0:0.0}", s.hp));
        // The slider stands at the number of helmets owned, or 0 without a record.
        if (helmetbonusSlider is not null) helmetbonusSlider.Value = Record?.helmetsBoughts?.Count ?? 0;
    }

    // ---------------------------------------------------------------- texts

    public void refreshBattlePoints()
    {
        var cloud = FirebaseData.Instance;
        // Asks only with a verified connection, a ready cloud and a signed-in user. Otherwise it
        // returns quietly, because this is a refresh and not something the player asked for.
        if (World.Services.Find<IReachability>()?.Status != ReachabilityStatus.NetVerified || cloud is not { isReady: true }
            || string.IsNullOrEmpty(cloud.CurrentUserId))
            return;
        cloud.getUserBattlePoint();
    }

    public void setBattlePointTxt() => Set(TxtPvpPoints, Decimal(pvpBattlePoints));

    public void refreshPseudoText() => Set(TxtPseudo, Record?.user_pseudo ?? "");

    public void setEnergyValue() => Set(energyValue, EnergyManager.EnergyText(Record?.energy ?? 0));

    /// <summary>
    /// With a period of 300, a value of 300 gives empty text because no countdown is running, and
    /// 299 gives "04:59". The fallback of 300 serves when there is no EnergyManager.
    /// </summary>
    public void setRegenCounterValue(int value) =>
        Set(regenCounter, EnergyManager.CountdownText(value, EnergyManager.Instance?.energyRegenTimeInSec ?? 300));

    public void RefreshUIDiamond() => Set(TxtGems, Decimal(Record?.Diamond ?? 0));

    public void RefreshUICoins() => Set(TxtCoins, Decimal(Record?.Coin ?? 0));

    /// <summary>Dresses a figure in the opponent's looks, or the player's own when none is given.</summary>
    public void updateEquip(CharacterFigure figure, opponentData? opponent)
    {
        // The opponent's worn looks come from its snapshot. The player's armour, shield and weapon
        // use the transmo levels rather than the equipped ones, so the figure can differ from the
        // item levels shown beside it.
        if (looks is null) return;
        if (opponent is not null)
            looks.Dress(figure, opponent.equipedArmor, opponent.equipedShield, opponent.equipedWeapon, opponent.equipedCape, opponent.equipedHelmet);
        else if (Record is { } r)
            looks.Dress(figure, r.transmo_armor_equipment_char_level, r.transmo_shield_equipment_char_level,
                r.transmo_weapon_equipment_char_level, r.cape_equipment_char_level, r.helmet_equipment_char_level);
    }

    // ---------------------------------------------------------------- panels

    public void genericOpenUI(GameObject? panel, bool playSound)
    {
        if (panel is null || !panel.IsAlive) return;
        if (playSound) SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        // A close may still be running on this panel, and its completion would switch the panel
        // off just after it was reopened.
        World.Tweens.Kill(panel.Transform);
        // Activated before the tween, so the growth to full size can be seen.
        panel.SetActive(true);
        panel.Transform.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack);
    }

    public void genericCloseUI(GameObject? panel, bool playSound)
    {
        if (panel is null || !panel.IsAlive) return;
        if (playSound) SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        World.Tweens.Kill(panel.Transform);
        // The panel stays active until it has shrunk to nothing, then is switched off. Code that
        // runs straight after this call still finds it active for PopSeconds.
        panel.Transform.TweenScale(0f, PopSeconds).SetEase(Ease.InBack).OnComplete(() => panel.SetActive(false));
    }

    public void showHideCurentCHaracterPrepareBattleUI(bool show)
    {
        if (currentCharacter is { IsAlive: true } c) c.GameObject.SetActive(show);
    }

    public void openUIPrepareBattle()
    {
        // The only place that allows entries again after a fight has started or the player has
        // begun to leave.
        _entryOpen = true;
        showHideCurentCHaracterPrepareBattleUI(true);
        genericOpenUI(GOUIPrepareBattle, true);
    }

    public void closeUIPrepareBattle() => genericCloseUI(GOUIPrepareBattle, true);
    public void openUILoadBattle() => genericOpenUI(GOUILoadBattle, true);
    public void closeUILoadBattle() => genericCloseUI(GOUILoadBattle, true);
    public void openUIBattle() => genericOpenUI(GOUIBattle, true);
    public void closeUIBattle() => genericCloseUI(GOUIBattle, true);
    public void openUIBattleWinLooseScreen() => genericOpenUI(GOUIBattleWinLooseScreen, true);
    public void closeUIBattleWinLooseScreen() => genericCloseUI(GOUIBattleWinLooseScreen, true);
    public void openUIBattleResign() => genericOpenUI(GOUIBattleResign, true);
    public void closeUIBattleResign() => genericCloseUI(GOUIBattleResign, true);

    public void closeLoginUI()
    {
        showHideCurentCHaracterPrepareBattleUI(true);
        genericCloseUI(GOLoginUI, true);
    }

    public void closeSetPseudoUI()
    {
        showHideCurentCHaracterPrepareBattleUI(true);
        genericCloseUI(GOSetPseudoUI, true);
    }

    // ---------------------------------------------------------------- fight entry

    public void startPVPFigthFromUI() => startPVPFigth("", "", false);

    /// <summary>
    /// Starts a fight against the given player, or against a random one when name and uid are
    /// empty. The order matters: the checks come before any change, the entry closes before energy
    /// is taken, and the load panel opens before the battle preparation begins.
    /// </summary>
    public void startPVPFigth(string pseudo, string uid, bool isUnderProtection)
    {
        // A second tap would otherwise pay the cost again and prepare another battle.
        if (!_entryOpen)
        {
            World.Log.Info("fight entry ignored: a fight is already starting");
            return;
        }
        // Set before the checks, so that a sign-in or name panel opened by them can lead back to a
        // fight.
        checkingRandomFight = true;
        checkingFriendFight = false;
        if (!checkIsReadyForBattle()) return;
        // The entry is no longer waiting, so a later sign-in must not start another fight.
        checkingRandomFight = checkingFriendFight = false;
        _entryOpen = false;
        currentCharacter?.Animator?.SetTrigger(ArenaFighter.ParamSlash);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        // The cost goes in as a negative amount, and the transaction saves the game: 12 energy
        // becomes 7 at a cost of 5.
        EnergyManager.Instance?.energyTransaction(-PVPFitghCost);
        setEnergyValue();
        closeUIPrepareBattle();
        openUILoadBattle();
        Battle?.startBattlePreparation(pseudo ?? "", uid ?? "", isUnderProtection);
        SoundManagerExtension.PlayAudioMusic(AudioEnums.MusicId.PVPBattle, true, true);
    }

    /// <summary>
    /// Not a plain test: each refusal shows a message, and some open a panel and hide the hero. The
    /// order runs from connection to cloud, sign-in, name and energy, so the player hears of the
    /// first obstacle only. A sign-in must precede the name, because the name is registered in the
    /// cloud.
    /// </summary>
    public bool checkIsReadyForBattle()
    {
        var cloud = FirebaseData.Instance;
        if (World.Services.Find<IReachability>()?.Status != ReachabilityStatus.NetVerified)
        {
            MessageExtension.DisplayMessage(AppLanguages.no_internet);
            return false;
        }
        if (cloud is not { isReady: true })
        {
            MessageExtension.DisplayMessage(AppLanguages.TXT_PVP_sysnotready);
            return false;
        }
        if (string.IsNullOrEmpty(cloud.CurrentUserId))
        {
            MessageExtension.DisplayMessage(AppLanguages.TXT_BC_mustloggedin);
            genericOpenUI(GOLoginUI, true);
            showHideCurentCHaracterPrepareBattleUI(false);
            return false;
        }
        if (string.IsNullOrEmpty(Record?.user_pseudo))
        {
            MessageExtension.DisplayMessage(AppLanguages.TXT_PVP_setpseudo);
            genericOpenUI(GOSetPseudoUI, true);
            showHideCurentCHaracterPrepareBattleUI(false);
            return false;
        }
        // Exactly the cost is enough: with 5 energy a fight at 5 starts and leaves 0. No record
        // counts as 0 energy.
        if ((Record?.energy ?? 0) >= PVPFitghCost) return true;
        MessageExtension.DisplayMessage(AppLanguages.TXT_PVP_outenergy);
        openEnergyRechargeUI();
        return false;
    }

    /// <summary>The entry that waited for a sign-in or a name goes on: the friend panel, else a random fight.</summary>
    public void ContinueFightAfterName()
    {
        // Both paths run the entry checks again, so a player who has just signed in but has no
        // name is led on to the name panel. With neither flag set nothing starts, which is the
        // case for a sign-in no fight was waiting for.
        if (checkingFriendFight) startPVPFigthAFriend();
        else if (checkingRandomFight) startPVPFigth("", "", false);
    }

    /// <summary>
    /// Surrounding spaces are dropped before the check, so they can't make two names that look the
    /// same differ.
    /// </summary>
    public void saveNameToFirebase() => FirebaseData.Instance?.checkIfPseudoUsed((inputPseudo?.Text ?? "").Trim());

    /// <summary>The screen's own sign-in component, added at its start; every sign-in of the login panel goes through it.</summary>
    public FacebookKolvy? fbKolvy;

    /// <summary>
    /// Returns the living component, or makes one and remembers it when there is none or the old
    /// one was destroyed. If adding fails it falls back to one found in the scene, so the result
    /// can still be null.
    /// </summary>
    private FacebookKolvy? FbKolvy => fbKolvy is { IsAlive: true } f ? f
        : fbKolvy = GameObject.AddComponent<FacebookKolvy>() ?? World.FindObjectOfType<FacebookKolvy>();

    public void LoginWithFB() => SignIn(f => f.facebookLogin());
    public void LoginAnonymous() => SignIn(f => f.anonymousLogin());
    public void LoginWithGoogle() => SignIn(f => f.GoogleLogin());

    private void SignIn(Action<FacebookKolvy> start)
    {
        if (FbKolvy is not { } f) return;
        // Set before the login starts, so that it is already in place when the answer comes.
        f.fromChangeNameUIPVP = true;
        start(f);
    }

    /// <summary>The login panel's sign-in succeeded: the panel closes and the entry that waited for it goes on.</summary>
    public void OnSignedIn()
    {
        // The panel closes first, because going on may open the name or energy panel in its place.
        closeLoginUI();
        ContinueFightAfterName();
    }

    /// <summary>Loads the main scene; repeated taps while it loads start nothing more.</summary>
    public void goHomeScreen()
    {
        if (IsLeaving) return;
        IsLeaving = true;
        // No fight may start, and no energy be spent, while the scene is on its way out.
        _entryOpen = false;
        LoadingManagerExtension.ExecuteLoading(SceneEnum.SceneId.Scene_Dev);
    }

    /// <summary>The main scene is loading.</summary>
    public bool IsLeaving { get; private set; }

    // ---------------------------------------------------------------- energy panel

    public void openEnergyRechargeUI()
    {
        // No quota data counts as none left, which also disables the video button below.
        var quota = SyncRTData.Instance?.freeAdsEnergyRemainsToday ?? 0;
        Set(hintRemainsToday, AppLanguages.TXT_PVP_energyadsremains + " " + Decimal(quota));
        if (BTNFreeAdsEnergy is not null) BTNFreeAdsEnergy.Interactable = quota > 0;
        showHideCurentCHaracterPrepareBattleUI(false);
        genericOpenUI(GOEnergyRechargePopup, true);
    }

    public void closeEnergyRechargeUI(bool playSound)
    {
        showHideCurentCHaracterPrepareBattleUI(true);
        genericCloseUI(GOEnergyRechargePopup, playSound);
    }

    public void buyEnergyWithAd()
    {
        GameAttribution.SendEvent("Reward_Video_adsMergeRwrd_nrj", ("mode", "Start"), ("Type", "8"));
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        // The price is 0 because a video pays for it. What follows sits in the callback, so it
        // runs only once the payment goes through.
        AppManager.InstanceAwake()?.MinusCurrency(Currency.CurrencyId.Ads, 0, FirebaseData.SpentSource.BuyEnergy, () =>
        {
            if (!IsAlive) return;
            GameAttribution.SendEvent("Reward_Video_adsMergeRwrd_nrj", ("mode", "End"), ("Type", "8"));
            // The daily allowance is counted down before the reward is added, and the panel shows
            // the new count the next time it opens.
            SyncRTData.Instance?.reduceOneFreeEnergyQuota();
            // The amount is added without a cap: 18 becomes 23 and is shown as "23/20".
            // Regeneration leaves such a surplus alone and resumes once energy drops below the
            // maximum.
            EnergyManager.Instance?.energyTransaction(+5);
            closeEnergyRechargeUI(false);
            ScheduleReminder();
        });
    }

    public void buyEnergyWith100Gems()
    {
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        // The gems are taken first and the energy is added in the callback, so a refused payment
        // grants nothing.
        AppManager.InstanceAwake()?.MinusCurrency(Currency.CurrencyId.Gems, EnergyGemPrice, FirebaseData.SpentSource.BuyEnergy, () =>
        {
            RefreshUIDiamond();
            // As with the video, units above the maximum are kept: 3 becomes 23.
            EnergyManager.Instance?.energyTransaction(+20);
            closeEnergyRechargeUI(false);
        });
    }

    /// <summary>The energy reminder 24 hours ahead, on its own channel, registered first.</summary>
    public void ScheduleReminder()
    {
        var service = World.Services.Find<ILocalNotifications>();
        if (service is null) return;
        if (service.GetChannel(ReminderChannel) is null)
            service.RegisterChannel(new NotificationChannel
            {
                Id = ReminderChannel,
                Name = "Arena",
                Description = "Arena energy reminders",
                Importance = NotificationImportance.Default,
            });
        // Removes the reminder still waiting under the same id, so buying again moves it to 24
        // hours from now and doesn't add a second one.
        service.CancelScheduled(ReminderId);
        var name = Record?.user_pseudo ?? "";
        // Without a name, title and text start directly with the message, so no stray comma or
        // space leads them.
        var title = name.Length > 0 ? name + ", " + AppLanguages.TXT_PVP_energynotification_title : AppLanguages.TXT_PVP_energynotification_title;
        var text = name.Length > 0 ? name + " " + AppLanguages.TXT_PVP_energynotification_body : AppLanguages.TXT_PVP_energynotification_body;
        if (!service.SendWithExplicitId(new LocalNotification { Title = title, Text = text, FireTime = World.Clock.Now.AddHours(24) },
                ReminderChannel, ReminderId))
            World.Log.Warning("arena energy reminder refused by the notification service");
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>
    /// Invariant digits keep the numbers the same in every device language, including the minus
    /// sign.
    /// </summary>
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
