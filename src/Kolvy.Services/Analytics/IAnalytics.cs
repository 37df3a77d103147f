using System.Globalization;

namespace Kolvy.Services.Analytics;

/// <summary>The cloud analytics service: events with at most one named parameter, of text, integer or real kind.</summary>
public interface IAnalytics
{
    void LogEvent(string name);
    void LogEvent(string name, string parameterName, string parameterValue);
    void LogEvent(string name, string parameterName, long parameterValue);
    void LogEvent(string name, string parameterName, double parameterValue);
}

/// <summary>The kind of an event's parameter value.</summary>
public enum AnalyticsValueKind
{
    None,
    Text,
    Integer,
    Real,
}

/// <summary>
/// One event as the service keeps it: <see cref="ParameterValue"/> is the value as text (invariant culture, reals
/// round-trip), <see cref="IntegerValue"/> or <see cref="RealValue"/> the value itself for those kinds.
/// </summary>
public readonly record struct AnalyticsEvent(string Name, string? ParameterName, string? ParameterValue,
    AnalyticsValueKind Kind = AnalyticsValueKind.Text, long IntegerValue = 0, double RealValue = 0)
{
    public static AnalyticsEvent Plain(string name) => new(name, null, null, AnalyticsValueKind.None);

    public static AnalyticsEvent Integer(string name, string parameterName, long value) =>
        new(name, parameterName, value.ToString(CultureInfo.InvariantCulture), AnalyticsValueKind.Integer, IntegerValue: value);

    public static AnalyticsEvent Real(string name, string parameterName, double value) =>
        new(name, parameterName, value.ToString("R", CultureInfo.InvariantCulture), AnalyticsValueKind.Real, RealValue: value);
}
