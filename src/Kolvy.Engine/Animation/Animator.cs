/*
 * Runs a state machine over a controller's states, with one clock for the state being played and
 * two parameter stores keyed by hash. Assigning the controller fills the stores and enters its
 * default state; from then on a state is entered through Enter, whether by Play or by a
 * transition. Each Advance first tries transitions that need conditions only, then moves the
 * clock, hands out the events passed and last tries transitions with an exit time. Enter raises a
 * version number, by which Advance notices that an event receiver changed the state under it.
 */
namespace Kolvy.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: stands still at time scale 0.</summary>
    Normal,
    UnscaledTime,
}

/// <summary>
/// Plays the states of a controller. Advances at step 10 by frame time x <see cref="Speed"/> x the
/// state's speed and raises every clip event passed in that step once, to the
/// <see cref="IAnimationEventReceiver"/> behaviours of its object; a state change stops the rest.
/// </summary>
public sealed class Animator : Behaviour, IAnimated
{
    /// <summary>
    /// Integers and floats by parameter hash. A hash that is not a key counts as undeclared, so a
    /// set on it warns and stores nothing.
    /// </summary>
    private readonly Dictionary<int, float> _numbers = new();
    private readonly Dictionary<int, bool> _flags = new();
    /// <summary>
    /// Filled anew by each Advance with the events the clock passed; kept as a field so that a step
    /// needs no new list.
    /// </summary>
    private readonly List<AnimationEvent> _passed = new();
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private ClipClock? _clock;
    // One clock per state entered, restarted on each entry.
    private readonly Dictionary<AnimatorState, ClipClock> _clocks = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Raised by each Enter, also when the same state is entered again, which comparing states
    /// would not show.
    /// </summary>
    private int _stateVersion;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // The parameters must be reset before the default state is entered, as StateEntered
            // handlers run within Enter and may read or set them. Values and clocks of the former
            // controller are dropped, even when the same controller is assigned again.
            _controller = value;
            ResetParameters();
            _state = null;
            _clock = null;
            _clocks.Clear();
            if (value?.DefaultState is { } d) Enter(d, 0);
        }
    }

    /// <summary>Playback factor; 0 freezes the animator (no time passes, no events).</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    public AnimatorState? CurrentState => _state;
    public string? CurrentStateName => _state?.Name;
    public int CurrentStateHash => _state?.Hash ?? 0;

    /// <summary>Loops played plus the fraction of the current one; 0..1 for a single-shot state.</summary>
    public float NormalizedTime => _clock?.NormalizedTime ?? 0f;

    /// <summary>Seconds the current state has played (not wrapped).</summary>
    public float StateTime => (float)(_clock?.Time ?? 0);

    /// <summary>True once a single-shot state has reached its end.</summary>
    public bool IsStateFinished => _clock?.IsFinished ?? false;

    public bool IsInState(string name) => _state?.Name == name;
    /// <summary>
    /// Without the null check, hash 0 would match while no state is playing, since CurrentStateHash
    /// reports 0 then.
    /// </summary>
    public bool IsInState(int hash) => _state is not null && _state.Hash == hash;

    /// <summary>Raised when a state is entered (by play, transition or controller change).</summary>
    public event Action<AnimatorState>? StateEntered;

    // ---------------------------------------------------------------- play

    /// <summary>
    /// Plays a state by name. Already in that state, it goes on unless a normalized time is given.
    /// Layer 0 (or -1, the first layer) is the only layer.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!CheckLayer(layer)) return;
        var state = _controller?.FindState(stateName);
        if (state is null)
        {
            Warn($"animator on '{OwnerName}': no state '{stateName}'");
            return;
        }
        Play(state, normalizedTime);
    }

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!CheckLayer(layer)) return;
        var state = _controller?.FindState(stateHash);
        if (state is null)
        {
            Warn($"animator on '{OwnerName}': no state of hash {stateHash}");
            return;
        }
        Play(state, normalizedTime);
    }

    private void Play(AnimatorState state, float normalizedTime)
    {
        // Negative infinity, the default argument, and NaN both mean that no time was given. Play
        // can thus be called every frame without restarting the state, while an explicit 0
        // restarts it.
        var timeGiven = !float.IsNegativeInfinity(normalizedTime) && !float.IsNaN(normalizedTime);
        if (state == _state && !timeGiven) return;
        // The normalized time becomes seconds: 0.25 in a state of length 2 starts at 0.5.
        Enter(state, timeGiven ? normalizedTime * state.Length : 0);
    }

    private bool CheckLayer(int layer)
    {
        if (layer is -1 or 0) return true;
        Warn($"animator on '{OwnerName}': no layer {layer}");
        return false;
    }

    private void Enter(AnimatorState state, double time)
    {
        _state = state;
        // The clock is made on the first entry to a state; later entries restart that one.
        if (!_clocks.TryGetValue(state, out var clock))
            _clocks[state] = clock = new ClipClock(state.Length, state.Loop, state.Events);
        _clock = clock;
        _clock.Restart(time);
        _stateVersion++;
        // Raised last, so a handler sees the new state, its clock already restarted, and may call
        // Play itself.
        StateEntered?.Invoke(state);
    }

    // ---------------------------------------------------------------- parameters

    public bool HasParameter(string name) => _controller?.FindParameter(name) is not null;

    /// <summary>
    /// The name overloads look up by hash as well; the name is passed on only for the warning.
    /// </summary>
    public void SetBool(string name, bool value) => SetFlag(AnimatorHash.StringToHash(name), name, value);
    public void SetBool(int hash, bool value) => SetFlag(hash, null, value);
    public bool GetBool(string name) => GetFlag(AnimatorHash.StringToHash(name), name);
    public bool GetBool(int hash) => GetFlag(hash, null);

    /// <summary>
    /// Stays set over any number of steps until a transition that lists it is taken, it is reset,
    /// or a controller is assigned.
    /// </summary>
    public void SetTrigger(string name) => SetFlag(AnimatorHash.StringToHash(name), name, true);
    public void SetTrigger(int hash) => SetFlag(hash, null, true);
    public void ResetTrigger(string name) => SetFlag(AnimatorHash.StringToHash(name), name, false);
    public void ResetTrigger(int hash) => SetFlag(hash, null, false);

    public void SetInteger(string name, int value) => SetNumber(AnimatorHash.StringToHash(name), name, value);
    public void SetInteger(int hash, int value) => SetNumber(hash, null, value);
    /// <summary>
    /// The cast drops the fraction, so a float parameter of 2.7 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)GetNumber(AnimatorHash.StringToHash(name), name);
    public int GetInteger(int hash) => (int)GetNumber(hash, null);

    public void SetFloat(string name, float value) => SetNumber(AnimatorHash.StringToHash(name), name, value);
    public void SetFloat(int hash, float value) => SetNumber(hash, null, value);
    public float GetFloat(string name) => GetNumber(AnimatorHash.StringToHash(name), name);
    public float GetFloat(int hash) => GetNumber(hash, null);

    // Bools and triggers share one flag store, as do integers and floats; so a bool may be
    // reset "as a trigger" and a trigger read as a bool.
    private void SetFlag(int hash, string? name, bool value)
    {
        if (!_flags.ContainsKey(hash)) { MissingParameter(hash, name, "bool or trigger"); return; }
        _flags[hash] = value;
    }

    private bool GetFlag(int hash, string? name)
    {
        if (_flags.TryGetValue(hash, out var v)) return v;
        MissingParameter(hash, name, "bool or trigger");
        return false;
    }

    /// <summary>
    /// Integers are stored as floats too, which hold whole numbers exactly only up to 16,777,216.
    /// </summary>
    private void SetNumber(int hash, string? name, float value)
    {
        if (!_numbers.ContainsKey(hash)) { MissingParameter(hash, name, "number"); return; }
        _numbers[hash] = value;
    }

    private float GetNumber(int hash, string? name)
    {
        if (_numbers.TryGetValue(hash, out var v)) return v;
        MissingParameter(hash, name, "number");
        return 0f;
    }

    private void MissingParameter(int hash, string? name, string kind) =>
        Warn($"animator on '{OwnerName}': no {kind} parameter '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'");

    private void ResetParameters()
    {
        _numbers.Clear();
        _flags.Clear();
        if (_controller is null) return;
        foreach (var p in _controller.Parameters)
        {
            // A bool starts true for any default but 0; a trigger starts unset whatever its
            // default.
            if (p.IsFlag) _flags[p.Hash] = p.Type == AnimatorParameterType.Bool && p.DefaultValue != 0f;
            else _numbers[p.Hash] = p.Type == AnimatorParameterType.Int ? MathF.Truncate(p.DefaultValue) : p.DefaultValue;
        }
    }

    // ---------------------------------------------------------------- stepping

    protected internal override void OnCreated() => World.Animators.Register(this);

    internal override void OnEngineActive(bool active, bool destroyed) => World.Animators.Changed(this, active, destroyed);

    void IAnimated.Advance(GameTime time)
    {
        if (_state is null || _clock is null || _controller is null) return;

        // Transitions on conditions alone are taken before time moves on.
        TryTransition(exitTimePhase: false);

        // Read after the first transition phase, so a state entered there gets this whole step at
        // its own speed. A frame of 0.02 s with Speed 2 and state speed 0.5 moves the clock by
        // 0.02 s.
        var delta = (double)(UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime)
                    * Speed * _state.Speed;
        // Taken after the condition transitions, so that only a state entered while events are
        // handed out counts as a change.
        var version = _stateVersion;
        _passed.Clear();
        _clock.Advance(delta, _passed);
        for (var i = 0; i < _passed.Count; i++)
        {
            // Checked before each event, as the receiver of the one before may have entered a
            // state or disabled this animator. The remaining events belong to the state that was
            // left, and the exit-time phase is skipped with them.
            if (version != _stateVersion || !IsActiveAndEnabled) return;
            AnimationEvents.Dispatch(GameObject, _passed[i].Name);
        }
        // A state entered here starts at 0 and gets its first time in the next step; what ran past
        // the exit time is not carried over.
        if (version == _stateVersion && IsActiveAndEnabled) TryTransition(exitTimePhase: true);
    }

    private void TryTransition(bool exitTimePhase)
    {
        var exits = _controller!.ExitsOf(_state!);
        var candidates = exitTimePhase ? exits.OnExitTime : exits.OnConditions;
        // The first candidate that holds wins, so their order is their priority, and a phase takes
        // at most one transition.
        for (var i = 0; i < candidates.Length; i++)
        {
            var t = candidates[i];
            // In a looping state the value keeps growing: an exit time of 0.9 is still met at 1.2,
            // in the second loop, and 2.5 is met halfway through the third.
            if (exitTimePhase && NormalizedTime < t.ExitTime) continue;
            if (!AllHold(t)) continue;
            // Only the taken transition uses up its triggers. They are cleared before Enter, so a
            // trigger set again by a StateEntered handler is kept.
            foreach (var trigger in t.TriggerHashes) _flags[trigger] = false;
            Enter(t.Transition.To, 0);
            return;
        }
    }

    /// <summary>
    /// True for a transition without conditions, which on exit time is then taken by time alone.
    /// Conditions and their hashes are matched by index.
    /// </summary>
    private bool AllHold(CompiledTransition t)
    {
        for (var i = 0; i < t.Conditions.Length; i++)
            if (!Holds(t.Conditions[i], t.ConditionHashes[i])) return false;
        return true;
    }

    private bool Holds(AnimatorCondition c, int hash)
    {
        // Flags are looked up first; a numeric comparison against a bool or trigger does not hold.
        if (_flags.TryGetValue(hash, out var flag))
            return c.Mode switch
            {
                AnimatorConditionMode.If => flag,
                AnimatorConditionMode.IfNot => !flag,
                _ => false,
            };
        // An unknown hash counts as 0 without a warning, so Less than 1 holds for it and Greater
        // than 0 does not.
        var n = _numbers.GetValueOrDefault(hash);
        return c.Mode switch
        {
            AnimatorConditionMode.Greater => n > c.Threshold,
            AnimatorConditionMode.Less => n < c.Threshold,
            AnimatorConditionMode.Equals => n == c.Threshold,
            AnimatorConditionMode.NotEqual => n != c.Threshold,
            AnimatorConditionMode.If => n != 0f,
            AnimatorConditionMode.IfNot => n == 0f,
            _ => false,
        };
    }

    private string OwnerName => IsAlive ? Name : "?";

    /// <summary>
    /// Once the animator is destroyed, the warning goes to the current world's log, or nowhere when
    /// there is none.
    /// </summary>
    private void Warn(string message) => (IsAlive ? World : World.Current)?.Log.Warning(message);
}
