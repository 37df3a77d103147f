/*
 * Tests how a world changes scenes, by Load at once or by LoadInBackground over several frames,
 * and which objects live through the change. Scenes are registered as functions that build their
 * objects, and QuietProbe hooks write to the journal, so most tests compare the exact order and
 * frame of hook lines. Background loads are stepped frame by frame, with AllowActivation deciding
 * when the switch may happen. The last test combines this with persistence, in a manager that lets
 * one instance live per world.
 */
using Kolvy.Engine.Scenes;

namespace Kolvy.Engine.Tests.Core;

public class SceneTests
{
    private static World WorldWithScenes(out Journal journal)
    {
        var w = new World();
        journal = Journal.In(w);
        w.Scenes.Register("One", world => new GameObject(world, "OneThing").AddComponent<QuietProbe>());
        w.Scenes.Register("Two", world => new GameObject(world, "TwoThing").AddComponent<QuietProbe>());
        return w;
    }

    [Fact]
    public void Loading_destroys_the_old_scene_but_keeps_persistent_objects()
    {
        var w = WorldWithScenes(out var j);
        var loaded = new List<string>();
        // Stores a copy of the journal as it stood when the event was raised, which proves below
        // that the event comes after the new scene's objects are created and enabled.
        w.Scenes.SceneLoaded += name => loaded.Add($"{name}:{string.Join(",", j.Lines)}");
        w.Scenes.Load("One");
        var keeper = new GameObject(w, "Keeper");
        keeper.AddComponent<QuietProbe>();
        var keptChild = new GameObject(w, "KeptChild", keeper.Transform);
        // Only the parent is marked; the child must survive with it because it hangs below it in
        // the tree.
        keeper.DontDestroyOnLoad();
        var one = w.Find("OneThing")!;
        // Lets the first frame pass, so the lines after Clear come from the second load alone.
        w.Step();
        j.Clear();
        loaded.Clear();

        w.Scenes.Load("Two");
        // Load does its work before it returns: the old scene is taken down first, then the new
        // one is built, all still in frame 1. The first-frame hook waits for the next step.
        Assert.Equal(["OneThing:disabled@1", "OneThing:destroyed@1", "TwoThing:created@1", "TwoThing:enabled@1"], j.Lines);
        Assert.Equal(["Two:" + string.Join(",", j.Lines)], loaded);
        Assert.Equal("Two", w.Scenes.ActiveSceneName);
        Assert.False(one.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.True(keptChild.IsAlive);
        Assert.True(keeper.IsPersistent);

        w.Step();
        Assert.Contains("TwoThing:first@2", j.Lines);
        Assert.DoesNotContain(j.Lines, l => l.StartsWith("Keeper:"));
    }

    [Fact]
    public void A_persistent_object_doomed_earlier_in_the_frame_finishes_its_hook_across_a_load()
    {
        var w = WorldWithScenes(out var j);
        w.Scenes.Load("One");
        var loader = new GameObject(w, "Loader");
        loader.DontDestroyOnLoad();
        var probe = loader.AddComponent<QuietProbe>();
        w.Step();
        // Destroy only marks the object until the end of the frame. The load in between destroys
        // the old scene at once but must leave this persistent object alone, or the hook would go
        // on running on a dead object.
        probe.WhenFrame = p =>
        {
            p.GameObject.Destroy();
            p.World.Scenes.Load("Two");
            p.Note(p.IsAlive ? "alive-after-load" : "dead-after-load");
        };
        j.Clear();
        w.Step();
        Assert.Equal(
            ["OneThing:disabled@2", "OneThing:destroyed@2", "TwoThing:created@2", "TwoThing:enabled@2",
             "Loader:alive-after-load@2", "Loader:disabled@2", "Loader:destroyed@2"],
            j.Lines);
    }

    [Fact]
    public void Objects_made_by_creation_hooks_during_a_load_belong_to_the_new_scene()
    {
        var w = new World();
        // WhenCreated is assigned after AddComponent has returned, so it can only run because
        // creation hooks are held back until the scene function is done. The object the hook makes
        // must still be counted as part of "A".
        w.Scenes.Register("A", world =>
            new GameObject(world, "Spawner").AddComponent<QuietProbe>().WhenCreated = p => new GameObject(p.World, "Spawned"));
        w.Scenes.Register("B", _ => { });
        w.Scenes.Load("A");
        var spawned = w.Find("Spawned")!;
        Assert.Equal("A", spawned.SceneName);
        w.Scenes.Load("B");
        // The scene name alone could be a mere label; being destroyed with "A" shows that the
        // object truly belongs to it.
        Assert.False(spawned.IsAlive);
    }

    [Fact]
    public void An_unknown_scene_is_refused()
    {
        var w = new World();
        Assert.Throws<ArgumentException>(() => w.Scenes.Load("Nope"));
        Assert.Throws<ArgumentException>(() => w.Scenes.LoadInBackground("Nope"));
    }

    [Fact]
    public void A_background_load_rises_to_0_9_waits_and_switches_at_step_2_of_the_frame_after_it_is_allowed()
    {
        var w = WorldWithScenes(out var j);
        w.Scenes.Load("One");
        w.Scenes.BackgroundLoadFrames = 4;
        var op = w.Scenes.LoadInBackground("Two");
        var loaded = new List<int>();
        w.Scenes.SceneLoaded += _ => loaded.Add(w.Time.FrameCount);

        var progress = new List<float>();
        for (var i = 0; i < 6; i++) { w.Step(); progress.Add(op.Progress); }
        // Each of the 4 load frames adds 0.9 / 4 = 0.225, after which progress holds at 0.9 until
        // activation is allowed.
        Assert.Equal([0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f], progress.Select(p => MathF.Round(p, 4)));
        Assert.Equal(0.9f, progress[^1]);
        Assert.Equal("One", w.Scenes.ActiveSceneName);
        Assert.False(op.IsDone);

        // Allowed inside frame 7: the switch is at step 2 of frame 8, before the main-thread queue.
        var allower = new GameObject(w, "Allower");
        // Persistent, so the switch leaves it alone and its disabled and destroyed lines stay out
        // of the journal compared below.
        allower.DontDestroyOnLoad();
        allower.AddComponent<QuietProbe>();
        w.Step();
        // The loop used frames 1 to 6 and the step above was frame 7, so the hook allows
        // activation during frame 8. That is too late for that frame's switch, which therefore
        // comes in frame 9.
        allower.GetComponent<QuietProbe>()!.WhenFrame = p => { if (p.World.Time.FrameCount == 8) op.AllowActivation = true; };
        w.Step(); // frame 8: allowed here
        Assert.Equal("One", w.Scenes.ActiveSceneName);
        string? sceneAtStep3 = null;
        // Posted between frames, so it runs in frame 9. Seeing "Two" there proves that the switch
        // comes before the posted work.
        w.MainThread.Post(() => sceneAtStep3 = w.Scenes.ActiveSceneName);
        j.Clear();
        w.Step(); // frame 9
        Assert.Equal("Two", sceneAtStep3);
        Assert.Equal([9], loaded);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(["OneThing:disabled@9", "OneThing:destroyed@9", "TwoThing:created@9", "TwoThing:enabled@9"], j.Lines);

        w.Step();
        Assert.Contains("TwoThing:first@10", j.Lines);
    }

    /// <summary>
    /// Compared without tolerance: adding 0.9 / frames again and again could miss 0.9 by rounding
    /// for some of these counts.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(10)]
    public void Progress_reaches_exactly_0_9_for_any_number_of_load_frames(int frames)
    {
        var w = WorldWithScenes(out _);
        w.Scenes.BackgroundLoadFrames = frames;
        var op = w.Scenes.LoadInBackground("Two");
        w.RunFrames(frames);
        Assert.Equal(0.9f, op.Progress);
        op.AllowActivation = true;
        w.Step();
        Assert.Equal("Two", w.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_load_allowed_from_the_start_switches_once_loading_is_complete()
    {
        var w = WorldWithScenes(out _);
        w.Scenes.BackgroundLoadFrames = 3;
        var op = w.Scenes.LoadInBackground("Two");
        op.AllowActivation = true;
        Assert.True(w.RunUntil(() => op.IsDone, 1));
        // No extra frame is spent: the switch happens in the third and last load frame itself.
        Assert.Equal(3, w.Time.FrameCount);
    }

    /// <summary>
    /// A manager that keeps the first instance of a world and dooms later ones. It derives from
    /// Probe, so its hooks show up in the journal.
    /// </summary>
    private sealed class Manager : Probe
    {
        /// <summary>
        /// One slot per world, though the field is static, so tests with worlds of their own do not
        /// find each other's manager.
        /// </summary>
        public static readonly WorldLocal<Manager?> Instance = new();

        protected internal override void OnCreated()
        {
            base.OnCreated();
            // Destroy takes effect at the end of the frame, so a duplicate still runs the rest of
            // this method and is even enabled before it goes.
            if (Instance.Value is { } existing && existing != this) GameObject.Destroy();
            else
            {
                Instance.Value = this;
                GameObject.DontDestroyOnLoad();
            }
            // Reached by the kept instance and the duplicate alike; the test looks for this line
            // to show that a doomed manager still finishes its setup.
            Note("setup");
        }

        /// <summary>
        /// Probe would note each frame here; empty overrides keep those lines out of the journal.
        /// </summary>
        protected internal override void OnFrame() { }
        protected internal override void OnLateFrame() { }
    }

    [Fact]
    public void A_duplicate_single_instance_manager_finishes_its_setup_and_dies_at_the_end_of_the_activation_frame()
    {
        var w = new World();
        var j = Journal.In(w);
        w.Scenes.Register("Init", world => new GameObject(world, "M1").AddComponent<Manager>());
        w.Scenes.Register("Dev", world => new GameObject(world, "M2").AddComponent<Manager>());
        w.Scenes.Load("Init");
        var op = w.Scenes.LoadInBackground("Dev");
        op.AllowActivation = true;
        w.WithCurrent(() => Assert.True(w.RunUntil(() => op.IsDone, 1)));
        // Read back and not written as a number, because this test leaves BackgroundLoadFrames at
        // its default.
        var activationFrame = w.Time.FrameCount;
        Assert.Equal(
            [$"M2:created@{activationFrame}", $"M2:setup@{activationFrame}", $"M2:enabled@{activationFrame}",
             $"M2:disabled@{activationFrame}", $"M2:destroyed@{activationFrame}"],
            j.Lines.Where(l => l.StartsWith("M2:")));
        var m1 = w.Find("M1")!;
        Assert.True(m1.IsAlive);
        // The slot must still hold the first manager: the duplicate neither replaced it nor
        // cleared it when it died.
        Assert.Same(m1.GetComponent<Manager>(), Manager.Instance.Get(w));
        Assert.Null(w.Find("M2"));
    }
}
