/*
 * Checks the node animations of Helper by starting them on real transforms and advancing game time
 * by hand. The test framework builds a new instance for each test, so the harness, the grid and
 * its two child nodes start fresh and are disposed with it. A test starts an effect through Do,
 * steps frames with Step or RunFor, then reads positions, scale and the order of callbacks.
 * Several tests start a second effect on a busy node and look at the result before any frame has
 * passed.
 */
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Frame;

public sealed class HelperMovementTests : IDisposable
{
    private readonly GameHarness _h = new();
    private readonly Transform _grid, _a, _b;

    public HelperMovementTests()
    {
        // The grid has to exist before the nodes, which take it as parent; their local and world
        // positions agree only until a test moves the grid.
        _grid = _h.Do(() => new GameObject("grid").Transform);
        _a = _h.Do(() => new GameObject("a", _grid).Transform);
        _b = _h.Do(() => new GameObject("b", _grid).Transform);
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_merge_bump_parts_the_nodes_by_one_unit_and_brings_them_back_in_four_tenths()
    {
        var done = 0;
        var at = new Vector3(2, 3, 0);
        _h.Do(() => Helper.FxMergeTwo(at, _a, _b, () => done++));
        Assert.Equal(at, _a.LocalPosition);
        // Start values lie outside the path, so the first frame replaces them. With the centre at
        // x = 2, node a should reach 1 and node b 3 before both return to 2.
        float minA = 9, maxB = -9;
        var frames = 0;
        // The cap of 60 frames ends the loop if the callback never comes. Once done is set the
        // counter is no longer raised, so frames equals the steps taken.
        while (done == 0 && frames++ < 60)
        {
            _h.Step();
            minA = Math.Min(minA, _a.LocalPosition.X);
            maxB = Math.Max(maxB, _b.LocalPosition.X);
        }
        Assert.Equal(1, done);
        Assert.InRange(frames * _h.Time.Step, 0.4, 0.4 + 3 * _h.Time.Step);
        Assert.Equal(1f, minA, 4);
        Assert.Equal(3f, maxB, 4);
        Assert.Equal(2f, _a.LocalPosition.X, 4);
        Assert.Equal(2f, _b.LocalPosition.X, 4);
        Assert.Equal(3f, _a.LocalPosition.Y);
    }

    [Fact]
    public void A_new_bump_first_snaps_the_running_one_to_its_end_with_its_callback()
    {
        var calls = new List<string>();
        _h.Do(() => Helper.FxMergeTwo(new Vector3(2, 0, 0), _a, _b, () => calls.Add("first")));
        _h.RunFor(0.1);
        _h.Do(() => Helper.FxMergeTwo(new Vector3(5, 0, 0), _a, _b, () => calls.Add("second")));
        // Nothing has been stepped since the second call, so the first callback and the jump to x
        // = 5 must both happen inside that call.
        Assert.Equal(["first"], calls);
        Assert.Equal(5f, _a.LocalPosition.X);
        _h.RunFor(0.5);
        Assert.Equal(["first", "second"], calls);
        Assert.Equal(5f, _b.LocalPosition.X, 4);
    }

    [Fact]
    public void A_node_move_completes_the_previous_move_before_its_own()
    {
        var calls = new List<string>();
        _h.Do(() => Helper.FxMoveNode(new Vector3(4, 4, 0), _a, () => calls.Add("first"), 0.2f));
        _h.RunFor(0.05);
        _h.Do(() => Helper.FxMoveNode(new Vector3(-1, 0, 0), _a, () => calls.Add("second"), 0.2f));
        Assert.Equal(["first"], calls);
        // The node stands at the first move's target, not partway, so the second move starts from
        // a completed position.
        Assert.Equal(new Vector3(4, 4, 0), _a.Position);
        _h.RunFor(0.2 + _h.Time.Step);
        Assert.Equal(["first", "second"], calls);
        Assert.Equal(new Vector3(-1, 0, 0), _a.Position);
    }

    [Fact]
    public void A_node_move_goes_to_the_world_position()
    {
        // With the parent at x = 10, writing the target as a local position would leave the node
        // at world x = 11 instead of 1.
        _h.Do(() => _grid.Position = new Vector3(10, 0, 0));
        _h.Do(() => Helper.FxMoveNode(new Vector3(1, 1, 0), _a, null, 0.3f));
        _h.RunFor(0.3 + _h.Time.Step);
        Assert.Equal(new Vector3(1, 1, 0), _a.Position);
    }

    [Fact]
    public void The_drop_pop_goes_from_one_point_three_back_to_one_with_an_overshoot()
    {
        var done = false;
        _h.Do(() => Helper.FxPutNode(_a, () => done = true));
        Assert.Equal(1.3f, _a.LocalScale.X);
        var min = 2f;
        // One frame beyond the 0.1 s leaves room for rounding to whole frames; by then the scale
        // must be exactly 1.
        for (var i = 0; i < _h.Frames(0.1) + 1; i++)
        {
            _h.Step();
            min = Math.Min(min, _a.LocalScale.X);
        }
        Assert.True(done);
        Assert.Equal(1f, _a.LocalScale.X);
        Assert.True(min < 1f); // out-back dips past the end before settling
    }

    [Fact]
    public void An_arc_flight_completes_a_running_move_of_the_node_first()
    {
        var calls = new List<string>();
        _h.Do(() => Helper.FxMoveNode(new Vector3(3, 0, 0), _a, () => calls.Add("move"), 1f));
        // Had the move been left unfinished, the flight would have 3 units to cover and its
        // callback could not come before a step.
        _h.Do(() => Helper.Fx2DMoveTo(new Vector3(3, 0, 0), _a, () => calls.Add("flight")));
        Assert.Equal(["move", "flight"], calls); // from the end of the move the flight has zero length
    }
}
