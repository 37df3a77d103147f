namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// What one device holds of a database instance: the values it last read or heard from its listeners, by path.
/// A transaction's first run takes its value from here.
/// </summary>
internal sealed class LocalCache
{
    private sealed record Entry(string[] Path, DataNode? Node, long Sequence);

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private long _sequence;

    /// <summary>Holds the complete value at a path (null: known to be absent); what was held below it is replaced.</summary>
    public void Remember(IReadOnlyList<string> path, DataNode? node)
    {
        var copy = path.ToArray();
        lock (_gate)
        {
            var below = _entries.Where(e => e.Value.Path.Length > copy.Length && DataPath.IsPrefix(copy, e.Value.Path))
                .Select(e => e.Key).ToList();
            foreach (var k in below) _entries.Remove(k);
            _entries[DataPath.Join(copy)] = new Entry(copy, node, ++_sequence);
        }
    }

    /// <summary>Stops holding the value at exactly this path (a value held through an ancestor stays).</summary>
    public void Forget(IReadOnlyList<string> path)
    {
        lock (_gate) _entries.Remove(DataPath.Join(path));
    }

    /// <summary>
    /// The value held at a path: from the latest entry at it or above it, with later entries below it laid over;
    /// null when nothing is held there.
    /// </summary>
    public DataNode? ValueAt(IReadOnlyList<string> path)
    {
        lock (_gate)
        {
            var cover = Cover(path);
            if (cover is null) return null;
            var value = NodeTree.Get(cover.Node, path, cover.Path.Length);
            var later = _entries.Values
                .Where(e => e.Sequence > cover.Sequence && e.Path.Length > path.Count && DataPath.IsPrefix(path, e.Path))
                .OrderBy(e => e.Sequence);
            foreach (var e in later) value = NodeTree.Set(value, e.Path[path.Count..], e.Node);
            return value;
        }
    }

    private Entry? Cover(IReadOnlyList<string> path)
    {
        Entry? cover = null;
        for (var n = path.Count; n >= 0; n--)
        {
            var key = string.Join('/', path.Take(n));
            if (_entries.TryGetValue(key, out var e) && (cover is null || e.Sequence > cover.Sequence)) cover = e;
        }
        return cover;
    }
}
