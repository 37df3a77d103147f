using System.Globalization;

namespace Kolvy.Game.Frame;

/// <summary>Sends one analytics event with one named parameter to the cloud analytics service.</summary>
public interface IAnalyticsSender
{
    void LogEvent(string name, string parameterName, string parameterValue);

    void LogEvent(string name, string parameterName, long parameterValue) =>
        LogEvent(name, parameterName, parameterValue.ToString(CultureInfo.InvariantCulture));

    void LogEvent(string name, string parameterName, double parameterValue) =>
        LogEvent(name, parameterName, parameterValue.ToString("R", CultureInfo.InvariantCulture));
}
