namespace Kolvy.Engine;

/// <summary>The device screen: size in pixels and safe area.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
}
