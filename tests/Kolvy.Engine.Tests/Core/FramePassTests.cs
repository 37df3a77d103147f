/*
 * Records the order in which hooks, routines and timers run while objects are switched, moved and
 * destroyed around them. Hooked behaviours write their names into the shared _calls list, and
 * Frame clears it, steps the world and returns a copy. Expected lists therefore read as one whole
 * frame: per-frame hooks, then routines, then timers, then late hooks, each in creation order.
 * Further tests check that steady frames allocate nothing and that look-ups by type follow each
 * change.
 */
using System.Collections;
using Kolvy.Engine;
using Kolvy.Engine.Routines;

namespace Kolvy.Engine.Tests.Core;

/// <summary>Which behaviours each pass of the frame visits as they are enabled, disabled, moved and destroyed mid-frame.</summary>
public class FramePassTests : IDisposable
{
    private readonly World _world = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _world.Dispose();

    private sealed class Hooked : Behaviour
    {
        public List<string> Calls = null!;
        public Action<Hooked>? OnFrameDo;
        protected internal override void OnFrame()
        {
            Calls.Add(Name);
            OnFrameDo?.Invoke(this);
        }
        protected internal override void OnLateFrame() => Calls.Add(Name + ".late");
    }

    /// <summary>
    /// Calls is assigned after the component is added, which is early enough because the hooks that
    /// use it first run in a Step.
    /// </summary>
    private Hooked Make(string name, Transform? parent = null) => _world.WithCurrent(() =>
    {
        var go = new GameObject(_world, name, parent);
        var h = go.AddComponent<Hooked>();
        h.Calls = _calls;
        return h;
    });

    private List<string> Frame()
    {
        // Clearing first drops lines written between frames, such as the one a routine adds while
        // it is being started.
        _calls.Clear();
        _world.Step();
        return _calls.ToList();
    }

    [Fact]
    public void Per_frame_and_late_hooks_run_in_creation_order_once_started()
    {
        var a = Make("a");
        var b = Make("b");
        Assert.Equal(["a", "b", "a.late", "b.late"], Frame());
        b.Enabled = false;
        Assert.Equal(["a", "a.late"], Frame());
        b.Enabled = true;
        a.GameObject.SetActive(false);
        Assert.Equal(["b", "b.late"], Frame());
        a.GameObject.SetActive(true);
        // An owner that is switched on again returns to its creation place and does not go to the
        // end.
        Assert.Equal(["a", "b", "a.late", "b.late"], Frame());
    }

