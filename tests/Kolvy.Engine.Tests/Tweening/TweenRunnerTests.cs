/*
 * Checks the tween runner at exact frames: timing, delays, loops, chaining, completing, killing
 * and dying targets. Tweens are started through calls on transforms and materials or on the runner
 * itself, then the world is stepped and the values are compared. In a frame, normal tweens are
 * updated before the OnLateFrame hooks and late ones after them. The test framework makes a new
 * instance for each test, so the _world field starts fresh and Dispose ends it.
 */
using System.Numerics;
using Kolvy.Engine.Rendering;
using Kolvy.Engine.Tweening;

namespace Kolvy.Engine.Tests.Tweening;

public sealed class TweenRunnerTests : IDisposable
{
    // One frame is 1/64 s, so 0.25 s is exactly 16 frames.
    private const float Quarter = 0.25f;

    private readonly World _world = new();

    private Transform NewTransform(string name = "node") => new GameObject(_world, name).Transform;

    /// <summary>
    /// Samples a value in the late hook, between the normal and the late tween pass. Read must be
    /// set before the first step, since OnLateFrame calls it without a null check; AtFrame is
    /// optional and runs in the earlier hook.
    /// </summary>
    private sealed class LateProbe : Behaviour
    {
        public Func<float>? Read;
        public readonly List<float> Seen = new();
        public Action? AtFrame;
        protected internal override void OnFrame() => AtFrame?.Invoke();
        protected internal override void OnLateFrame() => Seen.Add(Read!());
    }

    /// <summary>
    /// At 4 units over 16 frames, frame 8 gives 2. Frame 15 has not completed yet, frame 16
    /// completes and sets the exact target, and the callback count stays at 1 afterwards because
    /// the tween is gone from the runner.
    /// </summary>
    [Fact]
    public void A_tween_moves_once_per_frame_and_finishes_on_the_frame_its_time_is_up()
    {
        var t = NewTransform();
        var done = 0;
        t.TweenLocalMove(new Vector3(4, 0, 0), Quarter).SetEase(Ease.Linear).OnComplete(() => done++);

        _world.RunFrames(8);
        Assert.Equal(2f, t.LocalPosition.X, 5);
        _world.RunFrames(7);
        Assert.Equal(0, done);
        _world.Step();
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(4, 0, 0), t.LocalPosition);
        _world.RunFrames(5);
        Assert.Equal(1, done);
        Assert.Equal(0, _world.Tweens.Count);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_is_over()
    {
        var t = NewTransform();
        t.TweenScale(2f, Quarter).SetEase(Ease.Linear).SetDelay(Quarter);

        _world.RunFrames(8);
        Assert.Equal(Vector3.One, t.LocalScale);
        // Changing the scale during the delay shows when the start is captured: had it been read
        // at creation, frame 24 would give 1.5, halfway from 1 to 2, rather than 1.75, halfway
        // from 1.5 to 2.
        t.LocalScale = new Vector3(1.5f);
        _world.RunFrames(8); // the delay ends here
        Assert.Equal(1.5f, t.LocalScale.X, 5);
        _world.RunFrames(8);
        Assert.Equal(1.75f, t.LocalScale.X, 5);
        _world.RunFrames(8);
        Assert.Equal(new Vector3(2f), t.LocalScale);
    }

    [Fact]
    public void Completion_steps_chain_tweens_back_to_back_as_a_toast_does()
    {
        var root = NewTransform("toast");
        var panel = NewTransform("panel");
        panel.LocalScale = Vector3.Zero;
        // The second tween is created inside the first one's completion step, so its 128 frames of
        // delay are counted from the frame after the pop ends.
        panel.TweenScale(1f, 0.125f).SetEase(Ease.OutBack).SetLate().OnComplete(() =>
            panel.TweenScale(0f, 0.125f).SetEase(Ease.InBack).SetDelay(2f).SetLate().OnComplete(() =>
                root.GameObject.SetActive(false)));

        _world.RunFrames(8);
        Assert.Equal(Vector3.One, panel.LocalScale);
        _world.RunFrames(135);
        Assert.True(root.GameObject.ActiveSelf);
        _world.Step(); // 8 + 128 + 8 frames = 2.25 s
        Assert.False(root.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, panel.LocalScale);
    }

