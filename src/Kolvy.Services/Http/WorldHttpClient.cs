using Kolvy.Engine;

namespace Kolvy.Services.Http;

/// <summary>
/// Wraps a client for game code: results complete on the world's main-thread queue (step 3), and a request's
/// time-out runs on the world's unscaled time, so a stepped world sees the same outcome on every run.
/// </summary>
public sealed class WorldHttpClient : IHttpClient
{
    private readonly World _world;
    private readonly IHttpClient _inner;

    public WorldHttpClient(World world, IHttpClient inner)
    {
        _world = world;
        _inner = inner;
    }

    public Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        var pending = new Pending(new TaskCompletionSource<HttpResult>(),
            CancellationTokenSource.CreateLinkedTokenSource(cancellationToken));
        Task<HttpResult> inner;
        try { inner = _inner.SendAsync(request with { Timeout = null }, pending.Cancel.Token); }
        catch (Exception ex) { inner = Task.FromException<HttpResult>(ex); }

        inner.ContinueWith(t => _world.MainThread.Post(() =>
        {
            if (t.IsCanceled) pending.Finish(null, cancelled: true);
            else if (t.IsFaulted) pending.Finish(HttpResult.NetworkError(t.Exception!.GetBaseException().Message));
            else pending.Finish(t.Result);
        }), TaskContinuationOptions.ExecuteSynchronously);

        if (request.Timeout is { } limit)
        {
            var deadline = _world.Time.UnscaledTimeAsDouble + limit.TotalSeconds;
            WatchDeadline(pending, deadline);
        }
        return pending.Completion.Task;
    }

    private void WatchDeadline(Pending pending, double deadline)
    {
        _world.MainThread.Post(() =>
        {
            if (pending.IsDone) return;
            if (_world.Time.UnscaledTimeAsDouble >= deadline - 1e-9)
            {
                pending.Finish(HttpResult.NetworkError("Request timeout"));
                return;
            }
            WatchDeadline(pending, deadline);
        });
    }

    /// <summary>One request; touched only on the main thread once it is under way.</summary>
    private sealed class Pending(TaskCompletionSource<HttpResult> completion, CancellationTokenSource cancel)
    {
        public TaskCompletionSource<HttpResult> Completion { get; } = completion;
        public CancellationTokenSource Cancel { get; } = cancel;
        public bool IsDone { get; private set; }

        public void Finish(HttpResult? result, bool cancelled = false)
        {
            if (IsDone) return;
            IsDone = true;
            if (cancelled || result is null) Completion.SetCanceled();
            else Completion.SetResult(result);
            // Stops a request still running after a time-out; harmless once it is over.
            Cancel.Cancel();
            Cancel.Dispose();
        }
    }
}
