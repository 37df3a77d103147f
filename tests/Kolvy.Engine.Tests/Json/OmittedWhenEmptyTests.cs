using Kolvy.Engine.Json;

namespace Kolvy.Engine.Tests.Json;

/// <summary>A list marked to be left out while empty: the record's other keys alone, until it holds something.</summary>
public class OmittedWhenEmptyTests : IDisposable
{
    private readonly World _world = new();

    public OmittedWhenEmptyTests() => _world.MakeCurrent();

    public void Dispose() => _world.Dispose();

    public class Entry
    {
        public string id = "";
        public int value;
    }

    public class Fixed
    {
        public int a = 1;
        public List<int> kept = new();
        [OmittedWhenEmpty]
        public List<Entry>? extra = new();
    }

    public static TheoryData<List<Entry>?, string> Lists => new()
    {
        { null, "{\"a\":1,\"kept\":[]}" },
        { new List<Entry>(), "{\"a\":1,\"kept\":[]}" },
        { new List<Entry> { new() { id = "x", value = 2 } }, "{\"a\":1,\"kept\":[],\"extra\":[{\"id\":\"x\",\"value\":2}]}" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void An_empty_list_is_left_out_and_a_filled_one_written_and_read_back(List<Entry>? extra, string json)
    {
        var text = JsonRecord.ToJson(new Fixed { extra = extra });
        Assert.Equal(json, text);
        var back = JsonRecord.FromJson<Fixed>(text);
        Assert.NotNull(back.extra);
        Assert.Equal(extra?.Select(e => (e.id, e.value)) ?? [], back.extra!.Select(e => (e.id, e.value)));
        // the node tree's reader (the text a fast read does not take) gives the same
        Assert.Equal(text, JsonRecord.ToJson(JsonRecord.FromNode<Fixed>(JsonTree.Parse(" " + text))));
    }
}
