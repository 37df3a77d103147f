using System.Collections.Immutable;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>
/// Keys and texts that are not valid UTF-16 (a lone surrogate) have no UTF-8 form: the files would hold U+FFFD,
/// another key than the one in memory. The client and the database refuse them; pairs pass.
/// </summary>
public sealed class Utf16Tests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kolvy-utf16-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static void AssertRefused(CloudDevice d, Task write)
    {
        CloudKit.Wait(d, write);
        // an update key is a path: refused as any bad path is
        var error = write.Exception?.InnerException;
        Assert.True(error is CloudException { Code: CloudErrorCode.InvalidData } or ArgumentException, $"refused as invalid data: {error}");
        Assert.Contains("UTF-16", error!.Message);
    }

    public static TheoryData<string, Func<DatabaseReference, Task>> BadWrites => new()
    {
        { "a text", r => r.SetValueAsync("n\uD800") },
        { "a low surrogate first", r => r.SetValueAsync("\uDC00\uD800") },
        { "a lone char", r => r.SetValueAsync('\uDBFF') },
        { "a key of a value", r => r.SetValueAsync(new Dictionary<string, object?> { ["n\uD800"] = "x" }) },
        { "a text deep in a list", r => r.SetValueAsync(new object[] { "ok", new Dictionary<string, object?> { ["k"] = "\uDFFFx" } }) },
        { "an escaped text", r => r.SetRawJsonValueAsync("""{"name":"n\ud800"}""") },
        { "an escaped key", r => r.SetRawJsonValueAsync("""{"n\udc00":1}""") },
        { "a raw char in the JSON text", r => r.SetRawJsonValueAsync("{\"name\":\"n\uD800\"}") },
        { "an update value", r => r.UpdateChildrenAsync(new Dictionary<string, object?> { ["a"] = 1, ["b"] = "\uD800" }) },
        { "an update key", r => r.UpdateChildrenAsync(new Dictionary<string, object?> { ["a/n\uD800"] = 1 }) },
    };

    [Theory]
    [MemberData(nameof(BadWrites))]
    public void A_write_holding_a_lone_surrogate_is_refused_by_the_client(string what, Func<DatabaseReference, Task> write)
    {
        using var kit = new CloudKit(null, CloudKit.Open);
        var d = kit.Device("d");
        // an instance without rules: what refuses the write is the client's own check
        var notes = d.Database("open").Reference(d.Auth.UserId + "/notes");
        CloudKit.Run(d, notes.SetRawJsonValueAsync("""{"name":"kept"}"""));
        _ = what;

        // offline, a write the client lets through waits for the network: only the client's own check refuses it
        d.Faults.Offline = true;
        // written over a stored value (the parser compares with what is there)
        AssertRefused(d, write(notes));
        d.Faults.Offline = false;
        Assert.Equal("""{"name":"kept"}""", kit.Backend.Database("open").Get(d.Auth.UserId + "/notes").RawJson);
    }

    // (the surrogate as a number: test data texts holding one would not survive the runner's serialisation)
    [Theory]
    [InlineData("n", 0xD800, "")]
    [InlineData("", 0xDC00, "")]
    [InlineData("a", 0xD83D, "b")]
    [InlineData("a", 0xDE00, "\uD83D")]
    public void A_path_holding_a_lone_surrogate_is_no_reference(string before, int surrogate, string after)
    {
        var key = before + (char)surrogate + after;
        using var kit = new CloudKit(null, CloudKit.Open);
        var db = kit.Device("d").Database();
        var refused = Assert.Throws<ArgumentException>(() => db.Reference("pseudos").Child(key));
        Assert.Contains("UTF-16", refused.Message);
        Assert.Throws<ArgumentException>(() => db.Reference("pseudos/" + key + "/uid"));
        Assert.False(DataPath.IsValidKey(key));
        // a pair is one character and a key like any other
        Assert.True(DataPath.IsValidKey("n\uD83D\uDE00"));
    }

    /// <summary>A write below the player's tree as a client that skips its checks would hand it over.</summary>
    private static (string[] Path, DataNode Value) Unchecked(string what) => what switch
    {
        "a key of the path" => (["notes", "n\uD800"], new LeafNode("x")),
        "a text" => (["notes"], new LeafNode("n\uD800")),
        "a key of the value" => (["notes"], Object(("n\uDBFF", new LeafNode(1L)))),
        _ => (["notes"], Object(("ok", Object(("deep", new LeafNode("\uDC00")))))),
    };

    private static ObjectNode Object(params (string Key, DataNode Value)[] children) =>
        new(children.ToImmutableSortedDictionary(c => c.Key, c => c.Value, KeyComparer.Instance));

    [Theory]
    [InlineData("a key of the path")]
    [InlineData("a text")]
    [InlineData("a key of the value")]
    [InlineData("a text below")]
    public void The_database_refuses_a_node_a_client_did_not_check(string what)
    {
        using var kit = new CloudKit(null, CloudKit.Open);
        var d = kit.Device("d");
        var uid = d.Auth.UserId!;
        var save = kit.Backend.Database("save");
        save.Set(uid + "/notes/name", "kept");
        var (path, value) = Unchecked(what);

        var error = Assert.Throws<CloudException>(() => save.Write([new([uid, .. path], value)], uid, null, WriteKind.Set));
        Assert.Equal(CloudErrorCode.InvalidData, error.Code);
        Assert.Contains("UTF-16", error.Message);
        // trusted writes too: nothing of the kind ever reaches the files
        Assert.Throws<CloudException>(() => save.Write([new([uid, .. path], value)], null, null, WriteKind.Set, trusted: true));
        Assert.Equal("""{"name":"kept"}""", save.Get(uid + "/notes").RawJson);
    }

    [Fact]
    public void A_trusted_json_write_with_an_escaped_lone_surrogate_is_refused_as_invalid_data()
    {
        using var kit = new CloudKit(null, CloudKit.Open);
        var error = Assert.Throws<CloudException>(() => kit.Backend.Database().SetRawJson("x", "\"\\ud800\""));
        Assert.Equal(CloudErrorCode.InvalidData, error.Code);
        Assert.False(kit.Backend.Database().Get("x").Exists);
    }

    [Fact]
    public void Another_players_name_written_as_U_FFFD_survives_a_restart_when_a_lone_surrogate_is_tried()
    {
        var taken = "n\uFFFD";
        using (var kit = new CloudKit(new CloudOptions { DataFolder = _folder }))
        {
            var owner = kit.Device("owner");
            CloudKit.Run(owner, CloudKit.Claim(owner, taken));
            var other = kit.Device("other");
            Assert.Throws<ArgumentException>(() => other.Database().Reference("pseudos").Child("n\uD800"));
            AssertRefused(other, other.Database().Reference("pseudos").UpdateChildrenAsync(new Dictionary<string, object?>
            {
                ["n\uD800/uid"] = other.Auth.UserId,
                ["n\uD800/updatedat"] = ServerValue.Timestamp,
            }));
            Assert.Equal(owner.Auth.UserId, kit.Backend.Database().Get($"pseudos/{taken}/uid").Value);
        }
        using (var kit = new CloudKit(new CloudOptions { DataFolder = _folder }))
        {
            var names = kit.Backend.Database().Get("pseudos");
            Assert.Equal([taken], names.Children.Select(c => c.Key));
            Assert.NotNull(names.Child(taken).Child("uid").Value);
        }
    }
}
