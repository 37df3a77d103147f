namespace Kolvy.Game.Frame;

/// <summary>Sends one analytics event with one named parameter to the cloud analytics service.</summary>
public interface IAnalyticsSender
{
    void LogEvent(string name, string parameterName, string parameterValue);
}
