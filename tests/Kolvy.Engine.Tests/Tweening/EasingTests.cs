/*
 * Checks the easing curves in two ways: directly through Easing.Evaluate, and through scale tweens
 * run by a world. AllEases feeds the exact start and end checks, so a newly added Ease value is
 * covered without editing them. Only chosen curves are compared at inner points or for overshoot.
 */
using System.Numerics;
using Kolvy.Engine.Tweening;

namespace Kolvy.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    /// <summary>
    /// The Flash rows fit a line that climbs to 1 in the first third and then falls back: 1/6 gives
    /// 0.5, 1/3 gives 1, 1/2 gives 0.5. The two bounces mirror each other, as 1 - 0.765625 =
    /// 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.Flash, 1f / 6f, 0.5f)]
    [InlineData(Ease.Flash, 1f / 3f, 1f)]
    [InlineData(Ease.Flash, 0.5f, 0.5f)]
    [InlineData(Ease.OutFlash, 1f / 6f, 0.75f)]
    public void Eases_take_their_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_exactly_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Time past the end counts as 1, which lets a tween overrun on its last frame.
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    [Theory]
    [InlineData(Ease.OutBack, true, false)]
    [InlineData(Ease.InBack, false, true)]
    [InlineData(Ease.OutBounce, false, false)]
    [InlineData(Ease.InBounce, false, false)]
    [InlineData(Ease.OutQuad, false, false)]
    public void Back_eases_leave_the_range_and_bounces_stay_in_it(Ease ease, bool above, bool below)
    {
        var values = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(ease, i / 100f)).ToList();
        Assert.Equal(above, values.Max() > 1f);
        Assert.Equal(below, values.Min() < 0f);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void A_tween_ends_exactly_on_its_target_whatever_the_ease(Ease ease)
    {
        using var world = new World();
        var t = new GameObject(world, "node").Transform;
        var target = new Vector3(1.37f, 0.3f, 2f);
        // 0.3 s is 19.2 frames, so the last update overruns the duration and must still land on
        // the target without rounding error.
        t.TweenScale(target, 0.3f).SetEase(ease);
        world.RunFor(0.5);
        Assert.Equal(target, t.LocalScale);
    }

    [Fact]
    public void An_out_back_pop_overshoots_on_the_way_and_settles_on_the_target()
    {
        using var world = new World();
        var t = new GameObject(world, "panel").Transform;
        t.LocalScale = Vector3.Zero;
        t.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
        var max = 0f;
        for (var i = 0; i < 16; i++)
        {
            world.Step();
            max = Math.Max(max, t.LocalScale.X);
        }
        // Frame 8 is the midpoint, where OutBack gives about 1.088, so the limit of 1.05 is
        // passed; frame 16 lands exactly on 1.
        Assert.True(max > 1.05f, $"max {max}");
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.False(world.Tweens.IsTweening(t));
    }
}
