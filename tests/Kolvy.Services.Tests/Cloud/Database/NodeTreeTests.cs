using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>Writes below a shared parent applied at once give the tree the writes give one after another.</summary>
public sealed class NodeTreeTests
{
    /// <summary>"a/b=json;c=null" as write paths and values.</summary>
    private static List<KeyValuePair<string[], DataNode?>> Writes(string writes) =>
        writes.Split(';').Select(w =>
        {
            var (path, json) = (w[..w.IndexOf('=')], w[(w.IndexOf('=') + 1)..]);
            return new KeyValuePair<string[], DataNode?>(DataPath.Split(path), NodeConverter.FromJson(json));
        }).ToList();

    [Theory]
    // the profile's shape: leaves and a nested object under one parent, some equal to the stored ones
    [InlineData("""{"users":{"u":{"a":1,"b":2,"s":{"d":"3"}},"v":{"a":9}}}""", "users/u/a=1;users/u/b=5;users/u/s/d=\"3\";users/u/s/h=\"7\"")]
    [InlineData("""{"users":{"u":{"a":1,"b":2}}}""", "users/u/a=1;users/u/b=2")]
    // removals emptying the parent and its ancestors, then one write bringing it back
    [InlineData("""{"users":{"u":{"a":1,"b":2}},"x":1}""", "users/u/a=null;users/u/b=null")]
    [InlineData("""{"users":{"u":{"a":1}}}""", "users/u/a=null;users/u/c=3")]
    [InlineData("""{"users":{"u":{"a":1}}}""", "users/u/q=null;users/u/r=null")]
    // a leaf at or above the shared parent, or nothing there
    [InlineData("""{"users":{"u":5}}""", "users/u/a=1;users/u/b=2")]
    [InlineData("""{"users":{"u":5}}""", "users/u/a=null;users/u/b=null")]
    [InlineData("""{"users":7}""", "users/u/a=1;users/u/s/d=2")]
    [InlineData("""{"other":1}""", "users/u/a=1;users/u/b={\"c\":2}")]
    [InlineData("null", "users/u/a=null;users/u/b=null")]
    // an object replaced by a leaf, a leaf by an object, list-like keys
    [InlineData("""{"users":{"u":{"s":{"d":1},"t":2}}}""", "users/u/s=4;users/u/t={\"k\":[1,2]}")]
    [InlineData("""{"l":{"0":"a","1":"b"}}""", "l/1=\"c\";l/2=\"d\";l/10=\"e\"")]
    public void Writes_below_a_shared_parent_make_the_tree_of_writes_in_turn(string rootJson, string writes)
    {
        var root = NodeConverter.FromJson(rootJson);
        var list = Writes(writes);
        var expected = root;
        foreach (var (path, value) in list) expected = NodeTree.Set(expected, path, value);
        var shared = DatabaseInstance.SharedKeys(list);
        Assert.True(shared > 0);
        var all = NodeTree.SetAll(root, list, shared);
        Assert.Equal(NodeConverter.ToJson(expected), NodeConverter.ToJson(all));
        Assert.True(DataNode.AreEqual(expected, all));
        // a write that changes nothing keeps the very tree
        Assert.Equal(ReferenceEquals(expected, root), ReferenceEquals(all, root));
    }

    [Theory]
    [InlineData("a/b/c;a/b/d", 2)]
    [InlineData("a/b/c;a/b", 1)]
    [InlineData("a/b/c;a/x/c", 1)]
    [InlineData("a/b;c/b", 0)]
    [InlineData("a;b", 0)]
    [InlineData("a/b/c", 0)]
    public void Shared_keys_stop_short_of_the_shortest_path(string paths, int shared)
    {
        var list = paths.Split(';').Select(p => new KeyValuePair<string[], DataNode?>(DataPath.Split(p), null)).ToList();
        Assert.Equal(shared, DatabaseInstance.SharedKeys(list));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(3, true)]
    [InlineData(18, true)]
    [InlineData(100, false)]
    [InlineData(100, true)]
    public void A_child_is_found_by_its_key_with_or_without_the_children_array(int count, bool array)
    {
        // integer keys (by value), then the rest ordinally, as the dictionary orders them
        var pool = new[] { "-12", "-1", "0", "1", "2", "9", "10", "11", "100", "2147483647", "007", "1a", "A", "a", "ab", "b", "é", "zz" };
        var keys = Enumerable.Range(0, count).Select(i => i < pool.Length ? pool[i] : "k" + i).ToList();
        var builder = System.Collections.Immutable.ImmutableSortedDictionary.CreateBuilder<string, DataNode>(KeyComparer.Instance);
        foreach (var k in keys) builder[k] = new LeafNode(k);
        var node = new ObjectNode(builder.ToImmutable());
        if (array) Assert.Equal(count, node.Ordered.Length);
        foreach (var k in keys.Concat(["-0", "3", "07", "", "B", "zzz", "k", "-13", "2147483648"]))
        {
            var inDictionary = node.Children.TryGetValue(k, out var expected);
            Assert.Equal(inDictionary, node.TryGetChild(k, out var found));
            Assert.Same(expected, found);
        }
    }
}
