/*
 * Checks that reading or storing a value close to one already held gives the same result as
 * starting from nothing, while equal parts keep their existing nodes and rows. The reader tests
 * parse each text alone as the reference, then again against a basis node, and in some cases with
 * a memo of earlier text, and compare value, JSON, node identity and error message. The storage
 * tests write through a simulated device, then inspect the files or open a second kit on the same
 * folder to see what was persisted.
 */
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>Writes of values partly or wholly equal to the stored ones: same results, no new nodes or rows for the equal parts.</summary>
public sealed class UnchangedWriteTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each case, so the Guid gives each one its own
    /// folder and no case reads files left by another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kolvy-unchanged-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The leaf rows of an instance's file, in path order.</summary>
    private List<string> StoredPaths(string instance)
    {
        var file = Path.Combine(_folder, CloudFolderCheck.InstanceFileName(instance));
        // Pooling is off so that disposing the connection really closes the file; a pooled handle
        // could stay open and make deleting the folder in Dispose fail on some platforms.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT path FROM leaves ORDER BY path;";
        using var reader = cmd.ExecuteReader();
        var paths = new List<string>();
        while (reader.Read()) paths.Add(reader.GetString(0));
        return paths;
    }

    /// <summary>
    /// Each row is a basis and a text to read against it. The rows cover the relations where
    /// reusing a node could go wrong: keys moved, dropped, set to null or given twice, a list
    /// against an object with key 0, a leaf against an object, and a number against its text form,
    /// as 1 and "1".
    /// </summary>
    public static TheoryData<string, string> BasisAndText() => new()
    {
        { """{"a":1,"b":{"c":"x","d":[1,2,3]}}""", """{"a":1,"b":{"c":"x","d":[1,2,3]}}""" },
        { """{"a":1,"b":{"c":"x"}}""", """{"b":{"c":"x"},"a":2}""" },
        { """{"a":1,"b":2}""", """{"a":1}""" },
        { """{"a":1,"b":2}""", """{"a":1,"b":null}""" },
        { """{"a":1}""", """{"a":1,"b":{"c":true}}""" },
        { """{"a":1,"b":2}""", """{"a":1,"b":3,"b":2}""" },
        { """{"a":1,"b":2}""", """{"a":1,"b":2,"b":null}""" },
        { """{"a":1,"b":2}""", """{"a":1,"a":1,"b":2}""" },
        { """{"a":1,"b":2}""", """{"b":null,"b":2,"a":1}""" },
        { """[1,2,3]""", """[1,2,3,4]""" },
        { """[1,2,3]""", """[1,null,3]""" },
        { """[1,2,3]""", """[1,2]""" },
        { """{"0":1,"x":2}""", """[1]""" },
        { """{"a":{"b":1}}""", """{"a":5}""" },
        { """{"a":5}""", """{"a":{"b":1}}""" },
        { """{"n":1,"f":0.5,"t":true,"s":"é\"q"}""", """{"n":1.0,"f":0.5,"t":true,"s":"\u00e9\"q"}""" },
        { """{"n":1,"f":0.5}""", """{"n":2.5,"f":1}""" },
        { """{"a":"1","b":false}""", """{"a":1,"b":"false"}""" },
        { """{"a":1}""", """{"a":null}""" },
        { """{"a":1}""", """{"t":{".sv":"timestamp"},"a":1}""" },
        { "\"leaf\"", """{"a":"leaf"}""" },
        // keys and texts beyond ASCII, escaped or not, against ASCII ones of the same byte or unit count
        { """{"é":"ü","ab":"x"}""", """{"é":"ü","ab":"x"}""" },
        { """{"é":"ü","ab":"x"}""", """{"\u00e9":"\u00fc","ab":"x"}""" },
        { """{"é":"ü","ab":"x"}""", """{"e":"u","ab":"y"}""" },
        { """{"éa":"üa","ab":"x"}""", """{"abc":"abc","ab":"x"}""" },
        { """{"abc":"abc"}""", """{"éa":"üa"}""" },
        { """{"abc":"xyz","b":1}""", """{"ab":"xy","b":1}""" },
        { """{"a":"x\"y","b":"😀"}""", """{"a":"x\"y","b":"😀"}""" },
        { """{"a":"x\"y","b":"😀"}""", """{"a":"x\"z","b":"😁"}""" },
    };

    /// <summary>
    /// Besides equal content this pins identity: the basis instance must come back exactly when the
    /// text equals it. Reading {"b":{"c":"x"},"a":2} against a basis with a at 1 must give a new
    /// root, while the first row must give the basis. The three string tests below pick out the
    /// rows whose duplicate keys still end in a value equal to the basis, and there a new node is
    /// required.
    /// </summary>
    [Theory]
    [MemberData(nameof(BasisAndText))]
    public void Text_read_against_a_basis_is_the_value_read_alone(string basisJson, string json)
    {
        var basis = NodeConverter.FromJson(basisJson);
        var alone = NodeConverter.FromJson(json);
        var read = NodeConverter.FromJson(json, basis);
        Assert.True(DataNode.AreEqual(alone, read), $"{NodeConverter.ToJson(read)} vs {NodeConverter.ToJson(alone)}");
        Assert.Equal(NodeConverter.ToJson(alone), NodeConverter.ToJson(read));
        // an equal value is the basis itself (text with duplicate keys makes an equal new node)
        if (!json.Contains("\"b\":3,") && !json.Contains("null,\"b\"") && !json.Contains("\"a\":1,\"a\""))
            Assert.Equal(DataNode.AreEqual(alone, basis), ReferenceEquals(read, basis));
        else Assert.NotSame(basis, read);
    }

    /// <summary>
    /// Order matters within a sequence, since each text is read against the result of the one
    /// before it. A row's later texts therefore test a basis that was itself built by such a read.
    /// </summary>
    public static TheoryData<string[]> TextSequences() => new()
    {
        // the same keys in the same places, then moved, renamed, doubled, emptied
        new[] { """{"a":1,"b":{"c":2},"d":null}""", """{"a":1,"b":{"c":3},"d":null}""", """{"b":{"c":3},"a":1,"d":4}""",
            """{"a":1,"x":{"c":3},"d":4}""", """{"a":1,"a":2,"d":4}""", """{"a":1,"a":2,"d":4}""", """{"a":null,"d":null}""", """{"a":1}""" },
        // lists growing, shrinking, with holes, then an object at the same place
        new[] { "[1,[2,3],{\"k\":4}]", "[1,[2,3],{\"k\":4},5]", "[1,null,{\"k\":5}]", "[1]", "[]", "[7,8]", """{"0":7,"1":8,"z":9}""" },
        // keys that are not valid where valid ones stood
        new[] { """{"a":1,"b":2}""", """{"a":1,"b.":2}""", """{"a":1,"b":2}""" },
    };

    [Theory]
    [MemberData(nameof(TextSequences))]
    public void Each_text_read_against_the_one_before_is_the_value_read_alone(string[] texts)
    {
        // the first basis as a value loaded from storage: no text order to match
        DataNode? previous = NodeConverter.FromObject(NodeConverterTestHelper.Parse("""{"a":1,"b":{"c":2}}"""));
        foreach (var json in texts)
        {
            // The text alone sets the expectation, including whether it is refused. If it is, the
            // read against the basis must fail with the same message.
            DataNode? alone;
            try { alone = NodeConverter.FromJson(json); }
            catch (CloudException ex)
            {
                Assert.Equal(ex.Message, Assert.Throws<CloudException>(() => NodeConverter.FromJson(json, previous)).Message);
                // A refused text leaves previous as it was, so the next text is compared with the
                // last value that was accepted.
                continue;
            }
            var read = NodeConverter.FromJson(json, previous);
            Assert.True(DataNode.AreEqual(alone, read), $"{json}: {NodeConverter.ToJson(read)} vs {NodeConverter.ToJson(alone)}");
            Assert.Equal(NodeConverter.ToJson(alone), NodeConverter.ToJson(read));
            previous = read;
        }
    }

    /// <summary>
    /// Adds the plain text sequences to ones aimed at the memo, so both kinds of history run with
    /// it. In the nested text the inner {"x":1} sits 65 levels deep, counting the outer object and
    /// 63 lists, and has the same text as the part kept under a; recognising it must not get round
    /// the depth limit.
    /// </summary>
    public static TheoryData<string[]> MemoSequences()
    {
        var data = new TheoryData<string[]>
        {
            // a list and an object kept, then changed by a digit, then their old text again
            new[] { """{"c":1,"l":[{"i":1},{"i":2}],"o":{"k":"v"}}""", """{"c":2,"l":[{"i":1},{"i":2}],"o":{"k":"v"}}""",
                """{"c":3,"l":[{"i":1},{"i":3}],"o":{"k":"w"}}""", """{"c":4,"l":[{"i":1},{"i":2}],"o":{"k":"v"}}""",
                """{"c":4,"l":[{"i":1},{"i":2}],"o":{"k":"v"}}""" },
            // the same text at another place, with duplicate keys, or cut short
            new[] { """{"a":{"x":1},"b":{"x":2}}""", """{"a":{"x":1},"b":{"x":2}}""", """{"a":{"x":2},"b":{"x":1}}""",
                """{"a":{"x":1,"x":1},"b":{"x":1}}""", """{"a":{"x":1},"b":{"x":1}}""", """{"a":{"x":1},"b":{"x":1""", """{"b":{"x":1}}""" },
            // a kept part nested deeper than the reader allows
            new[] { """{"a":{"x":1}}""", """{"a":{"x":1}}""", "{\"n\":" + new string('[', 63) + "{\"x\":1}" + new string(']', 63) + ",\"a\":{\"x\":1}}" },
        };
        foreach (var sequence in TextSequences()) data.Add(sequence);
        return data;
    }

    [Theory]
    [MemberData(nameof(MemoSequences))]
    public void Text_read_with_the_text_before_kept_is_the_value_read_alone(string[] texts)
    {
        // One memo lives through the whole sequence, refused texts included, so whatever a failed
        // read leaves in it must not spoil the texts that follow.
        var memo = new JsonTextMemo();
        DataNode? previous = null;
        foreach (var json in texts)
        {
            DataNode? alone;
            try { alone = NodeConverter.FromJson(json); }
            catch (CloudException ex)
            {
                Assert.Equal(ex.Message, Assert.Throws<CloudException>(() => NodeConverter.FromJson(json, previous, memo)).Message);
                continue;
            }
            // Read without the memo to learn which nodes of previous should be kept. The memo may
            // save work but must not change that choice.
            var again = NodeConverter.FromJson(json, previous);
            var read = NodeConverter.FromJson(json, previous, memo);
            Assert.True(DataNode.AreEqual(alone, read), $"{json}: {NodeConverter.ToJson(read)} vs {NodeConverter.ToJson(alone)}");
            Assert.Equal(NodeConverter.ToJson(alone), NodeConverter.ToJson(read));
            // the same nodes kept as without the memo
            Assert.Equal(ReferenceEquals(again, previous), ReferenceEquals(read, previous));
            // Identity is checked for each direct child too. When c goes from 1 to 2 and l and o
            // keep their text, the root is new but l and o must be the previous nodes just when
            // the plain read kept them. A key absent from previous counts as not kept.
            if (read is ObjectNode r && previous is ObjectNode p)
                foreach (var (k, v) in r.Children)
                    Assert.Equal(p.Children.TryGetValue(k, out var pv) && ReferenceEquals(pv, ((ObjectNode)again!).Children[k]), ReferenceEquals(pv, v));
            previous = read;
        }
    }

    /// <summary>
    /// The memo and the basis can drift apart: the memo may have met a text whose value never
    /// became the stored one. A text match by itself is then no proof that the basis holds that
    /// value.
    /// </summary>
    [Theory]
    [InlineData("""{"o":{"k":"v"},"c":1}""", """{"o":{"k":"w"},"c":1}""")]
    [InlineData("""{"l":[1,{"k":"v"}],"c":1}""", """{"l":[1,{"k":"v"},2],"c":2}""")]
    public void A_text_read_again_against_a_value_it_did_not_replace_is_read_anew(string stored, string json)
    {
        // as when the first write of the new text was refused: the stored value stays
        var memo = new JsonTextMemo();
        var basis = NodeConverter.FromJson(stored, null, memo);
        Assert.Same(basis, NodeConverter.FromJson(stored, basis, memo));
        var alone = NodeConverter.FromJson(json);
        // The first pass shows the memo the new text, yet basis stays the stored value. The second
        // pass meets a text already seen and must still build the new value rather than return
        // basis.
        for (var i = 0; i < 2; i++)
        {
            var read = NodeConverter.FromJson(json, basis, memo);
            Assert.NotSame(basis, read);
            Assert.Equal(NodeConverter.ToJson(alone), NodeConverter.ToJson(read));
        }
    }

    [Fact]
    public void Unchanged_parts_of_a_changed_value_are_the_stored_nodes()
    {
        // The second text moves hero to the front and changes coins from 10 to 11. Matching
        // therefore has to go by key, not position, and only the root and the coins leaf may
        // differ.
        var basis = (ObjectNode)NodeConverter.FromJson("""{"coins":10,"items":[{"id":"a"},{"id":"b"}],"hero":{"hp":5}}""")!;
        var read = (ObjectNode)NodeConverter.FromJson("""{"hero":{"hp":5},"items":[{"id":"a"},{"id":"b"}],"coins":11}""", basis)!;
        Assert.NotSame(basis, read);
        Assert.Same(basis.Children["items"], read.Children["items"]);
        Assert.Same(basis.Children["hero"], read.Children["hero"]);
        Assert.Equal(11L, ((LeafNode)read.Children["coins"]).Value);
    }

    /// <summary>
    /// A reader that compares with a basis must still refuse at the same point. In the second case
    /// both x$ and b.c are bad, and the message has to name x$, which comes first in the text. The
    /// third case is cut off after a repeated key.
    /// </summary>
    [Theory]
    [InlineData("""{"a":1,"b.c":2}""", "key 'b.c'")]
    [InlineData("""{"a":{"x$":1},"b.c":2}""", "key 'x$'")]
    [InlineData("""{"a":1,"a":""", "invalid JSON")]
    [InlineData("""{".sv":"later"}""", "unknown server value")]
    public void Text_refused_alone_is_refused_against_a_basis_with_the_same_message(string json, string part)
    {
        var basis = NodeConverter.FromJson("""{"a":1,"b":{"c":2}}""");
        var alone = Assert.Throws<CloudException>(() => NodeConverter.FromJson(json));
        var read = Assert.Throws<CloudException>(() => NodeConverter.FromJson(json, basis));
        Assert.Equal(alone.Message, read.Message);
        Assert.Contains(part, read.Message);
    }

    /// <summary>
    /// Only the plain decimal form of a 32-bit integer counts as a number. So 007, -0 and +1 sort
    /// as text, and 2147483648, one past the largest int, does too: it follows -2147483649 because
    /// '-' precedes '2' ordinally. Among numbers the order is by value, so 9 comes before 10.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-7", "0", "9", "10", "2147483647", "-2147483648" }, new[] { "-2147483648", "-7", "0", "9", "10", "2147483647" })]
    [InlineData(new[] { "a", "007", "1", "-0", "+1", "" }, new[] { "1", "", "+1", "-0", "007", "a" })]
    [InlineData(new[] { "2147483648", "-2147483649", "99999999999", "3" }, new[] { "3", "-2147483649", "2147483648", "99999999999" })]
    [InlineData(new[] { "b", "-", "B", "10a", "1" }, new[] { "1", "-", "10a", "B", "b" })]
    public void Keys_that_read_as_32_bit_integers_come_first_by_value_then_the_rest_ordinally(string[] keys, string[] expected)
    {
        var sorted = keys.ToList();
        sorted.Sort(KeyComparer.Instance);
        Assert.Equal(expected, sorted);
    }

    [Fact]
    public void A_save_written_again_unchanged_is_acknowledged_and_leaves_the_files_untouched()
    {
        var options = new CloudOptions { DataFolder = _folder };
        var save = """{"Coin":10,"items":[{"id":"a","level":2},{"id":"b","level":3}],"name":"ann"}""";
        string uid;
        using (var kit = new CloudKit(options))
        {
            var d = kit.Device("phone");
            uid = d.Auth.UserId!;
            var game = d.SaveDatabase.Reference(uid).Child("gameData");
            var heard = new List<string?>();
            // Attached before anything is written, which is why the first delivery is null and the
            // count below starts from it.
            game.ValueChanged += (_, e) => heard.Add(e.Snapshot?.RawJson);
            CloudKit.Run(d, game.SetRawJsonValueAsync(save));
            kit.Step(2);
            // Taken once the first save has been served. Comparing whole bytes also catches a
            // rewrite that would leave the file's length the same.
            var files = Directory.GetFiles(_folder).ToDictionary(f => f, f => File.ReadAllBytes(f));

            CloudKit.Run(d, game.SetRawJsonValueAsync(save));
            // the same value built anew: equal leaves change no row
            CloudKit.Run(d, game.SetValueAsync(NodeConverterTestHelper.Parse(save)));
            kit.Step(2);
            foreach (var (file, bytes) in files) Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(file)), file);

            // A real change of one field follows the repeats, so an unchanged file and a silent
            // listener cannot come from writes being ignored altogether.
            CloudKit.Run(d, game.SetRawJsonValueAsync(save.Replace("\"Coin\":10", "\"Coin\":11")));
            kit.Step(2);
            // the first delivery (nothing yet), the save, the change: nothing for the same save again
            Assert.Equal(3, heard.Count);
            Assert.Null(heard[0]);
            Assert.Contains("\"Coin\":10", heard[1]);
            Assert.Contains("\"Coin\":11", heard[2]);
        }
        // The first kit is disposed by now, so this one has to load the value from the folder,
        // which shows the changed coin reached disk along with the untouched parts.
        using (var kit = new CloudKit(options))
            Assert.Equal("""{"Coin":11,"items":[{"id":"a","level":2},{"id":"b","level":3}],"name":"ann"}""",
                kit.Backend.Database("save").Get($"{uid}/gameData").RawJson);
    }

    [Fact]
    public void A_profile_update_with_few_changed_fields_stores_exactly_the_new_profile()
    {
        var options = new CloudOptions { DataFolder = _folder };
        string uid;
        // Keys with a slash are paths below the user, so stats/def and stats/hp are set one by
        // one. At level 2 stats/hp is null, which removes it and leaves only def under stats.
        Dictionary<string, object?> Profile(int level) => new()
        {
            ["pseudo"] = "ann",
            ["level"] = level,
            ["lastSigninDatetime"] = ServerValue.Timestamp,
            ["stats/def"] = "3",
            ["stats/hp"] = level == 1 ? "100" : null,
        };
        using (var kit = new CloudKit(options))
        {
            var d = kit.Device("phone");
            uid = d.Auth.UserId!;
            var user = d.Database().Reference("users").Child(uid);
            CloudKit.Named(d, "ann");
            CloudKit.Run(d, user.UpdateChildrenAsync(Profile(1)));
            // Repeats the same profile before the one that changes, so the last update meets
            // fields already stored as equal. Only level, stats/hp and the server timestamp can
            // differ.
            CloudKit.Run(d, user.UpdateChildrenAsync(Profile(1)));
            CloudKit.Run(d, user.UpdateChildrenAsync(Profile(2)));
        }
        using (var kit = new CloudKit(options))
        {
            var stored = kit.Backend.Database().Get($"users/{uid}");
            Assert.Equal(2L, stored.Child("level").Value);
            Assert.Equal("""{"def":"3"}""", stored.Child("stats").RawJson);
            // The four are pseudo, level, lastSigninDatetime and stats; the slashed keys must not
            // turn into children of their own.
            Assert.Equal(4, stored.ChildrenCount);
        }
    }

    [Fact]
    public void An_update_of_several_paths_below_a_stored_leaf_replaces_the_leaf_once_and_stores_them_all()
    {
        var options = new CloudOptions { DataFolder = _folder };
        string uid, live;
        using (var kit = new CloudKit(options))
        {
            var d = kit.Device("phone");
            uid = d.Auth.UserId!;
            var save = d.SaveDatabase.Reference(uid + "/gameData");
            // Puts a leaf at p so that the update has to turn it into an object. Both p/a and
            // p/b/c lie below it, and handling the second path must not wipe out what the first
            // one stored.
            CloudKit.Run(d, save.Child("p").SetValueAsync("leaf"));
            CloudKit.Run(d, save.UpdateChildrenAsync(new Dictionary<string, object?>
            {
                ["p/a"] = 1,
                ["p/b/c"] = "x",
                ["q"] = true,
            }));
            live = kit.Backend.Database("save").Get(uid + "/gameData").RawJson!;
        }
        Assert.Equal("""{"p":{"a":1,"b":{"c":"x"}},"q":true}""", live);
        // The rows are read after the kit is disposed. A row left at p itself would show here as a
        // fourth path, although the live value alone could look right.
        Assert.Equal([$"{uid}/gameData/p/a", $"{uid}/gameData/p/b/c", $"{uid}/gameData/q"], StoredPaths("save"));
        // Loading from those rows must rebuild the same JSON that the first kit held in memory.
        using (var kit = new CloudKit(options))
            Assert.Equal(live, kit.Backend.Database("save").Get(uid + "/gameData").RawJson);
    }
}
