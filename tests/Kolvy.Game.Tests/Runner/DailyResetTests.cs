using Kolvy.Cli;
using Kolvy.Cli.Bot;
using Kolvy.Engine;
using Kolvy.Game.Data;

namespace Kolvy.Game.Tests.Runner;

/// <summary>The server's midnight reset of the daily counters, as the runner plays it, read live by the game.</summary>
public class DailyResetTests
{
    [Theory]
    [InlineData(0.5, false)]   // the same day: nothing is written
    [InlineData(15.5, true)]   // 09:00 + 15.5 h: past midnight
    [InlineData(40, true)]     // a long absence passes more than one midnight: one reset
    public void Passing_midnight_gives_the_quotas_and_the_share_back_and_the_game_reads_them(double hours, bool reset)
    {
        using var d = new BotDevice(PlayerBot.DefaultMoves(), seed: 2, tutorialsDone: true);
        Assert.True(d.PlayUntil(() => d.World.WithCurrent(() => SyncRTData.Instance?.IsLive == true), 60), "the counters are live");
        d.Settle(); // the counters' first writes have landed
        var uid = d.Uid!;
        var save = d.Cloud.Database(d.Cloud.Options.SaveInstanceName);
        // the player spent its day's quotas and took its share reward
        save.SetRawJson($"{uid}/RTData", "{\"freeAdsEnergyRemainsToday\":0,\"freeAdsAutomergeRemainsToday\":1,\"sharedToRsRewardedToday\":true}");
        d.Settle();
        Assert.Equal(1, d.World.WithCurrent(() => SyncRTData.Instance!.freeAdsAutomergeRemainsToday));

        var daily = new DailyReset(d.Cloud);
        Assert.False(daily.Check([uid]));
        ((ManualDeviceClock)d.World.Clock).Advance(TimeSpan.FromHours(hours));
        Assert.Equal(reset, daily.Check([uid]));
        Assert.False(daily.Check([uid]));
        d.Settle();

        var counters = d.World.WithCurrent(() => SyncRTData.Instance!);
        Assert.Equal(reset ? 5 : 0, counters.freeAdsEnergyRemainsToday);
        Assert.Equal(reset ? 5 : 1, counters.freeAdsAutomergeRemainsToday);
        Assert.Equal(!reset, counters.sharedToRsRewardedToday);
        Assert.Equal(reset ? 1 : 0, daily.Resets);
    }

    [Fact]
    public void Counters_whose_listener_the_cloud_dropped_for_events_left_unread_listen_again_and_read_what_is_stored()
    {
        using var d = new BotDevice(PlayerBot.DefaultMoves(), seed: 2, tutorialsDone: true);
        Assert.True(d.PlayUntil(() => d.World.WithCurrent(() => SyncRTData.Instance?.IsLive == true), 60), "the counters are live");
        d.Settle();
        var uid = d.Uid!;
        var save = d.Cloud.Database(d.Cloud.Options.SaveInstanceName);
        // the phone stalls while the server rewrites its counters, past what a phone may leave unread
        int waiting;
        var writes = 0;
        do
        {
            waiting = d.World.MainThread.Waiting;
            save.SetRawJson($"{uid}/RTData/freeAdsEnergyRemainsToday", (writes++ % 5).ToString(System.Globalization.CultureInfo.InvariantCulture));
        } while (d.World.MainThread.Waiting > waiting);
        Assert.InRange(writes, 50, Kolvy.Services.Cloud.DeviceCalls.MaxWaiting + 1);
        // written after the drop: only a listener started again hears it
        save.SetRawJson($"{uid}/RTData", "{\"freeAdsEnergyRemainsToday\":3,\"freeAdsAutomergeRemainsToday\":2,\"sharedToRsRewardedToday\":true}");
        d.Settle();
        var counters = d.World.WithCurrent(() => SyncRTData.Instance!);
        Assert.Equal((3, 2, true), (counters.freeAdsEnergyRemainsToday, counters.freeAdsAutomergeRemainsToday, counters.sharedToRsRewardedToday));
        Assert.True(d.World.Log.Contains(LogLevel.Error, "the cloud dropped its listeners"));
        // and it follows the next change
        save.SetRawJson($"{uid}/RTData/freeAdsAutomergeRemainsToday", "1");
        d.Settle();
        Assert.Equal(1, counters.freeAdsAutomergeRemainsToday);
    }

    [Fact]
    public void The_quota_follows_the_remote_configuration()
    {
        using var d = new BotDevice(seed: 2);
        var daily = new DailyReset(d.Cloud);
        Assert.Equal(5, daily.Limit);
        d.Cloud.RemoteConfig.SetValue(DailyReset.LimitKey, "8");
        Assert.Equal(8, daily.Limit);
        d.Cloud.RemoteConfig.SetValue(DailyReset.LimitKey, "many");
        Assert.Equal(5, daily.Limit);
    }
}
