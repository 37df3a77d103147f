namespace Kolvy.Engine.Tweening;

public enum TweenPass { Normal, Late }

/// <summary>Runs the world's tweens at steps 9 (normal pass) and 12 (late pass).</summary>
public sealed class TweenRunner(World world)
{
    internal World World { get; } = world;

    internal void Update(TweenPass pass) { }
}
