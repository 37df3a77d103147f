using Kolvy.Engine;
using Kolvy.Game.Frame;
using Kolvy.Services.Ads;
using Kolvy.Services.Settings;

namespace Kolvy.Game.Data;

/// <summary>
/// The rewarded video: shows the waiting screen while none is loaded, plays one as soon as it is, and calls the
/// payer back on the main thread once the mediation service reports the reward. Interstitials are never shown.
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    public Action? OnCompletedRewardVideo;
    public Action? OnFailedRewardVideo;

    // Written by the rewarded event, which may come from another thread; read and cleared on the main thread.
    private volatile bool _isRewardClosed;
    private volatile bool _isWatchedRewardAds;

    public bool waitingForAd;
    // Remote settings without effect: no interstitial is ever shown.
    public const int DefaultInterstitialRatePerMinute = 1;
    public const int DefaultInterstitialMinLevel = 5;
    public const bool DefaultInterstitialOn = false;
    public int interstitialRatePerMinute = DefaultInterstitialRatePerMinute;
    public int interstitialMinLevel = DefaultInterstitialMinLevel;
    public bool interstitialOn = DefaultInterstitialOn;
    public string mediationAppKey = "";

    private IAdMediation? _subscribed;

    // A shown video that has not closed yet (main thread only).
    private bool _showing;

    public bool IsRewardClosed { get => _isRewardClosed; set => _isRewardClosed = value; }
    public bool IsWatchedRewardAds { get => _isWatchedRewardAds; set => _isWatchedRewardAds = value; }

    private IAdMediation? Mediation => World.Services.Find<IAdMediation>();

    /// <summary>
    /// True while a rewarded video is waiting to load, is showing, or has been rewarded and its payer not yet
    /// called. A video that closed without its reward is over: its payer stays registered but waits for nothing.
    /// </summary>
    public bool IsRewardVideoPending => waitingForAd || _showing || IsRewardClosed && IsWatchedRewardAds;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (string.IsNullOrEmpty(mediationAppKey))
            mediationAppKey = World.Services.Find<KolvySettings>()?.AdsApplicationKey ?? KolvySettings.Defaults().AdsApplicationKey;
    }

    protected override void OnEnabled()
    {
        var mediation = Mediation;
        if (mediation is null) return;
        mediation.InitializationSucceeded += OnInitSucceeded;
        mediation.InitializationFailed += OnInitFailed;
    }

    protected override void OnDisabled()
    {
        var mediation = Mediation;
        if (mediation is null) return;
        mediation.InitializationSucceeded -= OnInitSucceeded;
        mediation.InitializationFailed -= OnInitFailed;
    }

    protected override void OnFirstFrame()
    {
        IsRewardClosed = false;
        IsWatchedRewardAds = false;
        waitingForAd = false;
        var mediation = Mediation;
        if (mediation is null)
        {
            World.Log.Warning("ads: no mediation service; rewarded videos are never ready");
            return;
        }
        mediation.Initialize(mediationAppKey);
        mediation.RewardedVideoRewarded += OnRewarded;
        mediation.RewardedVideoClosed += OnClosed;
        mediation.RewardedVideoShowFailed += OnShowFailed;
        _subscribed = mediation;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is { } m)
        {
            m.RewardedVideoRewarded -= OnRewarded;
            m.RewardedVideoClosed -= OnClosed;
            m.RewardedVideoShowFailed -= OnShowFailed;
            _subscribed = null;
        }
        base.OnDestroyed();
    }

    private void OnInitSucceeded() => World.Log.Info("ads: mediation initialised");

    private void OnInitFailed(string reason) => World.Log.Info("ads: mediation not initialised: " + reason);

    // Any thread: only the flags.
    private void OnRewarded()
    {
        _isRewardClosed = true;
        _isWatchedRewardAds = true;
    }

    private void OnClosed() => _showing = false;

    private void OnShowFailed(string reason)
    {
        _showing = false;
        World.Log.Warning("ads: the rewarded video did not show: " + reason);
    }

    /// <summary>Stores the payer's pair, replacing an earlier one (which is never called).</summary>
    public void RegisterEventReward(Action? OnCompleted, Action? OnFailed)
    {
        OnCompletedRewardVideo = OnCompleted;
        OnFailedRewardVideo = OnFailed;
    }

    public bool IsRewardVideoAvailable() => Mediation?.IsRewardedVideoAvailable() ?? false;

    public void ShowRewardVideo()
    {
        if (!IsRewardVideoAvailable())
        {
            GameAnalytics.LogEvent("show_rewardvideo", "status", "APPO_NOT_Loaded");
            waitingForAd = true;
            adLoadingUI.InstanceAwake()?.showAdLoadingUI();
            return;
        }
        adLoadingUI.InstanceAwake()?.hideAdLoadingUI();
        _showing = true;
        Mediation!.ShowRewardedVideo();
        waitingForAd = false;
        GameAnalytics.LogEvent("show_rewardvideo", "status", "APPO_IsLoaded_show");
    }

    /// <summary>Interstitials are never shown, whatever the remote settings.</summary>
    public void checkAndShowInterstitial()
    {
    }

    /// <summary>Calls the stored completion once; the pair is cleared first, so neither fires again.</summary>
    public void DoCompletedRewardVideo()
    {
        var done = OnCompletedRewardVideo;
        OnCompletedRewardVideo = null;
        OnFailedRewardVideo = null;
        done?.Invoke();
    }

    /// <summary>Calls the stored failure once; the pair is cleared first.</summary>
    public void DoFailedRewardVideo()
    {
        var failed = OnFailedRewardVideo;
        OnCompletedRewardVideo = null;
        OnFailedRewardVideo = null;
        failed?.Invoke();
    }

    public void onConversionDataSuccess(string conversionData) => Mediation?.SetConversionData(conversionData);

    public void onAppOpenAttribution(string validateResult) => Mediation?.SetDeepLinkData(validateResult);

    protected override void OnFrame()
    {
        if (IsRewardClosed && IsWatchedRewardAds)
        {
            IsRewardClosed = false;
            IsWatchedRewardAds = false;
            waitingForAd = false;
            DoCompletedRewardVideo();
        }
        // A video closed without the rewarded event calls nobody: its pair stays until the next registration,
        // though the video no longer counts as pending.

        if (waitingForAd && IsRewardVideoAvailable())
        {
            waitingForAd = false;
            adLoadingUI.InstanceAwake()?.hideAdLoadingUI();
            ShowRewardVideo();
        }
    }
}
