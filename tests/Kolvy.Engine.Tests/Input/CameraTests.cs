/*
 * Checks the mapping between screen and world points, and the components that move a camera or
 * follow it. Make builds a 1080x1920 world with a tagged main camera for the mapping tests, and
 * its caller disposes that world. The follow and parallax tests build their own rig, move objects
 * between frames and read positions after a step, because the components do their work during the
 * frame. In the parallax tests each expected position builds on the one before, so their order
 * matters.
 */
using System.Numerics;
using Kolvy.Engine.Camera;

namespace Kolvy.Engine.Tests.Input;

/// <summary>
/// Half the view's height is OrthographicSize and half its width is that times the aspect. At size
/// 5 and aspect 0.5625 screen x 270 lies halfway left of centre, so world x is 2 - 0.5 x 2.8125 =
/// 0.59375.
/// </summary>
public class CameraTests
{
    private static (World, Camera2D) Make(Vector3 position, float size = 5f)
    {
        var world = new World();
        world.Screen.SetResolution(1080, 1920);
        var go = new GameObject(world, "Main Camera") { Tag = Camera2D.MainCameraTag };
        go.Transform.Position = position;
        var cam = go.AddComponent(new Camera2D { OrthographicSize = size });
        return (world, cam);
    }

    [Theory]
    // screen point, world point for a camera at (2, 3, -10), size 5, 1080x1920 (aspect 0.5625).
    [InlineData(540f, 960f, 2f, 3f)]          // centre
    [InlineData(0f, 0f, -0.8125f, -2f)]       // bottom-left: 2 - 5 x 0.5625
    [InlineData(1080f, 1920f, 4.8125f, 8f)]   // top-right
    [InlineData(270f, 1440f, 0.59375f, 5.5f)]
    public void Screen_points_map_to_the_view_and_back(float sx, float sy, float wx, float wy)
    {
        var (world, cam) = Make(new Vector3(2, 3, -10));
        using var _ = world;
        // The z of a screen point is its distance in front of the camera: 10 from a camera at -10
        // gives world z 0, and the way back gives 10 again.
        var w = cam.ScreenToWorld(new Vector3(sx, sy, 10));
        Assert.Equal(wx, w.X, 5);
        Assert.Equal(wy, w.Y, 5);
        Assert.Equal(0f, w.Z, 5);
        var back = cam.WorldToScreen(w);
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
        Assert.Equal(10f, back.Z, 5);
    }

