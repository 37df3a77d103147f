/*
 * Queues one GET through a TrackedHttpClient and serves the lane it waits in, once against a
 * backend that replies from another thread and once against one that stays silent. The request
 * stays pending until both queues begin serving and lane 0 of the backend queue is served.
 * ServeLane then either returns with the answer complete or throws ServingStuckException.
 */
using Kolvy.Cli;
using Kolvy.Engine;
using Kolvy.Services;
using Kolvy.Services.Http;

namespace Kolvy.Game.Tests.Runner;

/// <summary>A phone's requests to the backend, queued in its frames: answered within their serving, or the serving stops.</summary>
public class TrackedHttpClientTests
{
    /// <summary>
    /// With answers false the task comes from a TaskCompletionSource that nothing completes, so it
    /// stays pending for good.
    /// </summary>
    private sealed class Backend(bool answers) : IHttpClient
    {
        public Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellationToken = default) =>
            answers ? Task.Run(() => new HttpResult { StatusCode = 200, Text = "ok" }) : new TaskCompletionSource<HttpResult>().Task;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_request_is_answered_within_its_serving_or_the_serving_stops_with_one_line(bool answers)
    {
        using var world = new World();
        var backend = new SharedQueue("the backend");
        var cloud = new SharedQueue("the cloud");
        backend.AddLane(world);
        cloud.AddLane(world);
        // The limit is 60 s when an answer is due, which leaves room for a slow thread pool, and
        // 50 ms when none is, so the stuck case ends quickly. Those 50 ms read as "0 s" in the
        // expected message.
        var http = new TrackedHttpClient(new Backend(answers), TimeSpan.FromMilliseconds(answers ? 60_000 : 50));
        http.QueueOn(backend, cloud, world);
        var answer = http.SendAsync(new HttpRequest("GET", "http://backend/date"));
        Assert.False(answer.IsCompleted); // queued until served
        backend.BeginServing();
        cloud.BeginServing();
        try
        {
            if (answers)
            {
                backend.ServeLane(0);
                // the answer is the device's when the serving returns, however long the backend took
                Assert.True(answer.IsCompletedSuccessfully);
                Assert.Equal("ok", answer.Result.Text);
            }
            else
            {
                var stuck = Assert.Throws<ServingStuckException>(() => backend.ServeLane(0));
                Assert.Equal("the backend did not answer GET http://backend/date within 0 s; the run stopped there", stuck.Message);
                Assert.False(answer.IsCompleted);
            }
        }
        finally
        {
            // Serving is closed on both queues even when an assertion throws.
            backend.EndServing();
            cloud.EndServing();
        }
    }
}
