using System.Collections.Immutable;

namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// One attached listener: after each change of its instance it compares what it last delivered with the new
/// tree and posts the differences to its device's main-thread queue.
/// </summary>
internal sealed class ListenerRegistration
{
    private Dictionary<string, DataNode> _heldChildren = new(StringComparer.Ordinal);
    private DataNode? _lastNode;

    /// <summary>
    /// The last window delivered, in the query's order (all children, by key, for a plain child-added listener): kept
    /// for child-added listeners and value listeners on a query; null for a plain value listener.
    /// </summary>
    private ImmutableSortedSet<Entry>? _window;
    private bool _initialized;

    private readonly record struct Entry(DataNode? Sort, string Key, DataNode Node);

    private sealed class EntryOrder(QuerySpec spec) : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b) => spec.Compare(a.Sort, a.Key, b.Sort, b.Key);
    }

    private Entry EntryOf(string key, DataNode child) => new(Query.Spec.SortValue(key, child), key, child);

    private bool KeepsWindow => ChildAdded || !Query.Spec.IsPlain;

    public ListenerRegistration(DatabaseClient client, Query query, bool childAdded, Delegate handler)
    {
        Client = client;
        Query = query;
        ChildAdded = childAdded;
        Handler = handler;
    }

    public DatabaseClient Client { get; }
    public Query Query { get; }
    public bool ChildAdded { get; }
    public Delegate Handler { get; }

    /// <summary>
    /// The device's own flag, read and set on its side: false once removed or cancelled by an error, and nothing more
    /// is delivered, not even what is queued. The cloud never reads it: it goes by <see cref="Attached"/> and
    /// <see cref="Removed"/>, set when the device's calls are served.
    /// </summary>
    public bool Active { get; set; } = true;

    /// <summary>Attached on the backend (its first delivery is done), and not detached since.</summary>
    public bool Attached { get; set; }

    /// <summary>Detached on the backend (the device's removal served): it is not attached again.</summary>
    public bool Removed { get; set; }

    private List<EventArgs>? _collect;

    /// <summary>The first delivery, computed under the backend lock; the caller invokes it on the main thread.</summary>
    public List<EventArgs> EvaluateFirst(DataNode? root)
    {
        _collect = new List<EventArgs>();
        Evaluate(root);
        var events = _collect;
        _collect = null;
        return events;
    }

    /// <summary>Compares the whole location with the last delivery and posts events; called under the backend lock.</summary>
    public void Evaluate(DataNode? root)
    {
        if (!Attached) return;
        if (Client.Device.Faults.OfflineAsServed) return; // catches up when back online
        var node = NodeTree.Get(root, Query.Segments);
        if (_initialized && ReferenceEquals(node, _lastNode)) return;
        Client.Instance.ListenerChildrenEvaluated += node is ObjectNode o ? o.Children.Count : 0;
        var view = Query.Spec.IsPlain ? null : Client.Instance.Evaluate(Query.Segments, Query.Spec, node);
        UpdateCache(node, view);
        var window = view ?? (ChildAdded ? ChildrenOf(node) : null);
        var before = _window;
        if (window is not null) _window = ImmutableSortedSet.CreateRange(new EntryOrder(Query.Spec), window.Select(c => EntryOf(c.Key, c.Value)));
        if (ChildAdded) EvaluateChildren(window!, before);
        else EvaluateValue(node, view, before);
        _lastNode = node;
        _initialized = true;
    }

    /// <summary>
    /// Follows one write from <paramref name="old"/> to <paramref name="root"/> (the paths <paramref name="writes"/>
    /// names): a listener off the written paths' line looks at nothing, one above them looks only at the children they
    /// touched; the events are those <see cref="Evaluate(DataNode?)"/> would post. Called under the backend lock.
    /// </summary>
    public void Evaluate(DataNode? old, DataNode? root, IReadOnlyList<KeyValuePair<string[], DataNode?>> writes)
    {
        if (!Attached || Client.Device.Faults.OfflineAsServed) return;
        var path = Query.Segments;
        // what was delivered last must be the location before this write, or the difference is more than the write's
        if (!_initialized || !ReferenceEquals(NodeTree.Get(old, path), _lastNode))
        {
            Evaluate(root);
            return;
        }
        HashSet<string>? touched = null;
        foreach (var (written, _) in writes)
        {
            if (DataPath.IsPrefix(written, path))
            {
                Evaluate(root); // the location written as a whole
                return;
            }
            if (DataPath.IsPrefix(path, written)) (touched ??= new(StringComparer.Ordinal)).Add(written[path.Length]);
        }
        if (touched is null) return;
        var node = NodeTree.Get(root, path);
        if (ReferenceEquals(node, _lastNode)) return;
        if (_lastNode is not ObjectNode before || node is not ObjectNode after || (KeepsWindow && _window is null))
        {
            Evaluate(root);
            return;
        }
        Client.Instance.ListenerChildrenEvaluated += touched.Count;
        if (!KeepsWindow) FollowValue(before, after, touched);
        else if (!FollowWindow(before, after, touched))
        {
            Evaluate(root);
            return;
        }
        _lastNode = node;
    }

    /// <summary>A plain value listener: the location differs only in the touched children.</summary>
    private void FollowValue(ObjectNode before, ObjectNode after, HashSet<string> touched)
    {
        var path = Query.Segments;
        Send(() => Client.Cache.Remember(path, after));
        var same = before.Children.Count == after.Children.Count;
        foreach (var k in touched)
        {
            if (!same) break;
            before.TryGetChild(k, out var was);
            after.TryGetChild(k, out var now);
            same = DataNode.AreEqual(now, was);
        }
        if (!same) Post(new ValueChangedEventArgs(new DataSnapshot(Query.Reference, Query.Key, after), null));
    }

    /// <summary>
    /// A window kept in order: only the touched children move in or out of it, and under a limit the children at its
    /// edge that they push out or let back. False when the children let back cannot be found without sorting the
    /// location (no index): the caller evaluates it whole.
    /// </summary>
    private bool FollowWindow(ObjectNode before, ObjectNode after, HashSet<string> touched)
    {
        var spec = Query.Spec;
        var order = new EntryOrder(spec);
        var plain = spec.IsPlain;
        var limit = spec.LimitFirst ?? spec.LimitLast;
        var fromStart = spec.LimitFirst is not null;
        var old = _window!;
        // a full window may hide children beyond its edge: what lies past the old edge is not held
        Entry? edge = limit is { } l && old.Count == l ? (fromStart ? old.Max : old.Min) : null;
        var window = old;
        foreach (var k in touched)
        {
            if (plain ? before.TryGetChild(k, out var was) : _heldChildren.TryGetValue(k, out was))
                window = window.Remove(EntryOf(k, was));
            if (!after.TryGetChild(k, out var now) || !(plain || spec.Admits(k, now))) continue;
            var e = EntryOf(k, now);
            if (edge is { } x && (fromStart ? order.Compare(e, x) > 0 : order.Compare(e, x) < 0)) continue;
            window = window.Add(e);
        }
        var moved = new List<string>();
        if (limit is { } n)
        {
            while (window.Count > n)
            {
                var cut = fromStart ? window.Max : window.Min;
                window = window.Remove(cut);
                moved.Add(cut.Key);
            }
            if (window.Count < n && edge is { } x)
            {
                var back = Client.Instance.Beyond(Query.Segments, spec, after, x.Sort, x.Key, fromStart, n - window.Count);
                if (back is null) return false;
                foreach (var (k, v) in back)
                {
                    window = window.Add(EntryOf(k, v));
                    moved.Add(k);
                }
            }
        }
        Client.Instance.ListenerChildrenEvaluated += moved.Count;

        var entered = new List<Entry>();
        var left = new List<string>();
        var changed = new List<KeyValuePair<string, DataNode>>();
        var differs = false;
        foreach (var k in touched.Concat(moved).Distinct(StringComparer.Ordinal))
        {
            var wasIn = plain ? before.TryGetChild(k, out var was) : _heldChildren.TryGetValue(k, out was);
            var isIn = after.TryGetChild(k, out var now) && window.Contains(EntryOf(k, now));
            if (wasIn && !isIn) left.Add(k);
            if (!isIn) continue;
            if (!wasIn) entered.Add(EntryOf(k, now!));
            else if (!ReferenceEquals(was, now))
            {
                // a child kept in the window changes the view by its value (its place follows from its value)
                differs |= !DataNode.AreEqual(now, was);
            }
            if (!wasIn || !ReferenceEquals(was, now)) changed.Add(new(k, now!));
        }
        _window = window;

        var path = Query.Segments;
        if (plain)
        {
            Send(() => Client.Cache.Remember(path, after));
        }
        else if (left.Count > 0 || changed.Count > 0)
        {
            foreach (var k in left) _heldChildren.Remove(k);
            foreach (var (k, v) in changed) _heldChildren[k] = v;
            var cache = Client.Cache;
            Send(() =>
            {
                foreach (var k in left) cache.Forget(DataPath.Concat(path, [k]));
                foreach (var (k, v) in changed) cache.Remember(DataPath.Concat(path, [k]), v);
            });
        }

        if (ChildAdded)
        {
            entered.Sort(order);
            foreach (var e in entered)
            {
                var at = window.IndexOf(e);
                Post(new ChildChangedEventArgs(new DataSnapshot(Query.Reference.Child(e.Key), e.Key, e.Node), at > 0 ? window[at - 1].Key : null, null));
            }
        }
        else if (differs || entered.Count > 0 || left.Count > 0)
        {
            Post(() => new ValueChangedEventArgs(Query.SnapshotOf(ViewOf(window)), null));
        }
        return true;
    }

    private static List<KeyValuePair<string, DataNode>> ViewOf(ImmutableSortedSet<Entry> window) =>
        window.Select(e => new KeyValuePair<string, DataNode>(e.Key, e.Node)).ToList();

    private static List<KeyValuePair<string, DataNode>> ChildrenOf(DataNode? node) =>
        node is ObjectNode o ? o.Children.ToList() : [];

    /// <summary>
    /// Updates what the device holds: the whole location for a plain listener, the window's children for a query
    /// (a child that left the window is no longer held). Applied on the device before the events it goes with.
    /// </summary>
    private void UpdateCache(DataNode? node, List<KeyValuePair<string, DataNode>>? view)
    {
        var cache = Client.Cache;
        var path = Query.Segments;
        Action apply;
        if (view is null)
        {
            apply = () => cache.Remember(path, node);
        }
        else
        {
            var window = new Dictionary<string, DataNode>(StringComparer.Ordinal);
            foreach (var (k, v) in view) window[k] = v;
            var left = _heldChildren.Keys.Where(k => !window.ContainsKey(k)).ToList();
            var changed = view.Where(c => !_heldChildren.TryGetValue(c.Key, out var before) || !ReferenceEquals(before, c.Value)).ToList();
            _heldChildren = window;
            if (left.Count == 0 && changed.Count == 0) return;
            apply = () =>
            {
                foreach (var k in left) cache.Forget(DataPath.Concat(path, [k]));
                foreach (var (k, v) in changed) cache.Remember(DataPath.Concat(path, [k]), v);
            };
        }
        if (_collect is not null) apply(); // first delivery: the caller is on the device's main thread
        else Send(apply);
    }

    private void EvaluateValue(DataNode? node, List<KeyValuePair<string, DataNode>>? view, ImmutableSortedSet<Entry>? before)
    {
        if (view is null)
        {
            if (_initialized && DataNode.AreEqual(node, _lastNode)) return;
            Post(new ValueChangedEventArgs(new DataSnapshot(Query.Reference, Query.Key, node), null));
            return;
        }
        if (_initialized && SameView(view, before)) return;
        Post(new ValueChangedEventArgs(Query.SnapshotOf(view), null));
    }

    /// <summary>
    /// A child-added event for each child that entered the window (at first, every child in it), in the window's
    /// order, after the child before it in that order; a child that left and came back is added again.
    /// </summary>
    private void EvaluateChildren(List<KeyValuePair<string, DataNode>> window, ImmutableSortedSet<Entry>? before)
    {
        var held = before?.Select(e => e.Key).ToHashSet(StringComparer.Ordinal);
        string? previous = null;
        foreach (var (k, v) in window)
        {
            if (held is null || !held.Contains(k))
                Post(new ChildChangedEventArgs(new DataSnapshot(Query.Reference.Child(k), k, v), previous, null));
            previous = k;
        }
    }

    private static bool SameView(List<KeyValuePair<string, DataNode>> a, ImmutableSortedSet<Entry>? b)
    {
        if (b is null || a.Count != b.Count) return false;
        var i = 0;
        foreach (var e in b)
        {
            if (a[i].Key != e.Key || !DataNode.AreEqual(a[i].Value, e.Node)) return false;
            i++;
        }
        return true;
    }

    /// <summary>Delivers an error once, at once (on the main thread), and stops the listener.</summary>
    public void Fail(DatabaseError error)
    {
        if (!Active) return;
        Active = false;
        Client.Forget(this);
        Invoke(ChildAdded ? new ChildChangedEventArgs(null, null, error) : new ValueChangedEventArgs(null, error), force: true);
    }

    private void Post(EventArgs args)
    {
        if (_collect is not null)
        {
            _collect.Add(args);
            return;
        }
        Send(() => Invoke(args));
    }

    /// <summary>Posts an event made on the device's side (a window's snapshot is listed there, not under the lock).</summary>
    private void Post(Func<EventArgs> make)
    {
        if (_collect is not null) _collect.Add(make());
        else Send(() => Invoke(make()));
    }

    /// <summary>
    /// Posts to the device what an event brings; a device with as many posts unread as it may leave loses its
    /// listeners instead (this one among them), each with its error.
    /// </summary>
    private void Send(Action action)
    {
        var device = Client.Device;
        if (!device.Calls.Overloaded)
        {
            device.Calls.Post(action);
            return;
        }
        device.DropListeners();
    }

    /// <summary>Calls the handler now; only while active (an error is delivered as the listener ends).</summary>
    public void Invoke(EventArgs args, bool force = false)
    {
        if (!Active && !force) return;
        try
        {
            switch (Handler)
            {
                case EventHandler<ValueChangedEventArgs> v: v(Query, (ValueChangedEventArgs)args); break;
                case EventHandler<ChildChangedEventArgs> c: c(Query, (ChildChangedEventArgs)args); break;
            }
        }
        catch (Exception ex)
        {
            Client.Device.World.Log.Error($"database listener on {Query} failed: {ex}");
        }
    }
}