    [Fact]
    public void Round_trip_holds_across_sizes_aspects_and_positions()
    {
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var (world, cam) = Make(new Vector3(random.NextSingle() * 40 - 20, random.NextSingle() * 40 - 20, -10),
                0.5f + random.NextSingle() * 10);
            using var _ = world;
            // Every second round sets the aspect by hand, so the mapping is also tried with one
            // that differs from the screen's.
            if (i % 2 == 1) cam.Aspect = 0.3f + random.NextSingle() * 2;
            // Points reach 50 units from the origin while the half height stays below 10.5, so
            // many lie outside the view and must not be clamped to it.
            var world2 = new Vector2(random.NextSingle() * 100 - 50, random.NextSingle() * 100 - 50);
            var back = cam.ScreenToWorld(cam.WorldToScreen(world2));
            Assert.Equal(world2.X, back.X, 2);
            Assert.Equal(world2.Y, back.Y, 2);
        }
    }

    [Fact]
    public void The_view_half_width_is_aspect_times_size_and_the_main_camera_is_found()
    {
        var (world, cam) = Make(Vector3.Zero, 6f);
        using var _ = world;
        Assert.Equal(6f * 1080f / 1920f, cam.HalfWidth, 5);
        Assert.Same(cam, Camera2D.MainOf(world));
        world.Pointer.Press(new Vector2(1080, 960));
        world.Step();
        // The press is at the right edge and at half height, so with the camera at the origin it
        // maps to (HalfWidth, 0). The step before it makes the press readable.
        Assert.Equal(new Vector2(cam.HalfWidth, 0), cam.PointerToWorld());
        cam.GameObject.SetActive(false);
        // A camera on an inactive object does not count as the main one, even though its tag is
        // unchanged.
        Assert.Null(Camera2D.MainOf(world));
    }

    [Fact]
    public void The_follow_controller_tracks_its_targets_after_the_frame()
    {
        using var world = new World();
        var rig = new GameObject(world, "cameraWorld");
        rig.Transform.Position = new Vector3(0, 0, -10);
        var follow = rig.AddComponent<CameraFollow>();
        var hero = new GameObject(world, "hero");
        var other = new GameObject(world, "other");
        follow.AddTarget(hero.Transform);
        // Each axis is averaged with its own influence. With a vertical influence of 0 neither the
        // height of 50 nor the offset of 100 may reach the camera.
        follow.AddTarget(other.Transform, influenceHorizontal: 3f, influenceVertical: 0f, offset: new Vector2(0, 100));

        hero.Transform.Position = new Vector3(4, 2, 0);
        other.Transform.Position = new Vector3(8, 50, 0);
        world.Step();
        // x: (4 x 1 + 8 x 3) / 4 = 7; y from the hero only; z kept.
        Assert.Equal(new Vector3(7, 2, -10), rig.Transform.Position);

        other.Destroy();
        world.RunFrames(2);
        // The destroyed target leaves the average and the list, so the hero alone sets x and y.
        Assert.Equal(new Vector3(4, 2, -10), rig.Transform.Position);
        Assert.Single(follow.Targets);
    }

    [Fact]
    public void A_blended_target_draws_the_camera_in_over_its_duration()
    {
        using var world = new World();
        var rig = new GameObject(world, "cameraWorld");
        var follow = rig.AddComponent<CameraFollow>();
        var anchor = new GameObject(world, "anchor");
        var hero = new GameObject(world, "hero");
        hero.Transform.Position = new Vector3(10, 0, 0);
        follow.AddTarget(anchor.Transform);
        // The weight grows from 0 to 1 over the duration, which draws the camera in gradually
        // instead of making it jump.
        follow.AddTarget(hero.Transform, duration: 1f);
        world.RunFor(0.5);
        Assert.Equal(10f / 3f, rig.Transform.Position.X, 3); // weight 0.5 against 1
        world.RunFor(1);
        // After 1.5 seconds the weight has stopped at 1, so both targets count equally: (0 + 10) /
        // 2 = 5.
        Assert.Equal(5f, rig.Transform.Position.X, 3);
    }

    [Fact]
    public void A_parallax_layer_steps_whole_tiles_after_the_camera_on_its_repeating_axes()
    {
        using var world = new World();
        var rig = new GameObject(world, "cameraWorld");
        var follow = rig.AddComponent<CameraFollow>();
        var hero = new GameObject(world, "hero");
        follow.AddTarget(hero.Transform);
        var layer = new GameObject(world, "Cam3") { Tag = "Cam3" };
        layer.Transform.Position = new Vector3(0, 1, 5);
        // The tile is 23 wide, so the layer holds still until the camera is more than 11.5 away:
        // 11 leaves it and 12 moves it by one tile.
        var repeater = rig.AddComponent(new ParallaxRepeater
        {
            Layer = layer, ObjectSize = new Vector2(23, 10), Controller = follow, RepeatVertical = false,
        });
        repeater.Init();

        hero.Transform.Position = new Vector3(11, 40, 0);
        world.Step();
        Assert.Equal(new Vector3(0, 1, 5), layer.Transform.Position); // within half a tile
        hero.Transform.Position = new Vector3(12, 40, 0);
        world.Step();
        Assert.Equal(new Vector3(23, 1, 5), layer.Transform.Position);
        hero.Transform.Position = new Vector3(100, -40, 0);
        world.Step();
        // 100 / 23 is about 4.35, so the nearest whole tile is 4 and x is 4 x 23 = 92, reached in
        // a single frame. y stays 1, since vertical repeating is off.
        Assert.Equal(new Vector3(92, 1, 5), layer.Transform.Position);
        Assert.Equal(new Vector2(4, 0), repeater.TileOffset);
    }

    [Fact]
    public void A_settled_parallax_layer_looks_again_when_anything_it_depends_on_changes_without_the_controller_moving()
    {
        using var world = new World();
        var rig = new GameObject(world, "cameraWorld");
        var follow = rig.AddComponent<CameraFollow>(); // no targets: it never moves, so only the late look runs
        // The camera hangs under the rig, so its world position changes with its own local move
        // and with any move of the rig.
        var cam = new GameObject(world, "cam3", rig.Transform).AddComponent<Camera2D>();
        var layer = new GameObject(world, "Cam3");
        layer.Transform.Position = new Vector3(0, 0, 5);
        var repeater = rig.AddComponent(new ParallaxRepeater
        {
            Layer = layer, ObjectSize = new Vector2(10, 10), Controller = follow, Camera = cam, RepeatVertical = false,
        });
        repeater.Init();
        world.Step();
        // Runs one frame and then reads the layer, so each call also moves the world forward.
        float LayerX() { world.Step(); return layer.Transform.Position.X; }

        layer.Transform.Position = new Vector3(37, 0, 5);
        // The layer moves by whole tiles of 10 until it is within 5 of the eye: 37 - 40 = -3, with
        // the eye at 0.
        Assert.Equal(-3f, LayerX());                      // the layer itself moved
        cam.Transform.LocalPosition = new Vector3(26, 0, 0);
        Assert.Equal(27f, LayerX());                      // the camera moved under the rig
        rig.Transform.Position = new Vector3(-50, 0, 0);
        // The camera is now at -50 + 26 = -24, so five tiles back from 27 gives -23.
        Assert.Equal(-23f, LayerX());                     // the rig moved, not by its controller
        cam.Destroy();
        world.Step();
        // The eye jumps from -24 to the rig's -50, and three tiles back from -23 gives -53.
        Assert.Equal(-53f, LayerX());                     // the camera went: the controller is the eye
        repeater.ObjectSize = new Vector2(4, 10);
        Assert.Equal(-49f, LayerX());
        // The offset adds up the signed steps, whatever the tile size was at the time: -4 + 3 - 5
        // - 3 + 1 = -8.
        Assert.Equal(new Vector2(-8, 0), repeater.TileOffset);
    }
}
