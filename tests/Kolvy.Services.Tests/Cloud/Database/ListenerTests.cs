/*
 * Pins which events a child-added or value listener raises, in what order and with which previous
 * child, as writes move children through its query window. Tests attach a handler on the reader
 * device, write through the other device or directly on the backend, then step the kit, which is
 * when the queued events reach the handler. Assertions before and after a step therefore differ,
 * and writes made between two steps are delivered together. The last tests cover listeners that
 * end in an error.
 */
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

public sealed class ListenerTests : IDisposable
{
    private readonly CloudKit _kit = new(null, CloudKit.Open);
    private readonly CloudDevice _reader;
    private readonly CloudDevice _writer;

    public ListenerTests()
    {
        _reader = _kit.Device("reader");
        _writer = _kit.Device("writer");
    }

    public void Dispose() => _kit.Dispose();

    private DatabaseInstance Server => _kit.Backend.Database("open");

    /// <summary>
    /// Posts as the given device, with its own user id in the message. Push gives the message a new
    /// key, and the tests rely on those keys sorting in posting order.
    /// </summary>
    private void PostChat(CloudDevice d, string text)
    {
        CloudKit.Run(d, d.Database("open").Reference("Chat").Push().SetRawJsonValueAsync(CloudKit.ChatJson(d.Auth.UserId!, text)));
    }

    [Fact]
    public void Child_added_on_last_50_delivers_the_window_in_key_order_then_every_later_child()
    {
        for (var i = 0; i < 80; i++) PostChat(_writer, $"m{i}");
        var texts = new List<string>();
        _reader.Database("open").Reference("Chat").LimitToLast(50).ChildAdded += (_, e) => texts.Add(e.Snapshot!.Child("text").ValueText!);
        // Attaching raises nothing by itself; the first window arrives with the step.
        Assert.Empty(texts);
        _kit.Step();
        // Of m0 to m79 the last 50 are m30 to m79.
        Assert.Equal(Enumerable.Range(30, 50).Select(i => $"m{i}"), texts);
        PostChat(_writer, "new1");
        PostChat(_reader, "new2");
        _kit.Step();
        Assert.Equal(["new1", "new2"], texts.Skip(50));
        Assert.Equal(52, texts.Count);
    }

    [Fact]
    public void Child_added_on_a_dated_history_adds_newer_records_and_nothing_for_one_dated_before_the_window()
    {
        var uid = _reader.Auth.UserId!;
        var save = _kit.Backend.Database("open");
        // The dates have a fixed width, so their text order is their time order. Of k00 to k14,
        // the last 12 are k03 to k14.
        for (var i = 0; i < 15; i++)
            save.Set($"{uid}/PVPHistory/Attacks/k{i:D2}", new Dictionary<string, object?> { ["datetime"] = $"2026-01-01 10:{i:D2}:00" });
        var got = new List<(string Key, string? Previous)>();
        _reader.Database("open").Reference($"{uid}/PVPHistory/Attacks").OrderByChild("datetime").LimitToLast(12)
            .ChildAdded += (_, e) => got.Add((e.Snapshot!.Key!, e.PreviousChildName));
        _kit.Step();
        Assert.Equal(Enumerable.Range(3, 12).Select(i => $"k{i:D2}"), got.Select(g => g.Key));
        // a 16th record, dated before the window, and a change inside it: nothing
        save.Set($"{uid}/PVPHistory/Attacks/late", new Dictionary<string, object?> { ["datetime"] = "2025-12-31 00:00:00" });
        // k03 is the oldest record in the window. Changing a field other than datetime leaves it
        // in place, and child-added does not report changes.
        save.Set($"{uid}/PVPHistory/Attacks/k03/revenged", true);
        _kit.Step();
        Assert.Equal(12, got.Count);
        // newer records enter at the end, one write or several
        save.Set($"{uid}/PVPHistory/Attacks/new1", new Dictionary<string, object?> { ["datetime"] = "2026-01-02 08:00:00" });
        _kit.Step();
        save.Set($"{uid}/PVPHistory/Attacks/new2", new Dictionary<string, object?> { ["datetime"] = "2026-01-02 09:00:00" });
        save.Set($"{uid}/PVPHistory/Attacks/new3", new Dictionary<string, object?> { ["datetime"] = "2026-01-02 10:00:00" });
        _kit.Step();
        // new1 follows k14, the newest record until then, and the later two chain on from it
        // although they arrived in one step. The records pushed out at the front raise nothing
        // here.
        Assert.Equal([("new1", "k14"), ("new2", "new1"), ("new3", "new2")], got.Skip(12));
    }

