using System.Runtime.ExceptionServices;
using Kolvy.Engine;
using Kolvy.Services;
using Kolvy.Services.Cloud;

namespace Kolvy.Cli;

/// <summary>
/// Steps the run's devices a frame at a time, on one thread in the devices' order or spread over threads, one
/// device to a thread at a time. A frame touches only its own world: what it asks of the cloud and the
/// backend, and the clock moves of a phone put away, wait in their queues, which are served after every
/// device has finished the frame, device by device in the devices' order. So a seeded run plays the same
/// whatever the number of threads.
/// </summary>
public sealed class DeviceStepper : IDisposable
{
    private readonly IReadOnlyList<PlayerDevice> _devices;
    private readonly SharedQueue _cloud, _backend;
    private readonly Exception?[] _failures;
    private readonly Workers? _workers;
    private bool _botPlays;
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
            var world = d.World;
            // A phone put away moves the one timeline of the run: every phone's clock and so the backend's.
            d.Bot.Context.AdvanceClocks = by => _backend.Enqueue(world, () => { foreach (var c in clocks) c.Advance(by); });
        }
        _failures = new Exception?[devices.Count];
        _stepOne = StepOne;
        Threads = Math.Min(threads, devices.Count);
        if (Threads > 1) _workers = new Workers(Threads - 1, _stepOne);
    }

    /// <summary>Threads that step the devices' frames.</summary>
    public int Threads { get; }

    /// <summary>
    /// One frame of every device, then the shared parts serve what the frame asked. A device's failure is
    /// thrown here, the first device's first, once every device has finished the frame.
    /// </summary>
    public void Frame(bool botPlays)
    {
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
        _cloud.Serve();
        _backend.Serve();
    }

    /// <summary>Serves what was asked between frames (a save requested by the runner, say) without stepping.</summary>
    public void Serve()
    {
        _cloud.Serve();
        _backend.Serve();
    }

    private void StepOne(int i)
    {
        try { _devices[i].Frame(_botPlays, TimeSpan.Zero); }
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
        private const int SpinsBeforeSleep = 2000;

        private readonly Thread[] _threads;
        private readonly Action<int> _work;
        private readonly object _gate = new();
        private int _generation, _count, _next, _remaining;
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
            lock (_gate)
            {
                _generation++;
                Monitor.PulseAll(_gate);
            }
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
                var spins = 0;
                while (Volatile.Read(ref _generation) == seen && spins < SpinsBeforeSleep)
                {
                    Thread.SpinWait(20);
                    spins++;
                }
                lock (_gate)
                {
                    while (_generation == seen && !_stop) Monitor.Wait(_gate);
                    if (_stop) return;
                    seen = _generation;
                }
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
