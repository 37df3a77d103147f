/*
 * Maps an HTTP request straight onto BackendFunctions and its BackendAnswer back onto an HTTP
 * response, so an HttpClient built on this handler needs no network. The handler keeps no state
 * beyond the functions it was given. An exception from them, such as a guard's refusal, fails the
 * send instead of becoming a response.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kolvy.Backend;

/// <summary>Serves the backend's routes without a socket, for game tests on an in-process client.</summary>
public sealed class BackendHttpHandler : HttpMessageHandler
{
    /// <summary>
    /// Builds its own functions, and so its own rate counts; pass an existing BackendFunctions to
    /// share them with another front.
    /// </summary>
    public BackendHttpHandler(BackendOptions options, ILogger? logger = null)
        : this(new BackendFunctions(options, logger ?? NullLogger.Instance)) { }

    public BackendHttpHandler(BackendFunctions functions) => Functions = functions;

    public BackendFunctions Functions { get; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // The query is left out and the match is exact: "/date?x=1" is served, "/date/" gets 404.
        var path = request.RequestUri?.AbsolutePath ?? "/";
        var method = request.Method.Method.ToUpperInvariant();
        BackendAnswer answer;
        if (method == "GET" && path == "/date") answer = Functions.Date();
        else if (method == "GET" && path == "/json") answer = Functions.Country();
        else if (method == "POST" && path == "/sendNotificationToUser")
        {
            var body = request.Content is null ? Array.Empty<byte>() : await request.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
            // Repeated Authorization values are joined into one text, which is then read as a
            // single header.
            var authorization = request.Headers.TryGetValues("Authorization", out var values) ? string.Join(", ", values) : null;
            answer = Functions.SendNotificationToUser(authorization, body);
        }
        else answer = new BackendAnswer(404, BackendAnswer.Text, "not found");

        var response = new HttpResponseMessage((HttpStatusCode)answer.Status)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(answer.Body)),
            RequestMessage = request,
        };
        // Content-Type belongs to the content's headers; the response's own collection would not
        // accept it.
        response.Content.Headers.TryAddWithoutValidation("Content-Type", answer.ContentType);
        foreach (var (name, value) in answer.Headers) response.Headers.TryAddWithoutValidation(name, value);
        return response;
    }
}
