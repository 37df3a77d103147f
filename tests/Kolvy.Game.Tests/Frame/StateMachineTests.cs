/*
 * Checks which hooks a StateMachine calls on its states, in what order, and when it reports a
 * change. The Idle and Move states write each hook call to the Calls list of the shared Owner, so
 * one list shows the order across both. Make adds both states, which already logs their init
 * calls; tests that look at later steps therefore clear the list first. States are picked by type
 * through ChangeState, which also returns the chosen state.
 */
using Kolvy.Game.Frame;

namespace Kolvy.Game.Tests.Frame;

public sealed class StateMachineTests
{
    private sealed class Owner
    {
        public readonly List<string> Calls = new();
    }

    /// <summary>
    /// The hooks use param without a null check, so the machine has to assign it before it calls
    /// OnInit.
    /// </summary>
    private abstract class Recording : IState<Owner>
    {
        /// <summary>
        /// Takes the runtime type, so the empty subclasses log under their own names, such as
        /// "Idle.start".
        /// </summary>
        private string Label => GetType().Name;
        protected override void OnInit() => param!.Calls.Add(Label + ".init");
        public override void Start() => param!.Calls.Add(Label + ".start");
        public override void UpdateState() => param!.Calls.Add(Label + ".update");
        public override void LateUpdate() => param!.Calls.Add(Label + ".late");
        public override void End() => param!.Calls.Add(Label + ".end");
    }

    private sealed class Idle : Recording { }
    private sealed class Move : Recording { }

    private static (StateMachine<Owner> machine, Owner owner, int[] changes) Make()
    {
        var owner = new Owner();
        var machine = new StateMachine<Owner>(owner);
        machine.AddState(new Idle());
        machine.AddState(new Move());
        // A one-element array lets the event handler and the test share the counter; a plain int
        // would be copied into the returned tuple and stay 0.
        var changes = new int[1];
        machine.OnStateChanged += () => changes[0]++;
        return (machine, owner, changes);
    }

    [Fact]
    public void Adding_a_state_hands_it_machine_and_owner_and_runs_its_init()
    {
        var (machine, owner, _) = Make();
        // Adding runs only the init hook, in the order of adding; no state starts until the first
        // ChangeState.
        Assert.Equal(["Idle.init", "Move.init"], owner.Calls);
        Assert.All(machine.states.Values, s => Assert.Same(machine, s.machine));
        Assert.All(machine.states.Values, s => Assert.Same(owner, s.param));
    }

    [Fact]
    public void First_change_starts_the_state_and_leaves_no_previous()
    {
        var (machine, owner, changes) = Make();
        owner.Calls.Clear();
        var idle = machine.ChangeState<Idle>();
        Assert.Same(idle, machine.GetCurrentState());
        Assert.Null(machine.GetPreviousState());
        Assert.Equal(["Idle.start"], owner.Calls);
        Assert.Equal(1, changes[0]);
    }

    [Fact]
    public void Changing_to_the_current_state_does_nothing()
    {
        var (machine, owner, changes) = Make();
        var idle = machine.ChangeState<Idle>();
        owner.Calls.Clear();
        Assert.Same(idle, machine.ChangeState<Idle>());
        Assert.Empty(owner.Calls);
        // The one change counted is the first, from no state to Idle; the repeated request raises
        // no event.
        Assert.Equal(1, changes[0]);
    }

    [Fact]
    public void Changing_state_ends_the_old_before_starting_the_new_and_keeps_the_old_as_previous()
    {
        var (machine, owner, changes) = Make();
        var idle = machine.ChangeState<Idle>();
        owner.Calls.Clear();
        machine.ChangeState<Move>();
        Assert.Equal(["Idle.end", "Move.start"], owner.Calls);
        Assert.Same(idle, machine.GetPreviousState());
        // The first change to Idle counts as well, so the total is 2.
        Assert.Equal(2, changes[0]);
    }

    [Fact]
    public void Update_and_LateUpdate_go_to_the_current_state()
    {
        var (machine, owner, _) = Make();
        machine.ChangeState<Move>();
        owner.Calls.Clear();
        machine.Update();
        machine.LateUpdate();
        Assert.Equal(["Move.update", "Move.late"], owner.Calls);
    }

    /// <summary>
    /// The type is the key, so the second Idle takes the place of the first instead of failing as a
    /// duplicate.
    /// </summary>
    [Fact]
    public void Adding_a_second_state_of_a_type_replaces_the_first()
    {
        var (machine, _, _) = Make();
        var replacement = new Idle();
        machine.AddState(replacement);
        Assert.Same(replacement, machine.ChangeState<Idle>());
    }
}
