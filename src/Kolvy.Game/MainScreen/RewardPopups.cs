using Kolvy.Engine;
using Kolvy.Game.Adventure;

namespace Kolvy.Game.MainScreen;

/// <summary>
/// The reward pop-ups that open by themselves take turns: the daily calendar and the offline offer each wait while
/// the other shows, and while a level-up reward waits for its answer, so that neither closes the other.
/// </summary>
public static class RewardPopups
{
    private static T? Find<T>() where T : Component => World.Current?.FindObjectOfType<T>(includeInactive: true);

    public static bool OfflineOfferShown => Find<SinginReward>()?.IdleSignin is { ActiveSelf: true };

    public static bool CalendarShown => Find<dailyReward>()?.GODailyUI is { ActiveSelf: true };

    /// <summary>
    /// <see cref="CalendarShown"/> for a wait that asks it every frame: the calendar (one in its scene) is looked up
    /// once, as the wait begins.
    /// </summary>
    public static Func<bool> CalendarShownTest()
    {
        var calendar = Find<dailyReward>();
        return () => calendar is { IsAlive: true, GODailyUI.ActiveSelf: true };
    }

    public static bool LevelUpWaiting => LevelUpManager.Instance is { IsAwaitingAnswer: true };
}
