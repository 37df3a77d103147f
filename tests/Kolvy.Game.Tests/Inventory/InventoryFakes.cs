using Kolvy.Engine;
using Kolvy.Game.Inventory;
using Kolvy.Game.Inventory.Links;

namespace Kolvy.Game.Tests.Inventory;

/// <summary>The look lists and their badges: built when the test says so, unlocks and badges recorded.</summary>
public sealed class FakeLooks : Behaviour, ILookUnlocks, IInventoryBadges
{
    public bool Built = true;
    public readonly List<(TabInventoryId Kind, int Level)> Unlocked = new();
    public readonly List<TabInventoryId> Badges = new();
    public bool IsLookListBuilt(TabInventoryId kind) => Built;
    public void UnlockLooksUpTo(TabInventoryId kind, int level) => Unlocked.Add((kind, level));
    public void ActivateLookBadge(TabInventoryId kind) => Badges.Add(kind);
}
