namespace Kolvy.Engine.Audio;

/// <summary>Everything the world's audio sources did, for tests and logs.</summary>
public sealed class AudioRecorder
{
    private static readonly WorldLocal<AudioRecorder> Local = new(() => new AudioRecorder());
    private readonly RingList<AudioEvent> _events = new();

    public static AudioRecorder For(World world) => Local.Get(world);

    /// <summary>Events kept in memory; older ones are dropped past this count.</summary>
    public int Capacity
    {
        get => _events.Capacity;
        set => _events.Capacity = value;
    }

    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>Plays and one-shots, oldest first.</summary>
    public List<AudioEvent> Played => _events.Where(e => e.Kind is AudioEventKind.Play or AudioEventKind.OneShot).ToList();

    /// <summary>How many times the clip was started (plays and one-shots).</summary>
    public int CountOf(string clipName) =>
        _events.Count(e => e.Clip == clipName && e.Kind is AudioEventKind.Play or AudioEventKind.OneShot);

    public AudioEvent? LastPlayed
    {
        get
        {
            for (var i = _events.Count - 1; i >= 0; i--)
                if (_events[i].Kind is AudioEventKind.Play or AudioEventKind.OneShot) return _events[i];
            return null;
        }
    }

    public void Clear() => _events.Clear();

    internal void Record(AudioEvent e)
    {
        _events.Add(e);
    }
}
