namespace Kolvy.Game.Inventory.Links;

/// <summary>The look lists of the hero screen as the equipment bar sees them.</summary>
public interface ILookUnlocks
{
    /// <summary>True once the look list of the kind is built.</summary>
    bool IsLookListBuilt(TabInventoryId kind);

    /// <summary>Unlocks the looks of levels 1 to <paramref name="level"/> of the kind.</summary>
    void UnlockLooksUpTo(TabInventoryId kind, int level);
}
