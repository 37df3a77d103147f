using System.Globalization;
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Game.Scenes;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Http;
using Kolvy.Services.Reachability;
using Kolvy.Services.Settings;

// kolvy play [--seconds N] [--seed S] [--data DIR] [--user UID]: runs the game headless and prints scene changes and log lines.
var command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "play";
if (command != "play")
{
    Console.Error.WriteLine($"unknown command '{command}'; usage: kolvy play [--seconds N] [--seed S] [--data DIR] [--user UID]");
    return 2;
}

var seconds = 10.0;
var seed = 1;
string? dataDir = null;
string? user = null;
for (var i = command == args.FirstOrDefault() ? 1 : 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--seconds" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0:
            seconds = s; i++; break;
        case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n):
            seed = n; i++; break;
        case "--data" when value is not null:
            dataDir = value; i++; break;
        case "--user" when value is not null:
            user = value; i++; break;
        default:
            Console.Error.WriteLine($"bad argument '{args[i]}'; usage: kolvy play [--seconds N] [--seed S] [--data DIR] [--user UID]");
            return 2;
    }
}
IPreferences? preferences = null;
if (dataDir is not null)
{
    Directory.CreateDirectory(dataDir);
    preferences = new FilePreferences(Path.Combine(dataDir, "preferences.json"));
}

var world = new World(new WorldOptions { Seed = seed, Name = "device-1", Preferences = preferences });
world.Log.Written += line => Console.WriteLine($"[{line.Frame,5}] {line.Level,-7} {line.Text}");
world.Scenes.SceneLoaded += name =>
    Console.WriteLine($"[{world.Time.FrameCount,5}] scene   '{name}' loaded at {world.Time.UnscaledTime.ToString("0.000", CultureInfo.InvariantCulture)} s");

// The device's cloud: file-backed under the data folder, serving the shipped remote configuration.
using var cloud = new CloudBackend(new CloudOptions { Seed = seed, DataFolder = dataDir is null ? null : Path.Combine(dataDir, "cloud") });
cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));
if (user is not null)
{
    // Play as this cloud user (made at first use), as if the device had signed in before.
    if (!cloud.Auth.UserExists(user)) cloud.Auth.CreateUser(user, anonymous: true);
    world.Preferences.SetString(AuthClient.PreferenceKey, user);
}
var device = cloud.Connect(world, "device-1");
var settings = KolvySettings.Load();
foreach (var warning in settings.Warnings) Console.Error.WriteLine(warning);
world.Services.Set(settings);
world.Services.Set<IReachability>(new ScriptedReachability(world, ReachabilityStatus.NetVerified));
using var http = new NetHttpClient();
world.Services.Set<IHttpClient>(new WorldHttpClient(world, http));

GameScenes.Start(world);
world.RunFor(seconds);
Console.WriteLine($"ran {world.Time.FrameCount} frames ({seconds.ToString(CultureInfo.InvariantCulture)} s); active scene '{world.Scenes.ActiveSceneName}'");
world.Preferences.Save();
device.Dispose();
world.Dispose();
return 0;
