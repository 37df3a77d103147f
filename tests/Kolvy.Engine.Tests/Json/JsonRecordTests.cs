/*
 * Checks how JsonRecord turns plain objects into JSON text and back by their public fields. The
 * nested classes are sample records, with Save bringing most of the field types together. The
 * writing tests compare exact text, so field order, number form and the forms for null are fixed
 * by them. The reading tests cover missing, unknown, null, wrongly typed and malformed input, and
 * the last ones cover nesting, refused types, Populate and reading from a parsed node.
 */
using System.Globalization;
using Kolvy.Engine.Json;

namespace Kolvy.Engine.Tests.Json;

/// <summary>
/// The field names of the sample records are the JSON keys, so renaming one breaks the expected
/// texts.
/// </summary>
public class JsonRecordTests
{
    public class Item
    {
        public string id = "";
        public int level;
        public int durabilityCurrent;
        public int durabilityMax;
    }

    public class Support
    {
        public int id;
        public int level;
        public float value;
    }

    public enum Kind { Zero, One, Two }

    /// <summary>
    /// Several fields start with values other than the type's default, so a test can tell a field
    /// left alone from one that was reset. The last three members, a non-serialized field, a
    /// readonly field and a property, must stay out of the JSON.
    /// </summary>
    public class Save
    {
        public int Coin;
        public bool isCheater;
        public string? name = "new";
        public List<int>? weapons = new();
        public Item? worn;
        public List<Item> owned = new();
        public List<Support> skills = new();
        public int level_process = 1;
        public Kind kind = Kind.Two;
        public double ratio = 1.5;
        public int[] counts = [];
        public List<string> ids = new();
        public int? maybe;
        [NonSerialized] public int scratch = 99;
        public readonly int fixedValue = 3;
        public int Property { get; set; } = 5;
    }

    public class Derived : Item
    {
        public bool extra = true;
    }

    [Fact]
    public void Fields_are_written_in_declaration_order_compactly_with_the_none_forms()
    {
        // Null has a different form by type: a text becomes "", a list [], a record an object with
        // its initial values, and a nullable number stays null.
        var save = new Save { name = null, weapons = null, worn = null, maybe = null };
        Assert.Equal(
            "{\"Coin\":0,\"isCheater\":false,\"name\":\"\",\"weapons\":[]," +
            "\"worn\":{\"id\":\"\",\"level\":0,\"durabilityCurrent\":0,\"durabilityMax\":0}," +
            "\"owned\":[],\"skills\":[],\"level_process\":1,\"kind\":2,\"ratio\":1.5,\"counts\":[],\"ids\":[],\"maybe\":null}",
            JsonRecord.ToJson(save));
    }

    [Fact]
    public void Base_class_fields_come_first()
    {
        // The inherited fields come before extra, although extra is declared in the class being
        // written.
        Assert.Equal("{\"id\":\"x\",\"level\":2,\"durabilityCurrent\":0,\"durabilityMax\":0,\"extra\":true}",
            JsonRecord.ToJson(new Derived { id = "x", level = 2 }));
    }

    [Theory]
    [InlineData(0.15f, "0.15")]
    [InlineData(1f, "1")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(1e-7f, "1E-07")]
    [InlineData(3.4028235e38f, "3.4028235E+38")]
    [InlineData(0.1f + 0.2f, "0.3")]
    [InlineData(16777217f, "16777216")]
    public void Floats_are_written_in_their_shortest_round_trip_form(float value, string text)
    {
        // The text is the shortest that reads back as the same float. 16777217 is 2^24 + 1, which
        // a float cannot hold, so the value is already 16777216 before it is written.
        var json = JsonRecord.ToJson(new Support { value = value });
        Assert.Equal($"{{\"id\":0,\"level\":0,\"value\":{text}}}", json);
        Assert.Equal(value, JsonRecord.FromJson<Support>(json).value);
    }

