/*
 * Pins the database's structural limits: nesting depth, path splitting, the characters a key may
 * hold, and when integer keys read back as a list. Client calls go through a signed-in device
 * under its own user id, and the results are checked on the backend instance or by reading back.
 * xUnit builds a new instance per test case, so a case starts with its own cloud and Dispose ends
 * it.
 */
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

public sealed class KeyDepthAndListRulesTests : IDisposable
{
    private readonly CloudKit _kit = new(null, CloudKit.Open);
    private readonly CloudDevice _device;

    public KeyDepthAndListRulesTests() => _device = _kit.Device("d1");

    public void Dispose() => _kit.Dispose();

    // an instance without the game's rules: these are the database's own limits
    private DatabaseInstance Open => _kit.Backend.Database("open");

    /// <summary>A path of <paramref name="depth"/> keys from the root, under the device's own subtree.</summary>
    private string PathOf(int depth) =>
        string.Join('/', new[] { _device.Auth.UserId! }.Concat(Enumerable.Range(1, depth - 1).Select(i => $"n{i}")));

    /// <summary>
    /// Wraps the leaf from the inside out, so Nested(2, 1) gives {"v1":{"v2":1}}. At least one
    /// level is needed: with zero the loop does not run and the cast of the bare leaf to a
    /// dictionary fails.
    /// </summary>
    private static Dictionary<string, object?> Nested(int levels, object leaf)
    {
        object value = leaf;
        for (var i = levels; i >= 1; i--) value = new Dictionary<string, object?> { [$"v{i}"] = value };
        return (Dictionary<string, object?>)value;
    }

    /// <summary>
    /// Path keys and value levels add up, and a sum of 31 is the deepest accepted: 30 + 1 is
    /// stored, 30 + 2 is refused, and 1 + 31 is refused although the path itself is short.
    /// </summary>
    [Theory]
    [InlineData(31, 0, true)]
    [InlineData(32, 0, false)]
    [InlineData(30, 1, true)]
    [InlineData(30, 2, false)]
    [InlineData(1, 30, true)]
    [InlineData(1, 31, false)]
    public void A_path_or_value_nested_32_levels_deep_or_more_is_refused(int pathDepth, int valueLevels, bool stored)
    {
        var path = PathOf(pathDepth);
        object value = valueLevels == 0 ? 1 : Nested(valueLevels, 1);
        var t = _device.Database("open").Reference(path).SetValueAsync(value);
        CloudKit.Wait(_device, t);
        if (stored)
        {
            Assert.False(t.IsFaulted, t.Exception?.ToString());
            Assert.True(Open.Get(path).Exists);
            return;
        }
        // The client reports the refusal through the faulted task, whose AggregateException wraps
        // the CloudException, whereas the backend's Set further down throws it directly.
        Assert.Equal(CloudErrorCode.InvalidData, Assert.IsType<CloudException>(t.Exception!.InnerException).Code);
        Assert.False(Open.Get(_device.Auth.UserId!).Exists);
        // the backend's own writes follow the same rule
        Assert.Equal(CloudErrorCode.InvalidData, Assert.Throws<CloudException>(() => Open.Set(path, value)).Code);
    }

