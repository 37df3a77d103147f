using System.Runtime.ExceptionServices;
using Kolvy.Engine;
using Kolvy.Services;
using Kolvy.Services.Cloud;

namespace Kolvy.Cli;

/// <summary>
/// Steps the run's devices in rounds of a few frames (<see cref="FramesPerServe"/>), on one thread or spread over
/// threads, one device to a thread at a time. A frame touches only its own world: what it asks of the cloud and
/// the backend waits in the device's lane of their queues. After each round a lane is served, device by device in
/// the devices' order, while its device waits; the other devices go on meanwhile, with their next round. So:
/// <list type="bullet">
/// <item>a device's own calls of a round are answered at its next round;</item>
/// <item>what the serving of another device's lane sends it (a listener's event, a push, the clock moved by a
/// phone put away) is held and handed over when its own lane is next served, between its frames: at its next
/// round when that device comes before it, at the one after when it comes after it;</item>
/// <item>the cloud's and the backend's clock is the first device's, as it stood when that device's lane was
/// served;</item>
/// <item>with the cloud's files written behind (<see cref="CloudOptions.WriteBehind"/>), a device's next round
/// waits until every write served up to the end of its lane's serving is in its file: no device acts on a write,
/// its own or another's, that a kill could still lose.</item>
/// </list>
/// Which round sees what is fixed by the round numbers alone, so a seeded run plays the same whatever the number
/// of threads and the machine's speed.
/// </summary>
public sealed class DeviceStepper : IDisposable
{
    private readonly IReadOnlyList<PlayerDevice> _devices;
    private readonly IReadOnlyList<ManualDeviceClock> _clocks;
    private readonly ManualDeviceClock? _serverClock;
    private readonly SharedQueue _cloud, _backend;
    private readonly CloudBackend _store;
    // the cloud's writes made up to the end of each device's last serving: its next round waits until they are stored
    private readonly long[] _stored;
    private readonly Exception?[] _failures;
    private readonly List<Action>[] _held;
    private readonly World?[] _gated;
    private readonly int _workerCount;
    private Workers? _workers;
    private int _servingLane = -1;

    /// <summary>
    /// Frames of a round: a device's frames of different lengths even out over them, and every device waits for
    /// the slowest round of those served before it, so the fewer rounds the less waiting. A call is answered 1 to
    /// this many frames after it was made (32 frames are half a second of game time, a cloud's answer over a
    /// phone's network).
    /// </summary>
    public const int FramesPerServe = 32;

    /// <param name="clocks">The devices' clocks, in the devices' order; a phone put away moves them all.</param>
    /// <param name="serverClock">The clock the cloud and the backend read, set to the first device's at each of its
    /// servings and at the end of <see cref="Frames"/>; null when they read none that a device moves.</param>
    /// <param name="threads">Threads that step the devices (1: all on the calling thread).</param>
    public DeviceStepper(IReadOnlyList<PlayerDevice> devices, CloudBackend cloud, SharedQueue backend,
        IReadOnlyList<ManualDeviceClock> clocks, int threads, TimeSpan httpWait, ManualDeviceClock? serverClock = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        if (clocks.Count != devices.Count) throw new ArgumentException("one clock per device", nameof(clocks));
        _devices = devices;
        _clocks = clocks;
        _serverClock = serverClock;
        _backend = backend;
        _store = cloud;
        _stored = new long[devices.Count];
        _cloud = cloud.Queue ?? new SharedQueue("the cloud");
        cloud.QueueCalls(_cloud);
        _failures = new Exception?[devices.Count];
        _held = new List<Action>[devices.Count];
        _gated = new World?[devices.Count];
        for (var i = 0; i < devices.Count; i++)
        {
            var d = devices[i];
            var index = i;
            _held[i] = new List<Action>();
            d.QueueSharedCalls(_cloud, _backend, httpWait);
            Gate(i);
            var own = d.World.Clock;
            // A phone put away moves the one timeline of the run: its own clock at once, as it wakes up, and the
            // other phones' clocks when its lane is served, each handed over between that phone's frames.
            d.Bot.Context.AdvanceClocks = by =>
            {
                (own as ManualDeviceClock)?.Advance(by);
                _backend.Enqueue(d.World, () =>
                {
                    for (var j = 0; j < _clocks.Count; j++)
                        if (j != index && !ReferenceEquals(_clocks[j], own)) Hold(j, AdvanceBy(_clocks[j], by));
                });
            };
        }
        if (_backend.Lanes != devices.Count || _cloud.Lanes != devices.Count)
            throw new InvalidOperationException("the queues serve other devices than the stepper's");
        Threads = Math.Min(threads, devices.Count);
        // the calling thread serves; with more than one thread the others step
        _workerCount = Threads > 1 ? Threads : 0;
    }

