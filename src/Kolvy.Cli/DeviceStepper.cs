using System.Runtime.ExceptionServices;
using Kolvy.Engine;
using Kolvy.Services;
using Kolvy.Services.Cloud;

namespace Kolvy.Cli;

/// <summary>
/// Steps the run's devices in rounds of <see cref="FramesPerServe"/> frames. In each round:
/// <list type="number">
/// <item>every device steps its frames, side by side on up to <see cref="Threads"/> threads (one device to a thread
/// at a time, taken in the devices' order); a frame touches only its own world, and what it asks of the cloud and
/// the backend waits in the device's lane of their queues;</item>
/// <item>the calling thread serves the lanes in the devices' order, each as soon as its device has stepped the
/// round, and each device's calls in their order; while it waits for a device, it steps one no thread has
/// taken;</item>
/// <item>the next round starts once every lane is served.</item>
/// </list>
/// So:
/// <list type="bullet">
/// <item>a device's own calls of a round are answered at its next round;</item>
/// <item>what the serving of another device's lane posts to it (a listener's event, a push, the clock moved by a
/// phone put away) is forwarded and handed over when its own lane is served: in the same round when that device
/// comes before it, at the next when it comes after it;</item>
/// <item>the cloud's and the backend's clock is the server's one timeline: at each lane's serving, before its calls,
/// it moves on to that device's clock less the phone's own offset from the server when that is later, so a phone
/// back from an absence has the server's time moved with it before anything it does after it is served;</item>
/// <item>a lane is served only once its device has ended its round, and the cloud reaches no device still
/// stepping (what it posts there is forwarded, what it reads of a device was queued with its calls): what the
/// cloud reads of a device is its state as it stood at the end of its round;</item>
/// <item>with the cloud's files written behind (<see cref="CloudOptions.WriteBehind"/>), a device steps its next
/// round only once every write served up to the end of its lane's serving is in its file: no device acts on a
/// write, its own or another's, that a kill could still lose.</item>
/// </list>
/// Which round sees what is fixed by the round numbers alone, so a seeded run plays the same whatever the number
/// of threads and the machine's speed.
/// </summary>
public sealed class DeviceStepper : IDisposable
{
    private readonly IReadOnlyList<PlayerDevice> _devices;
    private readonly IReadOnlyList<ManualDeviceClock> _clocks;
    private readonly ManualDeviceClock? _serverClock;
    private readonly TimeSpan[] _serverOffsets;
    private readonly SharedQueue _cloud, _backend;
    private readonly CloudBackend _store;
    // the devices' threads beside the calling one, each woken by its own event at the start of a round
    private readonly Thread[] _workers;
    private readonly ManualResetEventSlim[] _wake;
    // set once a device has stepped the round
    private readonly ManualResetEventSlim[] _stepped;
    private volatile bool _stopping;
    // the round under way: the next device to take, its frames and whether the bot plays
    private int _nextDevice, _roundFrames;
    private bool _roundBotPlays;
    // the cloud's writes made up to the end of each device's last serving: its next round waits until they are stored
    private readonly long[] _storedMark;
    private readonly Exception?[] _failures;
    // devices whose frame failed: they step no more, their lanes are still served
    private readonly bool[] _broken;
    private long _wakeUps;
    // what other lanes' servings posted to each device, handed over at its own serving
    private readonly List<Action>[] _forwarded;
    // the world of each device whose posts are diverted (its app may start again in a new world)
    private readonly World?[] _diverted;
    // read by the posts' diversion, which the loopback backend's threads may call during a serving
    private volatile int _servingLane = -1;

    /// <summary>
    /// Frames of a round: a device's frames of different lengths even out over them, and every round waits for its
    /// slowest device, so the fewer rounds the less waiting. A call is answered 1 to this many frames after it was
    /// made (32 frames are half a second of game time, a cloud's answer over a phone's network).
    /// </summary>
    public const int FramesPerServe = 32;

