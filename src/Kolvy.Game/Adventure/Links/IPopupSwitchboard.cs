using Kolvy.Engine;

namespace Kolvy.Game.Adventure.Links;

/// <summary>
/// The main-screen switchboard's close of the other pop-ups. An implementation must leave a level-up pop-up that
/// waits for its answer open (<see cref="LevelUpManager.IsAwaitingAnswer"/>), or its reward is lost.
/// </summary>
public interface IPopupSwitchboard
{
    void closeAllNonDialogUI(GameObject? exeption);
}
