/*
 * Builds and runs the hero screen on top of the player's saved record. The first Enable creates
 * one dressed figure per usable catalogue row, and that Enable and later ones go on to InitData,
 * which refreshes slots, stats and name from the record. The carousel methods move
 * currentHeroDisplayed through instanceHeroList, and setHeroIntelAndCTA then decides whether the
 * shown hero can be bought, selected or neither. Selecting or buying changes the record, saves it
 * and redraws the bonus labels. The name panel and look panels are opened over this state and hand
 * their work to other components.
 */
using System.Globalization;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Figure;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;
using Kolvy.Services.Reachability;

namespace Kolvy.Game.Adventure;

/// <summary>
/// The hero screen (dialog 5): the dressed current hero with its stats, the six look slots, name, level and
/// score, the carousel of the whole catalogue with select and buy, the owned-hero bonus labels, the name panel.
/// </summary>
public sealed class CharInformation : DialogBase
{
    public const int UiLayer = 5;
    public const float CloseAfterSelectSeconds = 0.5f;
    /// <summary>
    /// This hero is special-cased in the label code: while it is played, the life malus label
    /// replaces the life bonus label and the twice-gold marker is switched on.
    /// </summary>
    public const int FragileHeroId = 5;

    // Slot pictures and their icon tables.
    public Image? armor, shield, weapon, trinket, cape, helmet;
    public EquipmentIcon armor_icon = new(), shield_icon = new(), weapon_icon = new(), trinket_icon = new(), cape_icon = new();
    public HelmetsIcons helmet_icon = new();

    // Stats.
    public TextLabel? txt_dmg, txt_def, txt_block_change, txt_crit_rate, txt_crit_damage, txt_spd, txt_leech_life, txt_hp, helmetBonus;

    // Bonus labels.
    public GameObject? txt_damageValueBonus, txt_defValueBonus, txt_blockValueBonus, txt_critRateValueBonus, txt_leachValueBonus,
        txt_lifeValueBonus, txt_lifeValueMalus;
    /// <summary>
    /// The GET labels preview what the hero shown in the carousel would add, while the set above
    /// shows what the owned heroes already give.
    /// </summary>
    public GameObject? txt_damageValueBonusGET, txt_defValueBonusGET, txt_blockValueBonusGET, txt_critRateValueBonusGET,
        txt_leachValueBonusGET, txt_lifeValueBonusGET, txt_lifeValueMalusGET;

    // Carousel.
    public Transform? transform_spawn_player_stat;
    /// <summary>
    /// Figures in catalogue order, hidden except for the displayed one. The same list object is
    /// handed to publicCharHeroList, so changes made here are seen there too.
    /// </summary>
    public List<CharacterFigure> instanceHeroList = new();
    /// <summary>
    /// One-based position in instanceHeroList, so 1 means index 0.
    /// </summary>
    public int currentHeroDisplayed = 1;
    public int heroToBuy;

    public Button? ctaSelectHero, ctaBuyHero;
    public GameObject? gemIcoCTA;
    public TextLabel? TextctaBuyHero, heroDescription, heroDescriptionBonus, TextHeroName, TextHeroNameUIMid, TextHeroLevelPoints;
    public Image? herosHeadIG;

    // Name change.
    public GameObject? changeCarNameUI, overUIChangeName, fbConnectUI, spawnPlayer, iWarningHero, connectWithGoogleCTA;
    public TextLabel? TextEditPseudo;
    public InputField? inputPseudo;

    // Look panels.
    public listShieldsTransmo? weaponsTranmoUI, armorsTranmoUI, shieldsTranmoUI, trinketsTranmoUI, capessTranmoUI, HelmetsTranmoUI;
    public GameObject? ChtBage;

    /// <summary>
    /// Keeps the figures from being instantiated again when the screen is reopened.
    /// </summary>
    private bool _built;

    /// <summary>
    /// Looked up afresh at each use and possibly null, so callers copy it to a local and test that.
    /// </summary>
    private static UserDataSecure? Record => UserDataSecure.Instance;

