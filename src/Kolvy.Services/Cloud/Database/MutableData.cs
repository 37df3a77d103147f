/*
 * Gives a transaction handler a live view of a tree: each instance is only a path plus a holder
 * shared with its children, and looks its node up again on each read. A set stores a new root in
 * that holder, so views made earlier see it too, and `Root` gives the result.
 */
namespace Kolvy.Services.Cloud.Database;

/// <summary>The data a transaction handler reads and changes; children share the handler's tree.</summary>
public sealed class MutableData
{
    private sealed class Holder { public DataNode? Root; }

    private readonly Holder _holder;
    private readonly string[] _path;

    internal MutableData(DataNode? root, string? key)
    {
        _holder = new Holder { Root = root };
        _path = [];
        Key = key;
    }

    private MutableData(Holder holder, string[] path)
    {
        _holder = holder;
        _path = path;
        // Needs a non-empty path; `Child` keeps to this by returning itself for zero segments.
        Key = path[^1];
    }

    internal DataNode? Root => _holder.Root;

    private DataNode? Node => NodeTree.Get(_holder.Root, _path);

    public string? Key { get; }

    /// <summary>The current value (object tree, as in <see cref="DataSnapshot.Value"/>); set replaces it, null removes it.</summary>
    public object? Value
    {
        get => NodeConverter.ToValue(Node);
        set
        {
            // Converted before the root is touched, so a value that throws here leaves the tree as
            // it was.
            var node = NodeConverter.FromObject(value, new WriteSize());
            _holder.Root = _path.Length == 0 ? node : NodeTree.Set(_holder.Root, _path, node);
        }
    }

    public bool HasChildren => NodeTree.ChildCount(Node) > 0;

    public long ChildrenCount => NodeTree.ChildCount(Node);

    public bool HasChild(string path) => NodeTree.Get(Node, DataPath.Split(path)) is not null;

    /// <summary>
    /// Does not check that the path exists.
    /// </summary>
    public MutableData Child(string path)
    {
        var segments = DataPath.Split(path);
        return segments.Length == 0 ? this : new MutableData(_holder, DataPath.Concat(_path, segments));
    }

    /// <summary>
    /// `ToList` fixes the keys at the call, so setting or removing children while looping does not
    /// disturb the loop.
    /// </summary>
    public IEnumerable<MutableData> Children =>
        Node is ObjectNode o ? o.Children.Keys.Select(k => new MutableData(_holder, DataPath.Concat(_path, [k]))).ToList() : [];
}
