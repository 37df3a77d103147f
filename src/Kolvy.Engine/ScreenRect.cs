using System.Numerics;

namespace Kolvy.Engine;

/// <summary>A rectangle in screen pixels, measured from the bottom-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 point) =>
        Width > 0f && Height > 0f && point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;
}
