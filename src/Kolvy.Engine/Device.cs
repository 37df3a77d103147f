using Kolvy.Engine.Camera;

namespace Kolvy.Engine;

/// <summary>
/// Device functions: vibration, opening links, the application version and screenshots.
/// Headless, vibrations and opened links are recorded for tests.
/// </summary>
public sealed class Device(World world)
{
    private readonly List<int> _vibrations = new();
    private readonly List<string> _openedUrls = new();

    internal World World { get; } = world;

    public string ApplicationVersion { get; set; } = "1.0.0";

    /// <summary>Folder for temporary files such as shared screenshots.</summary>
    public string TemporaryCachePath { get; set; } =
        Path.Combine(Path.GetTempPath(), "kolvy", SafeFolderName(world.Name), "cache");

    /// <summary>Frame numbers at which the device vibrated.</summary>
    public IReadOnlyList<int> Vibrations => _vibrations;

    /// <summary>Links opened, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    public void Vibrate() => _vibrations.Add(World.Time.FrameCount);

    /// <summary>
    /// Opens a web or mail link with the system; false (with a warning) for anything that is not an
    /// absolute http, https or mailto link.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            World.Log.Warning($"link not opened: '{url}'");
            return false;
        }
        _openedUrls.Add(url);
        return true;
    }

    /// <summary>The whole screen as PNG bytes, 24-bit RGB (or 32-bit RGBA), at the screen's pixel size.</summary>
    public byte[] CaptureScreenshotPng(bool withAlpha = false) => PngEncoder.Encode(World.Screen.FrameBuffer, withAlpha);

    private static string SafeFolderName(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var clean = new string(name.Select(c => invalid.Contains(c) || c == '.' ? '_' : c).ToArray());
        return clean.Length == 0 ? "device" : clean;
    }
}
