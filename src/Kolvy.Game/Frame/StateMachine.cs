/*
 * Keeps states by their concrete type and runs one at a time. AddState must come before the first
 * ChangeState to that type; until a change succeeds, Update and LateUpdate do nothing.
 */
namespace Kolvy.Game.Frame;

/// <summary>A small state machine holding one state object per concrete state type.</summary>
public class StateMachine<T>
{
    public T param;
    public IState<T>? currentState;
    public IState<T>? previousState;
    public readonly Dictionary<Type, IState<T>> states = new();

    /// <summary>Raised after each real state change.</summary>
    public event Action? OnStateChanged;

    public StateMachine(T param) => this.param = param;

    public void AddState(IState<T> state)
    {
        state.SetMachineAndParam(this, param);
        // Adding a second state of the same type replaces the first in the table, but not in
        // currentState.
        states[state.GetType()] = state;
    }

    public S ChangeState<S>() where S : IState<T>
    {
        if (currentState is not null && currentState.GetType() == typeof(S)) return (S)currentState;
        // The lookup needs the exact added type, not a base type; it throws before End, so the
        // current state stays.
        if (!states.TryGetValue(typeof(S), out var next))
            throw new InvalidOperationException($"state {typeof(S).Name} was not added");
        currentState?.End();
        previousState = currentState;
        currentState = next;
        // The fields are already switched, so Start sees itself as current.
        next.Start();
        OnStateChanged?.Invoke();
        return (S)next;
    }

    public void Update() => currentState?.UpdateState();

    public void LateUpdate() => currentState?.LateUpdate();

    public IState<T>? GetCurrentState() => currentState;

    public IState<T>? GetPreviousState() => previousState;
}
