using Kolvy.Engine.Audio;

namespace Kolvy.Engine.Tweening;

/// <summary>Tweens of audio sources.</summary>
public static class AudioTweens
{
    /// <summary>The source's volume (kept in 0..1 by the source); a fade never unmutes.</summary>
    public static Tween TweenVolume(this AudioSource source, float to, float seconds) =>
        new TargetTween<AudioSource, float>(source.World.Tweens, source, static (source, _) => source.Volume, static (source, _, v) => source.Volume = v, to, seconds, Lerp.Float);
}
