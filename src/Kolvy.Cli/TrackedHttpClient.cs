using Kolvy.Engine;
using Kolvy.Services;
using Kolvy.Services.Http;

namespace Kolvy.Cli;

/// <summary>
/// One device's requests to the backend. Once they are queued (<see cref="QueueOn"/>), a request made in a frame
/// waits in the device's lane of the backend's queue; its serving sends it, waits for the answer and hands it to the
/// device there, so the answer reaches the device at its next round whatever the machine's speed. A request sent
/// before that (while the phone is made) is counted until it is answered, and the next frame waits for it. An answer
/// that takes longer than <see cref="HangLimit"/> (or the limit given) is a hang of the backend: the wait throws <see cref="ServingStuckException"/>.
/// </summary>
internal sealed class TrackedHttpClient(IHttpClient inner, TimeSpan? hangLimit = null) : IHttpClient
{
    /// <summary>How long a request to the backend on this machine may take before the run gives up on it.</summary>
    public static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(2);

    private readonly TimeSpan _hangLimit = hangLimit ?? HangLimit;
    private readonly object _lock = new();
    private int _inFlight;
    private (SharedQueue Backend, SharedQueue Cloud, World World)? _queued;

    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>From now on the world's requests wait in the backend's queue and are answered within their serving.</summary>
    /// <param name="cloud">The cloud's queue, which the backend's handler calls while the serving waits for it.</param>
    public void QueueOn(SharedQueue backend, SharedQueue cloud, World world) => _queued = (backend, cloud, world);

    public Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        if (_queued is not { } q) return Send(request, cancellationToken);
        var answer = new TaskCompletionSource<HttpResult>();
        q.Backend.Enqueue(q.World, () =>
        {
            // The backend's handler reaches the backend and the cloud from a thread of its own while the serving
            // waits; the request's time-out is the serving's: its answer is waited for however slow the machine is.
            var sent = q.Backend.WhileServingWaits(() => q.Cloud.WhileServingWaits(() =>
            {
                var sent = Send(request with { Timeout = null }, cancellationToken);
                return Wait(_hangLimit) ? sent : null;
            }));
            if (sent is null) throw Stuck($"{request.Method} {request.Url}");
            CopyTo(sent, answer);
        });
        return answer.Task;
    }

    private Task<HttpResult> Send(HttpRequest request, CancellationToken cancellationToken)
    {
        // Continuations of the returned task run inline when it completes, and only then does the count drop.
        var done = new TaskCompletionSource<HttpResult>();
        lock (_lock) _inFlight++;
        Task<HttpResult> sent;
        try { sent = inner.SendAsync(request, cancellationToken); }
        catch (Exception ex) { sent = Task.FromException<HttpResult>(ex); }
        sent.ContinueWith(t =>
        {
            try { CopyTo(t, done); }
            finally
            {
                lock (_lock) { _inFlight--; Monitor.PulseAll(_lock); }
            }
        }, TaskContinuationOptions.ExecuteSynchronously);
        return done.Task;
    }

    private static void CopyTo(Task<HttpResult> from, TaskCompletionSource<HttpResult> to)
    {
        if (from.IsCanceled) to.TrySetCanceled();
        else if (from.IsFaulted) to.TrySetException(from.Exception!.InnerExceptions);
        else to.TrySetResult(from.Result);
    }

    /// <summary>Waits until no request is on the wire; throws <see cref="ServingStuckException"/> after <see cref="HangLimit"/>.</summary>
    public void WaitIdle()
    {
        if (!Wait(_hangLimit)) throw Stuck("a request");
    }

    private ServingStuckException Stuck(string request) =>
        new($"the backend did not answer {request} within {_hangLimit.TotalSeconds:0} s; the run stopped there");

    private bool Wait(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        lock (_lock)
        {
            while (_inFlight > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_lock, left);
            }
            return true;
        }
    }
}
