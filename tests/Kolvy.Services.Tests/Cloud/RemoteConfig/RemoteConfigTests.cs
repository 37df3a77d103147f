/*
 * Exercises remote config on one device: defaults, fetching, activation, value conversion,
 * throttling and failed fetches. The constructor loads the backend's values and sets the device's
 * defaults, so each test starts with nothing fetched. A value then passes through two steps: a
 * fetch brings it to the device, and only activation makes GetValue return it. Time comes from a
 * manual clock shared through the cloud's options, which lets the throttle tests name exact end
 * times.
 */
using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.RemoteConfig;

namespace Kolvy.Services.Tests.Cloud.RemoteConfig;

public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// With FollowFrames off, stepping frames does not move the time; only Advance does. The exact
    /// comparisons with ThrottledEndTime depend on this.
    /// </summary>
    private readonly ManualDeviceClock _clock = new(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)) { FollowFrames = false };
    private readonly CloudKit _kit;
    private readonly CloudDevice _d;

    public RemoteConfigTests()
    {
        _kit = new CloudKit(new CloudOptions { Clock = _clock });
        // The values differ in form on purpose: a plain number, a number in a string, a boolean, a
        // nested object, JSON escaped inside a string, and text that is not a number.
        _kit.Backend.RemoteConfig.LoadJson("""
        {
          "mergeRewardGems": 6,
          "LevelUpGemRewardRatio100": "250",
          "interstitialOn": true,
          "costs": {"repairCoeff": 2, "luckyWheel": 10},
          "releasesData": "{\"android\":{}}",
          "bad": "lots"
        }
        """);
        _d = _kit.Device("d");
        // Three of these keys also exist on the backend with other values, so a test can tell
        // which side answered: mergeRewardGems is 4 here and 6 there. PVPAccessMinLevel and ratio
        // exist only as defaults.
        CloudKit.Run(_d, _d.RemoteConfig.SetDefaultsAsync(new Dictionary<string, object?>
        {
            ["mergeRewardGems"] = 4,
            ["PVPAccessMinLevel"] = 0,
            ["interstitialOn"] = false,
            ["LevelUpGemRewardRatio100"] = 100,
            ["ratio"] = 1.5f,
        }));
    }

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Defaults_until_activated_then_remote_values_with_their_source()
    {
        Assert.Equal(FetchStatus.Pending, _d.RemoteConfig.Info.LastFetchStatus);
        Assert.Equal(4, _d.RemoteConfig.GetValue("mergeRewardGems").LongValue);
        Assert.Equal(ValueSource.Default, _d.RemoteConfig.GetValue("mergeRewardGems").Source);
        Assert.Equal("1.5", _d.RemoteConfig.GetValue("ratio").StringValue);
        // A cache time of zero asks for a fresh fetch, whatever the device already holds.
        CloudKit.Run(_d, _d.RemoteConfig.FetchAsync(TimeSpan.Zero));
        Assert.Equal(FetchStatus.Success, _d.RemoteConfig.Info.LastFetchStatus);
        Assert.Equal(4, _d.RemoteConfig.GetValue("mergeRewardGems").LongValue); // fetched, not active
        // The first activation returns true because it puts fetched values into use; the second
        // finds nothing new and returns false.
        Assert.True(CloudKit.Run(_d, _d.RemoteConfig.ActivateAsync()));
        Assert.False(CloudKit.Run(_d, _d.RemoteConfig.ActivateAsync()));
        var gems = _d.RemoteConfig.GetValue("mergeRewardGems");
        Assert.Equal((6L, ValueSource.Remote), (gems.LongValue, gems.Source));
        Assert.Equal(250, _d.RemoteConfig.GetValue("LevelUpGemRewardRatio100").LongValue);
        Assert.True(_d.RemoteConfig.GetValue("interstitialOn").BooleanValue);
        Assert.Equal(0, _d.RemoteConfig.GetValue("PVPAccessMinLevel").LongValue);
        // A nested object reads back as its JSON text with the spacing it was loaded with, while a
        // string value loses its escapes and quotes.
        Assert.Equal("""{"repairCoeff": 2, "luckyWheel": 10}""", _d.RemoteConfig.GetValue("costs").StringValue);
        Assert.Equal("""{"android":{}}""", _d.RemoteConfig.GetValue("releasesData").StringValue);
        // A key with neither a remote value nor a default still gives a value object: empty, zero
        // and false, with Static as its source.
        var none = _d.RemoteConfig.GetValue("nothing");
        Assert.Equal(("", ValueSource.Static, 0L, false), (none.StringValue, none.Source, none.LongValue, none.BooleanValue));
    }

    [Fact]
    public void A_malformed_value_reads_as_zero_with_a_warning()
    {
        CloudKit.Run(_d, _d.RemoteConfig.FetchAndActivateAsync());
        // The remote text "lots" converts to neither a number nor a boolean. Reading it does not
        // throw, and the logged warning names the key in quotes.
        Assert.Equal(0, _d.RemoteConfig.GetValue("bad").LongValue);
        Assert.False(_d.RemoteConfig.GetValue("bad").BooleanValue);
        Assert.True(_d.World.Log.Contains(LogLevel.Warning, "\"bad\""));
    }

    [Fact]
    public void Fetch_is_pending_while_it_runs_and_a_cached_fetch_does_not_reach_the_backend()
    {
        // With one fetch allowed per hour, a second one reaching the backend would be throttled
        // and leave the status at Failure. Success at the end therefore shows that the device
        // answered from its cache.
        _kit.Backend.RemoteConfig.MaxFetchesPerHour = 1;
        var t = _d.RemoteConfig.FetchAsync();
        Assert.Equal(FetchStatus.Pending, _d.RemoteConfig.Info.LastFetchStatus);
        CloudKit.Run(_d, t);
        // within the cache time: served from the device, not throttled
        CloudKit.Run(_d, _d.RemoteConfig.FetchAsync());
        Assert.Equal(FetchStatus.Success, _d.RemoteConfig.Info.LastFetchStatus);
    }

    [Fact]
    public void A_throttled_fetch_completes_with_the_throttle_end_and_keeps_the_values()
    {
        CloudKit.Run(_d, _d.RemoteConfig.FetchAndActivateAsync());
        _kit.Backend.RemoteConfig.SetValue("mergeRewardGems", "9");
        var until = _clock.UtcNow.AddMinutes(30);
        _kit.Backend.RemoteConfig.ThrottleDevice("d", until);
        // A throttled call completes with false instead of faulting; the reason and end time are
        // read from Info. The active value stays 6 although the backend already holds 9.
        Assert.False(CloudKit.Run(_d, _d.RemoteConfig.FetchAndActivateAsync()));
        Assert.Equal(FetchStatus.Failure, _d.RemoteConfig.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Throttled, _d.RemoteConfig.Info.LastFetchFailureReason);
        Assert.Equal(until, _d.RemoteConfig.Info.ThrottledEndTime);
        Assert.Equal(6, _d.RemoteConfig.GetValue("mergeRewardGems").LongValue);
        // One minute past the 30-minute throttle, so the next fetch goes through and activates 9.
        _clock.Advance(TimeSpan.FromMinutes(31));
        Assert.True(CloudKit.Run(_d, _d.RemoteConfig.FetchAndActivateAsync()));
        Assert.Equal(9, _d.RemoteConfig.GetValue("mergeRewardGems").LongValue);
    }

    [Fact]
    public void Too_many_fetches_in_an_hour_are_throttled_until_the_oldest_is_an_hour_old()
    {
        _kit.Backend.RemoteConfig.MaxFetchesPerHour = 2;
        var start = _clock.UtcNow;
        CloudKit.Run(_d, _d.RemoteConfig.FetchAsync(TimeSpan.Zero));
        _clock.Advance(TimeSpan.FromMinutes(10));
        CloudKit.Run(_d, _d.RemoteConfig.FetchAsync(TimeSpan.Zero));
        CloudKit.Run(_d, _d.RemoteConfig.FetchAsync(TimeSpan.Zero));
        Assert.Equal(FetchFailureReason.Throttled, _d.RemoteConfig.Info.LastFetchFailureReason);
        // The fetches ran at minutes 0, 10 and 10 against a limit of two. The third is refused
        // until the first is an hour old, at minute 60 and not 70.
        Assert.Equal(start.AddHours(1), _d.RemoteConfig.Info.ThrottledEndTime);
    }

    [Fact]
    public void A_failed_or_cancelled_fetch_faults_and_reports_an_error()
    {
        // Fails one fetch only. Unlike throttling, this faults the task, and Info reports Error as
        // the reason.
        _kit.Backend.RemoteConfig.FailNextFetch();
        var failed = _d.RemoteConfig.FetchAndActivateAsync();
        CloudKit.Wait(_d, failed);
        Assert.True(failed.IsFaulted);
        Assert.Equal((FetchStatus.Failure, FetchFailureReason.Error),
            (_d.RemoteConfig.Info.LastFetchStatus, _d.RemoteConfig.Info.LastFetchFailureReason));
        _d.Faults.CancelNext(CloudService.RemoteConfig);
        var cancelled = _d.RemoteConfig.FetchAndActivateAsync();
        CloudKit.Wait(_d, cancelled);
        Assert.True(cancelled.IsCanceled);
        _d.Faults.Offline = true;
        var offline = _d.RemoteConfig.FetchAsync(TimeSpan.Zero);
        CloudKit.Wait(_d, offline);
        Assert.True(offline.IsFaulted);
        // None of the three fetches brought any values, so the default is still in force.
        Assert.Equal(4, _d.RemoteConfig.GetValue("mergeRewardGems").LongValue);
    }
}
