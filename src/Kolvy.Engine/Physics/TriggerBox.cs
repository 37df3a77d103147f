using System.Numerics;

namespace Kolvy.Engine.Physics;

/// <summary>
/// An axis-aligned 2D trigger box: <see cref="Size"/> and <see cref="Offset"/> in the object's
/// local units, scaled by its lossy scale; rotation is ignored. The object's tag tells what it is.
/// </summary>
public sealed class TriggerBox : Behaviour
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    /// <summary>World-space centre of the box.</summary>
    public Vector2 Center => Rect().Center;

    /// <summary>World-space half extents of the box.</summary>
    public Vector2 HalfExtents => Rect().Half;

    /// <summary>The world-space centre and half extents, from one look at the transform.</summary>
    internal (Vector2 Center, Vector2 Half) Rect()
    {
        var t = Transform;
        var p = t.Position;
        var s = t.LossyScale;
        var offset = Offset;
        var size = Size;
        return (new Vector2(p.X + offset.X * s.X, p.Y + offset.Y * s.Y),
            new Vector2(MathF.Abs(size.X * s.X) / 2f, MathF.Abs(size.Y * s.Y) / 2f));
    }

    /// <summary>True when the two boxes overlap with a positive area (touching edges do not).</summary>
    public bool Overlaps(TriggerBox other) => Overlap(Rect(), other.Rect());

    /// <summary>The test of <see cref="Overlaps"/> on rectangles taken before.</summary>
    internal static bool Overlap((Vector2 Center, Vector2 Half) a, (Vector2 Center, Vector2 Half) b)
    {
        var d = Vector2.Abs(a.Center - b.Center);
        var h = a.Half + b.Half;
        return d.X < h.X && d.Y < h.Y;
    }

    /// <summary>True when the world point lies inside the box.</summary>
    public bool Contains(Vector2 point)
    {
        var (center, h) = Rect();
        var d = Vector2.Abs(point - center);
        return d.X < h.X && d.Y < h.Y;
    }

    /// <summary>True once the trigger system knows the box.</summary>
    internal bool Registered { get; set; }

    protected internal override void OnCreated() => World.Triggers.Register(this);

    internal override void OnEngineActive(bool active, bool destroyed) => World.Triggers.Changed(this, active);
}
