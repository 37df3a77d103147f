using System.Collections.Concurrent;
using Kolvy.Engine;

namespace Kolvy.Services;

/// <summary>
/// The work that devices stepped side by side ask of one shared part (the cloud, the backend): queued from
/// inside their frames, one lane per device, and served by one thread, lane by lane in the devices' order (each
/// between its own device's frames) and each lane in the order asked. The part's entry points call <see cref="Refuse"/>, so
/// nothing reaches the shared state from a device's frame, nor while the devices step but from the thread serving a
/// lane (and the threads it waits for, see <see cref="WhileServingWaits"/>).
/// </summary>
public sealed class SharedQueue
{
    // read without a lock: every call of every device asks whether its world is served here
    private readonly ConcurrentDictionary<World, Lane> _byWorld = new(ReferenceEqualityComparer.Instance);
    private readonly object _lanesLock = new();
    private readonly List<Lane> _lanes = new();
    private volatile bool _stepping;
    // the thread serving a lane (0: none), and how many waits of it lend its right to other threads
    private volatile int _servingThread, _lent;

    /// <param name="part">Names the shared part in the guard's message ("the cloud").</param>
    public SharedQueue(string part) => Part = part;

    public string Part { get; }

    /// <summary>Gives a device a lane; lanes are served in the order they were added.</summary>
    public void AddLane(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        lock (_lanesLock)
        {
            if (_byWorld.ContainsKey(world)) return;
            var lane = new Lane(world);
            _byWorld[world] = lane;
            _lanes.Add(lane);
        }
    }

    /// <summary>
    /// A device's app started again in a new world: the lane keeps its place and the work queued so far (which
    /// runs with the world that asked for it), and takes the new world's work from now on.
    /// </summary>
    public void MoveLane(World from, World to)
    {
        lock (_lanesLock)
        {
            if (!_byWorld.TryGetValue(from, out var lane)) throw new InvalidOperationException($"{Part}: {from.Name} has no lane in the queue");
            lane.World = to;
            _byWorld[to] = lane;
            _byWorld.TryRemove(from, out _);
        }
    }

    /// <summary>True when the world's requests go through this queue.</summary>
    public bool Serves(World world) => _byWorld.ContainsKey(world);

    /// <summary>Queues work of the world for the next time the queue is served.</summary>
    public void Enqueue(World world, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!_byWorld.TryGetValue(world, out var lane)) throw new InvalidOperationException($"{Part}: {world.Name} has no lane in the queue");
        lock (lane.Work) lane.Work.Enqueue((world, work));
    }

    /// <summary>Work waiting in every lane.</summary>
    internal int Pending
    {
        get
        {
            lock (_lanesLock)
                return _lanes.Sum(l => { lock (l.Work) return l.Work.Count; });
        }
    }

    /// <summary>
    /// The devices step from now until <see cref="EndFrames"/>: the shared part refuses every call but those made on
    /// the thread that called <see cref="BeginServing"/>, until its <see cref="EndServing"/>, while the runner serves a
    /// lane (this part's or another's, whose calls may reach this one).
    /// </summary>
    public void BeginFrames() => _stepping = true;

    public void EndFrames() => _stepping = false;

    public void BeginServing() => _servingThread = Environment.CurrentManagedThreadId;

    public void EndServing() => _servingThread = 0;

    /// <summary>
    /// Runs <paramref name="wait"/> on the serving thread, which waits there for work done on other threads (the
    /// loopback backend's handler): their calls to this part are the serving's meanwhile.
    /// </summary>
    public T WhileServingWaits<T>(Func<T> wait)
    {
        if (!MayCall) throw new InvalidOperationException($"{Part}: only the serving thread lends its serving");
        Interlocked.Increment(ref _lent);
        try { return wait(); }
        finally { Interlocked.Decrement(ref _lent); }
    }

    /// <summary>True when a call on this thread is the serving's (or no device steps).</summary>
    private bool MayCall => !_stepping || _servingThread == Environment.CurrentManagedThreadId || (_servingThread != 0 && _lent > 0);

    /// <summary>Lanes, one per device, in the order they were added.</summary>
    public int Lanes
    {
        get { lock (_lanesLock) return _lanes.Count; }
    }

    /// <summary>
    /// Runs the queued work of every lane, device by device, with the device's world current. Work queued while
    /// serving (a call that leads to another) runs in the same pass, after what its lane held.
    /// </summary>
    internal void Serve()
    {
        for (var i = 0; i < Lanes; i++) ServeLane(i);
    }

    /// <summary>
    /// Runs what one lane holds, in the order asked, with its device's world current; work the lane's calls queue
    /// runs in the same pass. The caller sees to it that the lane's device is not stepping meanwhile.
    /// </summary>
    public void ServeLane(int index)
    {
        Lane lane;
        lock (_lanesLock) lane = _lanes[index];
        if (!MayCall) throw new InvalidOperationException($"{Part}: a lane served while the devices step, outside a serving");
        while (true)
        {
            (World World, Action Work) item;
            lock (lane.Work)
                if (!lane.Work.TryDequeue(out item)) break;
            // a failure stays with its device, as a failed callback on its queue does; a serving stuck, or a cloud
            // file that stops taking writes, ends the run
            try { item.World.WithCurrent(item.Work); }
            catch (Exception ex) when (ex is not (ServingStuckException or Cloud.CloudStoreException)) { item.World.Log.Error($"{Part}: a queued call of {item.World.Name} failed: {ex}"); }
        }
    }

    /// <summary>
    /// Throws when the shared part is called while the devices step, or from inside the frame of a device whose
    /// requests go through this queue: such a call would touch shared state from a device's thread.
    /// </summary>
    public void Refuse(string entry)
    {
        if (!MayCall)
            throw new InvalidOperationException($"{Part}: {entry} was called while the devices step, from a thread not serving them; ask through the queue");
        if (World.Current is { } world && world.InFrameOnThisThread && Serves(world))
            throw new InvalidOperationException($"{Part}: {entry} was called from inside the frame of {world.Name}; ask through the queue");
    }

    private sealed class Lane(World world)
    {
        public World World { get; set; } = world;
        public Queue<(World World, Action Work)> Work { get; } = new();
    }
}

/// <summary>A served call that did not finish (the backend did not answer): the run cannot go on.</summary>
public sealed class ServingStuckException(string message) : Exception(message);
