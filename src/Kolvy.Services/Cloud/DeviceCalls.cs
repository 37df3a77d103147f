using Kolvy.Engine;

namespace Kolvy.Services.Cloud;

/// <summary>
/// Carries out a device's cloud calls on its world's main-thread queue: never on the caller's stack, after the
/// device's latency, through its fault traps and its offline queue.
/// </summary>
internal sealed class DeviceCalls
{
    private sealed record Call(CallInfo Info, Action Execute, Action<Exception> Fail, Action Cancel);

    private readonly World _world;
    private readonly DeviceFaults _faults;
    private readonly Queue<Call> _offlineQueue = new();

    public DeviceCalls(World world, DeviceFaults faults)
    {
        _world = world;
        _faults = faults;
        _faults.OfflineChanged += offline => { if (!offline) FlushOfflineQueue(); };
    }

    public Task<T> Submit<T>(CallInfo info, Func<T> execute)
    {
        var tcs = new TaskCompletionSource<T>();
        Dispatch(info,
            () =>
            {
                T result;
                try { result = execute(); }
                catch (OperationCanceledException) { tcs.TrySetCanceled(); return; }
                catch (Exception ex) { tcs.TrySetException(ex); return; }
                tcs.TrySetResult(result);
            },
            ex => tcs.TrySetException(ex),
            () => tcs.TrySetCanceled());
        return tcs.Task;
    }

    /// <summary>A task that faults at the next frame, for calls refused before they start.</summary>
    public Task<T> Fault<T>(Exception error)
    {
        var tcs = new TaskCompletionSource<T>();
        _world.MainThread.Post(() => tcs.TrySetException(error));
        return tcs.Task;
    }

    public void Dispatch(CallInfo info, Action execute, Action<Exception> fail, Action cancel)
    {
        var call = new Call(info, execute, fail, cancel);
        if (_faults.Intercept(info, () => Proceed(call), fail, cancel, out var deferred))
        {
            if (deferred is not null) Schedule(deferred);
            return;
        }
        Proceed(call);
    }

    private void Proceed(Call call)
    {
        if (RouteOffline(call)) return;
        Schedule(() =>
        {
            if (RouteOffline(call)) return;
            call.Execute();
        });
    }

    /// <summary>Queues or fails a call that needs a connection while offline; true when handled.</summary>
    private bool RouteOffline(Call call)
    {
        if (call.Info.WorksOffline || !_faults.Offline) return false;
        if (call.Info.QueueWhenOffline)
        {
            lock (_offlineQueue) _offlineQueue.Enqueue(call);
        }
        else
        {
            var error = new CloudException(CloudErrorCode.Offline, $"{call.Info.Describe()}: the device is offline");
            _world.MainThread.Post(() => call.Fail(error));
        }
        return true;
    }

    private void FlushOfflineQueue()
    {
        List<Call> calls;
        lock (_offlineQueue)
        {
            calls = _offlineQueue.ToList();
            _offlineQueue.Clear();
        }
        foreach (var c in calls) Proceed(c);
    }

    /// <summary>Runs the action at step 3 of the (1 + latency)-th frame from now.</summary>
    public void Schedule(Action action) => Hop(Math.Max(0, _faults.LatencyFrames), action);

    private void Hop(int framesLeft, Action action)
    {
        if (framesLeft == 0) _world.MainThread.Post(action);
        else _world.MainThread.Post(() => Hop(framesLeft - 1, action));
    }

    /// <summary>Posts an event to the world's queue (no latency).</summary>
    public void Post(Action action) => _world.MainThread.Post(action);
}
