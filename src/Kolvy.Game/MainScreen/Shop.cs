/*
 * Runs the shop dialog over two arrays of packs. Init sets up each pack before filling in its
 * figures, and Enable fills them in again at each opening, so a reopened shop does not keep
 * showing those of the first.
 */
using Kolvy.Game.Frame;

namespace Kolvy.Game.MainScreen;

/// <summary>The shop dialog: coin packs for gems and the watch-a-video gem pack.</summary>
public sealed class Shop : DialogBase
{
    public DiamondPack[] DiamondPacks = [];
    public CoinPack[] CoinPacks = [];

    public override void Init()
    {
        base.Init();
        foreach (var pack in DiamondPacks)
        {
            pack.Init();
            pack.RefreshPrice();
        }
        foreach (var pack in CoinPacks)
        {
            pack.Init();
            pack.RefreshEarn();
        }
    }

    public override void Enable()
    {
        base.Enable();
        // Opening the shop also clears its warning, if the warning manager is awake.
        iWarnManager.InstanceAwake()?.checkAndRemoveShopiWarn();
        foreach (var pack in DiamondPacks) pack.RefreshPrice();
        foreach (var pack in CoinPacks) pack.RefreshEarn();
        World.Log.Info("RefreshPrice");
    }

    public void InteractClose()
    {
        DialogExtension.DisableDialog(DialogEnum.DialogId.Shop);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }
}
