/*
 * Boots the main scene with a chosen sign-in date and checks what the player is offered, credited
 * and reminded of. Most tests build a RewardsBoot whose saved game is edited first, then read the
 * live record, the stored copy and the offer's texts. Time passes in steps the test asks for: Run
 * moves the game forward, while Server, Reload and Away play out absences. The offer rule is also
 * checked directly, by calling SinginReward.Offer with minutes and a level.
 */
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.MainScreen;

/// <summary>The offline-earnings offer and the reminders in the booted main scene, on a backend date the test moves.</summary>
public sealed class OfflineRewardTests
{
    private const string Claim = "Main/Rewards/OfflinePopup/ClaimButton";
    private const string Double = "Main/Rewards/OfflinePopup/DoubleClaimButton";
    /// <summary>
    /// Divisible by three, so the level's share of the pay is a whole 4 coins per minute and the
    /// expected amounts have no rounding.
    /// </summary>
    private const int Level = 12;

    /// <summary>
    /// Boots a game last signed in the given time before RewardsBoot.Start, so the check at load
    /// sees exactly that absence.
    /// </summary>
    private static RewardsBoot Returning(TimeSpan away, int level = Level) => new(g =>
    {
        g.level_process = level;
        // The invariant culture keeps the digits and separators the same on every machine, since
        // the game has to parse this text back.
        g.lastSigninDatetime = (RewardsBoot.Start - away).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        // the calendar is complete, so only the offer can show
        g.claimedBonusDay = 7;
    });

    /// <summary>
    /// Five minutes exactly gives no offer, one second more does. Whole minutes count, plus five:
    /// 301 seconds are 5 + 5 = 10 minutes, and 10 * 12 / 3 = 40 coins. Ten days are 14405 minutes,
    /// of which coins count 1440 (5760 coins) but gems count them all (240). Level 1 shows the
    /// division rounding down: 11 / 3 = 3.
    /// </summary>
    [Theory]
    [InlineData(5 * 60, 0, false, 0, 0)]
    [InlineData(5 * 60 + 1, 0, true, 10 * Level / 3, 0)]
    [InlineData(4 * 60, 0, false, 0, 0)]
    [InlineData(6 * 60, 0, true, 11 * Level / 3, 0)]
    [InlineData(3 * 3600, 0, true, 185 * Level / 3, 3)]
    [InlineData(10 * 86400, 0, true, 1440 * Level / 3, 14405 / 60)]
    [InlineData(6 * 60, 1, true, 11 / 3, 0)]
    public void The_offer_pays_the_minutes_away_plus_five_capped_at_a_day_and_a_gem_per_hour(
        int secondsAway, int level, bool offered, int coins, int gems)
    {
        // A level of 0 in the table stands for the default level 12.
        using var w = Returning(TimeSpan.FromSeconds(secondsAway), level == 0 ? Level : level);
        Assert.Equal(offered, w.Offline.IsOfferOpen);
        // The sign-in date moves to the server's only with an offer.
        var stored = (RewardsBoot.Start - TimeSpan.FromSeconds(secondsAway)).ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(offered ? "2026-05-10 08:00:00" : stored, w.Record.lastSigninDatetime);
        // Without an offer the reward fields and texts have nothing to show, so the row ends here.
        if (!offered) return;
        Assert.Equal((coins, gems), (w.Offline.rewardSigning, w.Offline.rewardSigningGems));
        Assert.Equal("X " + coins, w.Offline.DescriptionRewardJourValue!.Text);
    }

    [Fact]
    public void Level_12_away_100_minutes_shows_the_rate_and_amounts_of_the_worked_example()
    {
        // 100 minutes become 105, so 105 * 12 / 3 = 420 coins and 105 / 60 = 1 gem. The rate text
        // shows level / 3, which is 4.
        using var w = Returning(TimeSpan.FromMinutes(100));
        Assert.Equal((420, 1), (w.Offline.rewardSigning, w.Offline.rewardSigningGems));
        Assert.Equal("+ 4 / hour", w.Offline.DescriptionRewardQtty!.Text);
        Assert.Equal("X 1", w.Offline.DescriptionRewardJourGemValue!.Text);
    }

