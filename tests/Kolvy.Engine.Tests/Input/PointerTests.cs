/*
 * Checks what game code sees of the pointer, frame by frame. Input is fed between frames through
 * World.Pointer and becomes readable in the next step, where the Reader component records it from
 * its per-frame hook. Make builds the world with a Reader and clears the first frame's record, so
 * Frames[0] is the first frame a test runs itself. The caller disposes the world it gets.
 */
using System.Numerics;
using Kolvy.Engine.Input;

namespace Kolvy.Engine.Tests.Input;

public class PointerTests
{
    /// <summary>Reads the pointer in the per-frame hook, as game code does.</summary>
    private sealed class Reader : Behaviour
    {
        /// <summary>
        /// One entry per frame in running order. The values are copied out at once, because the
        /// pointer object is the same one in each frame.
        /// </summary>
        public readonly List<(bool Down, bool Held, bool Up, Vector2 Position, PointerPhase Phase)> Frames = new();

        protected internal override void OnFrame()
        {
            var p = World.Pointer;
            Frames.Add((p.WentDown, p.IsHeld, p.WentUp, p.Position, p.Phase));
        }
    }

    private static (World, Reader) Make()
    {
        var world = new World();
        var reader = new GameObject(world, "input").AddComponent<Reader>();
        world.Step(); // first-frame hook done; reading starts with the next frame
        reader.Frames.Clear();
        return (world, reader);
    }

    [Fact]
    public void Down_held_and_up_each_show_in_their_own_frames()
    {
        var (world, reader) = Make();
        using var _ = world;
        world.Pointer.Press(new Vector2(10, 20));
        world.RunFrames(2);
        world.Pointer.Move(new Vector2(15, 20));
        world.Step();
        world.Pointer.Release();
        world.RunFrames(2);

        // Down and up each last a single frame. Held is true from the press frame up to, but not
        // in, the release frame, and the position stays where it was after the release.
        Assert.Equal(new[]
        {
            (true, true, false, new Vector2(10, 20), PointerPhase.Began),
            (false, true, false, new Vector2(10, 20), PointerPhase.Stationary),
            (false, true, false, new Vector2(15, 20), PointerPhase.Moved),
            (false, false, true, new Vector2(15, 20), PointerPhase.Ended),
            (false, false, false, new Vector2(15, 20), PointerPhase.None),
        }, reader.Frames);
        // The press position keeps the point where the press began; neither the move nor the
        // release changes it.
        Assert.Equal(new Vector2(10, 20), world.Pointer.PressPosition);
    }

    [Fact]
    public void A_tap_is_down_and_up_in_one_frame()
    {
        var (world, reader) = Make();
        using var _ = world;
        world.Pointer.Tap(new Vector2(5, 5));
        world.RunFrames(2);
        // Down and up show together while held is false, so code that waits for held alone would
        // miss a tap.
        Assert.Equal((true, false, true), (reader.Frames[0].Down, reader.Frames[0].Held, reader.Frames[0].Up));
        Assert.Equal((false, false, false), (reader.Frames[1].Down, reader.Frames[1].Held, reader.Frames[1].Up));
    }

    [Fact]
    public void Input_fed_between_frames_is_not_readable_before_step_6()
    {
        var (world, _) = Make();
        using var __ = world;
        world.Pointer.Press(new Vector2(1, 1));
        Assert.False(world.Pointer.WentDown);
        Assert.False(world.Pointer.IsHeld);
        world.Step();
        Assert.True(world.Pointer.WentDown);
    }

    [Fact]
    public void A_scripted_drag_presses_moves_in_steps_and_releases()
    {
        var (world, reader) = Make();
        using var _ = world;
        // The drag takes one frame to press, four to move and one to release, which makes six.
        // Each move covers a quarter of the way, 10 in x and 20 in y.
        world.Pointer.Drag(new Vector2(0, 0), new Vector2(40, 80), moveFrames: 4);
        Assert.Equal(6, world.Pointer.ScriptFramesLeft);
        // The seventh frame runs after the script has ended, to show that up does not repeat and
        // the position stays at the end point.
        world.RunFrames(7);

        Assert.Equal(new[] { 0f, 10f, 20f, 30f, 40f, 40f, 40f }, reader.Frames.Select(f => f.Position.X));
        Assert.Equal(new[] { true, false, false, false, false, false, false }, reader.Frames.Select(f => f.Down));
        Assert.Equal(new[] { true, true, true, true, true, false, false }, reader.Frames.Select(f => f.Held));
        Assert.Equal(new[] { false, false, false, false, false, true, false }, reader.Frames.Select(f => f.Up));
        Assert.False(world.Pointer.IsScripted);
    }

    [Fact]
    public void A_second_press_while_held_and_a_release_while_up_are_ignored()
    {
        var (world, reader) = Make();
        using var _ = world;
        world.Pointer.Release();
        world.Step();
        world.Pointer.Press(new Vector2(1, 1));
        world.Step();
        // The pointer is still held, so this press starts nothing new, but its position is still
        // taken over.
        world.Pointer.Press(new Vector2(2, 2));
        world.Step();
        Assert.Equal(new[] { false, true, false }, reader.Frames.Select(f => f.Down));
        Assert.Equal(new[] { false, false, false }, reader.Frames.Select(f => f.Up));
        Assert.Equal(new Vector2(2, 2), world.Pointer.Position);

        world.Pointer.Cancel();
        world.Step();
        // Cancelling a held pointer ends the press and shows as up, as a release does.
        Assert.True(world.Pointer.WentUp);
    }
}
