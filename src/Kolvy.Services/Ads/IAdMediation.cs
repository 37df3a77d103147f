namespace Kolvy.Services.Ads;

/// <summary>The ad-mediation service, as far as rewarded videos and attribution inputs go.</summary>
public interface IAdMediation
{
    /// <summary>Starts the service with its application key; the outcome comes as one of the two events.</summary>
    void Initialize(string applicationKey);

    bool IsInitialized { get; }

    /// <summary>Raised on the main thread.</summary>
    event Action? InitializationSucceeded;

    /// <summary>Raised on the main thread with the reason.</summary>
    event Action<string>? InitializationFailed;

    bool IsRewardedVideoAvailable();

    void ShowRewardedVideo();

    /// <summary>The player earned the reward. May be raised on any thread.</summary>
    event Action? RewardedVideoRewarded;

    /// <summary>The video was closed (rewarded or not). Raised on the main thread.</summary>
    event Action? RewardedVideoClosed;

    /// <summary>A show was asked for with no video ready. Raised on the main thread.</summary>
    event Action<string>? RewardedVideoShowFailed;

    void SetConversionData(string conversionData);
    void SetDeepLinkData(string deepLinkData);
}

/// <summary>What a shown video ends with.</summary>
public enum RewardedVideoOutcome { Rewarded, ClosedWithoutReward }

/// <summary>Where the stand-in raises the rewarded event.</summary>
public enum RewardedEventThread
{
    /// <summary>Posted to the world's main-thread queue.</summary>
    MainThread,
    /// <summary>Raised on a thread-pool thread; <see cref="ScriptedAdMediation.LastRewardDelivery"/> tells when it ran.</summary>
    Worker,
    /// <summary>Raised at once, inside <see cref="IAdMediation.ShowRewardedVideo"/>.</summary>
    Caller,
}
