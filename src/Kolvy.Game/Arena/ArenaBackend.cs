using System.Collections;
using System.Text;
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Engine.Routines;
using Kolvy.Game.Data;
using Kolvy.Services.Http;
using Kolvy.Services.Settings;

namespace Kolvy.Game.Arena;

/// <summary>The body of the opponent alert.</summary>
public sealed class dataForNotification
{
    public string destinationFCMToken = "";
    public string pseudoAttacker = "";

    public dataForNotification() { }

    public dataForNotification(string destinationFCMToken, string pseudoAttacker)
    {
        this.destinationFCMToken = destinationFCMToken ?? "";
        this.pseudoAttacker = pseudoAttacker ?? "";
    }
}

/// <summary>The result of one server-date request: the date, or a failure.</summary>
public sealed class ServerDateAnswer
{
    public bool Done { get; internal set; }
    public bool Failed { get; internal set; } = true;
    public DateTime Date { get; internal set; }
}

/// <summary>The game backend's two functions as the arena calls them: the server date and the opponent alert.</summary>
public static class ArenaBackend
{
    public const float ServerDateTimeoutSeconds = 5f;

    private static string? BaseUrl(World world)
    {
        var url = world.Services.Find<KolvySettings>()?.BackendUrl;
        return string.IsNullOrWhiteSpace(url) ? null : url.TrimEnd('/');
    }

    /// <summary>
    /// GET "/date" with a time-out; a routine that ends once <paramref name="answer"/> is done. A network or HTTP
    /// error, or an answer that does not read as a date-time, is a failure.
    /// </summary>
    public static IEnumerator RequestServerDate(World world, float timeoutSeconds, ServerDateAnswer answer)
    {
        answer.Done = false;
        answer.Failed = true;
        var http = world.Services.Find<IHttpClient>();
        var url = BaseUrl(world);
        if (http is null || url is null)
        {
            world.Log.Warning("server date: no HTTP client or backend address");
            answer.Done = true;
            yield break;
        }
        var request = http.SendAsync(HttpRequest.Get(url + "/date", TimeSpan.FromSeconds(timeoutSeconds)));
        yield return Wait.ForTask(request);
        answer.Done = true;
        if (request.IsCanceled || request.IsFaulted)
        {
            world.Log.Warning("server date request failed: " + (request.IsCanceled ? "cancelled" : request.ErrorText()));
            yield break;
        }
        var result = request.Result;
        if (!result.Succeeded)
        {
            world.Log.Warning("server date request failed: " + (result.Error ?? result.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            yield break;
        }
        if (!ArenaTime.TryRead(result.Text, out var date))
        {
            world.Log.Warning($"server date answer '{result.Text}' is not a date");
            yield break;
        }
        answer.Date = date;
        answer.Failed = false;
    }

    /// <summary>The alert's JSON body: {"destinationFCMToken":..,"pseudoAttacker":..}.</summary>
    public static string AlertBody(string token, string pseudo) => JsonRecord.ToJson(new dataForNotification(token, pseudo));

    /// <summary>
    /// POST "/sendNotificationToUser" with the caller's id token as a bearer; the answer is not looked at.
    /// Without a signed-in user no request is sent, as the backend would refuse it.
    /// </summary>
    public static IEnumerator SendOpponentNotification(World world, string token, string pseudoAttacker)
    {
        var http = world.Services.Find<IHttpClient>();
        var url = BaseUrl(world);
        var user = FirebaseData.Instance?.auth?.CurrentUser;
        if (http is null || url is null || user is null)
        {
            world.Log.Warning("opponent alert not sent: no HTTP client, backend address or signed-in user");
            yield break;
        }
        var idToken = user.TokenAsync();
        yield return Wait.ForTask(idToken);
        if (!idToken.IsCompletedSuccessfully || string.IsNullOrEmpty(idToken.Result))
        {
            world.Log.Warning("opponent alert not sent: no id token");
            yield break;
        }
        var body = Encoding.UTF8.GetBytes(AlertBody(token, pseudoAttacker));
        var headers = new Dictionary<string, string>
        {
            ["Content-Type"] = "application/json",
            ["Authorization"] = "Bearer " + idToken.Result,
        };
        var request = http.SendAsync(HttpRequest.Post(url + "/sendNotificationToUser", body, headers));
        yield return Wait.ForTask(request);
        if (request.IsCompletedSuccessfully && !request.Result.Succeeded)
            world.Log.Info("opponent alert answered " + request.Result.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