    /// <param name="clocks">The devices' clocks, in the devices' order; a phone put away moves them all.</param>
    /// <param name="serverClock">The clock the cloud and the backend read (<see cref="ServerNow"/>), moved on at each
    /// lane's serving and at the end of <see cref="Frames"/>; null when they read none that a device moves.</param>
    /// <param name="threads">Threads that step the devices (1: all on the calling thread).</param>
    /// <param name="serverOffsets">How far each device's clock is ahead of the server's, in the devices' order (none: 0).</param>
    internal DeviceStepper(IReadOnlyList<PlayerDevice> devices, CloudBackend cloud, SharedQueue backend,
        IReadOnlyList<ManualDeviceClock> clocks, int threads, ManualDeviceClock? serverClock = null, IReadOnlyList<TimeSpan>? serverOffsets = null)
    {
        if (serverOffsets is not null && serverOffsets.Count != devices.Count) throw new ArgumentException("one offset per device", nameof(serverOffsets));
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        if (clocks.Count != devices.Count) throw new ArgumentException("one clock per device", nameof(clocks));
        _devices = devices;
        _clocks = clocks;
        _serverClock = serverClock;
        _serverOffsets = serverOffsets?.ToArray() ?? new TimeSpan[devices.Count];
        _backend = backend;
        _store = cloud;
        _storedMark = new long[devices.Count];
        _cloud = cloud.Queue ?? new SharedQueue("the cloud");
        cloud.QueueCalls(_cloud);
        _failures = new Exception?[devices.Count];
        _broken = new bool[devices.Count];
        _forwarded = new List<Action>[devices.Count];
        _diverted = new World?[devices.Count];
        for (var i = 0; i < devices.Count; i++)
        {
            var d = devices[i];
            var index = i;
            _forwarded[i] = new List<Action>();
            d.QueueSharedCalls(_cloud, _backend);
            DivertPostsOfOtherLanes(i);
            var own = d.World.Clock;
            // A phone put away moves the one timeline of the run: its own clock at once, as it wakes up, and the
            // other phones' clocks when its lane is served, each handed over at that phone's own serving.
            d.Bot.Context.AdvanceClocks = by =>
            {
                (own as ManualDeviceClock)?.Advance(by);
                _backend.Enqueue(d.World, () =>
                {
                    for (var j = 0; j < _clocks.Count; j++)
                        if (j != index && !ReferenceEquals(_clocks[j], own)) Forward(j, AdvanceBy(_clocks[j], by));
                });
            };
        }
        if (_backend.Lanes != devices.Count || _cloud.Lanes != devices.Count)
            throw new InvalidOperationException("the queues serve other devices than the stepper's");
        Threads = Math.Min(threads, devices.Count);
        _stepped = devices.Select(_ => new ManualResetEventSlim(false)).ToArray();
        _nextDevice = devices.Count;
        _wake = new ManualResetEventSlim[Threads - 1];
        _workers = new Thread[Threads - 1];
        for (var t = 0; t < _workers.Length; t++)
        {
            var wake = _wake[t] = new ManualResetEventSlim(false);
            _workers[t] = new Thread(() => StepWhenWoken(wake)) { IsBackground = true, Name = $"kolvy-step-{t + 1}" };
            // without the caller's context, which would keep the world current there alive
            _workers[t].UnsafeStart();
        }
    }

    private static Action AdvanceBy(ManualDeviceClock clock, TimeSpan by) => () => clock.Advance(by);

    /// <summary>Threads that step the devices' frames (the calling thread, which serves the lanes, among them).</summary>
    public int Threads { get; }

    /// <summary>Times the stepping threads beside the calling one woke up: at most once each a round.</summary>
    internal long WakeUps => Interlocked.Read(ref _wakeUps);

    /// <summary>True once the device's frame failed: it steps no more (its lanes are still served).</summary>
    public bool Broken(PlayerDevice device) => _broken[Index(device)];

