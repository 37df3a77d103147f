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
    public Vector2 Center
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            return new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
        }
    }

    /// <summary>World-space half extents of the box.</summary>
    public Vector2 HalfExtents
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(MathF.Abs(Size.X * s.X) / 2f, MathF.Abs(Size.Y * s.Y) / 2f);
        }
    }

    /// <summary>Centre and half extents, as <see cref="Center"/> and <see cref="HalfExtents"/> give them, from one look at the transform.</summary>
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
    public bool Overlaps(TriggerBox other)
    {
        var (c, h1) = Rect();
        var (oc, h2) = other.Rect();
        var d = Vector2.Abs(c - oc);
        var h = h1 + h2;
        return d.X < h.X && d.Y < h.Y;
    }

    /// <summary>True when the world point lies inside the box.</summary>
    public bool Contains(Vector2 point)
    {
        var d = Vector2.Abs(point - Center);
        var h = HalfExtents;
        return d.X < h.X && d.Y < h.Y;
    }

    /// <summary>True once the trigger system knows the box.</summary>
    internal bool Registered { get; set; }

    protected internal override void OnCreated() => World.Triggers.Register(this);

    internal override void OnEngineActive(bool active, bool destroyed) => World.Triggers.Changed(this, active);
}