    [Fact]
    public void Complete_with_callbacks_repeats_while_they_start_new_tweens_on_the_target()
    {
        var t = NewTransform();
        var order = new List<string>();
        t.TweenScale(1.5f, 1f).OnComplete(() =>
        {
            order.Add("a");
            t.TweenScale(2f, 1f).SetDelay(3f).OnComplete(() =>
            {
                order.Add("b");
                t.TweenLocalMoveX(5f, 1f).OnComplete(() => order.Add("c"));
            });
        });
        _world.Step();

        // Each round completes the tweens present and runs their callbacks, which start the next
        // one: a, then b, then c, hence a count of 3. The 3 s delay of the second is skipped too.
        var n = _world.Tweens.Complete(t, withCallbacks: true);

        Assert.Equal(3, n);
        Assert.Equal(["a", "b", "c"], order);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.Equal(5f, t.LocalPosition.X);
        Assert.False(_world.Tweens.IsTweening(t));
    }

    [Fact]
    public void Complete_of_a_tween_that_restarts_itself_for_ever_stops_after_a_bounded_number_of_rounds()
    {
        var t = NewTransform();
        var calls = 0;
        // Starts another tween on the same target each time one completes, with the end scale
        // switching between 1 and 0, so completing would go on without end if the rounds were not
        // capped.
        void Again() { calls++; t.TweenScale(calls % 2, 1f).OnComplete(Again); }
        t.TweenScale(0f, 1f).OnComplete(Again);

        _world.Tweens.Complete(t);

        Assert.Equal(TweenRunner.MaxCompleteRounds, calls);
        // The tween begun by the last callback is dropped as well, so nothing is left to run after
        // the cap.
        Assert.False(_world.Tweens.IsTweening(t));
        Assert.True(_world.Log.Contains(LogLevel.Warning, "keep restarting"));
    }

    [Fact]
    public void Complete_without_callbacks_jumps_to_the_end_and_skips_the_completion_step()
    {
        var t = NewTransform();
        var called = false;
        t.TweenScale(3f, 1f).SetDelay(2f).OnComplete(() => called = true);
        _world.Step();

        Assert.Equal(1, _world.Tweens.Complete(t, withCallbacks: false));

        Assert.Equal(new Vector3(3f), t.LocalScale);
        Assert.False(called);
        // Running past the full 3 s of delay and duration shows that the tween was removed and not
        // merely moved to its end.
        _world.RunFor(4);
        Assert.False(called);
    }

    [Fact]
    public void Kill_stops_every_tween_of_the_target_where_it_is_without_callbacks()
    {
        var t = NewTransform();
        var other = NewTransform("other");
        var called = false;
        t.TweenScale(2f, Quarter).SetEase(Ease.Linear).OnComplete(() => called = true);
        t.TweenLocalMoveX(3f, Quarter).OnComplete(() => called = true);
        other.TweenScale(2f, Quarter);
        _world.RunFrames(8);

        // Killed at frame 8 of 16, the scale stays halfway at 1.5. The return value counts the
        // tweens removed, and the tween on the other target runs on to 2.
        Assert.Equal(2, _world.Tweens.Kill(t));
        _world.RunFor(1);

        Assert.Equal(1.5f, t.LocalScale.X, 5);
        Assert.False(called);
        Assert.False(_world.Tweens.IsTweening(t));
        Assert.Equal(new Vector3(2f), other.LocalScale);
    }

    [Fact]
    public void A_handle_kills_or_completes_its_own_tween_only()
    {
        var t = NewTransform();
        var scale = t.TweenScale(2f, Quarter);
        var move = t.TweenLocalMoveX(4f, Quarter).SetEase(Ease.Linear);
        _world.Step();

        scale.Kill();
        // 1 + 7 frames make half of the move's 16, so x reaches 2 of 4 even though the scale tween
        // of the same target was killed.
        _world.RunFrames(7);

        Assert.False(scale.IsAlive);
        Assert.True(move.IsAlive);
        Assert.Equal(2f, t.LocalPosition.X, 5);
        move.Complete();
        Assert.Equal(4f, t.LocalPosition.X);
        Assert.False(_world.Tweens.IsTweening(t));
    }

    [Fact]
    public void Late_tweens_update_after_the_late_frame_hooks_and_normal_ones_before()
    {
        var normal = NewTransform("normal");
        var late = NewTransform("late");
        normal.LocalScale = late.LocalScale = Vector3.Zero;
        var probe = new GameObject(_world, "probe").AddComponent<LateProbe>();
        // The factor 100 keeps the two values apart in one number: with only the normal tween
        // moved the sum is 0.0625, while a late tween that had moved too would add 6.25.
        probe.Read = () => late.LocalScale.X * 100 + normal.LocalScale.X;
        normal.TweenScale(1f, Quarter).SetEase(Ease.Linear);
        late.TweenScale(1f, Quarter).SetEase(Ease.Linear).SetLate();

        _world.Step();

        Assert.Equal(1f / 16f, probe.Seen[0], 5); // normal moved, late not yet
        Assert.Equal(1f / 16f, late.LocalScale.X, 5);
    }

