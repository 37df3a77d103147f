using System.Numerics;

namespace Kolvy.Engine.Tweening;

/// <summary>Unclamped interpolation, so that overshooting eases overshoot.</summary>
internal static class Lerp
{
    public static float Float(float a, float b, float t) => a + (b - a) * t;
    public static Vector3 Vector(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}
