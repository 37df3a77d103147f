namespace Kolvy.Engine.Tweening;

/// <summary>
/// One running tween. It joins its runner at the next pass, waits its delay, takes the target's
/// value at that moment as its start and moves it to the end value over its duration.
/// Options are set fluently before it starts.
/// </summary>
public abstract class Tween
{
    private readonly TweenRunner _runner;
    // The target is a component (the common case): known once, so the per-frame check casts nothing.
    private readonly bool _targetIsComponent;
    private Action? _onComplete;
    private float _delayLeft;
    private float _elapsed;

    private protected Tween(TweenRunner runner, object? target, float duration)
    {
        _runner = runner;
        Target = target;
        _targetIsComponent = target is Component;
        Duration = Math.Max(0f, float.IsFinite(duration) ? duration : 0f);
        runner.Add(this);
    }

    /// <summary>What the tween moves; the key of the runner's per-target kill and complete.</summary>
    public object? Target { get; }
    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public float Delay { get; private set; }
    /// <summary>Times the tween plays, restarting from its start value; -1 repeats for ever.</summary>
    public int Loops { get; private set; } = 1;
    public TweenPass Pass { get; private set; } = TweenPass.Normal;
    /// <summary>Runs on unscaled time: goes on while the time scale is 0.</summary>
    public bool IsUnscaled { get; private set; }
    /// <summary>A component whose destruction ends the tween silently.</summary>
    public Component? Link { get; private set; }

    /// <summary>False once finished, completed or killed.</summary>
    public bool IsAlive { get; private set; } = true;
    /// <summary>True once the delay is over and the start value is taken.</summary>
    public bool HasStarted { get; private set; }
    public int CompletedLoops { get; private set; }
    /// <summary>Seconds played in the current loop.</summary>
    public float Elapsed => _elapsed;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetDelay(float seconds)
    {
        if (!HasStarted)
        {
            Delay = Math.Max(0f, seconds);
            _delayLeft = Delay;
        }
        return this;
    }

    public Tween SetLoops(int count) { Loops = count < 0 ? -1 : Math.Max(1, count); return this; }
    public Tween SetPass(TweenPass pass) { Pass = pass; return this; }
    /// <summary>Updates after the late-frame hooks.</summary>
    public Tween SetLate() => SetPass(TweenPass.Late);
    public Tween SetUnscaled(bool unscaled = true) { IsUnscaled = unscaled; return this; }
    public Tween SetLink(Component component) { Link = component; return this; }

    /// <summary>The step run once the tween has played all its loops (replaces any earlier one).</summary>
    public Tween OnComplete(Action? action) { _onComplete = action; return this; }

    /// <summary>Stops the tween where it is, without its completion step.</summary>
    public void Kill() => IsAlive = false;

    /// <summary>Jumps to the end value and ends; runs the completion step when asked.</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (!IsAlive) return;
        IsAlive = false;
        if (IsTargetGone) return;
        ApplyEnd();
        if (withCallbacks) RunCompletion();
    }

    /// <summary>True when the target (or link) was destroyed: the tween then dies silently.</summary>
    internal bool IsTargetGone =>
        (_targetIsComponent ? !System.Runtime.CompilerServices.Unsafe.As<Component>(Target!).IsAlive : Target is GameObject { IsAlive: false }) ||
        (Link is { IsAlive: false }) ||
        IsOwnerGone();

    private protected virtual bool IsOwnerGone() => false;

    /// <summary>Takes the start value.</summary>
    private protected abstract void Begin();

    /// <summary>Sets the value at an eased progress (may lie outside 0..1).</summary>
    private protected abstract void Apply(float eased);

    private protected abstract void ApplyEnd();

    /// <summary>Moves the tween on by a frame's time; true when it has just finished.</summary>
    internal bool Advance(float dt)
    {
        if (!HasStarted)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return false;
            dt = -_delayLeft;
            HasStarted = true;
            Begin();
        }
        if (Duration <= 0f)
        {
            ApplyEnd();
            if (Loops < 0) return false;
            CompletedLoops = Loops;
            return true;
        }
        _elapsed += dt;
        while (_elapsed >= Duration)
        {
            CompletedLoops++;
            if (Loops >= 0 && CompletedLoops >= Loops)
            {
                _elapsed = Duration;
                ApplyEnd();
                return true;
            }
            _elapsed -= Duration;
        }
        Apply(Easing.Evaluate(Ease, _elapsed / Duration));
        return false;
    }

    internal void MarkDead() => IsAlive = false;

    internal void RunCompletion()
    {
        var action = _onComplete;
        if (action is null) return;
        try { action(); }
        catch (Exception ex)
        {
            _runner.World.Log.Error($"tween completion on {Target}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    public override string ToString() => $"{GetType().Name}({Target}, {Duration}s, {Ease})";
}