    [Fact]
    public void A_late_tween_made_in_a_frame_hook_moves_in_that_same_frame()
    {
        var t = NewTransform();
        t.LocalScale = Vector3.Zero;
        var probe = new GameObject(_world, "probe").AddComponent<LateProbe>();
        probe.Read = () => t.LocalScale.X;
        _world.Step();
        // The hook clears itself, so a single tween is made. OnFrame comes before the late hook
        // and the late pass, so the probe still sees 0 and the tween gets its first 1/16 in this
        // frame.
        probe.AtFrame = () => { t.TweenScale(1f, Quarter).SetEase(Ease.Linear).SetLate(); probe.AtFrame = null; };

        _world.Step();

        Assert.Equal(0f, probe.Seen[^1]);
        Assert.Equal(1f / 16f, t.LocalScale.X, 5);
    }

    [Fact]
    public void A_tween_made_by_a_completion_step_starts_at_the_next_pass()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        b.LocalScale = Vector3.Zero;
        // Lasting one frame, this tween completes in the first step. The one it starts is
        // registered at once but is not updated in the pass that created it.
        a.TweenScale(2f, 1f / 64f).OnComplete(() => b.TweenScale(1f, Quarter).SetEase(Ease.Linear));

        _world.Step();
        Assert.Equal(Vector3.Zero, b.LocalScale);
        Assert.True(_world.Tweens.IsTweening(b));
        _world.Step();
        Assert.Equal(1f / 16f, b.LocalScale.X, 5);
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_0_while_scaled_ones_freeze()
    {
        var scaled = NewTransform("scaled");
        var unscaled = NewTransform("unscaled");
        var delayed = 0;
        scaled.TweenScale(2f, Quarter);
        unscaled.TweenScale(2f, Quarter).SetUnscaled();
        _world.Tweens.After(0.1f, () => delayed++);
        _world.Time.TimeScale = 0f;

        _world.RunFor(1);

        Assert.Equal(Vector3.One, scaled.LocalScale);
        Assert.Equal(new Vector3(2f), unscaled.LocalScale);
        Assert.Equal(0, delayed);
        // The scaled tween and the After callback made no progress while frozen, so they now need
        // their full 0.25 s and 0.1 s, which half a second covers.
        _world.Time.TimeScale = 1f;
        _world.RunFor(0.5);
        Assert.Equal(new Vector3(2f), scaled.LocalScale);
        Assert.Equal(1, delayed);
    }

    [Fact]
    public void Restart_loops_play_from_the_start_value_the_given_number_of_times()
    {
        var value = 0f;
        var done = 0;
        // Three loops of 16 frames end at frame 48. Frame 24 is halfway through the second loop,
        // and the callback runs once for the whole tween, with the value left at 1 and not wrapped
        // to 0.
        var tween = _world.Tweens.To(0f, 1f, Quarter, v => value = v).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => done++);

        _world.RunFrames(24);
        Assert.Equal(0.5f, value, 5);
        Assert.Equal(1, tween.CompletedLoops);
        _world.RunFrames(23);
        Assert.Equal(0, done);
        _world.Step();
        Assert.Equal(1, done);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Infinite_loops_never_complete_by_themselves_but_complete_on_request()
    {
        var t = NewTransform();
        var done = false;
        t.TweenLocalMoveX(1f, Quarter).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => done = true);

        // Ten whole loops and 4 of 16 frames leave x at 0.25. Complete then ends the tween at its
        // target value and runs the callback, though the loops have no end of their own.
        _world.RunFrames(16 * 10 + 4);
        Assert.Equal(0.25f, t.LocalPosition.X, 4);
        Assert.True(_world.Tweens.IsTweening(t));