    [Fact]
    public void A_hook_that_disables_a_later_one_skips_it_and_one_that_enables_an_earlier_one_waits_for_the_next_pass()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        Frame();
        // When b runs, a's turn in this pass is over and c's is still to come, so one hook tests
        // both directions.
        b.OnFrameDo = _ => { c.Enabled = false; a.Enabled = true; };
        a.Enabled = false;
        // Each pass looks at who is live when it runs: the late pass already sees a.
        Assert.Equal(["b", "a.late", "b.late"], Frame());
        // Here c is enabled before its turn comes, so it still runs in the same pass.
        b.OnFrameDo = _ => c.Enabled = true;
        Assert.Equal(["a", "b", "c", "a.late", "b.late", "c.late"], Frame());
    }

    [Fact]
    public void A_hook_that_switches_a_later_one_off_and_on_again_leaves_it_in_its_place_in_the_pass()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        Frame();
        a.OnFrameDo = _ => { c.Enabled = false; c.Enabled = true; };
        Assert.Equal(["a", "b", "c", "a.late", "b.late", "c.late"], Frame());
        a.OnFrameDo = null;
        Assert.Equal(["a", "b", "c", "a.late", "b.late", "c.late"], Frame());
    }

    [Fact]
    public void Destroyed_and_moved_behaviours_leave_the_passes_and_new_ones_join_after_their_first_frame()
    {
        var parent = Make("parent");
        var child = Make("child");
        Frame();
        parent.GameObject.SetActive(false);
        child.Transform.SetParent(parent.Transform);
        Assert.False(child.GameObject.ActiveInHierarchy);
        // The child is itself switched on, but its new parent is inactive, which takes it out of
        // the passes.
        Assert.Empty(Frame());
        parent.GameObject.SetActive(true);
        Assert.True(child.GameObject.ActiveInHierarchy);
        child.OnFrameDo = self => self.GameObject.Destroy();
        // The child destroys itself in its per-frame hook and still gets its late hook, because
        // the removal waits for the end of the frame.
        Assert.Equal(["parent", "child", "parent.late", "child.late"], Frame());
        Assert.Equal(["parent", "parent.late"], Frame());
        var late = Make("late");
        // The newcomer's own lines are filtered out, so this frame checks only that the others are
        // undisturbed; the next frame must include it.
        Assert.Equal(["parent", "parent.late"], Frame().Where(c => !c.StartsWith("late")).ToList());
        Assert.Contains("late", Frame());
    }

    /// <summary>
    /// Gives each object a per-frame hook, an endless routine and a repeating timer, so the
    /// measured frames go through those passes too.
    /// </summary>
    private sealed class Busy : Behaviour
    {
        public int Frames, Ticks;
        protected internal override void OnFirstFrame()
        {
            StartRoutine(Loop());
            Repeat(() => Ticks++, 0f, 0.1f);
        }
        protected internal override void OnFrame() => Frames++;
        private IEnumerator Loop()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void Warm_steady_frames_allocate_nothing_in_the_engine_passes()
    {
        var busy = _world.WithCurrent(() =>
        {
            var root = new GameObject(_world, "root");
            Busy? first = null;
            for (var i = 0; i < 50; i++)
            {
                var go = new GameObject(_world, "o" + i, root.Transform);
                var b = go.AddComponent<Busy>();
                // Switches off 17 of the 50 objects, so the passes also have inactive owners to
                // leave out.
                if (i % 3 == 0) go.SetActive(false);
                else first ??= b;
            }
            return first!;
        });
        // Warm-up frames let first hooks, compilation and list growth happen before the
        // measurement.
        _world.RunFrames(20);
        // The counter covers this thread only, so other tests running at the same time do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _world.RunFrames(200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 20 warm-up frames plus 200 measured ones, which includes the very first frame.
        Assert.Equal(220, busy.Frames);
        // 220 frames are about 3.4 s, or some 34 ticks at 0.1 s; the bound leaves a little room.
        Assert.True(busy.Ticks > 30);
    }

    /// <summary>
    /// Logs, then waits, so the first entry is written during StartRoutine and each later one in
    /// the routine pass of a following frame.
    /// </summary>
    private IEnumerator Steps(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _calls.Add(name);
            yield return null;
        }
    }

    [Fact]
    public void Routines_and_timers_tick_in_creation_order_from_their_first_start_whenever_it_comes()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        Frame();
        // b starts its first routine from c's per-frame hook, after b's turn in the frame's passes
        c.OnFrameDo = _ => { b.StartRoutine(Steps("b-routine", 3)); c.OnFrameDo = null; };
        // The single b-routine entry is the one written by the start itself; its wait ends in the
        // next frame, not in this frame's routine pass.
        Assert.Equal(["a", "b", "c", "b-routine", "a.late", "b.late", "c.late"], Frame());
        // With no delay and no interval the timer ticks once per frame.
        a.Repeat(() => _calls.Add("a-timer"), 0f, 0f);
        c.StartRoutine(Steps("c-routine", 5));
        Assert.Equal(["a", "b", "c", "b-routine", "c-routine", "a-timer", "a.late", "b.late", "c.late"], Frame());
        // a disabled owner leaves the passes with its routines and timers; enabled again, new ones tick
        b.Enabled = false;
        a.GameObject.SetActive(false);
        Assert.Equal(["c", "c-routine", "c.late"], Frame());
        b.Enabled = true;
        b.StartRoutine(Steps("b-again", 5));
        // b-routine had one entry left when b was disabled, and it does not come back: disabling
        // the owner ended it.
        Assert.Equal(["b", "c", "b-again", "c-routine", "b.late", "c.late"], Frame());
        // a routine started before its owner's first frame runs to its first wait, then ticks from that frame on
        var d = Make("d");
        d.StartRoutine(Steps("d-routine", 5));
        Assert.Equal(["b", "c", "d", "b-again", "c-routine", "d-routine", "b.late", "c.late", "d.late"], Frame());
    }

    private IEnumerator After(Routine done, string name)
    {
        _calls.Add(name);
        yield return done;
        _calls.Add(name + ".after");
    }

    // Waits a frame, then starts on both owners a routine that waits for one already ended.
    private IEnumerator StartsOthers(Hooked earlier, Hooked later, Routine done)
    {
        // Without this wait the two starts would happen between frames, outside the routine pass
        // under test.
        yield return null;
        _calls.Add("starter");
        earlier.StartRoutine(After(done, "earlier"));
        later.StartRoutine(After(done, "later"));
    }

    [Fact]
    public void Owners_whose_routines_ended_tick_again_from_a_new_start_in_their_turn_of_the_same_pass()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        Frame();
        // One entry at the start and one resume to finish, so both routines have ended after the
        // next frame.
        var ended = a.StartRoutine(Steps("a-once", 1));
        c.StartRoutine(Steps("c-once", 1));
        Frame();
        Assert.False(ended.IsRunning);
        Assert.Equal(["a", "b", "c", "a.late", "b.late", "c.late"], Frame());
        // b's routine starts new ones on a (its turn in this pass is over) and on c (still to come)
        b.StartRoutine(StartsOthers(a, c, ended));
        // b's turn starts both routines, which log at once. Waiting on an ended routine still
        // lasts until the owner's next turn: c has one left in this pass and logs later.after,
        // while a has had its turn and goes on in the next frame.
        Assert.Equal(["a", "b", "c", "starter", "earlier", "later", "later.after", "a.late", "b.late", "c.late"], Frame());
        Assert.Equal(["a", "b", "c", "earlier.after", "a.late", "b.late", "c.late"], Frame());
        Assert.Equal(["a", "b", "c", "a.late", "b.late", "c.late"], Frame());
        // switched off and on again, an owner ticks the routines it starts from then on
        c.Enabled = false;
        c.Enabled = true;
        c.StartRoutine(Steps("c-again", 2));
        Assert.Equal(["a", "b", "c", "c-again", "a.late", "b.late", "c.late"], Frame());
    }

    private sealed class Marker : Behaviour { }

    [Fact]
    public void A_look_up_by_type_sees_every_change_of_objects_components_and_activation()
    {
        Assert.Null(_world.FindObjectOfType<Marker>(includeInactive: true));
        var go = _world.WithCurrent(() => new GameObject(_world, "m"));
        Assert.Null(_world.FindObjectOfType<Marker>());
        var m = _world.WithCurrent(() => go.AddComponent<Marker>());
        Assert.Same(m, _world.FindObjectOfType<Marker>());
        var parent = _world.WithCurrent(() => new GameObject(_world, "p"));
        parent.SetActive(false);
        go.Transform.SetParent(parent.Transform);
        Assert.Null(_world.FindObjectOfType<Marker>());
        Assert.Same(m, _world.FindObjectOfType<Marker>(includeInactive: true));
        parent.SetActive(true);
        Assert.Same(m, _world.FindObjectOfType<Marker>());
        m.Destroy();
        // A destroyed component can still be found until the step that carries out the
        // destruction.
        Assert.Same(m, _world.FindObjectOfType<Marker>());
        _world.Step();
        Assert.Null(_world.FindObjectOfType<Marker>(includeInactive: true));
    }

    [Fact]
    public void A_look_up_by_type_gives_the_first_active_holder_in_creation_order_as_objects_switch_on_and_off()
    {
        var (plain, first, second) = _world.WithCurrent(() =>
        {
            // Created first and without a marker, so that a marker can later be given to the
            // oldest object.
            var z = new GameObject(_world, "z");
            var a = new GameObject(_world, "a").AddComponent<Marker>();
            var b = new GameObject(_world, "b").AddComponent<Marker>();
            return (z, a, b);
        });
        Assert.Same(first, _world.FindObjectOfType<Marker>());
        first.GameObject.SetActive(false);
        Assert.Same(second, _world.FindObjectOfType<Marker>());
        Assert.Same(first, _world.FindObjectOfType<Marker>(includeInactive: true));
        second.GameObject.SetActive(false);
        Assert.Null(_world.FindObjectOfType<Marker>());
        first.GameObject.SetActive(true);
        Assert.Same(first, _world.FindObjectOfType<Marker>());
        // a component added to an object already listed, and one on an earlier object than the holders
        var earlier = _world.WithCurrent(() => plain.AddComponent<Marker>());
        // The order is that of the objects and not of the components: this marker is the newest
        // but sits on the oldest object.
        Assert.Same(earlier, _world.FindObjectOfType<Marker>());
        earlier.Destroy();
        _world.Step();
        Assert.Same(first, _world.FindObjectOfType<Marker>());
    }
}
