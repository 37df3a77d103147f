namespace Kolvy.Services.Cloud;

/// <summary>
/// Test controls on one device's cloud calls: latency, offline mode, and traps that hold, fail or cancel
/// the next matching call. A database trap on a path matches a call on that path or below it; "" matches every path.
/// </summary>
public sealed class DeviceFaults
{
    private enum TrapKind { Hold, Fail, Cancel }

    private sealed record Trap(TrapKind Kind, CloudService Service, string? Instance, string[]? Path, Exception? Error, HeldCall? Hold);

    private readonly object _trapsLock = new();
    private readonly List<Trap> _traps = new();
    private bool _offline;

    internal event Action<bool>? OfflineChanged;

    /// <summary>Extra frames before a call is carried out: a call completes at step 3 of the (1 + latency)-th frame after it.</summary>
    public int LatencyFrames { get; set; }

    /// <summary>
    /// Offline: writes (set, update, push, remove, transactions) wait and are applied, in order, when the device
    /// goes back online, and complete then; one-time reads, sign-ins and fetches fail with <see cref="CloudErrorCode.Offline"/>;
    /// listeners stay attached and catch up when back online.
    /// </summary>
    public bool Offline
    {
        get => _offline;
        set
        {
            var changed = _offline != value;
            _offline = value;
            if (changed) OfflineChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// <see cref="Offline"/> as the cloud sees it: copied when the device's calls are served, in order with them
    /// (at once when they are not queued). What the cloud serves reads this, never the device's own flag.
    /// </summary>
    internal bool OfflineAsServed { get; set; }

    public HeldCall HoldNext(string path, string? instance = null) => AddHold(CloudService.Database, instance, path);

    public HeldCall HoldNext(CloudService service) => AddHold(service, null, null);

    public void FailNext(string path, string? instance = null, Exception? error = null) =>
        Add(new Trap(TrapKind.Fail, CloudService.Database, instance, Database.DataPath.Split(path), error, null));

    public void FailNext(CloudService service, Exception? error = null) =>
        Add(new Trap(TrapKind.Fail, service, null, null, error, null));

    public void CancelNext(string path, string? instance = null) =>
        Add(new Trap(TrapKind.Cancel, CloudService.Database, instance, Database.DataPath.Split(path), null, null));

    public void CancelNext(CloudService service) => Add(new Trap(TrapKind.Cancel, service, null, null, null, null));

    /// <summary>Removes every trap that has not caught a call yet.</summary>
    public void ClearTraps()
    {
        lock (_trapsLock) _traps.RemoveAll(t => t.Hold is null || !t.Hold.Caught);
    }

    private HeldCall AddHold(CloudService service, string? instance, string? path)
    {
        var hold = new HeldCall(this);
        Add(new Trap(TrapKind.Hold, service, instance, path is null ? null : Database.DataPath.Split(path), null, hold));
        return hold;
    }

    private void Add(Trap t)
    {
        lock (_trapsLock) _traps.Add(t);
    }

    internal void Remove(HeldCall hold)
    {
        lock (_trapsLock) _traps.RemoveAll(t => ReferenceEquals(t.Hold, hold));
    }

    /// <summary>Applies the first matching trap to a new call; false when the call goes on as usual.</summary>
    internal bool Intercept(CallInfo call, Action proceed, Action<Exception> fail, Action cancel, out Action? deferred)
    {
        deferred = null;
        Trap? trap;
        lock (_trapsLock)
        {
            trap = _traps.FirstOrDefault(t => !(t.Hold?.Caught ?? false) && Matches(t, call));
            if (trap is null) return false;
            if (trap.Kind != TrapKind.Hold) _traps.Remove(trap);
        }
        switch (trap.Kind)
        {
            case TrapKind.Hold:
                if (!trap.Hold!.TryCatch(proceed)) return false;
                return true;
            case TrapKind.Fail:
                var error = trap.Error ?? new CloudException(CloudErrorCode.NetworkError, $"{call.Describe()}: failed (test fault)");
                deferred = () => fail(error);
                return true;
            default:
                deferred = cancel;
                return true;
        }
    }

    private static bool Matches(Trap t, CallInfo call)
    {
        if (t.Service != call.Service) return false;
        if (t.Service != CloudService.Database) return true;
        if (t.Instance is not null && !string.Equals(t.Instance, call.Instance, StringComparison.Ordinal)) return false;
        return t.Path is null || Database.DataPath.IsPrefix(t.Path, call.Path ?? []);
    }
}
