using Kolvy.Engine.Json;

namespace Kolvy.Engine.Tests.Json;

/// <summary>
/// Reading straight from the text gives what reading through the node tree gives: the same record, or the same
/// error; the common case does not go through the tree at all.
/// </summary>
public class RecordReaderTests
{
    private const string Full =
        """{"Coin":12,"isCheater":true,"name":"Zoé \"Z\" \u00e9","weapons":[3,1,2],"worn":{"id":"w1","level":4,"durabilityCurrent":2,"durabilityMax":9},"owned":[{"id":"a","level":1,"durabilityCurrent":0,"durabilityMax":0},{"id":"b","level":2,"durabilityCurrent":1,"durabilityMax":3}],"skills":[{"id":1,"level":2,"value":0.15}],"level_process":7,"kind":1,"ratio":-2.5e-3,"counts":[4,5],"ids":["x","y"],"maybe":6}""";

    public static TheoryData<string> Texts() => new()
    {
        Full,
        "{}",
        " { \"Coin\" : 3 , \"unknown\" : { \"deep\" : [1, {\"x\": null}, \"s\"] } } ",
        // missing keys keep the constructor's values, nulls give the none forms or leave the field
        """{"Coin":null,"isCheater":null,"name":null,"weapons":null,"worn":null,"owned":null,"level_process":null,"kind":null,"ratio":null,"counts":null,"maybe":null}""",
        """{"owned":[null,{"id":"c"}],"ids":[null,"z"]}""",
        // a repeated key: the last value wins, also when it is null
        """{"Coin":5,"Coin":6}""",
        """{"level_process":5,"level_process":null}""",
        """{"worn":{"id":"a"},"worn":{"level":3}}""",
        // numbers the tree reader reads its own way
        """{"Coin":3.0,"level_process":2e1}""",
        """{"ratio":"NaN","skills":[{"value":"-Infinity"}]}""",
        """{"ratio":1e400}""",
        """{"kind":"Two"}""",
        // just under the midpoint of two floats: through a double it rounds up, straight to a float down
        """{"skills":[{"value":1.0000001788139343261718749}]}""",
        """{"Coin":1}""",
        // escaped names and texts
        """{"C\u006fin":9,"name":"a\u0000b\ud83d\ude00\n"}""",
        "\uFEFF{\"Coin\":4}",
        // errors: wrong kinds, out of range, malformed text, text after the value
        """{"Coin":"12"}""",
        """{"Coin":2147483648}""",
        """{"Coin":1.5}""",
        """{"isCheater":1}""",
        """{"counts":[1,null]}""",
        """{"weapons":{"a":1}}""",
        """{"worn":[1]}""",
        "[1,2]",
        "12",
        "",
        "{\"Coin\":1,}",
        "{\"Coin\":1} x",
        "{\"Coin\":01}",
        "{\"name\":\"\\ud800\"}",
        "{\"name\":\"bad \\q escape\"}",
        "{\"name\":\"\ud800 lone\"}",
        new string('[', 100) + new string(']', 100),
        "{\"unknown\":" + new string('[', 80) + new string(']', 80) + ",\"Coin\":3}",
        "{\"unknown\":" + new string('[', 300) + new string(']', 300) + ",\"Coin\":3}",
    };

    private static string Outcome(Func<object?> read)
    {
        try { return "ok " + JsonRecord.ToJson(read()!); }
        catch (Exception ex) { return ex.GetType().Name + " " + ex.Message; }
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Reading_from_the_text_gives_the_record_or_the_error_of_reading_through_the_tree(string text)
    {
        var expected = Outcome(() => JsonRecord.FromNode<JsonRecordTests.Save>(JsonTree.Parse(text)));
        Assert.Equal(expected, Outcome(() => JsonRecord.FromJson<JsonRecordTests.Save>(text)));
        using var world = new World();
        world.MakeCurrent();
        Assert.Equal(expected, Outcome(() => JsonRecord.FromJson<JsonRecordTests.Save>(text)));
        Assert.Equal(expected, Outcome(() => JsonRecord.FromJson<JsonRecordTests.Save>(text)));
    }

    [Fact]
    public void A_well_formed_save_is_read_straight_from_its_text_with_its_initial_values_kept()
    {
        var reader = new RecordSerializer();
        Assert.True(reader.TryRead(Full, typeof(JsonRecordTests.Save), out var full));
        Assert.Equal(JsonRecord.ToJson(JsonRecord.FromNode<JsonRecordTests.Save>(JsonTree.Parse(Full))), JsonRecord.ToJson(full!));

        Assert.True(reader.TryRead("""{"Coin":8,"other":[1,{"a":2}],"name":null,"level_process":null}""", typeof(JsonRecordTests.Save), out var some));
        var save = (JsonRecordTests.Save)some!;
        Assert.Equal(8, save.Coin);
        Assert.Equal("", save.name);
        Assert.Equal(1, save.level_process);
        Assert.Equal(JsonRecordTests.Kind.Two, save.kind);
        Assert.Equal(99, save.scratch);

        // the uncommon cases are left to the tree reader
        foreach (var text in new[] { """{"Coin":5,"Coin":6}""", """{"Coin":3.0}""", """{"kind":"Two"}""", "{\"Coin\":1} x", "[1]" })
            Assert.False(reader.TryRead(text, typeof(JsonRecordTests.Save), out _), text);
    }

    [Fact]
    public void Null_items_read_straight_from_the_text_as_new_records_and_empty_lists()
    {
        const string text = """{"items":[null,{"id":"x"}],"itemArray":[null],"nestedItems":[null,[null]],"texts":[null]}""";
        var reader = new RecordSerializer();
        Assert.True(reader.TryRead(text, typeof(RecordWriterFixtureTests.Odd), out var straight));
        foreach (var odd in new[] { (RecordWriterFixtureTests.Odd)straight!, JsonRecord.FromNode<RecordWriterFixtureTests.Odd>(JsonTree.Parse(text)) })
        {
            Assert.Equal("", odd.items[0]!.id);
            Assert.Equal("x", odd.items[1]!.id);
            Assert.Equal(0, Assert.Single(odd.itemArray!)!.level);
            Assert.Empty(odd.nestedItems![0]);
            Assert.Equal("", Assert.Single(odd.nestedItems[1]).id);
            Assert.Equal("", Assert.Single(odd.texts));
        }
    }
}
