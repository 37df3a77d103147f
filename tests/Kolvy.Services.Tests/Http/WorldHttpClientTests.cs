/*
 * Checks the client that ties HTTP calls to world time: answers are handed over at a frame step,
 * and time-outs are counted on the world's unscaled clock. FixedClient answers at once, which
 * shows that the wrapper holds the answer back; a hanging in-process route gives no answer, so the
 * request ends by time-out or stays open.
 */
using Kolvy.Engine;
using Kolvy.Services.Http;

namespace Kolvy.Services.Tests.Http;

public class WorldHttpClientTests
{
    private sealed class FixedClient(HttpResult result) : IHttpClient
    {
        public HttpRequest? Last { get; private set; }

        public Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
        {
            Last = request;
            // The task is already complete, so a delay seen by the test comes from the wrapper.
            return Task.FromResult(result);
        }
    }

    [Fact]
    public void The_answer_arrives_at_the_next_frame_not_before()
    {
        var world = new World();
        var inner = new FixedClient(new HttpResult { StatusCode = 200, Text = "ok" });
        var client = new WorldHttpClient(world, inner);
        var task = client.SendAsync(HttpRequest.Get("http://x/date", TimeSpan.FromSeconds(5)));
        Assert.False(task.IsCompleted);
        Assert.Null(inner.Last!.Timeout); // the world keeps the time-out itself
        world.Step();
        Assert.Equal("ok", Done.Value(task).Text);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_request_with_no_answer_times_out_on_unscaled_world_time(float timeScale)
    {
        var world = new World();
        // A scale of 0 freezes scaled time, and a time-out counted on it would never run out.
        world.Time.TimeScale = timeScale;
        var handler = new InProcessHttpHandler().Hang("GET", "/date");
        var client = new WorldHttpClient(world, new NetHttpClient(handler));
        var task = client.SendAsync(HttpRequest.Get("http://x/date", TimeSpan.FromSeconds(2)));
        // Stops 1/64 s short of the limit: at 1.984375 s the request must still be open, and one
        // step later it must have ended.
        world.RunFor(2 - 1.0 / 64);
        Assert.False(task.IsCompleted);
        world.Step();
        var result = Done.Value(task);
        Assert.True(result.IsNetworkError);
        Assert.Equal("Request timeout", result.Error);
    }

    [Fact]
    public void Without_a_time_out_a_silent_request_stays_open()
    {
        var world = new World();
        var handler = new InProcessHttpHandler().Hang("POST", "/sendNotificationToUser");
        var client = new WorldHttpClient(world, new NetHttpClient(handler));
        var task = client.SendAsync(HttpRequest.PostJson("http://x/sendNotificationToUser", "{}"));
        world.RunFor(60);
        Assert.False(task.IsCompleted);
    }
}
