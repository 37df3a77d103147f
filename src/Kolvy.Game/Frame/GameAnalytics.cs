using Kolvy.Engine;

namespace Kolvy.Game.Frame;

/// <summary>
/// The game's analytics events: sent only once the start-up component reports the cloud services initialised,
/// through the world's analytics sender. Without either, nothing is sent.
/// </summary>
public static class GameAnalytics
{
    public static bool IsOpen
    {
        get
        {
            var world = World.Current;
            if (world is null) return false;
            var gate = world.FindObjectOfType<IAnalyticsGate>(includeInactive: true);
            return gate is not null && gate.isFirebaseInitialized;
        }
    }

    public static void LogEvent(string name, string parameterName, string parameterValue)
    {
        var world = World.Current;
        if (world is null || !IsOpen) return;
        world.Services.Find<IAnalyticsSender>()?.LogEvent(name, parameterName, parameterValue);
    }
}
