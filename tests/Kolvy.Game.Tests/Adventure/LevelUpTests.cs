using Kolvy.Engine;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Data.Links;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Adventure;

public class LevelUpTests
{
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

    private sealed class FakeVideo : Behaviour, IRewardedVideoPlayer
    {
        public bool Watch = true;
        public Action? PendingReward;
        public void ExecuteRewardAds(Action onRewarded, Action onFailed)
        {
            if (Watch) PendingReward = onRewarded;
            else onFailed();
        }
    }

    /// <summary>A level-up raised at level 12 and opened.</summary>
    private static (AdventureHarness H, LevelUpManager L) Opened(bool watch, out FakeVideo video)
    {
        var h = new AdventureHarness(record: r => r.level_process = 11);
        var fake = h.Do(() => new GameObject(h.World, "Video").AddComponent<FakeVideo>());
        fake.Watch = watch;
        video = fake;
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
        var (h, l) = Opened(watch: true, out var video);
        using var owner = h;
        Assert.Equal(("12", "12", "12"), (l.level!.Text, l.gemReward!.Text, l.coinReward!.Text));
        var (gems, coins) = (h.Record.Diamond, h.Record.Coin);
        h.Do(() =>
        {
            l.getAdReward();
            l.getNormalReward();
        });
        Assert.Equal(0, h.Gm.number_enemy_killed);
        Assert.Equal(gems, h.Record.Diamond);
        h.Do(() =>
        {
            video.PendingReward!();
            video.PendingReward!();
        });
        Assert.Equal(gems + 24, h.Record.Diamond);
        Assert.Equal(coins + 24, h.Record.Coin);
        Assert.Contains(h.Attribution.Events, e => e.Name == "Reward_Video_level_up" && e.Values["mode"] == "End");
    }

    [Fact]
    public void A_cancelled_video_pays_nothing_but_finishes_the_level_change()
    {
        var (h, l) = Opened(watch: false, out var unused);
        using var owner = h;
        var (gems, coins) = (h.Record.Diamond, h.Record.Coin);
        h.Do(l.getAdReward);
        h.RunFor(0.2);
        Assert.Equal((gems, coins), (h.Record.Diamond, h.Record.Coin));
        Assert.Equal(0, h.Gm.number_enemy_killed);
        Assert.False(l.levelUI!.ActiveSelf);
        Assert.False(l.IsAwaitingAnswer);
    }

    [Fact]
    public void Closing_every_other_popup_leaves_an_unanswered_level_up_open_until_its_answer()
    {
        var (h, l) = Opened(watch: true, out var unused);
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
        var (h, l) = Opened(watch: true, out var unused);
        using var owner = h;
        Assert.False(l.justCollectGO!.ActiveSelf);
        h.RunFor(l.timeBeforeShowsNormalRewad - 0.2);
        Assert.False(l.justCollectGO.ActiveSelf);
        h.RunFor(0.2);
        Assert.True(l.justCollectGO.ActiveSelf);
    }
}
