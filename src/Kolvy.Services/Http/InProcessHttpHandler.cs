/*
 * Stands in for the network beneath an HttpClient. The Map methods, FailNetwork and Hang all end
 * in MapAsync, which stores one asynchronous answer per method and path. SendAsync copies each
 * request into a record, looks up its route and awaits the answer. Routes and records share one
 * lock, which is released before an answer runs, so an answer may itself change routes or read the
 * records.
 */
using System.Net;
using System.Text;

namespace Kolvy.Services.Http;

/// <summary>
/// Answers requests in process from routes keyed by method and path (the host is ignored), for game tests.
/// An unknown route answers 404. Every request is recorded.
/// </summary>
public sealed class InProcessHttpHandler : HttpMessageHandler
{
    private readonly object _gate = new();
    private readonly Dictionary<(string Method, string Path), Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>>> _routes = new();
    private readonly List<RecordedRequest> _requests = new();

    public IReadOnlyList<RecordedRequest> Requests
    {
        // Copies the list, so a caller can enumerate it while further requests are being recorded.
        get { lock (_gate) return _requests.ToArray(); }
    }

    /// <summary>
    /// Mapping the same pair again replaces the earlier answer. The method is upper-cased here and
    /// at lookup, so "get" matches "GET"; the path must match exactly, including case.
    /// </summary>
    public InProcessHttpHandler MapAsync(string method, string path,
        Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer)
    {
        lock (_gate) _routes[(method.ToUpperInvariant(), path)] = answer;
        return this;
    }

    public InProcessHttpHandler Map(string method, string path, Func<HttpRequestMessage, HttpResponseMessage> answer) =>
        MapAsync(method, path, (r, _) => Task.FromResult(answer(r)));

    /// <summary>Answers with a text computed at each request.</summary>
    public InProcessHttpHandler MapText(string method, string path, Func<string> text,
        HttpStatusCode status = HttpStatusCode.OK, string contentType = "text/plain") =>
        Map(method, path, _ => Answer(status, text(), contentType));

    /// <summary>The route fails as an unreachable host does.</summary>
    public InProcessHttpHandler FailNetwork(string method, string path) =>
        MapAsync(method, path, (_, _) => Task.FromException<HttpResponseMessage>(
            new HttpRequestException("Cannot connect to destination host")));

    /// <summary>The route never answers; only a time-out or a cancellation ends the request.</summary>
    public InProcessHttpHandler Hang(string method, string path) =>
        MapAsync(method, path, async (_, ct) =>
        {
            // An infinite delay can only end by throwing on cancellation, so the line after it is
            // never reached; it is there because the lambda must return a response or throw.
            await Task.Delay(Timeout.Infinite, ct).ConfigureAwait(false);
            throw new InvalidOperationException("unreachable");
        });

    public void Unmap(string method, string path)
    {
        lock (_gate) _routes.Remove((method.ToUpperInvariant(), path));
    }

    public static HttpResponseMessage Answer(HttpStatusCode status, string text, string contentType = "text/plain") =>
        new(status) { Content = new StringContent(text, Encoding.UTF8, contentType) };

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Reading the content buffers it, so the route can still read the body after this copy is
        // taken.
        var body = request.Content is null ? Array.Empty<byte>() : await request.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // General and content headers live in separate collections and are merged here under
        // case-insensitive names; several values of one header become "a, b".
        foreach (var h in request.Headers) headers[h.Key] = string.Join(", ", h.Value);
        if (request.Content is not null)
            foreach (var h in request.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        var path = request.RequestUri?.AbsolutePath ?? "/";
        var method = request.Method.Method.ToUpperInvariant();
        Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>>? route;
        lock (_gate)
        {
            // Recorded before the route runs, so unknown, failing and hanging requests show up
            // too.
            _requests.Add(new RecordedRequest(method, path, request.RequestUri?.Query ?? "", headers, body));
            _routes.TryGetValue((method, path), out route);
        }
        // The query takes no part in the match: "/scores?top=5" finds the route "/scores", with
        // "?top=5" kept in the record.
        if (route is null) return Answer(HttpStatusCode.NotFound, "not found");
        var response = await route(request, cancellationToken).ConfigureAwait(false);
        // Keeps a request message that the route has set itself.
        response.RequestMessage ??= request;
        return response;
    }
}

public sealed record RecordedRequest(string Method, string Path, string Query,
    IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>
    /// Decoded at each access as UTF-8, whatever charset the request's headers name.
    /// </summary>
    public string BodyText => Encoding.UTF8.GetString(Body);
}
