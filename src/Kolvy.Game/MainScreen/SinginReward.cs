/*
 * Offers coins and gems for the time between the stored sign-in date and the server's date, and
 * keeps reminder notifications scheduled. checkSignin gets the server date and hands the minutes
 * to showSigninReward, which works out the amounts; ShowInTurn then opens the pop-up when no other
 * reward is in the way. Both claim methods pay from rewardSigning and rewardSigningGems, and
 * _claimed lets an offer be claimed once. Pausing stores a fresh server date, and focus changes,
 * pauses and claims restart the reminders.
 */
using System.Collections.Immutable;
using System.Collections;
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Routines;
using Kolvy.Engine.Tweening;
using Kolvy.Engine.UI;
using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Services.Notifications;

namespace Kolvy.Game.MainScreen;

/// <summary>
/// The offline-earnings offer: coins for the time away (at most a day) and a gem per whole hour, measured with the
/// backend's date only; and the eight reminder notifications on the reward channel.
/// </summary>
public sealed class SinginReward : Behaviour
{
    public const string ChannelId = "kolvly_notif";
    public const float CheckTimeoutSeconds = 5f;
    public const float PauseTimeoutSeconds = 2f;
    public const float PopSeconds = 0.1f;
    public const int MinutesCap = 1440;

    /// <summary>The reminders: id = hours ahead, and whether it is a "miss you" one.</summary>
    public readonly record struct Reminder(int Hours, bool Miss);

    /// <summary>
    /// The hours double as notification ids, so they must stay distinct. Cancelling goes through
    /// this list too: a reminder already scheduled under an hour that is later removed would no
    /// longer be cancelled.
    /// </summary>
    public static readonly ImmutableArray<Reminder> Reminders =
        [new(25, false), new(35, false), new(50, false), new(80, true), new(96, false), new(124, false), new(168, true), new(200, false)];

    public int rewardSigning;
    public int rewardSigningGems;
    public DateTime serverDate;
    public DateTime lastSinginDate;
    public GameObject? IdleSignin;
    public TextLabel? DescriptionRewardQtty, DescriptionRewardQttyGems, DescriptionRewardJourValue, DescriptionRewardJourGemValue;
    public int timeBeforeShowsNormalRewad;

    private Routine? _check;
    /// <summary>
    /// The wait for a free screen; null once that wait is over.
    /// </summary>
    private Routine? _showInTurn;
    /// <summary>
    /// Starts true so that no claim is accepted before ShowInTurn has opened an offer.
    /// </summary>
    private bool _claimed = true;

    /// <summary>Offers shown and claimed by this component, for the bot's summary and tests.</summary>
    public int Offers { get; private set; }
    public int ClaimsPaid { get; private set; }

    protected override void OnCreated() => timeBeforeShowsNormalRewad = 0;

    protected override void OnFirstFrame()
    {
        Notifications?.RegisterChannel(new NotificationChannel
        {
            Id = ChannelId,
            Name = "Reward Channel",
            Description = "Reward notifications",
            Importance = NotificationImportance.High,
            CanBypassDnd = false,
            CanShowBadge = false,
            EnableLights = false,
            EnableVibration = false,
            VibrationPattern = null,
            LockScreenVisibility = 0,
        });
        StartCheckOnce();
    }

    /// <summary>
    /// Gaining and losing focus are treated alike: the reminders count from now again, and the
    /// check starts if it has not yet.
    /// </summary>
    protected override void OnFocus(bool hasFocus)
    {
        scheduleNotificationReward();
        StartCheckOnce();
    }

    protected override void OnPause(bool paused)
    {
        scheduleNotificationReward();
        // Only the start of a pause stores the date, since that is when the time away begins.
        if (paused) StartRoutine(setLastSigninToServerDatetime());
    }

    // Never cleared: the check runs at most once while the component lives (once per load of the main scene).
    private void StartCheckOnce()
    {
        if (_check is not null) return;
        _check = StartRoutine(checkSignin());
    }

    private ILocalNotifications? Notifications => World.Services.Find<ILocalNotifications>();

    private static UserDataSecure? Record => UserDataSecure.Instance;

    // ---------------------------------------------------------------- check

