/*
 * Switches off the boost sparkle object, if one is set, and clears the matching flag in the same
 * call.
 */
using Kolvy.Engine;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Adventure;

/// <summary>The boost sparkle on the hero.</summary>
public sealed class FxKolvyManager : Singleton<FxKolvyManager>
{
    public GameObject? boostSparklePrefab;
    public bool boostFxActiv;

    public void setBoostFxOff()
    {
        boostSparklePrefab?.SetActive(false);
        boostFxActiv = false;
    }
}
