using Kolvy.Engine;

namespace Kolvy.Services.Cloud;

/// <summary>
/// Carries out a device's cloud calls: never on the caller's stack, after the device's latency, through its
/// fault traps and its offline queue. On its own, a call runs on the world's main-thread queue (step 3);
/// when the cloud queues the device's calls, it is served between frames and only its answer is posted to the
/// world's queue, for the same frame.
/// </summary>
internal sealed class DeviceCalls
{
    private sealed record Call(CallInfo Info, Action Execute, Action<Exception> Fail, Action Cancel);

    private readonly World _world;
    private readonly DeviceFaults _faults;
    private readonly CloudBackend _backend;
    private readonly Queue<Call> _offlineQueue = new();

    public DeviceCalls(World world, DeviceFaults faults, CloudBackend backend)
    {
        _world = world;
        _faults = faults;
        _backend = backend;
        _faults.OfflineChanged += offline =>
        {
            // the cloud sees the change when the device's calls are served, in order with them
            Tell(() => _faults.OfflineAsServed = offline);
            if (!offline) FlushOfflineQueue();
        };
    }

    /// <summary>True when the cloud serves this device's calls between frames.</summary>
    public bool Served => ServingQueue is not null;

    /// <summary>The cloud's queue when it serves this device's calls.</summary>
    private SharedQueue? ServingQueue => _backend.Queue is { } q && q.Serves(_world) ? q : null;

    /// <summary>
    /// Hands a result of served work to the device: at once when the call runs on the device's queue, else
    /// posted to it (the answer of work served between frames reaches the device at its next frame).
    /// </summary>
    public void Answer(Action answer)
    {
        if (Served) _world.MainThread.Post(answer);
        else answer();
    }

    /// <summary>
    /// Work for the cloud that answers nothing (a listener removed, tokens revoked): queued for the next
    /// serving when asked inside a served device's frame, else (the serving of another lane, while this device may
    /// be stepping on another thread) done now.
    /// </summary>
    public void Tell(Action work)
    {
        if (_world.InFrameOnThisThread && ServingQueue is { } q) q.Enqueue(_world, work);
        else work();
    }

    /// <summary>
    /// Work the server does for the device outside the cloud's connection (a provider's), so without the cloud's
    /// latency, traps or offline mode: served with the device's next serving when asked inside a served device's
    /// frame, its answer at the next frame; else done now, its task complete.
    /// </summary>
    public Task<T> Ask<T>(Func<T> work)
    {
        if (!_world.InFrameOnThisThread || ServingQueue is not { } q)
        {
            try { return Task.FromResult(work()); }
            catch (Exception ex) { return Task.FromException<T>(ex); }
        }
        var tcs = new TaskCompletionSource<T>();
        q.Enqueue(_world, () =>
        {
            T result;
            try { result = work(); }
            catch (Exception ex) { _world.MainThread.Post(() => tcs.TrySetException(ex)); return; }
            _world.MainThread.Post(() => tcs.TrySetResult(result));
        });
        return tcs.Task;
    }

    public Task<T> Submit<T>(CallInfo info, Func<T> execute)
    {
        var tcs = new TaskCompletionSource<T>();
        Dispatch(info,
            () =>
            {
                T result;
                try { result = execute(); }
                catch (OperationCanceledException) { Answer(() => tcs.TrySetCanceled()); return; }
                catch (Exception ex) { Answer(() => tcs.TrySetException(ex)); return; }
                Answer(() => tcs.TrySetResult(result));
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
        if (RouteOffline(call, _faults.Offline)) return;
        Hop(Math.Max(0, _faults.LatencyFrames), () =>
        {
            if (RouteOffline(call, _faults.OfflineAsServed)) return;
            call.Execute();
        }, serve: true);
    }

    /// <summary>Queues or fails a call that needs a connection while offline; true when handled.</summary>
    private bool RouteOffline(Call call, bool offline)
    {
        if (call.Info.WorksOffline || !offline) return false;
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
    public void Schedule(Action action) => Hop(Math.Max(0, _faults.LatencyFrames), action, serve: false);

    /// <summary>
    /// After the frames of latency, the action runs on the device's queue; served work goes to the cloud's
    /// queue instead, served after this frame, so its answer comes at the same step 3.
    /// </summary>
    private void Hop(int framesLeft, Action action, bool serve)
    {
        if (framesLeft > 0) _world.MainThread.Post(() => Hop(framesLeft - 1, action, serve));
        else if (serve && ServingQueue is { } q) q.Enqueue(_world, action);
        else _world.MainThread.Post(action);
    }

    /// <summary>Posts an event to the world's queue (no latency).</summary>
    public void Post(Action action) => _world.MainThread.Post(action);

    /// <summary>
    /// Most posts that may wait for the device (its world's queue and what a runner holds for it) before the cloud
    /// drops its listeners, as a hosted service drops a client that does not read. In a seeded hour of 8 phones
    /// (seed 1) a phone had at most 12 waiting; the largest first listing, the chat's last 50 messages, is one post of
    /// 50 events: this stands 85 times above the one and 20 times above the other counted event by event.
    /// </summary>
    internal const int MaxWaiting = 1024;

    /// <summary>True once as many posts wait for the device as it may leave unread.</summary>
    public bool Overloaded => _world.MainThread.Waiting >= MaxWaiting;
}
