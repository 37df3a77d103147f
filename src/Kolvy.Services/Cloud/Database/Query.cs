namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// A location with an optional ordering, range and limit. Queries are immutable: each method returns a new one.
/// Listeners attach by adding a handler to <see cref="ValueChanged"/> or <see cref="ChildAdded"/>; events and
/// completions come on the device's main-thread queue.
/// </summary>
public class Query
{
    internal Query(DatabaseClient client, string[] segments, QuerySpec spec)
    {
        Client = client;
        Segments = segments;
        Spec = spec;
    }

    internal DatabaseClient Client { get; }
    internal string[] Segments { get; }
    internal QuerySpec Spec { get; }

    internal string? Key => Segments.Length == 0 ? null : Segments[^1];

    /// <summary>The path from the root, "/" for the root.</summary>
    public string Path => "/" + string.Join('/', Segments);

    /// <summary>The location without ordering, range or limit.</summary>
    public DatabaseReference Reference => this as DatabaseReference ?? new DatabaseReference(Client, Segments);

    internal string Identity => $"{Client.InstanceName}:{Path}?{Spec.Describe()}";

    // ------------------------------------------------------------------ building

    public Query OrderByChild(string path)
    {
        var child = DataPath.Split(path);
        if (child.Length == 0) throw new ArgumentException("order by child needs a child path; use OrderByValue", nameof(path));
        return WithOrder(QueryOrder.Child, child);
    }

    public Query OrderByKey() => WithOrder(QueryOrder.Key, null);

    public Query OrderByValue() => WithOrder(QueryOrder.Value, null);

    private Query WithOrder(QueryOrder order, string[]? child)
    {
        if (HasExplicitOrder) throw new InvalidOperationException("a query takes one ordering");
        if (Spec.Start is not null || Spec.End is not null) throw new InvalidOperationException("choose the ordering before the bounds");
        return new OrderedQuery(Client, Segments, Spec with { Order = order, ChildPath = child });
    }

    private protected virtual bool HasExplicitOrder => false;

    /// <summary>Children from this value on (for key order, from this key); <paramref name="key"/> breaks ties.</summary>
    public Query StartAt(object? value, string? key = null)
    {
        if (Spec.Start is not null) throw new InvalidOperationException("start already set");
        return With(Spec with { Start = Bound(value, key) });
    }

    /// <summary>Children up to this value (for key order, up to this key); <paramref name="key"/> breaks ties.</summary>
    public Query EndAt(object? value, string? key = null)
    {
        if (Spec.End is not null) throw new InvalidOperationException("end already set");
        return With(Spec with { End = Bound(value, key) });
    }

    public Query EqualTo(object? value, string? key = null) => StartAt(value, key).EndAt(value, key);

    public Query LimitToFirst(int count)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count));
        if (Spec.LimitFirst is not null || Spec.LimitLast is not null) throw new InvalidOperationException("limit already set");
        return With(Spec with { LimitFirst = count });
    }

    public Query LimitToLast(int count)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count));
        if (Spec.LimitFirst is not null || Spec.LimitLast is not null) throw new InvalidOperationException("limit already set");
        return With(Spec with { LimitLast = count });
    }

    private Query With(QuerySpec spec) =>
        HasExplicitOrder ? new OrderedQuery(Client, Segments, spec) : new Query(Client, Segments, spec);

    private QueryBound Bound(object? value, string? key)
    {
        if (value is not (null or bool or string or sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal))
            throw new ArgumentException("a bound is null, a bool, a number or a text", nameof(value));
        if (Spec.Order == QueryOrder.Key && value is not string)
            throw new ArgumentException("a key-ordered query is bounded by key texts", nameof(value));
        return new QueryBound(NodeConverter.FromObject(value), key);
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Reads once. Faults when the device is offline or nobody is signed in.</summary>
    public Task<DataSnapshot> GetValueAsync() => Client.Read(this);

    internal DataSnapshot SnapshotOf(DataNode? node)
    {
        if (Spec.IsPlain) return new DataSnapshot(Reference, Key, node);
        return SnapshotOf(Spec.Evaluate(node));
    }

    internal DataSnapshot SnapshotOf(List<KeyValuePair<string, DataNode>> view) => DataSnapshot.OfWindow(Reference, Key, view);

    // ------------------------------------------------------------------ listening

    /// <summary>The value now (first delivery) and after every change; an error ends the listener.</summary>
    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        add => Client.AddListener(this, childAdded: false, value);
        remove => Client.RemoveListener(this, value);
    }

    /// <summary>
    /// The query's children now, in its order (first delivery), then each child that enters its window later
    /// (a new child, or one that comes back when another leaves), with the key of the child before it in the
    /// window's order; a child written outside the window raises nothing. An error ends the listener.
    /// </summary>
    public event EventHandler<ChildChangedEventArgs> ChildAdded
    {
        add => Client.AddListener(this, childAdded: true, value);
        remove => Client.RemoveListener(this, value);
    }

    public override string ToString() => Identity;

    /// <summary>A query whose ordering has been chosen.</summary>
    private sealed class OrderedQuery(DatabaseClient client, string[] segments, QuerySpec spec) : Query(client, segments, spec)
    {
        private protected override bool HasExplicitOrder => true;
    }
}
