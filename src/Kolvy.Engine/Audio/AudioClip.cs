namespace Kolvy.Engine.Audio;

/// <summary>A named sound of a given length in seconds. Nothing is heard headless.</summary>
public sealed class AudioClip(string name, float length = 1f)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));
    public float Length { get; } = float.IsFinite(length) ? Math.Max(0f, length) : 0f;

    public override string ToString() => $"AudioClip({Name})";
}
