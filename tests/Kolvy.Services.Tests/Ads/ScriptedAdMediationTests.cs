/*
 * Exercises ScriptedAdMediation, a rewarded-video service whose outcomes are set by properties,
 * against a World that the tests step by hand. Make builds a fresh world, service and event list
 * for each test. A test then sets the script, calls Initialize or ShowRewardedVideo, and steps the
 * world so that queued events reach the list. Checks made before the step show what happens inside
 * the call itself, and checks after it show what waited for the frame.
 */
using Kolvy.Engine;
using Kolvy.Services.Ads;

namespace Kolvy.Services.Tests.Ads;

public class ScriptedAdMediationTests
{
    /// <summary>
    /// Has 32 characters, all lower-case letters and digits, and is accepted as a valid application
    /// key.
    /// </summary>
    private const string Key = "abcdefghijklmnopqrstuvwxyz012345";

    /// <summary>
    /// Subscribes before the caller can initialise anything, so the list holds the events in the
    /// order they were raised, starting with the initialisation outcome.
    /// </summary>
    private static (World, ScriptedAdMediation, List<string>) Make()
    {
        var world = new World();
        var ads = new ScriptedAdMediation(world);
        var heard = new List<string>();
        ads.InitializationSucceeded += () => heard.Add("init-ok");
        ads.InitializationFailed += r => heard.Add("init-failed:" + r);
        // This event can be raised on a worker thread, and List is not safe for concurrent writes,
        // hence the lock.
        ads.RewardedVideoRewarded += () => { lock (heard) heard.Add("rewarded"); };
        ads.RewardedVideoClosed += () => heard.Add("closed");
        ads.RewardedVideoShowFailed += _ => heard.Add("show-failed");
        return (world, ads, heard);
    }

    /// <summary>
    /// The third key is as long as the valid one and differs in its final "!", so length alone does
    /// not make a key valid. The last case has a valid key and fails through InitializationFails,
    /// with a different message.
    /// </summary>
    [Theory]
    [InlineData(Key, false, "init-ok")]
    [InlineData("short", false, "init-failed:invalid application key")]
    [InlineData("abcdefghijklmnopqrstuvwxyz01234!", false, "init-failed:invalid application key")]
    [InlineData(Key, true, "init-failed:initialisation failed")]
    public void Initialisation_outcome_is_heard_on_the_next_frame(string key, bool fails, string expected)
    {
        var (world, ads, heard) = Make();
        ads.InitializationFails = fails;
        ads.Initialize(key);
        // Still empty because Initialize queues its outcome rather than raising it before
        // returning.
        Assert.Empty(heard);
        world.Step();
        Assert.Equal(new[] { expected }, heard);
        Assert.Equal(expected == "init-ok", ads.IsInitialized);
    }

    /// <summary>
    /// Availability needs both VideoReady and Initialize. The world is not stepped here, so it
    /// turns true within the Initialize call, ahead of the success event.
    /// </summary>
    [Fact]
    public void A_video_is_ready_only_once_initialised()
    {
        var (world, ads, _) = Make();
        ads.VideoReady = true;
        Assert.False(ads.IsRewardedVideoAvailable());
        ads.Initialize(Key);
        Assert.True(ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void Rewarded_show_posts_reward_then_close_through_the_queue()
    {
        var (world, ads, heard) = Make();
        ads.Initialize(Key);
        world.Step();
        // Drops "init-ok" so that the later comparison sees the events of the show alone.
        heard.Clear();
        ads.VideoReady = true;
        // Without a reload the video stays used up, which lets the availability check below see
        // false.
        ads.ReloadAfterShow = false;

        ads.ShowRewardedVideo();
        Assert.Empty(heard);
        // LastRewardDelivery is a task that completes when the reward is delivered, here during
        // the step.
        Assert.False(ads.LastRewardDelivery.IsCompleted);
        Assert.False(ads.IsRewardedVideoAvailable());
        world.Step();
        Assert.Equal(new[] { "rewarded", "closed" }, heard);
        Assert.True(ads.LastRewardDelivery.IsCompleted);
        Assert.Equal(1, ads.ShowCount);
    }

    /// <summary>
    /// The initialisation outcome and the close are both still queued when the world is stepped, so
    /// one frame delivers them in the order they were posted.
    /// </summary>
    [Fact]
    public void Video_closed_without_reward_raises_only_the_close()
    {
        var (world, ads, heard) = Make();
        ads.Initialize(Key);
        ads.VideoReady = true;
        ads.NextOutcome = RewardedVideoOutcome.ClosedWithoutReward;
        ads.ShowRewardedVideo();
        world.Step();
        Assert.Equal(new[] { "init-ok", "closed" }, heard);
        Assert.True(ads.IsRewardedVideoAvailable()); // reloaded
    }

    /// <summary>
    /// VideoReady is left unset, so the show ends in a queued failure and a logged warning, and
    /// ShowCount does not move.
    /// </summary>
    [Fact]
    public void Show_with_nothing_ready_fails_and_shows_nothing()
    {
        var (world, ads, heard) = Make();
        ads.Initialize(Key);
        ads.ShowRewardedVideo();
        world.Step();
        Assert.Equal(new[] { "init-ok", "show-failed" }, heard);
        Assert.Equal(0, ads.ShowCount);
        Assert.True(world.Log.Contains(LogLevel.Warning, "no rewarded video ready"));
    }

    [Fact]
    public void Rewarded_event_can_come_from_a_worker_thread()
    {
        var (world, ads, _) = Make();
        ads.Initialize(Key);
        ads.VideoReady = true;
        ads.RewardedThread = RewardedEventThread.Worker;
        var testThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 means that the event has not been raised.
        var rewardThread = -1;
        ads.RewardedVideoRewarded += () => rewardThread = Environment.CurrentManagedThreadId;

        ads.ShowRewardedVideo();
        // Block rather than await: the test thread stays busy, so the event cannot borrow it.
#pragma warning disable xUnit1031
        Assert.True(ads.LastRewardDelivery.Wait(TimeSpan.FromSeconds(10)));
#pragma warning restore xUnit1031
        // Needed before the next check, which -1 would also pass if the event had never come.
        Assert.NotEqual(-1, rewardThread);
        Assert.NotEqual(testThread, rewardThread);
    }

    /// <summary>
    /// With the Caller setting the reward is heard before ShowRewardedVideo returns, while the
    /// close still waits for the next frame.
    /// </summary>
    [Fact]
    public void Rewarded_event_can_come_inside_the_show_call()
    {
        var (world, ads, heard) = Make();
        ads.Initialize(Key);
        world.Step();
        heard.Clear();
        ads.VideoReady = true;
        ads.RewardedThread = RewardedEventThread.Caller;
        ads.ShowRewardedVideo();
        Assert.Equal(new[] { "rewarded" }, heard);
        world.Step();
        Assert.Equal(new[] { "rewarded", "closed" }, heard);
    }

    /// <summary>
    /// The JSON is compared as text, so even a change of spacing or key order would fail.
    /// </summary>
    [Fact]
    public void Attribution_inputs_are_kept_unchanged()
    {
        var (_, ads, _) = Make();
        ads.SetConversionData("{\"af_status\":\"Organic\"}");
        ads.SetDeepLinkData("{\"link\":\"x\"}");
        Assert.Equal(new[] { "{\"af_status\":\"Organic\"}" }, ads.ConversionData);
        Assert.Equal(new[] { "{\"link\":\"x\"}" }, ads.DeepLinkData);
    }
}
