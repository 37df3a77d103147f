using Kolvy.Engine;
using Kolvy.Game.Inventory;
using Kolvy.Game.Inventory.Links;

namespace Kolvy.Game.Tests.Inventory;

/// <summary>The tutorial runner as the inventory sees it: its locks are set by the test, its flags and starts recorded.</summary>
public sealed class FakeInventoryTutorial : Behaviour, IInventoryTutorial
{
    public readonly List<int> Started = new();
    public bool runningTutorial { get; set; }
    public bool blockInventoryAction { get; set; }
    public bool blockEquipAction { get; set; }
    public bool IsTutoGearUI { get; set; }
    public bool IsOrdered { get; set; }
    public bool IsMergeItems { get; set; }
    public bool IsEquipedItem { get; set; }
    public bool IsTapChestCraft { get; set; }
    public bool IsTouchedGears { get; set; }
    public bool IsTouchedSkills { get; set; }
    public bool IsTouchedTabArmor { get; set; }
    public bool IsTouchedTabShield { get; set; }
    public bool IsTouchedTabTrinket { get; set; }
    public bool IsLevelupGears { get; set; }
    public Transform? gearCTA { get; set; }
    public int mergeItemId0 { get; set; } = -1;
    public int mergeItemId1 { get; set; } = -1;
    public int HandsHidden;
    public void ExecuteTutorial(int tutorialId) => Started.Add(tutorialId);
    public void DisableHand() => HandsHidden++;
}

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
