namespace Kolvy.Services.Http;

/// <summary>HTTP requests of the game. A failed request is a result with an error flag, never an exception.</summary>
public interface IHttpClient
{
    /// <summary>Sends the request; the task is cancelled only when <paramref name="cancellationToken"/> is.</summary>
    Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellationToken = default);
}

public sealed record HttpRequest(string Method, string Url)
{
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    /// <summary>Raw upload; none for a bodyless request.</summary>
    public byte[]? Body { get; init; }

    /// <summary>No time-out when null.</summary>
    public TimeSpan? Timeout { get; init; }

    public static HttpRequest Get(string url, TimeSpan? timeout = null) => new("GET", url) { Timeout = timeout };

    public static HttpRequest Post(string url, byte[] body, IReadOnlyDictionary<string, string>? headers = null,
        TimeSpan? timeout = null) =>
        new("POST", url) { Body = body, Headers = headers ?? new Dictionary<string, string>(), Timeout = timeout };

    /// <summary>A POST of UTF-8 JSON with "Content-Type: application/json".</summary>
    public static HttpRequest PostJson(string url, string json, TimeSpan? timeout = null) =>
        Post(url, System.Text.Encoding.UTF8.GetBytes(json),
            new Dictionary<string, string> { ["Content-Type"] = "application/json" }, timeout);
}

public sealed record HttpResult
{
    /// <summary>0 when no answer came.</summary>
    public int StatusCode { get; init; }
    public string Text { get; init; } = "";
    public byte[] Bytes { get; init; } = Array.Empty<byte>();
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    /// <summary>No answer: unreachable host, refused connection, time-out.</summary>
    public bool IsNetworkError { get; init; }

    /// <summary>An answer with a status of 400 or more.</summary>
    public bool IsHttpError { get; init; }

    public string? Error { get; init; }

    public bool Succeeded => !IsNetworkError && !IsHttpError;

    public static HttpResult NetworkError(string error) => new() { IsNetworkError = true, Error = error };
}
