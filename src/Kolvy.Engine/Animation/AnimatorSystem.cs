namespace Kolvy.Engine.Animation;

/// <summary>Advances every animator by frame time x speed at step 10 and raises their clip events.</summary>
public sealed class AnimatorSystem(World world)
{
    internal World World { get; } = world;

    internal void Step() { }
}
