namespace Kolvy.Engine.Animation;

/// <summary>
/// Skeletal animation of a monster, headless: named animations set on numbered tracks. It records
/// what was set and times each entry; a single-shot entry raises its completion once at its end.
/// </summary>
public sealed class SkeletonAnimation : Behaviour, IAnimated
{
    /// <summary>How many of the latest settings <see cref="History"/> keeps.</summary>
    public const int HistoryLimit = 256;

    private readonly Dictionary<string, float> _durations = new();
    // The current entry of each track, ordered by track.
    private readonly List<TrackEntry> _tracks = new();
    private readonly List<TrackEntry> _stepping = new();
    private readonly List<TrackRecord> _history = new();

    /// <summary>Playback factor of every track; 0 freezes them.</summary>
    public float TimeScale { get; set; } = 1f;

    public IReadOnlyDictionary<string, float> Animations => _durations;

    /// <summary>What was set, oldest first (the latest <see cref="HistoryLimit"/> settings).</summary>
    public IReadOnlyList<TrackRecord> History => _history;

    /// <summary>Raised when a single-shot entry of any track completes.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Declares an animation of the skeleton with its duration in seconds (scene data).</summary>
    public SkeletonAnimation AddAnimationData(string name, float duration)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an animation needs a name", nameof(name));
        if (!(duration >= 0f) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration));
        _durations[name] = duration;
        return this;
    }

    /// <summary>Sets an animation on a track, replacing what it played; null (with a warning) for an unknown name.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        if (track < 0) throw new ArgumentOutOfRangeException(nameof(track));
        if (name is null || !_durations.TryGetValue(name, out var duration))
        {
            (IsAlive ? World : World.Current)?.Log.Warning($"skeleton on '{(IsAlive ? Name : "?")}': no animation '{name}'");
            return null;
        }
        return Set(new TrackEntry(track, name, loop, duration));
    }

    /// <summary>Empties a track (it plays nothing until the next setting).</summary>
    public TrackEntry SetEmptyAnimation(int track, float mixDuration = 0f)
    {
        if (track < 0) throw new ArgumentOutOfRangeException(nameof(track));
        return Set(new TrackEntry(track, TrackEntry.EmptyName, false, 0f) { MixDuration = mixDuration });
    }

    public TrackEntry? GetCurrent(int track)
    {
        foreach (var e in _tracks)
            if (e.Track == track) return e;
        return null;
    }

    /// <summary>The name playing on a track; null when the track is empty or cleared.</summary>
    public string? CurrentName(int track) => GetCurrent(track) is { IsEmpty: false } e ? e.Name : null;

    public void ClearTrack(int track) => _tracks.RemoveAll(e => e.Track == track);

    public void ClearTracks() => _tracks.Clear();

    private TrackEntry Set(TrackEntry entry)
    {
        var i = 0;
        while (i < _tracks.Count && _tracks[i].Track < entry.Track) i++;
        if (i < _tracks.Count && _tracks[i].Track == entry.Track) _tracks[i] = entry;
        else _tracks.Insert(i, entry);
        if (_history.Count >= HistoryLimit) _history.RemoveAt(0);
        _history.Add(new TrackRecord(entry.Track, entry.Name, entry.Loop, IsAlive ? World.Time.FrameCount : 0));
        return entry;
    }

    protected internal override void OnCreated() => World.Animators.Register(this);

    internal override void OnEngineActive(bool active, bool destroyed) => World.Animators.Changed(this, active, destroyed);

    void IAnimated.Advance(GameTime time)
    {
        var delta = time.DeltaTime * TimeScale;
        if (!(delta > 0f)) return;
        // The tracks as the step began; a completion handler may set or clear tracks.
        _stepping.Clear();
        _stepping.AddRange(_tracks);
        foreach (var entry in _stepping)
        {
            if (entry.IsEmpty || GetCurrent(entry.Track) != entry) continue;
            entry.TrackTime += delta;
            if (entry.Loop || entry.IsComplete || entry.TrackTime < entry.Duration) continue;
            entry.IsComplete = true;
            entry.RaiseComplete();
            Complete?.Invoke(entry);
        }
        _stepping.Clear();
    }
}

/// <summary>One setting of a track, as recorded.</summary>
public readonly record struct TrackRecord(int Track, string Name, bool Loop, int Frame);
