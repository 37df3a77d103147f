using System.Security.Cryptography;
using System.Text;
using Kolvy.Engine.Json;
using Item = Kolvy.Engine.Tests.Json.JsonRecordTests.Item;
using Support = Kolvy.Engine.Tests.Json.JsonRecordTests.Support;

namespace Kolvy.Engine.Tests.Json;

/// <summary>
/// Texts the record writer gave for a table of fixture records, pinned as they were stored before: a saved game
/// with 60 items, every field kind, odd texts and names, roots that are not records, and the errors with their paths.
/// </summary>
public class RecordWriterFixtureTests : IDisposable
{
    private readonly World _world = new();

    public RecordWriterFixtureTests() => _world.MakeCurrent();

    public void Dispose() => _world.Dispose();

    public class Tutorial
    {
        public int id;
        public bool state;
    }

    /// <summary>Shaped as the game's saved record.</summary>
    public class Saved
    {
        public int Coin;
        public int Diamond;
        public string lastSigninDatetime = "";
        public string lastDailyRewardDatetime = "";
        public List<int>? weapons = new();
        public List<int>? armor = new();
        public Item? EquipmentEquipedWeapon;
        public Item? EquipmentEquipedShield;
        public List<Item> weaponsEquipement = new();
        public List<Item> armorEquipement = new();
        public List<Item> trinketEquipement = new();
        public List<Item> shieldEquipement = new();
        public List<int> heroesBoughts = new();
        public int currentWorld = 1;
        public List<Support> player_skill_data = new();
        public List<Tutorial> tutorial_data = new();
        public bool isActiveCraftBonus;
        public bool isCheater;
        public int energy = 20;
        public string? lastRegenEnergyTime;
        public List<string> s_lastPlayersIDFigth = new();
        public string user_pseudo = "";
    }

    public static Saved SixtyItems()
    {
        var random = new Random(7);
        string Id()
        {
            var bytes = new byte[16];
            random.NextBytes(bytes);
            return new Guid(bytes).ToString();
        }
        var r = new Saved
        {
            Coin = 987_654, Diamond = -321, lastSigninDatetime = "2026-03-01 09:00:00", weapons = null,
            EquipmentEquipedWeapon = new Item { id = Id(), level = 12, durabilityCurrent = 4, durabilityMax = 4 },
            currentWorld = 3, isCheater = true, user_pseudo = "Zoé \"Z\" \\ 日本 😀",
        };
        foreach (var list in new[] { r.weaponsEquipement, r.armorEquipement, r.trinketEquipement, r.shieldEquipement })
            for (var i = 0; i < 15; i++)
            {
                r.armor!.Add(1 + i * 7 % 30);
                list.Add(new Item { id = Id(), level = 1 + i * 3 % 30, durabilityCurrent = i, durabilityMax = 2 * i });
            }
        for (var i = 0; i < 8; i++)
        {
            r.player_skill_data.Add(new Support { id = i, level = i + 1, value = 0.15f * (i + 1) });
            r.tutorial_data.Add(new Tutorial { id = i, state = i % 2 == 0 });
        }
        r.heroesBoughts.AddRange([1, 2, 5, int.MaxValue, int.MinValue]);
        r.s_lastPlayersIDFigth.AddRange(["uidA", "", "uid\"B"]);
        return r;
    }

    [Fact]
    public void A_warm_save_allocates_its_text_and_nothing_per_value()
    {
        var save = SixtyItems();
        save.EquipmentEquipedShield = new Item(); // a none record is written as a new default one
        JsonRecord.ToJson(save);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var json = JsonRecord.ToJson(save);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The string object (its characters and a header of under 32 bytes) and the serializer's stack of
        // frames, once per save: far less than a few bytes for each of the record's values.
        Assert.InRange(allocated, 2 * json.Length, 2 * json.Length + 640);
    }

