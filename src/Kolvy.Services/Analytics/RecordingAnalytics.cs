/*
 * Keeps analytics events in memory so that they can be counted and searched afterwards. The
 * LogEvent overloads turn their arguments into an AnalyticsEvent and hand it to Record, which
 * applies the collection switch, then the name check, then appends. Access to the list goes
 * through one lock, and readers get a copy or a result, not the list itself.
 */
using System.Text.RegularExpressions;
using Kolvy.Engine;

namespace Kolvy.Services.Analytics;

/// <summary>Keeps every accepted event in order; callable from any thread.</summary>
public sealed partial class RecordingAnalytics : IAnalytics
{
    private readonly object _gate = new();
    private readonly List<AnalyticsEvent> _events = new();
    private readonly Log? _log;

    public RecordingAnalytics(Log? log = null) => _log = log;

    /// <summary>When false, events are dropped as a disabled collection would.</summary>
    public bool CollectionEnabled { get; set; } = true;

    public IReadOnlyList<AnalyticsEvent> Events
    {
        // Copied under the lock, so a caller can enumerate the result while other threads append.
        get { lock (_gate) return _events.ToArray(); }
    }

    public void LogEvent(string name) => Record(AnalyticsEvent.Plain(name));

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        Record(new AnalyticsEvent(name, parameterName, parameterValue ?? ""));

    public void LogEvent(string name, string parameterName, long parameterValue) =>
        Record(AnalyticsEvent.Integer(name, parameterName, parameterValue));

    public void LogEvent(string name, string parameterName, double parameterValue)
    {
        // The service keeps no value that is not a number.
        if (!double.IsFinite(parameterValue))
        {
            // Runs ahead of the switch in Record, so NaN or an infinity is logged here even while
            // CollectionEnabled is false.
            _log?.Warning($"analytics event '{name}' dropped: '{parameterName}' is {parameterValue}");
            return;
        }
        Record(AnalyticsEvent.Real(name, parameterName, parameterValue));
    }

    public int Count(string name)
    {
        lock (_gate) return _events.Count(e => e.Name == name);
    }

    /// <summary>
    /// Compares the text form and ignores the kind: an integer 5 was stored as "5" and is found by
    /// "5", as a text value would be.
    /// </summary>
    public bool Contains(string name, string parameterName, string parameterValue)
    {
        lock (_gate)
            return _events.Any(e => e.Name == name && e.ParameterName == parameterName && e.ParameterValue == parameterValue);
    }

    public void Clear()
    {
        lock (_gate) _events.Clear();
    }

    private void Record(AnalyticsEvent e)
    {
        if (!CollectionEnabled) return;
        // The service drops events and parameters whose names it does not accept.
        if (!IsValidName(e.Name) || (e.ParameterName is not null && !IsValidName(e.ParameterName)))
        {
            _log?.Warning($"analytics event dropped: bad name '{e.Name}'/'{e.ParameterName}'");
            return;
        }
        lock (_gate) _events.Add(e);
    }

    internal static bool IsValidName(string? name) => name is not null && NamePattern().IsMatch(name);

    /// <summary>
    /// One letter, then up to 39 letters, digits or underscores: "level_1" passes, "1_level" does
    /// not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]{0,39}$")]
    private static partial Regex NamePattern();
}
