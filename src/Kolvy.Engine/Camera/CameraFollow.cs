using System.Numerics;

namespace Kolvy.Engine.Camera;

/// <summary>
/// The 2D camera controller: moves its object, after the frame's updates, to the influence-weighted
/// centre of its targets (plus offsets) on the axes it follows. Parallax repeaters hang off it.
/// </summary>
public sealed class CameraFollow : Behaviour
{
    private readonly List<CameraTarget> _targets = new();

    public IReadOnlyList<CameraTarget> Targets => _targets;

    public bool FollowHorizontal { get; set; } = true;
    public bool FollowVertical { get; set; } = true;

    /// <summary>Added to the targets' centre.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Seconds to close most of the distance; 0 puts the camera on the centre each frame.</summary>
    public float Smoothing { get; set; }

    /// <summary>Raised after the controller moved, with the movement.</summary>
    public event Action<Vector2>? Moved;

    /// <summary>
    /// Follows a transform. <paramref name="duration"/> blends its influence in from 0. Adding a
    /// target again replaces its settings.
    /// </summary>
    public CameraTarget AddTarget(Transform target, float influenceHorizontal = 1f, float influenceVertical = 1f,
        float duration = 0f, Vector2 offset = default)
    {
        ArgumentNullException.ThrowIfNull(target);
        _targets.RemoveAll(t => t.Transform == target);
        var entry = new CameraTarget(target, influenceHorizontal, influenceVertical, offset, Math.Max(0f, duration));
        _targets.Add(entry);
        return entry;
    }

    public bool RemoveTarget(Transform target) => _targets.RemoveAll(t => t.Transform == target) > 0;

    public void RemoveAllTargets() => _targets.Clear();

    public bool HasTarget(Transform target) => _targets.Any(t => t.Transform == target && t.Transform.IsAlive);

    /// <summary>Where the targets ask the camera to be; null on an axis no target weighs on.</summary>
    public (float? X, float? Y) TargetCentre()
    {
        float wx = 0, wy = 0, sx = 0, sy = 0;
        foreach (var t in _targets)
        {
            if (!t.Transform.IsAlive) continue;
            var blend = t.Duration > 0f ? Math.Min(1f, t.Elapsed / t.Duration) : 1f;
            var p = t.Transform.Position;
            var ix = t.InfluenceHorizontal * blend;
            var iy = t.InfluenceVertical * blend;
            wx += ix; sx += (p.X + t.Offset.X) * ix;
            wy += iy; sy += (p.Y + t.Offset.Y) * iy;
        }
        return (wx > 0f ? sx / wx : null, wy > 0f ? sy / wy : null);
    }

    /// <summary>Moves to the targets now (also done after every frame's updates).</summary>
    public void Follow(float deltaTime = 0f)
    {
        _targets.RemoveAll(t => !t.Transform.IsAlive);
        foreach (var t in _targets) t.Elapsed += deltaTime;
        var (cx, cy) = TargetCentre();
        var p = Transform.Position;
        var goal = p;
        if (FollowHorizontal && cx is { } x) goal.X = x + Offset.X;
        if (FollowVertical && cy is { } y) goal.Y = y + Offset.Y;
        var k = Smoothing > 0f && deltaTime > 0f ? Math.Min(1f, deltaTime / Smoothing) : 1f;
        var next = p + (goal - p) * k;
        if (next == p) return;
        Transform.Position = next;
        Moved?.Invoke(new Vector2(next.X - p.X, next.Y - p.Y));
    }

    protected internal override void OnLateFrame() => Follow(World.Time.DeltaTime);
}
