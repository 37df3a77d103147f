/*
 * Holds the weights, offset and blend-in progress of one followed transform; CameraFollow advances
 * Elapsed and scales both influences by Elapsed / Duration, capped at 1, so 0.5 of 2 seconds gives
 * a quarter, while zero Duration gives full weight at once.
 */
using System.Numerics;

namespace Kolvy.Engine.Camera;

/// <summary>One target of a <see cref="CameraFollow"/>.</summary>
public sealed class CameraTarget
{
    internal CameraTarget(Transform transform, float influenceHorizontal, float influenceVertical, Vector2 offset, float duration)
    {
        Transform = transform;
        InfluenceHorizontal = influenceHorizontal;
        InfluenceVertical = influenceVertical;
        Offset = offset;
        Duration = duration;
    }

    public Transform Transform { get; }
    public float InfluenceHorizontal { get; set; }
    public float InfluenceVertical { get; set; }
    public Vector2 Offset { get; set; }
    public float Duration { get; }
    public float Elapsed { get; internal set; }
}
