namespace Kolvy.Engine.Animation;

/// <summary>
/// Advances every animator, clip player and skeletal animation at step 10, in the order they were created.
/// Only the ones enabled on active objects are listed for the step; they join and leave as they are enabled,
/// disabled and destroyed.
/// </summary>
public sealed class AnimatorSystem(World world)
{
    // The enabled ones, by registration order; during a step a leaving one is only blanked.
    private readonly List<IAnimated?> _live = new();
    private readonly Dictionary<IAnimated, int> _order = new(ReferenceEqualityComparer.Instance);
    private int _registered;
    private int _cursor = -1;
    private int _blanks;

    internal World World { get; } = world;

    internal void Register(IAnimated item)
    {
        if (_order.ContainsKey(item)) return;
        _order[item] = _registered++;
        if (item.IsActiveAndEnabled) Enabled(item);
    }

    internal void Changed(IAnimated item, bool active, bool destroyed)
    {
        if (active) Enabled(item);
        else Disabled(item, destroyed);
    }

    /// <summary>The item may advance from now on (it was enabled, or its object activated).</summary>
    private void Enabled(IAnimated item)
    {
        if (!_order.TryGetValue(item, out var order)) return;
        var i = Find(order, out var found);
        if (found)
        {
            if (_live[i] is null) { _live[i] = item; _blanks--; }
            return;
        }
        _live.Insert(i, item);
        if (_cursor >= 0 && i <= _cursor) _cursor++;
    }

    /// <summary>The item stops advancing (disabled, deactivated or destroyed).</summary>
    private void Disabled(IAnimated item, bool destroyed)
    {
        if (!_order.TryGetValue(item, out var order)) return;
        var i = Find(order, out var found);
        if (found && _live[i] is not null)
        {
            if (_cursor >= 0) { _live[i] = null; _blanks++; }
            else _live.RemoveAt(i);
        }
        if (destroyed) _order.Remove(item);
    }

    internal void Step()
    {
        if (_live.Count == 0) return;
        // Items registered during the step start in the next one.
        var registeredBefore = _registered;
        if (_cursor >= 0)
        {
            // A step from inside a step (a handler stepping the world): advance a copy.
            foreach (var a in _live.ToArray()) Advance(a, registeredBefore);
            return;
        }
        try
        {
            for (_cursor = 0; _cursor < _live.Count; _cursor++) Advance(_live[_cursor], registeredBefore);
        }
        finally
        {
            _cursor = -1;
            if (_blanks > 0)
            {
                _live.RemoveAll(static a => a is null);
                _blanks = 0;
            }
        }
    }

    private void Advance(IAnimated? a, int registeredBefore)
    {
        if (a is null || !a.IsAlive || !a.IsActiveAndEnabled) return;
        if (_order.TryGetValue(a, out var order) && order >= registeredBefore) return;
        try { a.Advance(World.Time); }
        catch (Exception ex) { World.Log.Error($"{a}: {ex.GetType().Name}: {ex.Message}"); }
    }

    // Blanks keep their place until compacted: the search looks at the nearest entry that is not blank.
    private int Find(int order, out bool found)
    {
        int lo = 0, hi = _live.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var probe = mid;
            while (probe <= hi && _live[probe] is null) probe++;
            if (probe > hi) { hi = mid - 1; continue; }
            var o = _order[_live[probe]!];
            if (o == order) { found = true; return probe; }
            if (o < order) lo = probe + 1;
            else hi = mid - 1;
        }
        found = false;
        return lo;
    }
}