    public IEnumerator checkSignin()
    {
        if (!RewardLinks.HasVerifiedInternet) yield return Wait.Frame;
        var answer = new ServerDateAnswer();
        yield return ArenaBackend.RequestServerDate(World, CheckTimeoutSeconds, answer);
        if (answer.Failed)
        {
            World.Log.Warning("offline earnings: no server date, nothing offered");
            yield return Wait.Frame;
            yield break;
        }
        serverDate = answer.Date;
        if (Record is not { } record) yield break;
        // With no stored date there is nothing to measure from, so the server's date is saved as
        // the starting point and nothing is offered.
        if (string.IsNullOrWhiteSpace(record.lastSigninDatetime))
        {
            record.lastSigninDatetime = ArenaTime.Write(serverDate);
            scheduleNotificationReward();
            SaveGame.Save();
            yield return Wait.Frame;
            yield break;
        }
        if (!ArenaTime.TryRead(record.lastSigninDatetime, out lastSinginDate))
        {
            World.Log.Error($"offline earnings: stored sign-in date '{record.lastSigninDatetime}' cannot be read; nothing offered");
            yield break;
        }
        // Up to five minutes away brings no offer: with 12:00 stored, 12:05 is too early and 12:06
        // is enough.
        if (lastSinginDate.AddMinutes(5) < serverDate)
        {
            // The next save carries the new date.
            record.lastSigninDatetime = ArenaTime.Write(serverDate);
            // The count starts five minutes before the stored date, so 12:00 stored and 13:00 now
            // give 65 minutes.
            var minutes = (serverDate - lastSinginDate.AddMinutes(-5)).TotalMinutes;
            // The minutes are limited before the cast because a larger double would not fit an
            // int.
            showSigninReward((int)Math.Min(minutes, int.MaxValue));
        }
        yield return Wait.Frame;
    }

    /// <summary>Coins for the minutes away (at most a day) at the hero's level, a third; one gem per whole hour.</summary>
    public static (int Coins, int Gems) Offer(int minutes, int level)
    {
        // Math.Min yields a long here, so the product does not overflow int, and dividing last
        // keeps the precision. At level 5, 100 minutes give 500 / 3 = 166 coins and 1 gem. The cap
        // covers coins only: 2000 minutes give 1440 * 5 / 3 = 2400 coins but 33 gems.
        var coins = Math.Min((long)minutes, MinutesCap) * level / 3;
        return ((int)Math.Clamp(coins, 0, int.MaxValue), minutes / 60);
    }

    public void showSigninReward(int minutesElapseSinceLastOpen)
    {
        // An offer already on screen keeps its amounts; changing them now would pay something
        // other than what is shown.
        if (IdleSignin is { ActiveSelf: true }) return;
        var level = Record?.level_process ?? 1;
        var (coins, gems) = Offer(minutesElapseSinceLastOpen, level);
        // No coins means no offer, even if gems were earned.
        if (coins <= 0) return;
        rewardSigning = coins;
        rewardSigningGems = gems;
        // Rounded for display only: level 5 shows 1.7 a minute, while the payment comes from
        // Offer.
        var rate = (float)Math.Round(level / 3.0, 1, MidpointRounding.ToEven);
        if (DescriptionRewardQtty is not null)
            DescriptionRewardQtty.Text = "+ " + rate.ToString(CultureInfo.CurrentCulture) + AppLanguages.Text_plus_reward_signin;
        if (DescriptionRewardQttyGems is not null) DescriptionRewardQttyGems.Text = "+ 1 / hour";
        if (DescriptionRewardJourValue is not null) DescriptionRewardJourValue.Text = "X " + coins.ToString(CultureInfo.InvariantCulture);
        if (DescriptionRewardJourGemValue is not null) DescriptionRewardJourGemValue.Text = "X " + gems.ToString(CultureInfo.InvariantCulture);
        // A newer offer replaces one still waiting its turn, so only one routine opens the pop-up.
        StopRoutine(_showInTurn);
        _showInTurn = StartRoutine(ShowInTurn());
    }

