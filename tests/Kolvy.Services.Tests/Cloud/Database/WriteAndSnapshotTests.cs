/*
 * Sends writes through one device to the instance "open" and checks what snapshots read back:
 * stored values, JSON texts, server timestamps, push keys and the errors of bad input. The
 * constructor builds the cloud on a manual clock, so a test can work out the exact timestamp it
 * expects. CloudKit.Run carries a task to its result, while CloudKit.Wait is used where the task
 * should fail and its exception is then inspected. Data mostly lies below the signed-in user's id,
 * reached through Mine and read back through Read.
 */
using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

public sealed class WriteAndSnapshotTests : IDisposable
{
    /// <summary>
    /// Time moves only by Advance: with FollowFrames on, frames run while waiting for a task could
    /// shift the timestamps that tests compare exactly.
    /// </summary>
    private readonly ManualDeviceClock _clock = new(new DateTime(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc)) { FollowFrames = false };
    private readonly CloudKit _kit;
    private readonly CloudDevice _device;
    private readonly string _uid;

    /// <summary>
    /// The order matters: the kit takes the clock, the device comes from the kit, and the user id
    /// from the device's sign-in.
    /// </summary>
    public WriteAndSnapshotTests()
    {
        _kit = new CloudKit(new CloudOptions { Clock = _clock }, CloudKit.Open);
        _device = _kit.Device("d1");
        _uid = _device.Auth.UserId!;
    }

    public void Dispose() => _kit.Dispose();

    private DatabaseReference Mine => _device.Database("open").Reference(_uid);

    private DataSnapshot Read(DatabaseReference r) => CloudKit.Run(_device, r.GetValueAsync());

    [Fact]
    public void Raw_json_keeps_the_last_duplicate_key_and_resolves_the_server_timestamp()
    {
        var msg = _device.Database("open").Reference("Chat").Push();
        // "dt" comes twice, first as 0 and then as the server's timestamp, so a parser keeping the
        // first would store 0. The user id is put in by Replace, as the raw text is not
        // interpolated.
        var json = """{"senderPseudo":"ann","senderUID":"@uid","text":"hi","dt":0,"charID":2,"isAnnoucement":false,"isCheater":false , "dt": {".sv" : "timestamp"} } """
            .Replace("@uid", _uid);
        CloudKit.Run(_device, msg.SetRawJsonValueAsync(json));
        var snap = Read(msg);
        // The clock has not moved since the write, so reading it now gives the time the write was
        // stamped with.
        var expected = new DateTimeOffset(_clock.UtcNow).ToUnixTimeMilliseconds();
        Assert.Equal(expected, snap.Child("dt").Value);
        Assert.Equal("hi", snap.Child("text").ValueText);
        // Eight members are sent but "dt" is counted once, which leaves seven.
        Assert.Equal(7, snap.ChildrenCount);
    }

    [Fact]
    public void Server_timestamp_is_taken_when_the_write_is_applied_from_the_backend_clock()
    {
        var r = _device.Database("open").Reference("users").Child(_uid).Child("lastSigninDatetime");
        // The latency holds the write back for some frames, so the clock can move two seconds
        // between the call and its being applied. A timestamp taken at the call would be 2000 ms
        // too small.
        _device.Faults.LatencyFrames = 3;
        var t = r.SetValueAsync(ServerValue.Timestamp);
        _clock.Advance(TimeSpan.FromSeconds(2));
        CloudKit.Run(_device, t);
        Assert.Equal(new DateTimeOffset(_clock.UtcNow).ToUnixTimeMilliseconds(), Read(r).Value);
    }

