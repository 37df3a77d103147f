namespace Kolvy.Game.Data.Links;

/// <summary>Plays one rewarded video for a price paid in videos; the ad wrapper implements it.</summary>
public interface IRewardedVideoPlayer
{
    /// <summary>Calls <paramref name="onRewarded"/> once the video was watched to its reward, else <paramref name="onFailed"/>.</summary>
    void ExecuteRewardAds(Action onRewarded, Action onFailed);
}
