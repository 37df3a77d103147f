namespace Kolvy.Engine.Input;

/// <summary>The one primary pointer, fed by tests and the player bot; readable from step 6.</summary>
public sealed class Pointer(World world)
{
    internal World World { get; } = world;

    internal void BeginFrame() { }
}
