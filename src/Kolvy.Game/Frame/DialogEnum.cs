namespace Kolvy.Game.Frame;

/// <summary>The full-screen dialogs of the main scene.</summary>
public static class DialogEnum
{
    public enum DialogId
    {
        None = 0,
        Shop = 1,
        Gears = 2,
        Skills = 3,
        Setting = 4,
        CharInfor = 5,
        Boost = 6,
        MergeReward = 7,
    }
}
