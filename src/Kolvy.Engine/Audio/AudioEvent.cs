namespace Kolvy.Engine.Audio;

public enum AudioEventKind
{
    /// <summary>A source started its clip from the start.</summary>
    Play,
    /// <summary>An overlapping one-shot on a source.</summary>
    OneShot,
    /// <summary>A source was stopped (by code, or by its disable).</summary>
    Stop,
    /// <summary>A clip that does not loop reached its end.</summary>
    End,
}

/// <summary>One thing a source did: what, when (frame and unscaled time) and how loud.</summary>
/// <param name="Volume">The volume it played at (source volume times the one-shot's scale).</param>
/// <param name="Muted">True when the source was muted: recorded, but silent.</param>
public readonly record struct AudioEvent(
    AudioEventKind Kind, string Source, string Clip, float Volume, bool Muted, bool Loop, int Frame, double Time)
{
    /// <summary>True for a play or one-shot that a player would hear.</summary>
    public bool IsAudible => Kind is AudioEventKind.Play or AudioEventKind.OneShot && !Muted && Volume > 0f;
}
