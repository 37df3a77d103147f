using Kolvy.Engine;
using Kolvy.Services.Ads;
using Kolvy.Services.Analytics;
using Kolvy.Services.Attribution;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.GamesService;
using Kolvy.Services.Http;
using Kolvy.Services.Notifications;
using Kolvy.Services.Performance;
using Kolvy.Services.Reachability;
using Kolvy.Services.Settings;
using Kolvy.Services.Share;
using Kolvy.Services.Social;

namespace Kolvy.Services;

/// <summary>
/// Every service client of one device, put into its world's <see cref="World.Services"/>:
/// the cloud device and the recording stand-ins, each under its interface and its own type.
/// </summary>
public sealed class DeviceServices : IDisposable
{
    private DeviceServices(World world, CloudBackend cloud, string deviceId, KolvySettings settings, IHttpClient http)
    {
        Settings = settings;
        Cloud = cloud.Connect(world, deviceId);
        Analytics = new RecordingAnalytics(world.Log);
        Attribution = new RecordingAttribution(world);
        Ads = new ScriptedAdMediation(world);
        Social = new ScriptedSocialLogin(world);
        Games = new ScriptedGamesService(world);
        Share = new ScriptedShareSheet(world);
        Notifications = new RecordingLocalNotifications(world);
        Reachability = new ScriptedReachability(world);
        Performance = new ScriptedPerformanceTuner(world);
        Http = new WorldHttpClient(world, http);

        var s = world.Services;
        s.Set(settings);
        s.Set<IAnalytics>(Analytics); s.Set(Analytics);
        s.Set<IAttribution>(Attribution); s.Set(Attribution);
        s.Set<IAdMediation>(Ads); s.Set(Ads);
        s.Set<ISocialLogin>(Social); s.Set(Social);
        s.Set<IGamesService>(Games); s.Set(Games);
        s.Set<IShareSheet>(Share); s.Set(Share);
        s.Set<ILocalNotifications>(Notifications); s.Set(Notifications);
        s.Set<IReachability>(Reachability); s.Set(Reachability);
        s.Set<IPerformanceTuner>(Performance); s.Set(Performance);
        s.Set<IHttpClient>(Http);
    }

    public KolvySettings Settings { get; }
    public CloudDevice Cloud { get; }
    public RecordingAnalytics Analytics { get; }
    public RecordingAttribution Attribution { get; }
    public ScriptedAdMediation Ads { get; }
    public ScriptedSocialLogin Social { get; }
    public ScriptedGamesService Games { get; }
    public ScriptedShareSheet Share { get; }
    public RecordingLocalNotifications Notifications { get; }
    public ScriptedReachability Reachability { get; }
    public ScriptedPerformanceTuner Performance { get; }
    public WorldHttpClient Http { get; }

    /// <summary>
    /// Connects a world to the cloud as a device and installs all its services. <paramref name="http"/> is the
    /// transport to the game's backend and the geolocation service (a real client on loopback, or an in-process handler).
    /// </summary>
    internal static DeviceServices Install(World world, CloudBackend cloud, string deviceId, KolvySettings settings, IHttpClient http)
    {
        var d = new DeviceServices(world, cloud, deviceId, settings, http);
        world.Services.Set(d);
        return d;
    }

    public void Dispose() => Cloud.Dispose();
}
