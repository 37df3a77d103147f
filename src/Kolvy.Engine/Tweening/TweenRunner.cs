using System.Numerics;
using Kolvy.Engine.Rendering;

namespace Kolvy.Engine.Tweening;

public enum TweenPass { Normal, Late }

/// <summary>
/// Runs the world's tweens at steps 9 (normal pass) and 12 (late pass), in creation order.
/// A tween made at any time joins at the next pass of the runner (one made by a completion
/// step does not move in the pass that made it).
/// </summary>
public sealed class TweenRunner(World world)
{
    /// <summary>How many rounds a per-target complete runs while completion steps start new tweens on it.</summary>
    public const int MaxCompleteRounds = 32;

    private readonly List<Tween> _active = new();
    private readonly List<Tween> _joining = new();

    internal World World { get; } = world;

    /// <summary>Live tweens, joined or waiting to join.</summary>
    public int Count => _active.Count(t => t.IsAlive) + _joining.Count(t => t.IsAlive);

    internal void Add(Tween tween) => _joining.Add(tween);

    internal void Update(TweenPass pass)
    {
        Join();
        var scaled = World.Time.DeltaTime;
        var unscaled = World.Time.UnscaledDeltaTime;
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (!t.IsAlive || t.Pass != pass) continue;
            if (t.IsTargetGone) { t.MarkDead(); continue; }
            bool done;
            try { done = t.Advance(t.IsUnscaled ? unscaled : scaled); }
            catch (Exception ex)
            {
                t.MarkDead();
                World.Log.Error($"tween on {t.Target} failed: {ex.GetType().Name}: {ex.Message}");
                continue;
            }
            if (!done) continue;
            t.MarkDead();
            t.RunCompletion();
        }
        Sweep();
    }

    // Drops the dead tweens, keeping the order of the live ones.
    private void Sweep()
    {
        var list = _active;
        var n = list.Count;
        var kept = 0;
        while (kept < n && list[kept].IsAlive) kept++;
        if (kept == n) return;
        for (var i = kept + 1; i < n; i++)
        {
            var t = list[i];
            if (t.IsAlive) list[kept++] = t;
        }
        list.RemoveRange(kept, n - kept);
    }

    private void Join()
    {
        if (_joining.Count == 0) return;
        foreach (var t in _joining)
            if (t.IsAlive) _active.Add(t);
        _joining.Clear();
    }

    public bool IsTweening(object target) => HasLive(target);

    private bool HasLive(object target)
    {
        foreach (var t in _active)
            if (t.IsAlive && ReferenceEquals(t.Target, target)) return true;
        foreach (var t in _joining)
            if (t.IsAlive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    /// <summary>The live tweens of a target, oldest first.</summary>
    public List<Tween> TweensOf(object target)
    {
        var list = new List<Tween>();
        foreach (var t in _active)
            if (t.IsAlive && ReferenceEquals(t.Target, target)) list.Add(t);
        foreach (var t in _joining)
            if (t.IsAlive && ReferenceEquals(t.Target, target)) list.Add(t);
        return list;
    }

    /// <summary>Stops every tween of the target where it is, without completion steps; returns how many.</summary>
    public int Kill(object target)
    {
        var n = 0;
        for (var i = 0; i < _active.Count; i++) n += KillOne(_active[i], target);
        for (var i = 0; i < _joining.Count; i++) n += KillOne(_joining[i], target);
        return n;
    }

    private static int KillOne(Tween t, object target)
    {
        if (!t.IsAlive || !ReferenceEquals(t.Target, target)) return 0;
        t.MarkDead();
        return 1;
    }

    public void KillAll()
    {
        // Marked only: the lists are swept at the next pass (this may run inside one).
        foreach (var t in _active) t.MarkDead();
        foreach (var t in _joining) t.MarkDead();
    }

    /// <summary>
    /// Jumps every tween of the target to its end. With callbacks their completion steps run, and
    /// tweens those steps start on the same target are completed too, round after round, up to
    /// <see cref="MaxCompleteRounds"/>; what is left then is killed with a warning. Returns how many were completed.
    /// </summary>
    public int Complete(object target, bool withCallbacks = true)
    {
        var n = 0;
        for (var round = 0; ; round++)
        {
            if (!HasLive(target)) return n;
            var batch = TweensOf(target);
            if (batch.Count == 0) return n;
            if (round == MaxCompleteRounds)
            {
                World.Log.Warning($"tweens of {target} keep restarting on complete; {batch.Count} killed after {round} rounds");
                foreach (var t in batch) t.MarkDead();
                return n;
            }
            foreach (var t in batch)
            {
                if (!t.IsAlive) continue;
                if (t.IsTargetGone) { t.MarkDead(); continue; }
                t.Complete(withCallbacks);
                n++;
            }
        }
    }

    // ---------------------------------------------------------------- free tweens

    /// <summary>A float from a given start to an end, written through the setter.</summary>
    public Tween To(float from, float to, float seconds, Action<float> setter, object? target = null) =>
        new ValueTween<float>(this, target, () => from, setter, to, seconds, Lerp.Float);

    /// <summary>A float read through the getter when it starts, written through the setter.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float seconds, object? target = null) =>
        new ValueTween<float>(this, target, getter, setter, to, seconds, Lerp.Float);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float seconds, object? target = null) =>
        new ValueTween<Vector3>(this, target, getter, setter, to, seconds, Lerp.Vector);

    public Tween To(Func<Color> getter, Action<Color> setter, Color to, float seconds, object? target = null) =>
        new ValueTween<Color>(this, target, getter, setter, to, seconds, Color.Lerp);

    /// <summary>Runs the action after the delay (game time unless set unscaled).</summary>
    public Tween After(float seconds, Action action, object? target = null) =>
        new CallTween(this, target).SetDelay(seconds).OnComplete(action);
}