    [Fact]
    public void The_utf8_text_is_the_text_appended_to_the_buffer_and_a_warm_one_allocates_no_text()
    {
        var save = SixtyItems();
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        System.Buffers.BuffersExtensions.Write(buffer, "ab"u8);
        JsonRecord.WriteUtf8(save, buffer);
        Assert.Equal("ab" + JsonRecord.ToJson(save), Encoding.UTF8.GetString(buffer.WrittenSpan));
        buffer.ResetWrittenCount();
        var before = GC.GetAllocatedBytesForCurrentThread();
        JsonRecord.WriteUtf8(save, buffer);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // the serializer's stack of frames only
        Assert.InRange(allocated, 0, 640);
        Assert.Equal(JsonRecord.ToJson(save), Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    public enum Signed : sbyte { Low = -128, High = 127 }
    public enum Wide : long { Low = long.MinValue }
    public enum Huge : ulong { Top = ulong.MaxValue }
    public enum Plain { Zero, One }

    public struct Pair
    {
        public int a;
        public double b;
        public Plain kind;
    }

    public class Odd
    {
        public int café = 1;
        public string 日本 = "名前";
        public int _under_score = 2;
        public Signed signed = Signed.Low;
        public Wide wide = Wide.Low;
        public Huge huge = Huge.Top;
        public Plain? maybeKind = Plain.One;
        public Signed? maybeSigned;
        public decimal[] decimals = [0m, -1.000m, 79228162514264337593543950335m, 0.0000000001m];
        public double[] doubles = [double.MaxValue, double.Epsilon, -0.0, 0.1 + 0.2, double.NaN, 1e21, 123456789012345680];
        public float[] floats = [-0f, 1e-45f, 123456789f, 1e21f, float.PositiveInfinity];
        public double? maybeDouble = double.NaN;
        public Pair pair = new() { a = -1, b = 2.5, kind = Plain.One };
        public Pair? maybePair = new Pair { a = 3 };
        public Pair[] pairs = [new Pair(), new Pair { b = -1e-7 }];
        public List<Item?> items = [null, new Item { id = "x" }];
        public Item?[]? itemArray = [null];
        public List<List<Item>>? nestedItems = [[new Item()], []];
        public List<int[]> intArrays = [[1, 2], []];
        public string?[] texts = [null, "", "\u2028"];
        public List<bool> flags = [true, false];
        public List<long> longs = [long.MinValue, long.MaxValue];
        public List<ulong> ulongs = [ulong.MaxValue];
        public List<Plain> kinds = [Plain.Zero, Plain.One];
        public List<double?> maybes = [null, 1.5];
        public short s = short.MinValue;
        public ushort us = ushort.MaxValue;
        public byte by = 7;
        public sbyte sb = -7;
        public uint ui = uint.MaxValue;
        public DateTime? noDate;
    }

    public class Tree
    {
        public string name = "";
        public Tree? left;
        public List<Tree?> children = new();
        public Leaf leaf = new();
    }

    public class Leaf
    {
        public Tree? back;
        public int n;
    }

    public class Base
    {
        public int first = 1;
    }

    public class Derived : Base
    {
        public int second = 2;
    }

    public class Empty;

    public static TheoryData<string, object, string> Pinned() => new()
    {
        { "texts", new RecordWriterTests.Everything { text = "a\ud800b\udc00c\udc00\ud800d😀\ud83d", none = null }, """{"i":-7,"l":-9223372036854775808,"s":-3,"b":255,"u":4294967295,"ul":18446744073709551615,"flag":true,"f":0.1,"fNaN":"NaN","fInf":"-Infinity","d":1E-300,"dInf":"Infinity","m":12.3400,"none":"","text":"a�b�c��d😀�","small":200,"big":18446744073709551615,"maybe":null,"maybeReal":2.5,"point":{"x":1,"y":-0},"maybePoint":null,"ints":[],"array":[1,-2,3],"texts":["a","",""],"reals":[1E-45,3.4028235E+38,0.33333334],"nested":[[1],[],[2,3]],"node":{"name":"","next":null,"children":[]},"nodes":[{"name":"","next":null,"children":[]},{"name":"n","next":null,"children":[]}]}""" },
        { "odd", new Odd(), """{"café":1,"日本":"名前","_under_score":2,"signed":-128,"wide":-9223372036854775808,"huge":18446744073709551615,"maybeKind":1,"maybeSigned":null,"decimals":[0,-1.000,79228162514264337593543950335,0.0000000001],"doubles":[1.7976931348623157E+308,5E-324,-0,0.30000000000000004,"NaN",1E+21,1.2345678901234568E+17],"floats":[-0,1E-45,123456790,1E+21,"Infinity"],"maybeDouble":"NaN","pair":{"a":-1,"b":2.5,"kind":1},"maybePair":{"a":3,"b":0,"kind":0},"pairs":[{"a":0,"b":0,"kind":0},{"a":0,"b":-1E-07,"kind":0}],"items":[{"id":"","level":0,"durabilityCurrent":0,"durabilityMax":0},{"id":"x","level":0,"durabilityCurrent":0,"durabilityMax":0}],"itemArray":[{"id":"","level":0,"durabilityCurrent":0,"durabilityMax":0}],"nestedItems":[[{"id":"","level":0,"durabilityCurrent":0,"durabilityMax":0}],[]],"intArrays":[[1,2],[]],"texts":["","","\u2028"],"flags":[true,false],"longs":[-9223372036854775808,9223372036854775807],"ulongs":[18446744073709551615],"kinds":[0,1],"maybes":[null,1.5],"s":-32768,"us":65535,"by":7,"sb":-7,"ui":4294967295,"noDate":null}""" },
        { "tree", new Tree { name = "root", left = new Tree { name = "l" }, children = [null, new Tree { name = "c" }] }, """{"name":"root","left":{"name":"l","left":null,"children":[],"leaf":{"back":null,"n":0}},"children":[null,{"name":"c","left":null,"children":[],"leaf":{"back":null,"n":0}}],"leaf":{"back":null,"n":0}}""" },
        { "derived", new Derived(), """{"first":1,"second":2}""" },
        { "empty", new Empty(), """{}""" },
        { "int root", 42, """42""" },
        { "text root", "a\"b", "\"a\\\"b\"" },
        { "list root", new List<Item> { new(), new() { id = "é" } }, """[{"id":"","level":0,"durabilityCurrent":0,"durabilityMax":0},{"id":"é","level":0,"durabilityCurrent":0,"durabilityMax":0}]""" },
        { "struct root", new Pair { a = 5, b = 0.1 }, """{"a":5,"b":0.1,"kind":0}""" },
        { "array root", new int[] { 1, -1 }, """[1,-1]""" },
        { "enum root", Huge.Top, """18446744073709551615""" },
    };

    [Theory]
    [MemberData(nameof(Pinned))]
    public void The_text_is_the_one_stored_before(string name, object value, string text)
    {
        Assert.Equal(text, JsonRecord.ToJson(value));
    }

    [Fact]
    public void The_saved_game_with_sixty_items_is_the_one_stored_before()
    {
        var json = JsonRecord.ToJson(SixtyItems());
        Assert.Equal(7143, json.Length);
        Assert.Equal("AD2D28C60378E11A28F12D1BDB4AD6F1FF0D7E7F11410D4DF1F48E0699105980", Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(json))));
        Assert.Equal(json, JsonRecord.ToNode(SixtyItems()).ToJson());
    }

