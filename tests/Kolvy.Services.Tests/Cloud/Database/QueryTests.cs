/*
 * Pins down the order and the bounds of queries with small hand-written data. Each test puts its
 * values straight into a server database, reads them back through a device and compares the keys
 * in the order the snapshot gives them. The constructor fills "users" in the default database for
 * the child-ordered tests, while the others write their own location in the "open" database.
 */
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

public sealed class QueryTests : IDisposable
{
    private readonly CloudKit _kit = new(null, CloudKit.Open);
    private readonly CloudDevice _device;

    public QueryTests()
    {
        _device = _kit.Device("d1");
        // one child of each kind of "def" value, plus nodes without it
        _kit.Backend.Database().SetRawJson("users", """
        {
          "k-missing2": { "pseudo": "m2" },
          "k-missing1": { "pseudo": "m1" },
          "k-false":    { "def": false },
          "k-true":     { "def": true },
          "k-num12":    { "def": 12 },
          "k-num3":     { "def": 3 },
          "k-num3b":    { "def": 3.0 },
          "k-num7_5":   { "def": 7.5 },
          "k-str":      { "def": "10" },
          "k-obj":      { "def": { "x": 1 } }
        }
        """);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Runs the read to its end on the device and keeps the snapshot's order, so comparing arrays
    /// checks the sequence and not just the members.
    /// </summary>
    private string[] Keys(Query q) => CloudKit.Run(_device, q.GetValueAsync()).Children.Select(c => c.Key!).ToArray();

    private DatabaseReference Users => _device.Database().Reference("users");

    [Fact]
    public void Full_ordering_is_missing_false_true_numbers_strings_objects_with_ties_by_key()
    {
        Assert.Equal(
            ["k-missing1", "k-missing2", "k-false", "k-true", "k-num3", "k-num3b", "k-num7_5", "k-num12", "k-str", "k-obj"],
            Keys(Users.OrderByChild("def")));
    }

    /// <summary>
    /// An end bound has no lower limit, so missing and bool values stay in and the text "10" stays
    /// out. With end 0 the two missing nodes, false and true remain, and the last three drop
    /// k-missing1. With end 3 and key k-num3, the tie at 3 is cut after that key, which leaves out
    /// k-num3b.
    /// </summary>
    [Theory]
    [InlineData(12.0, null, 40, "k-missing1,k-missing2,k-false,k-true,k-num3,k-num3b,k-num7_5,k-num12")]
    [InlineData(5.0, null, 40, "k-missing1,k-missing2,k-false,k-true,k-num3,k-num3b")]
    [InlineData(0.0, null, 3, "k-missing2,k-false,k-true")]
    [InlineData(3.0, "k-num3", 40, "k-missing1,k-missing2,k-false,k-true,k-num3")]
    [InlineData(100.0, null, 2, "k-num7_5,k-num12")]
    public void End_at_a_number_keeps_nodes_missing_the_child_and_last_n_takes_the_tail(double end, string? endKey, int last, string expected)
    {
        Assert.Equal(expected.Split(','), Keys(Users.OrderByChild("def").EndAt(end, endKey).LimitToLast(last)));
    }

    [Fact]
    public void Start_at_and_first_n_and_equal_to()
    {
        Assert.Equal(["k-num3", "k-num3b", "k-num7_5"], Keys(Users.OrderByChild("def").StartAt(3).LimitToFirst(3)));
        // The key only matters among values equal to the bound: k-num3 is dropped, k-num3b stays,
        // and 7.5 passes without its key being looked at.
        Assert.Equal(["k-num3b", "k-num7_5"], Keys(Users.OrderByChild("def").StartAt(3, "k-num3b").EndAt(8)));
        Assert.Equal(["k-num3", "k-num3b"], Keys(Users.OrderByChild("def").EqualTo(3)));
        Assert.Equal(["k-str", "k-obj"], Keys(Users.OrderByChild("def").StartAt("")));
    }

    [Fact]
    public void Key_order_puts_integer_keys_first_numerically()
    {
        var db = _kit.Backend.Database("open");
        // "007" has leading zeros and sorts as text, after 10 and before the letters.
        db.SetRawJson("k", """{"b":1,"10":1,"a":1,"2":1,"-1":1,"007":1}""");
        Assert.Equal(["-1", "2", "10", "007", "a", "b"], Keys(_device.Database("open").Reference("k").OrderByKey()));
        // The range runs from an integer key to a text key, so it crosses the border between the
        // two groups.
        Assert.Equal(["2", "10", "007"], Keys(_device.Database("open").Reference("k").OrderByKey().StartAt("2").EndAt("007")));
        // With no ordering chosen, the limit works on key order.
        Assert.Equal(["a", "b"], Keys(_device.Database("open").Reference("k").LimitToLast(2)));
    }

    [Fact]
    public void Order_by_value_and_query_snapshot_value_follow_the_query_order()
    {
        // By value the order is y, z, x, so the last two are z (20) and x (30), still ascending
        // and unlike the order written here.
        _kit.Backend.Database("open").SetRawJson("scores", """{"x":30,"y":10,"z":20}""");
        var snap = CloudKit.Run(_device, _device.Database("open").Reference("scores").OrderByValue().LimitToLast(2).GetValueAsync());
        Assert.Equal(["z", "x"], snap.Children.Select(c => c.Key));
        Assert.Equal(2, snap.ChildrenCount);
        var value = Assert.IsType<Dictionary<string, object?>>(snap.Value);
        Assert.Equal(["z", "x"], value.Keys);
        Assert.Equal("""{"z":20,"x":30}""", snap.RawJson);
    }

    [Fact]
    public void A_query_on_a_leaf_or_missing_node_has_no_children()
    {
        // A leaf has a value but no children to order, so the query gives an empty result and not
        // an error, just as for a location that does not exist.
        _kit.Backend.Database("open").Set("leaf", 5);
        Assert.Empty(Keys(_device.Database("open").Reference("leaf").OrderByValue()));
        Assert.Empty(Keys(_device.Database("open").Reference("nothing").LimitToLast(3)));
    }

    [Fact]
    public void Invalid_query_building_throws()
    {
        // These calls throw while the query is being built, before any read: a second ordering, a
        // second limit, a number as a bound on keys, and a child path containing a dot.
        Assert.Throws<InvalidOperationException>(() => Users.OrderByChild("def").OrderByKey());
        Assert.Throws<InvalidOperationException>(() => Users.LimitToLast(2).LimitToFirst(1));
        Assert.Throws<ArgumentException>(() => Users.OrderByKey().StartAt(3));
        Assert.Throws<ArgumentException>(() => Users.OrderByChild("a.b"));
    }
}
