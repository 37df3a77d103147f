/*
 * Keeps one window start and count per caller in a dictionary guarded by a single lock, and drops
 * expired windows only when the dictionary has grown large.
 */
namespace Kolvy.Backend;

/// <summary>Fixed-window request counts per caller; thread-safe.</summary>
internal sealed class RateLimiter
{
    private readonly object _gate = new();
    private readonly Dictionary<string, (DateTimeOffset Start, int Count)> _windows = new(StringComparer.Ordinal);
    private readonly int _limit;
    private readonly TimeSpan _window;
    private readonly TimeProvider _clock;

    public RateLimiter(int limit, TimeSpan window, TimeProvider clock)
    {
        _limit = Math.Max(1, limit);
        _window = window > TimeSpan.Zero ? window : TimeSpan.FromMinutes(1);
        _clock = clock;
    }

    /// <summary>Counts a request; false with the wait until the window reopens when the caller is over its limit.</summary>
    public bool TryAcquire(string caller, out TimeSpan retryAfter)
    {
        var now = _clock.GetUtcNow();
        lock (_gate)
        {
            if (_windows.Count > 10_000) Prune(now);
            // A window also restarts when the clock has gone back behind its start, which would
            // otherwise lengthen the wait.
            if (!_windows.TryGetValue(caller, out var w) || now - w.Start >= _window || now < w.Start)
                w = (now, 0);
            if (w.Count >= _limit)
            {
                // A window of 60 seconds, refused 45 seconds in, gives a wait of 15; refused
                // requests don't raise the count.
                retryAfter = w.Start + _window - now;
                _windows[caller] = w;
                return false;
            }
            _windows[caller] = (w.Start, w.Count + 1);
            retryAfter = TimeSpan.Zero;
            return true;
        }
    }

    /// <summary>
    /// Call only while holding _gate.
    /// </summary>
    private void Prune(DateTimeOffset now)
    {
        foreach (var key in _windows.Where(p => now - p.Value.Start >= _window).Select(p => p.Key).ToArray())
            _windows.Remove(key);
    }
}
