namespace Kolvy.Services.Cloud.Database;

/// <summary>Reads and persistent (copy-on-write) writes on node trees.</summary>
internal static class NodeTree
{
    public static DataNode? Get(DataNode? root, IReadOnlyList<string> path, int from = 0)
    {
        var node = root;
        for (var i = from; i < path.Count; i++)
        {
            if (node is not ObjectNode o || !o.Children.TryGetValue(path[i], out node)) return null;
        }
        return node;
    }

    /// <summary>
    /// A new tree with <paramref name="value"/> at the path; null removes; emptied parents go too. A leaf equal to
    /// the one there keeps that node, so the tree is the same tree.
    /// </summary>
    public static DataNode? Set(DataNode? root, IReadOnlyList<string> path, DataNode? value) => Set(root, path, 0, value);

    private static DataNode? Set(DataNode? node, IReadOnlyList<string> path, int i, DataNode? value)
    {
        if (i == path.Count) return value is LeafNode leaf && node is LeafNode held && held.DeepEquals(leaf) ? node : value;
        var children = (node as ObjectNode)?.Children ?? ObjectNode.NoChildren;
        children.TryGetValue(path[i], out var child);
        var newChild = Set(child, path, i + 1, value);
        if (ReferenceEquals(newChild, child) && node is ObjectNode) return node;
        children = newChild is null ? children.Remove(path[i]) : children.SetItem(path[i], newChild);
        return children.Count == 0 ? null : new ObjectNode(children);
    }

    public static int ChildCount(DataNode? node) => node is ObjectNode o ? o.Children.Count : 0;

    /// <summary>Levels of objects in a node: 0 for a leaf or none, 1 for an object of leaves, and so on.</summary>
    public static int Depth(DataNode? node) => node is ObjectNode o ? o.Depth : 0;
}
