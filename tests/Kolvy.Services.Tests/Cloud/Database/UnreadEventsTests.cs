using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>
/// What waits for a device is bounded: one that leaves its events unread loses its listeners with an error, while a
/// phone that reads loses nothing beside the same writes.
/// </summary>
public sealed class UnreadEventsTests
{
    private static readonly DateTime Start = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>A phone's two listeners, as the game holds them: the chat's last 50, and a profile it shows.</summary>
    private sealed class Listening
    {
        public readonly List<string> Messages = new();
        public readonly List<DatabaseError> Errors = new();
        public int Profiles;

        public Listening(CloudDevice d, string profile)
        {
            d.Database().Reference("Chat").LimitToLast(50).ChildAdded += (_, e) =>
            {
                if (e.DatabaseError is { } error) Errors.Add(error);
                else Messages.Add(e.Snapshot!.Key!);
            };
            d.Database().Reference("users/" + profile).ValueChanged += (_, e) =>
            {
                if (e.DatabaseError is { } error) Errors.Add(error);
                else Profiles++;
            };
        }
    }

    public static TheoryData<bool> Holders => new() { false, true };

    [Theory]
    [MemberData(nameof(Holders))]
    public void A_device_that_never_reads_beside_honest_writes_holds_a_bounded_queue_and_loses_its_listeners_with_an_error(bool heldByARunner)
    {
        var clock = new ManualDeviceClock(Start) { FollowFrames = false };
        using var kit = new CloudKit();
        var writer = kit.Device("writer", clock: clock);
        CloudKit.Named(writer, "Wri");
        var uid = writer.Auth.UserId!;
        var reader = kit.Device("reader");
        var idle = kit.Device("idle");
        var heard = new Listening(reader, uid);
        var unread = new Listening(idle, uid);
        // a runner that holds what other phones' servings post to the idle one counts as waiting for it too
        var held = new List<Action>();
        if (heldByARunner) idle.World.MainThread.Divert = a => { held.Add(a); return true; };
        kit.Step(4);
        if (heldByARunner)
        {
            // the first listings, handed back as the runner would at its serving
            idle.World.MainThread.Divert = null;
            foreach (var a in held) idle.World.MainThread.HandBack(a);
            held.Clear();
            idle.World.Step();
            idle.World.MainThread.Divert = a => { held.Add(a); return true; };
        }
        Assert.Empty(unread.Errors);

        var deepest = 0;
        var sent = new List<string>();
        for (var i = 0; i < 1500; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(2));
            var message = writer.Database().Reference("Chat").Push();
            sent.Add(message.Key!);
            var writes = new[]
            {
                message.SetRawJsonValueAsync(CloudKit.ChatJson(uid, "m" + i, "Wri")),
                writer.Database().Reference($"users/{uid}/score").SetValueAsync(i),
            };
            // the writer and the honest reader step; the idle phone never does
            writer.World.Step();
            reader.World.Step();
            Assert.All(writes, w => Assert.True(w.IsCompletedSuccessfully, w.Exception?.Message));
            deepest = Math.Max(deepest, idle.World.MainThread.Waiting);
        }
        // flat: no more than the bound and the errors of its two listeners
        Assert.InRange(deepest, 0, DeviceCalls.MaxWaiting + 2);

        // the honest phone heard every message and every score, and no error
        Assert.Equal(sent, heard.Messages.Skip(heard.Messages.Count - sent.Count));
        Assert.Equal(1 + 1500, heard.Profiles);
        Assert.Empty(heard.Errors);

        // the idle one, once it reads, hears what waited and then the error, once for each listener
        if (heldByARunner)
        {
            idle.World.MainThread.Divert = null;
            foreach (var a in held) idle.World.MainThread.HandBack(a);
        }
        idle.World.Step();
        Assert.Equal([CloudErrorCode.Disconnected, CloudErrorCode.Disconnected], unread.Errors.Select(e => e.Code));
        Assert.InRange(unread.Messages.Count, 1, DeviceCalls.MaxWaiting);
        Assert.Equal(0, idle.World.MainThread.Waiting);
        // nothing more reaches it, and it may listen again
        writer.Database().Reference("Chat").Push().SetRawJsonValueAsync(CloudKit.ChatJson(uid, "later", "Wri"));
        clock.Advance(TimeSpan.FromSeconds(2));
        writer.World.Step();
        idle.World.Step();
        Assert.Equal(0, idle.World.MainThread.Waiting);
        var again = new Listening(idle, uid);
        kit.Step(4);
        Assert.Equal(50, again.Messages.Count);
        Assert.Equal(1, again.Profiles);
        Assert.Empty(again.Errors);
    }
}
