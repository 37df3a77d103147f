namespace Kolvy.Services.Cloud.Database;

/// <summary>An immutable copy of a node (or of a query's window of its children) at one moment.</summary>
public sealed class DataSnapshot
{
    private readonly IReadOnlyList<KeyValuePair<string, DataNode>>? _ordered;

    internal DataSnapshot(DatabaseReference? reference, string? key, DataNode? node,
        IReadOnlyList<KeyValuePair<string, DataNode>>? ordered = null)
    {
        Reference = reference;
        Key = key;
        _node = node;
        _ordered = ordered;
    }

    /// <summary>A query's window of children, made into one node when first needed.</summary>
    internal static DataSnapshot OfWindow(DatabaseReference reference, string? key, IReadOnlyList<KeyValuePair<string, DataNode>> window) =>
        new(reference, key, null, window) { _windowed = window.Count > 0 };

    private DataNode? _node;
    private bool _windowed;

    internal DataNode? Node
    {
        get
        {
            if (Volatile.Read(ref _windowed))
            {
                var b = ObjectNode.NoChildren.ToBuilder();
                foreach (var (k, v) in _ordered!) b[k] = v;
                _node = new ObjectNode(b.ToImmutable());
                Volatile.Write(ref _windowed, false);
            }
            return _node;
        }
    }

    /// <summary>The reference this snapshot was read from (null for server-side reads).</summary>
    public DatabaseReference? Reference { get; }

    /// <summary>The last key of the path; null at the root.</summary>
    public string? Key { get; }

    public bool Exists => Volatile.Read(ref _windowed) || Node is not null;

    public bool HasChildren => ChildrenCount > 0;

    public long ChildrenCount => _ordered?.Count ?? NodeTree.ChildCount(Node);

    private IEnumerable<KeyValuePair<string, DataNode>> OrderedChildren =>
        _ordered ?? (Node is ObjectNode o ? o.Children : Enumerable.Empty<KeyValuePair<string, DataNode>>());

    /// <summary>The children in key order, or in the query's order for a query snapshot.</summary>
    public IEnumerable<DataSnapshot> Children =>
        OrderedChildren.Select(c => new DataSnapshot(Reference?.Child(c.Key), c.Key, c.Value));

    /// <summary>The snapshot of a child path (which may not exist).</summary>
    public DataSnapshot Child(string path)
    {
        var segments = DataPath.Split(path);
        if (segments.Length == 0) return this;
        return new DataSnapshot(Reference?.Child(path), segments[^1], NodeTree.Get(Node, segments));
    }

    public bool HasChild(string path) => NodeTree.Get(Node, DataPath.Split(path)) is not null;

    /// <summary>The value as an object tree: Dictionary&lt;string, object?&gt; / List&lt;object?&gt; / long / double / string / bool, or null.</summary>
    public object? Value => Node is ObjectNode o ? NodeConverter.ToValue(o, OrderedChildren) : NodeConverter.ToValue(Node);

    /// <summary>The value as .NET prints it ("12", "0.15", "True", the text itself); objects give their JSON; null when absent.</summary>
    public string? ValueText => Node is ObjectNode ? RawJson : NodeConverter.ToText(Node);

    /// <summary>The JSON text of the value; null when absent.</summary>
    public string? RawJson => NodeConverter.ToJson(Node, _ordered);

    public override string ToString() => $"DataSnapshot {Key}: {RawJson ?? "null"}";
}
