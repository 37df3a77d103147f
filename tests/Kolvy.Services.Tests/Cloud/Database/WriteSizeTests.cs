using System.Collections.Immutable;
using System.Text;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>
/// One size of a write, worked out as its value is read and kept on its nodes: the write's cap and the saved game's
/// bound both read it, and the saved game's per-value bounds are judged on what its reader kept.
/// </summary>
public sealed class WriteSizeTests
{
    // ------------------------------------------------------------------ the measure

    /// <summary>JSON texts of every kind of value, escapes and reals among them, and the values each holds.</summary>
    public static TheoryData<string, long> Texts => new()
    {
        { "7", 1 },
        { "-120", 1 },
        { "\"zoé 😀\"", 1 },
        { "{\"a\":1}", 1 },
        { "{\"ab\":{\"c\":-12,\"d\":true},\"e\":\"zoé 😀\",\"f\":false}", 4 },
        { "[1,22,333]", 3 },
        { "[1,null,3]", 2 },
        { "{\"items\":[{\"id\":\"a\",\"level\":3},{\"id\":\"b\",\"level\":30}],\"Coin\":1019656688}", 5 },
        // escapes as sent, read back and written again as stored
        { "\"\\u0001\\u001f\\n\\t\\\"\\\\/\"", 1 },
        { "{\"k\\\"ey\":\"\\u2028 \\u00e9 <&>\"}", 1 },
        { "{\"e\":\"\\ud83d\\ude00\"}", 1 },
        // reals as the writer writes them
        { "{\"a\":0.5,\"b\":-1.2345678901234567E-308,\"c\":1e300,\"d\":3.0}", 4 },
        { "[0.1,2.5e-7,-0.0001]", 3 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_values_size_is_the_length_of_the_json_that_is_stored_however_it_was_read(string json, long values)
    {
        var read = NodeConverter.FromJson(json);
        var stored = Encoding.UTF8.GetByteCount(NodeConverter.ToJson(read)!);
        Assert.Equal((values, (long)stored), WriteSize.Of(read));
        // the same value made from .NET objects: the same size, and the values counted while converting it agree
        var counted = new WriteSize();
        var made = NodeConverter.FromObject(NodeConverterTestHelper.Parse(json), counted);
        Assert.Equal((values, (long)stored), WriteSize.Of(made));
        // (a null it met is one value more: a removal in an update, "null" in its text)
        Assert.Equal(values + json.Split("null").Length - 1, counted.Leaves);
        Assert.Equal((1L, 4L), WriteSize.Of(null));
    }

    [Fact]
    public void Seeded_random_values_measure_the_length_of_their_stored_json()
    {
        var random = new Random(11);
        string[] texts = ["", "plain", "é", "😀x", "\u0001", "a\"b\\c", "\n\t\r\b\f", "\u2028\u2029", "<&>'+`", "\u007f\u0085", "\ufeff\u200b"];
        // keys hold no ASCII control character
        string[] keys = ["plain", "é", "😀x", "a\"b\\c", "\u2028\u2029", "<&>'+`", "\u0085", "\ufeff\u200b"];
        object? Value(int depth) => random.Next(depth > 3 ? 5 : 8) switch
        {
            0 => (long)random.Next(-1_000_000, 1_000_000),
            1 => random.NextDouble() * Math.Pow(10, random.Next(-30, 30)) * (random.Next(2) * 2 - 1),
            2 => random.Next(2) == 0,
            3 or 4 => string.Concat(Enumerable.Range(0, random.Next(4)).Select(_ => texts[random.Next(texts.Length)])),
            5 => Enumerable.Range(0, random.Next(1, 5)).Select(_ => random.Next(4) == 0 ? null : Value(depth + 1)).ToList(),
            _ => Enumerable.Range(0, random.Next(1, 5)).ToDictionary(i => keys[random.Next(keys.Length)] + i, _ => Value(depth + 1)),
        };
        for (var i = 0; i < 500; i++)
        {
            var node = NodeConverter.FromObject(Value(0));
            var json = NodeConverter.ToJson(node) ?? "null";
            Assert.Equal(Encoding.UTF8.GetByteCount(json), WriteSize.Of(node).Bytes);
            // and read back from that text, the same
            Assert.Equal(Encoding.UTF8.GetByteCount(json), WriteSize.Of(NodeConverter.FromJson(json)).Bytes);
        }
    }

    // ------------------------------------------------------------------ the saved game's bound

    private const string Uid = "me0000000000000000000000000A";

    private static string LateSave() =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Cloud", "Database", "Stored", "late-game-save.json"));

    [Fact]
    public void A_late_games_save_is_stored_far_under_the_saved_games_bound()
    {
        using var kit = new CloudKit();
        var d = kit.Device("d");
        var json = LateSave();
        var (values, bytes) = WriteSize.Of(NodeConverter.FromJson(json));
        // two days of seeded play: some hundreds of values, some KB; the bound holds 20 of them at least
        Assert.InRange(values, 300, 500);
        Assert.InRange(bytes * 20, 0, SecurityLimits.SavedGameMaxBytes);
        CloudKit.Run(d, d.SaveDatabase.Reference(d.Auth.UserId + "/gameData").SetRawJsonValueAsync(json));
        Assert.Equal(NodeConverter.ToJson(NodeConverter.FromJson(json)), kit.Backend.Database("save").Get(d.Auth.UserId + "/gameData").RawJson);
    }

    /// <summary>
    /// A saved game of texts of <paramref name="unit"/> whose stored JSON is <paramref name="length"/> bytes, each unit
    /// stored as <paramref name="escaped"/>: its other members as JSON text, and its last text (under "z") as the text
    /// itself and as stored.
    /// </summary>
    private static (string Others, string Last, string LastJson) SaveOfLength(int length, char unit = 'x', string? escaped = null)
    {
        escaped ??= unit.ToString();
        var members = new List<string>();
        var used = 2 + 6; // the braces, and "z":"" with its comma
        var member = 4000 * escaped.Length + 10;
        for (var i = 0; used + member < length; i++)
        {
            members.Add($"\"p{i:D3}\":\"{string.Concat(Enumerable.Repeat(escaped, 4000))}\"");
            used += member;
        }
        var (units, pad) = Math.DivRem(length - used, escaped.Length);
        return ("{" + string.Join(",", members) + "}", new string(unit, units) + new string('y', pad),
            string.Concat(Enumerable.Repeat(escaped, units)) + new string('y', pad));
    }

    public static TheoryData<string, string, int, bool> AtTheBound
    {
        get
        {
            var data = new TheoryData<string, string, int, bool>();
            // control characters are stored as six-byte escapes: the bound holds a sixth as many
            foreach (var texts in new[] { "plain", "control characters" })
            foreach (var form in new[] { "set", "one path into the stored save" })
            {
                data.Add(texts, form, SecurityLimits.SavedGameMaxBytes, true);
                data.Add(texts, form, SecurityLimits.SavedGameMaxBytes + 1, false);
            }
            data.Add("plain", "update of two paths into the stored save", SecurityLimits.SavedGameMaxBytes + 1, false);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(AtTheBound))]
    public void A_saved_game_at_its_bound_is_stored_and_one_byte_more_is_refused(string texts, string form, int length, bool stored)
    {
        using var kit = new CloudKit();
        var d = kit.Device("d");
        var game = d.SaveDatabase.Reference(d.Auth.UserId + "/gameData");
        var (rest, last, lastJson) = texts == "plain" ? SaveOfLength(length) : SaveOfLength(length, '\u0001', "\\u0001");
        var whole = rest[..^1] + ",\"z\":\"" + lastJson + "\"}";
        // the text sent is the text stored
        Assert.Equal(length, Encoding.UTF8.GetByteCount(whole));
        if (form != "set") CloudKit.Run(d, game.SetRawJsonValueAsync(rest));
        var before = kit.Backend.Database("save").Get().RawJson;
        var write = form switch
        {
            "set" => game.SetRawJsonValueAsync(whole),
            "one path into the stored save" => game.Child("z").SetValueAsync(last),
            _ => game.UpdateChildrenAsync(new Dictionary<string, object?> { ["z"] = last[..^1], ["p000"] = new string('x', 4001) }),
        };
        CloudKit.Wait(d, write);
        Assert.Equal(stored, write.IsCompletedSuccessfully);
        if (stored) Assert.Equal(whole, kit.Backend.Database("save").Get(d.Auth.UserId + "/gameData").RawJson);
        else Assert.Equal(before, kit.Backend.Database("save").Get().RawJson);
    }

    // ------------------------------------------------------------------ a saved game's values

    private static Dictionary<string, object?> Nested(int levels, object? inner)
    {
        object? node = inner;
        for (var i = 0; i < levels; i++) node = new Dictionary<string, object?> { ["n"] = node };
        return (Dictionary<string, object?>)node!;
    }

    private static Dictionary<string, object?> Children(int count) => Enumerable.Range(0, count).ToDictionary(i => "c" + i, i => (object?)(long)i);

    /// <summary>A value below "gameData"/"a"/"b", of the largest kind its place takes or one past it.</summary>
    private static object? Deep(string what, bool past) => what switch
    {
        "a text" => Nested(2, new string('x', SecurityLimits.SavedTextMaxLength + (past ? 1 : 0))),
        "an object's children" => Nested(1, Children(SecurityLimits.SavedChildrenMax + (past ? 1 : 0))),
        // "gameData"'s object and "a"'s are two of the levels a saved game nests
        _ => Nested(SecurityLimits.SavedDepthMax - 2 + (past ? 1 : 0), 1L),
    };

    public static TheoryData<string, string, bool> PastItsBounds
    {
        get
        {
            var data = new TheoryData<string, string, bool>();
            foreach (var what in new[] { "a text", "an object's children", "nesting" })
            foreach (var form in new[] { "set of the whole save", "set below the stored save", "update beside an honest path" })
            {
                data.Add(what, form, false);
                data.Add(what, form, true);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(PastItsBounds))]
    public void A_saved_game_holding_one_value_past_its_bounds_is_refused_wherever_it_is_written(string what, string form, bool past)
    {
        using var kit = new CloudKit();
        var d = kit.Device("d");
        var game = d.SaveDatabase.Reference(d.Auth.UserId + "/gameData");
        // a save of some thousands of values around the one that matters
        var save = Enumerable.Range(0, 30).ToDictionary(i => "o" + i, i => (object?)Children(100));
        CloudKit.Run(d, game.SetValueAsync(save));
        var before = kit.Backend.Database("save").Get().RawJson;
        var value = Deep(what, past);
        var write = form switch
        {
            "set of the whole save" => game.SetValueAsync(new Dictionary<string, object?>(save) { ["a"] = new Dictionary<string, object?> { ["b"] = value } }),
            "set below the stored save" => game.Child("a/b").SetValueAsync(value),
            _ => game.UpdateChildrenAsync(new Dictionary<string, object?> { ["o3/c7"] = 8L, ["a/b"] = value }),
        };
        CloudKit.Wait(d, write, 400);
        Assert.Equal(!past, write.IsCompletedSuccessfully);
        if (past) Assert.Equal(before, kit.Backend.Database("save").Get().RawJson);
        else Assert.True(kit.Backend.Database("save").Get(d.Auth.UserId + "/gameData/a/b").Exists);
    }

    // ------------------------------------------------------------------ every path judged

    public static TheoryData<int> RefusedAt => new() { -1, 0, 3, 7 };

    [Theory]
    [MemberData(nameof(RefusedAt))]
    public void Every_path_of_an_update_is_judged_by_its_row_and_no_verdict_is_taken_over(int refused)
    {
        // one row for all paths, its variables bound alike for each: its verdict on one path says nothing of the next
        var judged = new List<string>();
        var rows = ImmutableArray.Create(new SecurityRule(RuleScope.Save, "$uid/**", "the written value is not 13",
            c =>
            {
                judged.Add(string.Join('/', c.Path));
                return c.IsOwner("uid") && !RuleContext.IsNumber(c.Written, 13);
            }));
        var writes = Enumerable.Range(0, 8)
            .Select(i => new KeyValuePair<string[], DataNode?>([Uid, "gameData", "k" + i], new LeafNode(i == refused ? 13L : i)))
            .ToList();
        var updated = NodeTree.SetAll(null, writes, DatabaseInstance.SharedKeys(writes));
        var check = () => SecurityRules.Check(rows, "save", writes, Uid, null, WriteKind.Update, null, updated, 0);
        if (refused < 0) check();
        else Assert.Throws<PermissionDeniedException>(check);
        Assert.Equal(writes.Take(refused < 0 ? 8 : refused + 1).Select(w => string.Join('/', w.Key)), judged);
    }
}
