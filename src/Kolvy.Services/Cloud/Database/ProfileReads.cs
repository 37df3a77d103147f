namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// Which public profiles each player read, when, and the push token each then held: the server's evidence that an
/// opponent alert follows the sender's own fight against that player (a fight begins with that read). Reads are
/// kept for a fight's longest length, alert times for its shortest. Thread-safe.
/// </summary>
internal sealed class ProfileReads
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Dictionary<string, (long At, string Token)>> _byReader = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _lastAlert = new(StringComparer.Ordinal);
    private long _nextPrune = long.MinValue;

    private static readonly long ReadWindow = (long)SecurityLimits.FightMaxDuration.TotalMilliseconds;
    private static readonly long AlertInterval = (long)SecurityLimits.FightMinInterval.TotalMilliseconds;

    /// <summary>Reads held now, for tests and diagnostics.</summary>
    public int Count
    {
        get { lock (_gate) return _byReader.Values.Sum(r => r.Count); }
    }

    /// <summary>Notes that <paramref name="reader"/> read <paramref name="target"/>'s profile holding a push token.</summary>
    public void Note(string reader, string target, string token, long now)
    {
        lock (_gate)
        {
            if (now >= _nextPrune) Prune(now);
            if (!_byReader.TryGetValue(reader, out var reads)) _byReader[reader] = reads = new(StringComparer.Ordinal);
            reads[target] = (now, token);
        }
    }

    /// <summary>See <see cref="IOpponentAlerts.AdmitAlert"/>.</summary>
    public AlertVerdict Admit(string sender, string token, long now)
    {
        lock (_gate)
        {
            if (_lastAlert.TryGetValue(sender, out var last) && now >= last && now - last < AlertInterval) return AlertVerdict.TooSoon;
            if (!_byReader.TryGetValue(sender, out var reads)) return AlertVerdict.NoFight;
            string? target = null;
            var latest = long.MinValue;
            foreach (var (t, read) in reads)
                if (read.Token == token && InWindow(read.At, now) && read.At > latest) (target, latest) = (t, read.At);
            if (target is null) return AlertVerdict.NoFight;
            reads.Remove(target);
            if (reads.Count == 0) _byReader.Remove(sender);
            _lastAlert[sender] = now;
            return AlertVerdict.Admitted;
        }
    }

    /// <summary>A read this fight may still follow (a clock a little behind the read's counts as now).</summary>
    private static bool InWindow(long at, long now) => now - at <= ReadWindow && at - now <= AlertInterval;

    private void Prune(long now)
    {
        foreach (var reader in _byReader.Keys.ToList())
        {
            var reads = _byReader[reader];
            foreach (var target in reads.Where(r => !InWindow(r.Value.At, now)).Select(r => r.Key).ToList()) reads.Remove(target);
            if (reads.Count == 0) _byReader.Remove(reader);
        }
        foreach (var sender in _lastAlert.Where(a => now - a.Value >= AlertInterval || a.Value > now).Select(a => a.Key).ToList())
            _lastAlert.Remove(sender);
        _nextPrune = now + AlertInterval;
    }
}
