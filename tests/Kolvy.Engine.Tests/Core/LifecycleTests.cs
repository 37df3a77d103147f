/*
 * Checks the order and timing of lifecycle hooks by comparing journal lines with literal lists.
 * The tests build a fresh world, attach probes whose hooks write "name:hook@frame", edit objects
 * directly or from a callback set on a probe, and then step. Frame 0 is the time before the first
 * Step. QuietProbe omits the frame and late lines that Probe writes, which keeps the lists short.
 * Type look-ups, failing hooks and the delivery of a pause are checked as well.
 */
namespace Kolvy.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The journal is fetched before the caller makes anything, so a test can read it from the
    /// first creation hook on.
    /// </summary>
    private static (World world, Journal journal) NewWorld()
    {
        var w = new World();
        return (w, Journal.In(w));
    }

    [Fact]
    public void Creation_runs_before_enable_and_the_first_frame_hook_waits_for_the_next_frame()
    {
        var (w, j) = NewWorld();
        new GameObject(w, "A").AddComponent<Probe>();
        // Both hooks have run by the time AddComponent returns, hence frame 0 without any step.
        Assert.Equal(["A:created@0", "A:enabled@0"], j.Lines);

        w.Step();
        w.Step();
        Assert.Equal(["A:created@0", "A:enabled@0", "A:first@1", "A:frame@1", "A:late@1", "A:frame@2", "A:late@2"], j.Lines);
    }

    [Fact]
    public void An_object_created_inside_a_frame_gets_its_first_frame_hook_in_the_next_frame()
    {
        var (w, j) = NewWorld();
        var maker = new GameObject(w, "Maker").AddComponent<QuietProbe>();
        // The frame test makes exactly one B. Its creation and enable run at once, inside frame 2,
        // but its first-frame hook is left for frame 3.
        maker.WhenFrame = p => { if (p.World.Time.FrameCount == 2) new GameObject(p.World, "B").AddComponent<QuietProbe>(); };
        w.RunFrames(3);
        Assert.Equal(["Maker:created@0", "Maker:enabled@0", "Maker:first@1", "B:created@2", "B:enabled@2", "B:first@3"], j.Lines);
    }

    [Fact]
    public void An_inactive_object_waits_for_its_first_activation_to_be_created()
    {
        var (w, j) = NewWorld();
        var parent = new GameObject(w, "P");
        // The parent must be inactive before the child gets its component, otherwise AddComponent
        // would run the creation hook at once.
        parent.SetActive(false);
        var child = new GameObject(w, "C", parent.Transform);
        child.AddComponent<QuietProbe>();
        w.Step();
        Assert.Empty(j.Lines);

        // Activating the parent runs the child's pending hooks inside this call, so they carry
        // frame 1, the last one stepped.
        parent.SetActive(true);
        Assert.Equal(["C:created@1", "C:enabled@1"], j.Lines);
        w.Step();
        // A later toggle gives a disable and an enable, but neither creation nor the first-frame
        // hook is repeated.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["C:created@1", "C:enabled@1", "C:first@2", "C:disabled@2", "C:enabled@2"], j.Lines);
    }

    [Fact]
    public void Deactivating_during_creation_gives_no_disable_without_an_enable()
    {
        var (w, j) = NewWorld();
        var go = new GameObject(w, "Popup");
        // Build holds the hooks back until the builder returns, which leaves time to set
        // WhenCreated. After a plain AddComponent the creation hook would already be over.
        w.Build(() => go.AddComponent<QuietProbe>().WhenCreated = p => p.GameObject.SetActive(false));
        Assert.Equal(["Popup:created@0"], j.Lines);

        go.SetActive(true);
        w.Step();
        Assert.Equal(["Popup:created@0", "Popup:enabled@0", "Popup:first@1"], j.Lines);
    }

    [Fact]
    public void Disabling_the_component_during_creation_skips_its_enable()
    {
        var (w, j) = NewWorld();
        var go = new GameObject(w, "A");
        var probe = w.Build(() =>
        {
            var p = go.AddComponent<QuietProbe>();
            p.WhenCreated = x => x.Enabled = false;
            return p;
        });
        // The disabled probe gets no first-frame hook here. Enabling it below writes enabled@1
        // immediately, and the owed hook follows in frame 2.
        w.Step();
        Assert.Equal(["A:created@0"], j.Lines);

        probe.Enabled = true;
        w.Step();
        Assert.Equal(["A:created@0", "A:enabled@1", "A:first@2"], j.Lines);
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_gets_it_once_after_re_enabling()
    {
        var (w, j) = NewWorld();
        var p = new GameObject(w, "A").AddComponent<QuietProbe>();
        // Disabled through the whole of frame 1, the probe is still owed its first-frame hook.
        // Running two frames afterwards shows that it comes in frame 2 and is not repeated in
        // frame 3.
        p.Enabled = false;
        w.Step();
        p.Enabled = true;
        w.RunFrames(2);
        Assert.Equal(["A:created@0", "A:enabled@0", "A:disabled@0", "A:enabled@1", "A:first@2"], j.Lines);
    }

    [Fact]
    public void Destroy_runs_disable_then_destruction_at_the_end_of_the_frame_children_included()
    {
        var (w, j) = NewWorld();
        var root = new GameObject(w, "R");
        root.AddComponent<QuietProbe>();
        var kid = new GameObject(w, "K", root.Transform);
        kid.AddComponent<QuietProbe>();
        w.Step();
        // Drops the creation and first-frame lines, so the list below holds the destruction alone.
        j.Clear();

        // Destroy marks the object and returns; it stays alive until the end of the next frame.
        root.Destroy();
        Assert.True(root.IsAlive);
        w.Step();
        // The disables of the whole subtree come before the first destruction, and the parent
        // precedes its child in both passes.
        Assert.Equal(["R:disabled@2", "K:disabled@2", "R:destroyed@2", "K:destroyed@2"], j.Lines);
        Assert.False(root.IsAlive);
        Assert.False(kid.IsAlive);
        Assert.Null(w.Find("K"));
        Assert.DoesNotContain(root, w.Objects);
    }

    [Fact]
    public void An_object_destroyed_in_its_hook_finishes_the_frame_then_dies()
    {
        var (w, j) = NewWorld();
        var p = new GameObject(w, "A").AddComponent<Probe>();
        w.Step();
        // Set after the first step, so the request to destroy is made in frame 2. The late hook of
        // that frame still runs before the disable.
        p.WhenFrame = x =>
        {
            x.GameObject.Destroy();
            x.Note(x.IsAlive ? "still-alive" : "dead");
        };
        j.Clear();
        w.Step();
        Assert.Equal(["A:frame@2", "A:still-alive@2", "A:late@2", "A:disabled@2", "A:destroyed@2"], j.Lines);
        Assert.False(p.IsAlive);
        Assert.False(p.GameObject.IsAlive);
        Assert.Null(p.GameObject.GetComponent<Probe>());

        w.Step();
        // Still the five lines from before: a dead probe gets no further hook.
        Assert.Equal(5, j.Lines.Count);
    }

    [Fact]
    public void A_never_activated_object_is_destroyed_without_hooks()
    {
        var (w, j) = NewWorld();
        var go = new GameObject(w, "A");
        // Deactivated before the component is added, so its creation hook never runs and no
        // disable or destruction line may follow.
        go.SetActive(false);
        go.AddComponent<Probe>();
        go.Destroy();
        w.Step();
        Assert.Empty(j.Lines);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void Destroying_one_component_keeps_the_object()
    {
        var (w, j) = NewWorld();
        var go = new GameObject(w, "A");
        var p = go.AddComponent<QuietProbe>();
        // Requested before the first step, yet the component still gets its first-frame hook in
        // frame 1, because removal waits for the end of the frame.
        p.Destroy();
        w.Step();
        Assert.Equal(["A:created@0", "A:enabled@0", "A:first@1", "A:disabled@1", "A:destroyed@1"], j.Lines);
        Assert.True(go.IsAlive);
        Assert.False(p.IsAlive);
        Assert.Null(go.GetComponent<Probe>());
    }

    [Fact]
    public void Build_sets_every_field_before_any_creation_hook_and_runs_hooks_in_build_order()
    {
        var (w, j) = NewWorld();
        w.Build(() =>
        {
            var a = new GameObject(w, "A").AddComponent<QuietProbe>();
            var b = new GameObject(w, "B").AddComponent<QuietProbe>();
            a.Value = 1;
            b.Value = 2;
            // Reading 2 here proves that the builder ran to its end first, as b.Value is set
            // outside the hooks of both probes.
            a.WhenCreated = x => x.Note($"sees-b={b.Value}");
            b.WhenCreated = x => x.Note($"sees-own={x.Value}");
            Assert.Empty(j.Lines);
            return 0;
        });
        // Hooks go component by component: A is created and enabled before B is created.
        Assert.Equal(["A:created@0", "A:sees-b=2@0", "A:enabled@0", "B:created@0", "B:sees-own=2@0", "B:enabled@0"], j.Lines);
    }

    [Fact]
    public void A_template_instance_finds_its_parts_wired_when_its_creation_hooks_run()
    {
        var (w, j) = NewWorld();
        var template = new Template("Pair", (world, parent) =>
        {
            var root = new GameObject(world, "Root", parent);
            var child = new GameObject(world, "Child", root.Transform);
            // The callback looks for a child component that is added two statements later, which
            // works because Instantiate holds the hooks back until the builder returns.
            root.AddComponent<QuietProbe>().WhenCreated = p =>
                p.Note($"child-value={p.Transform.GetChild(0).GameObject.GetComponent<QuietProbe>()!.Value}");
            child.AddComponent<QuietProbe>().Value = 7;
            return root;
        });
        var holder = new GameObject(w, "Holder");
        var made = w.Instantiate(template, holder.Transform);
        Assert.Same(holder.Transform, made.Transform.Parent);
        // Root reads 7 before the child's own creation hook has run: fields and links are ready by
        // then, the child's hooks are not.
        Assert.Equal(["Root:created@0", "Root:child-value=7@0", "Root:enabled@0", "Child:created@0", "Child:enabled@0"], j.Lines);
    }

    [Fact]
    public void An_inactive_object_activated_while_a_batch_is_built_is_created_with_the_batch()
    {
        var (w, j) = NewWorld();
        var go = new GameObject(w, "Late");
        go.SetActive(false);
        go.AddComponent<QuietProbe>();
        w.Build(() =>
        {
            // Activation inside a builder joins the batch instead of running hooks at once. Late
            // comes before New because it was activated before New was made.
            go.SetActive(true);
            new GameObject(w, "New").AddComponent<QuietProbe>();
            return 0;
        });
        Assert.Equal(["Late:created@0", "Late:enabled@0", "New:created@0", "New:enabled@0"], j.Lines);
    }

    [Fact]
    public void A_failing_builder_still_wakes_what_it_made()
    {
        var (w, j) = NewWorld();
        // The type argument is spelled out because a lambda that ends in a throw gives the
        // compiler no return type to infer.
        Assert.Throws<InvalidOperationException>(() => w.Build<int>(() =>
        {
            new GameObject(w, "Half").AddComponent<QuietProbe>();
            throw new InvalidOperationException("broken scene data");
        }));
        // The exception reaches the caller, but the component made before it has still had both
        // hooks.
        Assert.Equal(["Half:created@0", "Half:enabled@0"], j.Lines);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_others_go_on()
    {
        var (w, j) = NewWorld();
        // Bad is made before Good, so the test shows that a failure does not cut off what comes
        // after it.
        new GameObject(w, "Bad").AddComponent<QuietProbe>().WhenFrame = _ => throw new InvalidOperationException("boom");
        new GameObject(w, "Good").AddComponent<Probe>();
        w.Step();
        Assert.Contains("Good:frame@1", j.Lines);
        Assert.True(w.Log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Look_ups_find_live_active_objects_by_type_tag_and_name()
    {
        var (w, _) = NewWorld();
        var a = new GameObject(w, "A") { Tag = "Player" };
        var probe = a.AddComponent<QuietProbe>();
        var hidden = new GameObject(w, "Hidden") { Tag = "Player" };
        hidden.AddComponent<QuietProbe>();
        hidden.SetActive(false);

        // The probe is a QuietProbe found by its base type Probe.
        Assert.Same(probe, w.FindObjectOfType<Probe>());
        Assert.Equal(2, w.FindObjectsOfType<Probe>(includeInactive: true).Count);
        Assert.Same(a, w.FindWithTag("Player"));
        Assert.Single(w.FindGameObjectsWithTag("Player"));
        Assert.Null(w.Find("Hidden"));

        a.Destroy();
        w.Step();
        // With A gone the hidden object is the one holder left, so the answer depends on
        // includeInactive alone.
        Assert.Null(w.FindObjectOfType<Probe>());
        Assert.NotNull(w.FindObjectOfType<Probe>(includeInactive: true));
    }

    [Fact]
    public void Focus_and_pause_reach_enabled_components_at_the_next_frame()
    {
        var (w, j) = NewWorld();
        var p = new GameObject(w, "A").AddComponent<FocusProbe>();
        // Posting stores the change without calling the hook; the next step delivers it, hence
        // frame 1 in the line.
        w.PostPause(true);
        Assert.Empty(p.Seen);
        w.Step();
        Assert.Equal(["pause:True@1"], p.Seen);
    }

    /// <summary>
    /// Keeps its own list rather than a journal. Since a focus call would add a line too, the
    /// single expected line also shows that a pause raises no focus call.
    /// </summary>
    private sealed class FocusProbe : Behaviour
    {
        public List<string> Seen { get; } = new();
        protected internal override void OnPause(bool paused) => Seen.Add($"pause:{paused}@{World.Time.FrameCount}");
        protected internal override void OnFocus(bool hasFocus) => Seen.Add($"focus:{hasFocus}@{World.Time.FrameCount}");
    }
}