    // The double claim saves with its flight, before the credit, and again after it: two writes.
    [Theory]
    [InlineData(Claim, 1, 1)]
    [InlineData(Double, 2, 2)]
    public void A_claim_credits_the_offer_once_even_pressed_twice_and_the_stored_game_holds_it(string button, int factor, int saves)
    {
        using var w = Returning(TimeSpan.FromHours(3));
        w.Run(0.5);
        // The baseline is read after half a second of play, so that only writes made from the
        // claim onwards are counted below.
        var (coins, gems, writes) = (w.Record.Coin, w.Record.Diamond, w.Writes);
        // Copied before the press, so the expected credit does not depend on what the claim does
        // to these fields.
        var offer = (w.Offline.rewardSigning, w.Offline.rewardSigningGems);
        var first = w.Do(() => w.Boot.Button(button).Click());
        // A second press while the pop-up shrinks, and the other button too.
        w.Do(() => w.Offline.getDoubleSingingReward());
        // Both claim methods are called directly, past the buttons, so it is the claim itself that
        // has to refuse a second payment. For 740 coins the totals must rise by 740 or 1480, never
        // by a sum of the two.
        w.Do(() => w.Offline.getSimpleSingingReward());
        w.Run(1);
        Assert.True(first);
        Assert.Equal(coins + factor * offer.Item1, w.Record.Coin);
        Assert.Equal(gems + factor * offer.Item2, w.Record.Diamond);
        Assert.Equal(writes + saves, w.Writes);
        Assert.True(w.StoredIsLive());
        Assert.False(w.Offline.IdleSignin!.ActiveSelf);
    }

    /// <summary>
    /// Holds one save on its way to the cloud, then claims while it is stuck. The claim must not be
    /// lost behind the held write: once that is released, the stored game has to equal the live
    /// one, doubled reward included.
    /// </summary>
    [Fact]
    public void A_claim_while_the_record_write_is_held_reaches_the_cloud_whole_when_it_is_released()
    {
        using var w = Returning(TimeSpan.FromHours(3));
        w.Run(0.5);
        // The hold must be set before the save below, because it catches the next write to this
        // path.
        var hold = w.Boot.Startup.Device.Faults.HoldNext(MainSceneBoot.Uid + "/gameData", w.Boot.Startup.Backend.Options.SaveInstanceName);
        w.Do(() => SaveGameAnything());
        w.Run(0.2);
        Assert.True(w.Click(Double));
        w.Run(0.5);
        // Proves the hold worked: the live record is already ahead of the stored game.
        Assert.False(w.StoredIsLive());
        hold.Release();
        w.Run(1);
        Assert.True(w.StoredIsLive());
        Assert.Equal(w.Record.Coin, w.Stored().Coin);
    }

    private static void SaveGameAnything() => Kolvy.Game.Data.SaveGame.Save();

    [Fact]
    public void Coming_back_from_the_arena_pays_the_time_spent_there_and_a_return_from_the_background_checks_nothing()
    {
        using var w = Returning(TimeSpan.FromHours(1));
        Assert.True(w.Click(Claim));
        // Read after the first claim, so the later comparison covers the second offer alone.
        var coins = w.Record.Coin;

        // Half an hour in the arena and back: a new load of the main scene checks again and pays 30 + 5 minutes.
        w.Server += TimeSpan.FromMinutes(30);
        // The load makes the check. 30 + 5 minutes at level 12 give 35 * 12 / 3 = 140 coins, and
        // the stored date moves to 08:30.
        w.Reload();
        Assert.True(w.Offline.IsOfferOpen);
        Assert.Equal(35 * Level / 3, w.Offline.rewardSigning);
        Assert.Equal("2026-05-10 08:30:00", w.Record.lastSigninDatetime);
        Assert.True(w.Click(Claim));
        Assert.Equal(coins + 35 * Level / 3, w.Record.Coin);

        // Two hours in a pocket: the pause stamps the date and the return runs no check.
        w.Away(TimeSpan.FromHours(2));
        Assert.False(w.Offline.IsOfferOpen);
        // The stamp is the moment of leaving, not of returning, so the two hours remain to be
        // paid: the next load gives 125 * 12 / 3 = 500 coins.
        Assert.Equal("2026-05-10 08:30:00", w.Stored().lastSigninDatetime);

        // The next load pays the time since that stamp.
        w.Reload();
        Assert.True(w.Offline.IsOfferOpen);
        Assert.Equal(125 * Level / 3, w.Offline.rewardSigning);
    }

