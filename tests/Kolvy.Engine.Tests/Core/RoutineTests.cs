/*
 * Pins down when routines start, resume and stop, both those a component owns and those the
 * world's Scheduler runs. Setup leaves the world at frame 1 with an empty journal; a test then
 * starts routines, steps the world and compares journal lines or recorded frame numbers. A frame
 * advances time by 1/64 s, so half a second is 32 frames and expected frames are written as start
 * plus count. Since the step is a power of two, the sums are exact and the tests can compare
 * without tolerance.
 */
using System.Collections;
using Kolvy.Engine.Routines;

namespace Kolvy.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// The step before Clear gets the owner's created, enabled and first-frame lines out of the
    /// way. QuietProbe adds no per-frame lines, so the journal afterwards holds just what a test
    /// notes itself.
    /// </summary>
    private static (World w, QuietProbe owner, Journal j) Setup()
    {
        var w = new World();
        var owner = new GameObject(w, "Owner").AddComponent<QuietProbe>();
        w.Step();
        var j = Journal.In(w);
        j.Clear();
        return (w, owner, j);
    }

    /// <summary>
    /// Endless on purpose: it ends only when something stops it, so the last tick in the journal
    /// shows when that happened.
    /// </summary>
    private static IEnumerator Ticker(Probe owner, string label)
    {
        while (true)
        {
            owner.Note(label);
            yield return null;
        }
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_then_once_per_frame()
    {
        var (w, owner, j) = Setup();
        owner.StartRoutine(Ticker(owner, "tick"));
        w.RunFrames(2);
        // The tick at frame 1 comes from StartRoutine itself, before any further step; the other
        // two come from the two frames run.
        Assert.Equal(["Owner:tick@1", "Owner:tick@2", "Owner:tick@3"], j.Lines);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Component_routines_stop_with_their_owner(string how)
    {
        var (w, owner, j) = Setup();
        var routine = owner.StartRoutine(Ticker(owner, "tick"));
        // By now there are two ticks, at frame 1 from the start and at frame 2 from this step.
        w.Step();
        switch (how)
        {
            case "disable": owner.Enabled = false; break;
            case "deactivate": owner.GameObject.SetActive(false); break;
            default: owner.GameObject.Destroy(); break;
        }
        w.RunFrames(3);
        Assert.False(routine.IsRunning);
        if (how != "destroy")
        {
            // Coming back does not restart what was stopped.
            owner.Enabled = true;
            owner.GameObject.SetActive(true);
            w.RunFrames(2);
        }
        // A destroy takes effect at the end of the frame, so the routine still ticks in that frame.
        Assert.Equal(how == "destroy" ? 3 : 2, j.Lines.Count(l => l.Contains(":tick@")));
    }

    [Fact]
    public void Stopping_by_handle_ends_only_that_routine()
    {
        var (w, owner, j) = Setup();
        var a = owner.StartRoutine(Ticker(owner, "a"));
        owner.StartRoutine(Ticker(owner, "b"));
        owner.StopRoutine(a);
        // Both routines ran their first part at frame 1, before the stop, so a single line of "a"
        // is expected and "b" goes on alone.
        w.Step();
        Assert.Equal(["Owner:a@1", "Owner:b@1", "Owner:b@2"], j.Lines);
    }

    [Fact]
    public void A_routine_on_an_inactive_component_does_not_start()
    {
        var (w, owner, _) = Setup();
        owner.Enabled = false;
        var ran = false;
        // Calling an iterator method only creates the enumerator; ran would turn true at the first
        // MoveNext, so it shows whether the body was ever entered.
        var r = owner.StartRoutine(Body());
        Assert.False(r.IsRunning);
        Assert.False(ran);
        Assert.True(w.Log.Contains(LogLevel.Warning, "routine not started"));

        IEnumerator Body() { ran = true; yield break; }
    }

    [Fact]
    public void Game_time_waits_freeze_at_time_scale_0_while_unscaled_waits_go_on()
    {
        var (w, owner, _) = Setup();
        var scaledDone = -1;
        var unscaledDone = -1;
        owner.StartRoutine(After(Wait.Seconds(0.5f), () => scaledDone = w.Time.FrameCount));
        owner.StartRoutine(After(Wait.SecondsUnscaled(0.5f), () => unscaledDone = w.Time.FrameCount));
        w.Time.TimeScale = 0f;
        // 64 frames, from 1 to 65. The unscaled wait ends 32 frames after frame 1, at 33, while
        // the scaled one has gained nothing.
        w.RunFor(1);
        Assert.Equal(-1, scaledDone);
        Assert.Equal(1 + 32, unscaledDone);

        w.Time.TimeScale = 1f;
        w.RunFor(0.5);
        // Game time resumes at frame 65 with the full half second still to wait, hence 65 + 32 =
        // 97.
        Assert.Equal(65 + 32, scaledDone);
    }

    /// <summary>
    /// Runs the callback in the very frame where the wait ends, so a frame number recorded there is
    /// the frame of resumption.
    /// </summary>
    private static IEnumerator After(Wait wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void A_seconds_wait_ends_in_the_frame_where_the_time_is_reached()
    {
        var (w, owner, _) = Setup();
        var done = -1;
        owner.StartRoutine(After(Wait.Seconds(0.25f), () => done = w.Time.FrameCount));
        w.RunFor(1);
        // Started at frame 1 (time 1/64); 0.25 s later is frame 17.
        Assert.Equal(17, done);
    }

    [Fact]
    public void One_seconds_wait_yielded_by_routines_started_apart_ends_for_each_at_its_own_time()
    {
        var (w, owner, _) = Setup();
        // One Wait object is shared by both routines and yielded twice by each, so the end time
        // must be kept per yield; a time stored once in the Wait would make the later ones end
        // early.
        var wait = Wait.Seconds(0.25f);
        var done = new List<int>();
        owner.StartRoutine(Twice(wait));
        w.RunFor(0.125);
        owner.StartRoutine(Twice(wait));
        w.RunFor(1);
        // From frame 1: 17 then 33; from frame 9 (1/8 s later): 25 then 41.
        Assert.Equal([17, 25, 33, 41], done);

        IEnumerator Twice(Wait again)
        {
            yield return again;
            done.Add(w.Time.FrameCount);
            yield return again;
            done.Add(w.Time.FrameCount);
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_late_frame_hooks_of_the_same_frame()
    {
        var (w, owner, j) = Setup();
        // Starts the routine from inside frame 2, so its first wait must end in that same frame,
        // after the late hooks.
        owner.WhenFrame = p => { if (p.World.Time.FrameCount == 2) p.StartRoutine(Eof()); };
        owner.WhenLateFrame = p => p.Note("late");
        w.RunFrames(2);
        Assert.Equal(["Owner:late@2", "Owner:eof@2", "Owner:late@3", "Owner:eof-again@3"], j.Lines);

        IEnumerator Eof()
        {
            yield return Wait.EndOfFrame;
            owner.Note("eof");
            // A wait yielded while the end of frame 2 is being handled must hold until the end of
            // frame 3, or the routine would run on within one frame.
            yield return Wait.EndOfFrame;
            owner.Note("eof-again");
        }
    }

    [Fact]
    public void Scheduler_routines_resume_at_the_end_of_the_frame_too()
    {
        var (w, owner, j) = Setup();
        owner.WhenLateFrame = p => p.Note("late");
        // Started between frames, at frame 1, so the first end of frame it can meet is that of
        // frame 2.
        w.Scheduler.Run(Body());
        w.Step();
        Assert.Equal(["Owner:late@2", "Owner:eof@2"], j.Lines);

        IEnumerator Body()
        {
            yield return Wait.EndOfFrame;
            owner.Note("eof");
        }
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_it_goes_on_when_they_end()
    {
        var (w, owner, j) = Setup();
        owner.StartRoutine(Parent());
        w.RunFrames(3);
        // After the bare enumerator the parent goes on in the frame where Inner ends, frame 2.
        // After the started routine, begun in that same frame 2, it goes on only at frame 4.
        Assert.Equal(["Owner:parent-start@1", "Owner:inner-1@1", "Owner:inner-2@2", "Owner:parent-end@2", "Owner:other-done@4"], j.Lines);

        IEnumerator Parent()
        {
            owner.Note("parent-start");
            yield return Inner();
            owner.Note("parent-end");
            yield return owner.StartRoutine(Other());
            owner.Note("other-done");
        }

        IEnumerator Inner()
        {
            owner.Note("inner-1");
            yield return null;
            owner.Note("inner-2");
        }

        IEnumerator Other() { yield return null; }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ended()
    {
        var (w, owner, _) = Setup();
        var r = owner.StartRoutine(Bad());
        // Bad yields once first, so its exception is thrown inside Step and not in StartRoutine;
        // Step must log it and return normally.
        w.Step();
        Assert.False(r.IsRunning);
        Assert.True(w.Log.Contains(LogLevel.Error, "routine failed"));

        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
    }

    [Fact]
    public void Wait_for_task_resumes_in_the_first_frame_after_the_task_ends()
    {
        var (w, owner, _) = Setup();
        var tcs = new TaskCompletionSource<int>();
        var resumed = -1;
        owner.StartRoutine(After(Wait.ForTask(tcs.Task), () => resumed = w.Time.FrameCount));
        w.RunFrames(3);
        Assert.Equal(-1, resumed);
        // Completes the task on another thread, and Run joins that thread before returning, so the
        // task is surely done before the next step. Frame 4 has passed, so 5 is the first frame
        // that can see it.
        OtherThreads.Run(() => tcs.SetResult(5));
        w.Step();
        Assert.Equal(5, resumed);
    }

    [Fact]
    public void Until_and_while_waits_check_their_condition_each_frame()
    {
        var (w, owner, _) = Setup();
        var flag = false;
        var untilAt = -1;
        var whileAt = -1;
        owner.StartRoutine(After(Wait.Until(() => flag), () => untilAt = w.Time.FrameCount));
        owner.StartRoutine(After(Wait.While(() => !flag), () => whileAt = w.Time.FrameCount));
        w.RunFrames(2);
        // Frames 2 and 3 saw the flag as false; it changes between frames, so frame 4 is the first
        // to see it true.
        flag = true;
        w.Step();
        Assert.Equal(4, untilAt);
        Assert.Equal(4, whileAt);
    }

    [Fact]
    public void The_scheduler_kills_by_handle_and_kill_all_leaves_component_routines_alone()
    {
        var (w, owner, j) = Setup();
        var a = w.Scheduler.Run(Ticker(owner, "a"));
        w.Scheduler.Run(Ticker(owner, "b"));
        owner.StartRoutine(Ticker(owner, "c"));
        Assert.True(w.Scheduler.Kill(a));
        // A second Kill of the same handle finds nothing left to end and reports false.
        Assert.False(w.Scheduler.Kill(a));
        w.Step();
        w.Scheduler.KillAll();
        Assert.Equal(0, w.Scheduler.Count);
        w.Step();
        // At frame 1 the lines follow the order of the start calls, but in frame 2 "c" comes
        // before "b": component routines are resumed ahead of the scheduler's.
        Assert.Equal(["Owner:a@1", "Owner:b@1", "Owner:c@1", "Owner:c@2", "Owner:b@2", "Owner:c@3"], j.Lines);
    }

    [Fact]
    public void A_scheduler_routine_bound_to_an_owner_ends_when_the_owner_leaves()
    {
        var (w, owner, j) = Setup();
        var other = new GameObject(w, "Other").AddComponent<QuietProbe>();
        // The ticks are noted on owner, while other only decides how long the routine lives, so
        // the two roles cannot be confused.
        var bound = w.Scheduler.Run(Ticker(owner, "bound"), owner: other);
        var free = w.Scheduler.Run(Ticker(owner, "free"));
        w.Step();
        other.GameObject.SetActive(false);
        w.Step();
        Assert.False(bound.IsRunning);
        Assert.True(free.IsRunning);

        // Binding to an owner that is already inactive must not run even the first part, so
        // "never" stays out of the journal.
        var late = w.Scheduler.Run(Ticker(owner, "never"), owner: other);
        Assert.False(late.IsRunning);
        Assert.DoesNotContain(j.Lines, l => l.Contains("never"));
    }

    [Fact]
    public void Call_delayed_uses_game_time()
    {
        var (w, _, _) = Setup();
        var at = -1;
        w.Scheduler.CallDelayed(0.5f, () => at = w.Time.FrameCount);
        w.Time.TimeScale = 0;
        // 40 frames at scale 0 bring the count to 41 without using up any of the delay; the call
        // then comes 32 frames later, at 73.
        w.RunFrames(40);
        Assert.Equal(-1, at);
        w.Time.TimeScale = 1;
        w.RunFor(1);
        Assert.Equal(41 + 32, at);
    }

    [Fact]
    public void A_repeating_timer_calls_after_the_delay_then_every_interval_until_cancelled()
    {
        var (w, owner, _) = Setup();
        var calls = new List<double>();
        // Time stood at 1/64 s when the timer was made, so subtracting that gives the time since
        // its start.
        var timer = owner.Repeat(() => calls.Add(w.Time.TimeAsDouble - 1.0 / 64), 0.5f, 0.25f);
        // A little over a second, so that the call at 1.0 is certainly included while the next,
        // due at 1.25, is not.
        w.RunFor(1.01);
        Assert.Equal([0.5, 0.75, 1.0], calls);
        Assert.True(owner.IsRepeating(timer));

        owner.CancelRepeat(timer);
        w.RunFor(1);
        Assert.Equal(3, calls.Count);
        Assert.False(owner.IsRepeating(timer));
    }

    [Fact]
    public void A_repeating_timer_freezes_at_time_scale_0_and_ends_when_its_owner_is_disabled()
    {
        var (w, owner, _) = Setup();
        var calls = 0;
        var timer = owner.Repeat(() => calls++, 0f, 0.25f);
        // With a delay of 0 the first call has been made by the end of the first step.
        w.Step();
        Assert.Equal(1, calls);
        w.Time.TimeScale = 0;
        w.RunFor(1);
        Assert.Equal(1, calls);
        w.Time.TimeScale = 1;
        w.RunFor(0.25);
        Assert.Equal(2, calls);

        owner.Enabled = false;
        // Disabling ended the timer for good, so enabling the owner again brings no more calls in
        // the second that follows.
        owner.Enabled = true;
        w.RunFor(1);
        Assert.Equal(2, calls);
        Assert.False(timer.IsRunning);
    }
}
