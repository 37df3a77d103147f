/*
 * Follows a reward request from AdManagerExtension through the ads manager to a scripted mediation
 * and back to the payer's callbacks. The constructor puts the mediation into the world's services
 * before it spawns the manager and the waiting screen. Tests script the mediation through
 * VideoReady and NextOutcome, ask for a video, then step frames, since a reward reaches its payer
 * only when the world is stepped. Most checks compare the shared call list as a whole, which shows
 * who was called, how often and in what order.
 */
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services.Ads;

namespace Kolvy.Game.Tests.Data;

public sealed class AdsTests : IDisposable
{
    private readonly GameHarness _h = new();
    private readonly ScriptedAdMediation _ads;
    private readonly MainScreenKit.AnalyticsLog _analytics;
    private readonly AdsManager _manager;
    private readonly adLoadingUI _waiting;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> _calls = new();

    public AdsTests()
    {
        _ads = new ScriptedAdMediation(_h.World);
        _h.World.Services.Set<IAdMediation>(_ads);
        _analytics = _h.RecordAnalytics();
        _manager = _h.Spawn<AdsManager>("ads", m => m._IsPersistent = true);
        // Starts hidden, so Waiting can be true only after a request has shown it.
        var screen = _h.Node("ad-loading", active: false);
        _waiting = _h.Spawn<adLoadingUI>("ad-loading-ui", w => w.adLoadingScreen = screen);
        _h.Step(2);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Tags each callback with its payer, so a call that goes to the wrong payer or comes twice
    /// shows in the list.
    /// </summary>
    private void Ask(string payer) => _h.Do(() =>
        AdManagerExtension.ExecuteRewardAds(() => _calls.Add(payer + ":paid"), () => _calls.Add(payer + ":failed")));

    private bool Waiting => _waiting.adLoadingScreen!.ActiveSelf;

    /// <summary>
    /// Needs no request: the constructor's spawn and two frames are enough to initialise the
    /// mediation.
    /// </summary>
    [Fact]
    public void Starts_the_mediation_with_the_settings_key()
    {
        Assert.True(_ads.IsInitialized);
        Assert.True(ScriptedAdMediation.IsValidApplicationKey(_ads.ApplicationKey));
    }

    /// <summary>
    /// The video is shown within the request itself, but the payer is called one frame later. The
    /// extra second would reveal a second payment, and both callbacks must be cleared by then.
    /// </summary>
    [Fact]
    public void A_ready_video_pays_once_on_the_frame_after_the_reward_on_the_main_thread()
    {
        _ads.VideoReady = true;
        Ask("a");
        Assert.Equal(1, _ads.ShowCount);
        Assert.Equal(1, _analytics.Count("show_rewardvideo", "APPO_IsLoaded_show"));
        Assert.Empty(_calls);
        _h.Step();
        Assert.Equal(["a:paid"], _calls);
        _h.RunFor(1);
        Assert.Equal(["a:paid"], _calls);
        Assert.Null(_manager.OnCompletedRewardVideo);
        Assert.Null(_manager.OnFailedRewardVideo);
    }

    [Fact]
    public void Without_a_video_the_waiting_screen_shows_and_the_video_plays_as_soon_as_one_loads()
    {
        Ask("a");
        Assert.True(Waiting);
        Assert.True(_manager.waitingForAd);
        Assert.Equal(1, _analytics.Count("show_rewardvideo", "APPO_NOT_Loaded"));
        _h.RunFor(1);
        Assert.Equal(0, _ads.ShowCount);

        _ads.VideoReady = true;
        // Within these three frames the manager has to notice the loaded video, show it and pay.
        _h.Step(3);
        Assert.Equal(1, _ads.ShowCount);
        Assert.False(Waiting);
        Assert.False(_manager.waitingForAd);
        Assert.Equal(1, _analytics.Count("show_rewardvideo", "APPO_IsLoaded_show"));
        Assert.Equal(["a:paid"], _calls);
    }

    /// <summary>
    /// Pending can't be judged from the registered callbacks, because a video closed without its
    /// reward leaves them in place while nothing is pending any more.
    /// </summary>
    [Fact]
    public void A_video_is_pending_while_it_waits_or_shows_and_no_longer_once_given_up_closed_or_paid()
    {
        Ask("a");
        Assert.True(_manager.IsRewardVideoPending, "waiting for a video to load");
        _h.Do(_waiting.cancelLoadingAd);
        Assert.False(_manager.IsRewardVideoPending, "given up");

        _ads.VideoReady = true;
        _ads.NextOutcome = RewardedVideoOutcome.ClosedWithoutReward;
        Ask("b");
        Assert.True(_manager.IsRewardVideoPending, "showing");
        _h.Step(2);
        Assert.False(_manager.IsRewardVideoPending, "closed without its reward");
        // the pair stays registered until the next video replaces it
        Assert.NotNull(_manager.OnCompletedRewardVideo);

        _ads.NextOutcome = RewardedVideoOutcome.Rewarded;
        Ask("c");
        Assert.True(_manager.IsRewardVideoPending, "showing");
        _h.Step(2);
        Assert.False(_manager.IsRewardVideoPending, "paid");
        // Payer b is absent because its video closed without a reward, which calls neither
        // callback.
        Assert.Equal(["a:failed", "c:paid"], _calls);
    }

    [Fact]
    public void Cancelling_the_wait_fails_the_payer_once_and_nothing_plays_later()
    {
        Ask("a");
        _h.Do(() => _waiting.cancelLoadingAd());
        Assert.False(Waiting);
        Assert.Equal(["a:failed"], _calls);
        // A video that loads after the cancel must not start, as nobody is waiting for it any
        // more.
        _ads.VideoReady = true;
        _h.RunFor(1);
        Assert.Equal(0, _ads.ShowCount);
        Assert.Equal(["a:failed"], _calls);
    }

    /// <summary>
    /// Closing early is not treated as a failure: neither callback runs, and the pair stays until
    /// another request overwrites it.
    /// </summary>
    [Fact]
    public void A_video_closed_without_the_reward_calls_nobody_and_keeps_its_pair_until_the_next_payer()
    {
        _ads.VideoReady = true;
        _ads.NextOutcome = RewardedVideoOutcome.ClosedWithoutReward;
        Ask("a");
        _h.RunFor(1);
        Assert.Empty(_calls);
        Assert.NotNull(_manager.OnCompletedRewardVideo);
        Assert.NotNull(_manager.OnFailedRewardVideo);

        // The next payer replaces the pair; only it is paid by its video.
        _ads.NextOutcome = RewardedVideoOutcome.Rewarded;
        Ask("b");
        _h.Step(2);
        Assert.Equal(["b:paid"], _calls);
    }

    /// <summary>
    /// The manager keeps a single pair of callbacks, so the later request takes over the wait and
    /// the first payer hears neither success nor failure.
    /// </summary>
    [Fact]
    public void A_second_payer_replaces_the_first_which_is_never_called_and_only_the_second_is_paid()
    {
        Ask("a");
        Ask("b");
        Assert.Empty(_calls);
        _ads.VideoReady = true;
        _h.Step(3);
        Assert.Equal(["b:paid"], _calls);
        _h.RunFor(1);
        Assert.Equal(["b:paid"], _calls);
    }

    [Fact]
    public async Task A_reward_raised_on_a_worker_thread_is_paid_on_the_main_thread_after_it_lands()
    {
        _ads.VideoReady = true;
        _ads.RewardedThread = RewardedEventThread.Worker;
        // -1 means that no callback has run and -2 that the failure callback did; any other value
        // is the id of the thread that paid.
        var paidOn = -1;
        _h.Do(() => AdManagerExtension.ExecuteRewardAds(() => paidOn = Environment.CurrentManagedThreadId, () => paidOn = -2));
        // Once the worker has delivered the reward, paidOn must still be -1, which shows that the
        // payer is not called from the worker's thread.
        await _ads.LastRewardDelivery.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(-1, paidOn);
        // The thread that steps the world is its main thread.
        var mainThread = Environment.CurrentManagedThreadId;
        // The thread id is read after the await because the test may resume on a different thread,
        // and no await separates that reading from this step.
        _h.Step();
        Assert.Equal(mainThread, paidOn);
    }

    [Fact]
    public void Without_an_ad_manager_the_payer_fails_at_once()
    {
        // The shared harness already has a manager, so a separate world without one is used. No
        // frame is stepped, so the failure has to come within the call.
        using var h = new GameHarness();
        var failed = 0;
        h.Do(() => AdManagerExtension.ExecuteRewardAds(() => { }, () => failed++));
        Assert.Equal(1, failed);
    }

    [Fact]
    public void Interstitials_never_show_whatever_the_remote_settings()
    {
        // Everything that could permit an interstitial is set: a video is ready, the switch is on
        // and the minimum level is 0.
        _ads.VideoReady = true;
        _manager.interstitialOn = true;
        _manager.interstitialMinLevel = 0;
        _h.Do(() => _manager.checkAndShowInterstitial());
        _h.RunFor(1);
        Assert.Equal(0, _ads.ShowCount);
    }

    [Fact]
    public void Attribution_inputs_reach_the_mediation_unchanged()
    {
        _h.Do(() =>
        {
            _manager.onConversionDataSuccess("{\"c\":1}");
            _manager.onAppOpenAttribution("deep");
        });
        // Comparing whole lists also proves that each input arrived once and in its own channel.
        Assert.Equal(["{\"c\":1}"], _ads.ConversionData);
        Assert.Equal(["deep"], _ads.DeepLinkData);
    }
}