    // The offer waits while the daily calendar or a level-up reward shows, so neither closes the other.
    private IEnumerator ShowInTurn()
    {
        // The calendar is looked up once here, because the condition below is asked again and
        // again while waiting.
        var calendarShown = RewardPopups.CalendarShownTest();
        yield return Wait.Until(() => !calendarShown() && !RewardPopups.LevelUpWaiting);
        _showInTurn = null;
        if (IdleSignin is null) yield break;
        DialogExtension.RefreshDialog();
        // Makes the offer claimable; IsOfferOpen turns true as soon as the pop-up is active as
        // well.
        _claimed = false;
        Offers++;
        World.Tweens.Kill(IdleSignin.Transform);
        IdleSignin.SetActive(true);
        IdleSignin.Transform.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack);
    }

    /// <summary>An offer is on screen and not yet claimed.</summary>
    public bool IsOfferOpen => IdleSignin is { ActiveSelf: true } && !_claimed;

    // ---------------------------------------------------------------- claims

    public void getSimpleSingingReward()
    {
        if (!IsOfferOpen || Record is not { } record) return;
        // Set before paying, because the pop-up stays active while it shrinks and a second tap in
        // that time must not pay again.
        _claimed = true;
        record.Coin += rewardSigning;
        record.Diamond += rewardSigningGems;
        CurrencyLedger.Earned(Currency.CurrencyId.Coins, rewardSigning, "offline earnings");
        CurrencyLedger.Earned(Currency.CurrencyId.Gems, rewardSigningGems, "offline earnings");
        ClaimsPaid++;
        Close();
        RewardLinks.FlyCoins(rewardSigning);
        RewardLinks.FlyGems(rewardSigningGems);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Purchase_Coin_Completed);
        scheduleNotificationReward();
        SaveGame.Save();
    }

    /// <summary>The double claim costs nothing; the payment's completion credits twice the offer.</summary>
    public void getDoubleSingingReward()
    {
        if (!IsOfferOpen) return;
        _claimed = true;
        // The credit is made in OnWatchAdsCompleted: through the payment's callback when there is
        // an AppManager, otherwise directly.
        if (AppManager.Instance is { } manager)
            manager.MinusCurrency(Currency.CurrencyId.Free, 0, FirebaseData.SpentSource.SignInReward, OnWatchAdsCompleted);
        else OnWatchAdsCompleted();
        Close();
        scheduleNotificationReward();
        SaveGame.Save();
    }

    /// <summary>Flies twice the offer to the counters, then credits it and saves.</summary>
    public void OnWatchAdsCompleted()
    {
        // This call shows the flight and saves before the credit is made; the save at the end
        // stores the doubled amounts.
        OngetCoinsCompleted();
        if (Record is not { } record) return;
        // An offer of 166 coins and 1 gem pays 332 and 2, and the ledger entries below must carry
        // the same figures.
        record.Coin += 2 * rewardSigning;
        record.Diamond += 2 * rewardSigningGems;
        CurrencyLedger.Earned(Currency.CurrencyId.Coins, 2 * rewardSigning, "offline earnings, double");
        CurrencyLedger.Earned(Currency.CurrencyId.Gems, 2 * rewardSigningGems, "offline earnings, double");
        ClaimsPaid++;
        SaveGame.Save();
    }

    public void OngetCoinsCompleted()
    {
        RewardLinks.FlyCoins(2 * rewardSigning);
        RewardLinks.FlyGems(2 * rewardSigningGems);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Purchase_Coin_Completed);
        SaveGame.Save();
    }

    private void Close()
    {
        if (IdleSignin is not { } popup) return;
        // Ends an opening tween that may still run, so that two tweens do not pull the scale in
        // different directions.
        World.Tweens.Kill(popup.Transform);
        popup.Transform.TweenScale(0f, PopSeconds).SetEase(Ease.InBack).OnComplete(() => popup.SetActive(false));
    }

    // ---------------------------------------------------------------- time on pause, reminders

    public IEnumerator setLastSigninToServerDatetime()
    {
        var answer = new ServerDateAnswer();
        yield return ArenaBackend.RequestServerDate(World, PauseTimeoutSeconds, answer);
        // On failure the older stored date stays, so the next check measures from there.
        if (answer.Failed || Record is not { } record) yield break;
        record.lastSigninDatetime = ArenaTime.Write(answer.Date);
        SaveGame.Save();
    }

    public void scheduleNotificationReward()
    {
        if (Notifications is not { } service) return;
        // Pending reminders are cancelled first, so each one moves to its full distance from now
        // instead of keeping its earlier time.
        foreach (var (hours, _) in Reminders) service.CancelScheduled(hours);
        foreach (var (hours, miss) in Reminders)
            scheduleNotification(hours,
                miss ? AppLanguages.notification_titleMiss : AppLanguages.notification_title,
                miss ? AppLanguages.notification_bodyMiss : AppLanguages.notification_body);
    }

    public void scheduleNotification(int hours, string notification_title, string notification_body)
    {
        if (Notifications is not { } service) return;
        var name = Record?.user_pseudo ?? "";
        // A known player name is put in front of both texts; without one they stay unchanged.
        if (name.Length > 0)
        {
            notification_title = name + " " + notification_title;
            notification_body = name + " " + notification_body;
        }
        // The hours are passed as the id that the cancelling above relies on. The fire time counts
        // from World.Clock, not from serverDate.
        service.SendWithExplicitId(new LocalNotification
        {
            Title = notification_title,
            Text = notification_body,
            FireTime = World.Clock.Now.AddHours(hours),
        }, ChannelId, hours);
    }
}
