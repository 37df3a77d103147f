using Kolvy.Engine;
using Kolvy.Services.Analytics;

namespace Kolvy.Game.Frame;

/// <summary>
/// The game's analytics events: sent only once the start-up component reports the cloud services initialised,
/// to the world's analytics sender when one is set, else to the device's cloud analytics. Without either, nothing is sent.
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
        if (world.Services.Find<IAnalyticsSender>() is { } sender)
            sender.LogEvent(name, parameterName, parameterValue);
        else
            world.Services.Find<IAnalytics>()?.LogEvent(name, parameterName, parameterValue);
    }
}
