/*
 * Steps an animator through frames of a private world and compares the animation events heard on
 * its object, their frames and the resulting state with values worked out by hand. Make puts an
 * Animator and an EventLog on one object, and AttackController supplies the states, with events at
 * the start, middle and end of the attack. A test usually calls Play, runs frames, then reads the
 * log's list and the animator's state. The world returned by Make belongs to the test, which
 * disposes it through a using variable.
 */
using Kolvy.Engine.Animation;

namespace Kolvy.Engine.Tests.Animation;

public class AnimatorTests
{
    // 1/64 s frames; times below are exact in binary.
    private const float Frame = 1f / 64f;

    private sealed class EventLog : Behaviour, IAnimationEventReceiver
    {
        public readonly List<(int Frame, string Name)> Events = new();
        public Action<string>? OnEvent;

        public void OnAnimationEvent(string name)
        {
            // Recorded before OnEvent runs, so an event whose callback changes the state or throws
            // is still in the list.
            Events.Add((World.Time.FrameCount, name));
            OnEvent?.Invoke(name);
        }
    }

    /// <summary>
    /// The receiver must sit on the animator's own object, because events are not delivered to
    /// other objects. The controller is set before the animator is added, so Play can be called as
    /// soon as this returns.
    /// </summary>
    private static (World World, Animator Animator, EventLog Log) Make(AnimatorController controller)
    {
        var world = new World();
        var go = new GameObject(world, "figure");
        var animator = go.AddComponent(new Animator { Controller = controller });
        var log = go.AddComponent<EventLog>();
        return (world, animator, log);
    }

    /// <summary>
    /// With the default length of 0.5 the attack's events lie at 0, 0.25 and 0.5 s. When the state
    /// loops, the end of one loop and the start of the next share one time. Idle is the state the
    /// animator is in before a successful Play.
    /// </summary>
    private static AnimatorController AttackController(float length = 0.5f, bool loop = true)
    {
        var c = new AnimatorController("fighter");
        c.AddState("Idle", 1f, loop: true);
        c.AddState("Attack", length, loop,
            new AnimationEvent(0f, "StartAnimation"),
            new AnimationEvent(length / 2, "ActionAnimation"),
            new AnimationEvent(length, "EndAnimation"));
        c.AddState("Die", 0.25f, loop: false, new AnimationEvent(0.25f, "EndAnimation"));
        return c;
    }

    [Fact]
    public void Events_are_raised_once_each_in_the_frame_that_reaches_their_time()
    {
        var (world, animator, log) = Make(AttackController(0.5f, loop: false));
        using var _ = world;
        // The attack lasts 32 frames and the run about four times as long, so an event raised
        // again after the end would show up as an extra entry.
        animator.Play("Attack");
        world.RunFor(2);

        // Time after frame n is n/64: 0 is reached in frame 1, 0.25 in frame 16, 0.5 in frame 32.
        Assert.Equal(new[] { (1, "StartAnimation"), (16, "ActionAnimation"), (32, "EndAnimation") }, log.Events);
        // A finished state that does not loop stays current and its normalized time stops at 1;
        // the animator does not fall back to Idle.
        Assert.True(animator.IsStateFinished);
        Assert.Equal(1f, animator.NormalizedTime);
        Assert.True(animator.IsInState("Attack"));
    }

    [Fact]
    public void A_looping_state_raises_its_events_every_loop()
    {
        var (world, animator, log) = Make(AttackController(0.5f));
        using var _ = world;
        animator.Play(AnimatorHash.StringToHash("Attack"), 0);
        world.RunFrames(64); // one second: two loops

        var names = log.Events.Select(e => e.Name).ToArray();
        // Start of loop 2 and end of loop 1 fall at the same time; the end of loop 2 lands on frame 64.
        Assert.Equal(new[]
        {
            "StartAnimation", "ActionAnimation", "StartAnimation", "EndAnimation",
            "ActionAnimation", "StartAnimation", "EndAnimation",
        }, names);
        // For a looping state the normalized time counts loops and does not wrap: 1 s over a 0.5 s
        // clip gives 2.
        Assert.Equal(2f, animator.NormalizedTime);
    }

