/*
 * Keeps the two battle history lists live, finds a friend by name and shows how long the player's
 * own shield lasts. Database listeners hand each new record to instantiateHistoryElement, which
 * turns it into a pooled row, and OnDestroyed detaches them. A friend search runs in steps:
 * startPVPFigthAFriend checks that a fight is possible, searchExistingFriendPseudo turns the name
 * into a uid, and checkFriendShield compares the friend's shield with the server date. It then
 * starts the fight or asks for confirmation, keeping the friend in tempFriendPseudo and
 * tempFriendUID until the answer.
 */
using System.Collections;
using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Game.Arena;

/// <summary>The history lists with revenge, the friend search by name with its shield check, the own shield time.</summary>
public partial class PVPUIManager
{
    public GameObject? GOPVPHistoUI, GONOtificationHistoryUI, GOTabAttacksHisto, GOTabDefenseHisto;
    public Transform? TRPVPHistoAttack, TRPVPHistoDefense;
    public GameObject? GOFriendNameUI, GOFriendShieldConfirmUI;
    public TextLabel? inputFriendPseudo;
    public InputField? inputFriendPseudo2;
    public Button? b_searchFriend;

    /// <summary>
    /// Each query is kept with the handler attached to it, because OnDestroyed needs both to
    /// detach.
    /// </summary>
    private readonly List<(Query Query, EventHandler<ChildChangedEventArgs> Handler)> _listeners = new();

    /// <summary>Rows made so far, per list.</summary>
    public List<PVPHistoryElement> AttackRows { get; } = new();
    public List<PVPHistoryElement> DefenceRows { get; } = new();

    // ---------------------------------------------------------------- history

    public void getLastBattlesGamesListener(string node)
    {
        var cloud = FirebaseData.Instance;
        var uid = cloud?.CurrentUserId;
        if (cloud?.kolvyFDBrefSave is not { } save || !ArenaRead.IsSafeUid(uid)) return;
        // Dates stored as "yyyy-MM-dd HH:mm:ss" sort as text in time order, so the last
        // limitHistory entries are the newest ones.
        var query = save.Child(uid).Child(battleManager.HistoryNode).Child(node).OrderByChild("datetime").LimitToLast(limitHistory);
        void Handler(object? sender, ChildChangedEventArgs e)
        {
            // An event can still arrive after the screen is gone; it must not touch dead labels.
            if (!IsAlive) return;
            if (e.DatabaseError is { } error)
            {
                World.Log.Warning($"history listener of {node}: {error.Message}");
                // dropped for events left unread: listening again lists the last records, each shown once
                if (error.Code == CloudErrorCode.Disconnected) query.ChildAdded += Handler;
                return;
            }
            // a record listed again (a listener started anew) keeps its one row
            if (e.Snapshot is { Key: { } key } child && _shownRecords.Add((node, key))) instantiateHistoryElement(child, node);
        }
        // Attaching is enough to load the list: the query reports the existing records one by one,
        // then new ones as they are added.
        query.ChildAdded += Handler;
        _listeners.Add((query, Handler));
    }

    /// <summary>The records that have a row, by list and key.</summary>
    private readonly HashSet<(string List, string Key)> _shownRecords = new();

