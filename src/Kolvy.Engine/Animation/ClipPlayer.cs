namespace Kolvy.Engine.Animation;

/// <summary>
/// A plain clip player: plays one named clip at a time on its object. Playing the clip that is
/// already playing does not rewind it; <see cref="Rewind"/> or <see cref="Stop()"/> first does.
/// Clip events go to the object's <see cref="IAnimationEventReceiver"/> behaviours.
/// </summary>
public sealed class ClipPlayer : Behaviour, IAnimated
{
    private readonly Dictionary<string, AnimationClip> _clips = new();
    private readonly Dictionary<string, int> _playCounts = new();
    private readonly List<AnimationEvent> _passed = new();
    private AnimationClip? _current;
    private ClipClock? _clock;
    // One clock per clip played, restarted on each play.
    private readonly Dictionary<AnimationClip, ClipClock> _clocks = new(ReferenceEqualityComparer.Instance);
    private int _version;

    public IReadOnlyCollection<AnimationClip> Clips => _clips.Values;

    /// <summary>Playback factor; 0 freezes the clip.</summary>
    public float Speed { get; set; } = 1f;

    public AnimationClip? CurrentClip => _current;
    public string? CurrentClipName => _current?.Name;
    public float Time => (float)(_clock?.Time ?? 0);
    public bool IsPlaying => _current is not null;
    public bool IsPlayingClip(string name) => _current?.Name == name;

    /// <summary>The clip last asked for, playing or not.</summary>
    public string? LastPlayed { get; private set; }

    public int PlayCount(string name) => _playCounts.GetValueOrDefault(name);

    /// <summary>Raised when a single-shot clip reaches its end (the clip's name).</summary>
    public event Action<string>? Finished;

    public ClipPlayer AddClip(AnimationClip clip)
    {
        _clips[clip.Name] = clip;
        return this;
    }

    public ClipPlayer AddClip(string name, float length, bool loop = false, params AnimationEvent[] events) =>
        AddClip(new AnimationClip(name, length, loop, events));

    public AnimationClip? GetClip(string name) => name is null ? null : _clips.GetValueOrDefault(name);

    public AnimationClip? this[string name] => GetClip(name);

    /// <summary>Plays a named clip; false (with a warning) when there is none of that name.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip is null)
        {
            (IsAlive ? World : World.Current)?.Log.Warning($"clip player on '{(IsAlive ? Name : "?")}': no clip '{name}'");
            return false;
        }
        LastPlayed = name;
        _playCounts[name] = PlayCount(name) + 1;
        if (_current == clip) return true;
        _current = clip;
        if (!_clocks.TryGetValue(clip, out var clock))
            _clocks[clip] = clock = new ClipClock(clip.Length, clip.Loop, clip.Events);
        clock.Restart();
        _clock = clock;
        _version++;
        return true;
    }

    /// <summary>Puts the playing clip back to its start.</summary>
    public void Rewind()
    {
        if (_clock is null) return;
        _clock.Restart();
        _version++;
    }

    public void Stop()
    {
        _current = null;
        _clock = null;
        _version++;
    }

    public void Stop(string name)
    {
        if (_current?.Name == name) Stop();
    }

    protected internal override void OnCreated() => World.Animators.Register(this);

    internal override void OnEngineActive(bool active, bool destroyed) => World.Animators.Changed(this, active, destroyed);

    void IAnimated.Advance(GameTime time)
    {
        if (_current is null || _clock is null) return;
        var version = _version;
        _passed.Clear();
        _clock.Advance((double)time.DeltaTime * Speed, _passed);
        for (var i = 0; i < _passed.Count; i++)
        {
            if (version != _version || !IsActiveAndEnabled) return;
            AnimationEvents.Dispatch(GameObject, _passed[i].Name);
        }
        if (version != _version || !_clock.IsFinished) return;
        var name = _current.Name;
        _current = null;
        _clock = null;
        Finished?.Invoke(name);
    }
}