        _world.Tweens.Complete(t);
        Assert.True(done);
        Assert.Equal(1f, t.LocalPosition.X);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_dies_silently()
    {
        var t = NewTransform();
        var renderer = new GameObject(_world, "hp").AddComponent<SpriteRenderer>();
        // The renderer's own material is the second tween's target, and that tween must end when
        // the renderer's object is destroyed.
        var material = renderer.Material;
        var called = false;
        t.TweenScale(2f, Quarter).OnComplete(() => called = true);
        material.TweenFloat("_FillAmount", 1f, Quarter).OnComplete(() => called = true);
        _world.Step();

        t.GameObject.Destroy();
        renderer.GameObject.Destroy();
        _world.RunFor(1);

        Assert.False(called);
        Assert.Equal(0, _world.Tweens.Count);
        Assert.DoesNotContain(_world.Log.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(0, _world.Tweens.Complete(t));
    }

    [Fact]
    public void A_failing_completion_step_is_logged_and_the_others_still_run()
    {
        var ran = false;
        _world.Tweens.After(0f, () => throw new InvalidOperationException("boom"));
        _world.Tweens.After(0f, () => ran = true);

        _world.Step();

        Assert.True(ran);
        Assert.True(_world.Log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void An_axis_move_leaves_the_other_axes_to_other_tweens()
    {
        var t = NewTransform();
        t.TweenLocalMoveX(-1f, Quarter);
        t.TweenLocalMoveY(3f, Quarter);
        t.TweenMoveX(-1f, Quarter); // the same axis in world space: both agree on it
        _world.RunFor(0.5);
        Assert.Equal(new Vector3(-1f, 3f, 0f), t.LocalPosition);
    }

    [Fact]
    public void A_world_move_ends_at_the_world_position_under_a_moved_parent()
    {
        var parent = NewTransform("parent");
        parent.LocalPosition = new Vector3(10, 5, 0);
        parent.LocalScale = new Vector3(2f);
        var child = NewTransform("child");
        child.SetParent(parent);
        child.TweenMove(new Vector3(2, 1, 0), Quarter);
        _world.RunFor(0.5);
        Assert.Equal(2f, child.Position.X, 4);
        Assert.Equal(1f, child.Position.Y, 4);
        // (2 - 10) / 2 = -4: the parent's offset and scale are taken out to get the local value.
        Assert.Equal(-4f, child.LocalPosition.X, 4);
    }

    [Fact]
    public void Material_floats_tween_by_name_or_id_and_the_material_is_the_target()
    {
        var renderer = new GameObject(_world, "hp").AddComponent<SpriteRenderer>();
        renderer.SharedMaterial = new Material("bar");
        renderer.SharedMaterial.SetFloat("_FillAmount", 1f);
        // Reading Material gives an object separate from SharedMaterial, so tweening it leaves the
        // shared fill amount at 1.
        var material = renderer.Material;
        var id = Material.PropertyId("_FillAmount");

        material.TweenFloat(id, 0.5f, 0.2f);
        material.TweenFloat("_FlashAmount", 1f, 0.1f);
        _world.Step();
        Assert.True(_world.Tweens.IsTweening(material));
        Assert.Equal(2, _world.Tweens.Complete(material, withCallbacks: false));

        Assert.Equal(0.5f, material.GetFloat("_FillAmount"));
        Assert.Equal(1f, material.GetFloat(Material.PropertyId("_FlashAmount")));
        Assert.Equal(1f, renderer.SharedMaterial.GetFloat(id)); // the shared one is untouched
        Assert.NotSame(renderer.SharedMaterial, material);
    }

    [Fact]
    public void A_virtual_float_tween_reads_its_start_from_the_getter()
    {
        var v = 3f;
        _world.Tweens.To(() => v, x => v = x, 1f, Quarter).SetEase(Ease.Linear);
        _world.RunFrames(8);
        // Halfway from the fetched start 3 to the end 1 is 2.
        Assert.Equal(2f, v, 5);
        _world.RunFrames(8);
        Assert.Equal(1f, v);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_tween_of_a_target_is_one_object_and_asking_about_a_target_without_tweens_allocates_nothing()
    {
        var moving = NewTransform("moving");
        var still = NewTransform("still");
        moving.TweenScale(2f, Quarter);
        moving.TweenScale(3f, Quarter);
        _world.RunFrames(4);
        var found = 0;
        // The counter covers the current thread only, so work on other threads does not disturb
        // it. Results are summed in a local and asserted after the reading, since an assertion
        // inside the measured span could allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            if (_world.Tweens.IsTweening(still)) found++;
            found += _world.Tweens.Kill(still) + _world.Tweens.Complete(still);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, found);
        Assert.Equal(0, allocated);

        // a new tween: the tween object itself, no closures (a closure pair would add well over 100 bytes)
        before = GC.GetAllocatedBytesForCurrentThread();
        var t = still.TweenMoveX(1f, Quarter);
        var size = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(size, 1, 160);
        Assert.True(_world.Tweens.IsTweening(still));
        // Both tweens write the same scale; ending at 3 shows that the one created later has the
        // last word.
        Assert.Equal(2, _world.Tweens.Complete(moving));
        Assert.Equal(new Vector3(3f), moving.LocalScale);
        t.Kill();
    }
}
