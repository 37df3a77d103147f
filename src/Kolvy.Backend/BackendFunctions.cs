/*
 * Answers three routes as transport-neutral BackendAnswer values, so a socket server and an
 * in-process handler can share one set of rules. Each public method first runs the optional guard,
 * whose exception reaches the caller in place of an answer. The date and country routes then only
 * read the options. The alert route is a chain of checks that stops at the first refusal:
 * identity, rate, body, caller's name, fight, then hand-off to the push sink. The rate limiter is
 * the state kept between calls here.
 */
using Kolvy.Services.Cloud;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Kolvy.Backend;

/// <summary>
/// The backend's functions: server date, opponent alert and geolocation. Served over HTTP by
/// <see cref="BackendServer"/> and in process by <see cref="BackendHttpHandler"/>. Thread-safe.
/// </summary>
public sealed class BackendFunctions
{
    /// <summary>
    /// Carries no zone mark, so a reader has to know the time is UTC: nine in the morning on 1
    /// March 2026 reads "2026-03-01 09:00:00".
    /// </summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";
    public const int MaxBodyBytes = 16 * 1024;
    public const int MaxTokenLength = 4096;

    private readonly BackendOptions _options;
    private readonly ILogger _logger;
    /// <summary>
    /// Counts per verified uid and lives as long as this instance: two BackendFunctions built from
    /// the same options do not share their counts.
    /// </summary>
    private readonly RateLimiter _limiter;

    public BackendFunctions(BackendOptions options, ILogger logger)
    {
        _options = options;
        _logger = logger;
        _limiter = new RateLimiter(options.RateLimit, options.RateWindow, options.Clock);
    }

    /// <summary>GET "/date": the backend's UTC time.</summary>
    public BackendAnswer Date()
    {
        // The invariant culture on the next statement matters because ":" in a format stands for
        // the culture's own time separator, which would change the text on some machines.
        _options.Guard?.Invoke("/date");
        return new(200, BackendAnswer.Text,
            _options.Clock.GetUtcNow().UtcDateTime.ToString(DateFormat, CultureInfo.InvariantCulture));
    }

    /// <summary>GET "/json": the caller's country.</summary>
    public BackendAnswer Country()
    {
        _options.Guard?.Invoke("/json");
        return new(200, BackendAnswer.Json, JsonSerializer.Serialize(new Dictionary<string, string> { ["country"] = _options.Country }));
    }

    /// <summary>POST "/sendNotificationToUser" with the caller's Authorization header and the raw body.</summary>
    public BackendAnswer SendNotificationToUser(string? authorization, byte[] body)
    {
        // The order of the checks decides which status a caller sees when several apply: a bad
        // token gives 401 even with an oversized body, and a rate-limited caller gets 429 before
        // the body is looked at.
        _options.Guard?.Invoke("/sendNotificationToUser");
        var token = BearerToken(authorization);
        if (token is null) return Unauthorized("missing bearer token");

        string? uid;
        // Without a verifier the uid stays null, and a verifier that throws is logged and treated
        // alike: both end as 401, so a failing check never lets a request through.
        try { uid = _options.Verifier?.VerifyIdToken(token); }
        catch (Exception ex)
        {
            _logger.LogError(ex, "id token verification failed");
            uid = null;
        }
        if (string.IsNullOrEmpty(uid)) return Unauthorized("invalid id token");

        if (!_limiter.TryAcquire(uid, out var retryAfter))
        {
            _logger.LogInformation("alert from {Uid} refused: rate limit", uid);
            // Retry-After takes whole seconds, so the wait is rounded up and kept at 1 or more:
            // 12.3 s gives 13, and 0 s gives 1. Rounding down would invite a retry that is still
            // too early.
            var seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
            return Error(429, "rate limit exceeded") with
            {
                Headers = new Dictionary<string, string> { ["Retry-After"] = seconds.ToString(CultureInfo.InvariantCulture) },
            };
        }

        // The limit is inclusive: 16384 bytes pass, 16385 give 413. Testing the length first keeps
        // larger bodies away from the decoding and parsing.
        if (body.Length > MaxBodyBytes) return Error(413, "body too large");
        if (!TryReadAlert(body, out var destination, out var problem))
        {
            _logger.LogInformation("alert from {Uid} refused: {Problem}", uid, problem);
            return Error(400, problem);
        }
        // The attacker is the caller: its own profile name is shown, whatever the body's "pseudoAttacker" says.
        var pseudo = AttackerName(uid);
        if (pseudo is null)
        {
            _logger.LogInformation("alert from {Uid} refused: no profile name", uid);
            return Error(403, "the caller's profile has no name to show");
        }

        // an alert follows the caller's fight against that player, one per fight
        var verdict = Admit(uid, destination);
        // TooSoon shares status 429 with the rate limit but carries no Retry-After header; every
        // other refusal, including a failed fight check, becomes 403.
        if (verdict != AlertVerdict.Admitted)
        {
            _logger.LogInformation("alert from {Uid} refused: {Verdict}", uid, verdict);
            return verdict == AlertVerdict.TooSoon
                ? Error(429, "one opponent alert per fight: the caller's last one is too recent")
                : Error(403, "the caller has no fight under way against the player of that token");
        }

        // Reached only by an admitted alert, so a caller without a fight gets 403 even when no
        // sink is configured.
        if (_options.Sink is null) return Error(503, "push service not available");
        var title = "Arena alert";
        var text = pseudo + " is attacking you in the arena!";
        var data = new Dictionary<string, string> { ["type"] = "arenaAttack", ["pseudoAttacker"] = pseudo };
        PushResult result;
        // A throwing sink is turned into a refused result, so the caller still gets an answer; the
        // exception's text goes to the log, not into the response body.
        try { result = _options.Sink.Send(destination, title, text, data); }
        catch (Exception ex)
        {
            _logger.LogError(ex, "push hand-off failed");
            result = PushResult.Refused(ex.Message);
        }
        if (result.Success) return new BackendAnswer(200, BackendAnswer.Json, "{\"sent\":true}");
        return result.IsUnknownToken ? Error(404, "unknown destination token") : Error(502, "push failed");
    }

