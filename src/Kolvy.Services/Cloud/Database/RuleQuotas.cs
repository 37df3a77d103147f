namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// The write paces of one instance's rows with a quota: when each writer last wrote under each quota (and to which
/// player). Used under the backend's lock; a write is counted once it is stored.
/// </summary>
internal sealed class RuleQuotas
{
    private const int PruneAbove = 4096;
    private static readonly long KeepMillis = (long)TimeSpan.FromMinutes(10).TotalMilliseconds;

    private readonly Dictionary<string, List<long>> _taken = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<(long At, string Target)>> _targets = new(StringComparer.Ordinal);

    /// <summary>The counter of a quota for one writer and target.</summary>
    internal static string Key(string name, string writer, string? target) => target is null ? $"{name}|{writer}" : $"{name}|{writer}|{target}";

    /// <summary>True when fewer than <paramref name="burst"/> writes were counted under <paramref name="key"/> within the interval up to now.</summary>
    public bool Allows(string key, long now, TimeSpan interval, int burst)
    {
        if (!_taken.TryGetValue(key, out var times)) return true;
        var from = now - (long)interval.TotalMilliseconds;
        var inside = 0;
        foreach (var t in times)
            if (t > from) inside++;
        return inside < burst;
    }

    /// <summary>Counts a stored write.</summary>
    public void Take(QuotaTake take, long now)
    {
        if (_taken.Count > PruneAbove || _targets.Count > PruneAbove) Prune(now);
        var key = take.Key;
        if (!_taken.TryGetValue(key, out var times)) _taken[key] = times = new List<long>(2);
        times.Add(now);
        if (times.Count > 4) times.RemoveAt(0);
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
        foreach (var (k, v) in _taken.ToArray())
            if (v.Count == 0 || v[^1] < before) _taken.Remove(k);
        foreach (var (k, v) in _targets.ToArray())
            if (v.Count == 0 || v[^1].At < before) _targets.Remove(k);
    }
}

/// <summary>A counted write: the quota, its writer and the player it wrote to (for a quota counted per player).</summary>
internal readonly record struct QuotaTake(string Name, string Writer, string? Target)
{
    /// <summary>The quota's counter for this writer and target.</summary>
    public string Key => RuleQuotas.Key(Name, Writer, Target);
}
