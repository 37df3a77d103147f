using Kolvy.Cli.Bot;

namespace Kolvy.Game.Tests.Runner;

/// <summary>The bot's reward moves in a played game: the calendar, an absence of hours, the offline earnings, the shop.</summary>
public sealed class RewardBotTests
{
    [Fact]
    public void The_bot_claims_day_one_puts_the_phone_away_for_hours_and_collects_the_offline_earnings_at_the_next_load()
    {
        // The reward moves with the main screen's own play, without the arena and the hero screens.
        using var d = new BotDevice(seed: 5, tutorialsDone: true, moves:
        [
            new AwayMove(), new LevelUpMove(), new OnboardingMove(), new DailyRewardMove(), new OfflineRewardMove(), new WheelMove(),
            new BossMove(), new EquipMove(), new MergeMove(), new CraftMove(), new DeleteMove(), new ShopMove(),
        ]);
        var start = d.World.Clock.UtcNow;
        d.Play(AwayMove.PlayBetweenSeconds + 120);
        // A resumed game checks no time away; the next load of the main scene (as from the arena) pays it.
        d.Do(() => Kolvy.Game.Frame.LoadingManagerExtension.ExecuteLoading(Kolvy.Game.Frame.SceneEnum.SceneId.Scene_Dev));
        d.Play(30);
        var stats = d.Bot.Stats;
        Assert.True(stats.DaysClaimed >= 1, "day 1 claimed");
        Assert.Equal(1, stats.TimesAway);
        Assert.InRange(stats.SecondsAway, AwayMove.MinHours * 3600, (AwayMove.MaxHours + 1) * 3600);
        // The device clock moved by the absence on top of the frames.
        Assert.True((d.World.Clock.UtcNow - start).TotalSeconds >= stats.SecondsAway + AwayMove.PlayBetweenSeconds);
        Assert.True(stats.OfflineClaims >= 1, "the offline earnings were collected at the next load");
        Assert.True(stats.CoinPacksBought + stats.GemVideos >= 1, "the shop was visited");
        var record = d.Record!;
        Assert.True(record.claimedBonusDay >= 1);
        Assert.NotEqual("", record.lastSigninDatetime);
    }

    [Fact]
    public void A_player_alone_in_the_cloud_fights_its_own_hero_and_comes_back_later()
    {
        using var d = new BotDevice(seed: 2, tutorialsDone: true, moves:
        [
            new OnboardingMove(), new ArenaMove { FirstVisitAfter = 5f, VisitInterval = 30f }, new EquipMove(), new MergeMove(), new CraftMove(),
        ]);
        Assert.True(d.PlayUntil(() => d.Bot.Stats.ArenaVisits >= 2, 300), "back home and in the arena again");
        // The search's last resort is the player's own profile.
        Assert.True(d.Bot.Stats.ArenaWins + d.Bot.Stats.ArenaLosses >= 1, "a match was fought");
        Assert.True(d.PlayUntil(() => d.World.Scenes.ActiveSceneName == "Scene-Dev", 120), "it leaves the second time too");
    }

    [Fact]
    public void The_bot_taps_the_passing_wheel_spins_it_with_its_gems_and_claims_the_prize()
    {
        using var d = new BotDevice(seed: 4, tutorialsDone: true, moves:
        [
            new LevelUpMove(), new OnboardingMove(), new DailyRewardMove(), new WheelMove(), new EquipMove(), new MergeMove(), new CraftMove(),
        ]);
        Assert.True(d.PlayUntil(() => d.Bot.Stats.DaysClaimed == 1, 120), "day 1 pays the gems of a spin");
        d.Do(() =>
        {
            // As the end of the first tutorial would.
            d.Record!.SaveTutorial((int)Kolvy.Game.MainScreen.TutorialEnums.TutorialId.HowToPlayGame, true);
            Kolvy.Game.MainScreen.RandomFlyingLuckyWheel.Instance!.StartFlying();
        });
        var gems = d.Record!.Diamond;
        Assert.True(d.PlayUntil(() => d.Bot.Stats.WheelClaims == 1, 60), "the prize claimed");
        Assert.Equal(1, d.Bot.Stats.WheelSpins);
        Assert.Equal(gems - d.Do(() => Kolvy.Game.MainScreen.FortuneWheelManagerKolvy.Instance!.turnCost), d.Record!.Diamond);
        Assert.True(d.PlayUntil(() => !d.Do(() => Kolvy.Game.MainScreen.RandomFlyingLuckyWheel.Instance!.isWheelOpen), 5));
    }
}
