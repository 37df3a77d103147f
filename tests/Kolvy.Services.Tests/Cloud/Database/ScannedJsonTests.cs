/*
 * Reads the same JSON text through NodeConverter.FromJson twice, with scan off and with scan on,
 * and requires equal outcomes. Read turns each outcome into a pair of JSON text and error text, so
 * accepted and refused texts are compared in the same way. The theories go from a text alone, to a
 * text against a basis, to a series where each text is read against the last one accepted and a
 * memo is carried along. The last test aims at nesting depth when a memo knows the text already.
 */
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>JSON text read by the byte scan gives what the reader path gives: the same value, the same kept nodes, the same error.</summary>
public sealed class ScannedJsonTests
{
    /// <summary>
    /// 64 arrays, one inside another. The first sequence also puts it under "d" inside an object,
    /// which makes 65 levels.
    /// </summary>
    private static readonly string Deep = new string('[', 64) + new string(']', 64);

    /// <summary>
    /// Valid and broken texts stand together because no outcome is written down: the reader's own
    /// answer is the expectation. Objects and arrays count alike for depth, so the last text has 1
    /// + 1 + 62 = 64 levels.
    /// </summary>
    public static TheoryData<string> Texts() => new()
    {
        // plain values and layout
        """{"a":1,"b":{"c":"x","d":[1,2,3]},"e":true,"f":false,"g":null}""",
        " \t\r\n{ \"a\" : [ 1 , { } , [ ] , null ] , \"b\" : { \"c\" : \"\" } } \n",
        "\"leaf\"", "12", "-0", "true", "null", "[]", "{}", "[null,null]",
        // numbers: long, double, integral doubles, big, out of range
        """[0,-1,123456789012345678,1234567890123456789,9223372036854775807,9223372036854775808,-9223372036854775809]""",
        """[1.0,1.5,-0.25,1e3,1E-2,2.5e+2,9007199254740993,1e400,-1e400,0.1e1]""",
        // strings: escapes, beyond ASCII, surrogates
        """{"s":"a\"b\\c\/d\b\f\n\r\t","u":"\u00e9\u4e2d\ud83d\ude00","r":"é中😀","k\u0041":1}""",
        """{"lone":"\ud800"}""",
        """{"bad":"\x"}""", """{"bad":"\u12g4"}""", "{\"ctl\":\"a\u0001b\"}",
        // not JSON
        "", "   ", "{", "[1,]", """{"a":1,}""", """{"a" 1}""", """{a:1}""", "[01]", "[1.]", "[.5]", "[-]", "[1e]",
        "[tru]", "[truex]", "[nul]", "[1 2]", """{"a":1}x""", """{"a":1}{"b":2}""", "\uFEFF{\"a\":1}", "[+1]", "[NaN]",
        """{"a":'x'}""", "/*c*/1", "[1]//c",
        // keys and placeholders the values refuse
        """{"a":1,"b.c":2}""", """{"a":{"x$":1},"b.c":2}""", """{".sv":"timestamp"}""", """{".sv":"later"}""", """{"t":{".sv":"timestamp","x":1}}""",
        """{"a":{"b.c":1},"z":[1,}""",
        // duplicate keys, lists with holes
        """{"a":1,"a":2,"b":null,"b":3}""", """[1,null,3]""", """{"0":1,"2":3}""",
        // nesting at and beyond the reader's limit
        new string('[', 63) + new string(']', 63), Deep, new string('[', 65) + new string(']', 65),
        "[" + new string('{', 1) + "\"a\":" + new string('[', 62) + new string(']', 62) + "}]",
    };