    [Fact]
    public void Snapshot_gives_values_texts_and_json_as_dotnet_prints_them()
    {
        CloudKit.Run(_device, Mine.Child("notes").SetValueAsync(new Dictionary<string, object?>
        {
            ["freeAdsEnergyRemainsToday"] = 5,
            ["sharedToRsRewardedToday"] = true,
            ["ratio"] = 0.15f,
            ["name"] = "Zoé",
            ["list"] = new object?[] { 1, "two", null, 4.5 },
            ["gone"] = null,
        }));
        var s = Read(Mine.Child("notes"));
        Assert.True(s.Exists);
        Assert.True(s.HasChildren);
        // Six entries were written, but the null one is not stored.
        Assert.Equal(5, s.ChildrenCount);
        Assert.False(s.HasChild("gone"));
        Assert.Equal(5L, s.Child("freeAdsEnergyRemainsToday").Value);
        Assert.Equal("5", s.Child("freeAdsEnergyRemainsToday").ValueText);
        Assert.Equal("True", s.Child("sharedToRsRewardedToday").ValueText);
        Assert.Equal("0.15", s.Child("ratio").ValueText);
        // The float comes back as the double 0.15; a plain widening would give 0.15000000596....
        Assert.Equal(0.15, s.Child("ratio").Value);
        // Integers come back as long, and a null inside a list keeps its place, so later items do
        // not shift.
        Assert.Equal(new List<object?> { 1L, "two", null, 4.5 }, s.Child("list").Value);
        Assert.Equal("""[1,"two",null,4.5]""", s.Child("list").RawJson);
        Assert.Equal("\"Zoé\"", s.Child("name").RawJson);
        // Children come sorted by key, not in the order they were written.
        Assert.Equal(["freeAdsEnergyRemainsToday", "list", "name", "ratio", "sharedToRsRewardedToday"], s.Children.Select(c => c.Key));
        // A path leading nowhere, even two levels down, still gives a snapshot: it does not exist
        // and its values are null.
        var missing = s.Child("nope/deeper");
        Assert.False(missing.Exists);
        Assert.Null(missing.Value);
        Assert.Null(missing.ValueText);
        Assert.Null(missing.RawJson);
    }

