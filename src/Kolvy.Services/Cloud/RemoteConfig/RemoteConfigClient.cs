using System.Globalization;

namespace Kolvy.Services.Cloud.RemoteConfig;

/// <summary>
/// One device's remote configuration: defaults, fetched values, activated values. A value is the activated
/// remote one, else the default, else the static empty value.
/// </summary>
public sealed class RemoteConfigClient
{
    /// <summary>A fetch within this time of the last successful one is served from the device's copy.</summary>
    public static readonly TimeSpan DefaultCacheExpiration = TimeSpan.FromHours(12);

    private readonly CloudDevice _device;
    private readonly object _gate = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private bool _fetchedActivated = true;

    internal RemoteConfigClient(CloudDevice device)
    {
        _device = device;
        Info = new FetchInfo(FetchStatus.Pending, FetchFailureReason.None, default, default);
    }

    public FetchInfo Info { get; private set; }

    private CallInfo Call(bool local) => new(CloudService.RemoteConfig, WorksOffline: local);

    /// <summary>Sets the defaults (each kept as the text of its value: numbers in the invariant culture, booleans "true"/"false").</summary>
    public Task SetDefaultsAsync(IDictionary<string, object?> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in defaults) texts[k] = Text(v);
        return _device.Calls.Submit<object?>(Call(local: true), () =>
        {
            lock (_gate) _defaults = texts;
            return null;
        });
    }

    private static string Text(object? v) => v switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>
    /// Fetches the backend's values (not activated). Completes also when throttled (see <see cref="Info"/>);
    /// faults when offline or when the fetch fails.
    /// </summary>
    public Task FetchAsync() => FetchAsync(DefaultCacheExpiration);

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate) Info = Info with { LastFetchStatus = FetchStatus.Pending, LastFetchFailureReason = FetchFailureReason.None };
        var task = _device.Calls.Submit<object?>(Call(local: false), () =>
        {
            var now = _device.Backend.Clock.UtcNow;
            lock (_gate)
            {
                if (_fetched is not null && Info.FetchTime != default && now - Info.FetchTime < cacheExpiration)
                {
                    Info = Info with { LastFetchStatus = FetchStatus.Success, LastFetchFailureReason = FetchFailureReason.None };
                    return null;
                }
            }
            var (values, until) = _device.Backend.RemoteConfig.Fetch(_device.DeviceId);
            lock (_gate)
            {
                if (values is null)
                {
                    Info = Info with { LastFetchStatus = FetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = until };
                    return null;
                }
                _fetched = values;
                _fetchedActivated = false;
                Info = Info with { LastFetchStatus = FetchStatus.Success, LastFetchFailureReason = FetchFailureReason.None, FetchTime = now };
            }
            return null;
        });
        task.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) return;
            lock (_gate) Info = Info with { LastFetchStatus = FetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
        }, TaskContinuationOptions.ExecuteSynchronously);
        return task;
    }

    /// <summary>Makes the fetched values the active ones; true when there was something new to activate.</summary>
    public Task<bool> ActivateAsync() => _device.Calls.Submit(Call(local: true), Activate);

    private bool Activate()
    {
        lock (_gate)
        {
            if (_fetched is null || _fetchedActivated) return false;
            _active = _fetched;
            _fetchedActivated = true;
            return true;
        }
    }

    /// <summary>Fetch (always from the backend), then activate; true when new values were activated.</summary>
    public Task<bool> FetchAndActivateAsync()
    {
        var tcs = new TaskCompletionSource<bool>();
        FetchAsync(TimeSpan.Zero).ContinueWith(t =>
        {
            if (t.IsCanceled) tcs.TrySetCanceled();
            else if (t.IsFaulted) tcs.TrySetException(t.Exception!.InnerExceptions);
            else tcs.TrySetResult(Activate());
        }, TaskContinuationOptions.ExecuteSynchronously);
        return tcs.Task;
    }

    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var r)) return new ConfigValue(key, r, ValueSource.Remote, _device.World.Log);
            if (_defaults.TryGetValue(key, out var d)) return new ConfigValue(key, d, ValueSource.Default, _device.World.Log);
            return new ConfigValue(key, "", ValueSource.Static, _device.World.Log);
        }
    }

    /// <summary>Every key with a default or an active value.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _defaults.Keys.Union(_active.Keys).ToList(); }
    }
}
