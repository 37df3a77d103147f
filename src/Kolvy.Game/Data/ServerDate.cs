using System.Collections;
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Routines;
using Kolvy.Services.Http;
using Kolvy.Services.Settings;

namespace Kolvy.Game.Data;

/// <summary>
/// One GET "/date" of the game's backend, run as a routine: <c>yield return request.Send(timeout)</c>, then read
/// <see cref="Succeeded"/> and <see cref="Date"/>. A network error, an HTTP error, an answer that is not a date-time,
/// or no answer within the time-out (on unscaled game time) is a failure. Never throws, never reads the device clock.
/// </summary>
public sealed class ServerDate
{
    public const string Path = "/date";

    private readonly World _world;

    public ServerDate(World world) => _world = world;

    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }

    /// <summary>The backend's date as it answered (no zone conversion); default until a success.</summary>
    public DateTime Date { get; private set; }

    /// <summary>Why the request failed; empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Asks the backend and waits for the answer or the time-out.</summary>
    public IEnumerator Send(float timeoutSeconds)
    {
        IsDone = Succeeded = false;
        Error = "";
        var http = _world.Services.Find<IHttpClient>();
        var settings = _world.Services.Find<KolvySettings>();
        if (http is null || settings is null || settings.BackendUrl.Length == 0)
        {
            Finish("no HTTP client or backend address");
            yield break;
        }
        var task = http.SendAsync(HttpRequest.Get(settings.BackendUrl.TrimEnd('/') + Path, TimeSpan.FromSeconds(timeoutSeconds)));
        var deadline = _world.Time.UnscaledTimeAsDouble + timeoutSeconds;
        while (!task.IsCompleted && _world.Time.UnscaledTimeAsDouble < deadline) yield return Wait.Frame;
        if (!task.IsCompleted) Finish("Request timeout");
        else if (task.IsCanceled) Finish("cancelled");
        else if (task.IsFaulted) Finish(task.Exception?.GetBaseException().Message ?? "failed");
        else if (!task.Result.Succeeded) Finish(task.Result.Error ?? "HTTP " + task.Result.StatusCode.ToString(CultureInfo.InvariantCulture));
        else if (!TryParse(task.Result.Text, out var date)) Finish($"not a date: '{task.Result.Text}'");
        else
        {
            Date = date;
            Succeeded = true;
            IsDone = true;
        }
    }

    private void Finish(string error)
    {
        Error = error;
        IsDone = true;
    }

    /// <summary>The lenient reading of a date-time text, which accepts "yyyy-MM-dd HH:mm:ss".</summary>
    public static bool TryParse(string? text, out DateTime date)
    {
        date = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (DateTime.TryParseExact(text, UserDataSecure.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date)) return true;
        // A zoned answer is read in UTC, never in the machine's zone.
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out date);
    }

    /// <summary>The stored form of a server date.</summary>
    public static string Format(DateTime date) => date.ToString(UserDataSecure.DateFormat, CultureInfo.InvariantCulture);
}
