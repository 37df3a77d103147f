using System.Collections.Immutable;

namespace Kolvy.Services.Cloud.Database;

/// <summary>An object node: children by key in key order.</summary>
internal sealed class ObjectNode : DataNode
{
    public static readonly ImmutableSortedDictionary<string, DataNode> NoChildren =
        ImmutableSortedDictionary.Create<string, DataNode>(KeyComparer.Instance);

    public ObjectNode(ImmutableSortedDictionary<string, DataNode> children) => Children = children;

    public ImmutableSortedDictionary<string, DataNode> Children { get; }

    public override bool DeepEquals(DataNode? other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (other is not ObjectNode o || o.Children.Count != Children.Count) return false;
        foreach (var (k, v) in Children)
            if (!o.Children.TryGetValue(k, out var ov) || !AreEqual(v, ov)) return false;
        return true;
    }
}
