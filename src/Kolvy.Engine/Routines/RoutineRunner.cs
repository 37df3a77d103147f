using System.Collections;

namespace Kolvy.Engine.Routines;

/// <summary>The routines running on one component.</summary>
internal sealed class RoutineRunner(Behaviour owner)
{
    private readonly List<Routine> _routines = new();
    private bool _ticking;

    public Routine Start(IEnumerator body)
    {
        var r = new Routine(owner.World, body);
        _routines.Add(r);
        // A routine runs at once up to its first wait.
        r.Advance(RoutinePhase.Frame);
        if (!r.IsRunning) _routines.Remove(r);
        return r;
    }

    // While a tick walks the list, stopped routines stay in place and go when it ends.
    public void Stop(Routine r)
    {
        r.Stop();
        if (!_ticking) _routines.Remove(r);
    }

    public void StopAll()
    {
        foreach (var r in _routines) r.Stop();
        if (!_ticking) _routines.Clear();
    }

    public int Count => _routines.Count;

    public void Tick(RoutinePhase phase)
    {
        if (_routines.Count == 0 || _ticking) return;
        // Routines started during the tick wait for the next one.
        var count = _routines.Count;
        var ended = false;
        _ticking = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (!owner.IsActiveAndEnabled) break;
                var r = _routines[i];
                if (r.IsRunning) r.Advance(phase);
                if (!r.IsRunning) ended = true;
            }
        }
        finally
        {
            _ticking = false;
        }
        if (ended || _routines.Count < count || !owner.IsActiveAndEnabled) _routines.RemoveAll(static r => !r.IsRunning);
    }
}
