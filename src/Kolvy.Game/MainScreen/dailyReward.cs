using System.Collections.Immutable;
using System.Collections;
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.Routines;
using Kolvy.Engine.Tweening;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.MainScreen;

/// <summary>
/// The seven-day calendar: a day is due more than 24 hours after the last claim by the backend's date; after
/// the seventh claim it stays complete. Opens by itself when a day is due, or from its main-screen button.
/// </summary>
public sealed class dailyReward : Behaviour
{
    public const int Days = 7;
    public const float CheckTimeoutSeconds = 2f;
    public const float ClaimDateTimeoutSeconds = 4f;
    public const float PopSeconds = 0.1f;
    public const int HeroOfDay7 = 8;

    public readonly record struct DayReward(string Kind, int Amount);

    /// <summary>The reward of each day, 1 to 7.</summary>
    public static readonly ImmutableArray<DayReward> Rewards =
    [
        new("gems", 50), new("weapon", 8), new("energy", 20), new("armor", 10), new("gems", 200), new("energy", 40), new("hero", 500),
    ];

    public Sprite? ImgActiveDayBG, ImgPassedDayBG;
    public GameObject? GODailyUI, GONotification;
    public Button? BTNButtonClaim;
    public TextLabel? TxtCurrentDay;
    /// <summary>Check marks and background images of days 1 to 7 (index 0 is day 1).</summary>
    public GameObject?[] GOCheckedDay = new GameObject?[Days];
    public Image?[] ImgBGDay = new Image?[Days];

    public DateTime serverDate;
    public int rewardDayToGet;

    /// <summary>A check's server date is held: claims are dated with it.</summary>
    public bool HasServerDate { get; private set; }

    /// <summary>Claims paid by this calendar (for the bot's summary and tests).</summary>
    public int Claims { get; private set; }

    private Routine? _check;
    private Routine? _openInTurn;

    protected override void OnCreated() => rewardDayToGet = 0;

    protected override void OnFirstFrame() => startCheckProcess();

    private static UserDataSecure? Record => UserDataSecure.Instance;

    // ---------------------------------------------------------------- check

    public void startCheckProcess()
    {
        rewardDayToGet = 0;
        if (Record is not { } record) return;
        if (record.claimedBonusDay < Days)
        {
            StopRoutine(_check);
            _check = StartRoutine(getServerDatetime());
        }
        else
        {
            setClaimBtnActive();
            setTitleText();
            setCheckedBoxRewards();
        }
    }

    public IEnumerator getServerDatetime()
    {
        var answer = new ServerDateAnswer();
        yield return ArenaBackend.RequestServerDate(World, CheckTimeoutSeconds, answer);
        _check = null;
        if (answer.Failed)
        {
            World.Log.Warning("daily reward: no server date, nothing becomes due");
            yield break;
        }
        serverDate = answer.Date;
        HasServerDate = true;
        setRewardUIData();
    }

    public void setRewardUIData()
    {
        checkCurrentRewardDay();
        setTitleText();
        setCheckedBoxRewards();
        setClaimBtnActive();
        setCurrentFocusedDay();
    }

    public void checkCurrentRewardDay()
    {
        if (Record is not { } record) return;
        if (record.claimedBonusDay >= Days)
        {
            rewardDayToGet = 0;
            GONotification?.SetActive(false);
            return;
        }
        if (string.IsNullOrWhiteSpace(record.lastDailyRewardDatetime))
        {
            GONotification?.SetActive(true);
            rewardDayToGet = 1;
            return;
        }
        var readable = ClaimDate.TryRead(record.lastDailyRewardDatetime, World.Clock.Culture, out var last);
        if (!readable)
            World.Log.Warning($"daily reward: stored claim date '{record.lastDailyRewardDatetime}' cannot be read; the next day is due");
        if (!readable || serverDate > last.AddDays(1))
        {
            rewardDayToGet = record.claimedBonusDay + 1;
            GONotification?.SetActive(true);
            OpenWhenFree();
        }
        else
        {
            GONotification?.SetActive(false);
            rewardDayToGet = 0;
        }
    }

    /// <summary>Opens the calendar by itself once no tutorial runs and the offline offer is not showing.</summary>
    private void OpenWhenFree()
    {
        if (GODailyUI is { ActiveSelf: true } || _openInTurn is { IsRunning: true }) return;
        _openInTurn = StartRoutine(OpenInTurn());
    }

    private IEnumerator OpenInTurn()
    {
        yield return Wait.Until(() => !RewardLinks.TutorialRunning && !RewardPopups.OfflineOfferShown);
        _openInTurn = null;
        if (rewardDayToGet == 0) yield break;
        if (enableManager.InstanceAwake() is { } switchboard && switchboard.dailyRewardUpUI is not null) switchboard.openD7Reward();
        else Pop(GODailyUI, true);
    }

    public void setTitleText()
    {
        if (TxtCurrentDay is null || Record is not { } record) return;
        TxtCurrentDay.Text = string.Format(CultureInfo.InvariantCulture, AppLanguages.Txt_dailyreward,
            Math.Max(record.claimedBonusDay, rewardDayToGet));
    }

