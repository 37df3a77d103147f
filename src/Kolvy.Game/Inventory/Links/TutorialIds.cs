namespace Kolvy.Game.Inventory.Links;

/// <summary>The tutorial ids the inventory starts or tests.</summary>
public static class TutorialIds
{
    public const int HowToEquipItemArmor = 6;
    public const int HowToEquipItemShield = 7;
    public const int HowToEquipItemTrinket = 8;
    public const int HowToSkills = 9;
    public const int HowToGears = 10;
}
