using System.Numerics;

namespace Kolvy.Engine.UI;

/// <summary>
/// The box of a user-interface element inside its parent's box (the screen for a top element).
/// Anchors are fractions of the parent box; with equal anchors <see cref="Size"/> is the size,
/// with spread anchors it is added to the anchored span. The pivot is placed at the anchor point
/// plus <see cref="AnchoredPosition"/>.
/// </summary>
public sealed class LayoutRect : Component
{
    public Vector2 Size { get; set; } = new(100f, 100f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>The nearest box above this one, if any.</summary>
    public LayoutRect? ParentRect
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
                if (p.GameObject.GetComponent<LayoutRect>() is { } r) return r;
            return null;
        }
    }

    /// <summary>The box on the screen; its own scale shrinks or grows it about the pivot.</summary>
    public ScreenRect ScreenRect => ScreenRectWithin(ParentRect?.ScreenRect ?? ScreenBox(World));

    internal static ScreenRect ScreenBox(World world) => new(0f, 0f, world.Screen.Width, world.Screen.Height);

    /// <summary>The box on the screen, given the screen box of the nearest box above.</summary>
    internal ScreenRect ScreenRectWithin(ScreenRect parent)
    {
        var x0 = parent.X + AnchorMin.X * parent.Width;
        var x1 = parent.X + AnchorMax.X * parent.Width;
        var y0 = parent.Y + AnchorMin.Y * parent.Height;
        var y1 = parent.Y + AnchorMax.Y * parent.Height;
        var scale = Transform.LossyScale;
        var w = Math.Max(0f, (x1 - x0 + Size.X) * MathF.Abs(scale.X));
        var h = Math.Max(0f, (y1 - y0 + Size.Y) * MathF.Abs(scale.Y));
        var px = x0 + (x1 - x0) * Pivot.X + AnchoredPosition.X;
        var py = y0 + (y1 - y0) * Pivot.Y + AnchoredPosition.Y;
        return new ScreenRect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }
}
