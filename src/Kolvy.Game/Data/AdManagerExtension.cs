namespace Kolvy.Game.Data;

/// <summary>How a price paid in rewarded videos asks for one.</summary>
public static class AdManagerExtension
{
    /// <summary>Registers the pair and shows a video; without an ad manager the payer is told it failed.</summary>
    public static void ExecuteRewardAds(Action? OnCompleted, Action? OnFailed)
    {
        var ads = AdsManager.InstanceAwake();
        if (ads is null)
        {
            Kolvy.Engine.World.Current?.Log.Warning("ads: no ad manager; the rewarded video fails");
            OnFailed?.Invoke();
            return;
        }
        ads.RegisterEventReward(OnCompleted, OnFailed);
        ads.ShowRewardVideo();
    }
}
