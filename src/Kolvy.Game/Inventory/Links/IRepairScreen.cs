namespace Kolvy.Game.Inventory.Links;

/// <summary>The repair screen and its badge as the inventory sees them.</summary>
public interface IRepairScreen
{
    bool IsOpen { get; }

    /// <summary>Recomputes the costs and the button while the screen is open.</summary>
    void setUIDataCostAndCTA();

    /// <summary>Recounts the items that need repair (the badge).</summary>
    void updateNotificationCount();
}
