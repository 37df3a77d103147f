using Kolvy.Engine;
using Kolvy.Game.Adventure;

namespace Kolvy.Game.MainScreen;

/// <summary>The main screen's calls into the fight loop and the tutorial runner; nothing happens without them.</summary>
internal static class FightLoopCalls
{
    private static GameManager? Fight(World world) => world.WithCurrent(() => GameManager.InstanceAwake());

    public static float HeroX(World world) => Fight(world)?.getPlayerXposition() ?? 0f;

    public static void RemovePlayer(World world) => Fight(world)?.RemovePlayer();

    public static void EnableBoss(World world) => Fight(world)?.EnableBoss();

    /// <summary>Tells the running tutorial that the boss was called.</summary>
    public static void TouchedBossIcon(World world) => world.WithCurrent(() => Tutorial.InstanceAwake()?.IsTouchedBossIcon = true);
}
