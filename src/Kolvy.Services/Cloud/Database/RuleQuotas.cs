namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// The write paces of the rows with a quota: for each writer (and player written to) under each quota, the time
/// its next write would be due at the quota's steady pace, and the players a writer wrote to lately. Used under
/// the backend's lock; a write is counted once it is stored.
/// </summary>
internal sealed class RuleQuotas
{
    private const int PruneAbove = 4096;
    private static readonly long KeepMillis = (long)TimeSpan.FromMinutes(10).TotalMilliseconds;

    // when each counter's next write is due at its steady pace (a burst spends the time ahead of it)
    private readonly Dictionary<string, long> _due = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<(long At, string Target)>> _targets = new(StringComparer.Ordinal);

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

    /// <summary>Counts a stored write.</summary>
    public void Take(QuotaTake take, long now)
    {
        if (_due.Count > PruneAbove || _targets.Count > PruneAbove) Prune(now);
        var key = take.Key;
        _due[key] = Math.Max(_due.TryGetValue(key, out var due) ? due : now, now) + take.IntervalMillis;
        if (take.Target is null) return;
        var byWriter = Key(take.Name, take.Writer, null);
        if (!_targets.TryGetValue(byWriter, out var list)) _targets[byWriter] = list = new List<(long, string)>(2);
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

    private void Prune(long now)
    {
        var before = now - KeepMillis;
        foreach (var (k, v) in _due.ToArray())
            if (v < before) _due.Remove(k);
        foreach (var (k, v) in _targets.ToArray())
            if (v.Count == 0 || v[^1].At < before) _targets.Remove(k);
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
