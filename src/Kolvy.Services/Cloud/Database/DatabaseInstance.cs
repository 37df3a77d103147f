using System.Collections.Immutable;

namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// The backend's side of one database instance: its tree, storage and listeners. Its public methods are
/// trusted server-side access (tests, operators' tools): they skip the security rules.
/// </summary>
internal sealed class DatabaseInstance : IDisposable
{
    private readonly CloudBackend _backend;
    private readonly ITreeStore _store;
    private readonly List<ListenerRegistration> _listeners = new();
    private ListenerRegistration[]? _listenerSnapshot;
    private readonly ImmutableArray<SecurityRule> _rules, _readRules;
    private readonly RuleQuotas _quotas = new();
    private readonly Dictionary<string, ChildIndex> _indexes = new(StringComparer.Ordinal);
    private DataNode? _root;
    private long _indexUses;

    /// <summary>Fewest children for which a child-ordered query keeps an index; smaller locations are sorted per query.</summary>
    internal const int IndexThreshold = 64;

    /// <summary>Most indexes kept; the least recently used goes first.</summary>
    internal const int MaxIndexes = 64;

    /// <summary>
    /// Most paths one client write holds, refused before the lock: the game's largest update is its public profile's
    /// 27 paths (a fight's records are 2, a name claim 2, every other write 1). What a write costs under the lock grows
    /// with its paths; with its values it is held by <see cref="WriteSize"/>.
    /// </summary>
    internal const int MaxWritePaths = 64;

    /// <summary>
    /// Most listeners one device holds at once on one instance; one more is refused (<see cref="CloudErrorCode.TooManyRequests"/>).
    /// The game holds 4 at most per device, seen in seeded runs of 4 and 8 phones over one and two hours: the chat's on
    /// the default instance; the daily counters' and the arena's two history lists on the save instance. Each write
    /// of the instance looks at every listener under the lock.
    /// </summary>
    internal const int MaxListeners = 8;

    internal DatabaseInstance(CloudBackend backend, string name, RuleScope? scope, ITreeStore store)
    {
        _backend = backend;
        Name = name;
        Scope = scope;
        _rules = scope is { } s ? SecurityRules.For(s) : [];
        _readRules = scope is { } r ? SecurityRules.ReadsFor(r) : [];
        _store = store;
        _root = store.Load();
        if (scope == RuleScope.Default) Reads = new ProfileReads();
    }

    /// <summary>The public profiles: "users"/&lt;uid&gt; of the default instance.</summary>
    internal const string ProfilesNode = "users";

    /// <summary>The push token a profile shows.</summary>
    internal const string TokenChild = "messagingFirebaseToken";

    /// <summary>Who read which profile and its push token (the default instance's only).</summary>
    internal ProfileReads? Reads { get; }

    public string Name { get; }

    internal RuleScope? Scope { get; }

    private object Gate => _backend.Gate;

    // ------------------------------------------------------------------ trusted access

    /// <summary>The node at a path now.</summary>
    public DataSnapshot Get(string path = "")
    {
        var segments = DataPath.Split(path);
        _backend.Enter("a database read");
        lock (Gate) return new DataSnapshot(null, segments.Length == 0 ? null : segments[^1], NodeTree.Get(_root, segments));
    }

    /// <summary>Sets a value (as <see cref="DatabaseReference.SetValueAsync"/> takes it) without rules.</summary>
    public void Set(string path, object? value) =>
        Write([new(DataPath.Split(path), NodeConverter.FromObject(value))], null, null, WriteKind.Set, trusted: true);

    public void SetRawJson(string path, string json)
    {
        var segments = DataPath.Split(path);
        Write([new(segments, NodeConverter.FromJson(json, NodeAt(segments)))], null, null, WriteKind.Set, trusted: true);
    }

    public void Remove(string path) => Set(path, null);

    // ------------------------------------------------------------------ client access

