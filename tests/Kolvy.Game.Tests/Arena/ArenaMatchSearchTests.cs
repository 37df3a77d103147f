/*
 * Tests the arena around a fight's start and end: searches that fail, opponents that are picked
 * and remembered, and changes to energy and shields. A test makes players with Phone(), prepares
 * cloud nodes or record fields, opens the arena with EnterArena() and starts a fight through
 * PVPUIManager. CutDates() swaps the phone's HTTP client for a DateOutage, so it has to run before
 * the search that is meant to notice. Do() reads and changes the game, while Play() and
 * PlayUntil() let time pass in between. The assertions compare the live record, the stored save
 * and the cloud database.
 */
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Runner;
using Kolvy.Services.Http;
using Xunit;

namespace Kolvy.Game.Tests.Arena;

/// <summary>The random search's failures and refunds, the recent opponents, and the energy a fight, a purchase and a pause move.</summary>
public sealed partial class ArenaMatchTests
{
    /// <summary>The backend's "/date" unreachable while <see cref="Down"/>, or answered and then <see cref="Answered"/> run.</summary>
    private sealed class DateOutage(IHttpClient inner) : IHttpClient
    {
        public bool Down = true;
        /// <summary>
        /// Runs after each answered "/date" request for as long as it is set, so a one-shot hook
        /// has to clear itself.
        /// </summary>
        public Action? Answered;
        public List<string> Urls { get; } = new();

