/*
 * Builds the state graph of an animator and turns it into per-state exit tables. States and
 * parameters have to be added before the transitions that name them, since a transition is checked
 * against both when it is added. `ExitsOf` then sorts the transitions that can leave a state into
 * a `StateExits`, with parameter names already hashed, and stores it on the state itself. That
 * stored table is reused until the number of transitions changes.
 */
namespace Kolvy.Engine.Animation;

/// <summary>
/// States, parameters and transitions of an animator, built in scene data. The first state added is
/// the default state unless another is chosen. Several animators may share one controller.
/// </summary>
public sealed class AnimatorController(string name = "Controller")
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorParameter> _parameters = new();
    /// <summary>
    /// Only ever appended to, so the count alone tells `ExitsOf` whether a stored table is out of
    /// date. Removing or replacing an entry would break that check.
    /// </summary>
    private readonly List<AnimatorTransition> _transitions = new();
    private AnimatorState? _default;

    public string Name { get; } = name;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorState? DefaultState
    {
        get => _default;
        set
        {
            // Null is accepted and clears the default; the next state added then becomes the
            // default through `AddState`. Membership is by reference, so a state of the same name
            // from another controller is refused.
            if (value is not null && !_states.Contains(value)) throw new ArgumentException("the state belongs to another controller", nameof(value));
            _default = value;
        }
    }

    public AnimatorState AddState(string name, float length, bool loop = false, params AnimationEvent[] events) =>
        AddState(name, length, loop, 1f, events);

    public AnimatorState AddState(string name, float length, bool loop, float speed, params AnimationEvent[] events)
    {
        // The constructor checks the name, length and event times and throws before the list is
        // touched, so a failed call adds nothing.
        var state = new AnimatorState(name, length, loop, events, speed);
        // Comparing hashes catches a repeated name as well as two names that collide, which keeps
        // `FindState(int)` unambiguous.
        if (_states.Any(s => s.Hash == state.Hash))
            throw new InvalidOperationException($"controller '{Name}' already has a state '{name}' (or one of the same hash)");
        _states.Add(state);
        _default ??= state;
        return state;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a parameter needs a name", nameof(name));
        if (_parameters.Any(p => p.Name == name)) throw new InvalidOperationException($"controller '{Name}' already has a parameter '{name}'");
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    /// <summary>
    /// Values of each type are held as a float: true becomes 1 and false 0.
    /// </summary>
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    /// <summary>A change from one state to another once the conditions hold (and the exit time, when given, is reached).</summary>
    public AnimatorTransition AddTransition(string from, string to, float? exitTime = null, params AnimatorCondition[] conditions) =>
        AddTransition(RequireState(from), RequireState(to), exitTime, conditions);

    /// <summary>A change from whatever state plays, once the conditions hold.</summary>
    public AnimatorTransition AddAnyStateTransition(string to, params AnimatorCondition[] conditions) =>
        AddTransition(null, RequireState(to), null, conditions);

    /// <summary>
    /// A null `from` means any state. The checks come before the list is changed, so a rejected
    /// transition leaves the controller as it was.
    /// </summary>
    private AnimatorTransition AddTransition(AnimatorState? from, AnimatorState to, float? exitTime, AnimatorCondition[] conditions)
    {
        foreach (var c in conditions)
            if (FindParameter(c.Parameter) is null)
                throw new InvalidOperationException($"controller '{Name}' has no parameter '{c.Parameter}'");
        if (from is null && exitTime is not null) throw new ArgumentException("a transition from any state has no exit time", nameof(exitTime));
        // With no condition and no exit time, nothing would hold such a transition back in any
        // state but its target.
        if (from is null && conditions.Length == 0) throw new ArgumentException("a transition from any state needs a condition", nameof(conditions));
        // Copied so that a caller who later changes the array can't slip in a parameter that was
        // not checked.
        var t = new AnimatorTransition(from, to, exitTime, conditions.ToArray());
        _transitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    public AnimatorState? FindState(int hash)
    {
        foreach (var s in _states) if (s.Hash == hash) return s;
        return null;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in _parameters) if (p.Name == name) return p;
        return null;
    }

    public AnimatorParameter? FindParameter(int hash)
    {
        foreach (var p in _parameters) if (p.Hash == hash) return p;
        return null;
    }

    /// <summary>The transitions that can leave the state, in the controller's order; worked out again once transitions were added.</summary>
    internal StateExits ExitsOf(AnimatorState state)
    {
        var known = state.Exits;
        // Compares the controller's total, not the number of exits: a table built at 3 transitions
        // is rebuilt once a fourth is added, even if that one leaves another state.
        if (known is not null && known.TransitionCount == _transitions.Count) return known;
        var onConditions = new List<CompiledTransition>();
        var onExitTime = new List<CompiledTransition>();
        foreach (var t in _transitions)
        {
            // Any-state transitions are skipped for their own target; others are skipped unless
            // they start here. With any→Hit and Idle→Run, Idle gets both, Run gets only any→Hit
            // and Hit gets none.
            if (t.From is null ? t.To == state : t.From != state) continue;
            var hashes = new int[t.Conditions.Count];
            var triggers = new List<int>();
            for (var i = 0; i < hashes.Length; i++)
            {
                hashes[i] = AnimatorHash.StringToHash(t.Conditions[i].Parameter);
                // Only triggers are collected, as these are reset when the transition is taken;
                // bools and numbers keep their values.
                if (FindParameter(t.Conditions[i].Parameter) is { Type: AnimatorParameterType.Trigger } p) triggers.Add(p.Hash);
            }
            (t.ExitTime.HasValue ? onExitTime : onConditions).Add(new CompiledTransition(t, hashes, triggers.ToArray()));
        }
        return state.Exits = new StateExits(_transitions.Count, onConditions.ToArray(), onExitTime.ToArray());
    }

    /// <summary>
    /// Turns the null of `FindState` into an exception, so a misspelt state name fails while the
    /// controller is being built.
    /// </summary>
    private AnimatorState RequireState(string name) =>
        FindState(name) ?? throw new InvalidOperationException($"controller '{Name}' has no state '{name}'");

    public override string ToString() => $"AnimatorController({Name})";
}

/// <summary>A transition with the hashes of its conditions' parameters and of the triggers it resets when taken.</summary>
internal sealed class CompiledTransition(AnimatorTransition transition, int[] conditionHashes, int[] triggerHashes)
{
    public readonly AnimatorTransition Transition = transition;
    public readonly AnimatorCondition[] Conditions = transition.Conditions.ToArray();
    /// <summary>
    /// Parallel to `Conditions`: the hash at index i belongs to the condition at index i.
    /// </summary>
    public readonly int[] ConditionHashes = conditionHashes;
    public readonly int[] TriggerHashes = triggerHashes;
    /// <summary>
    /// 0 also stands for no exit time; which array of `StateExits` holds the transition tells the
    /// two apart.
    /// </summary>
    public readonly float ExitTime = transition.ExitTime ?? 0f;
}

/// <summary>The ways out of one state: on conditions alone, and once an exit time is reached.</summary>
internal sealed class StateExits(int transitionCount, CompiledTransition[] onConditions, CompiledTransition[] onExitTime)
{
    /// <summary>
    /// The controller's whole transition count when the table was built, which `ExitsOf` compares
    /// with the current one.
    /// </summary>
    public readonly int TransitionCount = transitionCount;
    public readonly CompiledTransition[] OnConditions = onConditions;
    public readonly CompiledTransition[] OnExitTime = onExitTime;
}
