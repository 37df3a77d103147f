namespace Kolvy.Engine.Audio;

/// <summary>
/// Plays one clip at a time (and any number of overlapping one-shots). Headless: what it plays
/// goes to the world's <see cref="AudioRecorder"/>; the play position follows unscaled time.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    /// <summary>A muted source goes on playing silently; its volume is kept.</summary>
    public bool Mute { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Plays the clip from the start; refused with a warning on an inactive source or without a clip.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            World.Log.Warning($"audio source on '{Name}' is inactive; it cannot play");
            return;
        }
        if (Clip is null)
        {
            World.Log.Warning($"audio source on '{Name}' has no clip to play");
            return;
        }
        IsPlaying = true;
        Time = 0f;
        Record(AudioEventKind.Play, Clip, _volume);
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Time = 0f;
        Record(AudioEventKind.Stop, Clip, _volume);
    }

    /// <summary>Plays a clip over whatever plays, at the source volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        if (!IsActiveAndEnabled)
        {
            World.Log.Warning($"audio source on '{Name}' is inactive; it cannot play");
            return;
        }
        Record(AudioEventKind.OneShot, clip, _volume * Math.Clamp(volumeScale, 0f, 1f));
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying || Clip is null) return;
        Time += World.Time.UnscaledDeltaTime;
        if (Time < Clip.Length) return;
        if (Loop && Clip.Length > 0f)
        {
            Time %= Clip.Length;
            return;
        }
        IsPlaying = false;
        Time = 0f;
        Record(AudioEventKind.End, Clip, _volume);
    }

    protected internal override void OnDisabled() => Stop();

    private void Record(AudioEventKind kind, AudioClip? clip, float volume) =>
        AudioRecorder.For(World).Record(new AudioEvent(kind, Name, clip?.Name ?? "", volume, Mute, Loop,
            World.Time.FrameCount, World.Time.UnscaledTimeAsDouble));
}
