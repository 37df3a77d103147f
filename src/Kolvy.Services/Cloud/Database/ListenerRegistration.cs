namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// One attached listener: after each change of its instance it compares what it last delivered with the new
/// tree and posts the differences to its device's main-thread queue.
/// </summary>
internal sealed class ListenerRegistration
{
    private readonly HashSet<string> _seenKeys = new(StringComparer.Ordinal);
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

    /// <summary>False once removed or cancelled by an error: nothing more is delivered, not even what is queued.</summary>
    public volatile bool Active = true;

    /// <summary>Attached on the backend (its first delivery is done).</summary>
    public bool Attached { get; set; }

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
        if (!Active || !Attached) return;
        if (Client.Device.Faults.Offline) return; // catches up when back online
        var node = NodeTree.Get(root, Query.Segments);
        if (_initialized && ReferenceEquals(node, _lastNode)) return;
        if (ChildAdded) EvaluateChildren(node);
        else EvaluateValue(node);
        _lastNode = node;
        _initialized = true;
    }

    private void EvaluateValue(DataNode? node)
    {
        var spec = Query.Spec;
        if (spec.IsPlain)
        {
            if (_initialized && DataNode.AreEqual(node, _lastNode)) return;
            Post(new ValueChangedEventArgs(new DataSnapshot(Query.Reference, Query.Key, node), null));
            return;
        }
        var view = spec.Evaluate(node);
        if (_initialized && SameView(view, _lastView)) return;
        _lastView = view;
        Post(new ValueChangedEventArgs(Query.SnapshotOf(view), null));
    }

    private void EvaluateChildren(DataNode? node)
    {
        var spec = Query.Spec;
        var children = (node as ObjectNode)?.Children;
        List<KeyValuePair<string, DataNode>> deliver;
        if (!_initialized)
        {
            deliver = spec.Evaluate(node);
        }
        else
        {
            // every child added since the first delivery, in the query's order, whatever the limit
            _seenKeys.RemoveWhere(k => children is null || !children.ContainsKey(k));
            deliver = spec.Range(node).Where(c => !_seenKeys.Contains(c.Key)).ToList();
        }
        if (children is not null)
            foreach (var k in children.Keys) _seenKeys.Add(k);
        string? previous = null;
        foreach (var (k, v) in deliver)
        {
            var reference = Query.Reference.Child(k);
            Post(new ChildChangedEventArgs(new DataSnapshot(reference, k, v), previous, null));
            previous = k;
        }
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
