using Kolvy.Services.Http;

namespace Kolvy.Cli;

/// <summary>
/// Counts one device's requests still on the wire, so the runner can hold the device's next frame until the
/// loopback answer is back: a world stepped faster than the wall clock then sees its requests answered in the
/// same game time on every run instead of timing out on its fast game clock.
/// </summary>
public sealed class TrackedHttpClient(IHttpClient inner) : IHttpClient
{
    private readonly object _gate = new();
    private int _inFlight;

    public int InFlight => Volatile.Read(ref _inFlight);

    public Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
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
