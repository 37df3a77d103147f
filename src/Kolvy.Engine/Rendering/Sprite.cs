namespace Kolvy.Engine.Rendering;

/// <summary>A named picture. Headless, only its name and size matter.</summary>
public sealed class Sprite(string name, int width = 64, int height = 64)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;

    public override string ToString() => $"Sprite({Name})";
}
