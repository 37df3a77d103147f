namespace Kolvy.Engine.Animation;

/// <summary>
/// Advances every animator, clip player and skeletal animation at step 10, in the order they were created.
/// Only the ones enabled on active objects are listed for the step; they join and leave as they are enabled,
/// disabled and destroyed.
/// </summary>
public sealed class AnimatorSystem(World world)
{
    private sealed class Entry(Behaviour behaviour, IAnimated animated, int order)
    {
        public readonly Behaviour Behaviour = behaviour;
        public readonly IAnimated Animated = animated;
        public readonly int Order = order;
    }

    // The enabled ones, by registration order; during a step a leaving one is only blanked.
    private readonly List<Entry?> _live = new();
    private readonly Dictionary<IAnimated, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private int _registered;
    private int _cursor = -1;
    private int _blanks;

    internal World World { get; } = world;

    internal void Register<T>(T item) where T : Behaviour, IAnimated
    {
        if (_entries.ContainsKey(item)) return;
        _entries[item] = new Entry(item, item, _registered++);
        if (item.IsActiveAndEnabled) Changed(item, active: true, destroyed: false);
    }

    internal void Changed(IAnimated item, bool active, bool destroyed)
    {
        if (!_entries.TryGetValue(item, out var entry)) return;
        var i = Find(entry.Order, out var found);
        if (active)
        {
            if (found) return;
            _live.Insert(i, entry);
            if (_cursor >= 0 && i <= _cursor) _cursor++;
            return;
        }
        if (found)
        {
            if (_cursor >= 0) { _live[i] = null; _blanks++; }
            else _live.RemoveAt(i);
        }
        if (destroyed) _entries.Remove(item);
    }

    internal void Step()
    {
        if (_live.Count == 0) return;
        // Items registered during the step start in the next one.
        var registeredBefore = _registered;
        if (_cursor >= 0)
        {
            // A step from inside a step (a handler stepping the world): advance a copy.
            foreach (var e in _live.ToArray()) Advance(e, registeredBefore);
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
                _live.RemoveAll(static e => e is null);
                _blanks = 0;
            }
        }
    }

    private void Advance(Entry? e, int registeredBefore)
    {
        if (e is null || e.Order >= registeredBefore || !e.Behaviour.IsActiveAndEnabled) return;
        try { e.Animated.Advance(World.Time); }
        catch (Exception ex) { World.Log.Error($"{e.Animated}: {ex.GetType().Name}: {ex.Message}"); }
    }

    private int Find(int order, out bool found) => SortedSearch.FindSkippingBlanks(_live, order, static e => e.Order, out found);
}
