using Kolvy.Engine;

namespace Kolvy.Game.Inventory;

/// <summary>The helmet list's shared buy panel: which entry opened it, for its close button.</summary>
public sealed class HelmetBuyPanel : Behaviour
{
    public listShieldsTransmo? list;
    public ItemTransmoDetails? openFor;

    public void Close()
    {
        var entry = openFor;
        openFor = null;
        if (entry is { IsAlive: true }) entry.CloseHelmetBuyUI();
        else GameObject.SetActive(false);
    }
}