    public void instantiateHistoryElement(DataSnapshot snapshot, string node)
    {
        var defence = node == battleManager.DefendsNode;
        var parent = defence ? TRPVPHistoDefense : TRPVPHistoAttack;
        // The row comes from a pool and goes into the list only when it carries the expected
        // component; otherwise the record gets no row.
        var pooled = PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.PVPHistoryElement, false);
        if (pooled?.GetComponent<PVPHistoryElement>() is not { } row) return;
        // The row takes its place relative to the list. Its local scale is then set to 1, so that
        // it follows the scaling of the panel and adds none of its own.
        pooled.SetParent(parent, worldPositionStays: false);
        row.Init(snapshot, defence);
        pooled.LocalScale = System.Numerics.Vector3.One;
        // Shown only after Init has filled it, so the contents of an earlier use don't flash up.
        pooled.GameObject.SetActive(true);
        var rows = defence ? DefenceRows : AttackRows;
        rows.Add(row);
        // The rows one under the other in arrival order, with room for a full list.
        if (parent?.GameObject.GetComponent<LayoutRect>() is { } list)
            Scenes.ScreenLayout.StackCards(list, rows.Select(r => r.GameObject).ToList(), limitHistory);
    }

    protected override void OnDestroyed()
    {
        // The queries can outlive this screen, so handlers left attached would keep it referenced
        // and keep calling it.
        foreach (var (query, handler) in _listeners) query.ChildAdded -= handler;
        _listeners.Clear();
        base.OnDestroyed();
    }

    /// <summary>Marks a defence record as avenged (not awaited).</summary>
    public void MarkRevenged(string key)
    {
        var cloud = FirebaseData.Instance;
        var uid = cloud?.CurrentUserId;
        // The uid and the key become parts of a database path, so both are checked first; a bad
        // one means nothing is written.
        if (cloud?.kolvyFDBrefSave is not { } save || !ArenaRead.IsSafeUid(uid) || !DataPath.IsValidKey(key)) return;
        save.Child(uid).Child(battleManager.HistoryNode).Child(battleManager.DefendsNode).Child(key).Child("revenged").SetValueAsync(true);
    }

    public void openUIBattleHistory()
    {
        // The hero model is not part of the panel, so it is hidden and shown separately whenever a
        // panel covers the prepare screen.
        showHideCurentCHaracterPrepareBattleUI(false);
        genericOpenUI(GOPVPHistoUI, true);
        genericCloseUI(GONOtificationHistoryUI, false);
    }

    public void closeUIBattleHistory()
    {
        showHideCurentCHaracterPrepareBattleUI(true);
        genericCloseUI(GOPVPHistoUI, true);
        genericCloseUI(GONOtificationHistoryUI, false);
    }

    public void ShowDefensesHistoryTab()
    {
        // The two lists share one place: the other list closes before this one opens, and its tab
        // is greyed to half brightness while the chosen tab turns white.
        genericCloseUI(TRPVPHistoAttack?.GameObject, true);
        genericOpenUI(TRPVPHistoDefense?.GameObject, true);
        Tint(GOTabAttacksHisto, new Color(0.5f, 0.5f, 0.5f, 1f));
        Tint(GOTabDefenseHisto, Color.White);
    }

    public void ShowAttacksHistoryTab()
    {
        genericCloseUI(TRPVPHistoDefense?.GameObject, true);
        genericOpenUI(TRPVPHistoAttack?.GameObject, true);
        Tint(GOTabDefenseHisto, new Color(0.5f, 0.5f, 0.5f, 1f));
        Tint(GOTabAttacksHisto, Color.White);
    }

    private static void Tint(GameObject? tab, Color color)
    {
        if (tab?.GetComponent<Image>() is { } image) image.Color = color;
    }

    public void displayNotificationHistory() => genericOpenUI(GONOtificationHistoryUI, false);

    public void hideNotificationHistory() => genericCloseUI(GONOtificationHistoryUI, false);

    // ---------------------------------------------------------------- friend search

    public void startPVPFigthAFriend()
    {
        // Forgets the friend of an earlier search, so that a later confirmation can't start a
        // fight with the wrong one.
        tempFriendPseudo = tempFriendUID = "";
        // The flags record which kind of entry is waiting. If the checks fail for want of a
        // sign-in or a name, they stay set and ContinueFightAfterName comes back here.
        checkingRandomFight = false;
        checkingFriendFight = true;
        if (!checkIsReadyForBattle()) return;
        // Nothing is waiting any more; flags left set would make a later sign-in start a fight by
        // itself. No energy is spent yet, as startPVPFigth does that once a friend is found.
        checkingRandomFight = checkingFriendFight = false;
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        showHideCurentCHaracterPrepareBattleUI(false);
        genericOpenUI(GOFriendNameUI, true);
    }

    public void openUIFriendName()
    {
        showHideCurentCHaracterPrepareBattleUI(false);
        genericOpenUI(GOFriendNameUI, true);
    }

    public void closeUIFrienName()
    {
        showHideCurentCHaracterPrepareBattleUI(true);
        genericCloseUI(GOFriendNameUI, true);
    }

    public void searchExistingFriendPseudo()
    {
        // The button stays off while a lookup runs, so only one is started at a time. Each way out
        // on a live screen turns it on again.
        SetSearchable(false);
        // The input field wins over the label when it holds any character. Trimming comes
        // afterwards, so a field with only spaces is still chosen and ends up reported as an empty
        // name.
        var name = (inputFriendPseudo2?.Text is { Length: > 0 } typed ? typed : inputFriendPseudo?.Text ?? "").Trim();
        if (name.Length == 0)
        {
            MessageExtension.DisplayMessage(AppLanguages.char_nameui_name_cantbeempty);
            SetSearchable(true);
            return;
        }
        if (name == Record?.user_pseudo)
        {
            SetSearchable(true);
            MessageExtension.DisplayMessage(AppLanguages.TXT_PVP_notyourself);
            return;
        }
        var root = FirebaseData.Instance?.kolvyFDBref;
        // The name is used as a key in the registry path, so one that can't be a key is reported
        // as not found without asking the database.
        if (!PlayerNames.IsValidKey(name) || root is null)
        {
            MessageExtension.DisplayMessage(AppLanguages.TXT_PVP_friendnotfound);
            SetSearchable(true);
            return;
        }
        root.Child(PlayerNames.RegistryNode).Child(name).GetValueAsync().Then(World, t =>
        {
            if (!IsAlive) return;
            SetSearchable(true);
            if (t.IsCanceled || t.IsFaulted)
            {
                MessageExtension.DisplayMessage(AppLanguages.char_nameui_name_checkingerror);
                return;
            }
            // A registered name is a node with children, among them the uid of its owner; a
            // missing or childless node means nobody has that name.
            var node = t.Result;
            if (node is not { HasChildren: true })
            {
                MessageExtension.DisplayMessage(AppLanguages.TXT_PVP_friendnotfound);
                return;
            }
            var uid = node.Child("uid");
            // The name exists but leads to no usable account. The player sees a checking error,
            // and the log gets the detail when a uid was present.
            if (!uid.Exists || !ArenaRead.IsSafeUid(uid.ValueText))
            {
                if (uid.Exists) World.Log.Warning($"name {LogText.Quote(name)} points to an unusable uid {LogText.Quote(uid.ValueText)}");
                MessageExtension.DisplayMessage(AppLanguages.char_nameui_name_checkingerror);
                return;
            }
            // The name panel closes and its texts are emptied before the shield check, which may
            // open a panel of its own. SetTextWithoutNotify clears the field without raising its
            // change event.
            showHideCurentCHaracterPrepareBattleUI(true);
            genericCloseUI(GOFriendNameUI, true);
            if (inputFriendPseudo is not null) inputFriendPseudo.Text = "";
            inputFriendPseudo2?.SetTextWithoutNotify("");
            StartRoutine(checkFriendShield(name, uid.ValueText!));
        });
    }

    private void SetSearchable(bool on)
    {
        if (b_searchFriend is not null) b_searchFriend.Interactable = on;
    }

    /// <summary>
    /// Decides between a direct fight and a confirmation. The server date is fetched first because
    /// the shield end is compared with it, so a wrong device clock can't change the outcome.
    /// Without a date, a database root or a usable uid the routine ends without a message.
    /// </summary>
    public IEnumerator checkFriendShield(string pseudo, string frienduid)
    {
        var answer = new ServerDateAnswer();
        yield return ArenaBackend.RequestServerDate(World, ArenaBackend.ServerDateTimeoutSeconds, answer);
        if (answer.Failed || FirebaseData.Instance?.kolvyFDBref is not { } root || !ArenaRead.IsSafeUid(frienduid)) yield break;
        var server = answer.Date;
        root.Child("users").Child(frienduid).GetValueAsync().Then(World, t =>
        {
            if (!IsAlive) return;
            if (t.IsCanceled || t.IsFaulted)
            {
                MessageExtension.DisplayMessage(AppLanguages.TXT_PVP_erroppnotfound);
                return;
            }
            if (t.Result is not { HasChildren: true } profile) return;
            if (ArenaRead.IsShielded(profile, server))
            {
                // The friend is kept here because the confirmation is answered later, by a button
                // that passes no arguments.
                tempFriendPseudo = pseudo;
                tempFriendUID = frienduid;
                showHideCurentCHaracterPrepareBattleUI(false);
                genericOpenUI(GOFriendShieldConfirmUI, false);
                return;
            }
            // An unshielded friend needs no question; startPVPFigth repeats the entry checks and
            // takes the energy.
            startPVPFigth(pseudo, frienduid, false);
        });
    }

    public void startProtectedFigthWithFriend()
    {
        // Uses the friend stored by checkFriendShield and passes true, so the battle preparation
        // knows the opponent was shielded.
        startPVPFigth(tempFriendPseudo, tempFriendUID, true);
        genericCloseUI(GOFriendShieldConfirmUI, false);
        showHideCurentCHaracterPrepareBattleUI(true);
    }

    public void closeConfirmPVPProtectedFriend()
    {
        genericCloseUI(GOFriendShieldConfirmUI, false);
        showHideCurentCHaracterPrepareBattleUI(true);
    }

    // ---------------------------------------------------------------- own shield

    public IEnumerator checkOwnShield(string ShieldDate)
    {
        // The label keeps its earlier text when the server date fails or ShieldDate can't be read.
        var answer = new ServerDateAnswer();
        yield return ArenaBackend.RequestServerDate(World, ArenaBackend.ServerDateTimeoutSeconds, answer);
        if (answer.Failed || !IsAlive) yield break;
        if (!ArenaTime.TryRead(ShieldDate, out var end))
        {
            World.Log.Warning($"own shield date {LogText.Quote(ShieldDate)} unreadable");
            yield break;
        }
        // A shield ending exactly at the server date counts as over and shows "--", like one that
        // ended earlier.
        Set(protectShieldRemainTime, end > answer.Date ? ConvertDTToAgoString(end, answer.Date) : "--");
    }

    /// <summary>The remaining-time text of a shield.</summary>
    public static string ConvertDTToAgoString(DateTime end, DateTime now)
    {
        // Uses the largest unit that reaches 1, rounded half to even: 90 minutes is 1.5 hours and
        // reads as 2 hours. Less than a minute leaves only the leading text without a number.
        var span = end - now;
        var text = AppLanguages.Text_boost_time_remaing + " ";
        if (span.TotalDays >= 1) return text + Round(span.TotalDays) + " " + AppLanguages.TXT_PVP_days;
        if (span.TotalHours >= 1) return text + Round(span.TotalHours) + " " + AppLanguages.TXT_PVP_hours;
        if (span.TotalMinutes >= 1) return text + Round(span.TotalMinutes) + " " + AppLanguages.TXT_PVP_minutes;
        return text;
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives "2" and 3.5 gives "4". The age texts of the
    /// history rows use it too.
    /// </summary>
    internal static string Round(double value) => Math.Round(value, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
