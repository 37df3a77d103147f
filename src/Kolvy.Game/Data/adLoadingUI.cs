using Kolvy.Engine;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Data;

/// <summary>The waiting screen shown while a rewarded video is wanted and none is loaded; its cancel gives up.</summary>
public sealed class adLoadingUI : Singleton<adLoadingUI>
{
    public GameObject? adLoadingScreen;

    public void showAdLoadingUI()
    {
        DialogExtension.RefreshDialog();
        adLoadingScreen?.SetActive(true);
    }

    public void hideAdLoadingUI() => adLoadingScreen?.SetActive(false);

    /// <summary>The waiting screen's cancel button: the payer is told the video failed.</summary>
    public void cancelLoadingAd()
    {
        var ads = AdsManager.InstanceAwake();
        if (ads is not null) ads.waitingForAd = false;
        hideAdLoadingUI();
        ads?.DoFailedRewardVideo();
    }
}
