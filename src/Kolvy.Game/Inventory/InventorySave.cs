using Kolvy.Engine;
using Kolvy.Game.Data;

namespace Kolvy.Game.Inventory;

/// <summary>
/// Saves of the inventory and the equipment bar. An operation that changes several lists holds saves until
/// its whole change is made, then asks for one: no stored record holds an item twice or not at all.
/// </summary>
public static class InventorySave
{
    private static readonly WorldLocal<int> s_depth = new(() => 0);
    private static readonly WorldLocal<bool> s_pending = new(() => false);

    /// <summary>Saves now, or once the outermost hold ends.</summary>
    public static void Save()
    {
        if (World.Current is null) return;
        if (s_depth.Value > 0)
        {
            s_pending.Value = true;
            return;
        }
        SaveGame.Save();
    }

    /// <summary>Holds saves until the returned scope ends; then one save if any was asked for.</summary>
    public static Scope Hold()
    {
        s_depth.Value++;
        return new Scope(World.RequireCurrent());
    }

    public readonly struct Scope(World world) : IDisposable
    {
        public void Dispose()
        {
            world.WithCurrent(() =>
            {
                s_depth.Value = Math.Max(0, s_depth.Value - 1);
                if (s_depth.Value > 0 || !s_pending.Value) return;
                s_pending.Value = false;
                SaveGame.Save();
            });
        }
    }
}
