namespace Kolvy.Engine.Audio;

/// <summary>The world's sound clips by name.</summary>
public sealed class AudioClipLibrary
{
    private static readonly WorldLocal<AudioClipLibrary> Local = new(() => new AudioClipLibrary());
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public static AudioClipLibrary For(World world) => Local.Get(world);

    public IReadOnlyCollection<AudioClip> Clips => _clips.Values;

    /// <summary>Adds a clip, replacing one of the same name.</summary>
    public AudioClip Add(AudioClip clip)
    {
        _clips[clip.Name] = clip;
        return clip;
    }

    public AudioClip Add(string name, float length = 1f) => Add(new AudioClip(name, length));

    /// <summary>The clip of the name, or null.</summary>
    public AudioClip? Find(string name) => _clips.GetValueOrDefault(name);

    public bool TryGet(string name, out AudioClip clip)
    {
        clip = Find(name)!;
        return clip is not null;
    }
}
