using System.Collections.Immutable;

namespace Kolvy.Services.Cloud.Database;

/// <summary>Reads and persistent (copy-on-write) writes on node trees.</summary>
internal static class NodeTree
{
    public static DataNode? Get(DataNode? root, IReadOnlyList<string> path, int from = 0) => Get(root, path, from, path.Count);

    /// <summary>The node at the keys of the path from <paramref name="from"/> up to <paramref name="to"/>.</summary>
    private static DataNode? Get(DataNode? root, IReadOnlyList<string> path, int from, int to)
    {
        var node = root;
        for (var i = from; i < to; i++)
        {
            if (node is not ObjectNode o || !o.TryGetChild(path[i], out node)) return null;
        }
        return node;
    }

    /// <summary>
    /// A new tree with <paramref name="value"/> at the path; null removes; emptied parents go too. A value equal to
    /// the one there keeps that node, so the tree is the same tree.
    /// </summary>
    public static DataNode? Set(DataNode? root, IReadOnlyList<string> path, DataNode? value) => Set(root, path, 0, path.Count, value);

    /// <summary>As above below the node at the path's first <paramref name="i"/> keys, with the value put at its first <paramref name="end"/> keys.</summary>
    private static DataNode? Set(DataNode? node, IReadOnlyList<string> path, int i, int end, DataNode? value)
    {
        if (i == end) return node is not null && DataNode.AreEqual(node, value) ? node : value;
        DataNode? child = null;
        (node as ObjectNode)?.TryGetChild(path[i], out child);
        var newChild = Set(child, path, i + 1, end, value);
        var children = (node as ObjectNode)?.Children ?? ObjectNode.NoChildren;
        if (ReferenceEquals(newChild, child) && node is ObjectNode) return node;
        children = newChild is null ? children.Remove(path[i]) : children.SetItem(path[i], newChild);
        return children.Count == 0 ? null : new ObjectNode(children);
    }

    /// <summary>
    /// <see cref="Set(DataNode?, IReadOnlyList{string}, DataNode?)"/> of each write in turn, for writes at disjoint
    /// paths that all go below their first <paramref name="shared"/> keys: the node there is found and rebuilt once.
    /// </summary>
    /// <remarks>
    /// <paramref name="changed"/>, when given, gets for each write whether it changed the tree as the writes
    /// before it left it (false: the same tree, every value there already).
    /// </remarks>
    public static DataNode? SetAll(DataNode? root, IReadOnlyList<KeyValuePair<string[], DataNode?>> writes, int shared, bool[]? changed = null)
    {
        if (shared == 0 || writes.Count < 2)
        {
            var r = root;
            for (var i = 0; i < writes.Count; i++)
            {
                var next = Set(r, writes[i].Key, writes[i].Value);
                if (changed is not null) changed[i] = !ReferenceEquals(next, r);
                r = next;
            }
            return r;
        }
        var prefix = writes[0].Key;
        var below = Get(root, prefix, 0, shared);
        var node = SetBelow(below, writes, shared, changed);
        if (ReferenceEquals(node, below)) return root;
        return Set(root, prefix, 0, shared, node);
    }

    /// <summary>The writes (each longer than <paramref name="depth"/> keys) in turn on the node at that depth, its children changed in one builder.</summary>
    private static DataNode? SetBelow(DataNode? node, IReadOnlyList<KeyValuePair<string[], DataNode?>> writes, int depth, bool[]? changed)
    {
        var children = (node as ObjectNode)?.Children ?? ObjectNode.NoChildren;
        ImmutableSortedDictionary<string, DataNode>.Builder? builder = null;
        for (var w = 0; w < writes.Count; w++)
        {
            var (path, value) = writes[w];
            var key = path[depth];
            DataNode? child;
            if (builder is not null) builder.TryGetValue(key, out child);
            else if (node is ObjectNode o) o.TryGetChild(key, out child);
            else child = null;
            var newChild = Set(child, path, depth + 1, path.Length, value);
            // a write into a leaf or nothing there changes the tree even when it leaves its key empty
            var same = ReferenceEquals(newChild, child) && node is ObjectNode;
            if (changed is not null) changed[w] = !same;
            if (ReferenceEquals(newChild, child)) continue;
            builder ??= children.ToBuilder();
            if (newChild is null) builder.Remove(key);
            else builder[key] = newChild;
        }
        // nothing changed: an object stays; a leaf or nothing gives way to the (empty) object, which is none
        if (builder is null) return node is ObjectNode ? node : null;
        return builder.Count == 0 ? null : new ObjectNode(builder.ToImmutable());
    }

    public static int ChildCount(DataNode? node) => node is ObjectNode o ? o.Children.Count : 0;

    /// <summary>Levels of objects in a node: 0 for a leaf or none, 1 for an object of leaves, and so on.</summary>
    public static int Depth(DataNode? node) => node is ObjectNode o ? o.Depth : 0;
}
