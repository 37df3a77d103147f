namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// One attached listener: after each change of its instance it compares what it last delivered with the new
/// tree and posts the differences to its device's main-thread queue.
/// </summary>
internal sealed class ListenerRegistration
{
    private HashSet<string> _windowKeys = new(StringComparer.Ordinal);
    private Dictionary<string, DataNode> _heldChildren = new(StringComparer.Ordinal);
    private DataNode? _lastNode;
    private List<KeyValuePair<string, DataNode>>? _lastView;
    private bool _initialized;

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

    /// <summary>Attached on the backend (its first delivery is done).</summary>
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

    /// <summary>Compares with the last delivery and posts events; called under the backend lock.</summary>
    public void Evaluate(DataNode? root)
    {
        if (!Attached) return;
        if (Client.Device.Faults.OfflineAsServed) return; // catches up when back online
        var node = NodeTree.Get(root, Query.Segments);
        if (_initialized && ReferenceEquals(node, _lastNode)) return;
        var view = Query.Spec.IsPlain ? null : Client.Instance.Evaluate(Query.Segments, Query.Spec, node);
        UpdateCache(node, view);
        if (ChildAdded) EvaluateChildren(view ?? ChildrenOf(node));
        else EvaluateValue(node, view);
        _lastNode = node;
        _initialized = true;
    }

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
        else Client.Device.Calls.Post(apply);
    }

    private void EvaluateValue(DataNode? node, List<KeyValuePair<string, DataNode>>? view)
    {
        if (view is null)
        {
            if (_initialized && DataNode.AreEqual(node, _lastNode)) return;
            Post(new ValueChangedEventArgs(new DataSnapshot(Query.Reference, Query.Key, node), null));
            return;
        }
        if (_initialized && SameView(view, _lastView)) return;
        _lastView = view;
        Post(new ValueChangedEventArgs(Query.SnapshotOf(view), null));
    }

    /// <summary>
    /// A child-added event for each child that entered the window (at first, every child in it), in the window's
    /// order, after the child before it in that order; a child that left and came back is added again.
    /// </summary>
    private void EvaluateChildren(List<KeyValuePair<string, DataNode>> window)
    {
        string? previous = null;
        foreach (var (k, v) in window)
        {
            if (!_windowKeys.Contains(k))
                Post(new ChildChangedEventArgs(new DataSnapshot(Query.Reference.Child(k), k, v), previous, null));
            previous = k;
        }
        _windowKeys = new HashSet<string>(window.Select(c => c.Key), StringComparer.Ordinal);
    }

    private static bool SameView(List<KeyValuePair<string, DataNode>> a, List<KeyValuePair<string, DataNode>>? b)
    {
        if (b is null || a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (a[i].Key != b[i].Key || !DataNode.AreEqual(a[i].Value, b[i].Value)) return false;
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
        Client.Device.Calls.Post(() => Invoke(args));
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