    [Theory]
    // speed, frames: a step of 1/64 s x speed spans speed/32 loops of a 0.5 s clip.
    [InlineData(64f, 1)]   // one frame = 2 loops
    [InlineData(96f, 1)]   // one frame = 3 loops
    [InlineData(40f, 4)]   // 1.25 loops per frame
    [InlineData(1f, 96)]   // ordinary speed, 3 loops
    public void A_step_spanning_several_loops_raises_every_event_of_every_loop(float speed, int frames)
    {
        var (world, animator, log) = Make(AttackController(0.5f));
        using var _ = world;
        animator.Play("Attack");
        animator.Speed = speed;
        world.RunFrames(frames);

        // Worked in clip seconds: 4 frames at speed 40 give 4 / 64 x 40 = 2.5 s, which is 5 loops.
        var played = (double)frames * Frame * speed; // seconds of clip time
        var loops = played / 0.5;
        // Occurrences of each event time in [0, played].
        int Count(double t) => (int)Math.Floor((played - t) / 0.5) + 1;
        // Both ends of the played span count, hence the + 1. For 2.5 s the start falls at 0, 0.5
        // and so on to 2.5, 6 times; the action gives floor(2.25 / 0.5) + 1 = 5 and the end
        // floor(2 / 0.5) + 1 = 5.
        Assert.Equal(Count(0), log.Events.Count(e => e.Name == "StartAnimation"));
        Assert.Equal(Count(0.25), log.Events.Count(e => e.Name == "ActionAnimation"));
        Assert.Equal(Count(0.5), log.Events.Count(e => e.Name == "EndAnimation"));
        Assert.Equal((float)loops, animator.NormalizedTime, 4);

        // Within one frame the order follows clip time: start, action, end, start...
        var firstFrame = log.Events.Where(e => e.Frame == 1).Select(e => e.Name).Take(4).ToArray();
        // At speed 1 the first frame reaches just 1/64 s and holds a single event, so the four
        // names can be expected only of the fast rows.
        if (speed >= 64f)
            Assert.Equal(new[] { "StartAnimation", "ActionAnimation", "StartAnimation", "EndAnimation" }, firstFrame);
    }

    [Fact]
    public void No_events_of_the_old_state_follow_a_state_change_within_the_frame()
    {
        var (world, animator, log) = Make(AttackController(0.5f));
        using var _ = world;
        animator.Play("Attack");
        animator.Speed = 64f; // two loops per frame: six events due in frame 1
        // Play is called from inside the event's delivery, while the animator is still working
        // through the events of a long step.
        log.OnEvent = name => { if (name == "ActionAnimation") animator.Play("Die"); };
        world.Step();

        Assert.Equal(new[] { "StartAnimation", "ActionAnimation" }, log.Events.Select(e => e.Name));
        Assert.True(animator.IsInState("Die"));

        // The new state starts at its time 0 in the next step.
        animator.Speed = 1f;
        log.OnEvent = null;
        // Half a second carries Die past its one event at 0.25 s. Attack's end event has the same
        // name, so a count of one also shows that nothing left over from Attack came later.
        world.RunFor(0.5);
        Assert.Equal(1, log.Events.Count(e => e.Name == "EndAnimation"));
    }

    [Fact]
    public void A_state_played_in_a_frame_hook_replaces_the_old_one_before_it_advances()
    {
        var (world, animator, log) = Make(AttackController(0.5f));
        using var _ = world;
        animator.Play("Attack");
        world.RunFrames(15); // just before the action at 0.25
        // Per-frame hooks run before animators advance, so in frame 16 Idle is already current
        // when the action at 0.25 s would have been reached.
        animator.GameObject.AddComponent(new FrameHook(() => animator.Play("Idle")));
        world.Step();
        Assert.DoesNotContain(log.Events, e => e.Name == "ActionAnimation");
        Assert.True(animator.IsInState("Idle"));
    }

    private sealed class FrameHook(Action action) : Behaviour
    {
        private bool _done;
        protected internal override void OnFrame()
        {
            if (_done) return;
            // Set before the call, so the action is not run a second time even if it throws.
            _done = true;
            action();
        }
    }

    [Fact]
    public void Speed_zero_and_time_scale_zero_freeze_the_animator()
    {
        var (world, animator, log) = Make(AttackController(0.5f));
        using var _ = world;
        animator.Play("Attack");
        animator.Speed = 0f;
        world.RunFor(2);
        // A step of zero length raises nothing, not even the event at time 0, which stays due
        // until time first moves.
        Assert.Empty(log.Events);
        Assert.Equal(0f, animator.StateTime);

        animator.Speed = 1f;
        world.Time.TimeScale = 0f;
        world.RunFor(1);
        Assert.Empty(log.Events);

        // On unscaled time the animator moves although the time scale is still 0, and its first
        // real step raises the start event that was held back.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        world.Step();
        Assert.Equal(new[] { "StartAnimation" }, log.Events.Select(e => e.Name));
    }

