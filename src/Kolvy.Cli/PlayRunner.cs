using System.Diagnostics;
using Kolvy.Backend;
using Kolvy.Cli.Progress;
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Services.Cloud;
using Kolvy.Services.Http;
using Kolvy.Services.Settings;
using Microsoft.Extensions.Logging;

namespace Kolvy.Cli;

/// <summary>What a run ended with.</summary>
public sealed record PlayResult(IReadOnlyList<PlayerSummary> Players, double GameSeconds, TimeSpan Wall, bool Interrupted);

/// <summary>
/// `kolvy play`: the file-backed cloud and the devices' preferences under the data folder, the backend on
/// loopback, N devices booted from "Scene-Loading" and stepped frame by frame in turn, each played by its bot.
/// </summary>
public sealed class PlayRunner
{
    /// <summary>Longest wait for a loopback answer before a frame goes on without it.</summary>
    public static readonly TimeSpan HttpWait = TimeSpan.FromSeconds(10);

    /// <summary>Game seconds the devices get at the end to write what they still owe the cloud.</summary>
    public const double FlushSeconds = 10;

    private readonly PlayOptions _options;
    private readonly IPlayProgress _progress;

    public PlayRunner(PlayOptions options, IPlayProgress progress)
    {
        _options = options;
        _progress = progress;
    }

    public static string CloudFolder(string dataFolder) => Path.Combine(dataFolder, "cloud");
    public static string DeviceFolder(string dataFolder, int index) => Path.Combine(dataFolder, "devices", $"device-{index}");

    public async Task<PlayResult> RunAsync(CancellationToken cancel = default)
    {
        var wall = Stopwatch.StartNew();
        var data = _options.DataFolder;
        Directory.CreateDirectory(data);
        var (state, stateProblem) = RunnerState.Load(data);
        if (stateProblem is not null) _progress.Note(stateProblem);

        var start = state.StartClock(DateTime.UtcNow);
        var clocks = Enumerable.Range(0, _options.Players).Select(_ => new ManualDeviceClock(start)).ToArray();

        var settingsBase = KolvySettings.Load();
        foreach (var w in settingsBase.Warnings) _progress.Note("settings: " + w);

        using var cloud = new CloudBackend(new CloudOptions
        {
            DataFolder = CloudFolder(data),
            Clock = clocks[0],
            AdminUid = settingsBase.AdministratorUid,
            Seed = _options.Seed,
        });
        cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));

        await using var backend = await BackendServer.StartAsync(BackendOptions.FromSettings(settingsBase) with
        {
            Verifier = cloud,
            Sink = cloud,
            Clock = new GameClockTimeProvider(clocks[0]),
            ConfigureLogging = b => b.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Critical),
        }, cancel).ConfigureAwait(false);
        var settings = settingsBase with { BackendUrl = backend.BaseUrl, GeolocationUrl = backend.BaseUrl };

        using var net = new NetHttpClient();
        var devices = new List<PlayerDevice>();
        try
        {
            for (var i = 1; i <= _options.Players; i++)
                devices.Add(new PlayerDevice(i, DeviceFolder(data, i), cloud, settings, net, clocks[i - 1], _options.Seed, OnLog));

            _progress.Begin(_options, Summaries(devices));
            foreach (var d in devices) d.Start();
            var interrupted = Play(devices, cancel);
            var gameSeconds = devices[0].World.Time.UnscaledTimeAsDouble;
            Flush(devices);
            var summaries = Summaries(devices);
            (state.WithClock(clocks.Max(c => c.UtcNow)) with { Runs = state.Runs + 1 }).Save(data);
            _progress.Update(gameSeconds, summaries);
            _progress.End();
            return new PlayResult(summaries, gameSeconds, wall.Elapsed, interrupted);
        }
        finally
        {
            _progress.End();
            foreach (var d in devices) d.Dispose();
        }
    }

    private void OnLog(PlayerDevice device, LogLine line)
    {
        if (line.Level == Kolvy.Engine.LogLevel.Error && device.Errors <= 5)
            _progress.Note($"P{device.Index} error: {line.Text}");
    }

    /// <summary>Steps every device a frame at a time until the game time is up; true when stopped early.</summary>
    private bool Play(List<PlayerDevice> devices, CancellationToken cancel)
    {
        var step = devices[0].World.Time.Step;
        var frames = (long)Math.Ceiling(_options.Seconds / step - 1e-9);
        var pace = Stopwatch.StartNew();
        var watched = devices.Select(d => new Watch(d)).ToList();
        for (long f = 1; f <= frames; f++)
        {
            if (cancel.IsCancellationRequested) return true;
            foreach (var d in devices) d.Frame(botPlays: true, HttpWait);

            if (f % 16 == 0 || f == frames)
            {
                foreach (var w in watched) w.Report(_progress);
                _progress.Update(f * step, Summaries(devices));
            }
            if (_options.Realtime)
            {
                var ahead = TimeSpan.FromSeconds(f * step) - pace.Elapsed;
                if (ahead > TimeSpan.FromMilliseconds(1)) Thread.Sleep(ahead);
            }
        }
        return false;
    }

    /// <summary>
    /// The bots stop; each device saves as a phone sent to the background does, and gets a few seconds until the
    /// cloud holds exactly its live game (a kill's gold, say, is credited without a save of its own).
    /// </summary>
    private static void Flush(List<PlayerDevice> devices)
    {
        foreach (var d in devices) d.RequestFinalSave();
        var frames = (int)Math.Ceiling(FlushSeconds / devices[0].World.Time.Step);
        for (var i = 0; i < frames; i++)
        {
            var owing = false;
            foreach (var d in devices)
            {
                if (d.SavesPending) owing = true;
                else if (!d.StoredMatchesLive)
                {
                    d.World.WithCurrent(SaveGame.Save);
                    owing = true;
                }
            }
            if (!owing) return;
            foreach (var d in devices) d.Frame(botPlays: false, HttpWait);
        }
    }

    private static List<PlayerSummary> Summaries(List<PlayerDevice> devices) => devices.Select(PlayerSummary.Read).ToList();

    /// <summary>Turns changes of one player into notes: the name taken, levels and worlds reached.</summary>
    private sealed class Watch(PlayerDevice device)
    {
        private string _name = "";
        private int _level, _world;

        public void Report(IPlayProgress progress)
        {
            var (name, level, world) = device.World.WithCurrent(() =>
                UserDataSecure.Instance is { } r ? (r.user_pseudo ?? "", r.level_process, r.currentWorld) : ("", 0, 0));
            var time = PlainProgress.Seconds(device.World.Time.UnscaledTimeAsDouble);
            if (name.Length > 0 && name != _name)
            {
                progress.Note($"[{time,7}] P{device.Index} plays as {name}{(_name.Length == 0 && _level == 0 ? $" (level {level})" : "")}");
                _name = name;
            }
            else if (_level > 0 && level > _level) progress.Note($"[{time,7}] P{device.Index} {name} reached level {level}");
            if (_world > 0 && world != _world) progress.Note($"[{time,7}] P{device.Index} {name} entered world {world}");
            if (level > 0) { _level = level; _world = world; }
        }
    }
}
