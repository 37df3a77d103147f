/*
 * Checks the daily free-use counters of SyncRTData against a simulated cloud: what they read,
 * create and write under the player's RTData node. The constructor boots the game to its main
 * scene, stops the counters that start-up made and clears the node. A test then prepares the node
 * or a fault and calls Start, in that order, because the first read decides the starting values.
 * Writes and outside changes take simulated time to arrive, so a test runs the world before it
 * looks at the result.
 */
using Kolvy.Game.Data;

namespace Kolvy.Game.Tests.Data;

public sealed class DailyCountersTests : IDisposable
{
    private const string Uid = "player-1";
    private readonly StartupWorld _w = new(Uid);

    public DailyCountersTests()
    {
        _w.Boot();
        Assert.True(_w.RunUntil(() => _w.ActiveScene == "Scene-Dev"));
        // The start-up's own counters stop and their node goes: each test starts counters on the node it prepares.
        _w.Do(() => SyncRTData.Instance!.Stop());
        Save.Remove($"{Uid}/RTData");
        _w.Run(0.1);
    }

    public void Dispose() => _w.Dispose();

    private Kolvy.Services.Cloud.Database.DatabaseInstance Save => _w.Backend.Database(_w.Backend.Options.SaveInstanceName);

    /// <summary>
    /// Runs the world for 0.3 after creating the counters, so the answer to the first read is in by
    /// the time a test gets them.
    /// </summary>
    private SyncRTData Start()
    {
        var c = _w.Do(SyncRTData.StartNew);
        _w.Run(0.3);
        return c;
    }

    [Fact]
    public void A_missing_node_is_created_with_both_quotas_at_the_auto_merge_limit()
    {
        var c = Start();
        Assert.True(c.IsLive);
        Assert.Equal(5, c.freeAdsEnergyRemainsToday);
        Assert.Equal(5, c.freeAdsAutomergeRemainsToday);
        Assert.False(c.sharedToRsRewardedToday);
        Assert.Equal("5", Save.Get($"{Uid}/RTData/freeAdsEnergyRemainsToday").ValueText);
        Assert.Equal("False", Save.Get($"{Uid}/RTData/sharedToRsRewardedToday").ValueText);
    }

    [Fact]
    public void A_node_with_one_key_reads_it_keeps_the_others_and_follows_live_changes_and_bad_values()
    {
        Save.Set($"{Uid}/RTData/freeAdsEnergyRemainsToday", 3L);
        var c = Start();
        Assert.Equal(3, c.freeAdsEnergyRemainsToday);
        // The node exists but lacks this key, so the counter reads 0; the limit of 5 is filled in
        // only when the whole node is missing.
        Assert.Equal(0, c.freeAdsAutomergeRemainsToday);
        var changes = 0;
        c.Changed += () => changes++;
        Save.Set($"{Uid}/RTData/freeAdsAutomergeRemainsToday", 4L);
        _w.Run(0.2);
        Assert.Equal(4, c.freeAdsAutomergeRemainsToday);
        Assert.True(changes >= 1);
        // Text that is no number takes the counter from 4 back to 0 instead of keeping the last
        // good value.
        Save.Set($"{Uid}/RTData/freeAdsAutomergeRemainsToday", "many");
        Save.Set($"{Uid}/RTData/sharedToRsRewardedToday", "True");
        _w.Run(0.2);
        Assert.Equal(0, c.freeAdsAutomergeRemainsToday);
        Assert.True(c.sharedToRsRewardedToday);
    }

    [Fact]
    public void Spending_writes_at_once_to_the_uid_listened_to()
    {
        var c = Start();
        _w.Do(() =>
        {
            c.reduceOneFreeAutomergeQuota();
            c.reduceOneFreeEnergyQuota();
            c.setSharedToRSFlag();
        });
        _w.Run(0.3);
        // The node was missing, so both quotas began at 5 and one use of each leaves 4.
        Assert.Equal("4", Save.Get($"{Uid}/RTData/freeAdsAutomergeRemainsToday").ValueText);
        Assert.Equal("4", Save.Get($"{Uid}/RTData/freeAdsEnergyRemainsToday").ValueText);
        Assert.Equal("True", Save.Get($"{Uid}/RTData/sharedToRsRewardedToday").ValueText);
        Assert.Equal(4, c.freeAdsAutomergeRemainsToday);
    }

    [Fact]
    public void A_failed_first_read_leaves_zeros_and_no_listener()
    {
        // The fault has to be set before Start, so that it hits the first read.
        _w.Device.Faults.FailNext($"{Uid}/RTData", _w.Backend.Options.SaveInstanceName);
        var c = Start();
        Assert.False(c.IsLive);
        Assert.Equal(0, c.freeAdsAutomergeRemainsToday);
        // With a listener attached this 9 would reach the counter, so a value still at 0 shows
        // there is none.
        Save.Set($"{Uid}/RTData/freeAdsAutomergeRemainsToday", 9L);
        _w.Run(0.2);
        Assert.Equal(0, c.freeAdsAutomergeRemainsToday);
    }
}
