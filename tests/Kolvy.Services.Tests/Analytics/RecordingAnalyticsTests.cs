/*
 * Checks what RecordingAnalytics stores for each LogEvent call and what it turns away. Accepted
 * events are read back through Events, Contains and Count. Rejected ones must leave Events empty
 * and put a warning in the log handed to the constructor, which the tests take from a World.
 */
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
        // The expected events are new objects, so this comparison relies on AnalyticsEvent being
        // equal by value. Plain builds the form that has no parameter.
        Assert.Equal(new[]
        {
            new AnalyticsEvent("show_rewardvideo", "status", "APPO_NOT_Loaded"),
            AnalyticsEvent.Plain("InteractshowLeaderBoards"),
        }, analytics.Events);
        Assert.True(analytics.Contains("show_rewardvideo", "status", "APPO_NOT_Loaded"));
    }

    /// <summary>
    /// Each overload must keep its kind: the int 2500 is widened to a long and also readable as the
    /// text "2500". long.MaxValue would lose its last digits if it passed through a double.
    /// </summary>
    [Fact]
    public void Integer_and_real_parameters_are_kept_with_their_kind_and_value()
    {
        var analytics = new RecordingAnalytics();
        analytics.LogEvent("buy_with_gems", "coins", 2500);
        analytics.LogEvent("big", "n", long.MaxValue);
        analytics.LogEvent("skill_buy_3", "level_2", 0.1);
        analytics.LogEvent("armor", "hp", 0.38f);
        analytics.LogEvent("tutorial", "SetHand", "Press");
        var e = analytics.Events;
        Assert.Equal((AnalyticsValueKind.Integer, 2500L, "2500"), (e[0].Kind, e[0].IntegerValue, e[0].ParameterValue));
        Assert.Equal((AnalyticsValueKind.Integer, long.MaxValue), (e[1].Kind, e[1].IntegerValue));
        Assert.Equal((AnalyticsValueKind.Real, 0.1, "0.1"), (e[2].Kind, e[2].RealValue, e[2].ParameterValue));
        // Widening 0.38f gives about 0.379999995, not 0.38, so the expected value has to go
        // through the same cast.
        Assert.Equal((AnalyticsValueKind.Real, (double)0.38f), (e[3].Kind, e[3].RealValue));
        Assert.Equal((AnalyticsValueKind.Text, "Press"), (e[4].Kind, e[4].ParameterValue));
        // An integer parameter is matched here by its text form.
        Assert.True(analytics.Contains("buy_with_gems", "coins", "2500"));
    }

    /// <summary>
    /// NaN and infinity are dropped before recording, and the warning names the event so that the
    /// call can be traced.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_real_that_is_no_number_is_dropped_with_a_warning(double value)
    {
        var world = new World();
        var analytics = new RecordingAnalytics(world.Log);
        analytics.LogEvent("skill_buy_1", "level_1", value);
        Assert.Empty(analytics.Events);
        Assert.True(world.Log.Contains(LogLevel.Warning, "skill_buy_1"));
    }

    /// <summary>
    /// Each case breaks one rule: an empty name, a leading digit, a space, a hyphen in the
    /// parameter name, and an event name of 45 characters where the limit is forty.
    /// </summary>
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
        // Parallel.For returns after all 1000 calls have finished, so a count below 1000 would
        // mean a write lost between threads.
        Parallel.For(0, 1000, i => analytics.LogEvent("evt", "i", i.ToString()));
        Assert.Equal(1000, analytics.Count("evt"));
    }
}
