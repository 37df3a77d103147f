/*
 * Picks out and orders the children of an object node for a query. Evaluate takes the list from
 * Range and cuts it to the limit; Range gives each child a sort value through SortValue, drops
 * those InRange refuses and sorts the rest with Compare. Admits puts a single child through the
 * same range test, so both agree on what is in range. Specs are immutable records, and Query
 * derives a new one for each building step.
 */
namespace Kolvy.Services.Cloud.Database;

/// <summary>A bound of a query: a value and, optionally, a key that breaks ties.</summary>
internal sealed record QueryBound(DataNode? Value, string? Key);

/// <summary>Ordering, range and limit of a query; evaluates itself on a node.</summary>
internal sealed record QuerySpec(
    QueryOrder Order,
    string[]? ChildPath,
    QueryBound? Start,
    QueryBound? End,
    int? LimitFirst,
    int? LimitLast)
{
    public static QuerySpec Plain => new(QueryOrder.Key, null, null, null, null, null);

    /// <summary>
    /// Query.SnapshotOf hands over the node whole for a plain spec, a leaf included, where Range
    /// would turn a leaf into an empty list.
    /// </summary>
    public bool IsPlain => Order == QueryOrder.Key && Start is null && End is null && LimitFirst is null && LimitLast is null;

    /// <summary>
    /// Query.Identity is built on this text. Record equality would not do for that, as it compares
    /// ChildPath by array reference. Value order with a first limit of 10 gives "Value;first:10".
    /// </summary>
    public string Describe()
    {
        var parts = new List<string> { Order == QueryOrder.Child ? "child:" + string.Join('/', ChildPath ?? []) : Order.ToString() };
        if (Start is not null) parts.Add("start:" + NodeConverter.ToJson(Start.Value) + "," + Start.Key);
        if (End is not null) parts.Add("end:" + NodeConverter.ToJson(End.Value) + "," + End.Key);
        if (LimitFirst is { } f) parts.Add("first:" + f);
        if (LimitLast is { } l) parts.Add("last:" + l);
        return string.Join(';', parts);
    }

    internal DataNode? SortValue(string key, DataNode child) => Order switch
    {
        QueryOrder.Child => NodeTree.Get(child, ChildPath!),
        QueryOrder.Value => child,
        _ => new LeafNode(key),
    };

    /// <summary>Compares (value, key) pairs in this query's order.</summary>
    internal int Compare(DataNode? va, string ka, DataNode? vb, string kb)
    {
        if (Order != QueryOrder.Key)
        {
            // Equal values fall through to the key. Keys are unique under a node, so no two
            // children tie and the unstable List.Sort still gives one fixed order.
            var c = NodeOrdering.CompareValues(va, vb);
            if (c != 0) return c;
        }
        return KeyComparer.Instance.Compare(ka, kb);
    }

    private bool InRange(DataNode? value, string key)
    {
        if (Start is not null)
        {
            if (Order == QueryOrder.Key)
            {
                if (KeyComparer.Instance.Compare(key, KeyOf(Start)) < 0) return false;
            }
            else
            {
                var c = NodeOrdering.CompareValues(value, Start.Value);
                // Inclusive: without a tie key, every child equal to the bound is in. With value 5
                // and key "m", a child of value 5 needs a key not before "m", while one of value 6
                // is in whatever its key.
                if (c < 0 || (c == 0 && Start.Key is not null && KeyComparer.Instance.Compare(key, Start.Key) < 0)) return false;
            }
        }
        if (End is not null)
        {
            if (Order == QueryOrder.Key)
            {
                if (KeyComparer.Instance.Compare(key, KeyOf(End)) > 0) return false;
            }
            else
            {
                var c = NodeOrdering.CompareValues(value, End.Value);
                if (c > 0 || (c == 0 && End.Key is not null && KeyComparer.Instance.Compare(key, End.Key) > 0)) return false;
            }
        }
        return true;
    }

    private static string KeyOf(QueryBound b) => b.Value is LeafNode { Value: string s } ? s : NodeConverter.ToText(b.Value) ?? "";

    /// <summary>The children of <paramref name="node"/> in range, in order, without the limit.</summary>
    public List<KeyValuePair<string, DataNode>> Range(DataNode? node)
    {
        if (node is not ObjectNode o) return [];
        var items = new List<(string Key, DataNode Node, DataNode? Sort)>(o.Children.Count);
        foreach (var (k, v) in o.Children)
        {
            var sv = SortValue(k, v);
            if (InRange(sv, k)) items.Add((k, v, sv));
        }
        // Key order needs no sort, because Children is already enumerated in key order.
        if (Order != QueryOrder.Key) items.Sort((a, b) => Compare(a.Sort, a.Key, b.Sort, b.Key));
        return items.Select(i => new KeyValuePair<string, DataNode>(i.Key, i.Node)).ToList();
    }

    /// <summary>The children of <paramref name="node"/> that the query yields, in order.</summary>
    public List<KeyValuePair<string, DataNode>> Evaluate(DataNode? node)
    {
        var items = Range(node);
        if (LimitFirst is { } first && items.Count > first) items = items.GetRange(0, first);
        // Keeps the tail without reversing it: with 5 items and a last limit of 2, GetRange(3, 2)
        // returns the final two, still ascending.
        if (LimitLast is { } last && items.Count > last) items = items.GetRange(items.Count - last, last);
        return items;
    }

    /// <summary>True when <paramref name="key"/>'s child passes the range (the limit aside).</summary>
    public bool Admits(string key, DataNode child) => InRange(SortValue(key, child), key);
}
