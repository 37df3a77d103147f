namespace Kolvy.Engine.Animation;

/// <summary>One state of an animator controller: its clip's length, loop flag and events.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, float length, bool loop, IEnumerable<AnimationEvent> events, float speed)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a state needs a name", nameof(name));
        if (!(length >= 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "clip length must be 0 or more");
        var list = events.ToList();
        foreach (var e in list)
        {
            if (!(e.Time >= 0f && e.Time <= length))
                throw new ArgumentOutOfRangeException(nameof(events), e.Time, $"event '{e.Name}' of state '{name}' lies outside the clip (0..{length})");
            if (string.IsNullOrEmpty(e.Name)) throw new ArgumentException($"an event of state '{name}' has no name", nameof(events));
        }
        // Stable by time: events placed at the same time keep the order they were given in.
        Events = list.Select((e, i) => (e, i)).OrderBy(x => x.e.Time).ThenBy(x => x.i).Select(x => x.e).ToArray();
        Name = name;
        Hash = AnimatorHash.StringToHash(name);
        Length = length;
        Loop = loop;
        Speed = speed;
    }

    public string Name { get; }
    public int Hash { get; }
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>The state's own playback factor, multiplied with the animator's speed.</summary>
    public float Speed { get; }

    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>Its controller's transitions out of it, as last worked out.</summary>
    internal StateExits? Exits { get; set; }

    public override string ToString() => $"AnimatorState({Name})";
}
