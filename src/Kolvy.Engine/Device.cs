namespace Kolvy.Engine;

/// <summary>Device functions: vibration, open URL, application version, screenshot.</summary>
public sealed class Device(World world)
{
    internal World World { get; } = world;

    public string ApplicationVersion { get; set; } = "1.0.0";
}
