using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

public sealed class ListenerTests : IDisposable
{
    private readonly CloudKit _kit = new();
    private readonly CloudDevice _reader;
    private readonly CloudDevice _writer;

    public ListenerTests()
    {
        _reader = _kit.Device("reader");
        _writer = _kit.Device("writer");
    }

    public void Dispose() => _kit.Dispose();

    private DatabaseInstance Server => _kit.Backend.Database();

    private void PostChat(CloudDevice d, string text)
    {
        var json = $$"""{"senderUID":"{{d.Auth.UserId}}","text":"{{text}}","isAnnoucement":false}""";
        CloudKit.Run(d, d.Database().Reference("Chat").Push().SetRawJsonValueAsync(json));
    }

    [Fact]
    public void Child_added_on_last_50_delivers_the_window_in_key_order_then_every_later_child()
    {
        for (var i = 0; i < 80; i++) PostChat(_writer, $"m{i}");
        var texts = new List<string>();
        _reader.Database().Reference("Chat").LimitToLast(50).ChildAdded += (_, e) => texts.Add(e.Snapshot!.Child("text").ValueText!);
        Assert.Empty(texts);
        _kit.Step();
        Assert.Equal(Enumerable.Range(30, 50).Select(i => $"m{i}"), texts);
        PostChat(_writer, "new1");
        PostChat(_reader, "new2");
        _kit.Step();
        Assert.Equal(["new1", "new2"], texts.Skip(50));
        Assert.Equal(52, texts.Count);
    }

    [Fact]
    public void Child_added_delivers_a_later_child_even_outside_the_last_n_window()
    {
        var uid = _reader.Auth.UserId!;
        var save = _kit.Backend.Database("save");
        for (var i = 0; i < 15; i++)
            save.Set($"{uid}/PVPHistory/Attacks/k{i:D2}", new Dictionary<string, object?> { ["datetime"] = $"2026-01-01 10:{i:D2}:00" });
        var got = new List<string>();
        _reader.SaveDatabase.Reference($"{uid}/PVPHistory/Attacks").OrderByChild("datetime").LimitToLast(12)
            .ChildAdded += (_, e) => got.Add(e.Snapshot!.Key!);
        _kit.Step();
        Assert.Equal(Enumerable.Range(3, 12).Select(i => $"k{i:D2}"), got);
        // a 16th record, dated before the window: still delivered, nothing removed
        save.Set($"{uid}/PVPHistory/Attacks/late", new Dictionary<string, object?> { ["datetime"] = "2025-12-31 00:00:00" });
        save.Set($"{uid}/PVPHistory/Attacks/k03/revenged", true); // a change is no addition
        _kit.Step();
        Assert.Equal(13, got.Count);
        Assert.Equal("late", got[^1]);
    }

    [Fact]
    public void Child_added_keeps_to_the_range_of_its_query_for_later_children()
    {
        Server.SetRawJson("users/u1", """{"def":1}""");
        Server.SetRawJson("users/u2", """{"def":2}""");
        Server.SetRawJson("users/nodef", """{"pseudo":"x"}""");
        var got = new List<string>();
        _reader.Database().Reference("users").OrderByChild("def").EndAt(5).LimitToLast(1).ChildAdded += (_, e) => got.Add(e.Snapshot!.Key!);
        _kit.Step();
        Assert.Equal(["u2"], got);
        // past the end bound: never delivered; before the window or missing the child: delivered, in write order
        Server.SetRawJson("users/u9", """{"def":9}""");
        Server.SetRawJson("users/u0", """{"def":0}""");
        Server.SetRawJson("users/nodef2", """{"level":3}""");
        _kit.Step();
        Assert.Equal(["u2", "u0", "nodef2"], got);
    }

    [Fact]
    public void Value_listener_first_delivers_the_current_value_then_each_change_and_stops_when_removed()
    {
        var seen = new List<string?>();
        var node = _reader.Database().Reference("users").Child("u1").Child("pvpoints");
        Server.Set("users/u1/pvpoints", 10);
        EventHandler<ValueChangedEventArgs> handler = (_, e) => seen.Add(e.Snapshot!.ValueText);
        node.ValueChanged += handler;
        _kit.Step();
        Assert.Equal(["10"], seen);
        Server.Set("users/u1/pvpoints", 12);
        Server.Set("users/u1/other", 1); // a sibling change is not delivered
        Server.Set("users/u1/pvpoints", 12); // nor an equal value
        _kit.Step();
        Assert.Equal(["10", "12"], seen);
        Server.Set("users/u1/pvpoints", 13);
        // removed through an equal query object: the queued event is dropped too
        _reader.Database().Reference("users/u1/pvpoints").ValueChanged -= handler;
        _kit.Step();
        Assert.Equal(["10", "12"], seen);
        Assert.Equal(0, _reader.Database().ListenerCount);
    }

    [Fact]
    public void Value_listener_on_a_query_fires_when_its_window_changes()
    {
        Server.SetRawJson("scores", """{"a":1,"b":2,"c":3}""");
        var windows = new List<string>();
        _reader.Database().Reference("scores").OrderByValue().LimitToLast(2).ValueChanged +=
            (_, e) => windows.Add(string.Join(",", e.Snapshot!.Children.Select(c => c.Key)));
        _kit.Step();
        Server.Set("scores/a", 0); // outside the window
        _kit.Step();
        Server.Set("scores/a", 9);
        _kit.Step();
        Assert.Equal(["b,c", "c,a"], windows);
    }

    [Fact]
    public void A_listener_of_a_device_that_is_not_signed_in_gets_one_error_and_is_removed()
    {
        var anon = _kit.Device("anon", signIn: false);
        var errors = new List<DatabaseError?>();
        anon.Database().Reference("Chat").ChildAdded += (_, e) => errors.Add(e.DatabaseError);
        _kit.Step(2);
        PostChat(_writer, "x");
        _kit.Step();
        var error = Assert.Single(errors);
        Assert.Equal(CloudErrorCode.PermissionDenied, error!.Code);
        Assert.Equal(0, anon.Database().ListenerCount);
    }

    [Fact]
    public void A_failed_listen_delivers_the_error()
    {
        _reader.Faults.FailNext("Chat");
        DatabaseError? error = null;
        _reader.Database().Reference("Chat").ValueChanged += (_, e) => error = e.DatabaseError;
        _kit.Step();
        Assert.Equal(CloudErrorCode.NetworkError, error!.Code);
    }
}