    public class Holder
    {
        public Dictionary<string, int> map = new();
    }

    public class Loose
    {
        public List<Holder> holders = new();
        public List<object> objects = new();
        public DateTime? when;
    }

    private static Tree Chain(int depth)
    {
        var root = new Tree();
        var t = root;
        for (var i = 1; i < depth; i++) t = t.left = new Tree();
        return root;
    }

    public static TheoryData<string, Func<object>, string> Refused() => new()
    {
        { "leaf cycle", () => { var t = new Tree(); t.leaf.back = t; return t; }, "InvalidOperationException: $.leaf.back: the record refers back to itself" },
        { "list cycle", () => { var t = new Tree(); t.children = [null, new Tree { children = [t] }]; return t; }, "InvalidOperationException: $.children[1].children[0]: the record refers back to itself" },
        { "struct cycle", () => { var t = new Tree(); t.left = new Tree { leaf = new Leaf { back = t } }; return t; }, "InvalidOperationException: $.left.leaf.back: the record refers back to itself" },
        { "field", () => new Holder(), "NotSupportedException: $.map: type System.Collections.Generic.Dictionary`2[System.String,System.Int32] is not supported by the record serializer" },
        { "list item", () => new Loose { objects = [1] }, "NotSupportedException: $.objects[0]: type System.Object is not supported by the record serializer" },
        { "record in a list", () => new Loose { holders = [new Holder()] }, "NotSupportedException: $.holders[0].map: type System.Collections.Generic.Dictionary`2[System.String,System.Int32] is not supported by the record serializer" },
        { "nullable", () => new Loose { when = new DateTime(2026, 1, 1) }, "NotSupportedException: $.when: type System.DateTime is not supported by the record serializer" },
        { "root", () => new Dictionary<string, int>(), "NotSupportedException: $: type System.Collections.Generic.Dictionary`2[System.String,System.Int32] is not supported by the record serializer" },
        { "too deep", () => Chain(1000), "InvalidOperationException: CurrentDepth (1000) is equal to or larger than the maximum allowed depth of 1000. Cannot write the next JSON object or array." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_records_give_the_same_error(string name, Func<object> value, string message)
    {
        var ex = Assert.ThrowsAny<Exception>(() => JsonRecord.ToJson(value()));
        Assert.Equal(message, $"{ex.GetType().Name}: {ex.Message}");
    }

    [Fact]
    public void Deep_records_write_up_to_the_depth_limit()
    {
        var json = JsonRecord.ToJson(Chain(999));
        Assert.Equal(59944, json.Length);
    }
}
