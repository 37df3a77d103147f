using System.Numerics;

namespace Kolvy.Engine.Tweening;

/// <summary>Tweens of a transform: scale, world and local position, one axis of either.</summary>
public static class TransformTweens
{
    public static Tween TweenScale(this Transform t, Vector3 to, float seconds) =>
        new TargetTween<Transform, Vector3>(Runner(t), t, static (t, _) => t.LocalScale, static (t, _, v) => t.LocalScale = v, to, seconds, Lerp.Vector);

    /// <summary>The same scale on all three axes.</summary>
    public static Tween TweenScale(this Transform t, float to, float seconds) => t.TweenScale(new Vector3(to), seconds);

    /// <summary>Moves in world space.</summary>
    public static Tween TweenMove(this Transform t, Vector3 to, float seconds) =>
        new TargetTween<Transform, Vector3>(Runner(t), t, static (t, _) => t.Position, static (t, _, v) => t.Position = v, to, seconds, Lerp.Vector);

    public static Tween TweenMoveX(this Transform t, float to, float seconds) =>
        new TargetTween<Transform, float>(Runner(t), t, static (t, _) => t.Position.X, static (t, _, x) => t.Position = t.Position with { X = x }, to, seconds, Lerp.Float);

    public static Tween TweenMoveY(this Transform t, float to, float seconds) =>
        new TargetTween<Transform, float>(Runner(t), t, static (t, _) => t.Position.Y, static (t, _, y) => t.Position = t.Position with { Y = y }, to, seconds, Lerp.Float);

    /// <summary>Moves in the parent's space.</summary>
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float seconds) =>
        new TargetTween<Transform, Vector3>(Runner(t), t, static (t, _) => t.LocalPosition, static (t, _, v) => t.LocalPosition = v, to, seconds, Lerp.Vector);

    /// <summary>Moves the local x only; the other axes stay free for other movements.</summary>
    public static Tween TweenLocalMoveX(this Transform t, float to, float seconds) =>
        new TargetTween<Transform, float>(Runner(t), t, static (t, _) => t.LocalPosition.X, static (t, _, x) => t.LocalPosition = t.LocalPosition with { X = x }, to, seconds, Lerp.Float);

    public static Tween TweenLocalMoveY(this Transform t, float to, float seconds) =>
        new TargetTween<Transform, float>(Runner(t), t, static (t, _) => t.LocalPosition.Y, static (t, _, y) => t.LocalPosition = t.LocalPosition with { Y = y }, to, seconds, Lerp.Float);

    /// <summary>Rotation about z, in degrees, relative to the parent.</summary>
    public static Tween TweenLocalRotation(this Transform t, float to, float seconds) =>
        new TargetTween<Transform, float>(Runner(t), t, static (t, _) => t.LocalRotation, static (t, _, r) => t.LocalRotation = r, to, seconds, Lerp.Float);

    private static TweenRunner Runner(Component c) => c.World.Tweens;
}
