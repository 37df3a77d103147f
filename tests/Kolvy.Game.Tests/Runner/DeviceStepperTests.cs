using Kolvy.Backend;
using Kolvy.Cli;
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Services;
using Kolvy.Services.Cloud;
using Kolvy.Services.Http;
using Kolvy.Services.Settings;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// The runner's devices stepped side by side: what a seeded run stores does not depend on the threads, and
/// nothing of the shared parts is reached from inside a frame.
/// </summary>
public class DeviceStepperTests
{
    /// <summary>Phones on one in-memory cloud and an in-process backend, stepped as `kolvy play` steps them.</summary>
    private sealed class SteppedRun : IDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("kolvy-stepper-").FullName;
        private readonly NetHttpClient _http;

        public SteppedRun(int players, int threads, int seed)
        {
            var start = new DateTime(2026, 5, 4, 18, 30, 0, DateTimeKind.Utc);
            Clocks = Enumerable.Range(0, players).Select(_ => new ManualDeviceClock(start)).ToArray();
            Cloud = new CloudBackend(new CloudOptions { Seed = seed, Clock = Clocks[0] });
            Cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));
            Backend = new SharedQueue("the backend");
            _http = new NetHttpClient(new BackendHttpHandler(new BackendOptions
            {
                Clock = new GameClockTimeProvider(Clocks[0]), Verifier = Cloud, Sink = Cloud, Guard = Backend.Refuse,
            }));
            var settings = KolvySettings.Defaults();
            for (var i = 1; i <= players; i++)
                Devices.Add(new PlayerDevice(i, Path.Combine(_folder, $"device-{i}"), Cloud, settings, _http, Clocks[i - 1], seed));
            Stepper = new DeviceStepper(Devices, Cloud, Backend, Clocks, threads, TimeSpan.FromSeconds(10));
            foreach (var d in Devices) d.Start();
        }

        public ManualDeviceClock[] Clocks { get; }
        public CloudBackend Cloud { get; }
        public SharedQueue Backend { get; }
        public List<PlayerDevice> Devices { get; } = new();
        public DeviceStepper Stepper { get; }

        public void Play(double seconds, bool botPlays = true)
        {
            var frames = (int)Math.Ceiling(seconds / Devices[0].World.Time.Step);
            for (var f = 0; f < frames; f++) Stepper.Frame(botPlays);
        }

        /// <summary>Both database instances whole, and the pushes delivered.</summary>
        public string Stored()
        {
            Stepper.Serve();
            var pushes = string.Join("\n", Cloud.Pushes.Delivered.Select(p => $"{p.MessageId} {p.DeviceId} {p.SentUtc:O} {p.Title} {p.Body}"));
            return $"{Cloud.Database().Get().RawJson}\n{Cloud.Database(Cloud.Options.SaveInstanceName).Get().RawJson}\n{pushes}";
        }

        public void Dispose()
        {
            Stepper.Dispose();
            foreach (var d in Devices) d.Dispose();
            _http.Dispose();
            Cloud.Dispose();
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        }
    }

    private static (string Stored, int[] Saves, int[] Errors) Run(int players, int threads, double seconds, int seed)
    {
        using var run = new SteppedRun(players, threads, seed);
        run.Play(seconds);
        foreach (var d in run.Devices) d.RequestFinalSave();
        run.Play(PlayRunner.FlushSeconds, botPlays: false);
        return (run.Stored(), run.Devices.Select(d => PlayerSummary.Read(d).SavesWritten).ToArray(), run.Devices.Select(d => d.MainThreadErrors).ToArray());
    }

    [Fact]
    public void A_seeded_run_stores_the_same_games_on_one_thread_and_on_several()
    {
        var one = Run(players: 4, threads: 1, seconds: 300, seed: 5);
        var several = Run(players: 4, threads: 4, seconds: 300, seed: 5);
        Assert.All(one.Errors, e => Assert.Equal(0, e));
        Assert.All(one.Saves, s => Assert.True(s > 20, $"{s} saves"));
        Assert.Equal(one.Saves, several.Saves);
        Assert.Equal(one.Stored, several.Stored);
        Assert.Equal(one.Errors, several.Errors);
    }
}
