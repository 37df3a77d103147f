/*
 * Raises a pop-up after a level gain, works out its gem and coin reward, and pays it once.
 * showLevelUpUI sets IsAwaitingAnswer and starts Open, which waits, fills in the amounts and shows
 * the pop-up. getNormalReward or getAdReward then clears the flag, moves the game on through
 * GameManager.UpdateNextLevelProcessSuite and closes the pop-up. The flag is the shared state that
 * ties these steps together: it decides whether the pop-up opens, whether a press counts and
 * whether closing may hide it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Camera;
using Kolvy.Engine.Routines;
using Kolvy.Engine.Tweening;
using Kolvy.Engine.UI;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Adventure;

/// <summary>The level-up pop-up after a boss kill: gems and coins that grow with the level, collected or doubled by a video.</summary>
public class LevelUpManager : Singleton<LevelUpManager>
{
    public const float OpenDelaySeconds = 0.5f;
    public const float PopupSeconds = 0.1f;

    public GameObject? levelUI;
    public Transform? levelUITrsf;
    public TextLabel? level, gemReward, coinReward;
    public GameObject? justCollectGO;
    public int timeBeforeShowsNormalRewad = 3;
    public int gemRewards, coinRewards;

    private Routine? _collectDelay;

    /// <summary>A level-up waits for its answer: neither button has been pressed since it was raised.</summary>
    public bool IsAwaitingAnswer { get; private set; }

    /// <summary>The reward amounts of a level.</summary>
    public static (int Gems, int Coins) RewardsFor(int level, GameConfig config)
    {
        // The cast drops the fraction, so amounts round down: with a ratio of 1.5, level 3 and 5
        // gems per level, 1.5 * 15 = 22.5 gives 22 gems.
        var gems = (int)(config.LevelUpGemRewardRatio * (level * config.gemsByLevelUp));
        var coins = (int)(config.LevelUpGemRewardRatio * (level * config.goldByLevelUp));
        return (gems, coins);
    }

    public void showLevelUpUI()
    {
        IsAwaitingAnswer = true;
        StartRoutine(Open());
    }

    private IEnumerator Open()
    {
        yield return Wait.Seconds(OpenDelaySeconds);
        // An answer given during the wait has already cleared the flag, so the pop-up stays shut.
        if (!IsAwaitingAnswer) yield break;
        enableManager.InstanceAwake()?.closeAllNonDialogUI(levelUI);
        if (GenericGameParams.IsVibrationOn) World.Device.Vibrate();
        justCollectGO?.SetActive(false);
        levelUI?.SetActive(true);

        // GameManager raises level_process before it calls showLevelUpUI, so beating the boss of
        // level 4 shows and pays the amounts for level 5.
        var L = UserDataSecure.Instance?.level_process ?? 1;
        (gemRewards, coinRewards) = RewardsFor(L, GameConfig.Instance ?? new GameConfig());
        if (level is not null) level.Text = L.ToString(CultureInfo.InvariantCulture);
        if (gemReward is not null) gemReward.Text = gemRewards.ToString(CultureInfo.InvariantCulture);
        if (coinReward is not null) coinReward.Text = coinRewards.ToString(CultureInfo.InvariantCulture);

        // A countdown left from an earlier pop-up would otherwise reveal the collect object too
        // soon in this one.
        StopRoutine(_collectDelay);
        _collectDelay = StartRoutine(ShowCollectLater());
        ScaleIn();
    }

    private IEnumerator ShowCollectLater()
    {
        yield return Wait.Seconds(timeBeforeShowsNormalRewad);
        justCollectGO?.SetActive(true);
    }

    private void ScaleIn()
    {
        var t = levelUITrsf ?? levelUI?.Transform;
        if (t is null) return;
        // A closing shrink may still be running on this transform; it must end before the scale
        // restarts from zero.
        World.Tweens.Kill(t);
        t.LocalScale = Frame.Vector.Vector3Zero;
        t.TweenScale(1f, PopupSeconds).SetEase(Ease.OutBack);
    }

    private void Close()
    {
        var popup = levelUI;
        var t = levelUITrsf ?? popup?.Transform;
        if (popup is null || t is null) return;
        World.Tweens.Kill(t);
        // The object is hidden when the shrink completes, not at once, so the flag is read again
        // at that moment.
        t.TweenScale(0f, PopupSeconds).SetEase(Ease.InBack).OnComplete(() =>
        {
            // A newer level-up may have reopened it meanwhile.
            if (!IsAwaitingAnswer) popup.SetActive(false);
        });
    }

    public void getNormalReward()
    {
        // Both buttons test and clear the same flag, so a second press, on either one, pays
        // nothing.
        if (!IsAwaitingAnswer) return;
        IsAwaitingAnswer = false;
        var (gems, coins) = (gemRewards, coinRewards);
        if (UserDataSecure.Instance is { } record)
        {
            record.Diamond += gems;
            record.Coin += coins;
            CurrencyLedger.Earned(Currency.CurrencyId.Gems, gems, "level-up reward");
            CurrencyLedger.Earned(Currency.CurrencyId.Coins, coins, "level-up reward");
        }
        SaveGame.Save();
        GameManager.Instance?.UpdateNextLevelProcessSuite();
        Close();
        FlyRewards(gems, coins);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Purchase_Coin_Completed);
    }

    public void getAdReward()
    {
        if (!IsAwaitingAnswer) return;
        IsAwaitingAnswer = false;
        // Local copies keep this pop-up's amounts for the callback, since a later level-up
        // overwrites the fields.
        var (gems, coins) = (gemRewards, coinRewards);
        GameAnalytics.LogEvent("mergeReward", "getAdReward", "getAdReward");
        GameAttribution.SendEvent("Reward_Video_level_up", ("mode", "Start"), ("Type", "7"));
        GameManager.Instance?.UpdateNextLevelProcessSuite();
        // Shared with the callback below, so that running it twice credits the reward once.
        var paid = false;
        var manager = AppManager.Instance;
        if (manager is null) World.Log.Warning("no data manager: the level-up video cannot be played");
        // The doubled reward is credited inside the callback, so 22 gems become 44 when it runs;
        // closing and level progress do not wait for it.
        manager?.MinusCurrency(Currency.CurrencyId.Ads, 0, FirebaseData.SpentSource.LevelUpReward, () =>
        {
            if (paid) return;
            paid = true;
            GameAttribution.SendEvent("Reward_Video_level_up", ("mode", "End"), ("Type", "7"));
            GameAnalytics.LogEvent("mergeReward", "getAdReward_adok", "getAdReward_adok");
            FlyRewards(2 * gems, 2 * coins);
            SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Purchase_Coin_Completed);
            if (UserDataSecure.Instance is { } record)
            {
                record.Diamond += 2 * gems;
                record.Coin += 2 * coins;
                CurrencyLedger.Earned(Currency.CurrencyId.Gems, 2 * gems, "level-up reward, video");
                CurrencyLedger.Earned(Currency.CurrencyId.Coins, 2 * coins, "level-up reward, video");
            }
            SaveGame.Save();
        });
        Close();
        SaveGame.Save();
    }

    /// <summary>
    /// Leaves the record alone: callers credit it themselves, so calling this by itself grants
    /// nothing there.
    /// </summary>
    private void FlyRewards(int gems, int coins)
    {
        MainScreen.RewardLinks.FlyGems(gems);
        MainScreen.RewardLinks.FlyCoins(coins);
    }
}