    [Fact]
    public void Playing_the_current_state_goes_on_unless_a_time_is_given()
    {
        var (world, animator, _) = Make(AttackController(0.5f));
        using var __ = world;
        animator.Play("Attack");
        world.RunFrames(8);
        animator.Play("Attack");
        Assert.Equal(8 * Frame, animator.StateTime);
        // The third argument is a fraction of the clip and not seconds: 0.5 of 0.5 s puts the
        // state at 0.25 s. Without it, Play on the current state leaves the time at 8 / 64 s.
        animator.Play("Attack", 0, 0.5f);
        Assert.Equal(0.25f, animator.StateTime);
    }

    [Fact]
    public void Events_go_only_to_enabled_receivers_on_the_same_object()
    {
        var (world, animator, log) = Make(AttackController(0.5f));
        using var _ = world;
        var other = new GameObject(world, "other").AddComponent<EventLog>();
        var disabled = animator.GameObject.AddComponent<EventLog>();
        disabled.Enabled = false;
        animator.Play("Attack");
        world.Step();
        // The first frame reaches only time 0, so one entry is the full delivery to the enabled
        // receiver.
        Assert.Single(log.Events);
        Assert.Empty(other.Events);
        Assert.Empty(disabled.Events);
    }

    [Fact]
    public void A_throwing_receiver_is_logged_and_the_others_still_hear_the_event()
    {
        var (world, animator, log) = Make(AttackController(0.5f));
        using var _ = world;
        // Added before the second log, so a delivery in component order meets the exception first
        // and has to carry on past it.
        var thrower = new EventLog { OnEvent = _ => throw new InvalidOperationException("boom") };
        animator.GameObject.AddComponent(thrower);
        var second = animator.GameObject.AddComponent<EventLog>();
        animator.Play("Attack");
        world.Step();
        Assert.Single(second.Events);
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("boom"));
    }

    [Fact]
    public void An_inactive_object_does_not_advance_and_resumes_where_it_stood()
    {
        var (world, animator, log) = Make(AttackController(0.5f, loop: false));
        using var _ = world;
        animator.Play("Attack");
        world.RunFrames(4);
        animator.GameObject.SetActive(false);
        world.RunFor(1);
        // Some 64 frames pass while the object is inactive, yet the state still stands at 4 / 64
        // s.
        Assert.Equal(4 * Frame, animator.StateTime);
        animator.GameObject.SetActive(true);
        world.RunFor(1);
        // Three entries in total mean the start event, heard before the pause, was not raised
        // again on reactivation.
        Assert.Equal(3, log.Events.Count);
    }

    [Fact]
    public void Unknown_states_and_parameters_warn_and_change_nothing()
    {
        var (world, animator, _) = Make(AttackController());
        using var __ = world;
        animator.Play("Fly");
        // The state exists but layer 3 does not, so this call is refused too.
        animator.Play("Idle", 3);
        animator.SetBool("Nope", true);
        Assert.True(animator.IsInState("Idle"));
        Assert.False(animator.GetBool("Nope"));
        // One warning comes from each of the two Play calls, from SetBool and from the GetBool in
        // the assertion above; reading an unknown parameter warns as well as returning false.
        Assert.Equal(4, world.Log.Lines.Count(l => l.Text.Contains("no ")));
    }

    [Fact]
    public void Hashes_are_stable_and_name_the_states()
    {
        Assert.Equal(AnimatorHash.StringToHash("Attack"), AnimatorHash.StringToHash("Attack"));
        Assert.NotEqual(AnimatorHash.StringToHash("Attack"), AnimatorHash.StringToHash("Idle"));
        // The constant is larger than int.MaxValue, so the cast needs unchecked to compile and
        // wraps to a negative number.
        Assert.Equal(unchecked((int)2166136261u), AnimatorHash.StringToHash(""));
        var (world, animator, _) = Make(AttackController());
        using var __ = world;
        animator.Play(AnimatorHash.StringToHash("Die"));
        Assert.True(animator.IsInState(AnimatorHash.StringToHash("Die")));
        Assert.Equal("Die", animator.CurrentStateName);
    }

    [Fact]
    public void Events_outside_the_clip_are_refused_when_the_state_is_built()
    {
        var c = new AnimatorController();
        // An event exactly at the clip's length is allowed, as AttackController relies on; 0.6 in
        // a clip of 0.5 is past it.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddState("A", 0.5f, false, new AnimationEvent(0.6f, "late")));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddState("B", -1f));
        c.AddState("C", 1f);
        Assert.Throws<InvalidOperationException>(() => c.AddState("C", 1f));
    }
}