    [Fact]
    public void Child_added_keeps_to_the_range_of_its_query_for_later_children()
    {
        Server.SetRawJson("users/u1", """{"def":1}""");
        Server.SetRawJson("users/u2", """{"def":2}""");
        Server.SetRawJson("users/nodef", """{"pseudo":"x"}""");
        var got = new List<string>();
        // The range applies before the limit: among children with def up to 5, the one with the
        // highest def is the window.
        _reader.Database("open").Reference("users").OrderByChild("def").EndAt(5).LimitToLast(1).ChildAdded += (_, e) => got.Add(e.Snapshot!.Key!);
        _kit.Step();
        Assert.Equal(["u2"], got);
        // past the end bound, before the window, missing the child: nothing
        Server.SetRawJson("users/u9", """{"def":9}""");
        Server.SetRawJson("users/u0", """{"def":0}""");
        Server.SetRawJson("users/nodef2", """{"level":3}""");
        _kit.Step();
        Assert.Equal(["u2"], got);
        // a child that takes the window is added; when it goes, the one it pushed out comes back
        Server.SetRawJson("users/u3", """{"def":3}""");
        _kit.Step();
        Server.Remove("users/u3");
        _kit.Step();
        // u2 appears twice because leaving the window makes it new again when the removal of u3
        // brings it back.
        Assert.Equal(["u2", "u3", "u2"], got);
    }

    /// <summary>
    /// Rows build on each other's data, so they cannot be reordered or dropped alone. For example,
    /// h=4.5 makes the window h, e, f; removing f then brings d back in front of h. It is reported
    /// as d&lt; because the previous name comes from the window, even though c sorts before d in
    /// the data.
    /// </summary>
    private static readonly (string Write, string Why, string Expected)[] LastThreeSteps =
    [
        // write (key=value, key=- removes), events raised as key<previous
        ("", "", "c<,d<c,e<d"),
        ("f=6", "inside at the end", "f<e"),
        ("g=0", "outside, below the window", ""),
        ("h=4.5", "inside, first of the window now", "h<"),
        ("f=-", "removal inside: d comes back", "d<"),
        ("e=0.5", "moved out of the window: c comes back", "c<"),
        ("g=0.2", "a change outside", ""),
        ("a=-", "a removal outside", ""),
        ("h=4.7", "a change that keeps its place", ""),
        ("i=7,j=8", "two in one write", "i<h,j<i"),
    ];

    [Fact]
    public void Child_added_on_last_3_raises_only_for_children_entering_the_window_after_their_window_neighbour()
    {
        var scores = _writer.Database("open").Reference($"{_writer.Auth.UserId}/scores");
        CloudKit.Run(_writer, scores.SetRawJsonValueAsync("""{"a":1,"b":2,"c":3,"d":4,"e":5}"""));
        var events = new List<string>();
        _reader.Database("open").Reference(scores.Path).OrderByValue().LimitToLast(3).ChildAdded +=
            (_, e) => events.Add($"{e.Snapshot!.Key}<{e.PreviousChildName}");
        foreach (var (write, why, expected) in LastThreeSteps)
        {
            var update = new Dictionary<string, object?>();
            // Dropping empty entries lets the first row produce no pairs; otherwise the lookup of
            // the part after the equals sign would fail.
            foreach (var pair in write.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var (k, v) = (pair.Split('=')[0], pair.Split('=')[1]);
                // Invariant culture keeps 4.5 readable on machines whose decimal separator is a
                // comma.
                update[k] = v == "-" ? null : double.Parse(v, System.Globalization.CultureInfo.InvariantCulture);
            }
            // A row without pairs writes nothing, so its step shows just the initial window.
            if (update.Count > 0) CloudKit.Run(_writer, scores.UpdateChildrenAsync(update));
            // Cleared between the write and the step, so the comparison sees what this step
            // delivers and nothing from earlier rows.
            events.Clear();
            _kit.Step();
            Assert.True(string.Join(',', events) == expected, $"{write} ({why}): got '{string.Join(',', events)}', expected '{expected}'");
        }
    }

