namespace Kolvy.Engine;

/// <summary>One pass of the frame: the call it makes on each behaviour, resolved when the pass is compiled.</summary>
internal interface IBehaviourPass
{
    /// <summary>Runs the pass on one behaviour; false when it has nothing more for this pass and leaves the list.</summary>
    static abstract bool Run(Behaviour b);
}

/// <summary>
/// The started, active and enabled behaviours that take part in one pass of the frame, in creation order.
/// Entries come and go as behaviours are enabled, disabled and destroyed; during a pass a leaving entry is
/// only blanked and the list is compacted when the pass ends, and one that joins after the cursor is still visited.
/// </summary>
internal sealed class LiveBehaviours
{
    private readonly List<Behaviour?> _items = new();
    private int _cursor = -1;
    private int _blanks;

    public int Count => _items.Count - _blanks;

    public void Add(Behaviour b)
    {
        var i = Find(b.InstanceId, out var found);
        if (found) return;
        _items.Insert(i, b);
        if (_cursor >= 0 && i <= _cursor) _cursor++;
    }

    public void Remove(Behaviour b)
    {
        var i = Find(b.InstanceId, out var found);
        if (!found) return;
        if (_cursor >= 0)
        {
            _items[i] = null;
            _blanks++;
        }
        else _items.RemoveAt(i);
    }

    /// <summary>
    /// Calls the pass on each entry still live when its turn comes; a failing call is logged and the pass goes on.
    /// An entry the pass is done with leaves the list.
    /// </summary>
    public void ForEach<TPass>(World world) where TPass : struct, IBehaviourPass
    {
        var items = _items;
        if (items.Count == 0) return;
        if (_cursor >= 0)
        {
            // A pass started from inside a pass (a hook stepping the world): visit a copy.
            foreach (var b in items.ToArray())
                if (b is not null && b.IsActiveAndEnabled) Run<TPass>(world, b);
            return;
        }
        try
        {
            for (_cursor = 0; _cursor < items.Count; _cursor++)
            {
                var b = items[_cursor];
                if (b is null || !b.IsActiveAndEnabled) continue;
                // Run's step written in place: a method with a handler is not inlined, and this loop is the frame's hottest.
                bool keep;
                try { keep = TPass.Run(b); }
                catch (Exception ex) { world.LogHookFailure(b, ex); continue; }
                if (!keep) Remove(b);
            }
        }
        finally
        {
            _cursor = -1;
            if (_blanks > 0)
            {
                items.RemoveAll(static b => b is null);
                _blanks = 0;
            }
        }
    }

    private void Run<TPass>(World world, Behaviour b) where TPass : struct, IBehaviourPass
    {
        bool keep;
        try { keep = TPass.Run(b); }
        catch (Exception ex) { world.LogHookFailure(b, ex); return; }
        if (!keep) Remove(b);
    }

    public void Clear()
    {
        _items.Clear();
        _blanks = 0;
    }

    // Entries are ordered by instance id, which follows creation order.
    private int Find(int id, out bool found) => SortedSearch.FindSkippingBlanks(_items, id, static b => b.InstanceId, out found);
}
