using Kolvy.Engine;
using Kolvy.Services;
using Kolvy.Services.Http;

namespace Kolvy.Cli;

/// <summary>
/// Counts one device's requests still on the wire, so the runner can hold the device's next frame until the
/// loopback answer is back: a world stepped faster than the wall clock then sees its requests answered in the
/// same game time on every run instead of timing out on its fast game clock. With the backend's queue
/// (<see cref="QueueOn"/>) a request is only queued in the frame; it is sent when the queue is served between
/// frames, which waits for the answer.
/// </summary>
public sealed class TrackedHttpClient(IHttpClient inner) : IHttpClient
{
    private readonly object _gate = new();
    private int _inFlight;
    private (SharedQueue Queue, World World, TimeSpan Wait)? _queued;

    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>From now on the world's requests wait in the queue, each served with up to <paramref name="wait"/> for its answer.</summary>
    public void QueueOn(SharedQueue queue, World world, TimeSpan wait) => _queued = (queue, world, wait);

    public Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        if (_queued is not { } q) return Send(request, cancellationToken);
        var answer = new TaskCompletionSource<HttpResult>();
        q.Queue.Enqueue(q.World, () =>
        {
            Send(request, cancellationToken).ContinueWith(t =>
            {
                if (t.IsCanceled) answer.TrySetCanceled();
                else if (t.IsFaulted) answer.TrySetException(t.Exception!.InnerExceptions);
                else answer.TrySetResult(t.Result);
            }, TaskContinuationOptions.ExecuteSynchronously);
            WaitIdle(q.Wait);
        });
        return answer.Task;
    }

    private Task<HttpResult> Send(HttpRequest request, CancellationToken cancellationToken)
    {
        // Continuations of the returned task run inline when it completes (the caller hands the answer to its
        // world's queue there), and only then does the count drop.
        var done = new TaskCompletionSource<HttpResult>();
        lock (_gate) _inFlight++;
        Task<HttpResult> sent;
        try { sent = inner.SendAsync(request, cancellationToken); }
        catch (Exception ex) { sent = Task.FromException<HttpResult>(ex); }
        sent.ContinueWith(t =>
        {
            try
            {
                if (t.IsCanceled) done.TrySetCanceled();
                else if (t.IsFaulted) done.TrySetException(t.Exception!.InnerExceptions);
                else done.TrySetResult(t.Result);
            }
            finally
            {
                lock (_gate) { _inFlight--; Monitor.PulseAll(_gate); }
            }
        }, TaskContinuationOptions.ExecuteSynchronously);
        return done.Task;
    }

    /// <summary>Waits until no request is on the wire, at most <paramref name="limit"/>; false when some still are.</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        lock (_gate)
        {
            while (_inFlight > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }
}
