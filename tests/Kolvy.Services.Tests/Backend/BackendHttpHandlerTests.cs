using Kolvy.Backend;
using Kolvy.Engine;
using Kolvy.Services.Http;

namespace Kolvy.Services.Tests.Backend;

/// <summary>The same functions without a socket, as game tests use them.</summary>
public class BackendHttpHandlerTests
{
    [Fact]
    public void A_stepped_world_reads_the_backend_in_process()
    {
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));
        var sink = new RecordingSink();
        var handler = new BackendHttpHandler(new BackendOptions
        {
            Clock = clock, Sink = sink, Verifier = new TableVerifier(("t", "uid")),
        });
        var world = new World();
        var client = new WorldHttpClient(world, new NetHttpClient(handler));

        var date = client.SendAsync(HttpRequest.Get("http://backend/date", TimeSpan.FromSeconds(5)));
        var refused = client.SendAsync(HttpRequest.PostJson("http://backend/sendNotificationToUser",
            "{\"destinationFCMToken\":\"fcm-token-1\",\"pseudoAttacker\":\"Bob\"}"));
        // The in-process path finishes synchronously, so the answers land at the very next frame.
        Assert.False(date.IsCompleted);
        world.Step();
        Assert.Equal("2026-01-02 03:04:05", Done.Value(date).Text);
        Assert.Equal(401, Done.Value(refused).StatusCode);
        Assert.Empty(sink.Sent);
    }
}
