/*
 * Plays the daily reward calendar through the buttons of the booted main scene and checks what is
 * due, what is paid and which date is stored. A check asks the backend for its date and sets
 * rewardDayToGet, with 0 meaning nothing is due; a claim then pays that day, raises
 * claimedBonusDay and stores a date that the next check measures from. Tests seed those two record
 * fields, move the backend's date and run the scene for a moment so that answers can arrive.
 * Stored copies and write counts are compared where the order of saving matters.
 */
using System.Globalization;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.MainScreen;

/// <summary>The seven-day calendar in the booted main scene, on a backend date the test moves.</summary>
public sealed class DailyRewardTests
{
    private const string Button = "Main/MainScreenHud/DailyRewardButton";
    private const string Claim = "Main/MainScreenHud/DailyRewardPopup/ClaimButton";
    private const string Popup = "Main/MainScreenHud/DailyRewardPopup";

    private static bool PopupOpen(RewardsBoot w) => w.Boot.Find(Popup)!.ActiveSelf;

    /// <summary>Opens the calendar with its button, lets the date arrive, and claims when the button takes it.</summary>
    private static bool OpenAndClaim(RewardsBoot w)
    {
        // The button is pressed only when the calendar is closed, since it may already have opened
        // by itself. A refused claim returns false and leaves the calendar as it is, so a caller
        // that goes on must close it.
        if (!PopupOpen(w)) Assert.True(w.Click(Button));
        w.Run(0.3);
        var claimed = w.Click(Claim);
        w.Run(0.3);
        return claimed;
    }

    /// <summary>The main scene loads again (back from the arena); the offline offer that shows first is claimed.</summary>
    private static void ReloadPastTheOffer(RewardsBoot w)
    {
        w.Reload();
        // Whether an offer shows depends on the time since the last sign-in, so its absence is not
        // an error. The wait after the claim gives the calendar time to follow.
        if (!w.Offline.IsOfferOpen) return;
        Assert.True(w.Click("Main/Rewards/OfflinePopup/ClaimButton"));
        w.Run(0.5);
    }

    /// <summary>
    /// With no claim made yet, day 1 is due but only the badge announces it. The calendar opens by
    /// itself for later days, which other tests cover.
    /// </summary>
    [Fact]
    public void A_new_player_sees_the_badge_and_day_1_without_the_calendar_opening_by_itself()
    {
        using var w = new RewardsBoot();
        Assert.Equal(1, w.Daily.rewardDayToGet);
        Assert.True(w.Daily.GONotification!.ActiveSelf);
        Assert.False(PopupOpen(w));
    }

    [Fact]
    public void Seven_days_claimed_24_hours_apart_pay_the_table_and_each_is_refused_within_the_day()
    {
        using var w = new RewardsBoot(g => g.energy = 15);
        // Read before the claim, because the stored date must equal the backend's time at the
        // moment of claiming. The loop moves it forward after each paid day, so the 24 hours run
        // from the latest claim and not from the start.
        var claimTime = w.Server;
        Assert.True(OpenAndClaim(w));
        Assert.Equal(50, w.Record.Diamond);
        Assert.Equal(1, w.Record.claimedBonusDay);
        Assert.Equal(claimTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), w.Record.lastDailyRewardDatetime);

