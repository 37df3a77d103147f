namespace Kolvy.Game.Data.Links;

/// <summary>The ad wrapper's interstitial pacing, which the remote configuration sets.</summary>
public interface IInterstitialPacing
{
    int interstitialRatePerMinute { get; set; }
    int interstitialMinLevel { get; set; }
    bool interstitialOn { get; set; }
}