    public override void Enable()
    {
        // The figures must exist before InitData runs, because it dresses the ones in
        // instanceHeroList.
        base.Enable();
        if (!_built) FirstShow();
        InitData();
        enableManager.InstanceAwake()?.CharUIReactivateAll();
    }

    public void InteractClose()
    {
        DialogExtension.DisableDialog(DialogEnum.DialogId.CharInfor);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }

    // ---------------------------------------------------------------- first show

    private void FirstShow()
    {
        _built = true;
        // The read is made for its side effect: the getter adds the sign-in and share component to
        // this object.
        _ = FbKolvy;
        connectWithGoogleCTA?.SetActive(true);
        var record = Record;
        var catalogue = heroesList.InstanceAwake();
        foreach (var row in catalogue?.listeHeros ?? new List<heroesList.heroesListData>())
        {
            // A row without a prefab adds no figure, so later figures move up one place in
            // instanceHeroList.
            if (row.selectedHero is null || transform_spawn_player_stat is null) continue;
            var go = row.selectedHero.Instantiate(transform_spawn_player_stat);
            // Takes the figure from the root, then from the children, and adds a new one to the
            // root only if both searches find nothing.
            var figure = go.GetComponent<CharacterFigure>() ?? go.GetComponentInChildren<CharacterFigure>(true) ?? go.AddComponent<CharacterFigure>();
            instanceHeroList.Add(figure);
            SetLayer(go, UiLayer);
            go.Transform.LocalScale = new Vector3(150f, 150f, 0f);
            go.Transform.LocalPosition = new Vector3(0f, -180f, 0f);
            go.SetActive(false);
            var info = go.GetComponent<HeroFigureInfo>() ?? go.AddComponent<HeroFigureInfo>();
            info.heroeID = row.heroId;
            info.herosHead = row.HerosHead;
            info.heroDesc = World.Localization.Get(row.description);
            info.heroBonusDescription = World.Localization.Get(row.bonusDescription);
            info.currency = row.currency;
            info.setPrice(row.price);
            // A full dressing is needed here, since the later refresh in InitData passes false and
            // so leaves capes and helmets untouched.
            updateEquip(figure, true);
            // Only the hero last played is made visible and fills the head picture and
            // descriptions; the other figures stay inactive until the carousel reaches them.
            if (record is not null && row.heroId == record.last_id_char_played)
            {
                if (herosHeadIG is not null) herosHeadIG.Sprite = row.HerosHead;
                if (heroDescription is not null) heroDescription.Text = info.heroDesc;
                if (heroDescriptionBonus is not null) heroDescriptionBonus.Text = info.heroBonusDescription;
                go.SetActive(true);
            }
        }
        // The saved hero id is used directly as a carousel position: id 3 displays
        // instanceHeroList[2]. This relies on catalogue rows standing in id order from 1 with none
        // skipped. Without a record the first figure is taken.
        currentHeroDisplayed = record?.last_id_char_played ?? 1;
        updateBonusText();
        if (publicCharHeroList.InstanceAwake() is { } registry) registry.instanceHeroList = instanceHeroList;
        if (record is not null && record.user_pseudo.Length > 0 && TextHeroNameUIMid is not null) TextHeroNameUIMid.Text = record.user_pseudo;
    }

    private static void SetLayer(GameObject go, int layer)
    {
        // Sets the layer on the object and then recursively on its whole subtree, so body parts
        // and equipment nodes already attached end up on the same layer as the root.
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayer(child.GameObject, layer);
    }

    private static HeroFigureInfo? Info(CharacterFigure figure) => figure.GetComponent<HeroFigureInfo>();

    /// <summary>
    /// Null when the list is empty or the position lies outside 1 to Count, so callers test it
    /// before use.
    /// </summary>
    private CharacterFigure? Displayed =>
        currentHeroDisplayed >= 1 && currentHeroDisplayed <= instanceHeroList.Count ? instanceHeroList[currentHeroDisplayed - 1] : null;

    // ---------------------------------------------------------------- each show

