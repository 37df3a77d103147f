/*
 * Runs the same listener and the same writes on two separate clouds, one evaluating whole
 * locations and one following touched children, and requires identical event logs after each
 * write. Hand-picked steps come first, then seeded random updates applied to the state those steps
 * left. At the end the counters of evaluated children are compared, to show that following a write
 * costs less. A separate test covers a device that goes offline and returns with a write of its
 * own queued.
 */
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>
/// Listeners follow a write by the children it touched: the events are those of comparing the whole location (each
/// write played on a second cloud whose listeners do that), and what they look at grows with the write, not with the
/// location.
/// </summary>
public sealed class ListenerFollowTests
{
    private const int Profiles = 80; // past the index threshold, so child-ordered windows refill from the index

    /// <summary>One cloud with its listening phone and its writing phone.</summary>
    private sealed class Side : IDisposable
    {
        public readonly CloudKit Kit = new(null, CloudKit.Open);
        public readonly CloudDevice Writer;
        /// <summary>
        /// Child-added events are logged as +key&lt;previous and value events as = followed by the
        /// child keys and the raw JSON, so a wrong order, neighbour or content shows up as a text
        /// difference.
        /// </summary>
        public readonly List<string> Events = new();

        public Side(bool whole, string listener)
        {
            Writer = Kit.Device("writer");
            var reader = Kit.Device("reader");
            // The switch belongs to this Side's own backend, so the two Sides of a test do not
            // affect each other. It is set before the listener attaches.
            Server.WholeListenerEvaluation = whole;
            var users = new Dictionary<string, object?>();
            // 37 shares no factor with 300, so the 80 def values are distinct and by-def order has
            // no ties at the start. It also differs from key order: u08 gets 296 and u09 gets 33.
            for (var i = 0; i < Profiles; i++)
                users[$"u{i:D2}"] = new Dictionary<string, object?> { ["def"] = (long)(i * 37 % 300), ["level"] = (long)(1 + i % 9) };
            Server.Set("users", users);
            var db = reader.Database(CloudKit.Open);
            var (query, childAdded) = Listener(db, listener);
            if (childAdded) query.ChildAdded += (_, e) => Events.Add($"+{e.Snapshot!.Key}<{e.PreviousChildName}");
            else query.ValueChanged += (_, e) => Events.Add("=" + string.Join(',', e.Snapshot!.Children.Select(c => c.Key)) + " " + e.Snapshot.RawJson);
            // Delivers the initial events now, so that they are not mixed with those of the first
            // write.
            Kit.Step();
        }

        public DatabaseInstance Server => Kit.Backend.Database(CloudKit.Open);

