namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// The backend's side of one database instance: its tree, storage and listeners. Its public methods are
/// trusted server-side access (tests, operators' tools): they skip the security rules.
/// </summary>
public sealed class DatabaseInstance : IDisposable
{
    private readonly CloudBackend _backend;
    private readonly ITreeStore _store;
    private readonly List<ListenerRegistration> _listeners = new();
    private readonly Dictionary<string, ChildIndex> _indexes = new(StringComparer.Ordinal);
    private DataNode? _root;
    private long _indexUses;

    /// <summary>Fewest children for which a child-ordered query keeps an index; smaller locations are sorted per query.</summary>
    internal const int IndexThreshold = 64;

    /// <summary>Most indexes kept; the least recently used goes first.</summary>
    internal const int MaxIndexes = 64;

    internal DatabaseInstance(CloudBackend backend, string name, RuleScope? scope, ITreeStore store)
    {
        _backend = backend;
        Name = name;
        Scope = scope;
        _store = store;
        _root = store.Load();
    }

    public string Name { get; }

    internal RuleScope? Scope { get; }

    private object Gate => _backend.Gate;

    // ------------------------------------------------------------------ trusted access

    /// <summary>The node at a path now.</summary>
    public DataSnapshot Get(string path = "")
    {
        var segments = DataPath.Split(path);
        lock (Gate) return new DataSnapshot(null, segments.Length == 0 ? null : segments[^1], NodeTree.Get(_root, segments));
    }

    /// <summary>Sets a value (as <see cref="DatabaseReference.SetValueAsync"/> takes it) without rules.</summary>
    public void Set(string path, object? value) =>
        Write([new(DataPath.Split(path), NodeConverter.FromObject(value))], null, WriteKind.Set, trusted: true);

    public void SetRawJson(string path, string json) =>
        Write([new(DataPath.Split(path), NodeConverter.FromJson(json))], null, WriteKind.Set, trusted: true);

    public void Remove(string path) => Set(path, null);

    // ------------------------------------------------------------------ client access

    internal DataNode? NodeAt(IReadOnlyList<string> path)
    {
        lock (Gate) return NodeTree.Get(_root, path);
    }

    /// <summary>Applies writes atomically: resolves server values, checks the rules, stores, then notifies listeners.</summary>
    internal void Write(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes, string? uid, WriteKind kind, bool trusted = false)
    {
        for (var i = 0; i < writes.Count; i++)
            for (var j = 0; j < writes.Count; j++)
                if (i != j && DataPath.IsPrefix(writes[i].Key, writes[j].Key))
                    throw new CloudException(CloudErrorCode.InvalidData, "an update must not hold a path and one of its ancestors");
        foreach (var (path, value) in writes)
        {
            if (path.Length + NodeTree.Depth(value) > DataPath.MaxDepth)
                throw new CloudException(CloudErrorCode.InvalidData,
                    $"/{DataPath.Join(path)}: a path or value nested {DataPath.MaxDepth + 1} levels deep or more cannot be written");
        }
        lock (Gate)
        {
            var now = _backend.NowMillis();
            var resolved = writes.Select(w => new KeyValuePair<string[], DataNode?>(w.Key, NodeConverter.Resolve(w.Value, now))).ToList();
            var old = _root;
            var updated = old;
            foreach (var (path, value) in resolved) updated = NodeTree.Set(updated, path, value);
            if (!trusted)
                SecurityRules.Check(Scope, Name, resolved.Select(w => w.Key), uid, _backend.Options.AdminUid, kind, old, updated);
            _store.Apply(resolved);
            _root = updated;
            if (_indexes.Count > 0) UpdateIndexes(old, updated, resolved);
            foreach (var l in _listeners.ToArray()) l.Evaluate(_root);
        }
    }

    /// <summary>
    /// The children of <paramref name="node"/> (the current node at <paramref name="path"/>) that a query yields,
    /// in its order; child-ordered queries on large locations answer from an index kept up to date on writes.
    /// </summary>
    internal List<KeyValuePair<string, DataNode>> Evaluate(string[] path, QuerySpec spec, DataNode? node)
    {
        if (spec.Order != QueryOrder.Child || node is not ObjectNode o || o.Children.Count < IndexThreshold)
            return spec.Evaluate(node);
        lock (Gate)
        {
            // a node read before another write got in is sorted as it is, leaving the index to the current tree
            if (!ReferenceEquals(NodeTree.Get(_root, path), o)) return spec.Evaluate(node);
            var index = IndexFor(path, spec.ChildPath!);
            if (!ReferenceEquals(index.Source, o)) index.Rebuild(o);
            return index.Evaluate(spec);
        }
    }

    /// <summary>Indexes kept now (for tests and diagnostics).</summary>
    internal int IndexCount
    {
        get { lock (Gate) return _indexes.Count; }
    }

    private ChildIndex IndexFor(string[] path, string[] child)
    {
        var name = DataPath.Join(path) + "\u0001" + DataPath.Join(child);
        if (!_indexes.TryGetValue(name, out var index))
        {
            if (_indexes.Count >= MaxIndexes)
                _indexes.Remove(_indexes.MinBy(i => i.Value.LastUsed).Key);
            index = new ChildIndex(path.ToArray(), child);
            _indexes.Add(name, index);
        }
        index.LastUsed = ++_indexUses;
        return index;
    }

    /// <summary>Carries every index from the old tree to the new one: in place when only whole children changed.</summary>
    private void UpdateIndexes(DataNode? old, DataNode? updated, List<KeyValuePair<string[], DataNode?>> writes)
    {
        foreach (var index in _indexes.Values)
        {
            var after = NodeTree.Get(updated, index.Parent);
            if (ReferenceEquals(after, index.Source)) continue;
            if (index.Source is null || after is not ObjectNode node || !ReferenceEquals(NodeTree.Get(old, index.Parent), index.Source))
            {
                index.Invalidate();
                continue;
            }
            var keys = new HashSet<string>(StringComparer.Ordinal);
            var whole = false;
            foreach (var (path, _) in writes)
            {
                if (path.Length > index.Parent.Length && DataPath.IsPrefix(index.Parent, path)) keys.Add(path[index.Parent.Length]);
                else if (DataPath.IsPrefix(path, index.Parent)) whole = true;
            }
            if (whole) index.Invalidate();
            else index.Update(node, keys);
        }
    }

    /// <summary>Attaches a listener and makes its first delivery at once (the caller is on the device's main thread).</summary>
    internal void Attach(ListenerRegistration registration)
    {
        List<EventArgs> first;
        lock (Gate)
        {
            if (!registration.Active) return;
            _listeners.Add(registration);
            registration.Attached = true;
            first = registration.EvaluateFirst(_root);
        }
        foreach (var e in first) registration.Invoke(e);
    }

    internal void Detach(ListenerRegistration registration)
    {
        lock (Gate) _listeners.Remove(registration);
    }

    /// <summary>Lets a device's listeners catch up after it comes back online.</summary>
    internal void Resync(CloudDevice device)
    {
        lock (Gate)
            foreach (var l in _listeners.Where(l => l.Client.Device == device).ToArray()) l.Evaluate(_root);
    }

    public void Dispose()
    {
        lock (Gate) _store.Dispose();
    }
}