    private BackendAnswer Unauthorized(string why)
    {
        _logger.LogInformation("alert refused: {Why}", why);
        return Error(401, "unauthorized") with
        {
            Headers = new Dictionary<string, string> { ["WWW-Authenticate"] = "Bearer" },
        };
    }

    private static BackendAnswer Error(int status, string message) =>
        new(status, BackendAnswer.Json, JsonSerializer.Serialize(new Dictionary<string, string> { ["error"] = message }));

    /// <summary>
    /// Takes the token from a header such as "bearer abc", ignoring the scheme's case and
    /// surrounding spaces. A bare "Bearer " gives null, since trimming removes the space the scheme
    /// must end with.
    /// </summary>
    private static string? BearerToken(string? authorization)
    {
        if (string.IsNullOrWhiteSpace(authorization)) return null;
        var value = authorization.Trim();
        const string scheme = "Bearer ";
        if (!value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var token = value[scheme.Length..].Trim();
        return token.Length is 0 or > MaxTokenLength ? null : token;
    }

    private AlertVerdict Admit(string uid, string destination)
    {
        // An explicit Alerts option wins; otherwise the verifier serves if it implements the
        // interface too. With neither, the verdict is NoFight and the alert is refused.
        var alerts = _options.Alerts ?? _options.Verifier as IOpponentAlerts;
        if (alerts is null) return AlertVerdict.NoFight;
        try { return alerts.AdmitAlert(uid, destination); }
        catch (Exception ex) when (ex is not InvalidOperationException)
        {
            _logger.LogError(ex, "fight check failed");
            return AlertVerdict.NoFight;
        }
    }

    /// <summary>The caller's profile name, trimmed; null when it has none that can be shown.</summary>
    private string? AttackerName(string uid)
    {
        string? name;
        try { name = (_options.Names ?? _options.Verifier as IProfileNames)?.ProfileName(uid); }
        catch (Exception ex) when (ex is not InvalidOperationException)
        {
            _logger.LogError(ex, "profile name read failed");
            return null;
        }
        name = name?.Trim();
        // A name of spaces only is empty after the trim and gives null, as does one holding a
        // control character such as a line break, because the name goes into the notification's
        // text.
        return string.IsNullOrEmpty(name) || name.Any(char.IsControl) ? null : name;
    }

    /// <summary>
    /// The body: the destination token, and "pseudoAttacker" as the game sends it (a text, not shown: the
    /// caller's own name is).
    /// </summary>
    private static bool TryReadAlert(byte[] body, out string destination, out string problem)
    {
        // On false, problem holds the message for the 400 answer and destination must not be used.
        destination = "";
        JsonDocument doc;
        try
        {
            // The strict decoder throws on invalid UTF-8 instead of putting replacement characters
            // in, so a damaged token is refused rather than silently altered.
            var text = new UTF8Encoding(false, true).GetString(body);
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (Exception ex) when (ex is JsonException or DecoderFallbackException or ArgumentException)
        {
            problem = "body is not JSON";
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "body is not a JSON object"; return false; }
            if (!doc.RootElement.TryGetProperty("destinationFCMToken", out var d) || d.ValueKind != JsonValueKind.String)
            { problem = "destinationFCMToken must be a text"; return false; }
            if (!doc.RootElement.TryGetProperty("pseudoAttacker", out var p) || p.ValueKind != JsonValueKind.String)
            { problem = "pseudoAttacker must be a text"; return false; }
            try { destination = d.GetString()!.Trim(); }
            catch (InvalidOperationException) { problem = "destinationFCMToken is not valid UTF-16"; return false; }
        }
        if (destination.Length == 0 || destination.Length > MaxTokenLength || destination.Any(char.IsControl))
        { problem = "destinationFCMToken is empty or malformed"; return false; }
        problem = "";
        return true;
    }
}
