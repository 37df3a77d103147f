using System.Runtime.ExceptionServices;
using Kolvy.Engine;
using Kolvy.Services;
using Kolvy.Services.Cloud;

namespace Kolvy.Cli;

/// <summary>
/// Steps the run's devices a few frames at a time (<see cref="FramesPerServe"/>), on one thread in the devices'
/// order or spread over threads, one device to a thread at a time. A frame touches only its own world: what it
/// asks of the cloud and the backend, and the clock moves of a phone put away, wait in their queues, which are
/// served once every device has stepped those frames, device by device in the devices' order; the answers reach
/// the devices at the next frame. The frames where that happens are fixed by the frame count, so a seeded run
/// plays the same whatever the number of threads and the machine's speed.
/// </summary>
public sealed class DeviceStepper : IDisposable
{
    private readonly IReadOnlyList<PlayerDevice> _devices;
    private readonly SharedQueue _cloud, _backend;
    private readonly Exception?[] _failures;
    private readonly Workers? _workers;
    private bool _botPlays;
    private int _frames;

    /// <summary>
    /// Frames every device steps between two servings of the queues: a device's frames of different lengths
    /// even out over them, where a serving after every frame would wait for the slowest device each time. A
    /// call is answered 1 to this many frames after it was made (8 frames are 125 ms of game time).
    /// </summary>
    public const int FramesPerServe = 8;
    private readonly Action<int> _stepOne;

    /// <param name="clocks">The run's clocks, moved together when a phone is put away.</param>
    /// <param name="threads">Threads that step the devices (1: all on the calling thread).</param>
    public DeviceStepper(IReadOnlyList<PlayerDevice> devices, CloudBackend cloud, SharedQueue backend,
        IReadOnlyList<ManualDeviceClock> clocks, int threads, TimeSpan httpWait)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        _devices = devices;
        _backend = backend;
        _cloud = cloud.Queue ?? new SharedQueue("the cloud");
        cloud.QueueCalls(_cloud);
        foreach (var d in devices)
        {
            d.QueueSharedCalls(_cloud, _backend, httpWait);
            var own = d.World.Clock;
            // A phone put away moves the one timeline of the run: its own clock at once, as it wakes up, and the
            // other phones' clocks (and so the backend's) when the queues are served.
            d.Bot.Context.AdvanceClocks = by =>
            {
                (own as ManualDeviceClock)?.Advance(by);
                _backend.Enqueue(d.World, () => { foreach (var c in clocks) if (!ReferenceEquals(c, own)) c.Advance(by); });
            };
        }
        _failures = new Exception?[devices.Count];
        _stepOne = StepOne;
        Threads = Math.Min(threads, devices.Count);
        if (Threads > 1) _workers = new Workers(Threads - 1, _stepOne);
    }

    /// <summary>Threads that step the devices' frames.</summary>
    public int Threads { get; }

    /// <summary>
    /// <paramref name="frames"/> frames of every device (1 to <see cref="FramesPerServe"/>), then the shared parts
    /// serve what the frames asked. A device's failure ends its frames and is thrown here, the first device's first,
    /// once every device has finished.
    /// </summary>
    public void Frames(int frames, bool botPlays)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(frames, FramesPerServe);
        _frames = frames;
        _botPlays = botPlays;
        _cloud.BeginFrames();
        _backend.BeginFrames();
        try
        {
            if (_workers is null)
                for (var i = 0; i < _devices.Count; i++) StepOne(i);
            else
                _workers.Run(_devices.Count);
        }
        finally
        {
            _cloud.EndFrames();
            _backend.EndFrames();
        }
        ThrowFailures();
        Serve();
    }

    /// <summary>Serves what was asked between frames (a save requested by the runner, say) without stepping.</summary>
    public void Serve()
    {
        _cloud.Serve();
        _backend.Serve();
    }

    /// <summary>One frame of every device, then the serving.</summary>
    public void Frame(bool botPlays) => Frames(1, botPlays);

    private void StepOne(int i)
    {
        try
        {
            for (var f = 0; f < _frames; f++) _devices[i].Frame(_botPlays, TimeSpan.Zero);
        }
        catch (Exception ex) { _failures[i] = ex; }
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

    /// <summary>
    /// Threads that take the devices of a frame in turn; the caller steps devices too and returns once all are
    /// done. Between frames they spin a little, then sleep until the next frame.
    /// </summary>
    private sealed class Workers : IDisposable
    {
        // A frame of all devices takes tens of microseconds: a worker spins about that long for the next, then
        // sleeps, so that waiting workers do not take the cores from those still stepping on a busy machine.
        private static readonly long SpinTicks = System.Diagnostics.Stopwatch.Frequency / 50_000;

        private readonly Thread[] _threads;
        private readonly Action<int> _work;
        private readonly object _gate = new();
        private int _generation, _count, _next, _remaining, _sleepers;
        private bool _stop;

        public Workers(int threads, Action<int> work)
        {
            _work = work;
            _threads = new Thread[threads];
            for (var i = 0; i < threads; i++)
            {
                _threads[i] = new Thread(Loop) { IsBackground = true, Name = $"kolvy-devices-{i + 1}" };
                _threads[i].Start();
            }
        }

        public void Run(int count)
        {
            // a worker late out of the last frame may still take a number: it finds none left until _next is reset
            Volatile.Write(ref _remaining, count);
            _count = count;
            Volatile.Write(ref _next, 0);
            Interlocked.Increment(ref _generation);
            if (Volatile.Read(ref _sleepers) > 0)
                lock (_gate) Monitor.PulseAll(_gate);
            Help();
            var spin = new SpinWait();
            while (Volatile.Read(ref _remaining) > 0) spin.SpinOnce(sleep1Threshold: -1);
        }

        private void Help()
        {
            int i;
            while ((i = Interlocked.Increment(ref _next) - 1) < _count)
            {
                _work(i);
                Interlocked.Decrement(ref _remaining);
            }
        }

        private void Loop()
        {
            var seen = 0;
            while (true)
            {
                var until = System.Diagnostics.Stopwatch.GetTimestamp() + SpinTicks;
                while (Volatile.Read(ref _generation) == seen && System.Diagnostics.Stopwatch.GetTimestamp() < until)
                    Thread.SpinWait(10);
                if (Volatile.Read(ref _generation) == seen)
                {
                    lock (_gate)
                    {
                        // counted before the frame number is looked at, as the caller bumps it before it counts
                        Interlocked.Increment(ref _sleepers);
                        while (Volatile.Read(ref _generation) == seen && !_stop) Monitor.Wait(_gate);
                        Interlocked.Decrement(ref _sleepers);
                    }
                }
                if (Volatile.Read(ref _stop)) return;
                seen = Volatile.Read(ref _generation);
                Help();
            }
        }

        public void Dispose()
        {
            lock (_gate)
            {
                _stop = true;
                Monitor.PulseAll(_gate);
            }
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
