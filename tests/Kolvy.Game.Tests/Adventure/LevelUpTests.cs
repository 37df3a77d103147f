/*
 * Checks the popup that pays for a gained level: the size of the reward, the doubled payment for a
 * video, and when the popup and its collect button show and close. Apart from the plain reward
 * calculation, the tests start from Opened, which raises the level-up and lets game time run until
 * the popup is up. They then answer it, wait on it or try to close it, and compare the record's
 * balances, the kill count and the popup's state.
 */
using Kolvy.Engine;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Scenes;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services.Ads;

namespace Kolvy.Game.Tests.Adventure;

public class LevelUpTests
{
    /// <summary>
    /// The product is truncated once, at the end: 7 x 2.5 x 3 = 52.5 gives 52 gems, where
    /// truncating 17.5 first would give 51. The last row shows 1.5 dropping to 1 instead of
    /// rounding up.
    /// </summary>
    [Theory]
    [InlineData(12, 1f, 1, 1, 12, 12)]
    [InlineData(7, 2.5f, 3, 1, 52, 17)]
    [InlineData(1, 1f, 1, 1, 1, 1)]
    [InlineData(3, 0.5f, 1, 1, 1, 1)]
    public void Rewards_grow_with_the_level(int level, float ratio, int gemsByLevelUp, int goldByLevelUp, int gems, int coins)
    {
        var config = new GameConfig { LevelUpGemRewardRatio = ratio, gemsByLevelUp = gemsByLevelUp, goldByLevelUp = goldByLevelUp };
        Assert.Equal((gems, coins), LevelUpManager.RewardsFor(level, config));
    }

    /// <summary>A level-up raised at level 12 and opened; no video is loaded, so a video payer waits in the ad manager.</summary>
    private static (AdventureHarness H, LevelUpManager L) Opened(out AdsManager ads)
    {
        // The popup names the level being reached, so the record starts one below it: 11 + 1 = 12.
        var h = new AdventureHarness(record: r => r.level_process = 11);
        h.World.Services.Set<IAdMediation>(new ScriptedAdMediation(h.World) { VideoReady = false });
        ads = h.Do(() => OnboardingObjects.Ads(h.World));
        h.Do(() =>
        {
            h.Gm.number_enemy_killed = 10;
            h.Gm.UpdateNextLevelProcess();
        });
        h.RunFor(0.6);
        return (h, h.LevelUp);
    }

    [Fact]
    public void The_video_pays_twice_the_reward_once()
    {
        var (h, l) = Opened(out var ads);
        using var owner = h;
        Assert.Equal(("12", "12", "12"), (l.level!.Text, l.gemReward!.Text, l.coinReward!.Text));
        var (gems, coins) = (h.Record.Diamond, h.Record.Coin);
        // The first answer wins: after the video is chosen, the normal reward adds no gems, yet
        // the kill count restarts without waiting for the video.
        h.Do(() =>
        {
            l.getAdReward();
            l.getNormalReward();
        });
        Assert.Equal(0, h.Gm.number_enemy_killed);
        Assert.Equal(gems, h.Record.Diamond);
        // The payer's completion, as the ad manager holds it until a video pays.
        var paid = ads.OnCompletedRewardVideo!;
        h.Do(() =>
        {
            paid();
            paid();
        });
        // One payment is 12 x 2 = 24; if the second completion call paid as well, the gain would
        // be 48.
        Assert.Equal(gems + 24, h.Record.Diamond);
        Assert.Equal(coins + 24, h.Record.Coin);
        Assert.Contains(h.Attribution.Events, e => e.Name == "Reward_Video_level_up" && e.Values["mode"] == "End");
    }

    [Fact]
    public void A_cancelled_video_pays_nothing_but_finishes_the_level_change()
    {
        var (h, l) = Opened(out var ads);
        using var owner = h;
        var (gems, coins) = (h.Record.Diamond, h.Record.Coin);
        h.Do(l.getAdReward);
        // The player gives up waiting for a video.
        h.Do(() => ads.GetComponent<adLoadingUI>()!.cancelLoadingAd());
        h.RunFor(0.2);
        Assert.Equal((gems, coins), (h.Record.Diamond, h.Record.Coin));
        Assert.Equal(0, h.Gm.number_enemy_killed);
        Assert.False(l.levelUI!.ActiveSelf);
        Assert.False(l.IsAwaitingAnswer);
    }

    [Fact]
    public void Closing_every_other_popup_leaves_an_unanswered_level_up_open_until_its_answer()
    {
        var (h, l) = Opened(out _);
        using var owner = h;
        var board = h.Do(() =>
        {
            var m = new GameObject(h.World, "Switchboard").AddComponent<Kolvy.Game.MainScreen.enableManager>();
            m.levelUpUI = l.levelUI;
            return m;
        });
        h.Do(() => board.closeAllNonDialogUI(null));
        h.RunFor(0.3);
        Assert.True(l.levelUI!.ActiveSelf);
        Assert.True(l.IsAwaitingAnswer);

        // The collect answer is given only after its delay has passed, as a player would have to
        // wait for the button.
        h.RunFor(l.timeBeforeShowsNormalRewad);
        var coins = h.Record.Coin;
        h.Do(l.getNormalReward);
        Assert.Equal(coins + 12, h.Record.Coin);
        h.RunFor(0.3);
        Assert.False(l.levelUI.ActiveSelf);

        // Once answered it closes with the others.
        h.Do(() => l.levelUI.SetActive(true));
        h.Do(() => board.closeAllNonDialogUI(null));
        h.RunFor(0.3);
        Assert.False(l.levelUI.ActiveSelf);
    }

    [Fact]
    public void The_collect_button_appears_only_after_its_delay()
    {
        var (h, l) = Opened(out _);
        using var owner = h;
        Assert.False(l.justCollectGO!.ActiveSelf);
        // Opened has already run 0.6 s, so the button is still hidden at 0.4 s plus the delay
        // after the raise. The delay therefore cannot be counted from the raise itself.
        h.RunFor(l.timeBeforeShowsNormalRewad - 0.2);
        Assert.False(l.justCollectGO.ActiveSelf);
        h.RunFor(0.2);
        Assert.True(l.justCollectGO.ActiveSelf);
    }
}
