using System.Collections;

namespace Kolvy.Engine.Routines;

/// <summary>The routines running on one component.</summary>
internal sealed class RoutineRunner(Behaviour owner)
{
    private readonly List<Routine> _routines = new();

    public Routine Start(IEnumerator body)
    {
        var r = new Routine(owner.World, body);
        _routines.Add(r);
        // A routine runs at once up to its first wait.
        r.Advance(RoutinePhase.Frame);
        if (!r.IsRunning) _routines.Remove(r);
        return r;
    }

    public void Stop(Routine r)
    {
        r.Stop();
        _routines.Remove(r);
    }

    public void StopAll()
    {
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }

    public int Count => _routines.Count;

    public void Tick(RoutinePhase phase)
    {
        if (_routines.Count == 0) return;
        foreach (var r in _routines.ToArray())
        {
            if (!owner.IsActiveAndEnabled) break;
            if (!r.IsRunning) continue;
            r.Advance(phase);
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }
}
