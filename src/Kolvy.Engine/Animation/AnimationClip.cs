/*
 * Holds a clip's fixed data, checked on construction so that a clip that exists has a name, a
 * finite length and events inside it.
 */
namespace Kolvy.Engine.Animation;

/// <summary>A named clip of a <see cref="ClipPlayer"/>: its length, loop flag and events.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false, params AnimationEvent[] events)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a clip needs a name", nameof(name));
        // The negated comparison also turns away NaN; a length of 0 is allowed, and its events
        // must then sit at 0.
        if (!(length >= 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "clip length must be 0 or more");
        foreach (var e in events)
            if (!(e.Time >= 0f && e.Time <= length))
                throw new ArgumentOutOfRangeException(nameof(events), e.Time, $"event '{e.Name}' of clip '{name}' lies outside the clip (0..{length})");
        Name = name;
        Length = length;
        Loop = loop;
        // Copied and sorted by time, events at the same time keeping the order they were given in.
        Events = events.Select((e, i) => (e, i)).OrderBy(x => x.e.Time).ThenBy(x => x.i).Select(x => x.e).ToArray();
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationEvent> Events { get; }

    public override string ToString() => $"AnimationClip({Name})";
}