        for (var day = 2; day <= 7; day++)
        {
            // Exactly 24 hours later nothing is due: the test is strictly later.
            w.Server = claimTime.AddDays(1);
            Assert.False(OpenAndClaim(w), $"day {day} refused at 24 h");
            Assert.Equal(day - 1, w.Record.claimedBonusDay);
            w.Do(() => w.Daily.CloseUIDailyReward());
            w.Run(0.3);

            // A second later it is due, and the calendar opens by itself when the main scene loads again.
            w.Server = claimTime.AddDays(1).AddSeconds(1);
            ReloadPastTheOffer(w);
            Assert.True(PopupOpen(w), $"the calendar opens by itself for day {day}");
            Assert.Equal(day, w.Daily.rewardDayToGet);
            // Taken just before the claim so that each day is checked as a difference. The reload
            // may have paid an offline offer, and that must not be counted as part of the daily
            // reward.
            var before = (w.Record.Diamond, w.Record.energy, Weapons: w.Record.weaponsEquipement.Count, Armor: w.Record.armorEquipement.Count);
            claimTime = w.Server;
            Assert.True(w.Click(Claim));
            w.Run(0.3);
            Assert.Equal(day, w.Record.claimedBonusDay);
            switch (day)
            {
                case 2: Assert.Equal(8, w.Record.weaponsEquipement.Last().level); Assert.Equal(before.Weapons + 1, w.Record.weaponsEquipement.Count); break;
                // The second check is absolute: energy began at 15 and day 3 adds 20. It also
                // shows that nothing before this day changed the energy.
                case 3: Assert.Equal(before.energy + 20, w.Record.energy); Assert.Equal(35, w.Record.energy); break;
                case 4: Assert.Equal(10, w.Record.armorEquipement.Last().level); Assert.Equal(before.Armor + 1, w.Record.armorEquipement.Count); break;
                case 5: Assert.Equal(before.Diamond + 200, w.Record.Diamond); break;
                case 6: Assert.Equal(before.energy + 40, w.Record.energy); break;
                case 7:
                    Assert.Equal(before.Diamond + 500, w.Record.Diamond);
                    Assert.Equal(8, w.Record.last_id_char_played);
                    Assert.Contains(8, w.Record.heroesBoughts);
                    // Day 7 gives hero 8 and makes it the one last played. The flag being down
                    // again shows that the hero was rebuilt by the restart and is not still
                    // waiting for it.
                    Assert.False(w.Do(() => Kolvy.Game.Adventure.GameManager.Instance!.refreshHero), "the restart rebuilt the hero");
                    break;
            }
        }

