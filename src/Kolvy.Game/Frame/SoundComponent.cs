/*
 * Wraps one AudioSource and registers itself with the sound manager for as long as it exists. It
 * takes volume and mute from the settings once on creation; after that the manager pushes changes
 * through SetVolume and sets the mute flag on audio_source directly.
 */
using Kolvy.Engine;
using Kolvy.Engine.Audio;
using Kolvy.Engine.Tweening;
using Kolvy.Game.Data;

namespace Kolvy.Game.Frame;

/// <summary>An object's own sound source (footsteps) that follows the sound volume and mute settings.</summary>
public sealed class SoundComponent : Behaviour
{
    public AudioSource? audio_source;

    protected override void OnCreated()
    {
        // A source assigned beforehand wins; the lookup on the same object only fills a gap.
        audio_source ??= GetComponent<AudioSource>();
        SoundManagerExtension.RegisterSoundComponent(this);
        if (audio_source is null) return;
        audio_source.Volume = GenericGameParams.SoundMount;
        audio_source.Mute = !GenericGameParams.IsSoundOn;
    }

    protected override void OnDestroyed() => SoundManagerExtension.RemoveSoundComponent(this);

    public void PlaySound(bool is_loop)
    {
        if (audio_source is null) return;
        audio_source.Loop = is_loop;
        audio_source.Play();
    }

    public void StopSound() => audio_source?.Stop();

    /// <summary>Fades over 0.5 s of game time, or sets at once.</summary>
    public void SetVolume(float value, bool is_use_animation)
    {
        if (audio_source is null) return;
        // Ends a fade still running on this source first, so that two fades do not drive its
        // volume together.
        World.Tweens.Complete(audio_source, false);
        if (is_use_animation) audio_source.TweenVolume(value, SoundManager.FadeSeconds);
        else audio_source.Volume = value;
    }
}
