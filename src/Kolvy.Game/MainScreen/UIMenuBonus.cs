/*
 * Shows and hides two pop-ups with a short scale tween and hands their purchase presses to the
 * inventory and bonus singletons. The public open and close methods all go through Open or Close,
 * which play the click sound, cancel the tween running on that pop-up and start the opposite one.
 * No open state is kept here; it lives in each pop-up's active flag and scale.
 */
using Kolvy.Engine;
using Kolvy.Engine.Tweening;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.MainScreen;

/// <summary>
/// The main screen's two offer pop-ups, auto-merge and craft speed: opens and closes them and forwards their
/// four buy buttons to the modules that grant the offers.
/// </summary>
public sealed class UIMenuBonus : Singleton<UIMenuBonus>
{
    public const float PopSeconds = 0.1f;

    // Scene data.
    public GameObject? GOAutomergeUI;
    public GameObject? GOCraftSpeedUI;

    public void openAutoMergeUI() => Open(GOAutomergeUI);
    public void closeAutoMergeUI() => Close(GOAutomergeUI);
    public void openCraftSpeedUI() => Open(GOCraftSpeedUI);
    public void closeCraftSpeedUI() => Close(GOCraftSpeedUI);

    public void buyAutoMergeWithAds() => Kolvy.Game.Inventory.Inventory.Instance?.autoMergeWithAds();
    public void buyAutoMergeWithGems() => Kolvy.Game.Inventory.Inventory.Instance?.autoMergeWithGems();
    public void buyCraftSpeedWithAds() => InAppBonuses.Instance?.buyTimeCraftBonusAds();
    public void buyCraftSpeedWithGems() => InAppBonuses.Instance?.buyTimeCraftBonusGems();

    private void Open(GameObject? popup)
    {
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        if (popup is null) return;
        // A close still shrinking would deactivate the pop-up from its OnComplete after this open,
        // so it is cancelled first.
        World.Tweens.Kill(popup.Transform);
        popup.SetActive(true);
        popup.Transform.TweenScale(1f, PopSeconds).SetEase(Ease.OutBack);
    }

    private void Close(GameObject? popup)
    {
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
        if (popup is null) return;
        World.Tweens.Kill(popup.Transform);
        // Deactivation waits for the end of the tween, because an inactive pop-up could not be
        // seen shrinking.
        popup.Transform.TweenScale(0f, PopSeconds).SetEase(Ease.InBack).OnComplete(() => popup.SetActive(false));
    }
}
