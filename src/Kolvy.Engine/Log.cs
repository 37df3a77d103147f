namespace Kolvy.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, int Frame);

/// <summary>The world's log: keeps every line for tests and forwards to an optional sink.</summary>
public sealed class Log
{
    private readonly List<LogLine> _lines = new();
    private readonly object _gate = new();
    private readonly Func<int> _frame;

    public Log(Func<int> frame) => _frame = frame;

    /// <summary>Called for every line, on the thread that logged it.</summary>
    public event Action<LogLine>? Written;

    /// <summary>Lines kept in memory; older ones are dropped past this count.</summary>
    public int Capacity { get; set; } = 10_000;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, _frame());
        lock (_gate)
        {
            _lines.Add(line);
            if (_lines.Count > Capacity) _lines.RemoveRange(0, _lines.Count - Capacity);
        }
        Written?.Invoke(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_gate) return _lines.Any(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }
}
