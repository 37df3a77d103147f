using System.Collections;

namespace Kolvy.Engine.Routines;

/// <summary>
/// Routines that belong to no component: frame-by-frame and timed routines, killed by handle or all at once.
/// A routine bound to an owner ends when the owner is destroyed or leaves the hierarchy.
/// </summary>
public sealed class RoutineScheduler(World world)
{
    private readonly List<(Routine routine, Component? owner)> _routines = new();
    private bool _ticking;

    public int Count => _routines.Count(r => r.routine.IsRunning);

    public Routine Run(IEnumerator body, Component? owner = null, string? tag = null)
    {
        var r = new Routine(world, body, tag);
        _routines.Add((r, owner));
        if (!OwnerGone(owner)) r.Advance(RoutinePhase.Frame);
        else r.Stop();
        return r;
    }

    /// <summary>Calls the action after the delay (game time).</summary>
    public Routine CallDelayed(float seconds, Action action, Component? owner = null)
    {
        return Run(Body(), owner);
        IEnumerator Body()
        {
            yield return Wait.Seconds(seconds);
            action();
        }
    }

    public bool Kill(Routine? routine)
    {
        if (routine is null || !routine.IsRunning) return false;
        routine.Stop();
        return true;
    }

    public int Kill(string tag)
    {
        var n = 0;
        foreach (var (r, _) in _routines)
            if (r.IsRunning && r.Tag == tag) { r.Stop(); n++; }
        return n;
    }

    /// <summary>Ends every scheduler routine; component routines are not touched.</summary>
    public void KillAll()
    {
        foreach (var (r, _) in _routines) r.Stop();
        if (!_ticking) _routines.Clear();
    }

    private static bool OwnerGone(Component? owner) =>
        owner is not null && (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy);

    internal void Tick(RoutinePhase phase)
    {
        if (_routines.Count == 0) return;
        // Routines started during the tick wait for the next one; ended ones go when it ends.
        if (_ticking) return;
        var count = _routines.Count;
        var ended = false;
        _ticking = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var (r, owner) = _routines[i];
                if (!r.IsRunning) { ended = true; continue; }
                if (OwnerGone(owner)) { r.Stop(); ended = true; continue; }
                if (!r.Advance(phase)) ended = true;
            }
        }
        finally { _ticking = false; }
        // Only the first count were looked at: one started during the tick and stopped in it waits for a later sweep.
        if (ended || _routines.Count < count) _routines.RemoveAll(static x => !x.routine.IsRunning);
    }
}
