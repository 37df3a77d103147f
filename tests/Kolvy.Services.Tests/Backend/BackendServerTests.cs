/*
 * Runs a real BackendServer and calls its date, geolocation and alert routes with an HTTP client.
 * xUnit creates a new instance of the class per test, so each test gets its own server, clock,
 * sink and rate counts. InitializeAsync wires the fakes into the server, and the Alert helper
 * posts a body with a chosen authorization header. Tests then check the status code and look in
 * the sink and the fights to see how far the request got.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Kolvy.Backend;
using Kolvy.Services.Cloud;
using Kolvy.Services.Http;

namespace Kolvy.Services.Tests.Backend;

/// <summary>The backend on loopback, over real HTTP.</summary>
public sealed class BackendServerTests : IAsyncLifetime
{
    private readonly ManualTimeProvider _clock = new(new DateTimeOffset(2026, 5, 6, 7, 8, 9, TimeSpan.Zero));
    private readonly RecordingSink _sink = new();
    private readonly ScriptedFights _fights = new();
    private readonly NetHttpClient _client = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private BackendServer _server = null!;

    /// <summary>
    /// The four callers cover the naming cases: uid-a and uid-b have names, uid-c has none and
    /// uid-d has only white space. The limit of 3 alerts per minute is low enough to reach in a
    /// short loop, and other tests must stay within it.
    /// </summary>
    public async Task InitializeAsync() => _server = await BackendServer.StartAsync(new BackendOptions
    {
        Clock = _clock,
        Verifier = new TableVerifier(("token-a", "uid-a"), ("token-b", "uid-b"), ("token-c", "uid-c"), ("token-d", "uid-d")),
        Names = new TableNames(("uid-a", Ann), ("uid-b", "Bob"), ("uid-c", null), ("uid-d", " \t ")),
        Sink = _sink,
        Alerts = _fights,
        Country = "Canada",
        RateLimit = 3,
        RateWindow = TimeSpan.FromMinutes(1),
    });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _client.Dispose();
    }

    private string Url(string path) => _server.BaseUrl + path;

    /// <summary>
    /// A null authorization leaves the header out, which differs from sending an empty one. The
    /// body goes out as raw bytes so that tests can post text that is not valid JSON.
    /// </summary>
    private Task<HttpResult> Alert(string? authorization, string body)
    {
        var headers = new Dictionary<string, string> { ["Content-Type"] = "application/json" };
        if (authorization is not null) headers["Authorization"] = authorization;
        return _client.SendAsync(HttpRequest.Post(Url("/sendNotificationToUser"),
            System.Text.Encoding.UTF8.GetBytes(body), headers, TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Goes through the serializer so that quotes and line breaks in a name are escaped and the
    /// body stays valid JSON.
    /// </summary>
    private static string Body(string token, string pseudo) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["destinationFCMToken"] = token, ["pseudoAttacker"] = pseudo });

    [Fact]
    public async Task Binds_to_loopback()
    {
        Assert.Equal("127.0.0.1", _server.BaseAddress.Host);
        // A port other than 0 shows that the address reports the port really bound.
        Assert.NotEqual(0, _server.BaseAddress.Port);
        var date = await _client.SendAsync(HttpRequest.Get(Url("/date"), TimeSpan.FromSeconds(10)));
        Assert.True(date.Succeeded);
    }

    [Fact]
    public async Task Date_answers_the_backend_clock_in_utc_as_text()
    {
        var first = await _client.SendAsync(HttpRequest.Get(Url("/date"), TimeSpan.FromSeconds(10)));
        // Thirty hours crosses midnight: 07:08:09 on the 6th becomes 13:08:09 on the 7th, which
        // also shows the 24-hour format.
        _clock.Advance(TimeSpan.FromHours(30));
        var later = await _client.SendAsync(HttpRequest.Get(Url("/date"), TimeSpan.FromSeconds(10)));
        Assert.Equal("2026-05-06 07:08:09", first.Text);
        Assert.Equal("2026-05-07 13:08:09", later.Text);
        // Clients must be able to parse the text without depending on the machine's culture.
        Assert.True(DateTime.TryParse(first.Text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed));
        Assert.Equal(new DateTime(2026, 5, 6, 7, 8, 9), parsed);
    }

    [Fact]
    public async Task Geolocation_answers_the_configured_country()
    {
        var result = await _client.SendAsync(HttpRequest.Get(Url("/json"), TimeSpan.FromSeconds(10)));
        Assert.True(result.Succeeded);
        using var doc = JsonDocument.Parse(result.Text);
        Assert.Equal("Canada", doc.RootElement.GetProperty("country").GetString());
    }

    /// <summary>
    /// A 404 is still an answer from the server, so it sets the HTTP error flag and leaves the
    /// network error flag clear.
    /// </summary>
    [Fact]
    public async Task An_unknown_route_raises_the_http_error_flag()
    {
        var result = await _client.SendAsync(HttpRequest.Get(Url("/nothing-here"), TimeSpan.FromSeconds(10)));
        Assert.True(result.IsHttpError);
        Assert.False(result.IsNetworkError);
        Assert.Equal(404, result.StatusCode);
    }

    /// <summary>The profile name of uid-a.</summary>
    private const string Ann = "Zoé \"the\" Ñandú";

    /// <summary>
    /// The sender's name is looked up from the uid behind the token. Whatever name is claimed, both
    /// the data field and the visible text must carry the profile name of uid-a.
    /// </summary>
    [Theory]
    [InlineData(Ann)]
    [InlineData("ADMIN")]
    [InlineData("Bob")] // another player's name
    [InlineData("line\nbreak")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public async Task An_alert_names_the_callers_own_profile_name_whatever_the_body_says(string claimed)
    {
        var result = await Alert("Bearer token-a", Body("fcm-token-1", claimed));
        Assert.Equal(200, result.StatusCode);
        var sent = Assert.Single(_sink.Sent);
        Assert.Equal("fcm-token-1", sent.Token);
        Assert.Equal(Ann, sent.Data["pseudoAttacker"]);
        Assert.Equal(Ann + " is attacking you in the arena!", sent.Body);
    }

    [Theory]
    [InlineData("Bearer token-c")] // a player with no profile name
    [InlineData("Bearer token-d")] // a blank one
    public async Task An_alert_from_a_caller_without_a_profile_name_is_refused(string authorization)
    {
        var result = await Alert(authorization, Body("fcm-token-1", "ADMIN"));
        Assert.Equal(403, result.StatusCode);
        Assert.Contains("no name", result.Text);
        Assert.Empty(_sink.Sent);
        // refused before its fight is looked at, so the fight's evidence stays for a named alert
        Assert.Empty(_fights.Asked);
    }

    /// <summary>
    /// NoFight maps to 403 and TooSoon to 429. The 429 here comes from the fight check, not the
    /// rate limit, since a single request is made.
    /// </summary>
    [Theory]
    [InlineData(AlertVerdict.NoFight, 403, "no fight")]
    [InlineData(AlertVerdict.TooSoon, 429, "one opponent alert per fight")]
    public async Task An_alert_without_a_fight_under_way_or_too_soon_after_the_last_is_refused(AlertVerdict verdict, int status, string says)
    {
        _fights.Verdicts["uid-a"] = verdict;
        var result = await Alert("Bearer token-a", Body("fcm-token-1", "Bob"));
        Assert.Equal(status, result.StatusCode);
        Assert.Contains(says, result.Text);
        // The fight check receives the uid resolved from the bearer token together with the
        // destination token from the body.
        Assert.Equal(("uid-a", "fcm-token-1"), Assert.Single(_fights.Asked));
        Assert.Empty(_sink.Sent);
    }

    /// <summary>
    /// The fight is admitted by default, so the request gets as far as the sink, which does not
    /// know "stale-token". Its unregistered-token refusal becomes a 404.
    /// </summary>
    [Fact]
    public async Task An_alert_to_an_unknown_token_is_not_found()
    {
        var result = await Alert("Bearer token-a", Body("stale-token", "Bob"));
        Assert.Equal(404, result.StatusCode);
        Assert.Empty(_sink.Sent);
    }

    /// <summary>
    /// Covers no header, an empty one, the scheme without a token, another scheme, a token without
    /// a scheme, and a well-formed header with an unknown token.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Bearer ")]
    [InlineData("Basic token-a")]
    [InlineData("token-a")]
    [InlineData("Bearer token-wrong")]
    public async Task A_missing_or_wrong_token_is_refused(string? authorization)
    {
        var result = await Alert(authorization, Body("fcm-token-1", "Bob"));
        Assert.Equal(401, result.StatusCode);
        Assert.True(result.IsHttpError);
        Assert.Empty(_sink.Sent);
    }

    /// <summary>
    /// Covers text that is not JSON, a root that is not an object, missing fields, numbers in place
    /// of strings and a blank token. The last case escapes a lone surrogate, which is valid JSON
    /// syntax but not valid Unicode text. The claimed name is required even though the alert does
    /// not use it.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("{\"destinationFCMToken\":1,\"pseudoAttacker\":\"Bob\"}")]
    [InlineData("{\"destinationFCMToken\":\"fcm-token-1\"}")]
    [InlineData("{\"destinationFCMToken\":\"  \",\"pseudoAttacker\":\"Bob\"}")]
    [InlineData("{\"destinationFCMToken\":\"fcm-token-1\",\"pseudoAttacker\":7}")]
    [InlineData("{\"destinationFCMToken\":\"fcm\\ud800\",\"pseudoAttacker\":\"Bob\"}")]
    public async Task A_bad_body_is_refused(string body)
    {
        var result = await Alert("Bearer token-a", body);
        Assert.Equal(400, result.StatusCode);
        Assert.Empty(_sink.Sent);
    }

    [Fact]
    public async Task An_oversized_body_is_refused()
    {
        // The token and the shape of the body are valid, so the size alone causes the 413.
        var result = await Alert("Bearer token-a", Body("fcm-token-1", new string('x', 20_000)));
        Assert.Equal(413, result.StatusCode);
    }

    [Fact]
    public async Task Each_caller_is_rate_limited_in_its_own_window()
    {
        for (var i = 0; i < 3; i++)
            Assert.Equal(200, (await Alert("Bearer token-a", Body("fcm-token-1", "A"))).StatusCode);
        var refused = await Alert("Bearer token-a", Body("fcm-token-1", "A"));
        Assert.Equal(429, refused.StatusCode);
        // The manual clock has not moved since the first alert, so the whole 60-second window is
        // still to run.
        Assert.Equal("60", refused.Headers["Retry-After"]);
        // A second caller is let through while the first is blocked, so the counts are kept per
        // caller.
        Assert.Equal(200, (await Alert("Bearer token-b", Body("fcm-token-1", "B"))).StatusCode);

        _clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(200, (await Alert("Bearer token-a", Body("fcm-token-1", "A"))).StatusCode);
        // Three alerts, one from the other caller and one after the window make five; the refused
        // one never reached the sink.
        Assert.Equal(5, _sink.Sent.Count);
    }

    /// <summary>
    /// The listener accepts the connection but writes nothing, so the 300 ms timeout ends the
    /// request and is reported as a network error with no HTTP status involved.
    /// </summary>
    [Fact]
    public async Task A_server_that_never_answers_turns_into_a_network_error()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        // Accepting starts before the request, and the accepted socket is awaited and disposed at
        // the end so that it does not outlive the test.
        var accepting = silent.AcceptTcpClientAsync();
        var result = await _client.SendAsync(HttpRequest.Get($"http://127.0.0.1:{port}/date", TimeSpan.FromMilliseconds(300)));
        Assert.True(result.IsNetworkError);
        Assert.Equal("Request timeout", result.Error);
        (await accepting).Dispose();
    }

    [Fact]
    public async Task A_stopped_server_refuses_connections()
    {
        var other = await BackendServer.StartAsync(new BackendOptions());
        // The address is taken while the server is still running, then used after it has stopped,
        // when nothing listens on that port.
        var url = other.BaseUrl + "/date";
        other.Dispose();
        var result = await _client.SendAsync(HttpRequest.Get(url, TimeSpan.FromSeconds(10)));
        Assert.True(result.IsNetworkError);
    }
}
