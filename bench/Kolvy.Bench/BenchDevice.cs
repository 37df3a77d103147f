using System.Globalization;
using Kolvy.Cli;
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Services.Cloud;
using Kolvy.Services.Http;
using Kolvy.Services.Settings;

namespace Kolvy.Bench;

/// <summary>
/// One phone as `kolvy play` runs it: a cloud kept in SQLite files under a folder, the device's preferences
/// beside it, the backend's two routes answered in process, the game booted from "Scene-Loading" with its bot.
/// </summary>
internal sealed class BenchDevice : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    private readonly NetHttpClient _http;
    private readonly bool _ownsCloud;

    public BenchDevice(string folder, CloudBackend? cloud = null, int seed = 1)
    {
        Folder = folder;
        _ownsCloud = cloud is null;
        Cloud = cloud ?? OpenCloud(folder, seed);
        var handler = new InProcessHttpHandler()
            .MapText("GET", "/json", () => "{\"country\":\"France\"}", contentType: "application/json")
            .MapText("GET", "/date", () => Cloud.Clock.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        _http = new NetHttpClient(handler);
        Device = new PlayerDevice(1, Path.Combine(folder, "device"), Cloud, KolvySettings.Defaults(), _http,
            new ManualDeviceClock(Start) { FollowFrames = true }, seed);
    }

    public static CloudBackend OpenCloud(string folder, int seed = 1)
    {
        var cloud = new CloudBackend(new CloudOptions { DataFolder = Path.Combine(folder, "cloud"), Seed = seed });
        cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));
        return cloud;
    }

    public string Folder { get; }
    public CloudBackend Cloud { get; }
    public PlayerDevice Device { get; }
    public World World => Device.World;

    public string ActiveScene => World.Scenes.ActiveSceneName;

    public bool InFight => ActiveScene == "Scene-Dev" && World.WithCurrent(() => UserDataSecure.Instance is { user_pseudo.Length: > 0 });

    public void Frame(bool bot) => Device.Frame(bot);

    /// <summary>Boots the game and lets the bot play through the first-run screens to the fight.</summary>
    public void StartToFight()
    {
        Device.Start();
        if (!PlayUntil(() => InFight, 600))
            throw new InvalidOperationException($"the bot did not reach the fight (scene {ActiveScene})");
    }

    /// <summary>Frames until the condition holds; false when the game time ran out.</summary>
    public bool PlayUntil(Func<bool> condition, double seconds, bool bot = true)
    {
        var frames = (int)Math.Ceiling(seconds / World.Time.Step);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame(bot);
        }
        return condition();
    }

    public void Dispose()
    {
        Device.Dispose();
        _http.Dispose();
        if (_ownsCloud) Cloud.Dispose();
    }
}
