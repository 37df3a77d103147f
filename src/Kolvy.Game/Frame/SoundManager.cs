/*
 * Holds one source for effects and one for music, plus clip lists keyed by the int value of the
 * sound or music id. Playing an id picks a random clip from its list; an effect starts at once,
 * while music fades the old track out and swaps the clip when that fade completes. Volume and mute
 * calls reach the main sources, and those for sound also reach the registered SoundComponents.
 * _trackSwitch ties the two music paths together: a volume change must finish a pending swap
 * before it replaces the fade that carries it.
 */
using Kolvy.Engine;
using Kolvy.Engine.Audio;
using Kolvy.Engine.Tweening;
using Kolvy.Game.Data;

namespace Kolvy.Game.Frame;

/// <summary>
/// Plays the sound effects as overlapping one-shots and one music track at a time, with the clips that the
/// scene's registers hand in. Volumes and mute states follow the device settings; volume changes fade over 0.5 s.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public const float FadeSeconds = 0.5f;

    public AudioSource? _SoundAudioSource;
    public AudioSource? _MusicAudioSource;
    public readonly List<SoundComponent> sound_component = new();
    /// <summary>
    /// Several clips may share an id, and a clip registered twice is listed twice, which makes it
    /// likelier to be picked.
    /// </summary>
    public readonly Dictionary<int, List<AudioClip>> _SoundDictionary = new();
    public readonly Dictionary<int, List<AudioClip>> _MusicDictionary = new();

    // The fade-out whose completion switches to the next track, while it runs.
    private Tween? _trackSwitch;

    protected override void OnCreated()
    {
        base.OnCreated();
        // The sources must exist before the setters below run, because those return early on a
        // null source.
        _SoundAudioSource ??= MakeSource("SoundAudioSource");
        _MusicAudioSource ??= MakeSource("MusicAudioSource");
        SetVolumeSound(GenericGameParams.SoundMount, true);
        SetVolumeMusic(GenericGameParams.MusicMount, true);
        SetStateSound(GenericGameParams.IsSoundOn);
        SetStateMusic(GenericGameParams.IsMusicOn);
    }

    private AudioSource MakeSource(string name) =>
        new GameObject(World, name, Transform).AddComponent<AudioSource>();

    protected override void OnFocus(bool hasFocus)
    {
        if (hasFocus) RestoreVolumes();
        else FadeOut();
    }

    protected override void OnPause(bool paused)
    {
        if (paused) FadeOut();
        else RestoreVolumes();
    }

    /// <summary>
    /// Only the source volumes go to 0; the stored settings stay untouched, which is what lets
    /// RestoreVolumes read the old levels back from them.
    /// </summary>
    private void FadeOut()
    {
        SetVolumeSound(0f, true);
        SetVolumeMusic(0f, true);
    }

    private void RestoreVolumes()
    {
        SetVolumeSound(GenericGameParams.SoundMount, true);
        SetVolumeMusic(GenericGameParams.MusicMount, true);
    }

    // ---------------------------------------------------------------- volumes and mute

    public void SetVolumeSound(float value, bool IsUseAnimation)
    {
        if (_SoundAudioSource is null) return;
        FadeOrSet(_SoundAudioSource, value, IsUseAnimation);
        // Loops over a copy, so a change to the list during the calls cannot break the
        // enumeration.
        foreach (var component in sound_component.ToArray())
            if (component.IsAlive) component.SetVolume(value, IsUseAnimation);
    }

    /// <summary>
    /// Example: a fade to 0 arrives halfway through a track change. Completing the pending fade
    /// runs its callback, which starts the new clip and a fade up to MusicMount; FadeOrSet then
    /// kills that fade and takes the volume to 0 with the new clip already playing.
    /// </summary>
    public void SetVolumeMusic(float value, bool IsUseAnimation)
    {
        if (_MusicAudioSource is null) return;
        // A track change still fading out switches now, so that the new track is not lost with its fade.
        if (_trackSwitch is { IsAlive: true } pending) pending.Complete(true);
        _trackSwitch = null;
        FadeOrSet(_MusicAudioSource, value, IsUseAnimation);
    }

    // Main-source fades run on real time, so they go on while the game is frozen.
    private void FadeOrSet(AudioSource source, float value, bool animated)
    {
        // Drops the running fade where it stands, so the new one starts from the current volume
        // instead of jumping to the old target.
        World.Tweens.Kill(source);
        if (animated) source.TweenVolume(value, FadeSeconds).SetUnscaled();
        else source.Volume = value;
    }

    public void SetStateSound(bool is_enable)
    {
        if (_SoundAudioSource is not null) _SoundAudioSource.Mute = !is_enable;
        foreach (var component in sound_component)
            if (component.IsAlive && component.audio_source is { } s) s.Mute = !is_enable;
    }

    public void SetStateMusic(bool is_enable)
    {
        if (_MusicAudioSource is not null) _MusicAudioSource.Mute = !is_enable;
    }

    // ---------------------------------------------------------------- playing

    public void PlaySound(AudioEnums.SoundId soundId)
    {
        if (_SoundAudioSource is null) return;
        var clip = Pick(_SoundDictionary, (int)soundId);
        if (clip is not null) _SoundAudioSource.PlayOneShot(clip);
    }

    /// <summary>
    /// Does nothing further when the id has no clip, or when the picked clip has the name of the
    /// current one and IsReset is false, so asking again for the same track does not restart it. A
    /// real change takes 0.5 s out and 0.5 s in.
    /// </summary>
    public void PlayMusic(AudioEnums.MusicId musicId, bool IsLoop, bool IsReset)
    {
        var source = _MusicAudioSource;
        if (source is null) return;
        // A change still in progress starts its new track at once.
        World.Tweens.Complete(source, true);
        _trackSwitch = null;
        // Picked after the pending change has completed, so the comparison below sees the clip
        // that change put in place.
        var clip = Pick(_MusicDictionary, (int)musicId);
        if (clip is null) return;
        if (source.Clip is not null && !IsReset && source.Clip.Name == clip.Name) return;

        // The swap waits for silence. The callback keeps the clip and loop flag chosen now but
        // reads MusicMount when it runs, so a setting changed meanwhile is used for the fade in.
        _trackSwitch = source.TweenVolume(0f, FadeSeconds).OnComplete(() =>
        {
            _trackSwitch = null;
            source.Clip = clip;
            source.Loop = IsLoop;
            source.Play();
            source.TweenVolume(GenericGameParams.MusicMount, FadeSeconds);
        });
    }

    /// <summary>
    /// Null covers both an unknown id and an empty list, so the callers simply play nothing.
    /// </summary>
    private AudioClip? Pick(Dictionary<int, List<AudioClip>> clips, int id)
    {
        if (!clips.TryGetValue(id, out var list) || list.Count == 0) return null;
        return list[World.Random.Range(0, list.Count)];
    }

    // ---------------------------------------------------------------- clips and components

    public void RegisterSound(AudioEnums.SoundId soundId, AudioClip clip) => Add(_SoundDictionary, (int)soundId, clip);
    public void RegisterMusic(AudioEnums.MusicId musicId, AudioClip clip) => Add(_MusicDictionary, (int)musicId, clip);
    public void RemoveSound(AudioEnums.SoundId soundId, AudioClip clip) => Remove(_SoundDictionary, (int)soundId, clip);
    public void RemoveMusic(AudioEnums.MusicId musicId, AudioClip clip) => Remove(_MusicDictionary, (int)musicId, clip);

    private static void Add(Dictionary<int, List<AudioClip>> clips, int id, AudioClip clip)
    {
        if (!clips.TryGetValue(id, out var list)) clips[id] = list = new List<AudioClip>();
        list.Add(clip);
    }

    /// <summary>
    /// Takes out one entry per call, mirroring Add: a clip registered twice stays playable after
    /// one removal. The key goes with its last clip.
    /// </summary>
    private static void Remove(Dictionary<int, List<AudioClip>> clips, int id, AudioClip clip)
    {
        if (!clips.TryGetValue(id, out var list)) return;
        list.Remove(clip);
        if (list.Count == 0) clips.Remove(id);
    }

    /// <summary>
    /// Registering twice keeps one entry, so a single removal is enough.
    /// </summary>
    public void RegisterSoundComponent(SoundComponent component)
    {
        if (!sound_component.Contains(component)) sound_component.Add(component);
    }

    public void RemoveSoundComponent(SoundComponent component) => sound_component.Remove(component);
}
