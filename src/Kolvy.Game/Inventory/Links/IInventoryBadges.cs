namespace Kolvy.Game.Inventory.Links;

/// <summary>The look-tab badges as the equipment bar sees them.</summary>
public interface IInventoryBadges
{
    /// <summary>Raises the "new look" mark of a kind.</summary>
    void ActivateLookBadge(TabInventoryId kind);
}
