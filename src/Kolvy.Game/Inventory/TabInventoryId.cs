namespace Kolvy.Game.Inventory;

/// <summary>The item kind, which is also the inventory tab and the equipment slot.</summary>
public enum TabInventoryId
{
    None = 0,
    Weapons = 1,
    Armor = 2,
    Shield = 3,
    Trinket = 4,
}