    internal DataNode? NodeAt(IReadOnlyList<string> path)
    {
        _backend.Enter("a database read");
        lock (Gate) return NodeTree.Get(_root, path);
    }

    /// <summary>
    /// The node at a path for a reader: throws <see cref="PermissionDeniedException"/> unless the rules let
    /// <paramref name="uid"/>, signed in on the phone <paramref name="phoneId"/>, read there.
    /// </summary>
    internal DataNode? ReadAt(IReadOnlyList<string> path, string? uid, string? phoneId)
    {
        CheckRead(path, uid, phoneId);
        return NodeAt(path);
    }

    /// <summary>
    /// Throws <see cref="PermissionDeniedException"/> unless the rules let <paramref name="uid"/> (none: nobody signed
    /// in) read at the path, signed in on the phone <paramref name="phoneId"/> (<see cref="Auth.AuthClient.PhoneId"/>).
    /// An instance without rules is read by signed-in users.
    /// </summary>
    internal void CheckRead(IReadOnlyList<string> path, string? uid, string? phoneId)
    {
        if (Scope is not null)
        {
            lock (Gate) SecurityRules.CheckRead(_readRules, Name, path, uid, SucceedsOn(phoneId));
        }
        else if (uid is null)
        {
            throw new PermissionDeniedException($"{SecurityRules.Shown(Name, path)}: permission denied (reads need a signed-in user)");
        }
    }

    /// <summary>
    /// Notes the profiles a read gave its reader, as a fight begins: a one-time read of "users"/&lt;uid&gt; (a
    /// friend or a revenge), or the children of a query of "users" (the random search). Profiles without a push token
    /// are not noted: no alert can name them.
    /// </summary>
    internal void NoteRead(string? reader, string[] path, DataNode? node)
    {
        if (Reads is null || reader is null || path is not [ProfilesNode, var target]) return;
        if (TokenOf(node) is { } token) Reads.Note(reader, target, token, _backend.NowMillis());
    }

    /// <inheritdoc cref="NoteRead(string?, string[], DataNode?)"/>
    internal void NoteRead(string? reader, string[] path, List<KeyValuePair<string, DataNode>> children)
    {
        if (Reads is null || reader is null || path is not [ProfilesNode]) return;
        long? now = null;
        foreach (var (target, node) in children)
            if (TokenOf(node) is { } token) Reads.Note(reader, target, token, now ??= _backend.NowMillis());
    }

    private static string? TokenOf(DataNode? profile) =>
        profile is ObjectNode o && o.TryGetChild(TokenChild, out var t) && t is LeafNode { Value: string { Length: > 0 } token } ? token : null;

    /// <summary>An instance the game does not use has no rules: any signed-in user writes there (tests and tools keep such instances).</summary>
    private void SignedIn(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes, string? uid)
    {
        if (uid is null && writes.Count > 0)
            throw new PermissionDeniedException($"{SecurityRules.Shown(Name, writes[0].Key)}: permission denied (not signed in)");
    }

    /// <summary>The default instance's tree now, which the save-game rules look profiles up in (read only).</summary>
    private DataNode? ProfilesView() =>
        Scope == RuleScope.Save ? _backend.InstanceOf(_backend.Options.DefaultInstanceName)._root : null;

    /// <summary>The save-game instance's tree now, which the default rules look saved games up in (read only).</summary>
    private DataNode? SavesView() =>
        Scope == RuleScope.Default ? _backend.InstanceOf(_backend.Options.SaveInstanceName)._root : null;

    /// <summary>The paces of both instances' rows, kept in one place: a row of one looks at what the writer wrote to the other.</summary>
    private RuleQuotas Quotas => Scope == RuleScope.Save ? _backend.InstanceOf(_backend.Options.DefaultInstanceName)._quotas : _quotas;

    /// <summary>
    /// Succession as the rules ask it of a device on the phone <paramref name="phoneId"/>: the successor took over on
    /// that phone what the former account held at the time asked (see <see cref="Auth.AuthServer.Succeeds(string, string, string?, DateTime?)"/>).
    /// </summary>
    private Func<string, string, DateTime?, bool> SucceedsOn(string? phoneId) =>
        (successor, former, heldAt) => _backend.Auth.Succeeds(successor, former, phoneId, heldAt);

