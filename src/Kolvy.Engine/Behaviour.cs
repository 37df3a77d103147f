using System.Collections;
using Kolvy.Engine.Routines;

namespace Kolvy.Engine;

/// <summary>
/// Base of every script component. Hooks: creation (once, when first active in hierarchy),
/// enable, first frame, per frame, late frame, disable, destruction, focus and pause.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private RoutineRunner? _routines;
    private TimerRunner? _timers;

    /// <summary>The component's own enabled flag.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Created || !IsAlive || !GameObject.ActiveInHierarchy) return;
            if (value) RaiseEnable(); else RaiseDisable();
        }
    }

    public bool IsActiveAndEnabled => IsAlive && _enabled && Created && ObjectActive;

    /// <summary>The object's <see cref="GameObject.ActiveInHierarchy"/>, set by the object whenever that changes.</summary>
    internal bool ObjectActive { get; set; }

    internal bool HasStarted { get; set; }

    /// <summary>True while the behaviour waits in the world's list for its first-frame hook.</summary>
    internal bool FirstFrameQueued { get; set; }

    /// <summary>True while the world's frame passes hold this behaviour.</summary>
    internal bool Listed { get; set; }

    /// <summary>True between an enable hook and its disable hook; keeps the two paired.</summary>
    internal bool EnableRaised { get; private set; }

    private RoutineRunner Routines => _routines ??= new RoutineRunner(this);
    private TimerRunner Timers => _timers ?? NewTimers();

    /// <summary>True while routines of this behaviour are running (or ended in a tick that has not yet cleared them).</summary>
    internal bool HasRoutines => _routines is { Count: > 0 };

    internal bool HasTimers => _timers is not null;

    private TimerRunner NewTimers()
    {
        _timers = new TimerRunner(this);
        World.EnlistTimers(this);
        return _timers;
    }

    /// <summary>For the engine's own systems: the behaviour was enabled on an active object, or stopped being so.</summary>
    internal virtual void OnEngineActive(bool active, bool destroyed) { }

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnFocus(bool hasFocus) { }
    protected internal virtual void OnPause(bool paused) { }

    internal void RaiseEnable()
    {
        if (EnableRaised) return;
        EnableRaised = true;
        World.Enlist(this);
        OnEngineActive(true, destroyed: false);
        World.Guard(this, static b => b.OnEnabled());
        if (!HasStarted) World.QueueFirstFrame(this);
    }

    /// <summary>Runs the disable hook of a component that had its enable hook; routines and timers end with it.</summary>
    internal void RaiseDisable()
    {
        _routines?.StopAll();
        _timers?.CancelAll();
        World.Unlist(this);
        OnEngineActive(false, destroyed: false);
        if (!EnableRaised) return;
        EnableRaised = false;
        World.Guard(this, static b => b.OnDisabled());
    }

    /// <summary>The behaviour is being destroyed, its hooks done: it leaves the routines, the passes and the engine's systems.</summary>
    internal void EndForDestroy()
    {
        StopAllRoutines();
        World.Unlist(this);
        OnEngineActive(false, destroyed: true);
        World.BehaviourDied();
    }

    internal void TickRoutines(RoutinePhase phase) => _routines?.Tick(phase);

    internal void TickTimers() => _timers?.Tick();

    // ---------------------------------------------------------------- routines

    /// <summary>Starts an iterator routine on this component; it stops when the component is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (!IsActiveAndEnabled)
        {
            World.Log.Warning($"routine not started: {GetType().Name} on '{Name}' is inactive");
            return Routine.Finished(World);
        }
        World.EnlistRoutines(this);
        return Routines.Start(routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) _routines?.Stop(routine);
    }

    public void StopAllRoutines() => _routines?.StopAll();

    // ---------------------------------------------------------------- repeating timers

    /// <summary>Calls the action after a delay, then every interval (game time); returns the timer to cancel.</summary>
    public RepeatingTimer Repeat(Action action, float delay, float interval) => Timers.Start(action, delay, interval);

    public void CancelRepeat(RepeatingTimer? timer) => timer?.Cancel();

    public void CancelAllRepeats() => _timers?.CancelAll();

    public bool IsRepeating(RepeatingTimer? timer) => timer is { IsRunning: true };
}
