/*
 * Lets adventure code drive main-screen components through narrow interfaces. Each class holds the
 * one component passed to its constructor and forwards every call with the same arguments, keeping
 * no state of its own. None of them checks that component, so a null one would fail at the first
 * call and not at construction.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Adventure.Links;

/// <summary>The main screen's own bars seen through the adventure's links.</summary>
internal sealed class UIPlayLevelBar(UIPlay bar) : ILevelBar
{
    public void UpdateLevel(int level) => bar.UpdateLevel(level);
    public void UpdateProcess(int value, int max_value, bool is_use_animation) => bar.UpdateProcess(value, max_value, is_use_animation);
    public void EnableNoticeBoss() => bar.EnableNoticeBoss();
    public void DisableNoticeBoss() => bar.DisableNoticeBoss();
}

internal sealed class UITopCounters(UITop top) : ICoinCounters
{
    public void AddCoinUI(int value) => top.AddCoinUI(value);
    public void AddDiamondUI(int value) => top.AddDiamondUI(value);
}

internal sealed class UIGameHub(UIGame hub) : IMainScreenHub
{
    public Vector3 GetGoldIconPosition() => hub.GetGoldIconPosition();
    public Vector3 GetDiamondIconPosition() => hub.GetDiamondIconPosition();
}

internal sealed class EnableManagerSwitchboard(enableManager manager) : IPopupSwitchboard
{
    public void closeAllNonDialogUI(GameObject? exeption) => manager.closeAllNonDialogUI(exeption);
}
