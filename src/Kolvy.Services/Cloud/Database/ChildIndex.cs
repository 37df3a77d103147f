namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// The children of one location kept sorted by one child path (value order, ties by key), for child-ordered
/// queries. It reflects exactly one node, <see cref="Source"/>; writes under single children update it in place,
/// anything else leaves it to be rebuilt from the node it is next asked about.
/// </summary>
internal sealed class ChildIndex
{
    private readonly int _chunkSize;

    /// <summary>Sorted chunks of entries, none empty; chunk i's entries all come before chunk i+1's.</summary>
    private readonly List<List<Entry>> _chunks = new();

    public ChildIndex(string[] parent, string[] child, int chunkSize = 256)
    {
        Parent = parent;
        Child = child;
        _chunkSize = Math.Max(2, chunkSize);
    }

    public string[] Parent { get; }
    public string[] Child { get; }

    /// <summary>The node whose children the entries are; null when they must be rebuilt.</summary>
    public ObjectNode? Source { get; private set; }

    public long LastUsed { get; set; }

    private readonly record struct Entry(DataNode? Sort, string Key, DataNode Node);

    private static int Compare(in Entry a, in Entry b)
    {
        var c = NodeOrdering.CompareValues(a.Sort, b.Sort);
        return c != 0 ? c : KeyComparer.Instance.Compare(a.Key, b.Key);
    }

    private Entry EntryOf(string key, DataNode child) => new(NodeTree.Get(child, Child), key, child);

    // ------------------------------------------------------------------ keeping it

    /// <summary>Makes the entries those of <paramref name="node"/>'s children.</summary>
    public void Rebuild(ObjectNode node)
    {
        var all = new List<Entry>(node.Children.Count);
        foreach (var (k, v) in node.Children) all.Add(EntryOf(k, v));
        all.Sort((a, b) => Compare(a, b));
        _chunks.Clear();
        for (var i = 0; i < all.Count; i += _chunkSize / 2)
            _chunks.Add(all.GetRange(i, Math.Min(_chunkSize / 2, all.Count - i)));
        Source = node;
    }

    /// <summary>Forgets the entries (the location was replaced as a whole, or its old value is not known).</summary>
    public void Invalidate()
    {
        _chunks.Clear();
        Source = null;
    }

    /// <summary>
    /// Moves from <see cref="Source"/> to <paramref name="node"/>, which differs from it only in the children
    /// named by <paramref name="keys"/>.
    /// </summary>
    public void Update(ObjectNode node, IEnumerable<string> keys)
    {
        var old = Source!;
        foreach (var k in keys)
        {
            old.Children.TryGetValue(k, out var before);
            node.Children.TryGetValue(k, out var after);
            if (ReferenceEquals(before, after)) continue;
            if (before is not null) Remove(EntryOf(k, before));
            if (after is not null) Insert(EntryOf(k, after));
        }
        Source = node;
    }

