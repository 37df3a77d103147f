/*
 * Runs an iterator, and those nested in it, as one routine spread over frames. RoutineRunner and
 * RoutineScheduler call Advance once per phase: it returns early while the held wait lasts, then
 * steps iterators until one yields something to wait for. Hold stores that wait for the next
 * Advance to test. Once IsRunning turns false it stays so.
 */
using System.Collections;

namespace Kolvy.Engine.Routines;

/// <summary>A running iterator routine; also its handle.</summary>
public sealed class Routine
{
    // the running iterator, and the ones it runs inside (made only when a routine nests another)
    private IEnumerator? _top;
    private Stack<IEnumerator>? _below;
    private readonly World _world;
    private Wait? _wait;
    private int _armedFrame;
    private double _armed;

    internal Routine(World world, IEnumerator body, string? tag = null)
    {
        _world = world;
        _top = body;
        Tag = tag;
        IsRunning = true;
    }

    public bool IsRunning { get; private set; }
    public string? Tag { get; }

    internal static Routine Finished(World world)
    {
        var r = new Routine(world, Enumerable.Empty<object>().GetEnumerator());
        r.IsRunning = false;
        return r;
    }

    internal void Stop() { IsRunning = false; _top = null; _below?.Clear(); _wait = null; }

    /// <summary>Advances while nothing holds it; returns false once it has ended.</summary>
    internal bool Advance(RoutinePhase phase)
    {
        if (!IsRunning) return false;
        if (_wait is not null)
        {
            // Only the end-of-frame wait can be over outside the frame phase.
            if (phase != RoutinePhase.Frame && !ReferenceEquals(_wait, Wait.EndOfFrame)) return true;
            if (!_wait.IsOver(_world, phase, _armedFrame, _armed)) return true;
            _wait = null;
        }
        else if (phase == RoutinePhase.EndOfFrame)
        {
            // With no wait held the body has not started yet, and it starts only in the frame
            // phase.
            return true;
        }
        while (IsRunning && _top is not null)
        {
            var top = _top;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                // A failure in a nested iterator ends the whole routine; the outer iterators do
                // not see the exception.
                _world.Log.Error($"routine failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                Stop();
                return false;
            }
            // The body may have stopped this routine during MoveNext; going on would arm a wait or
            // set _top again after Stop.
            if (!IsRunning) return false;
            // A finished nested iterator hands back to its parent in the same call, so nesting
            // costs no extra frame.
            if (!moved) { _top = _below is { Count: > 0 } ? _below.Pop() : null; continue; }
            switch (top.Current)
            {
                case null:
                    Hold(Wait.Frame);
                    return true;
                case Wait w:
                    Hold(w);
                    return true;
                case IEnumerator nested:
                    if (_top is not null) (_below ??= new Stack<IEnumerator>()).Push(_top);
                    _top = nested;
                    continue;
                case Routine other:
                    Hold(Wait.ForRoutine(other));
                    return true;
                case Task task:
                    Hold(Wait.ForTask(task));
                    return true;
                default:
                    Hold(Wait.Frame);
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }

    private void Hold(Wait w)
    {
        // A frame wait armed in frame 10 ends in frame 11; a 2-second wait armed at time 5 stores
        // 7.
        _armedFrame = _world.Time.FrameCount;
        _armed = w.Arm(_world);
        _wait = w;
    }
}
