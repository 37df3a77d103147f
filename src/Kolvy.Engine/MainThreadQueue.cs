using System.Collections.Concurrent;

namespace Kolvy.Engine;

/// <summary>
/// Work posted from any thread, run on the world's main thread at step 3 of the next frame,
/// in the order posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _queued, _held;

    /// <summary>
    /// Offered every post first: a post it takes (true) is its own to hand back later with <see cref="HandBack"/>.
    /// A runner that steps worlds side by side forwards there what another world's serving posts to this one.
    /// </summary>
    public Func<Action, bool>? Divert { get; set; }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Divert is { } divert && divert(action))
        {
            Interlocked.Increment(ref _held);
                return;
        }
        Enqueue(action);
    }

    /// <summary>Queues a post the diversion took, as it is handed back (it is not offered to the diversion again).</summary>
    public void HandBack(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Interlocked.Decrement(ref _held);
        Enqueue(action);
    }

    private void Enqueue(Action action)
    {
        Interlocked.Increment(ref _queued);
        _queue.Enqueue(action);
    }

    /// <summary>Posts queued for the next frame.</summary>
    public int Pending => Volatile.Read(ref _queued);

    /// <summary>Everything posted to the world that it has not run yet: the queued posts and those the diversion holds.</summary>
    public int Waiting => Volatile.Read(ref _queued) + Volatile.Read(ref _held);

    /// <summary>Runs what was queued before this call; work posted while draining waits for the next frame.</summary>
    internal void Drain(Log log)
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            Interlocked.Decrement(ref _queued);
            try { action(); }
            catch (Exception ex) { log.Error($"main-thread callback failed: {ex}"); }
        }
    }
}
