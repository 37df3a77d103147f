using Kolvy.Engine.Json;

namespace Kolvy.Engine.Tests.Json;

/// <summary>The fast writer gives the same text as writing the record's node tree, for every kind of field.</summary>
public class RecordWriterTests : IDisposable
{
    private readonly World _world = new();

    public RecordWriterTests() => _world.MakeCurrent();

    public void Dispose() => _world.Dispose();

    public enum Small : byte { A = 1, B = 200 }
    public enum Big : ulong { Max = ulong.MaxValue }

    public struct Point { public int x; public float y; }

    public class Node
    {
        public string name = "";
        public Node? next;
        public List<Node>? children;
    }

    public class Everything
    {
        public int i = -7;
        public long l = long.MinValue;
        public short s = -3;
        public byte b = 255;
        public uint u = uint.MaxValue;
        public ulong ul = ulong.MaxValue;
        public bool flag = true;
        public float f = 0.1f;
        public float fNaN = float.NaN;
        public float fInf = float.NegativeInfinity;
        public double d = 1e-300;
        public double dInf = double.PositiveInfinity;
        public decimal m = 12.3400m;
        public string? none;
        public string text = "";
        public Small small = Small.B;
        public Big big = Big.Max;
        public int? maybe;
        public float? maybeReal = 2.5f;
        public Point point = new() { x = 1, y = -0f };
        public Point? maybePoint;
        public List<int>? ints;
        public int[] array = [1, -2, 3];
        public List<string?> texts = ["a", null, ""];
        public List<float> reals = [float.Epsilon, float.MaxValue, 1f / 3f];
        public List<List<int>> nested = [[1], [], [2, 3]];
        public Node? node;
        public List<Node?> nodes = [null, new Node { name = "n" }];
        [NonSerialized] public int skipped = 9;
    }

    public static TheoryData<string> Texts() =>
    [
        "plain", "quote \" backslash \\ slash /", "\u0000\u0001\u0007\b\t\n\u000b\f\r\u001f", "\u2028\u2029\u007f\u0080",
        "é ü 日本 😀", "<script>&'", new string('x', 5000) + "\u00e9",
    ];

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_field_kind_writes_as_the_node_tree_writes_it(string text)
    {
        var r = new Everything { text = text, none = null, node = new Node { name = text, children = [new Node()] } };
        Assert.Equal(JsonRecord.ToNode(r).ToJson(), JsonRecord.ToJson(r));
    }

    [Fact]
    public void The_writer_is_the_same_with_and_without_a_current_world()
    {
        var r = new Everything { text = "w" };
        var inWorld = JsonRecord.ToJson(r);
        var outside = "";
        var thread = new Thread(() => outside = World.Current is null ? JsonRecord.ToJson(r) : "a world was current");
        thread.UnsafeStart();
        thread.Join();
        Assert.Equal(inWorld, outside);
    }

    [Fact]
    public void A_record_that_refers_back_to_itself_is_refused_with_its_path()
    {
        var a = new Node { name = "a" };
        a.next = new Node { name = "b", children = [a] };
        var ex = Assert.Throws<InvalidOperationException>(() => JsonRecord.ToJson(a));
        Assert.StartsWith("$.next.children[0]", ex.Message);
        // The world's writer is usable again after a failure.
        Assert.Equal("{\"name\":\"c\",\"next\":null,\"children\":[]}", JsonRecord.ToJson(new Node { name = "c" }));
    }
}
