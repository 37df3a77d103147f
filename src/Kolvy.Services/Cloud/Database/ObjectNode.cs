using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;

namespace Kolvy.Services.Cloud.Database;

/// <summary>An object node: children by key in key order.</summary>
internal sealed class ObjectNode : DataNode
{
    public static readonly ImmutableSortedDictionary<string, DataNode> NoChildren =
        ImmutableSortedDictionary.Create<string, DataNode>(KeyComparer.Instance);

    private NodeFacts? _facts;

    public ObjectNode(ImmutableSortedDictionary<string, DataNode> children, KeyValuePair<string, DataNode?>[]? textOrder = null)
    {
        Children = children;
        TextOrder = textOrder;
    }

    public ImmutableSortedDictionary<string, DataNode> Children { get; }

    /// <summary>
    /// For a node read from JSON text with no duplicate key: its members in text order, null ones included, each
    /// value the child at that key (null when absent). Text written again in the same order is matched against it.
    /// </summary>
    public KeyValuePair<string, DataNode?>[]? TextOrder { get; }

    private KeyValuePair<string, DataNode>[]? _ordered;

    /// <summary>The children in key order, as an array made on first use.</summary>
    public KeyValuePair<string, DataNode>[] Ordered => _ordered ??= [.. Children];

    /// <summary>
    /// The child at a key: by a binary search of the children array once one was made (a node that was diffed,
    /// or whose facts were asked), else in the dictionary.
    /// </summary>
    public bool TryGetChild(string key, [MaybeNullWhen(false)] out DataNode child)
    {
        var items = _ordered;
        if (items is null) return Children.TryGetValue(key, out child);
        int lo = 0, hi = items.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var c = KeyComparer.Instance.Compare(items[mid].Key, key);
            if (c == 0)
            {
                child = items[mid].Value;
                return true;
            }
            if (c < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        child = null;
        return false;
    }

    /// <summary>What the subtree holds (its size, depth, longest text, ...), worked out on first use: the node never changes.</summary>
    public NodeFacts Facts
    {
        get
        {
            var facts = Volatile.Read(ref _facts);
            if (facts is null)
            {
                facts = NodeFacts.Of(this);
                Volatile.Write(ref _facts, facts);
            }
            return facts;
        }
    }

    /// <summary>Levels of objects: 1 for an object of leaves, and so on.</summary>
    public int Depth => Facts.Depth;

    /// <summary>True when a server-value placeholder is somewhere below.</summary>
    public bool HasServerValues => Facts.ServerValues;

    public override bool DeepEquals(DataNode? other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (other is not ObjectNode o || o.Children.Count != Children.Count) return false;
        foreach (var (k, v) in Children)
            if (!o.Children.TryGetValue(k, out var ov) || !AreEqual(v, ov)) return false;
        return true;
    }
}
