namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// What one device holds of a database instance: the values it last read or heard from its listeners, by path.
/// A transaction's first run takes its value from here.
/// </summary>
internal sealed class LocalCache
{
    private sealed record Entry(string[] Path, DataNode? Node, long Sequence);

    /// <summary>One key of the held paths: the entry held exactly here, if any, and the keys below.</summary>
    private sealed class Place(Place? parent, string key)
    {
        public Place? Parent { get; } = parent;
        public string Key { get; } = key;
        public Entry? Entry;
        public Dictionary<string, Place>? Below;
    }

    private readonly object _gate = new();
    private readonly Place _root = new(null, "");
    private long _sequence;

    /// <summary>Holds the complete value at a path (null: known to be absent); what was held below it is replaced.</summary>
    public void Remember(IReadOnlyList<string> path, DataNode? node)
    {
        var copy = path.ToArray();
        lock (_gate)
        {
            var place = _root;
            foreach (var key in copy)
            {
                place.Below ??= new Dictionary<string, Place>(StringComparer.Ordinal);
                if (!place.Below.TryGetValue(key, out var next)) place.Below[key] = next = new Place(place, key);
                place = next;
            }
            place.Below = null;
            place.Entry = new Entry(copy, node, ++_sequence);
        }
    }

    /// <summary>Stops holding the value at exactly this path (a value held through an ancestor stays).</summary>
    public void Forget(IReadOnlyList<string> path)
    {
        lock (_gate)
        {
            var place = Find(path, out _);
            if (place is null) return;
            place.Entry = null;
            // drop places that hold nothing any more
            while (place.Parent is { } parent && place.Entry is null && place.Below is not { Count: > 0 })
            {
                parent.Below!.Remove(place.Key);
                place = parent;
            }
        }
    }

    /// <summary>
    /// The value held at a path: from the latest entry at it or above it, with later entries below it laid over;
    /// null when nothing is held there.
    /// </summary>
    public DataNode? ValueAt(IReadOnlyList<string> path)
    {
        lock (_gate)
        {
            var place = Find(path, out var cover);
            if (cover is null) return null;
            var value = NodeTree.Get(cover.Node, path, cover.Path.Length);
            if (place?.Below is null) return value;
            var later = new List<Entry>();
            Collect(place.Below.Values, cover.Sequence, later);
            later.Sort((a, b) => a.Sequence.CompareTo(b.Sequence));
            foreach (var e in later) value = NodeTree.Set(value, e.Path[path.Count..], e.Node);
            return value;
        }
    }

    /// <summary>The place at a path (null when nothing is held at or below it) and the latest entry at it or above it.</summary>
    private Place? Find(IReadOnlyList<string> path, out Entry? cover)
    {
        var place = _root;
        cover = place.Entry;
        foreach (var key in path)
        {
            if (place.Below is null || !place.Below.TryGetValue(key, out var next)) return null;
            place = next;
            if (place.Entry is { } e && (cover is null || e.Sequence > cover.Sequence)) cover = e;
        }
        return place;
    }

    private static void Collect(IEnumerable<Place> places, long after, List<Entry> into)
    {
        foreach (var p in places)
        {
            if (p.Entry is { } e && e.Sequence > after) into.Add(e);
            if (p.Below is not null) Collect(p.Below.Values, after, into);
        }
    }
}
