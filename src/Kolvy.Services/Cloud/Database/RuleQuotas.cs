namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// The write paces of the rows with a quota: for each writer (and player written to) under each quota, the time
/// its next write would be due at the quota's steady pace, and the players a writer wrote to lately. Used under
/// the backend's lock; a write is counted once it is stored. What is kept grows with the writers of the last
/// minutes, not with their writes.
/// </summary>
internal sealed class RuleQuotas
{
    /// <summary>Rows of each table looked at for staleness per counted write: more than the one a write adds, so the sweep keeps up.</summary>
    internal const int SweepPerTake = 2;

    private static readonly long KeepMillis = (long)TimeSpan.FromMinutes(10).TotalMilliseconds;

    // when each counter's next write is due at its steady pace (a burst spends the time ahead of it)
    private readonly SweptTable<long> _due = new();
    private readonly SweptTable<List<(long At, string Target)>> _targets = new();

    /// <summary>Counters and target lists kept now (for tests and diagnostics).</summary>
    internal int Count => _due.Count + _targets.Count;

    /// <summary>The counter of a quota for one writer and target.</summary>
    internal static string Key(string name, string writer, string? target) => target is null ? $"{name}|{writer}" : $"{name}|{writer}|{target}";

    /// <summary>
    /// True when the counter takes one more write now, besides <paramref name="pending"/> ones of the same write:
    /// <paramref name="burst"/> at once, then one each <paramref name="interval"/> (the time a burst spent comes back
    /// at that pace).
    /// </summary>
    public bool Allows(string key, long now, TimeSpan interval, int burst, int pending = 0)
    {
        var step = (long)interval.TotalMilliseconds;
        var due = Math.Max(_due.TryGetValue(key, out var d) ? d : now, now) + pending * step;
        return due - now <= (burst - 1) * step;
    }

    /// <summary>Counts a stored write; a few stale counters go at each, so that no write walks the whole table.</summary>
    public void Take(QuotaTake take, long now)
    {
        var before = now - KeepMillis;
        // a counter due long ago spends nothing of its burst; a list whose latest write is old names no player lately
        _due.Sweep(SweepPerTake, before, static (due, before) => due < before);
        _targets.Sweep(SweepPerTake, before, static (list, before) => list.Count == 0 || list[^1].At < before);
        var key = take.Key;
        _due.Set(key, Math.Max(_due.TryGetValue(key, out var due) ? due : now, now) + take.IntervalMillis);
        if (take.Target is null) return;
        var byWriter = Key(take.Name, take.Writer, null);
        if (!_targets.TryGetValue(byWriter, out var list)) _targets.Set(byWriter, list = new List<(long, string)>(2));
        list.Add((now, take.Target));
        if (list.Count > 8) list.RemoveAt(0);
    }

    /// <summary>The players a writer wrote to under a quota within <paramref name="window"/> up to now, latest first.</summary>
    public IEnumerable<string> RecentTargets(string name, string writer, long now, TimeSpan window)
    {
        if (!_targets.TryGetValue(Key(name, writer, null), out var list)) yield break;
        var from = now - (long)window.TotalMilliseconds;
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i].At >= from) yield return list[i].Target;
    }

    /// <summary>
    /// A table whose rows are also kept in a list that a cursor walks round, a few rows per call of <see cref="Sweep"/>:
    /// stale rows go without any call walking them all.
    /// </summary>
    private sealed class SweptTable<T>
    {
        private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
        private readonly List<(string Key, T Value)> _rows = new();
        private int _cursor;

        public int Count => _rows.Count;

        public bool TryGetValue(string key, out T value)
        {
            if (_slots.TryGetValue(key, out var slot))
            {
                value = _rows[slot].Value;
                return true;
            }
            value = default!;
            return false;
        }

        public void Set(string key, T value)
        {
            if (_slots.TryGetValue(key, out var slot)) _rows[slot] = (key, value);
            else
            {
                _slots[key] = _rows.Count;
                _rows.Add((key, value));
            }
        }

        /// <summary>Looks at the next <paramref name="rows"/> rows and drops those <paramref name="stale"/> finds stale before <paramref name="before"/>.</summary>
        public void Sweep(int rows, long before, Func<T, long, bool> stale)
        {
            for (var n = 0; n < rows && _rows.Count > 0; n++)
            {
                if (_cursor >= _rows.Count) _cursor = 0;
                var (key, value) = _rows[_cursor];
                if (!stale(value, before))
                {
                    _cursor++;
                    continue;
                }
                // the last row takes the dropped one's place, and is looked at next
                var last = _rows.Count - 1;
                if (_cursor != last)
                {
                    _rows[_cursor] = _rows[last];
                    _slots[_rows[_cursor].Key] = _cursor;
                }
                _rows.RemoveAt(last);
                _slots.Remove(key);
            }
        }
    }
}

/// <summary>
/// A counted write: the quota, its writer, the player it wrote to (remembered; counted per player unless
/// <paramref name="PerWriter"/>) and the quota's steady pace.
/// </summary>
internal readonly record struct QuotaTake(string Name, string Writer, string? Target, long IntervalMillis, bool PerWriter = false)
{
    /// <summary>The quota's counter for this writer (and target, unless counted per writer).</summary>
    public string Key => RuleQuotas.Key(Name, Writer, PerWriter ? null : Target);
}
