namespace Kolvy.Engine.Physics;

/// <summary>Enter and exit contacts between overlapping 2D trigger boxes, at step 5.</summary>
public sealed class TriggerSystem(World world)
{
    internal World World { get; } = world;

    internal void Step() { }
}
