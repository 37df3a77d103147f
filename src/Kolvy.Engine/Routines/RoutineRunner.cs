using System.Collections;

namespace Kolvy.Engine.Routines;

/// <summary>The routines running on one component.</summary>
internal sealed class RoutineRunner(Behaviour owner)
{
    // In start order; a plain array and count, so that a tick of a runner with none reads no list.
    private Routine?[] _routines = [];
    private int _count;
    private bool _ticking;

    public Routine Start(IEnumerator body)
    {
        var r = new Routine(owner.World, body);
        Add(r);
        // A routine runs at once up to its first wait.
        r.Advance(RoutinePhase.Frame);
        if (!r.IsRunning) RemoveLast(r);
        return r;
    }

    // While a tick walks the list, stopped routines stay in place and go when it ends.
    public void Stop(Routine r)
    {
        r.Stop();
        if (!_ticking) Remove(r);
    }

    public void StopAll()
    {
        for (var i = 0; i < _count; i++) _routines[i]!.Stop();
        if (!_ticking) Clear();
    }

    public int Count => _count;

    public void Tick(RoutinePhase phase)
    {
        if (_count == 0 || _ticking) return;
        // Routines started during the tick wait for the next one.
        var count = _count;
        var ended = false;
        _ticking = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (!owner.IsActiveAndEnabled) break;
                var r = _routines[i]!;
                if (r.IsRunning) r.Advance(phase);
                if (!r.IsRunning) ended = true;
            }
        }
        finally
        {
            _ticking = false;
        }
        if (ended || _count < count || !owner.IsActiveAndEnabled) Sweep();
    }

    private void Add(Routine r)
    {
        if (_count == _routines.Length) Array.Resize(ref _routines, Math.Max(4, _count * 2));
        _routines[_count++] = r;
    }

    // Last in the list unless its first step started more on this component.
    private void RemoveLast(Routine r)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_routines[i], r)) continue;
            RemoveAt(i);
            return;
        }
    }

    private void Remove(Routine r)
    {
        for (var i = 0; i < _count; i++)
        {
            if (!ReferenceEquals(_routines[i], r)) continue;
            RemoveAt(i);
            return;
        }
    }

    private void RemoveAt(int i)
    {
        _count--;
        if (i < _count) Array.Copy(_routines, i + 1, _routines, i, _count - i);
        _routines[_count] = null;
    }

    private void Clear()
    {
        Array.Clear(_routines, 0, _count);
        _count = 0;
    }

    // Drops the ended routines, keeping the order of the others.
    private void Sweep()
    {
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            var r = _routines[i]!;
            if (!r.IsRunning) continue;
            _routines[kept++] = r;
        }
        Array.Clear(_routines, kept, _count - kept);
        _count = kept;
    }
}