    /// <summary>Client writes that reached the lock (for tests and diagnostics): one refused before it costs the others nothing.</summary>
    internal long ClientWritesUnderLock { get; private set; }

    /// <summary>
    /// Applies writes atomically: resolves server values, checks the rules (for <paramref name="uid"/> signed in on the
    /// phone <paramref name="phoneId"/>), stores, then notifies listeners.
    /// </summary>
    /// <remarks>
    /// A client's write is held to its paths (<see cref="MaxWritePaths"/>) and size (<see cref="WriteSize"/>) first, and
    /// to what the rules judge without the stored tree, before the lock.
    /// </remarks>
    internal void Write(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes, string? uid, string? phoneId, WriteKind kind, bool trusted = false)
    {
        _backend.Enter("a database write");
        var count = writes.Count;
        if (!trusted)
        {
            if (count > MaxWritePaths)
                throw new CloudException(CloudErrorCode.InvalidData,
                    $"{SecurityRules.Shown(Name, writes[0].Key)}: an update holds at most {MaxWritePaths} paths, this one {count}: nothing was written");
            WriteSize.Check(writes);
            if (Scope is null) SignedIn(writes, uid);
            else SecurityRules.CheckUnstored(_rules, Name, writes, uid);
        }
        if (HoldsAncestor(writes))
            throw new CloudException(CloudErrorCode.InvalidData, "an update must not hold a path and one of its ancestors");
        for (var i = 0; i < count; i++)
        {
            var (path, value) = writes[i];
            NodeConverter.CheckUtf16(path, value);
            if (path.Length + NodeTree.Depth(value) > DataPath.MaxDepth)
                throw new CloudException(CloudErrorCode.InvalidData,
                    $"/{DataPath.Join(path)}: a path or value nested {DataPath.MaxDepth + 1} levels deep or more cannot be written");
        }
        var succeeds = SucceedsOn(phoneId);
        lock (Gate)
        {
            if (!trusted) ClientWritesUnderLock++;
            var now = _backend.NowMillis();
            var old = _root;
            var resolved = Resolve(writes, now);
            var changed = new bool[resolved.Count];
            var updated = NodeTree.SetAll(old, resolved, SharedKeys(resolved), changed);
            var takes = trusted || Scope is null ? []
                : SecurityRules.Check(_rules, Name, resolved, uid, _backend.Options.AdminUid, kind, old, updated, now,
                    ProfilesView(), Quotas, succeeds, SavesView());
            // every path is judged; only those that changed the tree have rows to store, and a write that changed
            // nothing (a value written again as it stands) stores nothing
            if (!ReferenceEquals(old, updated)) _store.Apply(Changed(resolved, changed), updated);
            _root = updated;
            // the server's own record of a write: when a profile (and at what level) or a saved game was first stored
            var kept = Scope is not { } scope ? null
                : !trusted ? SecurityRules.ServerWrites(scope, uid, old, updated, ProfilesView() ?? old, now, succeeds, SavesView())
                : scope == RuleScope.Default ? SecurityRules.TrustedServerWrites(resolved, old, updated, now) : null;
            if (kept is { Count: > 0 })
                _backend.InstanceOf(_backend.Options.DefaultInstanceName).Keep(kept);
            // a write spends its quotas once it is stored: one that failed, or a transaction's runs before it, spend nothing
            foreach (var t in takes) Quotas.Take(t, now);
            if (_indexes.Count > 0) UpdateIndexes(old, updated, resolved);
            _listenerSnapshot ??= _listeners.ToArray();
            foreach (var l in _listenerSnapshot)
            {
                if (WholeListenerEvaluation) l.Evaluate(_root);
                else l.Evaluate(old, _root, resolved);
            }
        }
    }

