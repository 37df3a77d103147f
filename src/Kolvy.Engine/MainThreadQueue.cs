using System.Collections.Concurrent;

namespace Kolvy.Engine;

/// <summary>
/// Work posted from any thread, run on the world's main thread at step 3 of the next frame,
/// in the order posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>
    /// Offered every post first: a post it takes (true) is its own to hand back later with <see cref="Post"/>.
    /// A runner that steps worlds side by side forwards there what another world's serving posts to this one.
    /// </summary>
    public Func<Action, bool>? Divert { get; set; }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Divert is { } divert && divert(action)) return;
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; work posted while draining waits for the next frame.</summary>
    internal void Drain(Log log)
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { log.Error($"main-thread callback failed: {ex}"); }
        }
    }
}
