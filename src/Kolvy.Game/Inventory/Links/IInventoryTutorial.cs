namespace Kolvy.Game.Inventory.Links;

/// <summary>
/// The guided tutorials as the inventory, the equipment bar and the craft box see them: the facts they
/// report, the locks they read, and starting a tutorial by its id.
/// </summary>
public interface IInventoryTutorial
{
    bool runningTutorial { get; }
    bool blockInventoryAction { get; }
    bool blockEquipAction { get; }
    bool IsTutoGearUI { get; }

    bool IsOrdered { set; }
    bool IsMergeItems { set; }
    bool IsEquipedItem { set; }
    bool IsTapChestCraft { set; }
    bool IsTouchedGears { set; }
    bool IsTouchedSkills { set; }
    bool IsTouchedTabArmor { set; }
    bool IsTouchedTabShield { set; }
    bool IsTouchedTabTrinket { set; }
    bool IsLevelupGears { set; }

    /// <summary>The gears dialog's buy point the gears tutorial shows.</summary>
    Kolvy.Engine.Transform? gearCTA { set; }

    /// <summary>Indices of the equal-level pair the merge tutorial points at.</summary>
    int mergeItemId0 { set; }
    int mergeItemId1 { set; }

    /// <summary>Starts a tutorial (an id of the tutorial enumeration).</summary>
    void ExecuteTutorial(int tutorialId);

    void DisableHand();
}