    /// <summary>True when one write's path is another's or an ancestor of it.</summary>
    internal static bool HoldsAncestor(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes)
    {
        // in key order a path's descendants follow it at once: neighbours tell
        var paths = new string[writes.Count][];
        for (var i = 0; i < paths.Length; i++) paths[i] = writes[i].Key;
        Array.Sort(paths, ComparePaths);
        for (var i = 1; i < paths.Length; i++)
            if (DataPath.IsPrefix(paths[i - 1], paths[i])) return true;
        return false;
    }

    private static int ComparePaths(string[] a, string[] b)
    {
        var n = Math.Min(a.Length, b.Length);
        for (var i = 0; i < n; i++)
        {
            var c = string.CompareOrdinal(a[i], b[i]);
            if (c != 0) return c;
        }
        return a.Length.CompareTo(b.Length);
    }

    /// <summary>Stores the server's own records (no client reads or writes them, so no listener hears of them).</summary>
    private void Keep(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes)
    {
        var updated = NodeTree.SetAll(_root, writes, 0);
        _store.Apply(writes, updated);
        _root = updated;
    }

    private static IReadOnlyList<KeyValuePair<string[], DataNode?>> Changed(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes, bool[] changed)
    {
        if (Array.IndexOf(changed, false) < 0) return writes;
        var list = new List<KeyValuePair<string[], DataNode?>>();
        for (var i = 0; i < writes.Count; i++)
            if (changed[i]) list.Add(writes[i]);
        return list;
    }

    /// <summary>Keys that all write paths begin with, short of the shortest path.</summary>
    internal static int SharedKeys(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes)
    {
        if (writes.Count < 2) return 0;
        var first = writes[0].Key;
        var shared = first.Length;
        for (var w = 1; w < writes.Count && shared > 0; w++)
        {
            var path = writes[w].Key;
            var n = Math.Min(shared, path.Length);
            var i = 0;
            while (i < n && string.Equals(first[i], path[i], StringComparison.Ordinal)) i++;
            shared = i;
        }
        for (var w = 0; w < writes.Count && shared > 0; w++) shared = Math.Min(shared, writes[w].Key.Length - 1);
        return Math.Max(0, shared);
    }

    /// <summary>The writes with server values replaced by <paramref name="now"/>.</summary>
    private static IReadOnlyList<KeyValuePair<string[], DataNode?>> Resolve(IReadOnlyList<KeyValuePair<string[], DataNode?>> writes, long now)
    {
        List<KeyValuePair<string[], DataNode?>>? changed = null;
        for (var i = 0; i < writes.Count; i++)
        {
            var (path, value) = writes[i];
            var resolved = NodeConverter.Resolve(value, now);
            if (changed is null && !ReferenceEquals(resolved, value))
            {
                changed = new List<KeyValuePair<string[], DataNode?>>(writes.Count);
                for (var j = 0; j < i; j++) changed.Add(writes[j]);
            }
            changed?.Add(new(path, resolved));
        }
        return changed ?? writes;
    }

    /// <summary>
    /// The children of <paramref name="node"/> (the current node at <paramref name="path"/>) that a query yields,
    /// in its order; child-ordered queries on large locations answer from an index kept up to date on writes.
    /// </summary>
    internal List<KeyValuePair<string, DataNode>> Evaluate(string[] path, QuerySpec spec, DataNode? node)
    {
        if (spec.Order != QueryOrder.Child || node is not ObjectNode o || o.Children.Count < IndexThreshold)
            return spec.Evaluate(node);
        _backend.Enter("a database query");
        lock (Gate)
        {
            // a node read before another write got in is sorted as it is, leaving the index to the current tree
            if (!ReferenceEquals(NodeTree.Get(_root, path), o)) return spec.Evaluate(node);
            var index = IndexFor(path, spec.ChildPath!);
            if (!ReferenceEquals(index.Source, o)) index.Rebuild(o);
            return index.Evaluate(spec);
        }
    }

