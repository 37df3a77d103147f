using Kolvy.Game.Inventory;

namespace Kolvy.Game.Data;

/// <summary>The plain twin of an owned item, as the saved game stores it.</summary>
public class EquipementUserDataDetailNonCrytped
{
    public string id = "";
    public int level;
    public int durabilityCurrent;
    public int durabilityMax;

    public EquipementUserDataDetailNonCrytped() { }

    public EquipementUserDataDetailNonCrytped(EquipementUserDataDetail item)
    {
        id = item.id;
        level = item.level;
        durabilityCurrent = item.durabilityCurrent;
        durabilityMax = item.durabilityMax;
    }
}
