using System.Globalization;
using Kolvy.Services.Http;

namespace Kolvy.Game.Tests.Faults;

/// <summary>
/// The game's HTTP backend and geolocation service, answered in process and frame by frame: at once, some
/// frames late, or with an error. Late answers are handed over by <see cref="Tick"/>, so runs repeat exactly.
/// </summary>
public sealed class FaultyBackendHttp(Func<DateTime> utcNow) : IHttpClient
{
    public enum Mode { Normal, Late, HttpError, NetworkError }

    private readonly List<(long Due, TaskCompletionSource<HttpResult> Answer, HttpResult Result)> _late = new();
    private long _frame;

    public Mode Current { get; private set; } = Mode.Normal;
    public int LateFrames { get; private set; }
    public int ErrorStatus { get; private set; } = 500;
    public int Requests { get; private set; }
    public int Failed { get; private set; }

    public void Answer(Mode mode, int lateFrames = 0, int status = 500)
    {
        Current = mode;
        LateFrames = lateFrames;
        ErrorStatus = status;
    }

    public Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        Requests++;
        switch (Current)
        {
            case Mode.HttpError:
                Failed++;
                return Task.FromResult(new HttpResult
                {
                    StatusCode = ErrorStatus, Text = "error", IsHttpError = true,
                    Error = "HTTP/1.1 " + ErrorStatus.ToString(CultureInfo.InvariantCulture),
                });
            case Mode.NetworkError:
                Failed++;
                return Task.FromResult(HttpResult.NetworkError("Cannot connect to destination host"));
            case Mode.Late:
                var answer = new TaskCompletionSource<HttpResult>();
                _late.Add((_frame + LateFrames, answer, Route(request)));
                return answer.Task;
            default:
                return Task.FromResult(Route(request));
        }
    }

    /// <summary>After each frame: hands over the late answers that are due.</summary>
    public void Tick()
    {
        _frame++;
        foreach (var due in _late.Where(l => l.Due <= _frame).ToList())
        {
            _late.Remove(due);
            due.Answer.TrySetResult(due.Result);
        }
    }

    /// <summary>Back to normal: answers at once from now on, and every late answer is handed over now.</summary>
    public void Heal()
    {
        Answer(Mode.Normal);
        foreach (var l in _late) l.Answer.TrySetResult(l.Result);
        _late.Clear();
    }

    private HttpResult Route(HttpRequest request)
    {
        var path = Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : request.Url;
        return path switch
        {
            "/json" => new HttpResult { StatusCode = 200, Text = "{\"country\":\"France\"}" },
            "/date" => new HttpResult { StatusCode = 200, Text = utcNow().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) },
            _ => new HttpResult { StatusCode = 404, Text = "not found", IsHttpError = true, Error = "HTTP/1.1 404" },
        };
    }
}
