/*
 * Runs an arena match as a chain of steps on one shared set of fields. startBattlePreparation
 * resets that state and opens a search ticket; BeginCountdown starts the routine that leads into
 * startRealBattle, which starts the fight clock and spawns both fighters. OnFrame then walks them
 * towards each other until setContactForBattle stops them. A death, the clock and a resign all go
 * through endTheBattle, where _fighting and _ending let just one of them through. EndTheBattle
 * fixes the winner, removes the fighters and hands over to setWinLooseUIAndData, which books the
 * points and shows the result.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.Routines;
using Kolvy.Engine.UI;
using Kolvy.Figures;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Arena;

/// <summary>
/// One arena match at a time: the opponent search, the countdown, the walk-in, the timed fight, the winner, the
/// result with points, stars, history and the stolen item, and the gem-priced double reward.
/// </summary>
public partial class battleManager : Singleton<battleManager>
{
    public const float EndWaitSeconds = 1.4f;

    public float battleTimeLength = GameFigures.ArenaFightSeconds;
    public float speed_moving = 2.5f;

    public float countdownTime;
    /// <summary>
    /// Seconds left in the fight. Refilled in startBattlePreparation, not when the fight starts,
    /// and read again after a win to work out the stars.
    /// </summary>
    public float countdownTimeBattleTime;
    /// <summary>
    /// Gate for OnFrame: true from the moment both spawns have been tried until EndTheBattle clears
    /// it.
    /// </summary>
    public bool is_ready;
    public bool is_stop_moving;
    public bool canceledLoading;
    public opponentData? opponent;
    public DateTime serverDate;
    public PlayerBattle? playerBattle;
    public OpponentBattle? opponentBattle;
    /// <summary>
    /// Only 1 to 4 leads to a granted item in doubleStolenRewardWithAdCallback, where the number is
    /// cast to TabInventoryId.
    /// </summary>
    public int stolenItemType;
    public int stolenItemLevel = 1;
    /// <summary>
    /// Price in gems; at 0 doubleStolenRewardWithAd returns without doing anything.
    /// </summary>
    public int doubleRewardCost;

    // Loading panel.
    public TextLabel? TxtLoadingProgress, CountDown;
    public GameObject? GOCancelAdLoading;
    public TextLabel? PlayerPseudo, PlayerBattlePoints, PlayerScore, PlayerLevel;
    public TextLabel? OpponentPseudo, OpponentBattlePoints, OpponentScore, OpponentLevel;
    // Battle panel.
    public TextLabel? TXTPlayerPseudo, TXTOponnentPseudo, CountDownBatte, TxtWinnerPoint, TxtLooserPoint;
    public Image? IMGPlayerHeroHead, IMGOponnentHeroHead;
    // Result screen.
    public TextLabel? TXTLooseWin, TXTPointsBefore, TXTPointsAfter, TXTPointsEarned;
    public GameObject? GOStar1, GOStar2, GOStar3, GODoubleReward;
    public TextLabel? TXTDoubleRewardCost, TXTStolenLevel, TXTStolenText;
    public Button? BTNDoubleReward;
    public Image? IMGStolenLEquipmentImage;

    public Transform? spanwPlayerParent, spanwOpponentParent;

    /// <summary>Figures, heads and icons (scene data).</summary>
    public ArenaLooks? looks;

    private Routine? _countdown;
    private Routine? _fightTimer;
    /// <summary>
    /// Set by the first accepted end and cleared only by the next startBattlePreparation, so later
    /// end reports and resign taps are ignored during the closing wait.
    /// </summary>
    private bool _ending;
    private bool _fighting;
    /// <summary>
    /// The newest search. Replacing it cancels an older one that was not taken, so a late answer
    /// can be recognised by its own ticket.
    /// </summary>
    private SearchTicket? _search;

    /// <summary>The last result, for the screens and the player bot.</summary>
    public bool LastWon { get; private set; }
    public int MatchesEnded { get; private set; }
    public bool IsSearching => _search is { Cancelled: false, Taken: false };
    public bool IsFighting => _fighting;

    private static UserDataSecure? Record => UserDataSecure.Instance;
    /// <summary>
    /// Gives null once the instance is no longer alive, so callers need only a null check and the
    /// match logic still runs without its screens.
    /// </summary>
    private static PVPUIManager? UI => PVPUIManager.Instance is { IsAlive: true } ui ? ui : null;

    // ---------------------------------------------------------------- preparation

    /// <summary>Starts a match: an empty pseudo or uid searches a random opponent, else fights that uid.</summary>
    public void startBattlePreparation(string _pseudo, string _uid, bool _isUnderProtection)
    {
        var record = Record;
        if (record is not null) record.s_lastPlayersIDFigth ??= new List<string>();
        is_ready = false;
        is_stop_moving = false;
        canceledLoading = false;
        _ending = false;
        countdownTimeBattleTime = battleTimeLength;
        GOCancelAdLoading?.SetActive(true);
        SetText(TxtLoadingProgress, AppLanguages.TXT_PVP_preparebattle);
        countdownTime = 3f;
        SetText(OpponentPseudo, "");
        SetText(OpponentBattlePoints, "");
        SetText(OpponentScore, "");
        SetText(OpponentLevel, "");
        SetText(PlayerPseudo, record?.user_pseudo ?? "");
        SetText(PlayerBattlePoints, Decimal(UI?.pvpBattlePoints ?? 0) + " " + AppLanguages.TXT_PVP_battlepoint);
        SetText(PlayerScore, AppLanguages.TXT_PVP_Score + " " + Decimal(record?.score ?? 0));
        SetText(PlayerLevel, AppLanguages.Text_lvl_short_point + Decimal(record?.level_process ?? 1));

        // Cancel before replacing: the old ticket object is held by the search that received it,
        // and once the field is overwritten nothing here could reach it.
        if (_search is { Taken: false } old) old.Cancelled = true;
        _search = new SearchTicket();
        // A direct fight needs both values; a uid without a pseudo still goes to the random
        // search.
        if (string.IsNullOrEmpty(_pseudo) || string.IsNullOrEmpty(_uid)) StartRoutine(setDateandSearchOpponent(_search));
        else getFriendOpponentData(_pseudo, _uid, _isUnderProtection, _search);
    }

    /// <summary>
    /// Leaves a ticket that is already taken untouched; canceledLoading is set in either case.
    /// </summary>
    public void cancelBattleLoading()
    {
        canceledLoading = true;
        if (_search is { Taken: false } s) s.Cancelled = true;
        UI?.closeUILoadBattle();
        UI?.openUIPrepareBattle();
    }

    // ---------------------------------------------------------------- countdown and fight

    private void BeginCountdown()
    {
        // Stops a countdown that is still running, since two of them would both lower
        // countdownTime and both start a fight.
        StopRoutine(_countdown);
        _countdown = StartRoutine(CountdownToBattle());
    }

    private IEnumerator CountdownToBattle()
    {
        // Lowers the value before showing it and stops at 1: from 3 the label reads 2, then 1,
        // each for a second, so the fight begins after about two seconds and 0 is not shown.
        while (countdownTime > 1f)
        {
            countdownTime -= 1f;
            SetText(CountDown, Decimal((int)countdownTime));
            yield return Wait.Seconds(1f);
        }
        SetText(CountDown, "");
        // Forget the handle before moving on, because this routine is about to finish by itself
        // and must not be stopped later through a stale reference.
        _countdown = null;
        startRealBattle();
    }

    public void startRealBattle()
    {
        // Must be true before the clock starts, as endTheBattle refuses to act while no fight is
        // on.
        _fighting = true;
        StopRoutine(_fightTimer);
        _fightTimer = StartRoutine(CountdownToBattleEND());
        UI?.closeUILoadBattle();
        UI?.openUIBattle();
        setTopUIData();
        spanwAndInitPlayers();
    }

    private void setTopUIData()
    {
        var record = Record;
        SetText(TXTPlayerPseudo, record?.user_pseudo ?? "");
        SetText(TXTOponnentPseudo, opponent?.pseudoOpponent ?? "");
        if (IMGOponnentHeroHead is not null) IMGOponnentHeroHead.Sprite = getCharHeroHeadSprite(opponent?.characterOpponent ?? 1);
        if (IMGPlayerHeroHead is not null) IMGPlayerHeroHead.Sprite = getCharHeroHeadSprite(record?.last_id_char_played ?? 1);
        SetText(TxtWinnerPoint, AppLanguages.TXT_PVP_winner + Decimal(getWinnerBattlePoints()) + " " + AppLanguages.TXT_PVP_battlepoint);
        SetText(TxtLooserPoint, AppLanguages.TXT_PVP_looser + " " + Decimal(getLooserBattlePoints()) + " " + AppLanguages.TXT_PVP_battlepoint);
    }

    /// <summary>
    /// Either fighter can end up null when the pool has none; the match then goes on without
    /// movement, and EndTheBattle counts it as lost. is_ready comes last so that OnFrame does not
    /// move a half-prepared pair.
    /// </summary>
    private void spanwAndInitPlayers()
    {
        var record = Record;
        playerBattle = InitPlayers(record?.last_id_char_played ?? 1, spanwPlayerParent?.Position ?? Vector3.Zero, false) as PlayerBattle;
        opponentBattle = InitPlayers(opponent?.characterOpponent ?? 1, spanwOpponentParent?.Position ?? Vector3.Zero, true) as OpponentBattle;
        playerBattle?.Character_v2?.Animator?.SetBool(ArenaFighter.ParamWalk, true);
        opponentBattle?.Character_v2?.Animator?.SetBool(ArenaFighter.ParamWalk, true);
        is_ready = true;
    }

    /// <summary>
    /// Takes a fighter from the pool and sets it up in order: parent, looks, figure, equipment,
    /// stats, and only then state and enabling. Returns null, with a logged error, if the pool
    /// gives no object or one without the expected component.
    /// </summary>
    private ArenaFighter? InitPlayers(int id, Vector3 _position, bool isOpponnent)
    {
        var pooled = PoolGlobalExtension.GetPool(isOpponnent ? PoolEnums.PoolGlobalId.OpponentBattle : PoolEnums.PoolGlobalId.PlayerBattle, false);
        ArenaFighter? fighter = isOpponnent ? pooled?.GetComponent<OpponentBattle>() : pooled?.GetComponent<PlayerBattle>();
        if (pooled is null || fighter is null)
        {
            World.Log.Error($"no arena fighter in the pool ({(isOpponnent ? "opponent" : "player")})");
            return null;
        }
        pooled.SetParent(Transform, worldPositionStays: false);
        fighter.looks ??= looks;
        fighter.Init(true, id, isOpponnent);
        if (fighter.Character_v2 is { } figure) UI?.updateEquip(figure, isOpponnent ? opponent : null);
        // The stats come from the hero id for both sides; the opponent's snapshot is passed in
        // addition to InitData, while the player passes null.
        var stats = AppManager.Instance?.GetPlayerStats(id) ?? FighterStatEngine.GetBaseStats(id);
        if (fighter is OpponentBattle o)
        {
            o.InitData(stats, opponent);
            o.SetOpponentSkills(opponent);
        }
        else if (fighter is PlayerBattle p)
        {
            p.InitData(stats, null);
            p.InitHeroSkillValue();
        }
        pooled.Position = _position;
        fighter.InitState();
        fighter.Enable();
        pooled.LocalScale = new Vector3(0.5f, 0.5f, 0f);
        // Replaces the spawn position set above, which therefore holds only while InitState and
        // Enable run. The walk starts from these offsets relative to the manager's transform, the
        // player on the left.
        pooled.LocalPosition = isOpponnent ? new Vector3(1.5f, -4f, 0f) : new Vector3(-3f, -4f, 0f);
        fighter.Character_v2?.Animator?.SetBool(ArenaFighter.ParamRun, true);
        return fighter;
    }

    protected override void OnFrame()
    {
        if (!is_ready || is_stop_moving || playerBattle is not { IsAlive: true } p || opponentBattle is not { IsAlive: true } o) return;
        // Deactivated fighters (the resign confirmation is open) stand still.
        if (!p.GameObject.ActiveInHierarchy || !o.GameObject.ActiveInHierarchy) return;
        // Scaled by frame time, so the pace does not depend on the frame rate. Both sides move, so
        // the gap closes at twice speed_moving: 5 units a second at 2.5.
        var step = speed_moving * World.Time.DeltaTime;
        var pg = p.heroGO ?? p.Transform;
        var og = o.heroGO ?? o.Transform;
        pg.Position += new Vector3(step, 0f, 0f);
        og.Position -= new Vector3(step, 0f, 0f);
    }

    /// <summary>
    /// Ends the walk-in by halting OnFrame for the rest of the match; the flag is reset only by the
    /// next preparation.
    /// </summary>
    public void setContactForBattle()
    {
        is_stop_moving = true;
        playerBattle?.Character_v2?.Animator?.SetBool(ArenaFighter.ParamRun, false);
        opponentBattle?.Character_v2?.Animator?.SetBool(ArenaFighter.ParamRun, false);
    }

    private IEnumerator CountdownToBattleEND()
    {
        // The first second is taken off at once, so a 30-second fight would show 29 first and 0
        // during its last second. The resign dialog does not pause this clock.
        while (countdownTimeBattleTime > 0f)
        {
            countdownTimeBattleTime -= 1f;
            SetText(CountDownBatte, Decimal((int)countdownTimeBattleTime));
            yield return Wait.Seconds(1f);
        }
        SetText(CountDownBatte, "");
        _fightTimer = null;
        endTheBattle(false);
    }

    /// <summary>A fighter's death ended the blows.</summary>
    internal void FighterReportedEnd() => endTheBattle(false);

    /// <summary>Ends the match once: the first of a death, the time-out and a resign counts.</summary>
    public void endTheBattle(bool isResign)
    {
        // After a match _fighting is false and _ending stays true, so a late report from a fighter
        // or button has no effect.
        if (_ending || !_fighting) return;
        _ending = true;
        World.Scheduler.Run(EndTheBattle(isResign), this);
    }

    private IEnumerator EndTheBattle(bool isResign)
    {
        // Decided before the wait, so hp changes during it no longer matter. The player needs
        // strictly more hp: 40 against 40 is a loss, as is a resign or a missing fighter.
        var won = !isResign && playerBattle is { } p && opponentBattle is { } o && p.hp > o.hp;
        UI?.closeUIBattleResign();
        if (!isResign)
        {
            if (GenericGameParams.IsVibrationOn) World.Device.Vibrate();
            yield return Wait.Seconds(EndWaitSeconds);
        }
        // After a death or a resign the fight clock is still running and would go on writing its
        // label; after a time-out its handle is already null.
        StopRoutine(_countdown);
        StopRoutine(_fightTimer);
        _countdown = _fightTimer = null;
        // Closed a second time because the wait above gives other code a chance to run in between.
        UI?.closeUIBattleResign();
        var record = Record;
        GameAttribution.SendEvent("pvp_rounds_" + (won ? "True" : "False"),
            ("Lv", Decimal(record?.level_process ?? 1)), ("LvOpponent", Decimal(opponent?.levelOpponent ?? 0)),
            ("PVP_Rounds", "1"), ("isWInner", won ? "True" : "False"),
            ("score", Decimal(won ? getWinnerBattlePoints() : getLooserBattlePoints())));
        if (playerBattle is { IsAlive: true }) playerBattle.GameObject.Destroy();
        if (opponentBattle is { IsAlive: true }) opponentBattle.GameObject.Destroy();
        playerBattle = null;
        opponentBattle = null;
        is_ready = false;
        _fighting = false;
        setWinLooseUIAndData(won);
        UI?.openUIBattleWinLooseScreen();
    }

    // ---------------------------------------------------------------- result

    public void setWinLooseUIAndData(bool isWinner)
    {
        var record = Record;
        var ui = UI;
        var protectedOpponent = opponent?.isUnderProtection ?? false;
        GOStar1?.SetActive(false);
        GOStar2?.SetActive(false);
        GOStar3?.SetActive(false);
        GODoubleReward?.SetActive(true);
        if (BTNDoubleReward is not null) BTNDoubleReward.Interactable = isWinner && !protectedOpponent;
        var before = ui?.pvpBattlePoints ?? 0;
        SetText(TXTPointsBefore, Decimal(before));
        stolenItemLevel = 1;
        int stars = 0, own, theirs;
        if (isWinner)
        {
            stars = ArenaRules.Stars(countdownTimeBattleTime, battleTimeLength);
            GOStar1?.SetActive(stars >= 1);
            GOStar2?.SetActive(stars >= 2);
            GOStar3?.SetActive(stars >= 3);
            SetText(TXTLooseWin, AppLanguages.TXT_PVP_won);
            own = getWinnerBattlePoints();
            theirs = getLooserBattlePoints();
        }
        else
        {
            SetText(TXTLooseWin, AppLanguages.TXT_PVP_lost);
            own = getLooserBattlePoints();
            theirs = getWinnerBattlePoints();
        }
        // No points move in either direction against a protected opponent or when the player's
        // record is marked as cheater; stars and the win itself still count.
        if (protectedOpponent || record?.isCheater == true) own = theirs = 0;
        var shown = before + own;
        SetText(TXTPointsEarned, Decimal(own));
        SoundManagerExtension.PlayAudioSound(isWinner ? AudioEnums.SoundId.FX_PVPVictory : AudioEnums.SoundId.FX_PVPLoose);
        setStolenItem(isWinner, protectedOpponent);
        // The total never drops below 0. With 10 points before and -15 earned, the total shown is
        // 0, while the earned label and EndFight still get -15.
        if (shown < 0) shown = 0;
        if (ui is not null)
        {
            ui.pvpBattlePoints = shown;
            ui.refreshBattlePoints();
        }
        SetText(TXTPointsAfter, Decimal(shown));
        LastWon = isWinner;
        MatchesEnded++;
        // EndFight needs an opponent, a record and a current user id; if one is missing, the
        // result is only saved.
        if (opponent is { } o && record is not null && FirebaseData.Instance?.CurrentUserId is { } me)
            EndFight(me, o, record, isWinner, stars, own, theirs);
        else SaveGame.Save();
    }

    // ---------------------------------------------------------------- resign

    public void BTNResignShowConfirmaiton()
    {
        if (_ending || !_fighting) return;
        // Inactive fighters make OnFrame return early, so the walk-in freezes while the dialog is
        // open.
        playerBattle?.GameObject.SetActive(false);
        opponentBattle?.GameObject.SetActive(false);
        UI?.openUIBattleResign();
    }

    public void BTNResignHideConfirmaiton()
    {
        if (_ending || !_fighting) return;
        playerBattle?.GameObject.SetActive(true);
        opponentBattle?.GameObject.SetActive(true);
        UI?.closeUIBattleResign();
    }

    public void BTNResignConfirmation()
    {
        if (_ending || !_fighting) return;
        UI?.closeUIBattleResign();
        endTheBattle(true);
    }

    // ---------------------------------------------------------------- after the result

    public void BTNGoToPrepareScreen()
    {
        var ui = UI;
        ui?.closeUIBattle();
        ui?.closeUILoadBattle();
        ui?.closeUIBattleWinLooseScreen();
        ui?.openUIPrepareBattle();
        SoundManagerExtension.PlayAudioMusic(AudioEnums.MusicId.PVPBattlePrepare, false, true);
    }

    public void doubleStolenRewardWithAd()
    {
        if (doubleRewardCost == 0) return;
        GameAttribution.SendEvent("double_reward_pvp_gem", ("mode", "Start"), ("Type", "9"));
        // Locked before the payment is requested, so a second tap cannot charge twice. The item is
        // granted only in the callback handed to MinusCurrency.
        if (BTNDoubleReward is not null) BTNDoubleReward.Interactable = false;
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        AppManager.InstanceAwake()?.MinusCurrency(Currency.CurrencyId.Gems, doubleRewardCost, FirebaseData.SpentSource.BattlePVP,
            doubleStolenRewardWithAdCallback);
    }

    public void doubleStolenRewardWithAdCallback()
    {
        GameAttribution.SendEvent("double_reward_pvp_gem", ("mode", "End"), ("Type", "9"));
        GODoubleReward?.SetActive(false);
        // A type outside 1 to 4 grants nothing, yet the player still returns to the prepare
        // screen.
        if (stolenItemType is >= 1 and <= 4 && Record is { } record)
        {
            record.SetEquipment(new EquipementUserDataDetail(stolenItemLevel), (TabInventoryId)stolenItemType);
            // The paid item reaches the cloud now, not at some later save.
            SaveGame.Save();
        }
        BTNGoToPrepareScreen();
    }

    /// <summary>The head picture of a hero id; none for an unknown one.</summary>
    public Sprite? getCharHeroHeadSprite(int _heroID) => looks?.Head(_heroID);

    protected override void OnDestroyed()
    {
        // Cancels even a taken ticket, so a search that outlives this object can see that its
        // answer is no longer wanted.
        if (_search is not null) _search.Cancelled = true;
        base.OnDestroyed();
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>
    /// Invariant culture keeps digits and minus sign the same on every device language.
    /// </summary>
    internal static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>One search of one preparation; answers of a cancelled or older search are dropped.</summary>
    private sealed class SearchTicket
    {
        public bool Cancelled;
        /// <summary>
        /// Once true, a new preparation and cancelBattleLoading no longer cancel this ticket, and
        /// IsSearching turns false.
        /// </summary>
        public bool Taken;
    }
}
