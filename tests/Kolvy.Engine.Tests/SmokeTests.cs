/*
 * Runs a world for one second and expects 64 frames, so each lasts 1/64 s.
 */
using Kolvy.Engine;

namespace Kolvy.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void A_world_steps_frames_of_the_fixed_length()
    {
        using var world = new World();
        world.RunFor(1);
        Assert.Equal(64, world.Time.FrameCount);
        Assert.Equal(1.0, world.Time.TimeAsDouble, 9);
    }
}
