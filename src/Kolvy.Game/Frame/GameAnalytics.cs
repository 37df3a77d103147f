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
        if (Target() is not { } target) return;
        if (target.Sender is { } sender) sender.LogEvent(name, parameterName, parameterValue);
        else target.Service?.LogEvent(name, parameterName, parameterValue);
    }

    /// <summary>An event whose parameter is an integer.</summary>
    public static void LogEvent(string name, string parameterName, long parameterValue)
    {
        if (Target() is not { } target) return;
        if (target.Sender is { } sender) sender.LogEvent(name, parameterName, parameterValue);
        else target.Service?.LogEvent(name, parameterName, parameterValue);
    }

    /// <summary>An event whose parameter is a real.</summary>
    public static void LogEvent(string name, string parameterName, double parameterValue)
    {
        if (Target() is not { } target) return;
        if (target.Sender is { } sender) sender.LogEvent(name, parameterName, parameterValue);
        else target.Service?.LogEvent(name, parameterName, parameterValue);
    }

    private static (IAnalyticsSender? Sender, IAnalytics? Service)? Target()
    {
        var world = World.Current;
        if (world is null || !IsOpen) return null;
        return (world.Services.Find<IAnalyticsSender>(), world.Services.Find<IAnalytics>());
    }
}