    [Fact]
    public void Child_added_on_first_2_by_key_adds_a_child_entering_the_window_and_the_one_coming_back()
    {
        Server.SetRawJson("names", """{"b":1,"d":1,"f":1}""");
        var events = new List<string>();
        _reader.Database("open").Reference("names").OrderByKey().LimitToFirst(2).ChildAdded +=
            (_, e) => events.Add($"{e.Snapshot!.Key}<{e.PreviousChildName}");
        _kit.Step();
        Server.Set("names/c", 1); // inside: pushes d out
        Server.Set("names/z", 1); // outside
        _kit.Step();
        Server.Remove("names/b"); // d comes back
        _kit.Step();
        Server.Set("names/a", 1); // at the front
        _kit.Step();
        // The window goes b,d then b,c then c,d then a,c. d is raised twice, the second time after
        // c, because b is gone by then. The arrival of a pushes d out again without an event.
        Assert.Equal(["b<", "d<b", "c<b", "d<c", "a<"], events);
    }

    [Fact]
    public void Value_listener_first_delivers_the_current_value_then_each_change_and_stops_when_removed()
    {
        var seen = new List<string?>();
        var node = _reader.Database("open").Reference("users").Child("u1").Child("pvpoints");
        Server.Set("users/u1/pvpoints", 10);
        // Kept in a variable because removing the listener later needs the same delegate.
        EventHandler<ValueChangedEventArgs> handler = (_, e) => seen.Add(e.Snapshot!.ValueText);
        node.ValueChanged += handler;
        _kit.Step();
        Assert.Equal(["10"], seen);
        Server.Set("users/u1/pvpoints", 12);
        Server.Set("users/u1/other", 1); // a sibling change is not delivered
        Server.Set("users/u1/pvpoints", 12); // nor an equal value
        _kit.Step();
        Assert.Equal(["10", "12"], seen);
        // Written but not stepped, so this event is still queued when the handler is removed.
        Server.Set("users/u1/pvpoints", 13);
        // removed through an equal query object: the queued event is dropped too
        _reader.Database("open").Reference("users/u1/pvpoints").ValueChanged -= handler;
        _kit.Step();
        Assert.Equal(["10", "12"], seen);
        Server.Set("users/u1/pvpoints", 14);
        _kit.Step();
        Assert.Equal(["10", "12"], seen);
    }

    [Fact]
    public void Value_listener_on_a_query_fires_when_its_window_changes()
    {
        Server.SetRawJson("scores", """{"a":1,"b":2,"c":3}""");
        var windows = new List<string>();
        _reader.Database("open").Reference("scores").OrderByValue().LimitToLast(2).ValueChanged +=
            (_, e) => windows.Add(string.Join(",", e.Snapshot!.Children.Select(c => c.Key)));
        _kit.Step();
        Server.Set("scores/a", 0); // outside the window
        _kit.Step();
        Server.Set("scores/a", 9);
        _kit.Step();
        // Children come in query order and not key order: a with 9 now sorts after c with 3.
        Assert.Equal(["b,c", "c,a"], windows);
    }

    [Fact]
    public void A_listener_of_a_device_that_is_not_signed_in_gets_one_error_and_is_removed()
    {
        var anon = _kit.Device("anon", signIn: false);
        var errors = new List<DatabaseError?>();
        // Adds an entry for any event, with null when there is no error, so an ordinary child
        // delivery would also break the check for a single entry.
        anon.Database("open").Reference("Chat").ChildAdded += (_, e) => errors.Add(e.DatabaseError);
        _kit.Step(2);
        PostChat(_writer, "x");
        _kit.Step();
        var error = Assert.Single(errors);
        Assert.Equal(CloudErrorCode.PermissionDenied, error!.Code);
        // removed: the next message reaches it no more
        PostChat(_writer, "y");
        _kit.Step(2);
        Assert.Single(errors);
    }

    [Fact]
    public void A_failed_listen_delivers_the_error()
    {
        // Set before attaching, so that the listen itself is the request that fails.
        _reader.Faults.FailNext("Chat");
        DatabaseError? error = null;
        _reader.Database("open").Reference("Chat").ValueChanged += (_, e) => error = e.DatabaseError;
        _kit.Step();
        Assert.Equal(CloudErrorCode.NetworkError, error!.Code);
    }
}
