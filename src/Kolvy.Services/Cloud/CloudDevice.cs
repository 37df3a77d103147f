using Kolvy.Engine;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Cloud.Database;
using Kolvy.Services.Cloud.Messaging;
using Kolvy.Services.Cloud.RemoteConfig;

namespace Kolvy.Services.Cloud;

/// <summary>One world's (device's) clients of the shared cloud. Completions and events go to the world's main-thread queue.</summary>
public sealed class CloudDevice : IDisposable
{
    private readonly Dictionary<string, DatabaseClient> _databases = new(StringComparer.Ordinal);

    internal CloudDevice(CloudBackend backend, World world, string deviceId, long serverNowMillis)
    {
        _serverOffsetMillis = serverNowMillis - CloudBackend.Millis(world.Clock.UtcNow);
        Backend = backend;
        World = world;
        DeviceId = deviceId;
        Faults = new DeviceFaults();
        Calls = new DeviceCalls(world, Faults, backend);
        PushKeys = new PushKeyGenerator(PushKeyGenerator.SeedOf(deviceId));
        Auth = new AuthClient(this);
        RemoteConfig = new RemoteConfigClient(this);
        Messaging = new MessagingClient(this);
        Faults.OfflineChanged += offline =>
        {
            if (offline) return;
            List<DatabaseClient> clients;
            lock (_databases) clients = _databases.Values.ToList();
            foreach (var c in clients) c.Resync();
        };
    }

    /// <summary>The server this device's connection reaches: the client libraries' own, never the game's.</summary>
    internal CloudBackend Backend { get; }
    public World World { get; }
    public string DeviceId { get; }

    /// <summary>Latency, offline mode and hold / fail / cancel traps for this device's calls.</summary>
    public DeviceFaults Faults { get; }

    public AuthClient Auth { get; }
    public RemoteConfigClient RemoteConfig { get; }
    public MessagingClient Messaging { get; }

    internal DeviceCalls Calls { get; }
    internal PushKeyGenerator PushKeys { get; }

    private long _serverOffsetMillis;

    /// <summary>
    /// How far the backend's clock stands ahead of this device's (negative when behind), in milliseconds: learnt
    /// when the device connects and again whenever the cloud carries out one of its database calls, as a hosted
    /// client keeps its server time offset.
    /// </summary>
    public long ServerTimeOffsetMillis => Interlocked.Read(ref _serverOffsetMillis);

    /// <summary>Learns the offset anew; only where the backend may be asked (a call carried out, or a device not queued).</summary>
    internal void LearnServerTime() =>
        Interlocked.Exchange(ref _serverOffsetMillis, Backend.NowMillis() - CloudBackend.Millis(World.Clock.UtcNow));

    /// <summary>
    /// The backend's now as this device can tell it: its own clock corrected by the offset. A device whose calls
    /// are queued cannot ask the backend from inside its frame; one that is not learns the offset first.
    /// </summary>
    internal long ServerNowMillis()
    {
        if (!Calls.Served) LearnServerTime();
        return CloudBackend.Millis(World.Clock.UtcNow) + ServerTimeOffsetMillis;
    }

    /// <summary>
    /// The backend's time as this device estimates it (UTC): its own clock corrected by the learnt offset, as a
    /// hosted client estimates the server's time. Push keys are made on it; a device date written into shared data
    /// is dated on it, so a phone whose clock is off still writes the server's time.
    /// </summary>
    public DateTime ServerTimeEstimateUtc => DateTimeOffset.FromUnixTimeMilliseconds(ServerNowMillis()).UtcDateTime;

    /// <summary>What the next dependency checks answer; a test sets another status to stop the start-up there.</summary>
    public DependencyStatus DependencyStatus { get; set; } = DependencyStatus.Available;

    /// <summary>Dependency checks asked for so far.</summary>
    public int DependencyChecks { get; private set; }

    /// <summary>
    /// The SDK's check that it can run on this device: local work, so it needs no connection and has no latency;
    /// answers <see cref="DependencyStatus"/> as it is when the check completes, at the next frame.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        DependencyChecks++;
        var answer = new TaskCompletionSource<DependencyStatus>();
        void Answer() => answer.TrySetResult(DependencyStatus);
        var info = new CallInfo(CloudService.Dependencies, WorksOffline: true);
        // No network latency: a hold, fail or cancel trap still applies.
        if (!Faults.Intercept(info, () => World.MainThread.Post(Answer), e => answer.TrySetException(e),
                () => answer.TrySetCanceled(), out var deferred))
            World.MainThread.Post(Answer);
        else if (deferred is not null)
            World.MainThread.Post(deferred);
        return answer.Task;
    }

    /// <summary>
    /// The client of a database instance; the default instance when no name is given. A name the cloud has no
    /// instance of (names are exact: "Default" is not "default") throws <see cref="CloudException"/>
    /// (<see cref="CloudErrorCode.UnknownDatabase"/>) and makes nothing.
    /// </summary>
    public DatabaseClient Database(string? instanceName = null)
    {
        var name = instanceName ?? Backend.Options.DefaultInstanceName;
        lock (_databases)
        {
            if (!_databases.TryGetValue(name, out var client))
                _databases[name] = client = new DatabaseClient(this, Backend.InstanceOf(name));
            return client;
        }
    }

    /// <summary>The client of the save-game instance.</summary>
    public DatabaseClient SaveDatabase => Database(Backend.Options.SaveInstanceName);

    /// <summary>
    /// Drops every listener the device holds on the backend (called under the backend's lock, as an event finds the
    /// device with <see cref="DeviceCalls.MaxWaiting"/> posts unread): each gets its error once the device reads on.
    /// Its own clients are not looked at: a device makes them under their lock, then takes the backend's.
    /// </summary>
    internal void DropListeners() =>
        Backend.DropListeners(this, new DatabaseError(CloudErrorCode.Disconnected, FormattableString.Invariant(
            $"{DeviceId} left {DeviceCalls.MaxWaiting:N0} events unread: the cloud dropped its listeners; listen again to catch up")));

    /// <summary>Detaches every listener; the device stops hearing from the cloud.</summary>
    public void Dispose()
    {
        List<DatabaseClient> clients;
        lock (_databases) clients = _databases.Values.ToList();
        foreach (var c in clients) c.DetachAll();
        Backend.Disconnect(this);
    }
}