    private static Action AdvanceBy(ManualDeviceClock clock, TimeSpan by) => () => clock.Advance(by);

    /// <summary>Threads that step the devices' frames.</summary>
    public int Threads { get; }

    /// <summary>
    /// <paramref name="frames"/> frames of every device, in rounds of <see cref="FramesPerServe"/> (the last may be
    /// shorter), each round's lanes served after it; returns once every device has stepped them all and every lane
    /// is served. A device's failure ends its frames (its lanes are still served) and is thrown here, with any
    /// other device's, in the devices' order once every device is done.
    /// </summary>
    public void Frames(int frames, bool botPlays)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        var rounds = (frames + FramesPerServe - 1) / FramesPerServe;
        var plan = new Plan(frames, rounds, botPlays);
        _cloud.BeginFrames();
        _backend.BeginFrames();
        try
        {
            if (_workerCount == 0) Sequential(plan);
            else
            {
                _workers ??= new Workers(_workerCount, this);
                _workers.Run(plan);
            }
        }
        finally
        {
            _cloud.EndFrames();
            _backend.EndFrames();
        }
        // what the runner does next reads a cloud whose writes are all in their files; a write the files could not
        // store stopped every device's rounds (their waits failed with it), and is the one failure told
        try { _store.WaitStored(); }
        catch (CloudStoreException)
        {
            Array.Clear(_failures);
            throw;
        }
        PinServerClock();
        ThrowFailures();
    }

    /// <summary>One frame of every device, then the serving.</summary>
    public void Frame(bool botPlays) => Frames(1, botPlays);

    /// <summary>Serves what was asked between frames (a save requested by the runner, say) without stepping.</summary>
    public void Serve()
    {
        for (var i = 0; i < _devices.Count; i++) ServeLane(i);
        _store.WaitStored();
        PinServerClock();
    }

    private void Sequential(Plan plan)
    {
        for (var round = 0; round < plan.Rounds; round++)
        {
            for (var i = 0; i < _devices.Count; i++) Step(plan, i, round);
            for (var i = 0; i < _devices.Count; i++) ServeLane(i);
        }
    }

    /// <summary>Steps one device through one round; a failure is kept for the caller.</summary>
    private void Step(Plan plan, int device, int round)
    {
        if (_failures[device] is not null) return;
        try
        {
            _store.WaitStored(Volatile.Read(ref _stored[device]));
            var frames = plan.FramesOf(round);
            for (var f = 0; f < frames; f++) _devices[device].Frame(plan.BotPlays, TimeSpan.Zero);
        }
        catch (Exception ex) { _failures[device] = ex; }
    }

    /// <summary>
    /// Serves one device's lanes while it waits between rounds: first what other lanes' servings held for it, then
    /// its cloud calls, then its backend work. Posts that reach another device meanwhile are held for that one.
    /// </summary>
    private void ServeLane(int i)
    {
        _cloud.BeginServing();
        _backend.BeginServing();
        Volatile.Write(ref _servingLane, i);
        try
        {
            List<Action>? held = null;
            lock (_held[i])
                if (_held[i].Count > 0)
                {
                    held = new List<Action>(_held[i]);
                    _held[i].Clear();
                }
            if (held is not null)
                foreach (var a in held)
                {
                    try { a(); }
                    catch (Exception ex) { _devices[i].World.Log.Error($"runner: what another phone sent P{_devices[i].Index} failed: {ex}"); }
                }
            if (i == 0) PinServerClock();
            _cloud.ServeLane(i);
            _backend.ServeLane(i);
            Gate(i);
            Volatile.Write(ref _stored[i], _store.WritesQueued);
        }
        finally
        {
            Volatile.Write(ref _servingLane, -1);
            _cloud.EndServing();
            _backend.EndServing();
        }
    }

    private void PinServerClock() => _serverClock?.Set(_clocks[0].UtcNow);

    /// <summary>Lets the device's world hold what reaches it from another lane's serving (its app may start again in a new world).</summary>
    private void Gate(int i)
    {
        var world = _devices[i].World;
        if (ReferenceEquals(_gated[i], world)) return;
        _gated[i] = world;
        var queue = world.MainThread;
        queue.Gate = action =>
        {
            var serving = Volatile.Read(ref _servingLane);
            if (serving < 0 || serving == i || world.InFrameOnThisThread) return false;
            Hold(i, () => queue.Post(action));
            return true;
        };
    }

    private void Hold(int device, Action action)
    {
        lock (_held[device]) _held[device].Add(action);
    }

    private void ThrowFailures()
    {
        List<Exception>? failed = null;
        for (var i = 0; i < _failures.Length; i++)
        {
            if (_failures[i] is not { } ex) continue;
            _failures[i] = null;
            (failed ??= []).Add(new DeviceFrameException(_devices[i], ex));
        }
        if (failed is null) return;
        if (failed.Count == 1) ExceptionDispatchInfo.Throw(failed[0]);
        throw new AggregateException("devices failed in their frame", failed);
    }

    public void Dispose() => _workers?.Dispose();

    /// <summary>The rounds of one <see cref="Frames"/> call.</summary>
    private sealed class Plan(int frames, int rounds, bool botPlays)
    {
        public int Rounds { get; } = rounds;
        public bool BotPlays { get; } = botPlays;
        public int FramesOf(int round) => Math.Min(FramesPerServe, frames - round * FramesPerServe);
    }

    /// <summary>
    /// Threads that step the devices whose lanes were served, lowest device first, while the calling thread serves
    /// the lanes in order as their devices finish a round.
    /// </summary>
    private sealed class Workers : IDisposable
    {
        // A round of a phone takes a few hundred microseconds, and a lane is served every few tens. The serving
        // thread, the one all phones wait for, looks for the phone it needs for a millisecond before it sleeps, so
        // that while the phones play it does not wait for the system to wake it. A thread that finished looks for
        // the next phone for a moment only: a dozen threads looking for longer took the cores from the phones
        // playing (a third of the run's processor time) without making the run shorter.
        private static readonly long ServingSpinTicks = System.Diagnostics.Stopwatch.Frequency / 1_000;
        private static readonly long StepperSpinTicks = System.Diagnostics.Stopwatch.Frequency / 20_000;

        private readonly DeviceStepper _owner;
        private readonly Thread[] _threads;
        private readonly int _count;
        // rounds each device has stepped and had served in this call; a device is taken by one thread at a time
        private readonly int[] _stepped, _served, _taken;
        private readonly object _gate = new(), _servingGate = new();
        private Plan? _plan;
        // devices ready and not yet taken; threads looking for one without sleeping, and sleeping
        private int _ready, _looking, _sleeping, _inFlight;
        private int _servingWaits;
        private volatile bool _stop;

        public Workers(int threads, DeviceStepper owner)
        {
            _owner = owner;
            _count = owner._devices.Count;
            _stepped = new int[_count];
            _served = new int[_count];
            _taken = new int[_count];
            _threads = new Thread[threads];
            for (var i = 0; i < threads; i++)
            {
                _threads[i] = new Thread(Loop) { IsBackground = true, Name = $"kolvy-devices-{i + 1}" };
                // without the caller's context, which would keep the world current there alive for the whole run
                _threads[i].UnsafeStart();
            }
        }

        public void Run(Plan plan)
        {
            Array.Clear(_stepped);
            Array.Clear(_served);
            Volatile.Write(ref _plan, plan);
            // one permit per device ready for a round: its lane served (or the first round)
            Release(_count);
            try
            {
                for (var round = 0; round < plan.Rounds; round++)
                    for (var i = 0; i < _count; i++)
                    {
                        WaitStepped(i, round);
                        _owner.ServeLane(i);
                        Volatile.Write(ref _served[i], round + 1);
                        if (round + 1 < plan.Rounds) Release(1);
                    }
            }
            finally
            {
                // after a failed serving no permit is given any more: the rounds under way end before the caller goes on
                Interlocked.Exchange(ref _ready, 0);
                while (Volatile.Read(ref _inFlight) > 0) Thread.Yield();
                Volatile.Write(ref _plan, null);
            }
        }

        private void Release(int permits)
        {
            Interlocked.Add(ref _ready, permits);
            // a thread still looking takes one without a wake-up; more than they can take wake sleepers
            if (Volatile.Read(ref _sleeping) == 0) return;
            var wake = Volatile.Read(ref _ready) - Volatile.Read(ref _looking);
            if (wake <= 0) return;
            lock (_gate)
                for (var i = 0; i < wake; i++) Monitor.Pulse(_gate);
        }

        private bool TryAcquire()
        {
            var n = Volatile.Read(ref _ready);
            while (n > 0)
            {
                var seen = Interlocked.CompareExchange(ref _ready, n - 1, n);
                if (seen == n) return true;
                n = seen;
            }
            return false;
        }

        /// <summary>A permit, or false when the stepper is disposed.</summary>
        private bool Acquire()
        {
            Interlocked.Increment(ref _looking);
            var got = SpinUntil(static (w, _, _) => w._stop || w.TryAcquire(), 0, 0, StepperSpinTicks);
            Interlocked.Decrement(ref _looking);
            if (_stop) return false;
            if (got) return true;
            lock (_gate)
            {
                // counted as sleeping before the permits are looked at again, as a release counts them the other way round
                Interlocked.Increment(ref _sleeping);
                try
                {
                    while (!_stop)
                    {
                        if (TryAcquire()) return true;
                        Monitor.Wait(_gate);
                    }
                    return false;
                }
                finally { Interlocked.Decrement(ref _sleeping); }
            }
        }

        /// <summary>The serving thread waits until the device has stepped the round.</summary>
        private void WaitStepped(int device, int round)
        {
            if (SpinUntil(static (w, d, r) => Volatile.Read(ref w._stepped[d]) > r, device, round, ServingSpinTicks)) return;
            lock (_servingGate)
            {
                Interlocked.Exchange(ref _servingWaits, 1);
                while (Volatile.Read(ref _stepped[device]) <= round) Monitor.Wait(_servingGate);
                Interlocked.Exchange(ref _servingWaits, 0);
            }
        }

        /// <summary>True as soon as <paramref name="done"/> is, false when it is not within <paramref name="ticks"/>.</summary>
        private bool SpinUntil(Func<Workers, int, int, bool> done, int device, int round, long ticks)
        {
            var until = System.Diagnostics.Stopwatch.GetTimestamp() + ticks;
            while (!done(this, device, round))
            {
                if (System.Diagnostics.Stopwatch.GetTimestamp() >= until) return false;
                Thread.SpinWait(20);
            }
            return true;
        }

        private void Loop()
        {
            while (Acquire())
            {
                Interlocked.Increment(ref _inFlight);
                // a permit stands for a device ready now, so one is found (by this thread or the next look);
                // one left over from a serving that failed finds the call over
                int device = -1, round = 0;
                var spin = new SpinWait();
                Plan? plan;
                while ((plan = Volatile.Read(ref _plan)) is not null && !Take(plan, out device, out round)) spin.SpinOnce(sleep1Threshold: -1);
                if (plan is not null)
                {
                    _owner.Step(plan, device, round);
                    // counted as stepped before it is let go, so no thread takes the same round again
                    Interlocked.Exchange(ref _stepped[device], round + 1);
                    Volatile.Write(ref _taken[device], 0);
                    if (Volatile.Read(ref _servingWaits) != 0)
                        lock (_servingGate) Monitor.Pulse(_servingGate);
                }
                Interlocked.Decrement(ref _inFlight);
            }
        }

        /// <summary>Takes the lowest device whose last round is served and that has rounds left.</summary>
        private bool Take(Plan plan, out int device, out int round)
        {
            for (device = 0; device < _count; device++)
            {
                round = Volatile.Read(ref _stepped[device]);
                if (round >= plan.Rounds || Volatile.Read(ref _served[device]) != round) continue;
                if (Interlocked.CompareExchange(ref _taken[device], 1, 0) != 0) continue;
                // looked at again once taken: another thread may have stepped it in between
                if (Volatile.Read(ref _stepped[device]) == round) return true;
                Volatile.Write(ref _taken[device], 0);
            }
            round = 0;
            return false;
        }

        public void Dispose()
        {
            _stop = true;
            lock (_gate) Monitor.PulseAll(_gate);
            foreach (var t in _threads) t.Join();
        }
    }
}

/// <summary>A device's frame failed on the thread that stepped it.</summary>
public sealed class DeviceFrameException(PlayerDevice device, Exception inner)
    : Exception($"P{device.Index} ({device.DeviceId}) failed in frame {device.World.Time.FrameCount}: {inner.Message}", inner)
{
    public int Device { get; } = device.Index;
}