    public void InitData()
    {
        // Without a record nothing is refreshed, and the screen keeps what it showed before.
        var record = Record;
        if (record is null) return;
        if (record.isCheater) ChtBage?.SetActive(true);
        refreshHelmetBonusTxt();
        // Armor, shield and weapon pictures follow the transmo levels, the look chosen by the
        // player, while trinket, cape and helmet follow the equipment levels.
        Picture(armor, armor_icon.GetIcon(record.transmo_armor_equipment_char_level));
        Picture(shield, shield_icon.GetIcon(record.transmo_shield_equipment_char_level));
        Picture(trinket, trinket_icon.GetIcon(record.trinket_equipment_char_level));
        Picture(weapon, weapon_icon.GetIcon(record.transmo_weapon_equipment_char_level));
        Picture(cape, cape_icon.GetIcon(record.cape_equipment_char_level));
        Picture(helmet, helmet_icon.GetIcon(record.helmet_equipment_char_level));

        // Matches both a missing player and one that is no longer alive. The dialog then closes
        // itself, and since this returns before the flags below are cleared, pending equipment
        // changes are kept for the next show.
        if (GameManager.InstanceAwake()?.player is not { IsAlive: true })
        {
            DialogExtension.DisableDialog(DialogEnum.DialogId.CharInfor);
            return;
        }
        updateStatsText();
        if (enableManager.InstanceAwake() is { } switchboard)
        {
            // All figures are dressed before the flags are cleared, because updateEquip reads them
            // on each call; clearing them inside the loop would leave the later figures in their
            // old looks.
            foreach (var figure in instanceHeroList) updateEquip(figure, false);
            switchboard.equipToUpdate_armor = false;
            switchboard.equipToUpdate_shield = false;
            switchboard.equipToUpdate_weapon = false;
        }
        // An empty saved name means none was chosen yet: the warning is shown and a default title
        // used. The noted name goes only into an empty field, so text already typed is not
        // overwritten.
        if (record.user_pseudo.Length == 0)
        {
            iWarningHero?.SetActive(true);
            // the name a stopped onboarding chose, offered again
            if (UnfinishedChanges.NotedOnboardingName(World) is { } noted && inputPseudo is { Text.Length: 0 } field)
                field.SetTextWithoutNotify(noted.Name);
            if (TextHeroName is not null) TextHeroName.Text = AppLanguages.char_nameui_name_myname;
        }
        else
        {
            inputPseudo?.SetTextWithoutNotify(record.user_pseudo);
            if (TextHeroName is not null) TextHeroName.Text = record.user_pseudo;
        }
        if (TextHeroLevelPoints is not null)
            TextHeroLevelPoints.Text = AppLanguages.Level + Text(record.level_process) + " - " + Text(record.score) + " " + AppLanguages.TXT_points;
        closeAllTransmosUI();
    }

    private static void Picture(Image? image, Kolvy.Engine.Rendering.Sprite? sprite)
    {
        // An image whose icon is missing is disabled rather than left drawing without a sprite,
        // and enabled again once an icon is found.
        if (image is null) return;
        image.Sprite = sprite;
        image.Enabled = sprite is not null;
    }

    public void refreshHelmetBonusTxt()
    {
        if (helmetBonus is null) return;
        // Each helmet bought counts 0.5, so three give 1.5; a missing record or list counts as
        // zero.
        var count = Record?.helmetsBoughts?.Count ?? 0;
        helmetBonus.Text = Helper.Format(AppLanguages.Txt_helmet_currentbonus, count * 0.5f);
    }

