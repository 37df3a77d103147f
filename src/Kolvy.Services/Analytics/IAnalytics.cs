namespace Kolvy.Services.Analytics;

/// <summary>The cloud analytics service: events with at most one named parameter.</summary>
public interface IAnalytics
{
    void LogEvent(string name);
    void LogEvent(string name, string parameterName, string parameterValue);
}

public readonly record struct AnalyticsEvent(string Name, string? ParameterName, string? ParameterValue);