        /// <summary>
        /// Applies the paths as one update from the root, then steps the kit so that the reader's
        /// events are in the log when this returns.
        /// </summary>
        public void Write(Dictionary<string, object?> update)
        {
            CloudKit.Run(Writer, Writer.Database(CloudKit.Open).Root.UpdateChildrenAsync(update));
            Kit.Step();
        }

        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// The names tie this switch to the Listeners data: a name missing here throws. Names starting
    /// with "one profile" are also exempt from the cost check at the end of the test.
    /// </summary>
    private static (Query Query, bool ChildAdded) Listener(DatabaseClient db, string name)
    {
        var users = db.Reference("users");
        var byDef = users.OrderByChild("def");
        return name switch
        {
            "users, child-added" => (users, true),
            "users, value" => (users, false),
            "first 5 by def, child-added" => (byDef.LimitToFirst(5), true),
            "first 5 by def, value" => (byDef.LimitToFirst(5), false),
            "last 5 by def ending at 150, child-added" => (byDef.EndAt(150).LimitToLast(5), true),
            "last 5 by def ending at 150, value" => (byDef.EndAt(150).LimitToLast(5), false),
            "by def from 100, child-added" => (byDef.StartAt(100), true),
            "by def from 100 to 120, value" => (byDef.StartAt(100).EndAt(120), false),
            "first 3 by key, child-added" => (users.OrderByKey().LimitToFirst(3), true),
            "last 4 by value, child-added" => (users.OrderByValue().LimitToLast(4), true),
            "one profile, value" => (db.Reference("users/u07"), false),
            "one profile's points, value" => (db.Reference("users/u07/pvpoints"), false),
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>
    /// Each name is run as its own case, with two new clouds.
    /// </summary>
    public static TheoryData<string> Listeners => new(
        "users, child-added", "users, value", "first 5 by def, child-added", "first 5 by def, value",
        "last 5 by def ending at 150, child-added", "last 5 by def ending at 150, value", "by def from 100, child-added",
        "by def from 100 to 120, value", "first 3 by key, child-added", "last 4 by value, child-added",
        "one profile, value", "one profile's points, value");

    /// <summary>Writes that move children in and out of windows, each "path=json" pair (";" between) one path of one update ("-" removes).</summary>
    private static readonly (string Why, string Write)[] Steps =
    [
        ("a child entering the front of the windows by def", "users/u50/def=-1"),
        ("the same child leaving them again: the one it pushed out comes back", "users/u50/def=999"),
        ("a child entering the back of the window ending at 150", "users/u51/def=150"),
        ("and leaving it past its end", "users/u51/def=151"),
        ("a child taken into a window, then removed", "users/u52/def=-5"),
        ("", "users/u52=-"),
        ("two children in one update", "users/u10/def=-2;users/u11/def=-3"),
        ("two children swapping places in one update", "users/u10/def=-3;users/u11/def=-2"),
        ("a write below a child", "users/u07/pvpoints=5"),
        ("the same value again", "users/u07/pvpoints=5"),
        ("a change that keeps its place", "users/u10/level=4"),
        ("a new child", "users/a00={\"def\":0}"),
        ("a child replaced whole", "users/u07={\"def\":3,\"pvpoints\":1}"),
        ("a child removed and another added in one update", "users/u00=-;users/zz={\"def\":120}"),
        ("a write off the listeners' line", "elsewhere/x=1"),
    ];

    /// <summary>
    /// Turns "users/u00=-;users/zz={"def":120}" into two entries of one update: users/u00 with
    /// null, which removes it, and users/zz with a dictionary holding the long 120.
    /// </summary>
    private static Dictionary<string, object?> Update(string write)
    {
        var update = new Dictionary<string, object?>();
        foreach (var pair in write.Split(';'))
        {
            // Cuts at the first equals sign, so the JSON may contain more of them, but a semicolon
            // inside the JSON would already have split the pair.
            var (path, json) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            // Deserializing to object yields a JsonElement, which is unwrapped here to the plain
            // long and dictionary values that the seed data uses. Only whole numbers and flat
            // objects of whole numbers are converted: GetInt64 throws on a fraction or a nested
            // object.
            update[path] = json == "-" ? null : System.Text.Json.JsonSerializer.Deserialize<object>(json) switch
            {
                System.Text.Json.JsonElement { ValueKind: System.Text.Json.JsonValueKind.Number } n => n.GetInt64(),
                System.Text.Json.JsonElement { ValueKind: System.Text.Json.JsonValueKind.Object } o =>
                    o.EnumerateObject().ToDictionary(p => p.Name, p => (object?)p.Value.GetInt64()),
                var other => other,
            };
        }
        return update;
    }

    /// <summary>Seeded writes of one, two or three profiles: points moved, profiles removed and added, levels and points changed.</summary>
    private static IEnumerable<Dictionary<string, object?>> Drawn(int seed, int count)
    {
        // A fixed seed makes a failing drawn write reproducible by its step number on the same
        // runtime.
        var random = new Random(seed);
        // Draws from u00 to u89, ten more than were seeded, so some writes create profiles and
        // some removals hit nothing.
        string Someone() => $"u{random.Next(Profiles + 10):D2}";
        for (var i = 0; i < count; i++)
        {
            var update = new Dictionary<string, object?>();
            var paths = 1 + random.Next(3);
            for (var p = 0; p < paths; p++)
            {
                var who = Someone();
                // Skips a profile already in this update, since paths such as users/u05 and
                // users/u05/def would overlap. An update can therefore hold fewer paths than
                // drawn, but never none, because the first draw meets an empty dictionary.
                if (update.Keys.Any(k => k.StartsWith($"users/{who}", StringComparison.Ordinal))) continue;
                // Draws of 4 and 5 both fall to the default, so a third of the draws move def, the
                // value that the by-def windows are ordered on.
                switch (random.Next(6))
                {
                    case 0: update[$"users/{who}"] = null; break;
                    // Replaces the whole profile, so its level and pvpoints disappear along with
                    // the old def.
                    case 1: update[$"users/{who}"] = new Dictionary<string, object?> { ["def"] = (long)random.Next(-5, 310) }; break;
                    case 2: update[$"users/{who}/level"] = (long)random.Next(1, 9); break;
                    // With just three possible values, a draw can repeat the stored one, which
                    // covers writes that change nothing.
                    case 3: update[$"users/{who}/pvpoints"] = (long)random.Next(0, 3); break;
                    default: update[$"users/{who}/def"] = (long)random.Next(-5, 310); break;
                }
            }
            yield return update;
        }
    }

    [Theory]
    [MemberData(nameof(Listeners))]
    public void A_listener_following_writes_by_their_touched_children_hears_what_comparing_its_whole_location_gives(string listener)
    {
        using var whole = new Side(whole: true, listener);
        using var followed = new Side(whole: false, listener);
        // Compares the initial deliveries first, so that a later mismatch can be blamed on a
        // write.
        Assert.Equal(whole.Events, followed.Events);
        var firstDelivery = whole.Events.Count;
        foreach (var (why, write) in Steps)
        {
            // Marks where this write's events begin, so the failure message shows those alone and
            // not the whole log.
            var at = whole.Events.Count;
            whole.Write(Update(write));
            followed.Write(Update(write));
            Assert.True(whole.Events.SequenceEqual(followed.Events),
                $"{write} ({why}): whole '{string.Join(' ', whole.Events.Skip(at))}', followed '{string.Join(' ', followed.Events.Skip(at))}'");
        }
        var step = 0;
        foreach (var update in Drawn(seed: 48, count: 300))
        {
            step++;
            var at = whole.Events.Count;
            whole.Write(update);
            followed.Write(update);
            Assert.True(whole.Events.SequenceEqual(followed.Events),
                $"drawn write {step} ({string.Join(',', update.Keys)}): whole '{string.Join(' ', whole.Events.Skip(at))}', followed '{string.Join(' ', followed.Events.Skip(at))}'");
        }
        // Two logs that never grew would also be equal, so this makes sure the comparison had
        // something to compare.
        Assert.True(whole.Events.Count > firstDelivery, "the writes moved the listener's view");
        // what the listeners looked at: the whole of "users" each write, against about the touched children
        if (listener.StartsWith("one profile", StringComparison.Ordinal)) return; // a location of a few children
        // Following must evaluate less than a quarter of what the whole comparison does: against
        // 4000 children there, 1000 here would already fail.
        Assert.True(followed.Server.ListenerChildrenEvaluated * 4 < whole.Server.ListenerChildrenEvaluated,
            $"followed {followed.Server.ListenerChildrenEvaluated} children, whole {whole.Server.ListenerChildrenEvaluated}");
    }
    [Fact]
    public void A_phone_back_online_hears_what_others_wrote_meanwhile_before_its_own_queued_write()
    {
        using var kit = new CloudKit(null, CloudKit.Open);
        var reader = kit.Device("reader");
        var writer = kit.Device("writer");
        kit.Backend.Database(CloudKit.Open).Set("users/a", 1);
        var events = new List<string>();
        reader.Database(CloudKit.Open).Reference("users").ChildAdded += (_, e) => events.Add($"{e.Snapshot!.Key}<{e.PreviousChildName}");
        kit.Step();
        reader.Faults.Offline = true;
        kit.Step();
        CloudKit.Run(writer, writer.Database(CloudKit.Open).Reference("users/b").SetValueAsync(1));
        // The task is kept and not run to its end here, because the device is offline. It is
        // completed once the connection is back.
        var queued = reader.Database(CloudKit.Open).Reference("users/c").SetValueAsync(1);
        kit.Step();
        reader.Faults.Offline = false;
        CloudKit.Run(reader, queued);
        kit.Step();
        // The previous names prove the order. Had the reader's own write been raised before the
        // missed one, c would have followed a, giving c<a instead of c<b.
        Assert.Equal(["a<", "b<a", "c<b"], events);
    }
}
