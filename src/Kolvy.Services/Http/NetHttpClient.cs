/*
 * Turns an HttpRequest into a System.Net.Http exchange and folds the outcome into an HttpResult.
 * SendAsync checks the URL, has BuildMessage sort the headers, sends under a token that joins the
 * caller's cancellation with the request's own time-out, then decodes the body and flattens the
 * headers. Malformed requests, time-outs and connection failures come back as network errors with
 * status 0, while cancellation by the caller surfaces as a cancelled task. One HttpClient is
 * shared by all requests and lives until Dispose.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Kolvy.Services.Http;

/// <summary><see cref="IHttpClient"/> on System.Net.Http; give it a handler to answer in process.</summary>
public sealed class NetHttpClient : IHttpClient, IDisposable
{
    private readonly HttpClient _client;

    /// <summary>
    /// With disposeHandler true, disposing this client also disposes the given handler; pass false
    /// when the handler is to outlive it.
    /// </summary>
    public NetHttpClient(HttpMessageHandler? handler = null, bool disposeHandler = true)
    {
        _client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler);
        // Time-outs are per request.
        _client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    public async Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            return HttpResult.NetworkError($"malformed URL '{request.Url}'");

        HttpRequestMessage message;
        // An invalid method name or an unparsable Content-Type throws while the message is built,
        // and is reported as a result instead.
        try { message = BuildMessage(request, uri); }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException)
        {
            return HttpResult.NetworkError($"bad request: {ex.Message}");
        }

        // The time-out has its own source, so that the catch below can tell it from a cancellation
        // by the caller.
        using var timeout = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timeout.Token);
        // A zero or negative limit becomes one tick and expires practically at once. Passed on
        // unchanged, -1 ms would mean no limit and lower values would throw.
        if (request.Timeout is { } limit) timeout.CancelAfter(limit <= TimeSpan.Zero ? TimeSpan.FromTicks(1) : limit);
        try
        {
            // The call returns only after the whole body has been read, so the time-out covers the
            // download as well.
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, linked.Token)
                .ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            // An error status still carries its body and headers: a 404 has Text filled and an
            // Error such as "HTTP/1.1 404 Not Found".
            var isHttpError = status >= 400;
            return new HttpResult
            {
                StatusCode = status,
                Bytes = bytes,
                Text = Decode(bytes, response.Content.Headers.ContentType?.CharSet),
                Headers = CollectHeaders(response),
                IsHttpError = isHttpError,
                Error = isHttpError ? $"HTTP/{response.Version} {status} {response.ReasonPhrase}" : null,
            };
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // Reached only while the caller's token is not cancelled; otherwise the exception
            // passes through and cancels the task, as the interface requires.
            return HttpResult.NetworkError("Request timeout");
        }
        catch (HttpRequestException ex)
        {
            return HttpResult.NetworkError(ex.Message);
        }
        catch (IOException ex)
        {
            return HttpResult.NetworkError(ex.Message);
        }
        finally
        {
            message.Dispose();
        }
    }

    private static HttpRequestMessage BuildMessage(HttpRequest request, Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        if (request.Body is not null) message.Content = new ByteArrayContent(request.Body);
        foreach (var (name, value) in request.Headers)
        {
            // Returns false for names that belong to the content, such as Content-Type; those are
            // put on the body's headers below.
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers need a body to sit on.
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            // Parsed and assigned rather than added, so a malformed value throws FormatException,
            // which SendAsync reports as a bad request.
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            else
                message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private static string Decode(byte[] bytes, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            // Some servers quote the charset, which GetEncoding would not recognise. An unknown
            // name leaves UTF-8 in place.
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(bytes);
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        // Names are matched without regard to case, and repeated values are joined as "a, b".
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        return headers;
    }

    public void Dispose() => _client.Dispose();
}
