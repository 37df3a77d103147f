/*
 * Finds the opponent for a fight, either among stored profiles whose "def" is within the hero's
 * damage or by reading one given uid. The random path runs from setDateandSearchOpponent through
 * searchForAnOpponent to ChooseCandidate, and needs serverDate set before the query because
 * shields are judged against it. Both paths end in TakeOpponent, which fills the shared opponent
 * field and begins the countdown, or in SearchFailed, which returns to the prepare screen. A
 * SearchTicket travels through the asynchronous steps so that an answer arriving after a cancel
 * can be recognised.
 */
using System.Collections;
using Kolvy.Engine;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Game.Arena;

/// <summary>The opponent search: a random profile among the last 40 by "def", or a given uid.</summary>
public partial class battleManager
{
    public const int CandidateLimit = 40;
    /// <summary>
    /// The list of recent opponents is emptied, not trimmed, once it holds this many; see
    /// TakeOpponent.
    /// </summary>
    public const int RecentOpponentsLimit = 30;

    private static string? OwnUid => FirebaseData.Instance?.CurrentUserId;

    /// <summary>The random search: the server date, then the query.</summary>
    private IEnumerator setDateandSearchOpponent(SearchTicket ticket)
    {
        var answer = new ServerDateAnswer();
        yield return ArenaBackend.RequestServerDate(World, ArenaBackend.ServerDateTimeoutSeconds, answer);
        // The player may have cancelled or begun another search during the wait; only the ticket
        // still held in _search may go on.
        if (ticket.Cancelled || !ReferenceEquals(ticket, _search)) yield break;
        if (answer.Failed)
        {
            SearchFailed(AppLanguages.no_internet + "Err. #SD1", refund: true, ticket);
            yield break;
        }
        serverDate = answer.Date;
        // Zero asks searchForAnOpponent to work out the damage bound itself.
        searchForAnOpponent(0, ticket);
    }

    /// <summary>The damage the query is bounded by: the live hero's, else the record's hero as the stat engine builds it.</summary>
    private static int HeroMaxDamage()
    {
        // Outside the main scene there may be no live hero, so the same figure is then rebuilt
        // from the stored record.
        if (GameManager.Instance is { IsAlive: true } gm && gm.player is { IsAlive: true } hero) return hero.player_stats_with_ability.max_dmg;
        var engine = new FighterStatEngine(new RecordStatOwner());
        engine.InitData(Player.GetCurrentHeroBaseStats());
        // Must follow InitData: the skills are applied to the sheet loaded there, and max_dmg is
        // read only after their recompute.
        engine.InitHeroSkillValue();
        return engine.player_stats_with_ability.max_dmg;
    }

    /// <summary>
    /// Queries the profiles up to the bound and hands the choice to ChooseCandidate; every failure
    /// gives the energy back.
    /// </summary>
    private void searchForAnOpponent(float _def, SearchTicket ticket)
    {
        if (_def == 0f) _def = HeroMaxDamage();
        SetText(TxtLoadingProgress, AppLanguages.TXT_PVP_seachingopponent);
        var root = FirebaseData.Instance?.kolvyFDBref;
        if (root is null)
        {
            SearchFailed(AppLanguages.TXT_PVP_erroppnotfound, refund: true, ticket);
            return;
        }
        var world = World;
        // LimitToLast keeps the top end of the range: with a bound of 250, it returns the 40
        // profiles with the highest "def" not above 250, so the candidates lie close to the hero's
        // strength.
        root.Child("users").OrderByChild("def").EndAt((double)_def).LimitToLast(CandidateLimit).GetValueAsync().Then(world, t =>
        {
            // The screen may be gone or the search replaced by the time the answer comes; touching
            // the panels or opponent then would disturb the newer state.
            if (!IsAlive || ticket.Cancelled || !ReferenceEquals(ticket, _search)) return;
            SetText(TxtLoadingProgress, AppLanguages.TXT_PVP_stillseachingopponent);
            if (t.IsCanceled || t.IsFaulted)
            {
                World.Log.Warning("task.IsFaulted || task.IsCanceled");
                SearchFailed(AppLanguages.TXT_PVP_erroppnotfound, refund: true, ticket);
                return;
            }
            if (t.Result is not { HasChildren: true } result)
            {
                SearchFailed(AppLanguages.TXT_PVP_erroppnotfound, refund: true, ticket);
                return;
            }
            var chosen = ChooseCandidate(result.Children.ToList(), Record, serverDate);
            // The key is checked again because the fallback in ChooseCandidate can return a
            // profile that failed its own uid check.
            if (chosen is null || !ArenaRead.IsSafeUid(chosen.Key))
            {
                World.Log.Warning($"opponent uid '{chosen?.Key}' refused");
                SearchFailed(AppLanguages.TXT_PVP_erroppnotfound, refund: true, ticket);
                return;
            }
            TakeOpponent(chosen, chosen.Key!, false, ticket, random: true);
        });
    }