    /// <summary>Dresses a figure in the worn looks; with <paramref name="all"/> false only the item kinds flagged as changed.</summary>
    public void updateEquip(CharacterFigure figure, bool all)
    {
        // Does nothing without a record. Level 0 means nothing is worn, so that part is reset to
        // the figure's own look instead of being looked up.
        var record = Record;
        if (record is null) return;
        var flags = enableManager.InstanceAwake();
        var icons = Inventory.Inventory.InstanceAwake();
        if (all || flags is { equipToUpdate_armor: true })
        {
            var l = record.transmo_armor_equipment_char_level;
            // Armor covers several sprites, so it comes as a set from the Inventory. It is also
            // reset when the Inventory or the set is missing, unlike shield and weapon, which pass
            // on whatever their icon table returns.
            if (l != 0 && icons?.GetArmorIconFullSprites(l) is { } set) figure.EquipArmor(set.Cast<Kolvy.Engine.Rendering.Sprite?>().ToArray());
            else figure.ResetEquipmentArmor();
        }
        if (all || flags is { equipToUpdate_shield: true })
        {
            var l = record.transmo_shield_equipment_char_level;
            if (l != 0) figure.EquipShield(shield_icon.GetIcon(l));
            else figure.ResetEquipmentShield();
        }
        if (all || flags is { equipToUpdate_weapon: true })
        {
            var l = record.transmo_weapon_equipment_char_level;
            if (l != 0) figure.EquipMeleeWeapon1H(weapon_icon.GetIcon(l));
            else figure.ResetEquipmentWeapon();
        }
        // Capes and helmets have no changed flag here, so they are dressed only on a full pass.
        if (!all) return;
        if (record.cape_equipment_char_level != 0) figure.EquipCape(cape_icon.GetIcon(record.cape_equipment_char_level));
        else figure.RemoveEquipedCape();
        if (record.helmet_equipment_char_level != 0) figure.EquipHelmet(helmet_icon.GetIcon(record.helmet_equipment_char_level));
        else figure.RemoveEquipedHelmet();
    }

    public void updateStatsText()
    {
        var hero = GameManager.InstanceAwake()?.player;
        if (hero is null) return;
        // Reads the player's stats with abilities included, so the figures shown change after
        // RefreshHeroSkillValues; buyHero therefore calls this again after it.
        var s = hero.player_stats_with_ability;
        Set(txt_dmg, string.Format(CultureInfo.InvariantCulture, "{0} - {1}", s.min_dmg, s.max_dmg));
        Set(txt_def, Text(s.def));
        Set(txt_spd, s.spd.ToString("0.00", CultureInfo.InvariantCulture));
        Set(txt_block_change, Percent(s.block_change));
        Set(txt_leech_life, Percent(s.leech_life));
        Set(txt_crit_rate, Percent(s.crit_rate));
        Set(txt_crit_damage, Percent(s.crit_damage));
        Set(txt_hp, string.Format(CultureInfo.InvariantCulture, "{0:0.0} / {1:0.0}", hero.hp, s.hp));
        refreshHelmetBonusTxt();
    }

    /// <summary>
    /// Turns a fraction into a percentage without rounding: 0.25 gives "25%" and 0.125 gives
    /// "12.5%".
    /// </summary>
    private static string Percent(float fraction) => string.Format(CultureInfo.InvariantCulture, "{0}%", fraction * 100f);

