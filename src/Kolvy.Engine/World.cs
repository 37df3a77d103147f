using Kolvy.Engine.Animation;
using Kolvy.Engine.Input;
using Kolvy.Engine.Physics;
using Kolvy.Engine.Routines;
using Kolvy.Engine.Scenes;
using Kolvy.Engine.Tweening;

namespace Kolvy.Engine;

/// <summary>Settings a world is made with.</summary>
public sealed record WorldOptions
{
    public double Step { get; init; } = 1.0 / 64.0;
    public int Seed { get; init; } = 1;
    public IDeviceClock? Clock { get; init; }
    public IPreferences? Preferences { get; init; }
    public string Name { get; init; } = "device";
}

/// <summary>
/// One device running the game: clock, scenes and objects, routines, tweens, input, preferences,
/// random source, main-thread queue and service clients. It advances only when stepped.
/// </summary>
public sealed class World : IDisposable
{
    private static readonly AsyncLocal<World?> CurrentWorld = new();

    private readonly List<GameObject> _objects = new();
    // The objects without a parent, in creation order (dead ones until the next prune).
    private readonly List<GameObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    // The behaviours as a broadcast sees them; rebuilt only after the list changed.
    private Behaviour[]? _behaviourSnapshot;
    // Started, active and enabled behaviours: those with routines running, with timers, with a per-frame and a late hook.
    private readonly LiveBehaviours _routineOwners = new();
    private readonly LiveBehaviours _timerOwners = new();
    private readonly LiveBehaviours _frameHooks = new();
    private readonly LiveBehaviours _lateHooks = new();
    private readonly Dictionary<Type, BehaviourHooks> _hooksByType = new();
    private bool _destroyedSincePrune;
    private int _deadBehaviours;
    // Objects destroyed since the lists were last pruned.
    private readonly List<GameObject> _diedObjects = new();
    // Look-ups by type, valid while nothing was made, destroyed, (de)activated or re-parented since.
    // One table for each of includeInactive false and true, keyed by the type alone: polled every frame by waits
    // and singletons, a kept answer costs one hash of a type.
    private readonly Dictionary<Type, (int Version, object? Found)> _activeLookups = new(), _inactiveLookups = new();
    private readonly Dictionary<Type, List<(GameObject Object, object Component)>> _holders = new();
    private readonly Dictionary<Type, Type[]> _holderKeysByType = new();
    private int _sceneVersion;
    private int _structureVersion; // objects, components and liveness only: what a look-up that includes inactive objects sees
    private readonly List<Component> _pendingDestroy = new();
    private readonly List<(Behaviour behaviour, int frame)> _pendingFirstFrame = new();
    private readonly List<Behaviour> _firstFrameBatch = new();
    private int _nextInstanceId = 1;
    private int _buildDepth;
    private readonly List<Component> _deferredCreation = new();
    private readonly WorldSynchronizationContext _syncContext;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Name = options.Name;
        Time = new GameTime(options.Step);
        Log = new Log(() => Time.FrameCount);
        Clock = options.Clock ?? new ManualDeviceClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        Preferences = options.Preferences ?? new MemoryPreferences();
        Random = new RandomSource(options.Seed);
        MainThread = new MainThreadQueue();
        Scenes = new SceneManager(this);
        Scheduler = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        Triggers = new TriggerSystem(this);
        Pointer = new Pointer(this);
        Animators = new AnimatorSystem(this);
        Screen = new Screen();
        Device = new Device(this);
        Localization = new Localization(Log);
        if (Preferences is FilePreferences { Log: null } filePreferences) filePreferences.Log = Log;
        _syncContext = new WorldSynchronizationContext(this);
        CurrentWorld.Value = this;
    }

    /// <summary>The world whose code is running on this flow; set while a world steps and by its creator.</summary>
    public static World? Current => CurrentWorld.Value;

    public static World RequireCurrent() =>
        CurrentWorld.Value ?? throw new InvalidOperationException("no current world");

    /// <summary>Makes this world the current one for the calling flow.</summary>
    public void MakeCurrent() => CurrentWorld.Value = this;

    public string Name { get; }
    public GameTime Time { get; }
    public Log Log { get; }
    public IDeviceClock Clock { get; set; }
    public IPreferences Preferences { get; set; }
    public RandomSource Random { get; }
    public MainThreadQueue MainThread { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Scheduler { get; }
    public TweenRunner Tweens { get; }
    public TriggerSystem Triggers { get; }
    public Pointer Pointer { get; }
    public AnimatorSystem Animators { get; }
    public Screen Screen { get; }
    public Device Device { get; }
    public ServiceBag Services { get; } = new();

    /// <summary>Storage of <see cref="WorldLocal{T}"/> values: by the local's slot number, else by the local.</summary>
    internal LocalSlot[] LocalSlots { get; private set; } = new LocalSlot[16];

    internal Dictionary<object, object?> Locals { get; } = new(ReferenceEqualityComparer.Instance);

    private int _freeLocalSlot;

    /// <summary>A slot number no local has taken in this world yet.</summary>
    internal int FreeLocalSlot()
    {
        while (_freeLocalSlot < LocalSlots.Length && LocalSlots[_freeLocalSlot].Key is not null) _freeLocalSlot++;
        return _freeLocalSlot;
    }

    /// <summary>Stores a local's value in its slot; false when another local holds that slot here.</summary>
    internal bool TryTakeLocalSlot(int slot, object key, object? value)
    {
        if (slot >= LocalSlots.Length)
        {
            var grown = LocalSlots;
            Array.Resize(ref grown, Math.Max(slot + 1, LocalSlots.Length * 2));
            LocalSlots = grown;
        }
        if (LocalSlots[slot].Key is not null) return false;
        LocalSlots[slot] = new LocalSlot { Key = key, Value = value };
        return true;
    }

    internal bool HasLocal(object key, int slot) =>
        ((uint)slot < (uint)LocalSlots.Length && ReferenceEquals(LocalSlots[slot].Key, key)) || Locals.ContainsKey(key);

    public Localization Localization { get; }

    internal int NextInstanceId() => _nextInstanceId++;

    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>The objects at the top of the hierarchy, in creation order; check <see cref="GameObject.IsAlive"/>.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>An object got or lost its parent.</summary>
    internal void RootChanged(GameObject go, bool isRoot)
    {
        var i = SortedSearch.Find(_roots, go.InstanceId, static o => o.InstanceId, out var found);
        if (isRoot && !found) _roots.Insert(i, go);
        else if (!isRoot && found) _roots.RemoveAt(i);
    }

    // ---------------------------------------------------------------- stepping

    private int _frameThread, _frameDepth;

    /// <summary>True while a frame of this world runs (<see cref="Step"/> or code run with <see cref="RunAsFrame"/>).</summary>
    public bool InFrame => Volatile.Read(ref _frameThread) != 0;

    /// <summary>True when the calling code runs inside this world's frame.</summary>
    public bool InFrameOnThisThread => Volatile.Read(ref _frameThread) == Environment.CurrentManagedThreadId;

    /// <summary>
    /// Runs code as part of this world's frame, with the world current: what a player does on the phone
    /// between two steps belongs to its frame. Nests with <see cref="Step"/>.
    /// </summary>
    public void RunAsFrame(Action f)
    {
        EnterFrame();
        var prev = CurrentWorld.Value;
        CurrentWorld.Value = this;
        try { f(); }
        finally
        {
            ExitFrame();
            CurrentWorld.Value = prev;
        }
    }

    private void EnterFrame()
    {
        var thread = Environment.CurrentManagedThreadId;
        // A frame nested in this thread's own frame (a step inside RunAsFrame) only counts one level deeper.
        if (_frameThread == thread)
        {
            _frameDepth++;
            return;
        }
        // The frame is taken in one step, so two threads starting one at once cannot both get it.
        var owner = Interlocked.CompareExchange(ref _frameThread, thread, 0);
        if (owner != 0 && owner != thread)
            throw new InvalidOperationException($"{Name}: a frame is already running on thread {owner}; a world is stepped by one thread at a time");
        _frameDepth++;
    }

    private void ExitFrame()
    {
        if (--_frameDepth == 0) Volatile.Write(ref _frameThread, 0);
    }

    /// <summary>Runs one frame, in the fixed order of the frame.</summary>
    public void Step()
    {
        EnterFrame();
        var previousWorld = CurrentWorld.Value;
        var previousContext = SynchronizationContext.Current;
        if (previousWorld != this) CurrentWorld.Value = this;
        SynchronizationContext.SetSynchronizationContext(_syncContext);
        try
        {
            // 1. clock
            Time.Advance();
            if (Clock is ManualDeviceClock { FollowFrames: true } manual)
                manual.Advance(TimeSpan.FromSeconds(Time.Step));
            // 2. scene activation allowed last frame
            Scenes.ActivatePending();
            // 3. main-thread queue
            MainThread.Drain(Log);
            // 4. first-frame hooks
            RunFirstFrameHooks();
            // 5. trigger contacts
            Triggers.Step();
            // 6. pointer
            Pointer.BeginFrame();
            // 7. per-frame hooks
            _frameHooks.ForEach<FramePass>(this);
            // 8. routines
            _routineOwners.ForEach<RoutinesPass>(this);
            Scheduler.Tick(RoutinePhase.Frame);
            // 9. normal-pass tweens and repeating timers
            Tweens.Update(TweenPass.Normal);
            _timerOwners.ForEach<TimersPass>(this);
            // 10. animators
            Animators.Step();
            // 11. late-frame hooks
            _lateHooks.ForEach<LateFramePass>(this);
            // 12. late-pass tweens and end-of-frame waits
            Tweens.Update(TweenPass.Late);
            _routineOwners.ForEach<EndOfFrameRoutinesPass>(this);
            Scheduler.Tick(RoutinePhase.EndOfFrame);
            // 13. deferred destroys
            FlushDestroys();
        }
        finally
        {
            ExitFrame();
            SynchronizationContext.SetSynchronizationContext(previousContext);
            var restored = previousWorld ?? this;
            if (CurrentWorld.Value != restored) CurrentWorld.Value = restored;
        }
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps for the given unscaled seconds (rounded up to whole frames).</summary>
    public void RunFor(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / Time.Step - 1e-9);
        RunFrames(frames);
    }

    /// <summary>Steps until the condition holds (checked before each frame); false when the time ran out.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        var frames = (int)Math.Ceiling(maxSeconds / Time.Step);
        for (var i = 0; i <= frames; i++)
        {
            if (WithCurrent(condition)) return true;
            if (i < frames) Step();
        }
        return false;
    }

    /// <summary>Runs code with this world current, as a test or the runner does between frames.</summary>
    public T WithCurrent<T>(Func<T> f)
    {
        var prev = CurrentWorld.Value;
        CurrentWorld.Value = this;
        try { return f(); }
        finally { CurrentWorld.Value = prev; }
    }

    public void WithCurrent(Action f)
    {
        var prev = CurrentWorld.Value;
        CurrentWorld.Value = this;
        try { f(); }
        finally { CurrentWorld.Value = prev; }
    }

    /// <summary>A started behaviour became active and enabled: it joins the passes of the hooks it has.</summary>
    internal void Enlist(Behaviour b)
    {
        if (!b.HasStarted || b.Listed) return;
        b.Listed = true;
        if (b.HasRoutines) _routineOwners.Add(b);
        if (b.HasTimers) _timerOwners.Add(b);
        var hooks = HooksOf(b);
        if ((hooks & BehaviourHooks.Frame) != 0) _frameHooks.Add(b);
        if ((hooks & BehaviourHooks.LateFrame) != 0) _lateHooks.Add(b);
    }

    /// <summary>A behaviour is starting a routine: once listed, its routines tick from now on.</summary>
    internal void EnlistRoutines(Behaviour b)
    {
        if (b.Listed) _routineOwners.Add(b);
    }

    /// <summary>A behaviour made its first timer: once listed, its timers tick from now on.</summary>
    internal void EnlistTimers(Behaviour b)
    {
        if (b.Listed) _timerOwners.Add(b);
    }

    /// <summary>A behaviour was disabled, deactivated or destroyed: it leaves the passes.</summary>
    internal void Unlist(Behaviour b)
    {
        if (!b.Listed) return;
        b.Listed = false;
        _routineOwners.Remove(b);
        _timerOwners.Remove(b);
        var hooks = HooksOf(b);
        if ((hooks & BehaviourHooks.Frame) != 0) _frameHooks.Remove(b);
        if ((hooks & BehaviourHooks.LateFrame) != 0) _lateHooks.Remove(b);
    }

    private BehaviourHooks HooksOf(Behaviour b)
    {
        var type = b.GetType();
        if (!_hooksByType.TryGetValue(type, out var hooks)) _hooksByType[type] = hooks = BehaviourHooksOf.Of(type);
        return hooks;
    }

    /// <summary>
    /// Counts the moves of transforms whose world values were up to date: while it stands still, every world
    /// value read since is still the same.
    /// </summary>
    internal long MoveStamp { get; private set; }

    /// <summary>Counts the destroys: while it stands still, everything seen alive since is still alive.</summary>
    internal long DeathStamp { get; private set; }

    internal void NoteMoved() => MoveStamp++;

    internal void NoteDestroyed()
    {
        DeathStamp++;
        _destroyedSincePrune = true;
        _sceneVersion++;
        _structureVersion++;
    }

    // A component enabled in a frame (or between frames) has its first-frame hook in the next frame,
    // also when it was enabled earlier in this frame, e.g. by a scene activation at step 2.
    private void RunFirstFrameHooks()
    {
        if (_pendingFirstFrame.Count == 0) return;
        var now = Time.FrameCount;
        var batch = _firstFrameBatch;
        batch.Clear();
        var kept = 0;
        for (var i = 0; i < _pendingFirstFrame.Count; i++)
        {
            var p = _pendingFirstFrame[i];
            if (p.frame < now)
            {
                p.behaviour.FirstFrameQueued = false;
                batch.Add(p.behaviour);
            }
            else _pendingFirstFrame[kept++] = p;
        }
        _pendingFirstFrame.RemoveRange(kept, _pendingFirstFrame.Count - kept);
        foreach (var b in batch)
        {
            if (!b.IsAlive || b.HasStarted) continue;
            if (!b.IsActiveAndEnabled) continue; // queued again at its next enable
            b.HasStarted = true;
            Enlist(b);
            Guard(b, static x => x.OnFirstFrame());
        }
        batch.Clear();
    }

    internal void Guard(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception ex) { LogHookFailure(b, ex); }
    }

    /// <summary>A hook that takes a value: the hook can be a static lambda, so that no closure is made per call.</summary>
    internal void Guard<TState>(Behaviour b, TState state, Action<Behaviour, TState> hook)
    {
        try { hook(b, state); }
        catch (Exception ex) { LogHookFailure(b, ex); }
    }

    private struct FramePass : IBehaviourPass
    {
        public static bool Run(Behaviour b) { b.OnFrame(); return true; }
    }

    private struct LateFramePass : IBehaviourPass
    {
        public static bool Run(Behaviour b) { b.OnLateFrame(); return true; }
    }

    // An owner whose routines have all ended leaves the routine passes until it starts another.
    private struct RoutinesPass : IBehaviourPass
    {
        public static bool Run(Behaviour b) { b.TickRoutines(RoutinePhase.Frame); return b.HasRoutines; }
    }

    private struct EndOfFrameRoutinesPass : IBehaviourPass
    {
        public static bool Run(Behaviour b) { b.TickRoutines(RoutinePhase.EndOfFrame); return b.HasRoutines; }
    }

    private struct TimersPass : IBehaviourPass
    {
        public static bool Run(Behaviour b) { b.TickTimers(); return true; }
    }

    internal void LogHookFailure(Behaviour b, Exception ex) =>
        Log.Error($"{b.GetType().Name} on '{b.GameObject.Name}': {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    // ---------------------------------------------------------------- objects

    private Behaviour[] BehaviourSnapshot => _behaviourSnapshot ??= _behaviours.ToArray();

    internal void Register(GameObject go)
    {
        _objects.Add(go);
        _roots.Add(go);
        _sceneVersion++;
        _structureVersion++;
    }

    /// <summary>Something that a look-up by type depends on changed: objects, components, liveness or activation.</summary>
    internal void SceneChanged() => _sceneVersion++;

    internal void Register(Component c)
    {
        _sceneVersion++;
        _structureVersion++;
        HolderAttached(c);
        if (c is Behaviour b)
        {
            _behaviours.Add(b);
            _behaviourSnapshot = null;
        }
    }

    /// <summary>True while a scene or template is being built: creation hooks wait until it is done.</summary>
    internal bool IsBuilding => _buildDepth > 0;

    /// <summary>
    /// Builds a batch of objects (a scene, a template) with their fields set before any creation
    /// hook runs; the hooks then run in build order.
    /// </summary>
    public T Build<T>(Func<T> builder)
    {
        _buildDepth++;
        try { return builder(); }
        finally
        {
            // Also after a failing builder: what it made comes alive rather than waiting for some later batch.
            _buildDepth--;
            if (_buildDepth == 0) FlushDeferredCreation();
        }
    }

    internal void DeferCreation(Component c)
    {
        if (c.CreationDeferred) return;
        c.CreationDeferred = true;
        _deferredCreation.Add(c);
    }

    private void FlushDeferredCreation()
    {
        while (_deferredCreation.Count > 0)
        {
            var batch = _deferredCreation.ToArray();
            _deferredCreation.Clear();
            foreach (var c in batch) c.CreationDeferred = false;
            foreach (var c in batch)
            {
                if (!c.IsAlive) continue;
                c.GameObject.TryWake(c);
            }
        }
    }

    internal void QueueFirstFrame(Behaviour b)
    {
        if (b.FirstFrameQueued) return;
        b.FirstFrameQueued = true;
        _pendingFirstFrame.Add((b, Time.FrameCount));
    }

    internal void QueueDestroy(Component c)
    {
        if (c.DestroyQueued) return;
        c.DestroyQueued = true;
        _pendingDestroy.Add(c);
    }

    internal void FlushDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var c in batch) c.DestroyQueued = false;
            foreach (var c in batch)
            {
                if (!c.IsAlive) continue;
                if (c is Transform t) t.GameObject.DestroyNow();
                else c.GameObject.DestroyComponentNow(c);
            }
        }
        if (_destroyedSincePrune) PruneDead();
    }

    /// <summary>Drops destroyed objects from the world's lists; pending destroys keep waiting for the frame's end.</summary>
    internal void PruneDead()
    {
        _destroyedSincePrune = false;
        if (_diedObjects.Count <= 32)
        {
            // A few died: each is found by its id (both lists are in creation order).
            foreach (var go in _diedObjects)
            {
                RemoveById(_objects, go);
                RemoveById(_roots, go);
            }
        }
        else
        {
            _objects.RemoveAll(static o => !o.IsAlive);
            _roots.RemoveAll(static o => !o.IsAlive);
        }
        _diedObjects.Clear();
        // Every destroy made the kept look-ups stale; dropped now, they no longer keep the dead (a whole
        // unloaded scene) alive until the next look-up of their type.
        _activeLookups.Clear();
        _inactiveLookups.Clear();
        // The behaviours are only broadcast to (skipping dead ones): they are compacted once a good part died.
        if (_deadBehaviours * 8 < _behaviours.Count) return;
        _deadBehaviours = 0;
        if (_behaviours.RemoveAll(static b => !b.IsAlive) > 0) _behaviourSnapshot = null;
    }

    internal void BehaviourDied() => _deadBehaviours++;

    internal void ObjectDied(GameObject go) => _diedObjects.Add(go);

    private static void RemoveById(List<GameObject> list, GameObject go) =>
        SortedSearch.Remove(list, go.InstanceId, static o => o.InstanceId);

    // ---------------------------------------------------------------- look-ups

    /// <summary>The first live component of the type on an object active in hierarchy (also of a scene under construction).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var lookups = includeInactive ? _inactiveLookups : _activeLookups;
        var version = includeInactive ? _structureVersion : _sceneVersion;
        if (lookups.TryGetValue(typeof(T), out var known) && known.Version == version) return (T?)known.Found;
        // The first object holding one (that is active, unless inactive ones count too); the holders are listed
        // again only when objects or components came or went, not when one was switched on or off.
        T? found = null;
        foreach (var (go, c) in Holders<T>())
            if (includeInactive || go.ActiveInHierarchy) { found = (T)c; break; }
        lookups[typeof(T)] = (version, found);
        return found;
    }

    /// <summary>The live objects that hold a live component of the type, in creation order, with that component.</summary>
    private List<(GameObject Object, object Component)> Holders<T>() where T : class
    {
        if (_holders.TryGetValue(typeof(T), out var known)) return known;
        // Listed once; from then on kept up to date as components come and go.
        var list = new List<(GameObject, object)>();
        foreach (var go in _objects)
        {
            if (!go.IsAlive) continue;
            if (go.GetComponent<T>() is Component comp && comp.IsAlive) list.Add((go, comp));
        }
        _holders[typeof(T)] = list;
        _holderKeysByType.Clear();
        return list;
    }

    // The listed holder types a component type counts for.
    private Type[] HolderKeysOf(Type type)
    {
        if (_holderKeysByType.TryGetValue(type, out var keys)) return keys;
        var found = new List<Type>();
        foreach (var key in _holders.Keys)
            if (key.IsAssignableFrom(type)) found.Add(key);
        _holderKeysByType[type] = keys = found.ToArray();
        return keys;
    }

    /// <summary>A live component was attached: it may make its object a holder of the types it counts for.</summary>
    internal void HolderAttached(Component c)
    {
        if (_holders.Count == 0) return;
        var go = c.GameObject;
        foreach (var key in HolderKeysOf(c.GetType()))
        {
            var list = _holders[key];
            var i = HolderIndex(list, go.InstanceId, out var found);
            // An earlier component of the object stays the one found.
            if (!found) list.Insert(i, (go, c));
        }
    }

    /// <summary>A component died: its object holds the types it counted for through another one, or no more.</summary>
    internal void HolderDetached(Component c, bool objectDies)
    {
        if (_holders.Count == 0) return;
        var go = c.GameObject;
        foreach (var key in HolderKeysOf(c.GetType()))
        {
            var list = _holders[key];
            var i = HolderIndex(list, go.InstanceId, out var found);
            if (!found || (!objectDies && list[i].Component != c)) continue;
            var next = objectDies ? null : FirstLive(go, key);
            if (next is null) list.RemoveAt(i);
            else list[i] = (go, next);
        }
    }

    private static Component? FirstLive(GameObject go, Type type)
    {
        foreach (var c in go.Components)
            if (c.IsAlive && type.IsInstanceOfType(c)) return c;
        return null;
    }

    private static int HolderIndex(List<(GameObject Object, object Component)> list, int id, out bool found) =>
        SortedSearch.Find(list, id, static h => h.Object.InstanceId, out found);

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in _objects)
        {
            if (!go.IsAlive || (!includeInactive && !go.ActiveInHierarchy)) continue;
            list.AddRange(go.GetComponents<T>());
        }
        return list;
    }

    public GameObject? FindWithTag(string tag) =>
        _objects.FirstOrDefault(o => o.IsAlive && o.ActiveInHierarchy && o.Tag == tag);

    public List<GameObject> FindGameObjectsWithTag(string tag) =>
        _objects.Where(o => o.IsAlive && o.ActiveInHierarchy && o.Tag == tag).ToList();

    public GameObject? Find(string name) =>
        _objects.FirstOrDefault(o => o.IsAlive && o.ActiveInHierarchy && o.Name == name);

    // ---------------------------------------------------------------- application events

    /// <summary>Posts a focus change; components hear it at step 3 of the next frame.</summary>
    public void PostFocus(bool hasFocus) =>
        MainThread.Post(() => BroadcastToBehaviours(b => b.OnFocus(hasFocus)));

    /// <summary>Posts a pause change; components hear it at step 3 of the next frame.</summary>
    public void PostPause(bool paused) =>
        MainThread.Post(() => BroadcastToBehaviours(b => b.OnPause(paused)));

    private void BroadcastToBehaviours(Action<Behaviour> hook)
    {
        foreach (var b in BehaviourSnapshot)
            if (b.IsAlive && b.IsActiveAndEnabled) Guard(b, hook);
    }

    /// <summary>Destroys every object at once, running their hooks; used when a device shuts down.</summary>
    public void Dispose()
    {
        var prev = CurrentWorld.Value;
        CurrentWorld.Value = this;
        try
        {
            foreach (var go in _roots.Where(o => o.IsAlive).ToArray())
                go.DestroyNow();
            _objects.Clear();
            _diedObjects.Clear();
            _roots.Clear();
            _behaviours.Clear();
            _behaviourSnapshot = null;
            _routineOwners.Clear();
            _timerOwners.Clear();
            _frameHooks.Clear();
            _lateHooks.Clear();
        }
        finally { CurrentWorld.Value = prev == this ? null : prev; }
    }
}