        // Complete for good: nothing is due however late, the title shows 7, every box is checked.
        w.Server = claimTime.AddDays(30);
        w.Do(() => w.Daily.startCheckProcess());
        w.Run(0.3);
        Assert.Equal(0, w.Daily.rewardDayToGet);
        Assert.False(w.Daily.BTNButtonClaim!.Interactable);
        Assert.Equal("Daily reward - day 7", w.Daily.TxtCurrentDay!.Text);
        Assert.All(w.Daily.GOCheckedDay, c => Assert.True(c!.ActiveSelf));
    }

    [Fact]
    public void A_claim_pressed_again_or_reopened_before_its_date_arrives_pays_once_and_saves_twice()
    {
        // The claim's date request is told apart from the check's by its timeout. Holding back
        // only that one lets the calendar open normally and freezes the moment between paying and
        // dating the claim.
        using var w = new RewardsBoot(before: s => s.Http.HoldDate = r => r.Timeout == TimeSpan.FromSeconds(dailyReward.ClaimDateTimeoutSeconds));
        Assert.True(w.Click(Button));
        w.Run(0.3);
        var writes = w.Writes;
        w.Do(() =>
        {
            // Two calls in a row, as from a double press. Only one request is held afterwards, so
            // the second call stopped before asking for a date or paying.
            w.Daily.getDailyReward();
            w.Daily.getDailyReward();
        });
        w.Run(0.5);
        Assert.Equal(1, w.Boot.Startup.Http.HeldDates);
        // The first save holds the day, its reward and the check's date.
        Assert.Equal(writes + 1, w.Writes);
        // The reward is already safe in storage before the claim's date is known. If the game
        // closed at this point, the player would keep the 50 gems and the day would still count as
        // claimed.
        Assert.Equal((50, 1, "2026-05-10 08:00:00"), (w.Stored().Diamond, w.Stored().claimedBonusDay, w.Stored().lastDailyRewardDatetime));

        // Reopened while the claim's own date is still on its way: nothing is due.
        w.Server = w.Server.AddSeconds(2);
        Assert.True(w.Click(Button));
        w.Run(0.3);
        // The check made by reopening sees the date from the first save, two seconds old, so a
        // third call has nothing to pay.
        w.Do(() => w.Daily.getDailyReward());
        Assert.Equal(0, w.Daily.rewardDayToGet);

        // The claim's date arrives: it dates the claim and is saved.
        w.Server = w.Server.AddSeconds(1);
        w.Boot.Startup.Http.ReleaseDates();
        w.Run(1);
        Assert.Equal(50, w.Record.Diamond);
        Assert.Equal(1, w.Record.claimedBonusDay);
        Assert.Equal("2026-05-10 08:00:03", w.Record.lastDailyRewardDatetime);
        // The late date causes one more save and no further payment: the stored time moves from
        // 08:00:00 to 08:00:03, the backend's time when the answer was released.
        Assert.Equal(writes + 2, w.Writes);
        Assert.Equal(w.Record.lastDailyRewardDatetime, w.Stored().lastDailyRewardDatetime);
    }

    /// <summary>
    /// The last claim is 25 hours old at the start, so day 3 is due. The claim comes six hours
    /// after the check, and the stored date has to be 14:00 and not 08:00.
    /// </summary>
    [Fact]
    public void A_calendar_left_open_for_hours_dates_the_claim_when_it_is_made_not_when_it_was_checked()
    {
        using var w = new RewardsBoot(g => { g.claimedBonusDay = 2; g.lastDailyRewardDatetime = "2026-05-09 07:00:00"; });
        Assert.True(PopupOpen(w));
        Assert.Equal(3, w.Daily.rewardDayToGet);
        w.Server = w.Server.AddHours(6);
        w.Run(1);
        Assert.True(w.Click(Claim));
        w.Run(0.5);
        Assert.Equal("2026-05-10 14:00:00", w.Record.lastDailyRewardDatetime);
        // 24 hours after the check but not after the claim: nothing is due.
        w.Server = RewardsBoot.Start.AddDays(1).AddHours(1);
        Assert.False(OpenAndClaim(w));
        Assert.Equal(3, w.Record.claimedBonusDay);
    }

    /// <summary>
    /// The claim is one hour old at the start and 25 hours old on return. Coming back makes no
    /// check of its own, which the request count confirms, so day 3 appears only after the button
    /// is pressed.
    /// </summary>
    [Fact]
    public void A_day_due_while_the_phone_was_put_away_waits_for_the_next_load_or_the_calendar_button()
    {
        using var w = new RewardsBoot(g => { g.claimedBonusDay = 2; g.lastDailyRewardDatetime = "2026-05-10 07:00:00"; });
        Assert.Equal(0, w.Daily.rewardDayToGet);
        var asked = w.DateRequests;
        w.Away(TimeSpan.FromDays(1));
        Assert.False(PopupOpen(w));
        Assert.Equal(0, w.Daily.rewardDayToGet);
        Assert.Equal(asked + 1, w.DateRequests); // the pause's sign-in stamp only
        Assert.True(w.Click(Button));
        w.Run(0.3);
        Assert.Equal(3, w.Daily.rewardDayToGet);
    }

    /// <summary>
    /// The last claim is nine days old, so a date is the only thing missing. Without one the check
    /// reports nothing due, and calling the claim directly changes neither the day nor the stored
    /// date.
    /// </summary>
    [Fact]
    public void Without_the_server_date_at_a_check_nothing_is_due()
    {
        using var w = new RewardsBoot(g => { g.claimedBonusDay = 2; g.lastDailyRewardDatetime = "2026-05-01 08:00:00"; },
            before: s => s.Http.ServerNow = () => null);
        Assert.Equal(0, w.Daily.rewardDayToGet);
        Assert.False(w.Daily.HasServerDate);
        Assert.False(PopupOpen(w));
        w.Do(() => w.Daily.getDailyReward());
        Assert.Equal(2, w.Record.claimedBonusDay);
        Assert.Equal("2026-05-01 08:00:00", w.Record.lastDailyRewardDatetime);
    }

    [Fact]
    public void Without_the_server_date_at_a_claim_the_device_clock_dates_it_in_the_backends_time_base()
    {
        // A device eight hours behind UTC, whose own clock reads a few minutes past the backend's.
        using var w = new RewardsBoot(g => { g.claimedBonusDay = 2; g.lastDailyRewardDatetime = "2026-05-09 07:00:00"; },
            before: s =>
            {
                var clock = (Kolvy.Engine.ManualDeviceClock)s.World.Clock;
                clock.TimeZone = TimeZoneInfo.CreateCustomTimeZone("UTC-8", TimeSpan.FromHours(-8), "UTC-8", "UTC-8");
                clock.Set(RewardsBoot.Start.AddMinutes(3));
            });
        Assert.True(PopupOpen(w));
        // The backend goes down only after the calendar has opened, because the check itself needs
        // its date. From here the claim can only fall back on the device.
        w.ServerUp = false;
        var deviceUtc = w.World.Clock.UtcNow;
        Assert.True(w.Click(Claim));
        w.Run(0.5);
        Assert.Equal(3, w.Record.claimedBonusDay);
        Assert.True(ClaimDate.TryRead(w.Record.lastDailyRewardDatetime, CultureInfo.InvariantCulture, out var dated));
        // A date taken from the device's local time would be eight hours off, far outside the two
        // seconds allowed for the run itself.
        Assert.Equal(deviceUtc, dated, TimeSpan.FromSeconds(2));
        Assert.Equal(dated.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), w.Stored().lastDailyRewardDatetime);
    }

    /// <summary>
    /// The day due is one more than the days claimed, however long the gap: after five days away, a
    /// player on day 3 is offered day 4.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    [InlineData(5, 6)]
    public void Several_days_missed_offer_the_next_day_in_order_neither_skipped_nor_reset(int claimed, int due)
    {
        // Five days since the last claim.
        using var w = new RewardsBoot(g => { g.claimedBonusDay = claimed; g.lastDailyRewardDatetime = "2026-05-05 07:00:00"; g.energy = 0; });
        Assert.Equal(due, w.Daily.rewardDayToGet);
        Assert.True(PopupOpen(w));
        var (gems, energy, weapons, armor) = (w.Record.Diamond, w.Record.energy, w.Record.weaponsEquipement.Count, w.Record.armorEquipement.Count);
        Assert.True(w.Click(Claim));
        w.Run(0.5);
        Assert.Equal(due, w.Record.claimedBonusDay);
        // The table starts at index 0, so day 2 is entry 1. The checks below expect a change only
        // in the kind that entry names and no change in the others. The rows reach days 2, 4 and
        // 6, which pay a weapon, an armor piece and energy.
        var (kind, amount) = dailyReward.Rewards[due - 1];
        Assert.Equal(kind == "weapon" ? weapons + 1 : weapons, w.Record.weaponsEquipement.Count);
        Assert.Equal(kind == "armor" ? armor + 1 : armor, w.Record.armorEquipement.Count);
        Assert.Equal(kind == "energy" ? energy + amount : energy, w.Record.energy);
        Assert.Equal(kind == "gems" ? gems + amount : gems, w.Record.Diamond);
        Assert.Equal($"Daily reward - day {due}", w.Daily.TxtCurrentDay!.Text);
    }

    /// <summary>A device culture with its own general date-time form (the process knows only the invariant culture).</summary>
    private static CultureInfo DeviceCulture(string form)
    {
        // The invariant culture is read-only, but its clone can be changed. The form holds the
        // short date and the long time pattern, split by a bar, which together make up .NET's
        // general date-time form; an empty form keeps the invariant patterns.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        if (form.Length == 0) return culture;
        var parts = form.Split('|');
        culture.DateTimeFormat.ShortDatePattern = parts[0];
        culture.DateTimeFormat.LongTimePattern = parts[1];
        return culture;
    }

    /// <summary>Stored claim dates: the invariant form, an older record's culture form, the invariant general form, garbage.</summary>
    [Theory]
    [InlineData("2026-05-09 07:00:00", "M/d/yyyy|h:mm:ss tt", true)]
    [InlineData("2026-05-09 09:00:00", "M/d/yyyy|h:mm:ss tt", false)]
    [InlineData("09/05/2026 07:00:00", "dd/MM/yyyy|HH:mm:ss", true)]
    [InlineData("09/05/2026 09:00:00", "dd/MM/yyyy|HH:mm:ss", false)]
    [InlineData("5/9/2026 7:00:00 AM", "M/d/yyyy|h:mm:ss tt", true)]
    [InlineData("05/09/2026 09:00:00", "", false)]
    [InlineData("not a date", "M/d/yyyy|h:mm:ss tt", true)]
    [InlineData("", "dd/MM/yyyy|HH:mm:ss", false)]
    public void A_stored_claim_date_is_read_in_the_invariant_form_then_the_device_culture_and_garbage_makes_the_day_due(
        string stored, string culture, bool due)
    {
        // The backend says 2026-05-10 08:00: a claim at 07:00 the day before is due, one at 09:00 is not.
        using var w = new RewardsBoot(g => { g.claimedBonusDay = 3; g.lastDailyRewardDatetime = stored; },
            before: s => ((Kolvy.Engine.ManualDeviceClock)s.World.Clock).Culture = DeviceCulture(culture));
        // This row leaves early, so its due value is not used. With no stored date, rewardDayToGet
        // is 1 even though three days are recorded as claimed.
        if (stored.Length == 0)
        {
            // No date yet: the badge and the next day, without opening by itself.
            Assert.Equal(1, w.Daily.rewardDayToGet);
            Assert.False(PopupOpen(w));
            return;
        }
        Assert.Equal(due ? 4 : 0, w.Daily.rewardDayToGet);
        Assert.Equal(due, PopupOpen(w));
        if (!due) return;
        Assert.True(w.Click(Claim));
        Assert.Equal("2026-05-10 08:00:00", w.Record.lastDailyRewardDatetime);
        // What was just written is read back under a day-first culture and still gives the same
        // moment. A claim therefore stays readable when the device's culture changes after it was
        // stored.
        Assert.True(ClaimDate.TryRead(w.Record.lastDailyRewardDatetime, DeviceCulture("dd/MM/yyyy|HH:mm:ss"), out var read));
        Assert.Equal(RewardsBoot.Start, read);
    }

    [Fact]
    public void The_calendar_and_the_offline_offer_both_due_are_shown_one_after_the_other()
    {
        // The last claim is 48 hours old and the last sign-in three hours old, which makes both
        // popups due in the same load.
        using var w = new RewardsBoot(g =>
        {
            g.claimedBonusDay = 1;
            g.lastDailyRewardDatetime = "2026-05-08 08:00:00";
            g.lastSigninDatetime = "2026-05-10 05:00:00";
        });
        // Which of the two comes first is left open, and both orders are accepted. What must hold
        // is that they do not overlap and that answering the first brings up the second.
        var offerOpen = w.Offline.IdleSignin!.ActiveSelf;
        // One at a time: exactly one of the two shows first.
        Assert.NotEqual(offerOpen, PopupOpen(w));
        if (offerOpen)
        {
            Assert.True(w.Click("Main/Rewards/OfflinePopup/ClaimButton"));
            w.Run(0.3);
            Assert.True(PopupOpen(w), "the calendar follows the offer");
        }
        else
        {
            Assert.True(w.Click(Claim));
            w.Run(0.3);
            Assert.True(w.Offline.IdleSignin.ActiveSelf, "the offer follows the calendar");
        }
        // Only the popup that was answered has paid; the one that followed is open but not yet
        // claimed.
        Assert.Equal(1, w.Offline.ClaimsPaid + w.Daily.Claims);
    }

    [Fact]
    public void A_day_due_opens_the_calendar_over_a_level_up_still_waiting_for_its_answer()
    {
        using var w = new RewardsBoot(g => { g.claimedBonusDay = 1; g.lastDailyRewardDatetime = "2026-05-09 07:00:00"; });
        Assert.True(w.Click(Claim));
        w.Run(0.5);
        w.Do(() => Kolvy.Game.Adventure.LevelUpManager.Instance!.showLevelUpUI());
        w.Run(2);
        Assert.True(w.Do(() => Kolvy.Game.Adventure.LevelUpManager.Instance!.IsAwaitingAnswer));
        // Two days after the day 2 claim, day 3 is due. The check is started directly, without a
        // reload, because the level-up has to stay open while it runs.
        w.Server = RewardsBoot.Start.AddDays(2);
        w.Do(() => w.Daily.startCheckProcess());
        w.Run(1);
        Assert.True(PopupOpen(w), "the calendar opens at once");
        // Opening the calendar must neither answer nor cancel the level-up, which still has to get
        // its choice from the player.
        Assert.True(w.Do(() => Kolvy.Game.Adventure.LevelUpManager.Instance!.IsAwaitingAnswer));
        Assert.Equal(3, w.Daily.rewardDayToGet);
    }

    [Fact]
    public void Day_2_puts_a_level_8_weapon_node_in_the_weapons_tab_without_the_drop()
    {
        using var w = new RewardsBoot(g => { g.claimedBonusDay = 1; g.lastDailyRewardDatetime = "2026-05-09 07:00:00"; });
        var nodes = w.Do(() => Kolvy.Game.Inventory.Inventory.Instance!.GetNodes(TabInventoryId.Weapons)!.Count);
        Assert.True(w.Click(Claim));
        // Read straight after the click with no run in between, so the node must be added as part
        // of the claim itself.
        var grid = w.Do(() => Kolvy.Game.Inventory.Inventory.Instance!.GetNodes(TabInventoryId.Weapons)!);
        Assert.Equal(nodes + 1, grid.Count);
        Assert.Equal(8, grid.Last().level);
        // The node holds the same object as the record and not a copy, so a change made through
        // one is seen through the other. The last check makes sure the weapon was added once.
        Assert.Same(w.Record.weaponsEquipement.Last(), grid.Last().equipment);
        Assert.Single(w.Record.weaponsEquipement, i => i.level == 8);
    }
}