    [Fact]
    public void Update_sets_several_paths_and_leaves_the_rest_remove_prunes_empty_parents()
    {
        var profile = _device.Database("open").Reference("users").Child(_uid);
        CloudKit.Run(_device, profile.SetValueAsync(new Dictionary<string, object?> { ["pseudo"] = "ann", ["level"] = 3 }));
        // Each key is a path relative to the profile: "level" is replaced, "stats/def" creates its
        // parent, and "pseudo", not named, stays.
        CloudKit.Run(_device, profile.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["level"] = 4,
            ["stats/def"] = "12",
        }));
        Assert.Equal("""{"level":4,"pseudo":"ann","stats":{"def":"12"}}""", Read(profile).RawJson);
        // "def" is the only child of "stats", so removing it must take the emptied parent along.
        CloudKit.Run(_device, profile.Child("stats/def").RemoveValueAsync());
        Assert.False(Read(profile).HasChild("stats"));
        CloudKit.Run(_device, profile.SetValueAsync(null));
        Assert.False(Read(profile).Exists);
    }

    [Fact]
    public void A_deeper_write_replaces_a_leaf_ancestor()
    {
        var r = Mine.Child("x");
        CloudKit.Run(_device, r.SetValueAsync("leaf"));
        // "x" holds a text, which cannot have children: writing "x/y" turns it into an object and
        // the text is lost.
        CloudKit.Run(_device, r.Child("y").SetValueAsync(1));
        Assert.Equal("""{"y":1}""", Read(r).RawJson);
    }

    /// <summary>
    /// In turn: a key with a dot, a forbidden key one level down, an object left open, and a server
    /// value other than the timestamp.
    /// </summary>
    [Theory]
    [InlineData("""{"a.b":1}""")]
    [InlineData("""{"a":{"$x":1}}""")]
    [InlineData("""{"a":1""")]
    [InlineData("""{".sv":"increment"}""")]
    public void Invalid_data_faults_the_write_without_changing_anything(string json)
    {
        var r = Mine.Child("bad");
        var t = r.SetRawJsonValueAsync(json);
        // Bad data does not throw from the call: the task is still pending here and fails only
        // once the device has been run.
        Assert.False(t.IsCompleted);
        CloudKit.Wait(_device, t);
        var ex = Assert.IsType<CloudException>(t.Exception!.InnerException);
        Assert.Equal(CloudErrorCode.InvalidData, ex.Code);
        Assert.False(Read(r).Exists);
    }

    [Theory]
    [InlineData("""{"a":1,"b":{"c":"Zoé \"Z\"","d":[1,2.5,true]},"a":2}""", """{"a":1,"b":{"c":"Zoé","d":[1,2.5,false]},"e":"\u00e9"}""")]
    [InlineData("""{"t":{".sv":"timestamp"},"n":null,"x":"\ud83d\ude00"}""", """{"t":{".sv":"timestamp"},"n":3}""")]
    [InlineData("[3,4]", "\"text\"")]
    public void Utf8_text_stores_what_the_same_text_stores(string first, string second)
    {
        // written twice, as a save writes its game again with a part changed
        foreach (var json in new[] { first, second, first })
        {
            // The text and its UTF-8 bytes go to two places and must read back alike. A timestamp
            // is resolved separately for each write, and they agree only because the clock stands
            // still in between.
            CloudKit.Run(_device, Mine.Child("text").SetRawJsonValueAsync(json));
            CloudKit.Run(_device, Mine.Child("utf8").SetRawJsonValueAsync(System.Text.Encoding.UTF8.GetBytes(json)));
            Assert.Equal(Read(Mine.Child("text")).RawJson, Read(Mine.Child("utf8")).RawJson);
        }
    }

    /// <summary>
    /// The first two break UTF-8 inside a quoted text, the third is an object left open, and the
    /// last holds no bytes at all.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'"', 0xC3, (byte)'"' })]
    [InlineData(new byte[] { (byte)'"', 0xED, 0xA0, 0x80, (byte)'"' })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'1' })]
    [InlineData(new byte[] { })]
    public void Utf8_text_that_is_not_utf8_or_not_json_faults_the_write(byte[] text)
    {
        var r = Mine.Child("bad");
        // A value is stored first, so the last check can tell a refused write from one that
        // cleared the place.
        CloudKit.Run(_device, r.SetValueAsync("kept"));
        var t = r.SetRawJsonValueAsync(text);
        CloudKit.Wait(_device, t);
        var ex = Assert.IsType<CloudException>(t.Exception!.InnerException);
        Assert.Equal(CloudErrorCode.InvalidData, ex.Code);
        Assert.Equal("kept", Read(r).Value);
    }

    [Theory]
    [InlineData("a/./b")]
    [InlineData("a//b")]
    [InlineData("a#b")]
    [InlineData("a$")]
    [InlineData("a[0]")]
    [InlineData("tab\there")]
    public void Invalid_path_segments_throw(string path)
    {
        // Unlike bad data, a bad path throws at once, before there is any task to wait for.
        Assert.Throws<ArgumentException>(() => _device.Database("open").Reference(path));
        Assert.Throws<ArgumentException>(() => _device.Database("open").Root.Child(path));
        Assert.False(DataPath.IsValidKey(path));
    }

    [Fact]
    public void Push_keys_are_20_characters_and_sort_in_creation_order_even_within_one_millisecond()
    {
        var root = _device.Database("open").Reference("Chat");
        var keys = new List<string>();
        for (var i = 0; i < 300; i++)
        {
            keys.Add(root.Push().Key!);
            // The clock moves after keys 100, 200 and 300, so a hundred keys at a time share one
            // millisecond and must still sort by creation.
            if (i % 100 == 99) _clock.Advance(TimeSpan.FromMilliseconds(1));
        }
        Assert.All(keys, k => Assert.Equal(20, k.Length));
        // Ordinal order is compared, as a culture's order could place upper and lower case
        // differently.
        Assert.Equal(keys, keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // a later time gives a larger key than any earlier one, also from another device
        var other = _kit.Device("d2");
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        var later = other.Database("open").Reference("Chat").Push().Key!;
        Assert.True(string.CompareOrdinal(later, keys[^1]) > 0);
    }
}
