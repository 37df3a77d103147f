/*
 * Checks how NetHttpClient turns HTTP exchanges into results, with an in-process handler taking
 * the place of the network. Make pairs a client with its handler; a test maps a method and path to
 * an answer, a failure or a hang, sends a request and reads the result. Error statuses and
 * transport failures come back as flags on the result, while cancellation by the caller surfaces
 * as an exception.
 */
using System.Net;
using Kolvy.Services.Http;

namespace Kolvy.Services.Tests.Http;

public class NetHttpClientTests
{
    /// <summary>
    /// The handler is returned as well because routes are mapped on it after the client is built,
    /// and the requests it received are read from it.
    /// </summary>
    private static (NetHttpClient, InProcessHttpHandler) Make()
    {
        var handler = new InProcessHttpHandler();
        return (new NetHttpClient(handler), handler);
    }

    [Fact]
    public async Task Get_returns_status_text_and_headers()
    {
        var (client, handler) = Make();
        handler.MapText("GET", "/date", () => "2026-01-01 00:00:00");
        var result = await client.SendAsync(HttpRequest.Get("http://backend.test/date", TimeSpan.FromSeconds(5)));
        Assert.True(result.Succeeded);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("2026-01-01 00:00:00", result.Text);
        // Matching the start leaves room for parameters, such as a charset, after the media type.
        Assert.StartsWith("text/plain", result.Headers["Content-Type"]);
    }

    [Fact]
    public async Task Post_sends_raw_body_and_headers()
    {
        var (client, handler) = Make();
        handler.MapText("POST", "/sendNotificationToUser", () => "{}");
        // The accented letter and the escaped quotes would reveal a wrong encoding or a second
        // escaping, since the body must arrive exactly as given.
        var json = "{\"pseudoAttacker\":\"Zoé \\\"x\\\"\"}";
        var request = HttpRequest.PostJson("http://backend.test/sendNotificationToUser", json) with
        {
            Headers = new Dictionary<string, string> { ["Content-Type"] = "application/json", ["Authorization"] = "Bearer abc" },
        };
        var result = await client.SendAsync(request);
        Assert.True(result.Succeeded);
        var sent = handler.Requests.Single();
        Assert.Equal(json, sent.BodyText);
        Assert.Equal("application/json", sent.Headers["Content-Type"]);
        Assert.Equal("Bearer abc", sent.Headers["Authorization"]);
    }

    [Theory]
    [InlineData(HttpStatusCode.InternalServerError)]
    [InlineData(HttpStatusCode.Unauthorized)]
    [InlineData(HttpStatusCode.NotFound)]
    public async Task Error_statuses_raise_the_http_error_flag_with_the_answer(HttpStatusCode status)
    {
        var (client, handler) = Make();
        handler.MapText("GET", "/x", () => "oops", status);
        var result = await client.SendAsync(HttpRequest.Get("http://backend.test/x"));
        // A server did answer, so the status and body are kept: a 404 gives StatusCode 404, the
        // text "oops" and an Error that contains "404".
        Assert.True(result.IsHttpError);
        Assert.False(result.IsNetworkError);
        Assert.Equal((int)status, result.StatusCode);
        Assert.Equal("oops", result.Text);
        Assert.Contains(((int)status).ToString(), result.Error);
    }

    [Fact]
    public async Task Unreachable_route_bad_url_and_time_out_are_network_errors()
    {
        var (client, handler) = Make();
        handler.FailNetwork("GET", "/down").Hang("GET", "/slow");
        var down = await client.SendAsync(HttpRequest.Get("http://backend.test/down"));
        var bad = await client.SendAsync(HttpRequest.Get("not a url"));
        // The route never answers, so the 50 ms limit is what ends this call.
        var slow = await client.SendAsync(HttpRequest.Get("http://backend.test/slow", TimeSpan.FromMilliseconds(50)));
        Assert.All(new[] { down, bad, slow }, r =>
        {
            Assert.True(r.IsNetworkError);
            Assert.False(r.IsHttpError);
            // No response was received in these three cases, and a status of 0 says so.
            Assert.Equal(0, r.StatusCode);
        });
        Assert.Equal("Request timeout", slow.Error);
    }

    [Fact]
    public async Task The_callers_cancellation_cancels_the_task()
    {
        var (client, handler) = Make();
        handler.Hang("GET", "/slow");
        using var cts = new CancellationTokenSource();
        var task = client.SendAsync(HttpRequest.Get("http://backend.test/slow"), cts.Token);
        cts.Cancel();
        // ThrowsAnyAsync also accepts derived types such as TaskCanceledException, which
        // ThrowsAsync would reject.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => task);
    }
}
