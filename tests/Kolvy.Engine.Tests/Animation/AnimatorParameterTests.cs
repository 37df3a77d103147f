/*
 * Checks how an Animator picks and leaves states as its parameters change. Each test takes a fresh
 * world and animator from Make, sets parameters, advances the world by steps, frames or seconds,
 * and then reads the current state or the parameters back. The world is held in a using
 * declaration so that it is disposed when the test ends.
 */
using Kolvy.Engine.Animation;

namespace Kolvy.Engine.Tests.Animation;

public class AnimatorParameterTests
{
    private static (World, Animator) Make()
    {
        // No transition built here reads DieBack or Blend, so tests can set them without moving
        // the animator, and the last test can hang new transitions on them.
        var c = new AnimatorController("figure")
            .AddBool("Walk").AddTrigger("Slash").AddBool("DieBack").AddInt("Dead").AddFloat("Blend", 0.5f);
        c.AddState("Idle", 1f, loop: true);
        c.AddState("Walk", 1f, loop: true);
        c.AddState("Slash", 0.25f);
        c.AddState("Dead", 0.5f);
        c.AddTransition("Idle", "Walk", null, AnimatorCondition.If("Walk"));
        c.AddTransition("Walk", "Idle", null, AnimatorCondition.IfNot("Walk"));
        // The position matters: it comes after Idle to Walk, and the last test relies on that
        // order when both conditions hold.
        c.AddAnyStateTransition("Slash", AnimatorCondition.If("Slash"));
        // An exit time of 1 is one full play of the state, so Slash returns to Idle after its 0.25
        // seconds with no condition.
        c.AddTransition("Slash", "Idle", exitTime: 1f);
        c.AddAnyStateTransition("Dead", AnimatorCondition.EqualTo("Dead", 1));
        var world = new World();
        var animator = new GameObject(world, "figure").AddComponent(new Animator { Controller = c });
        return (world, animator);
    }

    [Fact]
    public void Parameters_start_at_their_defaults_and_keep_what_is_set()
    {
        var (world, a) = Make();
        using var _ = world;
        Assert.False(a.GetBool("Walk"));
        Assert.Equal(0.5f, a.GetFloat("Blend"));
        a.SetInteger("Dead", 3);
        // Set by hash and read back by name below, which shows that both reach the same parameter.
        a.SetFloat(AnimatorHash.StringToHash("Blend"), 2f);
        Assert.Equal(3, a.GetInteger("Dead"));
        Assert.Equal(2f, a.GetFloat("Blend"));
        // A bool may be reset as a trigger, a trigger read as a bool.
        a.SetBool("DieBack", true);
        a.ResetTrigger("DieBack");
        Assert.False(a.GetBool("DieBack"));
        a.SetTrigger("Slash");
        Assert.True(a.GetBool("Slash"));
    }

    [Fact]
    public void Bool_transitions_follow_the_flag()
    {
        var (world, a) = Make();
        using var _ = world;
        a.SetBool("Walk", true);
        world.Step();
        Assert.True(a.IsInState("Walk"));
        a.SetBool("Walk", false);
        world.Step();
        Assert.True(a.IsInState("Idle"));
    }

    [Fact]
    public void A_trigger_is_used_up_by_its_transition_and_the_exit_time_returns()
    {
        var (world, a) = Make();
        using var _ = world;
        a.SetTrigger("Slash");
        world.Step();
        Assert.True(a.IsInState("Slash"));
        // Nothing in the test resets the trigger; taking the transition did.
        Assert.False(a.GetBool("Slash"));
        world.RunFor(0.25);
        Assert.True(a.IsInState("Idle"));
    }

    [Fact]
    public void An_integer_condition_takes_the_state_once()
    {
        var (world, a) = Make();
        using var _ = world;
        var entered = new List<string>();
        a.StateEntered += s => entered.Add(s.Name);
        a.SetInteger("Dead", 1);
        // Dead stays 1 for all ten frames, so the any-state condition keeps holding; re-entering
        // the state would put further entries in the list.
        world.RunFrames(10);
        Assert.Equal(new[] { "Dead" }, entered);
    }

    [Fact]
    public void A_new_controller_resets_state_and_parameters()
    {
        var (world, a) = Make();
        using var _ = world;
        a.SetBool("Walk", true);
        world.Step();
        var other = new AnimatorController("other").AddBool("Walk");
        other.AddState("Stand", 1f, true);
        // The asserts follow without a step, so the swap must act at once. Both controllers
        // declare Walk, so reading false shows that the value is not carried over by name.
        a.Controller = other;
        Assert.True(a.IsInState("Stand"));
        Assert.False(a.GetBool("Walk"));
    }

    [Fact]
    public void The_first_transition_added_that_holds_is_taken_also_for_transitions_added_while_playing()
    {
        var (world, a) = Make();
        using var _ = world;
        var c = a.Controller!;
        world.Step();
        // Walk and Slash both hold: Idle -> Walk was added before the any-state Slash.
        a.SetBool("Walk", true);
        a.SetTrigger("Slash");
        world.Step();
        Assert.True(a.IsInState("Walk"));
        // The trigger was not used up by the step that took Walk, so it is still set and now wins,
        // as Walk to Idle needs the flag false.
        world.Step();
        Assert.True(a.IsInState("Slash"));
        Assert.False(a.GetBool("Slash"));
        // A way out of Walk and a second way into Dead, added after the animator has used the state.
        c.AddTransition("Walk", "Dead", null, AnimatorCondition.Greater("Blend", 1f));
        c.AddTransition("Slash", "Walk", null, AnimatorCondition.If("DieBack"));
        // Leads from Slash back to Walk. Blend is still 0.5, not above 1, so the new way from Walk
        // to Dead stays closed until it is set to 2.
        a.SetBool("DieBack", true);
        world.Step();
        Assert.True(a.IsInState("Walk"));
        a.SetFloat("Blend", 2f);
        world.Step();
        // The integer Dead is still 0, so only the transition added during play can have led here.
        Assert.True(a.IsInState("Dead"));
    }
}
