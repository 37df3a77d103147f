/*
 * Covers two small components in a harness world. AnimationHelper turns the events of an animation
 * clip into C# events and passes play and speed calls to its animator; UIHelper fits a panel's
 * anchors to the screen's safe area. Each test builds its own objects and lets frames run where
 * time matters.
 */
using Kolvy.Engine;
using Kolvy.Engine.Animation;
using Kolvy.Engine.UI;
using Kolvy.Game.Frame;
using Kolvy.Game.Tests.Harness;

namespace Kolvy.Game.Tests.Frame;

public sealed class FrameComponentTests : IDisposable
{
    private readonly GameHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Clip_events_of_a_swing_raise_start_action_and_end_in_order()
    {
        var calls = new List<string>();
        var helper = _h.Build(() =>
        {
            var go = new GameObject(_h.World, "figure");
            var controller = new AnimatorController("hero");
            controller.AddState("Idle", 1f, loop: true);
            // The clip events name methods of AnimationHelper, which raise the matching C# events.
            // All three times lie inside the 0.5 s clip, so the run of 0.6 s below passes each of
            // them.
            controller.AddState("Attack", 0.5f, false,
                new AnimationEvent(0.05f, "StartAnimation"), new AnimationEvent(0.2f, "ActionAnimation"), new AnimationEvent(0.45f, "EndAnimation"));
            var animator = go.AddComponent<Animator>();
            animator.Controller = controller;
            var h = go.AddComponent<AnimationHelper>();
            h.controller = animator;
            return h;
        });
        helper.OnStartAnimation += () => calls.Add("start");
        helper.OnActionAnimation += () => calls.Add("action");
        helper.OnEndAnimation += () => calls.Add("end");

        _h.Do(() => helper.PlayAnimation(AnimatorHash.StringToHash("Attack"), 0));
        _h.RunFor(0.6);
        Assert.Equal(["start", "action", "end"], calls);

        _h.Do(() => helper.SetSpeed(2f));
        Assert.Equal(2f, helper.controller!.Speed);
    }

    [Fact]
    public void Events_without_subscribers_are_harmless()
    {
        var helper = _h.Spawn<AnimationHelper>("figure");
        helper.StartAnimation();
        helper.ActionAnimation();
        helper.EndAnimation();
        // With no animator assigned the call must simply return; the test passes if nothing
        // throws.
        helper.PlayAnimation(1, 0); // no animator
    }

    /// <summary>
    /// Anchors are the safe area's edges divided by the screen size of 1080 by 1920. In the second
    /// row the lower edge is 60 / 1920 = 0.03125 and the upper one (60 + 1780) / 1920 = 0.9583333.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1080f, 1920f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 60f, 1080f, 1780f, 0f, 0.03125f, 1f, 0.9583333f)]
    public void The_safe_panel_covers_exactly_the_safe_area(float x, float y, float w, float hgt,
        float minX, float minY, float maxX, float maxY)
    {
        // Must be set before the UIHelper is spawned, since the area is read only once.
        _h.World.Screen.SafeArea = new ScreenRect(x, y, w, hgt);
        var panel = _h.Do(() => new GameObject("safe").AddComponent<LayoutRect>());
        _h.Spawn<UIHelper>("fit", u => u.transform_for_zone_safe = panel);
        Assert.Equal(minX, panel.AnchorMin.X, 5);
        Assert.Equal(minY, panel.AnchorMin.Y, 5);
        Assert.Equal(maxX, panel.AnchorMax.X, 5);
        Assert.Equal(maxY, panel.AnchorMax.Y, 5);

        // Fitting again would move the right anchor to 110 / 1080, about 0.1, so an unchanged
        // value proves that the panel was left alone.
        _h.World.Screen.SafeArea = new ScreenRect(100, 100, 10, 10);
        _h.Step();
        Assert.Equal(maxX, panel.AnchorMax.X, 5); // once, not on later changes
    }
}