    public void setCheckedBoxRewards()
    {
        if (Record is not { } record) return;
        for (var d = 1; d <= Days; d++)
        {
            if (record.claimedBonusDay < d) continue;
            GOCheckedDay[d - 1]?.SetActive(true);
            if (ImgBGDay[d - 1] is { } bg) bg.Sprite = ImgPassedDayBG;
        }
    }

    public void setClaimBtnActive()
    {
        if (BTNButtonClaim is null || Record is not { } record) return;
        BTNButtonClaim.Interactable = rewardDayToGet != 0 && record.claimedBonusDay < Days;
    }

    public void setCurrentFocusedDay()
    {
        if (Record is not { } record) return;
        var day = rewardDayToGet != 0 ? rewardDayToGet : record.claimedBonusDay;
        if (day is >= 1 and <= Days && ImgBGDay[day - 1] is { } bg) bg.Sprite = ImgActiveDayBG;
    }

    // ---------------------------------------------------------------- claim

    /// <summary>
    /// The claim button. The day is set to none before anything is paid, so that a second press pays nothing
    /// again. Until the claim-date routine dates the claim, it holds the check's server date: a check or a save
    /// in between sees the claim dated, not the day still due.
    /// </summary>
    public void getDailyReward()
    {
        if (rewardDayToGet == 0 || !HasServerDate || Record is not { } record || record.claimedBonusDay >= Days) return;
        var day = rewardDayToGet;
        rewardDayToGet = 0;
        if (BTNButtonClaim is not null) BTNButtonClaim.Interactable = false;
        GONotification?.SetActive(false);

        record.lastDailyRewardDatetime = ClaimDate.Write(serverDate);
        StartRoutine(setRewardDTServerDatetime());
        record.claimedBonusDay = day;
        Grant(day, record);
        Claims++;
        SaveGame.Save();
        setTitleText();
        setCheckedBoxRewards();
        setClaimBtnActive();
        CloseUIDailyReward();
    }

    /// <summary>
    /// Dates the claim with the backend's date now, or with the device clock when the request fails; then saves.
    /// The device clock is read in UTC, the backend's time base, so a device in another time zone dates its claim
    /// as the backend would.
    /// </summary>
    public IEnumerator setRewardDTServerDatetime()
    {
        var answer = new ServerDateAnswer();
        yield return ArenaBackend.RequestServerDate(World, ClaimDateTimeoutSeconds, answer);
        if (Record is not { } record) yield break;
        var date = answer.Failed ? World.Clock.UtcNow : answer.Date;
        if (answer.Failed) World.Log.Warning("daily reward: no server date, the claim is dated by the device clock");
        record.lastDailyRewardDatetime = ClaimDate.Write(date);
        SaveGame.Save();
    }

    private void Grant(int day, UserDataSecure record)
    {
        var (kind, amount) = Rewards[day - 1];
        switch (kind)
        {
            case "gems":
                record.Diamond += amount;
                CurrencyLedger.Earned(Currency.CurrencyId.Gems, amount, "daily reward");
                RewardLinks.FlyGems(amount);
                break;
            case "weapon":
                RewardLinks.GrantItem(TabInventoryId.Weapons, amount);
                break;
            case "armor":
                RewardLinks.GrantItem(TabInventoryId.Armor, amount);
                break;
            case "energy":
                record.energy += amount;
                break;
            case "hero":
                record.heroesBoughts.Add(HeroOfDay7);
                record.last_id_char_played = HeroOfDay7;
                if (GameManager.Instance is { } gm)
                {
                    var skills = AppManager.Instance?.GetLengthHeroSkill() ?? 0;
                    for (var id = 1; id <= skills; id++) gm.player?.RefreshHeroSkillValue(id);
                    gm.refreshHero = true;
                    gm.RefreshGame(false);
                }
                record.Diamond += amount;
                CurrencyLedger.Earned(Currency.CurrencyId.Gems, amount, "daily reward");
                RewardLinks.FlyGems(amount);
                break;
        }
    }

    // ---------------------------------------------------------------- pop-up

    /// <summary>The calendar button of the main screen.</summary>
    public void OpenUIDailyReward()
    {
        if (!RewardLinks.HasVerifiedInternet)
        {
            MessageExtension.DisplayMessage(AppLanguages.no_internet);
            return;
        }
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        startCheckProcess();
        Pop(GODailyUI, true);
    }

    public void CloseUIDailyReward()
    {
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        Pop(GODailyUI, false);
    }

    private void Pop(GameObject? ui, bool open)
    {
        if (ui is null) return;
        World.Tweens.Kill(ui.Transform);
        if (open)
        {
            ui.SetActive(true);
            ui.Transform.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack);
        }
        else ui.Transform.TweenScale(0f, PopSeconds).SetEase(Ease.InBack).OnComplete(() => ui.SetActive(false));
    }
}
