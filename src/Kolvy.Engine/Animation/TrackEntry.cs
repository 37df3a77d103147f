/*
 * Describes one animation on a track: identity, looping and length are fixed at construction,
 * while time and completion can be changed only inside the engine assembly.
 */
namespace Kolvy.Engine.Animation;

/// <summary>An animation playing on a skeleton track.</summary>
public sealed class TrackEntry
{
    public const string EmptyName = "<empty>";

    internal TrackEntry(int track, string name, bool loop, float duration)
    {
        Track = track;
        Name = name;
        Loop = loop;
        Duration = duration;
    }

    public int Track { get; }
    public string Name { get; }
    public bool Loop { get; }
    public float Duration { get; }
    public float MixDuration { get; init; }
    public float TrackTime { get; internal set; }
    public bool IsEmpty => Name == EmptyName;
    public bool IsComplete { get; internal set; }

    public event Action<TrackEntry>? Completed;

    /// <summary>
    /// Only notifies subscribers, with this entry as argument; IsComplete is not set here, so the
    /// caller must set it separately.
    /// </summary>
    internal void RaiseComplete() => Completed?.Invoke(this);

    public override string ToString() => $"TrackEntry({Track}: {Name}{(Loop ? ", loop" : "")})";
}
