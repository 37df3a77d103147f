/*
 * Plays the part of an ad service in memory, driven by settable properties and leaving records to
 * read back. Initialize must succeed before a show can; ShowRewardedVideo then counts the show,
 * renews the readiness, delivers a reward if scripted and queues the closed event. State touched
 * by both calls and readers sits behind one lock, which is released before handlers run.
 */
using System.Text.RegularExpressions;
using Kolvy.Engine;
using Kolvy.Services.Http;

namespace Kolvy.Services.Ads;

/// <summary>
/// Ad mediation stand-in: a video is ready when the test says so, a show ends with the scripted outcome.
/// Main-thread events go through the world's queue; the rewarded event goes where <see cref="RewardedThread"/> says.
/// </summary>
public sealed partial class ScriptedAdMediation : IAdMediation
{
    /// <summary>
    /// Guards the two lists, both flags, the show count and the last delivery task. The other
    /// script properties and ApplicationKey are read and written without it.
    /// </summary>
    private readonly object _gate = new();
    private readonly World _world;
    private readonly List<string> _conversionData = new();
    private readonly List<string> _deepLinkData = new();
    private bool _initialized;
    private bool _videoReady;
    private int _showCount;
    /// <summary>
    /// Starts completed, so awaiting it before a posted or worker reward returns at once.
    /// </summary>
    private Task _lastRewardDelivery = Task.CompletedTask;

    public ScriptedAdMediation(World world) => _world = world;

    public event Action? InitializationSucceeded;
    public event Action<string>? InitializationFailed;
    public event Action? RewardedVideoRewarded;
    public event Action? RewardedVideoClosed;
    public event Action<string>? RewardedVideoShowFailed;

    // ---- script

    /// <summary>When true the next initialisation reports a failure.</summary>
    public bool InitializationFails { get; set; }

    /// <summary>Whether a video is loaded (reported only once the service is initialised).</summary>
    public bool VideoReady
    {
        get { lock (_gate) return _videoReady; }
        set { lock (_gate) _videoReady = value; }
    }

    /// <summary>When true a new video is ready again right after a show; otherwise the test loads one.</summary>
    public bool ReloadAfterShow { get; set; } = true;

    public RewardedVideoOutcome NextOutcome { get; set; } = RewardedVideoOutcome.Rewarded;

    public RewardedEventThread RewardedThread { get; set; } = RewardedEventThread.MainThread;

    // ---- records

    public string? ApplicationKey { get; private set; }
    public int ShowCount { get { lock (_gate) return _showCount; } }

    /// <summary>Completes once the last rewarded event has been raised (on whatever thread).</summary>
    public Task LastRewardDelivery { get { lock (_gate) return _lastRewardDelivery; } }

    /// <summary>
    /// Copied under the lock, so a list already handed out doesn't change when more data arrives.
    /// </summary>
    public IReadOnlyList<string> ConversionData { get { lock (_gate) return _conversionData.ToArray(); } }
    public IReadOnlyList<string> DeepLinkData { get { lock (_gate) return _deepLinkData.ToArray(); } }

    // ---- service

    public bool IsInitialized { get { lock (_gate) return _initialized; } }

    /// <summary>
    /// After a success, a further call only logs and raises no event. A failure leaves the service
    /// uninitialised, so another call may try again.
    /// </summary>
    public void Initialize(string applicationKey)
    {
        if (IsInitialized)
        {
            _world.Log.Info("ads: already initialised");
            return;
        }
        ApplicationKey = applicationKey;
        string? failure = null;
        // The key is checked first: a malformed one is reported as such even when
        // InitializationFails is set.
        if (!IsValidApplicationKey(applicationKey)) failure = "invalid application key";
        else if (InitializationFails) failure = "initialisation failed";
        if (failure is not null)
        {
            _world.Log.Warning($"ads: {failure}");
            WorldDelivery.Post(_world, 0, () => InitializationFailed?.Invoke(failure));
            return;
        }
        // Set before the event is posted, so a success handler already sees IsInitialized as true.
        lock (_gate) _initialized = true;
        WorldDelivery.Post(_world, 0, () => InitializationSucceeded?.Invoke());
    }

    /// <summary>
    /// Needs both flags: with VideoReady set to true before Initialize, this still answers false.
    /// </summary>
    public bool IsRewardedVideoAvailable()
    {
        lock (_gate) return _initialized && _videoReady;
    }

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable())
        {
            _world.Log.Warning("ads: show asked with no rewarded video ready");
            WorldDelivery.Post(_world, 0, () => RewardedVideoShowFailed?.Invoke("no video ready"));
            return;
        }
        lock (_gate)
        {
            _showCount++;
            // Renewed before any event goes out, so a handler asking for availability gets the
            // state after this show.
            _videoReady = ReloadAfterShow;
        }
        // With Caller the reward handlers finish before the closed event is posted; with Worker
        // the two events may come in either order.
        if (NextOutcome == RewardedVideoOutcome.Rewarded) DeliverReward();
        WorldDelivery.Post(_world, 0, () => RewardedVideoClosed?.Invoke());
    }

    public void SetConversionData(string conversionData)
    {
        lock (_gate) _conversionData.Add(conversionData);
    }

    public void SetDeepLinkData(string deepLinkData)
    {
        lock (_gate) _deepLinkData.Add(deepLinkData);
    }

    private void DeliverReward()
    {
        switch (RewardedThread)
        {
            case RewardedEventThread.Caller:
                // Handlers have run by the time this returns, so no task is recorded for it.
                RaiseRewarded();
                break;
            case RewardedEventThread.Worker:
                var task = Task.Run(RaiseRewarded);
                lock (_gate) _lastRewardDelivery = task;
                break;
            default:
                var tcs = new TaskCompletionSource();
                // Stored before the post, so a reader gets this delivery's task even while the
                // event still waits in the queue.
                lock (_gate) _lastRewardDelivery = tcs.Task;
                WorldDelivery.Post(_world, 0, () =>
                {
                    try { RaiseRewarded(); }
                    finally { tcs.SetResult(); }
                });
                break;
        }
    }

    /// <summary>
    /// A throwing handler is logged and goes no further, so the show still posts its closed event
    /// and a worker's task doesn't fault. Handlers subscribed after the throwing one are skipped
    /// for that raise.
    /// </summary>
    private void RaiseRewarded()
    {
        try { RewardedVideoRewarded?.Invoke(); }
        catch (Exception ex) { _world.Log.Error($"ads: rewarded handler failed: {ex.Message}"); }
    }

    /// <summary>Application keys are 32 letters and digits.</summary>
    public static bool IsValidApplicationKey(string? key) => key is not null && KeyPattern().IsMatch(key);

    /// <summary>
    /// Only ASCII letters and digits pass: a key of 31 characters, or one holding a hyphen, is
    /// refused.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9]{32}$")]
    private static partial Regex KeyPattern();
}