    private int Index(PlayerDevice device)
    {
        for (var i = 0; i < _devices.Count; i++)
            if (ReferenceEquals(_devices[i], device)) return i;
        throw new ArgumentException("not a device of the stepper", nameof(device));
    }

    /// <summary>
    /// <paramref name="frames"/> frames of every device, in rounds of <see cref="FramesPerServe"/> (the last may be
    /// shorter), each round's lanes served as its devices end it; returns once every device has stepped them all and every lane
    /// is served. A device's failure ends its frames (its lanes are still served) and is thrown here, with any
    /// other device's, in the devices' order once every device is done; a write the cloud's files could not store
    /// is thrown first, beside the devices' own failures.
    /// </summary>
    public void Frames(int frames, bool botPlays)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        var rounds = (frames + FramesPerServe - 1) / FramesPerServe;
        _cloud.BeginFrames();
        _backend.BeginFrames();
        try
        {
            for (var round = 0; round < rounds; round++)
            {
                var count = Math.Min(FramesPerServe, frames - round * FramesPerServe);
                Round(count, botPlays);
            }
        }
        finally
        {
            _cloud.EndFrames();
            _backend.EndFrames();
        }
        // what the runner does next reads a cloud whose writes are all in their files
        CloudStoreException? storeFailure = null;
        try { _store.WaitStored(); }
        catch (CloudStoreException ex) { storeFailure = ex; }
        PinServerClock();
        ThrowFailures(storeFailure);
    }

    /// <summary>One frame of every device, then the serving.</summary>
    internal void Frame(bool botPlays) => Frames(1, botPlays);

    /// <summary>Serves what was asked between frames (a save requested by the runner, say) without stepping.</summary>
    internal void Serve()
    {
        for (var i = 0; i < _devices.Count; i++) ServeLane(i);
        _store.WaitStored();
        PinServerClock();
    }

    /// <summary>
    /// One round: the devices step <paramref name="frames"/> frames, each lane served once its device has; returns
    /// once every lane is served. A serving that fails ends the call once every device has stepped the round.
    /// </summary>
    private void Round(int frames, bool botPlays)
    {
        foreach (var s in _stepped) s.Reset();
        _roundFrames = frames;
        _roundBotPlays = botPlays;
        Volatile.Write(ref _nextDevice, 0);
        foreach (var w in _wake) w.Set();
        try
        {
            for (var i = 0; i < _devices.Count; i++)
            {
                while (!_stepped[i].IsSet && TryStepNext()) { }
                _stepped[i].Wait();
                ServeLane(i);
            }
        }
        finally
        {
            // no device steps once the call returns
            while (TryStepNext()) { }
            foreach (var s in _stepped) s.Wait();
        }
    }

    /// <summary>Steps the next device no thread has taken this round; false when every one is taken.</summary>
    private bool TryStepNext()
    {
        var device = Interlocked.Increment(ref _nextDevice) - 1;
        if (device >= _devices.Count) return false;
        Step(device, _roundFrames, _roundBotPlays);
        _stepped[device].Set();
        return true;
    }

    private void StepWhenWoken(ManualResetEventSlim wake)
    {
        while (true)
        {
            wake.Wait();
            wake.Reset();
            Interlocked.Increment(ref _wakeUps);
            if (_stopping) return;
            while (TryStepNext()) { }
        }
    }

    /// <summary>Steps one device through one round; a failure is kept for the caller.</summary>
    private void Step(int device, int frames, bool botPlays)
    {
        if (_broken[device] || _failures[device] is not null) return;
        try
        {
            _store.WaitStored(_storedMark[device]);
            for (var f = 0; f < frames; f++) _devices[device].Frame(botPlays);
        }
        catch (Exception ex)
        {
            _failures[device] = ex;
            // a wait for the store that failed is the store's failure, not the device's
            if (ex is not CloudStoreException) _broken[device] = true;
        }
    }

    /// <summary>
    /// Serves one device's lanes: first what other lanes' servings posted to it, then its cloud calls, then its
    /// backend work. Posts that reach another device meanwhile are forwarded to that one.
    /// </summary>
    private void ServeLane(int i)
    {
        _cloud.BeginServing();
        _backend.BeginServing();
        _servingLane = i;
        try
        {
            var forwarded = _forwarded[i];
            for (var k = 0; k < forwarded.Count; k++)
            {
                try { forwarded[k](); }
                catch (Exception ex) { _devices[i].World.Log.Error($"runner: what another phone sent P{_devices[i].Index} failed: {ex}"); }
            }
            forwarded.Clear();
            // a phone back from away has moved its own clock in its frames: the server's moves with it first
            MoveServerClock(i);
            _cloud.ServeLane(i);
            _backend.ServeLane(i);
            DivertPostsOfOtherLanes(i);
            _storedMark[i] = _store.WritesQueued;
        }
        finally
        {
            _servingLane = -1;
            _cloud.EndServing();
            _backend.EndServing();
        }
    }

    /// <summary>
    /// The server's time, the run's one definition of it: the latest any device's clock, less its phone's offset, has
    /// reached at a serving. Every phone steps the same frames, so a phone that has heard of every absence reads it.
    /// </summary>
    public DateTime ServerNow => _serverClock?.UtcNow ?? Enumerable.Range(0, _clocks.Count).Max(i => _clocks[i].UtcNow - _serverOffsets[i]);

    /// <summary>Moves the server's clock on to the device's, less its offset, when that is later; it never goes back.</summary>
    private void MoveServerClock(int i)
    {
        if (_serverClock is null) return;
        var at = _clocks[i].UtcNow - _serverOffsets[i];
        if (at > _serverClock.UtcNow) _serverClock.Set(at);
    }

    private void PinServerClock()
    {
        for (var i = 0; i < _clocks.Count; i++) MoveServerClock(i);
    }

    /// <summary>
    /// What another lane's serving posts to the device's world is forwarded to its own serving instead of reaching
    /// its queue at once (set again when its app started again in a new world).
    /// </summary>
    private void DivertPostsOfOtherLanes(int i)
    {
        var world = _devices[i].World;
        if (ReferenceEquals(_diverted[i], world)) return;
        _diverted[i] = world;
        var queue = world.MainThread;
        queue.Divert = action =>
        {
            var serving = _servingLane;
            // the device's own posts from its frame, stepped while another lane is served, stay its own
            if (serving < 0 || serving == i || world.InFrameOnThisThread) return false;
            Forward(i, () => queue.HandBack(action));
            return true;
        };
    }

    private void Forward(int device, Action action) => _forwarded[device].Add(action);

    /// <summary>
    /// Throws what the call met: the store's failure and the devices' own failures (a device's wait for the store
    /// failed with the store's failure, which is told once), in the devices' order.
    /// </summary>
    private void ThrowFailures(CloudStoreException? storeFailure)
    {
        var failed = new List<Exception>();
        if (storeFailure is not null) failed.Add(storeFailure);
        for (var i = 0; i < _failures.Length; i++)
        {
            if (_failures[i] is not { } ex) continue;
            _failures[i] = null;
            if (ex is CloudStoreException && storeFailure is not null) continue;
            failed.Add(ex is CloudStoreException ? ex : new DeviceFrameException(_devices[i], ex));
        }
        if (failed.Count == 0) return;
        if (failed.Count == 1) ExceptionDispatchInfo.Throw(failed[0]);
        throw new AggregateException("the devices' rounds failed", failed);
    }

    public void Dispose()
    {
        _stopping = true;
        foreach (var w in _wake) w.Set();
        foreach (var t in _workers) t.Join();
        foreach (var d in _devices) d.World.MainThread.Divert = null;
    }
}

/// <summary>A device's frame failed on the thread that stepped it.</summary>
public sealed class DeviceFrameException(PlayerDevice device, Exception inner)
    : Exception($"P{device.Index} ({device.DeviceId}) failed in frame {device.World.Time.FrameCount}: {inner.Message}", inner)
{
    public int Device { get; } = device.Index;
}