    /// <summary>The chunk that holds or would hold the entry: the first whose last entry is not before it.</summary>
    private int ChunkFor(in Entry e)
    {
        int lo = 0, hi = _chunks.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            var chunk = _chunks[mid];
            if (Compare(chunk[^1], e) < 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static int Search(List<Entry> chunk, in Entry e)
    {
        int lo = 0, hi = chunk.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var c = Compare(chunk[mid], e);
            if (c == 0) return mid;
            if (c < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    private void Insert(Entry e)
    {
        if (_chunks.Count == 0)
        {
            _chunks.Add(new List<Entry>(_chunkSize + 1) { e });
            return;
        }
        var ci = ChunkFor(e);
        var chunk = _chunks[ci];
        var at = Search(chunk, e);
        chunk.Insert(at < 0 ? ~at : at, e);
        if (chunk.Count > _chunkSize)
        {
            var half = chunk.Count / 2;
            var tail = chunk.GetRange(half, chunk.Count - half);
            chunk.RemoveRange(half, chunk.Count - half);
            _chunks.Insert(ci + 1, tail);
        }
    }

    private void Remove(Entry e)
    {
        if (_chunks.Count == 0) return;
        var ci = ChunkFor(e);
        var chunk = _chunks[ci];
        var at = Search(chunk, e);
        if (at < 0) return;
        chunk.RemoveAt(at);
        if (chunk.Count == 0) _chunks.RemoveAt(ci);
    }

    // ------------------------------------------------------------------ answering

    /// <summary>
    /// The children in the query's range, in its order, cut by its limits: the same list as
    /// <see cref="QuerySpec.Evaluate"/> on <see cref="Source"/>.
    /// </summary>
    public List<KeyValuePair<string, DataNode>> Evaluate(QuerySpec spec)
    {
        var from = spec.Start is { } s ? First(new Test(s, end: false)) : default;
        var to = spec.End is { } b ? First(new Test(b, end: true)) : End;
        if (Before(to, from)) to = from;
        if (spec.LimitFirst is { } first) to = Forward(from, to, first);
        if (spec.LimitLast is { } last) from = Backward(to, from, last);
        return Slice(from, to);
    }

    /// <summary>
    /// At most <paramref name="count"/> children of the query's range (its limits aside) strictly after the place of
    /// (<paramref name="sort"/>, <paramref name="key"/>) in its order, the nearest first; or, when not
    /// <paramref name="after"/>, the nearest strictly before it, in order.
    /// </summary>
    public List<KeyValuePair<string, DataNode>> Beyond(QuerySpec spec, DataNode? sort, string key, bool after, int count)
    {
        var from = spec.Start is { } s ? First(new Test(s, end: false)) : default;
        var to = spec.End is { } b ? First(new Test(b, end: true)) : End;
        if (Before(to, from)) to = from;
        var place = new QueryBound(sort, key);
        if (after)
        {
            var at = First(new Test(place, end: true));
            if (Before(from, at)) from = at;
            if (Before(to, from)) from = to;
            to = Forward(from, to, count);
        }
        else
        {
            var at = First(new Test(place, end: false));
            if (Before(at, to)) to = at;
            if (Before(to, from)) to = from;
            from = Backward(to, from, count);
        }
        return Slice(from, to);
    }

    private List<KeyValuePair<string, DataNode>> Slice(Cursor from, Cursor to)
    {
        var result = new List<KeyValuePair<string, DataNode>>();
        for (var at = from; Before(at, to); at = Next(at))
        {
            var e = _chunks[at.Chunk][at.Offset];
            result.Add(new(e.Key, e.Node));
        }
        return result;
    }

    /// <summary>A place between entries: before entry <see cref="Offset"/> of chunk <see cref="Chunk"/>; the end is (chunks, 0).</summary>
    private readonly record struct Cursor(int Chunk, int Offset);

    private Cursor End => new(_chunks.Count, 0);

    private static bool Before(Cursor a, Cursor b) => a.Chunk < b.Chunk || (a.Chunk == b.Chunk && a.Offset < b.Offset);

    private Cursor Next(Cursor c) => c.Offset + 1 < _chunks[c.Chunk].Count ? new(c.Chunk, c.Offset + 1) : new(c.Chunk + 1, 0);

    /// <summary>At most <paramref name="count"/> entries on from <paramref name="from"/>, not past <paramref name="limit"/>.</summary>
    private Cursor Forward(Cursor from, Cursor limit, int count)
    {
        var at = from;
        while (count > 0 && Before(at, limit))
        {
            var room = _chunks[at.Chunk].Count - at.Offset;
            if (at.Chunk == limit.Chunk) room = limit.Offset - at.Offset;
            if (count < room) return new(at.Chunk, at.Offset + count);
            count -= room;
            at = at.Chunk == limit.Chunk ? limit : new(at.Chunk + 1, 0);
        }
        return at;
    }

    /// <summary>At most <paramref name="count"/> entries back from <paramref name="to"/>, not before <paramref name="limit"/>.</summary>
    private Cursor Backward(Cursor to, Cursor limit, int count)
    {
        var at = to;
        while (count > 0 && Before(limit, at))
        {
            // step to the end of the previous chunk when standing at a chunk's start
            if (at.Offset == 0) at = new(at.Chunk - 1, _chunks[at.Chunk - 1].Count);
            var room = at.Chunk == limit.Chunk ? at.Offset - limit.Offset : at.Offset;
            if (count < room) return new(at.Chunk, at.Offset - count);
            count -= room;
            at = at.Chunk == limit.Chunk ? limit : new(at.Chunk, 0);
        }
        return at;
    }

    /// <summary>A bound as a test that is false for the entries before a place and true from it on.</summary>
    private readonly struct Test(QueryBound bound, bool end)
    {
        public bool Passes(in Entry e)
        {
            var c = NodeOrdering.CompareValues(e.Sort, bound.Value);
            if (end) return c > 0 || (c == 0 && bound.Key is not null && KeyComparer.Instance.Compare(e.Key, bound.Key) > 0);
            return !(c < 0 || (c == 0 && bound.Key is not null && KeyComparer.Instance.Compare(e.Key, bound.Key) < 0));
        }
    }

    /// <summary>The place of the first entry that passes the test.</summary>
    private Cursor First(Test test)
    {
        int lo = 0, hi = _chunks.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (test.Passes(_chunks[mid][^1])) hi = mid;
            else lo = mid + 1;
        }
        if (lo == _chunks.Count) return End;
        var chunk = _chunks[lo];
        int a = 0, z = chunk.Count - 1;
        while (a < z)
        {
            var mid = (a + z) >>> 1;
            if (test.Passes(chunk[mid])) z = mid;
            else a = mid + 1;
        }
        return new(lo, a);
    }
}
