namespace Kolvy.Engine.Routines;

/// <summary>A repeating call on a component: first after a delay, then every interval of game time.</summary>
public sealed class RepeatingTimer
{
    internal RepeatingTimer(Action action, double firstAt, float interval)
    {
        Action = action;
        NextAt = firstAt;
        Interval = interval;
        IsRunning = true;
    }

    internal Action Action { get; }
    internal double NextAt { get; set; }
    public float Interval { get; }
    public bool IsRunning { get; private set; }

    public void Cancel() => IsRunning = false;
}

internal sealed class TimerRunner(Behaviour owner)
{
    private readonly List<RepeatingTimer> _timers = new();
    private bool _ticking;

    public RepeatingTimer Start(Action action, float delay, float interval)
    {
        var t = new RepeatingTimer(action, owner.World.Time.TimeAsDouble + Math.Max(0f, delay), interval);
        _timers.Add(t);
        return t;
    }

    public void CancelAll()
    {
        foreach (var t in _timers) t.Cancel();
        if (!_ticking) _timers.Clear();
    }

    public void Tick()
    {
        if (_timers.Count == 0 || _ticking) return;
        _ticking = true;
        try { TickAll(); }
        finally { _ticking = false; }
        _timers.RemoveAll(static t => !t.IsRunning);
    }

    private void TickAll()
    {
        var now = owner.World.Time.TimeAsDouble;
        // Timers started during the tick wait for the next one; cancelled ones go when it ends.
        var count = _timers.Count;
        for (var i = 0; i < count && i < _timers.Count; i++)
        {
            var t = _timers[i];
            // At most one call per frame; a long frame does not replay missed calls.
            if (!t.IsRunning || now < t.NextAt - 1e-9) continue;
            try { t.Action(); }
            catch (Exception ex) { owner.World.Log.Error($"timer on '{owner.Name}' failed: {ex.Message}"); }
            t.NextAt = t.Interval > 0 ? Math.Max(t.NextAt + t.Interval, now) : now;
            if (t.Interval <= 0) t.NextAt = now + owner.World.Time.DeltaTime;
            if (!owner.IsActiveAndEnabled) break;
        }
    }
}
