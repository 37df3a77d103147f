namespace Kolvy.Game.Inventory.Links;

/// <summary>The inventory's tab bar as the grid sees it: capacity texts and the selected tab.</summary>
public interface IInventoryTabBar
{
    /// <summary>Redraws the count and capacity text of a tab.</summary>
    void RefreshInventory(TabInventoryId kind);

    /// <summary>Selects a tab's button (the grid switches its own tab separately).</summary>
    void SwitchTab(TabInventoryId kind);
}