    /// <summary>
    /// The first fit candidate in the database's order; when every one is passed over, the last one all the same,
    /// whatever made it unfit (even the player's own profile). None only when there are no candidates.
    /// </summary>
    public static DataSnapshot? ChooseCandidate(IReadOnlyList<DataSnapshot> candidates, UserDataSecure? record, DateTime serverDate)
    {
        // Without a record nobody counts as recent, the own name is empty and the player counts as
        // unflagged.
        var recent = record?.s_lastPlayersIDFigth ?? new List<string>();
        var ownName = record?.user_pseudo ?? "";
        var flagged = record?.isCheater ?? false;
        // The query lists "def" in ascending order, so the first fit candidate is the weakest fit
        // one, while the fallback is the strongest of the list.
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            var pseudo = ArenaRead.Text(c, "pseudo");
            // Flagged players meet only flagged ones and the others only each other; "stats" and
            // "MaxEquiped" must be present, and the own profile is recognised by its name, not its
            // uid.
            var fit = pseudo != ownName && c.HasChild("stats") && ArenaRead.Bool(c, "isCheater", false) == flagged
                      && c.HasChild("MaxEquiped") && !recent.Contains(c.Key!) && ArenaRead.IsSafeUid(c.Key);
            // With three candidates, the first bearing the own name, the second fought recently
            // and the third shielded, none returns here and the third is returned below as the
            // last.
            if (fit && !ArenaRead.IsShielded(c, serverDate)) return c;
            Screen?.SetProgress("Skipping " + pseudo);
            if (i == candidates.Count - 1) return c;
        }
        return null;
    }

    /// <summary>
    /// Lets the static ChooseCandidate report progress when a live screen exists and stay silent
    /// otherwise.
    /// </summary>
    private static battleManager? Screen => Instance is { IsAlive: true } b ? b : null;

    private void SetProgress(string text) => SetText(TxtLoadingProgress, text);

    /// <summary>
    /// Turns a chosen profile into the current opponent; random is false for a given uid, which
    /// leaves the recent list untouched.
    /// </summary>
    private void TakeOpponent(DataSnapshot profile, string uid, bool isUnderProtection, SearchTicket ticket, bool random)
    {
        ticket.Taken = true;
        SetText(TxtLoadingProgress, ArenaRead.Text(profile, "pseudo") + " " + AppLanguages.TXT_PVP_oppntfound + " "
            + Decimal(ArenaRead.Int(profile, "level", 0, 0, ArenaRead.MaxLevel)));
        GOCancelAdLoading?.SetActive(false);
        SetText(TxtLoadingProgress, AppLanguages.TXT_PVP_gathering);
        SetText(TxtLoadingProgress, AppLanguages.TXT_PVP_gatheringscore);
        SetText(TxtLoadingProgress, AppLanguages.TXT_PVP_gatheringstats);
        SetText(TxtLoadingProgress, AppLanguages.TXT_PVP_gatheringequipent);
        var snapshot = ArenaRead.Snapshot(profile, uid, isUnderProtection);
        SetText(TxtLoadingProgress, AppLanguages.TXT_PVP_sendingalter);
        if (!random) SetText(TxtLoadingProgress, AppLanguages.TXT_PVP_firnedclone1);
        // Must be set before setOpponentUserData, which reads it; the result methods also take the
        // opponent's uid, level and equipment from here.
        opponent = snapshot;
        if (!random) SetText(TxtLoadingProgress, AppLanguages.TXT_PVP_firnedclone2);
        setOpponentUserData();
        if (random && Record is { } record)
        {
            /// <summary>
            /// With 30 uids stored, the list is cleared and the new one becomes its only entry, so
            /// earlier opponents can be drawn again.
            /// </summary>
            if (record.s_lastPlayersIDFigth.Count > RecentOpponentsLimit - 1) record.s_lastPlayersIDFigth.Clear();
            record.s_lastPlayersIDFigth.Add(uid);
        }
        var token = ArenaRead.Text(profile, "messagingFirebaseToken", 4096);
        // A profile without a token gets no alert, and the countdown does not wait for the
        // sending.
        if (token.Length > 0) sendOpponentNotificationAsync(token);
        if (!random) SetText(TxtLoadingProgress, AppLanguages.TXT_PVP_startenv);
        BeginCountdown();
        SetText(TxtLoadingProgress, "");
    }

    /// <summary>The opponent alert, not awaited.</summary>
    public void sendOpponentNotificationAsync(string _notificationOpponentToken) =>
        World.Scheduler.Run(ArenaBackend.SendOpponentNotification(World, _notificationOpponentToken, Record?.user_pseudo ?? ""), this);

    /// <summary>The given-uid fetch (a friend or a revenge target).</summary>
    private void getFriendOpponentData(string _pseudo, string _uid, bool _isUnderProtection, SearchTicket ticket)
    {
        // Reads a single profile directly, so neither the damage bound nor the tests in
        // ChooseCandidate apply; IsFightable decides instead.
        SetText(TxtLoadingProgress, AppLanguages.TXT_PVP_searchforfriend + " " + _pseudo);
        var root = FirebaseData.Instance?.kolvyFDBref;
        if (!ArenaRead.IsSafeUid(_uid) || root is null)
        {
            World.Log.Warning($"opponent uid {LogText.Quote(_uid)} refused");
            SearchFailed(AppLanguages.TXT_PVP_erroppnotfound, refund: true, ticket);
            return;
        }
        root.Child("users").Child(_uid).GetValueAsync().Then(World, t =>
        {
            if (!IsAlive) return;
            // A cancel during the read gives the energy back here and leaves the screen as it is.
            if (ticket.Cancelled)
            {
                EnergyManager.Instance?.energyTransaction(Cost);
                return;
            }
            if (t.IsCanceled || t.IsFaulted)
            {
                SearchFailed(AppLanguages.TXT_PVP_erroppnotfound, refund: true, ticket);
                return;
            }
            var node = t.Result;
            // An absent profile: the loading panel stays until the player cancels.
            if (node is not { HasChildren: true }) return;
            SetText(TxtLoadingProgress, AppLanguages.TXT_PVP_friendfound);
            if (ArenaRead.IsFightable(node))
            {
                TakeOpponent(node, _uid, _isUnderProtection, ticket, random: false);
                return;
            }
            // A profile that exists but is not fightable ends the search without giving the energy
            // back.
            SearchFailed(AppLanguages.TXT_PVP_friendoutdated, refund: false, ticket);
            SetText(TxtLoadingProgress, AppLanguages.TXT_PVP_friendoutdated);
            canceledLoading = true;
            ticket.Cancelled = true;
        });
    }

    /// <summary>
    /// Read at the moment of the refund; 5 applies only when there is no UI.
    /// </summary>
    private int Cost => UI?.PVPFitghCost ?? 5;

    /// <summary>Back to the prepare screen with a toast; the fight's energy given back when <paramref name="refund"/>.</summary>
    private void SearchFailed(string toast, bool refund, SearchTicket ticket)
    {
        // Ends the ticket, so a later answer that checks it is dropped.
        ticket.Taken = false;
        ticket.Cancelled = true;
        UI?.openUIPrepareBattle();
        UI?.closeUILoadBattle();
        MessageExtension.DisplayMessage(toast);
        if (refund) EnergyManager.Instance?.energyTransaction(Cost);
    }

    /// <summary>
    /// Shows the current opponent's name, points, score and level; with no opponent the old texts
    /// stay.
    /// </summary>
    public void setOpponentUserData()
    {
        if (opponent is not { } o) return;
        SetText(OpponentPseudo, o.pseudoOpponent);
        SetText(OpponentBattlePoints, Decimal(o.pointsOpponent) + " " + AppLanguages.TXT_PVP_battlepoint);
        SetText(OpponentScore, AppLanguages.TXT_PVP_Score + " " + Decimal(o.scoreOpponent));
        SetText(OpponentLevel, AppLanguages.Text_lvl_short_point + Decimal(o.levelOpponent));
    }
}
