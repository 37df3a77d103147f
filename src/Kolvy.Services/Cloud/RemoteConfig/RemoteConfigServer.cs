using System.Text.Json;

namespace Kolvy.Services.Cloud.RemoteConfig;

/// <summary>
/// The values the backend serves, as texts by key. Loaded from a JSON object (strings as they are; numbers,
/// booleans, objects and arrays as their JSON text). Fetches are throttled per device: more than
/// <see cref="MaxFetchesPerHour"/> within an hour are refused until the hour of the oldest has passed.
/// </summary>
internal sealed class RemoteConfigServer
{
    private readonly CloudBackend _backend;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<DateTime>> _fetches = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DateTime> _throttledUntil = new(StringComparer.Ordinal);
    private int _failNext;

    internal RemoteConfigServer(CloudBackend backend) => _backend = backend;

    private object Gate => _backend.Gate;

    public int MaxFetchesPerHour { get; set; } = 60;

    public IReadOnlyDictionary<string, string> Values
    {
        get { lock (Gate) return new Dictionary<string, string>(_values, StringComparer.Ordinal); }
    }

    /// <summary>Replaces every served value with the members of a JSON object.</summary>
    public void LoadJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("remote configuration must be a JSON object of key to value");
        lock (Gate)
        {
            _values.Clear();
            foreach (var p in doc.RootElement.EnumerateObject())
                _values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
    }

    public void LoadJson(Stream stream)
    {
        using var reader = new StreamReader(stream);
        LoadJson(reader.ReadToEnd());
    }

    public void LoadFile(string path) => LoadJson(File.ReadAllText(path));

    public void SetValue(string key, string value)
    {
        lock (Gate) _values[key] = value;
    }

    public void RemoveValue(string key)
    {
        lock (Gate) _values.Remove(key);
    }

    /// <summary>Makes the next fetch of any device fail with an error.</summary>
    public void FailNextFetch()
    {
        lock (Gate) _failNext++;
    }

    /// <summary>Refuses a device's fetches as throttled until the given time.</summary>
    public void ThrottleDevice(string deviceId, DateTime untilUtc)
    {
        lock (Gate) _throttledUntil[deviceId] = untilUtc;
    }

    /// <summary>The values now, or the end of the throttle.</summary>
    internal (Dictionary<string, string>? Values, DateTime ThrottledUntil) Fetch(string deviceId)
    {
        _backend.Enter("a remote configuration fetch");
        lock (Gate)
        {
            if (_failNext > 0)
            {
                _failNext--;
                throw new CloudException(CloudErrorCode.NetworkError, "remote config fetch failed");
            }
            var now = _backend.Clock.UtcNow;
            if (_throttledUntil.TryGetValue(deviceId, out var until) && now < until) return (null, until);
            if (!_fetches.TryGetValue(deviceId, out var times)) _fetches[deviceId] = times = new List<DateTime>();
            times.RemoveAll(t => now - t >= TimeSpan.FromHours(1));
            if (times.Count >= MaxFetchesPerHour) return (null, times[0] + TimeSpan.FromHours(1));
            times.Add(now);
            return (new Dictionary<string, string>(_values, StringComparer.Ordinal), default);
        }
    }
}
