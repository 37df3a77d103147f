/*
 * Passes audio requests on to the SoundManager that exists at the moment of the call; a request
 * made while there is none is dropped, not kept for later. Most methods forward a single call,
 * while RegisterClips walks a whole SoundRegister. SoundRegister calls it with add true when
 * enabled and, only if IsAutomaticClear is set, with add false when disabled.
 */
using Kolvy.Engine.Audio;

namespace Kolvy.Game.Frame;

/// <summary>How other modules reach the <see cref="SoundManager"/>; every call does nothing without one.</summary>
public static class SoundManagerExtension
{
    public static void PlayAudioSound(AudioEnums.SoundId soundId) => SoundManager.InstanceAwake()?.PlaySound(soundId);

    /// <summary>Changes the music; <paramref name="IsAnalyze"/> changes nothing that is heard.</summary>
    public static void PlayAudioMusic(AudioEnums.MusicId musicId, bool IsLoop = true, bool IsReset = true, bool IsAnalyze = false) =>
        SoundManager.InstanceAwake()?.PlayMusic(musicId, IsLoop, IsReset);

    public static void SetVolumeSound(float value, bool is_use_animation) =>
        SoundManager.InstanceAwake()?.SetVolumeSound(value, is_use_animation);

    public static void SetVolumeMusic(float value, bool is_use_animation) =>
        SoundManager.InstanceAwake()?.SetVolumeMusic(value, is_use_animation);

    public static void SetStateSound(bool is_enable) => SoundManager.InstanceAwake()?.SetStateSound(is_enable);

    public static void SetStateMusic(bool is_enable) => SoundManager.InstanceAwake()?.SetStateMusic(is_enable);

    public static void RegisterSoundComponent(SoundComponent component) =>
        SoundManager.InstanceAwake()?.RegisterSoundComponent(component);

    public static void RemoveSoundComponent(SoundComponent component) =>
        SoundManager.InstanceAwake()?.RemoveSoundComponent(component);

    internal static void RegisterClips(SoundRegister register, bool add)
    {
        // Fetched once, so that the whole register goes to the same manager.
        var manager = SoundManager.InstanceAwake();
        if (manager is null) return;
        foreach (var item in register.soundItems)
        {
            // An item without a clip is skipped, and the items after it are still handled.
            if (item.AudioClip is not AudioClip clip) continue;
            // Removal names the clip as well as the id, since several clips can share one id.
            if (add) manager.RegisterSound(item.SoundId, clip);
            else manager.RemoveSound(item.SoundId, clip);
        }
        foreach (var item in register.musicItems)
        {
            if (item.AudioClip is not AudioClip clip) continue;
            if (add) manager.RegisterMusic(item.MusicId, clip);
            else manager.RemoveMusic(item.MusicId, clip);
        }
    }
}
