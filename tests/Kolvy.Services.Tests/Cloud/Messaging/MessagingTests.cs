/*
 * Exercises push messaging between devices and the backend of one CloudKit: token delivery and
 * rotation, the permission request, and sending to a token. Each test makes its devices from the
 * kit, acts on a device or on the backend, then steps frames by hand, because what the cloud does
 * reaches a device's handlers only in a later frame. xUnit builds a new instance per test, so no
 * token or recorded push carries over.
 */
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Messaging;

namespace Kolvy.Services.Tests.Cloud.Messaging;

public sealed class MessagingTests : IDisposable
{
    private readonly CloudKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void The_token_reaches_a_handler_on_the_queue_and_a_rotated_token_follows()
    {
        var d = _kit.Device("d");
        var tokens = new List<string>();
        d.Messaging.TokenReceived += (_, e) => tokens.Add(e.Token);
        // Subscribing raises nothing by itself: the token event waits for the device's next frame.
        Assert.Empty(tokens);
        d.World.Step();
        Assert.Equal([d.Messaging.Token], tokens);
        var first = d.Messaging.Token;
        var rotated = _kit.Backend.Messaging.RotateToken("d");
        // the device's token changes in its own frame, not on the thread that rotated it
        Assert.Equal(first, d.Messaging.Token);
        d.World.Step();
        Assert.Equal(rotated, d.Messaging.Token);
        Assert.Equal(rotated, tokens[^1]);
        Assert.NotEqual(tokens[0], rotated);
    }

    [Fact]
    public void Permission_request_completes_with_the_answer()
    {
        var d = _kit.Device("d");
        Assert.True(CloudKit.Run(d, d.Messaging.RequestPermissionAsync()));
        d.Messaging.PlayerGrantsPermission = false;
        Assert.False(CloudKit.Run(d, d.Messaging.RequestPermissionAsync()));
        // Applies to the next messaging call alone. The test uses Wait here and reads the outcome
        // from the task, since a cancelled request has no answer to return.
        d.Faults.CancelNext(CloudService.Messaging);
        var cancelled = d.Messaging.RequestPermissionAsync();
        CloudKit.Wait(d, cancelled);
        Assert.True(cancelled.IsCanceled);
    }

    [Fact]
    public void A_push_is_recorded_and_delivered_to_the_device_of_the_token()
    {
        var attacker = _kit.Device("attacker");
        var defender = _kit.Device("defender");
        var received = new List<PushMessage>();
        defender.Messaging.MessageReceived += (_, e) => received.Add(e.Message);
        IPushSender sender = _kit.Backend;
        var result = sender.Send(defender.Messaging.Token, "Attack!", "ann attacked you",
            new Dictionary<string, string> { ["pseudoAttacker"] = "ann" });
        Assert.True(result.Success);
        var push = Assert.Single(_kit.Backend.Pushes.Delivered);
        Assert.Equal(("defender", "Attack!", result.MessageId), (push.DeviceId, push.Title, push.MessageId));
        // The backend records the push during Send, but the defender's handler runs only once the
        // kit has stepped.
        Assert.Empty(received);
        _kit.Step();
        Assert.Equal("ann", Assert.Single(received).Data["pseudoAttacker"]);
        Assert.NotNull(attacker);
    }

    [Fact]
    public void An_unknown_token_is_refused_and_an_offline_device_gets_its_push_when_back()
    {
        var d = _kit.Device("d");
        var result = _kit.Backend.Send("no-such-token", "t", "b", new Dictionary<string, string>());
        Assert.False(result.Success);
        Assert.Equal("unregistered token", result.Error);
        Assert.Single(_kit.Backend.Pushes.Refused);
        var received = 0;
        d.Messaging.MessageReceived += (_, _) => received++;
        // Sending to an offline device still succeeds, as its token is registered. Three frames
        // deliver nothing; the first frame back online delivers the push once.
        d.Faults.Offline = true;
        Assert.True(_kit.Backend.Send(d.Messaging.Token, "t", "b", new Dictionary<string, string>()).Success);
        _kit.Step(3);
        Assert.Equal(0, received);
        d.Faults.Offline = false;
        _kit.Step();
        Assert.Equal(1, received);
    }
}