    [Fact]
    public void An_unreadable_stored_sign_in_date_stops_the_check_with_no_offer_and_no_new_date()
    {
        using var w = new RewardsBoot(g => { g.lastSigninDatetime = "yesterday"; g.claimedBonusDay = 7; });
        // Leaving and returning is tried as well, because a pause normally stamps the date; here
        // the unreadable text must survive that too.
        w.World.PostFocus(false);
        w.World.PostFocus(true);
        w.Run(1);
        Assert.False(w.Offline.IsOfferOpen);
        Assert.Equal(0, w.Offline.Offers);
        Assert.Equal("yesterday", w.Record.lastSigninDatetime);
    }

    [Fact]
    public void Without_the_server_date_no_offer_is_made_and_the_stored_date_stays()
    {
        // The server date has to be taken away before the boot, since the check runs during the
        // load. The nine days since the stored date would otherwise bring an offer.
        using var w = new RewardsBoot(g => { g.lastSigninDatetime = "2026-05-01 08:00:00"; g.claimedBonusDay = 7; },
            before: s => s.Http.ServerNow = () => null);
        Assert.False(w.Offline.IsOfferOpen);
        Assert.Equal("2026-05-01 08:00:00", w.Record.lastSigninDatetime);
    }

    [Fact]
    public void A_first_run_stores_the_server_date_plans_the_reminders_and_offers_nothing()
    {
        // No sign-in date is set, which is what makes this a first run: there is no absence to
        // measure, so the date is only stored.
        using var w = new RewardsBoot(g => g.claimedBonusDay = 7);
        Assert.False(w.Offline.IsOfferOpen);
        Assert.Equal("2026-05-10 08:00:00", w.Record.lastSigninDatetime);
        Assert.Equal("2026-05-10 08:00:00", w.Stored().lastSigninDatetime);
        Assert.Equal(8, w.Notifications.Scheduled.Count);
    }

    /// <summary>
    /// Boot and focus changes both reach the planning code, so the exact list of ids also shows
    /// that replanning leaves no duplicates.
    /// </summary>
    [Fact]
    public void Focus_changes_plan_the_eight_reminders_on_the_reward_channel_once_each()
    {
        using var w = new RewardsBoot(g => g.claimedBonusDay = 7);
        var channel = w.Notifications.GetChannel(SinginReward.ChannelId)!;
        Assert.Equal(("Reward Channel", Kolvy.Services.Notifications.NotificationImportance.High, false, false),
            (channel.Name, channel.Importance, channel.CanShowBadge, channel.EnableVibration));
        w.World.PostFocus(false);
        w.World.PostFocus(true);
        w.Run(0.1);
        var planned = w.Notifications.Scheduled;
        Assert.Equal([25, 35, 50, 80, 96, 124, 168, 200], planned.Select(n => n.Id).ToArray());
        var now = w.World.Clock.Now;
        // Each id is also its delay in hours: 25 fires 25 hours from now. The one-second tolerance
        // covers the 0.1 seconds run since the focus returned.
        Assert.All(planned, n => Assert.Equal(now.AddHours(n.Id), n.Notification.FireTime, TimeSpan.FromSeconds(1)));
        Assert.Equal("Ana We miss you!", planned.Single(n => n.Id == 80).Notification.Title);
        Assert.Equal("Ana come back and collect your offline earnings.", planned.Single(n => n.Id == 25).Notification.Text);
    }

    /// <summary>
    /// The minutes must be capped before they are multiplied: int.MaxValue * 500 does not fit an
    /// int, whereas 1440 * 500 / 3 = 240000 does. Gems have no cap, so the largest input still
    /// gives int.MaxValue / 60.
    /// </summary>
    [Theory]
    [InlineData(105, 12, 420, 1)]
    [InlineData(4320, 12, 5760, 72)]
    [InlineData(int.MaxValue, 500, 240000, int.MaxValue / 60)]
    [InlineData(11, 1, 3, 0)]
    public void The_offer_never_overflows_for_long_absences_or_high_levels(int minutes, int level, int coins, int gems) =>
        Assert.Equal((coins, gems), SinginReward.Offer(minutes, level));
}