    [Fact]
    public void Floats_ignore_the_thread_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // French writes a decimal comma, which would make 0.25 into invalid JSON if the writer
            // followed the thread's culture.
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            var json = JsonRecord.ToJson(new Support { value = 0.25f });
            Assert.Contains("\"value\":0.25", json);
            Assert.Equal(0.25f, JsonRecord.FromJson<Support>(json).value);
        }
        catch (CultureNotFoundException)
        {
            // Invariant-only globalization: the thread culture cannot differ anyway.
        }
        finally
        {
            // The culture belongs to the thread, which may run other tests later, so it is put
            // back even when an assertion fails.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Non_finite_reals_survive_as_strings()
    {
        // JSON has no number for NaN or the infinities, so they are written as strings and a real
        // field accepts those strings.
        var json = JsonRecord.ToJson(new Support { value = float.NaN });
        Assert.Contains("\"value\":\"NaN\"", json);
        Assert.True(float.IsNaN(JsonRecord.FromJson<Support>(json).value));
        Assert.Equal(float.NegativeInfinity, JsonRecord.FromJson<Support>("{\"value\":\"-Infinity\"}").value);
    }

    [Fact]
    public void A_record_comes_back_equal_field_by_field()
    {
        // The name holds an accent, quotes, a backslash and a line break, so the escaping is
        // tested in both directions.
        var save = new Save
        {
            Coin = 1234, isCheater = true, name = "Zoé \"the\" \\ brave\n", weapons = [1, 2, 3],
            worn = new Item { id = "w1", level = 4, durabilityCurrent = 7, durabilityMax = 9 },
            owned = [new Item { id = "a", level = 1 }, new Item { id = "b", level = 2 }],
            skills = [new Support { id = 3, level = 2, value = 0.15f }],
            level_process = 17, kind = Kind.One, ratio = 0.1, counts = [5, -5], ids = ["u1", "u2"], maybe = 8,
        };
        var back = JsonRecord.FromJson<Save>(JsonRecord.ToJson(save));
        // Save has no equality of its own, so the two texts are compared. A field the writer left
        // out would be missing from both, which is why some values are also checked directly
        // below.
        Assert.Equal(JsonRecord.ToJson(save), JsonRecord.ToJson(back));
        Assert.Equal("Zoé \"the\" \\ brave\n", back.name);
        Assert.Equal("b", back.owned[1].id);
        Assert.Equal(0.15f, back.skills[0].value);
        Assert.Equal(0.1, back.ratio);
        Assert.Equal(Kind.One, back.kind);
        Assert.Equal(8, back.maybe);
    }

    [Fact]
    public void Missing_keys_keep_initial_values_and_unknown_keys_are_ignored()
    {
        // The unknown keys sit at the top and inside a list item, and one holds nested values, so
        // the reader has to skip a whole subtree.
        var back = JsonRecord.FromJson<Save>("{\"Coin\":5,\"future\":{\"deep\":[1,{\"x\":null}]},\"owned\":[{\"level\":3,\"bonus\":1}]}");
        Assert.Equal(5, back.Coin);
        Assert.Equal("new", back.name);
        Assert.Equal(1, back.level_process);
        Assert.Equal(Kind.Two, back.kind);
        Assert.NotNull(back.weapons);
        Assert.Empty(back.weapons);
        // A missing key leaves the initial null in place, unlike an explicit null, which yields an
        // empty record.
        Assert.Null(back.worn);
        Assert.Equal("", back.owned[0].id);
        Assert.Equal(3, back.owned[0].level);
        Assert.Equal(99, back.scratch);
    }

    [Fact]
    public void Nulls_read_as_the_none_forms_of_texts_lists_and_records()
    {
        // Each null here stands for a present key without a value, so it replaces the initial
        // value: name becomes "" and not "new".
        var back = JsonRecord.FromJson<Save>("{\"name\":null,\"weapons\":null,\"worn\":null,\"Coin\":null,\"ids\":[null],\"maybe\":null}");
        Assert.Equal("", back.name);
        Assert.NotNull(back.weapons);
        Assert.Empty(back.weapons);
        Assert.NotNull(back.worn);
        Assert.Equal(0, back.worn.level);
        Assert.Equal(0, back.Coin);
        // The rule for a null text also holds inside a list: the item is kept as "" and not
        // dropped.
        Assert.Equal([""], back.ids);
        Assert.Null(back.maybe);
    }

    [Theory]
    [InlineData("{\"Coin\":\"5\"}", "$.Coin")]
    [InlineData("{\"Coin\":1.5}", "$.Coin")]
    [InlineData("{\"Coin\":3000000000}", "$.Coin")]
    [InlineData("{\"isCheater\":1}", "$.isCheater")]
    [InlineData("{\"owned\":{}}", "$.owned")]
    [InlineData("{\"owned\":[{\"level\":\"x\"}]}", "$.owned[0].level")]
    [InlineData("{\"counts\":[1,null]}", "$.counts[1]")]
    [InlineData("[]", "$")]
    public void Values_of_the_wrong_kind_fail_with_the_field_path(string json, string path)
    {
        // The path starts at $ and adds field names and list indexes down to the failing value.
        // 3000000000 fails because it is above the int limit of 2147483647, and a null in counts
        // fails although a null Coin reads as 0.
        var ex = Assert.Throws<JsonFormatException>(() => JsonRecord.FromJson<Save>(json));
        Assert.Equal(path, ex.Path);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"Coin\":1,}")]
    [InlineData("{\"Coin\":01}")]
    [InlineData("{'Coin':1}")]
    [InlineData("{\"Coin\":1} x")]
    [InlineData("{\"name\":\"a\u0001\"}")]
    public void Malformed_text_fails_with_our_exception(string json)
    {
        // These texts break the JSON grammar itself: nothing at all, an open object, a trailing
        // comma, a leading zero, single quotes, text after the end and a raw control character in
        // a string.
        var ex = Assert.Throws<JsonFormatException>(() => JsonRecord.FromJson<Save>(json));
        Assert.True(ex.Position >= 0);
    }

    [Fact]
    public void Whole_numbers_written_as_reals_are_read_into_integers()
    {
        // What counts is the value and not its spelling: 3.0 and 3e2 are whole and fit, while 1.5
        // is refused.
        Assert.Equal(3, JsonRecord.FromJson<Save>("{\"Coin\":3.0}").Coin);
        Assert.Equal(300, JsonRecord.FromJson<Save>("{\"Coin\":3e2}").Coin);
    }

    public class Node
    {
        public int v;
        public Node? next;
    }

    [Fact]
    public void A_none_record_inside_a_record_of_its_own_type_is_null_and_a_real_cycle_is_refused()
    {
        // Writing a missing Node as an empty record would need another Node inside it, without
        // end, so this case is written as null.
        Assert.Equal("{\"v\":1,\"next\":{\"v\":2,\"next\":null}}", JsonRecord.ToJson(new Node { v = 1, next = new Node { v = 2 } }));
        var loop = new Node();
        // The object contains itself, so following its fields would not end; the writer has to
        // notice this and throw.
        loop.next = loop;
        Assert.Throws<InvalidOperationException>(() => JsonRecord.ToJson(loop));
    }

    public class WithDictionary
    {
        public Dictionary<string, int> map = new();
    }

    [Fact]
    public void Field_types_outside_the_rules_are_refused()
    {
        // The field's type decides, not its content: even an empty dictionary is refused.
        Assert.Throws<NotSupportedException>(() => JsonRecord.ToJson(new WithDictionary()));
    }

    [Fact]
    public void Populate_overwrites_only_the_keys_present()
    {
        var save = new Save { Coin = 9, level_process = 4 };
        // Reads into the existing object, so level_process keeps the 4 set here and does not go
        // back to its initial 1.
        JsonRecord.Populate("{\"Coin\":1}", save);
        Assert.Equal(1, save.Coin);
        Assert.Equal(4, save.level_process);
    }

    [Fact]
    public void Records_read_from_a_node_of_a_larger_document()
    {
        var tree = JsonTree.Parse("{\"gears\":[{\"id\":1,\"level\":2,\"value\":0.5},{\"id\":2}]}");
        // Each item of the parsed list becomes a record by itself; the second has just an id, and
        // its other fields keep their initial values.
        var list = tree["gears"].Items.Select(JsonRecord.FromNode<Support>).ToList();
        Assert.Equal(0.5f, list[0].value);
        Assert.Equal(2, list[1].id);
    }
}