    [Fact]
    public void An_update_or_a_removal_reaching_32_levels_is_refused_as_a_whole()
    {
        var uid = _device.Auth.UserId!;
        // These 31 keys sit below the user id, which makes 32 levels in all.
        var deep = string.Join('/', Enumerable.Range(1, 31).Select(i => $"n{i}"));
        var update = _device.Database("open").Reference(uid).UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["ok"] = 1,
            [deep] = 1,
        });
        CloudKit.Wait(_device, update);
        Assert.True(update.IsFaulted);
        // The key "ok" would be valid alone, so finding nothing under the user id shows that the
        // update was not applied in part.
        Assert.False(Open.Get(uid).Exists);
        var removal = _device.Database("open").Reference(uid).Child(deep).RemoveValueAsync();
        CloudKit.Wait(_device, removal);
        Assert.True(removal.IsFaulted);
    }

    /// <summary>
    /// One leading and one trailing slash are dropped before splitting, and the error quotes what
    /// is left. So "//" becomes empty and gives no keys, while "///" becomes "/", whose empty
    /// segment is refused. A row with null keys expects the error text instead.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("/", "")]
    [InlineData("a", "a")]
    [InlineData("/a/", "a")]
    [InlineData("a/b/c", "a|b|c")]
    [InlineData("/a/b", "a|b")]
    [InlineData("a/b/", "a|b")]
    [InlineData("é/ü", "é|ü")]
    [InlineData("//", "")]
    [InlineData("a//b", null, "'a//b': segment ''")]
    [InlineData("//a", null, "'/a': segment ''")]
    [InlineData("a/b//", null, "'a/b/': segment ''")]
    [InlineData("///", null, "'/': segment ''")]
    [InlineData("a/b.c/d$", null, "'a/b.c/d$': segment 'b.c'")]
    [InlineData("a/x\u0001", null, "segment 'x\u0001'")]
    public void Paths_split_into_keys_or_name_their_first_bad_segment(string path, string? keys, string? error = null)
    {
        if (keys is not null)
        {
            // Splitting a text of length zero returns one empty element, so the case of no keys
            // needs its own branch.
            Assert.Equal(keys.Length == 0 ? [] : keys.Split('|'), DataPath.Split(path));
            return;
        }
        var ex = Assert.Throws<ArgumentException>(() => DataPath.Split(path));
        Assert.StartsWith("invalid database path ", ex.Message);
        Assert.Contains(error!, ex.Message);
    }

    /// <summary>
    /// U+0080 to U+009F are control characters to char.IsControl, yet the rows there are valid
    /// keys, so that method cannot stand in for the check.
    /// </summary>
    [Theory]
    [InlineData('\u0000', false)]
    [InlineData('\u001F', false)]
    [InlineData('\u007F', false)]
    [InlineData('\u0020', true)]
    [InlineData('\u007E', true)]
    [InlineData('\u0080', true)]
    [InlineData('\u0085', true)]
    [InlineData('\u009F', true)]
    [InlineData('\u00A0', true)]
    public void Keys_refuse_ascii_control_characters_only(char c, bool valid)
    {
        var key = $"a{c}b";
        Assert.Equal(valid, DataPath.IsValidKey(key));
        var parent = _device.Database("open").Reference(_device.Auth.UserId!);
        if (!valid)
        {
            // A bad key in a path throws at once from Child, but the same key inside a value
            // surfaces only when the write's task fails.
            Assert.Throws<ArgumentException>(() => parent.Child(key));
            var t = parent.SetValueAsync(new Dictionary<string, object?> { [key] = 1 });
            CloudKit.Wait(_device, t);
            Assert.Equal(CloudErrorCode.InvalidData, Assert.IsType<CloudException>(t.Exception!.InnerException).Code);
            return;
        }
        CloudKit.Run(_device, parent.Child(key).SetValueAsync("v"));
        var read = CloudKit.Run(_device, parent.GetValueAsync());
        Assert.Equal([key], read.Children.Select(ch => ch.Key));
        Assert.Equal("v", read.Child(key).ValueText);
    }

    /// <summary>
    /// The slots run from 0 to the highest index: keys 0 and 2 fill two of three and give a list
    /// with null in the gap, while 0 and 3 fill two of four and stay an object. "-1" and "01" do
    /// not count as indexes. Key 2147483647 implies 2^31 slots, one more than an int can count.
    /// </summary>
    [Theory]
    [InlineData("""{"0":"a"}""", """["a"]""")]
    [InlineData("""{"1":"x"}""", """{"1":"x"}""")] // exactly half of 0..1
    [InlineData("""{"2":"c"}""", """{"2":"c"}""")]
    [InlineData("""{"0":"a","2":"c"}""", """["a",null,"c"]""")] // two of three
    [InlineData("""{"0":"a","3":"d"}""", """{"0":"a","3":"d"}""")] // two of four
    [InlineData("""{"0":"a","1":"b","3":"d"}""", """["a","b",null,"d"]""")]
    [InlineData("""{"-1":"x","0":"y"}""", """{"-1":"x","0":"y"}""")]
    [InlineData("""{"0":"x","01":"y"}""", """{"0":"x","01":"y"}""")]
    [InlineData("""{"2147483647":"x"}""", """{"2147483647":"x"}""")]
    public void Integer_keys_read_back_as_a_list_only_when_more_than_half_the_slots_are_filled(string stored, string json)
    {
        var path = $"{_device.Auth.UserId}/list";
        Open.SetRawJson(path, stored);
        var read = CloudKit.Run(_device, _device.Database("open").Reference(path).GetValueAsync());
        Assert.Equal(json, read.RawJson);
        // The CLR type of Value must follow the same choice as the JSON text, so the first
        // character of the expected JSON decides which type is required.
        Assert.Equal(json.StartsWith('['), read.Value is List<object?>);
        Assert.Equal(json.StartsWith('{'), read.Value is Dictionary<string, object?>);
    }
}
