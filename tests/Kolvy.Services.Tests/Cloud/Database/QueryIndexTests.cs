/*
 * Checks indexed queries against a plain evaluation of the same query over the server's current
 * node, so the expected answer is recomputed after each write and not kept by hand. Two tests read
 * or listen through a device while random writes change the server's data; the third drives the
 * index class directly with tiny chunks. Data, queries and writes all draw from one seeded
 * generator, so adding, removing or reordering a draw changes everything drawn after it. xUnit
 * builds a new instance per test, so each one starts from the same seed and the same profiles.
 */
using System.Globalization;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>
/// Child-ordered queries on a location large enough to be indexed give what sorting its children per query
/// gives, through every kind of write, for one-time reads and for listeners.
/// </summary>
public sealed class QueryIndexTests : IDisposable
{
    private readonly CloudKit _kit = new(null, CloudKit.Open);
    private readonly CloudDevice _device;
    private readonly Random _random = new(19);
    /// <summary>
    /// The bounds meet the stored values from several sides: 3L and 3.0 tie with each other, -2L to
    /// 7L fall inside the stored numbers, 250L lies above them, and "t" sorts after the texts "s0"
    /// to "s4".
    /// </summary>
    private readonly List<object?> _boundValues = [null, false, true, -2L, 0L, 3L, 3.0, 3.5, 7L, 250L, "", "s1", "s3", "t"];

    public QueryIndexTests()
    {
        _device = _kit.Device("d1");
        Server.Set("users", Profiles(300));
    }

    public void Dispose() => _kit.Dispose();

    private DatabaseInstance Server => _kit.Backend.Database("open");

    private DatabaseReference Users => _device.Database("open").Reference("users");

    /// <summary>Numbers, ties between a long and a double, bools, texts, objects and missing values; integer and text keys.</summary>
    private object? RandomValue() => _random.Next(9) switch
    {
        0 => null,
        1 => false,
        2 => true,
        3 => (long)_random.Next(-3, 8),
        4 => _random.Next(-3, 8) + 0.5,
        5 => (double)_random.Next(-3, 8),
        6 => "s" + _random.Next(5).ToString(CultureInfo.InvariantCulture),
        7 => new Dictionary<string, object?> { ["x"] = 1L },
        _ => 3L,
    };

    /// <summary>
    /// One key in four is an integer text from -20 to 199, the others run from u000 to u399, so a
    /// query with tied values has to order both kinds of key.
    /// </summary>
    private string RandomKey() => _random.Next(4) == 0
        ? _random.Next(-20, 200).ToString(CultureInfo.InvariantCulture)
        : "u" + _random.Next(400).ToString("D3", CultureInfo.InvariantCulture);

    private Dictionary<string, object?> Profile() => new()
    {
        ["pseudo"] = "p",
        ["def"] = RandomValue(),
        ["stats"] = new Dictionary<string, object?> { ["def"] = RandomValue(), ["hp"] = 1L },
    };

    private Dictionary<string, object?> Profiles(int count)
    {
        var all = new Dictionary<string, object?>();
        // A key drawn twice overwrites the earlier profile, so the result usually holds fewer
        // children than the count asked for.
        for (var i = 0; i < count; i++) all[RandomKey()] = Profile();
        return all;
    }

    /// <summary>
    /// Reads the keys afresh because earlier writes may have removed some. The location must hold
    /// at least one child, or the lookup below throws.
    /// </summary>
    private string ExistingKey()
    {
        var keys = Server.Get("users").Children.Select(c => c.Key!).ToList();
        return keys[_random.Next(keys.Count)];
    }

    private Query RandomQuery()
    {
        var q = Users.OrderByChild(_random.Next(2) == 0 ? "def" : "stats/def");
        object? Bound() => _boundValues[_random.Next(_boundValues.Count)];
        // Two times in three there is no tie key, so the bound then takes in or leaves out a whole
        // group of equal values.
        string? TieKey() => _random.Next(3) == 0 ? RandomKey() : null;
        switch (_random.Next(6))
        {
            case 0: break;
            case 1: q = q.EndAt(Bound(), TieKey()).LimitToLast(1 + _random.Next(50)); break;
            case 2: q = q.StartAt(Bound(), TieKey()).LimitToFirst(1 + _random.Next(50)); break;
            case 3: q = q.StartAt(Bound(), TieKey()).EndAt(Bound(), TieKey()); break;
            case 4: q = q.EqualTo(Bound()); break;
            // The limit goes up to 400, more than the children there usually are, so this shape
            // also covers a limit that cuts nothing off.
            default: q = q.StartAt(Bound()).EndAt(Bound(), TieKey()).LimitToLast(1 + _random.Next(400)); break;
        }
        return q;
    }

    /// <summary>
    /// Runs the query's own spec over the whole current node, which makes it the reference for
    /// order as well as content. Call it after the write it should reflect.
    /// </summary>
    private List<string> Expected(Query q) => q.Spec.Evaluate(Server.Get("users").Node).Select(c => c.Key).ToList();

