/*
 * Sets up one frame in which the engine's steps each have something to report, then compares the
 * collected lines with the fixed order. The lists inside the recorders, the scene marker and the
 * callbacks are one shared list, so its order is the order of execution. Two silent frames come
 * first to get start-up hooks and the background load out of the way. Work is then queued between
 * frames 2 and 3, and a single Step plays it out.
 */
using System.Collections;
using System.Numerics;
using Kolvy.Engine.Animation;
using Kolvy.Engine.Physics;
using Kolvy.Engine.Routines;
using Kolvy.Engine.Tweening;

namespace Kolvy.Engine.Tests.Core;

/// <summary>One frame in which every step has work to do, checked against the fixed order of the frame.</summary>
public class FrameOrderTests
{
    private sealed class Recorder : Behaviour, ITriggerReceiver, IAnimationEventReceiver
    {
        public List<string> Lines = null!;
        /// <summary>
        /// Quiet silences the per-frame, late and trigger hooks, while Watching gates every line.
        /// An object that is watched but quiet therefore reports only its first frame, animation
        /// events, disabling and destruction.
        /// </summary>
        public bool Quiet = true;
        public bool Watching;

        private void Add(string line)
        {
            if (Watching) Lines.Add(line);
        }

        protected internal override void OnFirstFrame() => Add($"first pointer-down={World.Pointer.WentDown}");
        protected internal override void OnFrame() { if (!Quiet) Add($"frame pointer-down={World.Pointer.WentDown}"); }
        protected internal override void OnLateFrame() { if (!Quiet) Add("late"); }
        protected internal override void OnDisabled() => Add("disabled");
        protected internal override void OnDestroyed() => Add("destroyed");
        public void OnTriggerEnter(TriggerBox other) { if (!Quiet) Add("trigger"); }
        public void OnAnimationEvent(string name) => Add("animation " + name);
    }

    private sealed class SceneMarker : Behaviour
    {
        public List<string> Lines = null!;
        protected internal override void OnCreated() => Lines.Add("scene built");
    }

    [Fact]
    public void Every_step_of_a_frame_runs_in_the_fixed_order()
    {
        using var world = new World();
        var lines = new List<string>();
        world.Scenes.BackgroundLoadFrames = 1;
        world.Scenes.Register("next", w => new GameObject(w, "marker").AddComponent(new SceneMarker { Lines = lines }));
        world.Scenes.SceneLoaded += name => lines.Add("scene loaded " + name);

        Recorder Make(string name, float x)
        {
            var go = new GameObject(world, name);
            // Keeps the recorders alive through the scene change that happens in frame 3.
            go.DontDestroyOnLoad();
            go.Transform.Position = new Vector3(x, 0, 0);
            return go.AddComponent(new Recorder { Lines = lines });
        }

        // The main recorder: per-frame and late hooks, trigger contact, routines, timer and tweens.
        var main = Make("main", 0);
        main.GameObject.AddComponent(new TriggerBox());
        // Starts out of reach at x = 5, so that contact can be made to begin in frame 3.
        var other = Make("other", 5);
        other.GameObject.AddComponent(new TriggerBox());
        var controller = new AnimatorController("c");
        controller.AddState("Idle", 1f, loop: true, new AnimationEvent(0f, "tick"));
        var animated = Make("animated", 20);
        animated.GameObject.AddComponent(new Animator { Controller = controller });
        var doomed = Make("doomed", 40);
        var load = world.Scenes.LoadInBackground("next");
        world.RunFrames(2);
        // The load is ready but held until activation is allowed, which is why no scene is active
        // yet.
        Assert.True(load.Progress >= 0.9f);

        Assert.Equal("", world.Scenes.ActiveSceneName);
        Assert.Empty(lines);

        // Between frames 2 and 3: give every step something to do in frame 3.
        main.Quiet = false;
        // The first hooks of these four have already run unrecorded, so they cannot add lines to
        // frame 3.
        foreach (var r in new[] { main, other, animated, doomed }) r.Watching = true;
        load.AllowActivation = true;
        // Reports the time in frames; a value of 3 shows that the clock had advanced before the
        // queue ran.
        world.MainThread.Post(() => lines.Add($"queue frame={world.Time.FrameCount} time={world.Time.UnscaledTime * 64}"));
        // Created after frame 2, so its first-frame hook falls in frame 3.
        Make("fresh", 60).Watching = true;
        other.Transform.Position = new Vector3(0.5f, 0, 0);
        // The press is taken up only when the pointer is read within the frame: the first-frame
        // hook still sees False and the per-frame hook sees True.
        world.Pointer.Press(new Vector2(1, 1));
        // Starting a routine runs it to its first yield at once, so the line is added when the
        // routine resumes in frame 3.
        main.StartRoutine(Frame("component routine"));
        main.StartRoutine(EndOfFrame());
        world.Scheduler.Run(Frame("scheduler routine"));
        // Due at once, then not again for 10 s, so it appears a single time.
        main.Repeat(() => lines.Add("timer"), 0f, 10f);
        world.Tweens.After(0f, () => lines.Add("tween"));
        // Created before the unscaled tween but reported long after it, because the late pass
        // comes after the late hooks.
        world.Tweens.After(0f, () => lines.Add("late tween")).SetLate();
        world.Tweens.After(0f, () => lines.Add("unscaled tween")).SetUnscaled();
        // The event at 0 was already raised in the first frames; giving an explicit time rewinds
        // the state so that it falls due again.
        animated.GameObject.GetComponent<Animator>()!.Play("Idle", 0, 0f); // its event at 0 falls in the next advance
        // Destruction is deferred to the end of the frame, so the two hooks come last and not
        // here.
        doomed.GameObject.Destroy();

        world.Step(); // frame 3

        Assert.Equal(
        [
            "scene built",                   // 2: the allowed activation
            "scene loaded next",
            "queue frame=3 time=3",          // 3: the clock moved first (1)
            "first pointer-down=False",      // 4: the fresh recorder, before the pointer is read
            "trigger",                       // 5
            "frame pointer-down=True",       // 6 then 7
            "component routine",             // 8: component routines, then the scheduler
            "scheduler routine",
            "tween",                         // 9: normal-pass tweens in creation order, then timers
            "unscaled tween",
            "timer",
            "animation tick",                // 10
            "late",                          // 11
            "late tween",                    // 12: late tweens, then end-of-frame waits
            "end of frame",
            "disabled",                      // 13: the deferred destroy
            "destroyed",
        ], lines);

        IEnumerator Frame(string what)
        {
            yield return null;
            lines.Add(what);
        }

        IEnumerator EndOfFrame()
        {
            yield return Wait.EndOfFrame;
            lines.Add("end of frame");
        }
    }
}
