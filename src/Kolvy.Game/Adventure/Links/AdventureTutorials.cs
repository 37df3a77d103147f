namespace Kolvy.Game.Adventure;

/// <summary>The tutorial ids the adventure starts or tests.</summary>
public static class AdventureTutorials
{
    public const int HowToPlayGame = 1;
    public const int HowToCallBoss = 4;
    public const int HowToEquipItemArmor = 6;
    public const int HowToEquipItemShield = 7;
    public const int HowToEquipItemTrinket = 8;
    public const int HowToSkills = 9;
}