    /// <summary>One write of a random kind: to one child, several at once, a whole child, the whole location, elsewhere, by the device.</summary>
    private void RandomWrite()
    {
        switch (_random.Next(10))
        {
            case 0: Server.Set($"users/{ExistingKey()}/def", RandomValue()); break;
            case 1: Server.Set($"users/{ExistingKey()}/stats/def", RandomValue()); break;
            case 2: Server.Remove($"users/{ExistingKey()}"); break;
            case 3: Server.Set($"users/{RandomKey()}", Profile()); break;
            case 4:
                // Four draws can give the same child more than once; Distinct leaves one path per
                // child, so the single write below carries one to four changes.
                var paths = Enumerable.Range(0, 4).Select(_ => ExistingKey()).Distinct()
                    .Select(k => new KeyValuePair<string[], DataNode?>(["users", k, "def"], NodeConverter.FromObject(RandomValue())))
                    .ToList();
                Server.Write(paths, null, null, WriteKind.Update, trusted: true);
                break;
            case 5:
                // One time in five the whole location is replaced; otherwise the write lands
                // outside it and must leave the answers as they were.
                if (_random.Next(5) == 0)
                    Server.Set("users", Profiles(200 + _random.Next(100)));
                else
                    Server.Set("elsewhere/n", (long)_random.Next(100));
                break;
            case 6:
                // the device writes its own profile as the rules let it: "stats/def" holds a decimal text
                CloudKit.Run(_device, Users.Child(_device.Auth.UserId!).UpdateChildrenAsync(new Dictionary<string, object?>
                {
                    ["pseudo"] = "p",
                    ["stats/def"] = _random.Next(-3, 8).ToString(CultureInfo.InvariantCulture),
                }));
                break;
            // Covers 7, 8 and 9, so three writes in ten replace a whole existing child, which can
            // change both ordered values at once.
            default: Server.Set($"users/{ExistingKey()}", Profile()); break;
        }
    }

    [Fact]
    public void Reads_give_the_sorted_answer_after_every_kind_of_write()
    {
        var queries = Enumerable.Range(0, 40).Select(_ => RandomQuery()).ToList();
        for (var round = 0; round < 160; round++)
        {
            // Every tenth round asks all 40 queries and the others a random four. The reads come
            // before the round's write, so round 0 checks the data as first set.
            foreach (var q in round % 10 == 0 ? queries : queries.OrderBy(_ => _random.Next()).Take(4))
            {
                var got = CloudKit.Run(_device, q.GetValueAsync());
                Assert.Equal(Expected(q), got.Children.Select(c => c.Key!).ToList());
                foreach (var c in got.Children)
                    Assert.Equal(Server.Get("users/" + c.Key).RawJson, c.RawJson);
            }
            RandomWrite();
        }
        // The queries order by two paths only, so a third index would mean one is being made for
        // something other than the ordered path.
        Assert.InRange(Server.IndexCount, 1, 2);
    }

    [Fact]
    public void Listeners_on_an_indexed_location_see_each_window_and_each_child_that_enters_it()
    {
        var window = Users.OrderByChild("def").EndAt(4L).LimitToLast(7);
        var tail = Users.OrderByChild("stats/def").StartAt(0L).LimitToLast(10);
        List<string>? delivered = null;
        var added = new List<(string Key, string? Previous)>();
        window.ValueChanged += (_, e) => delivered = e.Snapshot!.Children.Select(c => c.Key!).ToList();
        tail.ChildAdded += (_, e) => added.Add((e.Snapshot!.Key!, e.PreviousChildName));
        // The handlers have to run once before the loop, since the first delivery reports the
        // children already in each window.
        _kit.Step();
        Assert.Equal(Expected(window), delivered);
        var held = Expected(tail);
        Assert.Equal(held, added.Select(a => a.Key));
        for (var round = 0; round < 160; round++)
        {
            // Emptied before the write, so that the list holds only what this round's write brings
            // in.
            added.Clear();
            RandomWrite();
            _kit.Step();
            // When a write leaves the window unchanged, the list from an earlier event must still
            // match.
            Assert.Equal(Expected(window), delivered);
            var now = Expected(tail);
            // Only children absent from the previous window count as entered, each with the key
            // before it in the new one: going from a, b to b, c expects c with previous b. The
            // sequence is lazy and reads held, so it must be compared before held is replaced.
            var entered = now.Select((k, i) => (Key: k, Previous: i == 0 ? null : now[i - 1])).Where(c => !held.Contains(c.Key));
            Assert.Equal(entered, added);
            held = now;
        }
        Assert.Equal(2, Server.IndexCount);
    }

    [Fact]
    public void Small_chunks_split_and_empty_through_many_changes_in_place()
    {
        var index = new ChildIndex(["users"], ["def"], chunkSize: 4);
        var node = (ObjectNode)Server.Get("users").Node!;
        index.Rebuild(node);
        // The index is built on "def" alone, so queries ordered by "stats/def" are dropped.
        var queries = Enumerable.Range(0, 30).Select(_ => RandomQuery()).Where(q => q.Spec.ChildPath is ["def"]).ToList();
        for (var round = 0; round < 400; round++)
        {
            // grow for a while, then shrink to a few children, so chunks split and empty
            var growing = round < 200;
            var keys = Enumerable.Range(0, 1 + _random.Next(6))
                .Select(_ => growing ? RandomKey() : node.Children.Keys.ElementAt(_random.Next(node.Children.Count)))
                .Distinct().ToList();
            var next = node;
            foreach (var k in keys)
            {
                // While shrinking, seven picks in eight remove the child. The last remaining child
                // is replaced instead, so the node stays an object and the next round has a key to
                // pick.
                var value = growing || _random.Next(8) == 0 || next.Children.Count == 1 ? NodeConverter.FromObject(Profile()) : null;
                next = (ObjectNode)NodeTree.Set(next, [k], value)!;
            }
            // The index gets the finished node along with all the keys changed on the way to it,
            // in one call.
            index.Update(next, keys);
            node = next;
            foreach (var q in queries)
                Assert.Equal(q.Spec.Evaluate(node).Select(c => c.Key), index.Evaluate(q.Spec).Select(c => c.Key));
        }
        // Confirms that the second half really shrank the node, without which emptied chunks would
        // go untested.
        Assert.InRange(node.Children.Count, 1, 40);
    }
}
