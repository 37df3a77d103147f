namespace Kolvy.Game.Inventory.Links;

/// <summary>The main screen's switchboard as the inventory sees it.</summary>
public interface IMainScreenSwitchboard
{
    /// <summary>True while a main-screen pop-up is open; the grid ignores touches then.</summary>
    bool AnyPopupUIisActive();

    /// <summary>Raises the hero screen's change flag of a kind (a new item was worn).</summary>
    void SetEquipToUpdate(TabInventoryId kind);
}
