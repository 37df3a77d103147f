using System.Globalization;
using Kolvy.Engine;
using Kolvy.Game.Scenes;

// kolvy play [--seconds N] [--seed S] [--data DIR]: runs the game headless and prints scene changes and log lines.
var command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "play";
if (command != "play")
{
    Console.Error.WriteLine($"unknown command '{command}'; usage: kolvy play [--seconds N] [--seed S] [--data DIR]");
    return 2;
}

var seconds = 10.0;
var seed = 1;
string? dataDir = null;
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
        default:
            Console.Error.WriteLine($"bad argument '{args[i]}'; usage: kolvy play [--seconds N] [--seed S] [--data DIR]");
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

GameScenes.Start(world);
world.RunFor(seconds);
Console.WriteLine($"ran {world.Time.FrameCount} frames ({seconds.ToString(CultureInfo.InvariantCulture)} s); active scene '{world.Scenes.ActiveSceneName}'");
world.Preferences.Save();
world.Dispose();
return 0;