        // Answered runs as the answer completes, on the thread that completes it, before the game sees the answer: an
        // await here would resume on the test's context, a pool thread, at a moment the frames do not wait for.
        public Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
        {
            Urls.Add(request.Url);
            if (!request.Url.EndsWith("/date", StringComparison.Ordinal)) return inner.SendAsync(request, cancellationToken);
            if (Down) return Task.FromResult(HttpResult.NetworkError("unreachable"));
            // CancellationToken.None lets the continuation run even when the request was
            // cancelled, and reading t.Result passes a failure of the inner call on to the caller.
            return inner.SendAsync(request, cancellationToken).ContinueWith(t =>
            {
                Answered?.Invoke();
                return t.Result;
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Call this after EnterArena() and before the action under test, so that the arena opens with
    /// the backend reachable. The returned object lets a test flip Down, hook Answered or read
    /// Urls.
    /// </summary>
    private static DateOutage CutDates(BotDevice d, bool down = true)
    {
        var outage = new DateOutage(d.Do(() => d.World.Services.Find<IHttpClient>()!)) { Down = down };
        d.World.Services.Set<IHttpClient>(outage);
        return outage;
    }

    /// <summary>
    /// Parses the save as it was stored, so a test can tell a value that was written from one that
    /// changed only in memory. It needs a stored game to exist.
    /// </summary>
    private static UserDataNSToSecure Stored(BotDevice d) => JsonRecord.FromJson<UserDataNSToSecure>(d.StoredGame()!);

    private static bool OnPrepareScreen(BotDevice d, PVPUIManager ui) =>
        d.Do(() => Shown(ui.GOUIPrepareBattle) && !Shown(ui.GOUILoadBattle) && !Shown(ui.GOUIBattle));

    /// <summary>Starts a fight and waits for the toast that ends its search on the prepare screen.</summary>
    private static void SearchEndsWith(BotDevice d, PVPUIManager ui, Action start, Func<string> toast)
    {
        // A start costs 5, so from 20 a caller can tell a refund (20) from spent energy (15).
        d.Do(() => d.Record!.energy = 20);
        d.Do(start);
        var expected = d.Do(toast);
        Assert.True(d.PlayUntil(() => Toast(d) == expected, 10, botPlays: false), "the toast " + expected + " shows");
        Assert.True(d.PlayUntil(() => OnPrepareScreen(d, ui), 2, botPlays: false), "back on the prepare screen");
        // Three more seconds give a late answer the chance to bring up an opponent after all,
        // which the null check then rules out.
        d.Play(3, botPlays: false);
        Assert.Null(d.Do(() => battleManager.Instance!.opponent));
    }

    /// <summary>
    /// The second phone puts a possible opponent in the cloud, so the missing date is what ends the
    /// search. The toast with #SD1 tells this ending from the one for an opponent that was not
    /// found.
    /// </summary>
    [Fact]
    public void Without_a_server_date_the_random_search_ends_and_gives_the_energy_back()
    {
        var me = Phone();
        Phone();
        var ui = EnterArena(me);
        CutDates(me);
        SearchEndsWith(me, ui, () => ui.startPVPFigthFromUI(), () => AppLanguages.no_internet + "Err. #SD1");
        Assert.Equal(20, me.Record!.energy);
    }

    /// <summary>
    /// Both cases let the date through and break the step after it: true takes the phone's cloud
    /// offline, false removes the whole users node so that the query finds nobody. Both must end
    /// with the same toast and 20 energy.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_or_empty_opponent_query_ends_the_search_and_gives_the_energy_back(bool failed)
    {
        var me = Phone();
        var ui = EnterArena(me);
        var dates = CutDates(me, down: false);
        SearchEndsWith(me, ui, () =>
        {
            // The query follows the search's server date at once, after the fight's save wrote the own profile.
            dates.Answered = () =>
            {
                dates.Answered = null;
                if (failed) me.Device.Services.Cloud.Faults.Offline = true;
                else _cloud.Database().Remove("users");
            };
            ui.startPVPFigthFromUI();
        }, () => AppLanguages.TXT_PVP_erroppnotfound);
        Assert.Equal(20, me.Record!.energy);
        // Being online again lets the refund reach the save; when the query was only empty,
        // Offline was never set and this changes nothing.
        me.Device.Services.Cloud.Faults.Offline = false;
        Assert.True(me.PlayUntil(() => Stored(me).energy == 20, 5, botPlays: false), "the energy given back is stored");
    }

    /// <summary>
    /// A missing token and an empty one both mean no alert; only "tok-9" leads to one request. No
    /// date is cut here: the HTTP wrapper serves only to record the addresses requested.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData(",\"messagingFirebaseToken\":\"\"", 0)]
    [InlineData(",\"messagingFirebaseToken\":\"tok-9\"", 1)]
    public void The_opponent_alert_is_sent_only_to_a_profile_with_a_push_token(string token, int alerts)
    {
        const string Friend = "friend-with-token-1";
        var me = Phone();
        _cloud.Database().SetRawJson($"users/{Friend}", "{\"pseudo\":\"Fr\",\"level\":1,\"stats\":{\"dmg\":\"1 - 2\",\"def\":\"0\",\"hp\":\"10\"}," +
            "\"MaxEquiped\":{\"MaxEquipeWeapon\":\"1\"}" + token + "}");
        var ui = EnterArena(me);
        var http = CutDates(me, down: false);
        me.Do(() => ui.startPVPFigth("Fr", Friend, false));
        Assert.True(me.PlayUntil(() => me.Do(() => battleManager.Instance!.opponent) is not null, 5, botPlays: false), "the friend is taken");
        me.Play(1, botPlays: false);
        Assert.Equal(alerts, http.Urls.Count(u => u.EndsWith("/sendNotificationToUser", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_friend_read_ends_the_search_and_gives_the_energy_back()
    {
        var me = Phone();
        var friend = Phone();
        var ui = EnterArena(me);
        // Set after EnterArena() so that reads made while the arena opens cannot use up the single
        // failure.
        me.Device.Services.Cloud.Faults.FailNext($"users/{friend.Uid}");
        SearchEndsWith(me, ui, () => ui.startPVPFigth(friend.Record!.user_pseudo, friend.Uid!, false), () => AppLanguages.TXT_PVP_erroppnotfound);
        Assert.Equal(20, me.Record!.energy);
    }

    /// <summary>
    /// Holds back the query's answer to put the cancel between the request and its reply. A cancel,
    /// unlike a failed search, gives nothing back: 20 - 5 leaves 15. The released answer then comes
    /// too late and must not bring up an opponent.
    /// </summary>
    [Fact]
    public void A_cancel_before_the_opponent_query_answers_keeps_the_energy_spent_and_starts_no_fight()
    {
        var me = Phone();
        Phone();
        var ui = EnterArena(me);
        me.Do(() => me.Record!.energy = 20);
        // The hold is placed in the same step as the start, before later frames can send the
        // query.
        var hold = me.Do(() =>
        {
            ui.startPVPFigthFromUI();
            return me.Device.Services.Cloud.Faults.HoldNext("users");
        });
        Assert.True(me.PlayUntil(() => hold.IsHolding, 5, botPlays: false), "the query waits");
        me.Do(() => battleManager.Instance!.cancelBattleLoading());
        hold.Release();
        me.Play(5, botPlays: false);
        Assert.Equal(15, me.Record!.energy);
        Assert.Null(me.Do(() => battleManager.Instance!.opponent));
        Assert.True(OnPrepareScreen(me, ui));
    }

    /// <summary>
    /// A fight against a given uid goes on without the date, while the shield, whose end is counted
    /// from the server date, is left out. The defender's loss is that of level 1 against level 1.
    /// </summary>
    [Fact]
    public void Without_a_server_date_a_beaten_defender_gets_no_shield_but_its_points_move()
    {
        var attacker = Phone();
        var defender = Phone();
        _cloud.Database().Set($"users/{defender.Uid}/pvpoints", StartPoints);
        var ui = EnterArena(attacker);
        CutDates(attacker);
        var battle = Fight(attacker, () => ui.startPVPFigth(defender.Record!.user_pseudo, defender.Uid!, false), Outcome.WinEarly);
        // Leaves time for the writes that follow the result, so that an absent shield is not just
        // one still on its way.
        attacker.Play(6, botPlays: false);
        Assert.True(battle.LastWon);
        Assert.False(_cloud.Database().Get($"users/{defender.Uid}/PVPDefenseShield").Exists);
        Assert.Equal(StartPoints + ArenaRules.LossPoints(1, 1, false), Points(defender));
    }

    /// <summary>
    /// With one place free the new uid is appended and fills the list to its limit. With no place
    /// free the list is emptied first and then holds the new uid alone.
    /// </summary>
    [Theory]
    [InlineData(battleManager.RecentOpponentsLimit - 1, battleManager.RecentOpponentsLimit)]
    [InlineData(battleManager.RecentOpponentsLimit, 1)]
    public void A_random_opponent_joins_the_recent_list_which_is_emptied_first_when_full(int held, int after)
    {
        var attacker = Phone();
        var defender = Phone();
        _cloud.Database().Set($"users/{defender.Uid}/pvpoints", StartPoints);
        // The record gets its own copy below: if the game appended to this same list, the expected
        // list would change with it.
        var earlier = FullRecentList().Take(held).ToList();
        attacker.Do(() => attacker.Record!.s_lastPlayersIDFigth = earlier.ToList());
        var ui = EnterArena(attacker);

        var battle = Fight(attacker, () => ui.startPVPFigthFromUI(), Outcome.WinEarly);
        attacker.Play(6, botPlays: false);

        Assert.Equal(defender.Uid, battle.opponent!.uid);
        var expected = (after == 1 ? [] : earlier).Append(defender.Uid!).ToList();
        Assert.Equal(after, attacker.Record!.s_lastPlayersIDFigth.Count);
        Assert.Equal(expected, attacker.Record.s_lastPlayersIDFigth);
        Assert.Equal(expected, Stored(attacker).s_lastPlayersIDFigth);
        // A random opponent is fought unprotected: it loses points and is shielded.
        Assert.Equal(StartPoints + ArenaRules.LossPoints(1, 1, false), Points(defender));
        Assert.True(_cloud.Database().Get($"users/{defender.Uid}/PVPDefenseShield").Exists);
    }

    // ---------------------------------------------------------------- energy

    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void A_fight_takes_five_energy_and_is_refused_below_five(int energy, bool starts)
    {
        // Five is the exact price: 5 goes to 0 and the loading panel opens, while 4 stays 4 and
        // the recharge popup and a toast appear instead.
        var me = Phone();
        var ui = EnterArena(me);
        me.Do(() =>
        {
            me.Record!.energy = energy;
            ui.startPVPFigthFromUI();
        });
        me.Play(0.5, botPlays: false);
        Assert.Equal(starts ? 0 : energy, me.Record!.energy);
        // The energy spent is saved at once.
        if (starts) Assert.Equal(0, Stored(me).energy);
        Assert.Equal(starts, Loading(me));
        Assert.Equal(!starts, me.Do(() => Shown(ui.GOEnergyRechargePopup)));
        if (!starts) Assert.Equal(me.Do(() => AppLanguages.TXT_PVP_outenergy), Toast(me));
    }

    /// <summary>
    /// The purchase is added without a cap at 20: 150 - 100 gems leaves 50, and 17 + 20 gives 37.
    /// The running countdown of 100 goes back to 300.
    /// </summary>
    [Fact]
    public void Gems_buy_twenty_energy_even_above_twenty_which_stays_without_a_countdown()
    {
        var me = Phone();
        var ui = EnterArena(me);
        me.Do(() =>
        {
            me.Record!.Diamond = 150;
            me.Record.energy = 17;
            me.Record.onGoingRegenTime = 100;
            ui.openEnergyRechargeUI();
            ui.buyEnergyWith100Gems();
        });
        me.Play(2, botPlays: false);
        // The purchase's own save carries the full energy's countdown.
        var stored = Stored(me);
        Assert.Equal((50, 37, 300), (stored.Diamond, stored.energy, stored.onGoingRegenTime));
        Assert.Equal((50, 37), (me.Record!.Diamond, me.Record.energy));
        Assert.False(me.Do(() => Shown(ui.GOEnergyRechargePopup)));
        // Ten more seconds show that the regeneration neither cuts the 37 down to 20 nor counts
        // down; the counter's text stays empty.
        me.Play(10, botPlays: false);
        Assert.Equal(37, me.Record!.energy);
        Assert.Equal(("37/20", ""), me.Do(() => (ui.energyValue!.Text, ui.regenCounter!.Text)));
    }

    [Fact]
    public void A_watched_video_buys_five_energy_and_uses_one_of_the_days_free_videos()
    {
        var me = Phone();
        var ui = EnterArena(me);
        Assert.True(me.PlayUntil(() => me.Do(() => SyncRTData.Instance?.freeAdsEnergyRemainsToday) > 0, 5, botPlays: false), "the day's quota is read");
        var quota = me.Do(() => SyncRTData.Instance!.freeAdsEnergyRemainsToday);
        me.Do(() =>
        {
            me.Record!.energy = 3;
            ui.openEnergyRechargeUI();
        });
        Assert.True(me.Do(() => ui.BTNFreeAdsEnergy!.Interactable));
        me.Do(() => ui.buyEnergyWithAd());
        Assert.True(me.PlayUntil(() => me.Record!.energy == 8, 10, botPlays: false), "the video pays five energy");
        // Two more seconds would reveal a second payment: 3 + 5 must stay at 8.
        me.Play(2, botPlays: false);
        Assert.Equal(8, me.Record!.energy);
        Assert.Equal(8, Stored(me).energy);
        Assert.Equal(quota - 1, me.Do(() => SyncRTData.Instance!.freeAdsEnergyRemainsToday));
        Assert.False(me.Do(() => Shown(ui.GOEnergyRechargePopup)));

        // No free video left: the button is off.
        me.Do(() =>
        {
            SyncRTData.Instance!.freeAdsEnergyRemainsToday = 0;
            ui.openEnergyRechargeUI();
        });
        Assert.False(me.Do(() => ui.BTNFreeAdsEnergy!.Interactable));
    }

    /// <summary>
    /// The old date must first survive two seconds of normal ticks, so that the change seen after
    /// the pause is the pause's own work.
    /// </summary>
    [Fact]
    public void A_pause_in_the_arena_dates_the_regeneration_now_and_saves_it()
    {
        var me = Phone();
        EnterArena(me);
        // Full energy: the tick leaves the regeneration time alone.
        me.Do(() =>
        {
            me.Record!.energy = 20;
            me.Record.onGoingRegenTime = 300;
            me.Record.lastRegenEnergyTime = "2020-01-01 00:00:00";
        });
        me.Play(2, botPlays: false);
        Assert.Equal("2020-01-01 00:00:00", me.Record!.lastRegenEnergyTime);
        me.World.PostPause(true);
        me.Play(1, botPlays: false);
        var now = me.Do(() => me.World.Clock.UtcNow);
        Assert.True(ArenaTime.TryRead(me.Record!.lastRegenEnergyTime, out var dated));
        Assert.InRange(now - dated, TimeSpan.Zero, TimeSpan.FromSeconds(2));
        Assert.Equal(me.Record.lastRegenEnergyTime, Stored(me).lastRegenEnergyTime);
    }

    /// <summary>
    /// The time away is set before the arena opens: 3 * 300 + 10 = 910 seconds hold three full
    /// steps of 300, so 10 becomes 13. The extra 10 seconds are short of a fourth step.
    /// </summary>
    [Fact]
    public void Entering_the_arena_grants_and_shows_the_energy_of_the_time_away()
    {
        var me = Phone();
        me.Do(() =>
        {
            me.Record!.energy = 10;
            me.Record.onGoingRegenTime = 300;
            me.Record.lastRegenEnergyTime = ArenaTime.Write(me.World.Clock.UtcNow.AddSeconds(-(3 * 300 + 10)));
        });
        var ui = EnterArena(me);
        me.Play(0.5, botPlays: false);
        Assert.Equal(13, me.Record!.energy);
        Assert.Equal("13/20", me.Do(() => ui.energyValue!.Text));
    }

    /// <summary>
    /// Here the arena is already open, so the time away is made by moving the clock 910 seconds and
    /// then reporting focus. The grant is again three points.
    /// </summary>
    [Fact]
    public void Regaining_focus_grants_the_energy_of_the_time_away()
    {
        var me = Phone();
        EnterArena(me);
        me.Do(() =>
        {
            me.Record!.energy = 10;
            me.Record.onGoingRegenTime = 300;
        });
        me.Play(1.5, botPlays: false);
        var energy = me.Record!.energy;
        me.Do(() =>
        {
            ((ManualDeviceClock)me.World.Clock).Advance(TimeSpan.FromSeconds(3 * 300 + 10));
            me.World.PostFocus(true);
        });
        me.Play(0.2, botPlays: false);
        Assert.Equal(energy + 3, me.Record!.energy);
    }

    // ---------------------------------------------------------------- shields

    [Theory]
    [InlineData(5, true)]
    [InlineData(-1, false)]
    public void A_friend_behind_a_shield_is_fought_only_after_the_confirmation_and_then_as_protected(int shieldMinutes, bool shielded)
    {
        // The shield ends 5 minutes ahead or 1 minute in the past by the server's clock. A running
        // shield stops at the confirmation with the energy still 20; an expired one lets the fight
        // begin at once and leaves 15.
        var attacker = Phone();
        var friend = Phone();
        _cloud.Database().Set($"users/{attacker.Uid}/pvpoints", StartPoints);
        _cloud.Database().Set($"users/{friend.Uid}/pvpoints", StartPoints);
        _cloud.Database().Set($"users/{friend.Uid}/PVPDefenseShield", ArenaTime.Write(_cloud.Clock.UtcNow.AddMinutes(shieldMinutes)));
        var ui = EnterArena(attacker);
        attacker.Do(() =>
        {
            attacker.Record!.energy = 20;
            ui.startPVPFigthAFriend();
            ui.inputFriendPseudo2!.Text = friend.Record!.user_pseudo;
        });
        Assert.True(attacker.PlayUntil(() => Shown(ui.GOFriendNameUI) && ui.b_searchFriend!.AcceptsInput, 5, botPlays: false));
        attacker.Do(() => ui.b_searchFriend!.Click());
        attacker.Play(2, botPlays: false);
        Assert.Equal(shielded, attacker.Do(() => Shown(ui.GOFriendShieldConfirmUI)));
        Assert.Equal(!shielded, Loading(attacker) || attacker.Do(() => Shown(ui.GOUIBattle)));
        Assert.Equal(shielded ? 20 : 15, attacker.Record!.energy);

        // Without a shield the click above already started the fight, so the start action does
        // nothing and Fight() only rigs and plays it.
        var battle = Fight(attacker, () => { if (shielded) ui.startProtectedFigthWithFriend(); }, Outcome.WinEarly);

        Assert.Equal(shielded, battle.opponent!.isUnderProtection);
        Assert.Equal(shielded ? StartPoints : StartPoints + ArenaRules.LossPoints(1, 1, false), Points(friend));
    }

    /// <summary>
    /// An end computed from the phone's local time would lie about 5 h 15 min after the server's
    /// now, far outside the checked range.
    /// </summary>
    [Fact]
    public void The_shield_of_a_beaten_defender_runs_fifteen_minutes_from_the_server_date_not_the_phones_clock()
    {
        var attacker = Phone();
        var defender = Phone();
        var ui = EnterArena(attacker);
        // The phone's local time runs five hours ahead of the server's.
        attacker.Do(() => ((ManualDeviceClock)attacker.World.Clock).TimeZone =
            TimeZoneInfo.CreateCustomTimeZone("UTC+5", TimeSpan.FromHours(5), "UTC+5", "UTC+5"));
        Fight(attacker, () => ui.startPVPFigth(defender.Record!.user_pseudo, defender.Uid!, false), Outcome.WinEarly);
        attacker.Play(6, botPlays: false);
        Assert.True(ArenaTime.TryRead(_cloud.Database().Get($"users/{defender.Uid}/PVPDefenseShield").ValueText, out var end));
        Assert.InRange(end - _cloud.Clock.UtcNow, TimeSpan.FromMinutes(14), TimeSpan.FromMinutes(15));
    }
}
