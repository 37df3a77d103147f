using Kolvy.Engine.Json;

namespace Kolvy.Engine.Tests.Json;

public class JsonTreeTests
{
    [Fact]
    public void Members_keep_document_order_and_the_last_duplicate_wins_at_the_first_position()
    {
        var node = JsonTree.Parse("{\"b\":1,\"a\":2,\"b\":3,\"c\":{\"x\":1,\"x\":\"y\"}}");
        Assert.Equal(["b", "a", "c"], node.Keys);
        Assert.Equal(3, node["b"].AsInt());
        Assert.Equal("y", node["c"]["x"].AsString());
        Assert.Equal(1, node["c"].Count);
        Assert.Equal("{\"b\":3,\"a\":2,\"c\":{\"x\":\"y\"}}", node.ToJson());
    }

    [Fact]
    public void Numbers_keep_their_text_and_read_as_double_or_whole_numbers()
    {
        var node = JsonTree.Parse(" [1.50, -0, 12345678901234, 2e3, 1.5e-3, 7 ] ");
        Assert.Equal("1.50", node[0].NumberText);
        Assert.Equal(1.5, node[0].AsDouble());
        Assert.False(node[0].TryGetLong(out _));
        Assert.Equal(12345678901234L, node[2].AsLong());
        Assert.False(node[2].TryGetInt(out _));
        Assert.Equal(2000, node[3].AsInt());
        Assert.Equal(0.0015, node[4].AsDouble());
        Assert.Equal("[1.50,-0,12345678901234,2e3,1.5e-3,7]", node.ToJson());
    }

    [Fact]
    public void Strings_unescape_and_escape_back()
    {
        var node = JsonTree.Parse("\"a\\\"b\\\\c\\/d\\n\\u00e9\\ud83d\\ude00\\u0001\"");
        Assert.Equal("a\"b\\c/d\né😀\u0001", node.AsString());
        Assert.Equal("\"a\\\"b\\\\c/d\\né😀\\u0001\"", node.ToJson());
    }

    [Fact]
    public void Look_ups_by_key_and_index_with_try_helpers()
    {
        var node = JsonTree.Parse("{\"country\":\"France\",\"n\":5,\"ok\":true,\"r\":0.5,\"none\":null,\"list\":[1,2]}");
        Assert.True(node.TryGetString("country", out var country));
        Assert.Equal("France", country);
        Assert.True(node.TryGetInt("n", out var n));
        Assert.Equal(5, n);
        Assert.True(node.TryGetBool("ok", out var ok) && ok);
        Assert.True(node.TryGetDouble("r", out var r) && r == 0.5);
        Assert.False(node.TryGetString("n", out _));
        Assert.False(node.TryGetInt("missing", out _));
        Assert.True(node["none"].IsNull);
        Assert.Null(node.Find("missing"));
        Assert.Equal(2, node["list"][1].AsInt());
        Assert.Throws<KeyNotFoundException>(() => node["missing"]);
        Assert.Throws<InvalidOperationException>(() => node["country"].AsInt());
        Assert.Throws<InvalidOperationException>(() => node["list"]["x"]);
    }

    [Fact]
    public void Nodes_can_be_built_and_edited()
    {
        var node = JsonNode.NewObject()
            .Set("a", JsonNode.FromNumber(1))
            .Set("b", JsonNode.NewArray().Add(JsonNode.FromBool(false)).Add(JsonNode.FromString(null)))
            .Set("a", JsonNode.FromNumber(0.25f));
        Assert.True(node.Remove("b"));
        node.Set("c", JsonNode.FromString("x"));
        Assert.Equal("{\"a\":0.25,\"c\":\"x\"}", node.ToJson());
        Assert.Throws<ArgumentOutOfRangeException>(() => JsonNode.FromNumber(double.NaN));
    }

    [Theory]
    [InlineData("nul")]
    [InlineData("[1 2]")]
    [InlineData("{\"a\" 1}")]
    [InlineData("\"abc")]
    [InlineData("\"\\x\"")]
    [InlineData("-")]
    [InlineData("1.")]
    [InlineData(".5")]
    [InlineData("[1,]")]
    [InlineData("   ")]
    public void Malformed_text_is_refused(string text)
    {
        Assert.Throws<JsonFormatException>(() => JsonTree.Parse(text));
        Assert.False(JsonTree.TryParse(text, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Deep_nesting_is_refused_rather_than_overflowing_the_stack()
    {
        var deep = new string('[', 100_000) + new string(']', 100_000);
        Assert.Throws<JsonFormatException>(() => JsonTree.Parse(deep));
        var fine = new string('[', 200) + new string(']', 200);
        Assert.Equal(fine, JsonTree.Parse(fine).ToJson());
    }
}
