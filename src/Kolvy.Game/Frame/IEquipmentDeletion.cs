namespace Kolvy.Game.Frame;

/// <summary>The item grid's deletion of an owned item, reached from the item information panel.</summary>
public interface IEquipmentDeletion
{
    void deleteEquipment(string itemID);
}
