namespace Kolvy.Game.MainScreen;

/// <summary>The guided tutorials' ids; stored in the record as integers.</summary>
public static class TutorialEnums
{
    public enum TutorialId
    {
        None = 0,
        HowToPlayGame = 1,
        // 2, 3 and 5 name sub-steps of HowToPlayGame; nothing records them.
        HowToTouchBox = 2,
        HowToMerge = 3,
        HowToCallBoss = 4,
        HowToEquipItem = 5,
        HowToEquipItemArmor = 6,
        HowToEquipItemShield = 7,
        HowToEquipItemTrinket = 8,
        HowToSkills = 9,
        HowToGears = 10,
    }
}