    /// <summary>
    /// At most <paramref name="count"/> children of a child-ordered query's range beyond (<paramref name="sort"/>,
    /// <paramref name="key"/>), from the index of the current node at <paramref name="path"/>; null when the location
    /// keeps no index (the caller evaluates the query whole).
    /// </summary>
    internal List<KeyValuePair<string, DataNode>>? Beyond(string[] path, QuerySpec spec, ObjectNode node, DataNode? sort, string key, bool after, int count)
    {
        if (spec.Order != QueryOrder.Child || node.Children.Count < IndexThreshold) return null;
        lock (Gate)
        {
            if (!ReferenceEquals(NodeTree.Get(_root, path), node)) return null;
            var index = IndexFor(path, spec.ChildPath!);
            if (!ReferenceEquals(index.Source, node)) index.Rebuild(node);
            return index.Beyond(spec, sort, key, after, count);
        }
    }

    /// <summary>Children the listeners looked at while following writes, since the instance opened (for tests and diagnostics).</summary>
    internal long ListenerChildrenEvaluated { get; set; }

    /// <summary>Makes every listener compare its whole location after each write, as on its first delivery (for tests).</summary>
    internal bool WholeListenerEvaluation { get; set; }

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
    private void UpdateIndexes(DataNode? old, DataNode? updated, IReadOnlyList<KeyValuePair<string[], DataNode?>> writes)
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
        _backend.Enter("a listener");
        var (uid, phone) = registration.Client.Signer();
        try { CheckRead(registration.Query.Segments, uid, phone); }
        catch (PermissionDeniedException ex)
        {
            registration.Fail(new DatabaseError(CloudErrorCode.PermissionDenied, ex.Message));
            return;
        }
        List<EventArgs>? first = null;
        lock (Gate)
        {
            if (registration.Removed) return;
            if (registration.Client.AttachedListeners < MaxListeners)
            {
                _listeners.Add(registration);
                registration.Client.AttachedListeners++;
                _listenerSnapshot = null;
                registration.Attached = true;
                first = registration.EvaluateFirst(_root);
            }
        }
        if (first is null)
        {
            var error = new DatabaseError(CloudErrorCode.TooManyRequests,
                $"{Name}:{registration.Query.Path}: this device holds {MaxListeners} listeners here already, the most it may; this one was not attached");
            registration.Client.Device.Calls.Answer(() => registration.Fail(error));
        }
        else if (first.Count > 0) registration.Client.Device.Calls.Answer(() => { foreach (var e in first) registration.Invoke(e); });
    }

    internal void Detach(ListenerRegistration registration)
    {
        _backend.Enter("a listener");
        lock (Gate) Unlist(registration);
    }

    private bool Unlist(ListenerRegistration registration)
    {
        registration.Removed = true;
        registration.Attached = false;
        if (!_listeners.Remove(registration)) return false;
        registration.Client.AttachedListeners--;
        _listenerSnapshot = null;
        return true;
    }

    /// <summary>Detaches the device's listeners here, each told <paramref name="error"/> at the device's next read (under the lock).</summary>
    internal void Drop(CloudDevice device, DatabaseError error)
    {
        lock (Gate)
            foreach (var l in _listeners.Where(l => l.Client.Device == device).ToArray())
                if (Unlist(l)) device.Calls.Post(() => l.Fail(error));
    }

    /// <summary>Lets a device's listeners catch up after it comes back online.</summary>
    internal void Resync(CloudDevice device)
    {
        _backend.Enter("a listener");
        lock (Gate)
            foreach (var l in _listeners.Where(l => l.Client.Device == device).ToArray()) l.Evaluate(_root);
    }

    public void Dispose()
    {
        lock (Gate) _store.Dispose();
    }

    /// <summary>The disk's failure as the instance's file closed; null when it closed whole (or lives in memory).</summary>
    internal CloudStoreException? CloseFailure => (_store as SqliteTreeStore)?.CloseFailure;
}