    /// <summary>
    /// The exception's type and message become part of the compared value, so a text refused by
    /// both paths for different reasons still fails the test.
    /// </summary>
    private static (string? Json, string? Error) Read(string text, DataNode? basis, JsonTextMemo? memo, bool scan)
    {
        try { return (NodeConverter.ToJson(NodeConverter.FromJson(text, basis, memo, scan)), null); }
        catch (Exception ex) { return (null, ex.GetType().Name + ": " + ex.Message); }
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_alone_reads_as_the_reader_reads_it(string text) =>
        Assert.Equal(Read(text, null, null, scan: false), Read(text, null, null, scan: true));

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_against_a_basis_reads_as_the_reader_reads_it(string text)
    {
        // Shares "a", "b", the escaped "s" and the key "0" with some of the texts, so those meet
        // equal content in the basis and the others meet differences.
        var basis = NodeConverter.FromJson("""{"a":1,"b":{"c":"x","d":[1,2,3]},"s":"a\"b\\c\/d\b\f\n\r\t","0":1}""");
        Assert.Equal(Read(text, basis, null, scan: false), Read(text, basis, null, scan: true));
    }

    /// <summary>
    /// The order inside a sequence matters. In the first, the sixth text lacks its closing brace,
    /// so the seventh is read against the fifth.
    /// </summary>
    public static TheoryData<string[]> Sequences() => new()
    {
        new[]
        {
            """{"c":1,"l":[{"i":1,"s":"\u00e9"},{"i":2}],"o":{"k":"v"}}""", """{"c":2,"l":[{"i":1,"s":"\u00e9"},{"i":2}],"o":{"k":"v"}}""",
            """{"c":2,"l":[{"i":2}],"o":{"k":"v"}}""", """{"c":2,"l":[{"i":2},{"i":3}],"o":{"k":"v", "n":1.5}}""",
            """{"c":2,"l":[{"i":2},{"i":3}],"o":{"k":"v", "n":1.5}}""", """{"c":2,"l":[{"i":2},{"i":3}],"o":{"k":"v", "n":1.5}""",
            """{"o":{"k":"v", "n":1.5},"l":[{"i":2},{"i":3}],"c":2}""", """{"c":2,"l":[{"i":2},{"i":3}],"o":{"k":"v", "n":1.5},"d":""" + Deep + "}",
            """{"c":2,"l":[{"i":2},{"i":3}],"o":{"k":"v", "n":1.5}}""",
        },
        new[] { "[1,[2,3],{\"k\":4}]", "[1,[2,3],{\"k\":4},5]", "[1,null,{\"k\":5}]", "[1]", "[]", "[7,8]", """{"0":7,"1":8,"z":9}""" },
        new[] { """{"a":1,"b":{"x":[1]}}""", """{"a":1,"b.":{"x":[1]}}""", """{"a":1,"b":{"x":[1]}}""", """{"a":1,"b":{"x":[1]}}""" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Texts_read_in_turn_with_a_memo_keep_the_nodes_the_reader_keeps(string[] texts)
    {
        // Each path has its own memo and its own last tree, so neither can profit from what the
        // other kept.
        JsonTextMemo scanMemo = new(), readerMemo = new();
        DataNode? scanned = null, read = null;
        foreach (var text in texts)
        {
            var expected = Read(text, read, readerMemo, scan: false);
            Assert.Equal(expected, Read(text, scanned, scanMemo, scan: true));
            // A refused text leaves both trees at the last accepted one, while the memos have
            // already been through it.
            if (expected.Error is not null) continue;
            var nextRead = NodeConverter.FromJson(text, read, readerMemo, scan: false);
            var nextScanned = NodeConverter.FromJson(text, scanned, scanMemo, scan: true);
            // Neither path has to keep a node; they only have to agree on whether the earlier
            // instance comes back.
            Assert.Equal(ReferenceEquals(nextRead, read), ReferenceEquals(nextScanned, scanned));
            if (nextRead is ObjectNode r && nextScanned is ObjectNode s && read is ObjectNode pr && scanned is ObjectNode ps)
                foreach (var (k, v) in r.Children)
                    Assert.Equal(pr.Children.TryGetValue(k, out var was) && ReferenceEquals(was, v),
                        ps.Children.TryGetValue(k, out var sw) && ReferenceEquals(sw, s.Children[k]));
            (read, scanned) = (nextRead, nextScanned);
        }
    }

    [Fact]
    public void Bytes_kept_from_a_shallow_place_are_not_skipped_where_they_nest_too_deep()
    {
        // one node at two depths (a snapshot's node written at a second place): its text, skipped at the
        // deep place, must still count against the reader's nesting limit
        var memo = new JsonTextMemo();
        // One object and 20 arrays: 21 levels, or 22 with the root around it.
        var inner = "{\"x\":" + new string('[', 20) + "1" + new string(']', 20) + "}";
        var shallow = (ObjectNode)NodeConverter.FromJson("{\"k\":" + inner + "}", null, memo)!;
        var node = shallow.Children["k"];
        // Getting the same instance back shows that the kept text is recognised at the shallow
        // place before the deep one is tried.
        Assert.Same(shallow, NodeConverter.FromJson("{\"k\":" + inner + "}", shallow, memo));
        var path = Enumerable.Repeat("d", 50).Append("k").ToArray();
        var basis = NodeTree.Set(shallow, path, node);
        // At the deep place the levels are 1 for the root, 50 for the "d" objects and 21 for the
        // inner text: 72 in total.
        var text = "{\"k\":" + inner + "," + string.Concat(Enumerable.Repeat("\"d\":{", 50)) + "\"k\":" + inner + new string('}', 51);
        var error = Assert.Throws<CloudException>(() => NodeConverter.FromJson(text, basis, memo));
        Assert.Equal(Read(text, basis, null, scan: false).Error, "CloudException: " + error.Message);
    }
}