    private static void Set(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- bonus labels

    private IEnumerable<GameObject?> OwnedLabels =>
        [txt_damageValueBonus, txt_defValueBonus, txt_blockValueBonus, txt_critRateValueBonus, txt_leachValueBonus, txt_lifeValueBonus, txt_lifeValueMalus];

    private IEnumerable<GameObject?> GetLabels =>
        [txt_damageValueBonusGET, txt_defValueBonusGET, txt_blockValueBonusGET, txt_critRateValueBonusGET, txt_leachValueBonusGET, txt_lifeValueBonusGET, txt_lifeValueMalusGET];

    /// <summary>
    /// Maps a hero id to the label of the bonus it grants. Other ids, FragileHeroId among them,
    /// give null, and the malus label is switched by updateBonusText alone.
    /// </summary>
    private GameObject? OwnedLabel(int id) => id switch
    {
        3 => txt_leachValueBonus, 4 => txt_blockValueBonus, 6 => txt_critRateValueBonus, 7 => txt_defValueBonus,
        8 => txt_damageValueBonus, 9 => txt_lifeValueBonus, _ => null,
    };

    /// <summary>
    /// Must keep the same id mapping as OwnedLabel, or the preview would announce a different bonus
    /// than the one shown after buying.
    /// </summary>
    private GameObject? GetLabel(int id) => id switch
    {
        3 => txt_leachValueBonusGET, 4 => txt_blockValueBonusGET, 6 => txt_critRateValueBonusGET, 7 => txt_defValueBonusGET,
        8 => txt_damageValueBonusGET, 9 => txt_lifeValueBonusGET, _ => null,
    };

    public void updateBonusText()
    {
        // Starts from all labels off, the preview ones included, so nothing remains from an
        // earlier hero.
        foreach (var l in OwnedLabels.Concat(GetLabels)) l?.SetActive(false);
        var record = Record;
        if (record is null) return;
        // Bonuses come from every owned hero, not just the played one. The fragile hero's case has
        // to follow this loop, because owning hero 9 switches on the life bonus label that is then
        // hidden.
        foreach (var id in record.heroesBoughts) OwnedLabel(id)?.SetActive(true);
        if (record.last_id_char_played == FragileHeroId)
        {
            txt_lifeValueBonus?.SetActive(false);
            txt_lifeValueMalus?.SetActive(true);
            enableManager.InstanceAwake()?.SetActiveTwiceGoldOlMan(true);
        }
    }

    public void updateGetHeroBonus(int id)
    {
        // Id 0 clears the preview, while other ids only switch their own label on. Callers
        // therefore pass 0 first, as setHeroIntelAndCTA does, or labels of heroes seen before
        // would pile up.
        enableManager.InstanceAwake()?.SetActiveTwiceGoldOlMan(false);
        if (id == 0)
        {
            foreach (var l in GetLabels) l?.SetActive(false);
            return;
        }
        if (id == FragileHeroId)
        {
            txt_lifeValueBonusGET?.SetActive(false);
            enableManager.InstanceAwake()?.SetActiveTwiceGoldOlMan(true);
            return;
        }
        GetLabel(id)?.SetActive(true);
    }

    // ---------------------------------------------------------------- carousel

    public void displayPreviousHero() => Step(-1);

    public void displayNextHero() => Step(+1);

    private void Step(int by)
    {
        var count = instanceHeroList.Count;
        if (count == 0) return;
        // The old figure is hidden before the position changes, since Displayed follows
        // currentHeroDisplayed. The position wraps at both ends: with 5 figures, 5 + 1 becomes 1
        // and 1 - 1 becomes 5.
        Displayed?.GameObject.SetActive(false);
        currentHeroDisplayed += by;
        if (currentHeroDisplayed < 1) currentHeroDisplayed = count;
        if (currentHeroDisplayed > count) currentHeroDisplayed = 1;
        Displayed?.GameObject.SetActive(true);
        setHeroIntelAndCTA();
    }

    public void setHeroIntelAndCTA()
    {
        // Preview and both buttons are cleared first, so the early returns below leave no button
        // showing. That is the wanted result for the hero already being played.
        updateGetHeroBonus(0);
        ctaSelectHero?.GameObject.SetActive(false);
        ctaBuyHero?.GameObject.SetActive(false);
        if (Displayed is not { } figure || Info(figure) is not { } info) return;
        if (heroDescription is not null) heroDescription.Text = info.heroDesc;
        if (heroDescriptionBonus is not null) heroDescriptionBonus.Text = info.heroBonusDescription;
        var record = Record;
        if (record is null || info.heroeID == record.last_id_char_played) return;
        // A hero that is neither owned nor free gets the buy button with its price. Free heroes
        // need no entry in heroesBoughts and fall through to the select button.
        if (!record.heroesBoughts.Contains(info.heroeID) && info.currency != heroesList.heroPriceType.Free)
        {
            if (TextctaBuyHero is not null) TextctaBuyHero.Text = info.getPrice().ToString(CultureInfo.InvariantCulture);
            gemIcoCTA?.SetActive(true);
            ctaBuyHero?.GameObject.SetActive(true);
            updateGetHeroBonus(info.heroeID);
            return;
        }
        if (info.heroeID == FragileHeroId) updateGetHeroBonus(FragileHeroId);
        ctaSelectHero?.GameObject.SetActive(true);
    }

    /// <summary>Makes the displayed hero the current one; the fight restarts with it and the screen closes.</summary>
    public void selectHero()
    {
        // Ownership is not checked here; the method relies on the select button being shown only
        // for owned or free heroes.
        if (Displayed is not { } figure || Info(figure) is not { } info || Record is not { } record) return;
        if (herosHeadIG is not null) herosHeadIG.Sprite = info.herosHead;
        // The new id has to be in the record before updateBonusText, which reads it to choose
        // between the life bonus and malus labels.
        record.last_id_char_played = info.heroeID;
        SaveGame.Save();
        updateBonusText();
        figure.Animator?.SetTrigger(Player.ParamSlash);
        ctaSelectHero?.GameObject.SetActive(false);
        var id = "heroID_" + Text(info.heroeID);
        GameAnalytics.LogEvent("selectHero", id, id);
        GameManager.InstanceAwake()?.RefreshGame(false);
        // The delay leaves the slash triggered above time to be seen before the dialog closes.
        World.Scheduler.CallDelayed(CloseAfterSelectSeconds, () => DialogExtension.DisableDialog(DialogEnum.DialogId.CharInfor), this);
    }

    /// <summary>Pays the displayed hero's gem price; once paid the hero is owned and its bonus counts at once.</summary>
    public void buyHero()
    {
        if (Displayed is not { } figure || Info(figure) is not { } info) return;
        heroToBuy = info.heroeID;
        // Only gem prices are handled; for any other currency the method ends having set nothing
        // but heroToBuy.
        if (info.currency != heroesList.heroPriceType.Gem || AppManager.InstanceAwake() is not { } data) return;
        // The callback uses this local copy, so it grants the hero the payment was started for
        // even if heroToBuy changes in the meantime.
        var id = heroToBuy;
        var price = (int)info.getPrice();
        data.MinusCurrency(Currency.CurrencyId.Gems, price, FirebaseData.SpentSource.BuyHero, () =>
        {
            World.Log.Info("=> buyHeroSuccessCallback " + Text(id));
            var record = Record;
            if (record is null) return;
            record.heroesBoughts ??= new List<int>();
            // Guards against a second entry for the same hero. The skill values are refreshed
            // afterwards, and the stat and bonus labels last, so that they show the new hero's
            // effect.
            if (!record.heroesBoughts.Contains(id)) record.heroesBoughts.Add(id);
            SaveGame.Save();
            GameManager.InstanceAwake()?.RefreshHeroSkillValues();
            ctaBuyHero?.GameObject.SetActive(false);
            ctaSelectHero?.GameObject.SetActive(true);
            updateStatsText();
            updateBonusText();
            var content = id switch { 3 => "hero.Revoro", 4 => "hero.Zavoza", 5 => "hero.OldMan", _ => null };
            if (content is not null)
                GameAttribution.SendEvent("Shop", ("af_content_id", content), ("af_content_type", "2"),
                    ("af_currency", "GEMS"), ("af_price", price.ToString(CultureInfo.InvariantCulture)));
        });
    }

    // ---------------------------------------------------------------- name panel

    public void openChangeNameUI()
    {
        // A missing reachability service counts as offline, as does any status short of
        // NetVerified. The panel then stays closed and a message is shown.
        if (World.Services.Find<IReachability>()?.Status != ReachabilityStatus.NetVerified)
        {
            GameAnalytics.LogEvent("no_internet_MinusCurrency", "no_internet_MinusCurrency", "no_internet_MinusCurrency");
            MessageExtension.DisplayMessage(AppLanguages.no_internet);
            return;
        }
        GameAnalytics.LogEvent("openChangeNameUI", "openChangeNameUI", "openChangeNameUI");
        var empty = (Record?.user_pseudo ?? "").Length == 0;
        if (empty) iWarningHero?.SetActive(true);
        // The hero figure is hidden while the name panel is open, and closeChangeNameUI brings it
        // back.
        spawnPlayer?.SetActive(false);
        if (TextEditPseudo is not null) TextEditPseudo.Text = empty ? "" : AppLanguages.char_nameui_name_alreadychanged;
        changeCarNameUI?.SetActive(true);
        // Without a signed-in user id, the overlay and the connect buttons are shown over the name
        // form.
        var signedIn = !string.IsNullOrEmpty(FirebaseData.Instance?.CurrentUserId);
        overUIChangeName?.SetActive(!signedIn);
        fbConnectUI?.SetActive(!signedIn);
        if (!signedIn) GameAnalytics.LogEvent("shownloginUI", "shownloginUI", "shownloginUI");
    }

    public void closeChangeNameUI()
    {
        GameAnalytics.LogEvent("closeChangeNameUI", "closeChangeNameUI", "closeChangeNameUI");
        changeCarNameUI?.SetActive(false);
        spawnPlayer?.SetActive(true);
        iWarningHero?.SetActive(false);
        iWarnManager.InstanceAwake()?.setiWarnHeroMainUICount(-1);
    }

    /// <summary>
    /// Surrounding spaces are trimmed, and a missing field is passed on as an empty name. The
    /// outcome is dealt with by FirebaseData.
    /// </summary>
    public void saveNameToFirebase() => FirebaseData.InstanceAwake()?.checkIfPseudoUsed((inputPseudo?.Text ?? "").Trim());

    // The screen's own sign-in and share component, added at its first show.
    private FacebookKolvy? _fbKolvy;
    /// <summary>
    /// Reuses the component while it is alive, otherwise adds one, and falls back to one found in
    /// the world if adding returns null. The result is cached, but can still be null.
    /// </summary>
    private FacebookKolvy? FbKolvy => _fbKolvy is { IsAlive: true } f ? f
        : _fbKolvy = GameObject.AddComponent<FacebookKolvy>() ?? World.FindObjectOfType<FacebookKolvy>();

    public void shareOnFB() => FbKolvy?.FBShare();
    public void shareOnInsta() => FbKolvy?.InstaShare();
    public void shareGeneric() => FbKolvy?.GenereiqueShare();

    public void FBConnect()
    {
        if (FbKolvy is not { } f) return;
        // Set before the login starts, so the flag is already in place while the login runs.
        f.fromChangeNameUI = true;
        f.facebookLogin();
    }

    public void GoogleConnect()
    {
        if (FbKolvy is not { } f) return;
        f.fromChangeNameUI = true;
        f.GoogleLogin();
    }

    // ---------------------------------------------------------------- look panels

    private IEnumerable<listShieldsTransmo?> Panels => [weaponsTranmoUI, armorsTranmoUI, shieldsTranmoUI, trinketsTranmoUI, capessTranmoUI, HelmetsTranmoUI];

    public void closeAllTransmosUI()
    {
        foreach (var p in Panels) p?.listUI?.SetActive(false);
    }

    private void OpenPanel(listShieldsTransmo? panel)
    {
        // Closing all panels first leaves at most the requested one open. A null panel just closes
        // the rest. The buttons disabled for other item kinds are reactivated the next time Enable
        // runs.
        closeAllTransmosUI();
        panel?.openShieldsList();
        if (panel is not null) enableManager.InstanceAwake()?.CharUIDisableOthers(panel.itemTypeCurrent);
    }

    public void openWeaponsTransmoUI() => OpenPanel(weaponsTranmoUI);
    public void openArmorsTransmoUI() => OpenPanel(armorsTranmoUI);
    public void openShieldsTransmoUI() => OpenPanel(shieldsTranmoUI);
    public void openTrinketsTransmoUI() => OpenPanel(trinketsTranmoUI);
    public void openCapesTransmoUI() => OpenPanel(capessTranmoUI);
    public void openHelmetssTransmoUI() => OpenPanel(HelmetsTranmoUI);
}
