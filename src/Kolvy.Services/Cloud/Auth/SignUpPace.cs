namespace Kolvy.Services.Cloud.Auth;

/// <summary>
/// New accounts paced per device as a hosted service paces sign-ups per address: a bucket of <see cref="Burst"/>,
/// refilled one by one every <see cref="Interval"/>; in memory, as such a limit is. Called under the backend's lock.
/// </summary>
internal sealed class SignUpPace(CloudBackend backend)
{
    /// <summary>New accounts one device may make at once.</summary>
    public const int Burst = 5;

    /// <summary>After the burst, one more new account per this much time.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(20);

    // each device's bucket as the time it is full again, and the same by that time
    private readonly Dictionary<string, long> _full = new(StringComparer.Ordinal);
    private readonly SortedSet<(long FullMillis, string DeviceId)> _ends = new();

    /// <summary>
    /// The bucket's time once the device's next sign-up is spent (each moves it on by one interval), or
    /// TooManyRequests.
    /// </summary>
    public long Next(string deviceId)
    {
        var now = backend.NowMillis();
        var interval = (long)Interval.TotalMilliseconds;
        var full = _full.TryGetValue(deviceId, out var f) ? Math.Max(f, now) : now;
        var wait = full + interval - now - Burst * interval;
        if (wait > 0)
            throw new CloudException(CloudErrorCode.TooManyRequests,
                $"too many new accounts from this device; the next one in {Math.Ceiling(wait / 1000.0):0} s");
        return full + interval;
    }

    // A sign-up stored: its bucket moves on. A bucket full again is the same as none, so those are dropped, each
    // once, in the order they fill: the table holds the devices that signed up in the last burst's time (100 s).
    public void Spend(string deviceId, long full)
    {
        if (_full.TryGetValue(deviceId, out var was)) _ends.Remove((was, deviceId));
        _full[deviceId] = full;
        _ends.Add((full, deviceId));
        var now = backend.NowMillis();
        while (_ends.Count > 0 && _ends.Min is var first && first.FullMillis <= now)
        {
            _ends.Remove(first);
            _full.Remove(first.DeviceId);
        }
    }

    /// <summary>Devices whose bucket is not full.</summary>
    public int Devices => _full.Count;
}
