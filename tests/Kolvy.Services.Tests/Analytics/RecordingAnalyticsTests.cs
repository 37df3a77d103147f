using Kolvy.Engine;
using Kolvy.Services.Analytics;

namespace Kolvy.Services.Tests.Analytics;

public class RecordingAnalyticsTests
{
    [Fact]
    public void Events_are_kept_in_order_with_their_parameter()
    {
        var analytics = new RecordingAnalytics();
        analytics.LogEvent("show_rewardvideo", "status", "APPO_NOT_Loaded");
        analytics.LogEvent("InteractshowLeaderBoards");
        Assert.Equal(new[]
        {
            new AnalyticsEvent("show_rewardvideo", "status", "APPO_NOT_Loaded"),
            new AnalyticsEvent("InteractshowLeaderBoards", null, null),
        }, analytics.Events);
        Assert.True(analytics.Contains("show_rewardvideo", "status", "APPO_NOT_Loaded"));
    }

    [Theory]
    [InlineData("", "p")]
    [InlineData("1event", "p")]
    [InlineData("has space", "p")]
    [InlineData("ok_event", "bad-param")]
    [InlineData("an_event_name_that_is_longer_than_forty_chars", "p")]
    public void Names_the_service_refuses_are_dropped_with_a_warning(string name, string parameter)
    {
        var world = new World();
        var analytics = new RecordingAnalytics(world.Log);
        analytics.LogEvent(name, parameter, "v");
        Assert.Empty(analytics.Events);
        Assert.True(world.Log.Contains(LogLevel.Warning, "analytics event dropped"));
    }

    [Fact]
    public void Events_from_many_threads_are_all_kept()
    {
        var analytics = new RecordingAnalytics();
        Parallel.For(0, 1000, i => analytics.LogEvent("evt", "i", i.ToString()));
        Assert.Equal(1000, analytics.Count("evt"));
    }
}
