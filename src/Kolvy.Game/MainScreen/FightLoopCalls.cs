using Kolvy.Engine;

namespace Kolvy.Game.MainScreen;

/// <summary>The main screen's calls into the fight loop and the tutorial runner; nothing happens without them.</summary>
internal static class FightLoopCalls
{
    public static float HeroX(World world) => 0f;

    public static void RemovePlayer(World world)
    {
    }

    public static void EnableBoss(World world)
    {
    }

    public static void TouchedBossIcon(World world)
    {
    }
}
