using Kolvy.Backend;
using Kolvy.Cli;
using Kolvy.Cli.Bot;
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Game.MainScreen;
using Kolvy.Services.Cloud;
using Kolvy.Services.Http;
using Kolvy.Services.Settings;

namespace Kolvy.Game.Tests.Runner;

/// <summary>
/// One runner device on an in-memory cloud with the shipped remote values and an in-process backend,
/// its preferences in a temporary folder, played by a bot with the given moves.
/// </summary>
public sealed class BotDevice : IDisposable
{
    private readonly NetHttpClient _http;

    /// <param name="folder">The device's folder of an earlier device, to continue its game; kept at the end.</param>
    /// <param name="tutorialsDone">
    /// The game's record holds every tutorial as done as soon as it exists, before the main scene loads: for tests of
    /// single moves that the first tutorial's locks would hold.
    /// </param>
    internal BotDevice(IReadOnlyList<IBotMove>? moves = null, int seed = 1, CloudBackend? cloud = null, int index = 1, string? folder = null,
        bool tutorialsDone = false)
    {
        TutorialsDone = tutorialsDone;
        OwnsFolder = folder is null;
        Folder = folder ?? Directory.CreateTempSubdirectory("kolvy-bot-").FullName;
        OwnsCloud = cloud is null;
        Cloud = cloud ?? new CloudBackend(new CloudOptions { Seed = seed });
        if (OwnsCloud) Cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));
        // The game backend's own functions, without a socket: the server date on the cloud's clock, the
        // geolocation, and opponent alerts checked against the cloud's id tokens and delivered to its devices.
        var handler = new BackendHttpHandler(new BackendOptions { Clock = new CloudTime(Cloud), Verifier = Cloud, Sink = Cloud });
        _http = new NetHttpClient(handler);
        var settings = KolvySettings.Defaults();
        Device = new PlayerDevice(index, Folder, Cloud, settings, _http,
            new ManualDeviceClock(new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc)), seed, moves: moves);
        Device.Start();
    }

    public string Folder { get; }
    public bool TutorialsDone { get; }
    private bool OwnsCloud { get; }
    private bool OwnsFolder { get; }
    internal CloudBackend Cloud { get; }
    public PlayerDevice Device { get; }
    public World World => Device.World;
    public PlayerBot Bot => Device.Bot;
    public UserDataSecure? Record => World.WithCurrent(() => UserDataSecure.Instance);
    public string? Uid => Device.Services.Cloud.Auth.UserId;

    /// <summary>Frames with the bot playing, until the condition holds; false when the time ran out.</summary>
    public bool PlayUntil(Func<bool> condition, double seconds = 60, bool botPlays = true)
    {
        var frames = (int)Math.Ceiling(seconds / World.Time.Step);
        for (var i = 0; i < frames; i++)
        {
            if (World.WithCurrent(condition)) return true;
            if (TutorialsDone) MarkTutorialsDone();
            Device.Frame(botPlays);
        }
        return World.WithCurrent(condition);
    }

    private void MarkTutorialsDone()
    {
        if (Record is not { } record) return;
        foreach (var id in Enum.GetValues<TutorialEnums.TutorialId>())
            if (id != TutorialEnums.TutorialId.None && !record.IsTutorialCompleted((int)id)) record.SaveTutorial((int)id, true);
    }

    public void Play(double seconds, bool botPlays = true) => PlayUntil(() => false, seconds, botPlays);

    /// <summary>Runs frames without the bot until the pointer script it left has played out and the grid settled.</summary>
    public void Settle(double seconds = 1.5) => Play(seconds, botPlays: false);

    public string? StoredGame() => Uid is { } uid ? Cloud.Database(Cloud.Options.SaveInstanceName).Get(uid + "/gameData").RawJson : null;

    public T Do<T>(Func<T> f) => World.WithCurrent(f);

    public void Do(Action a) => World.WithCurrent(a);

    public void Dispose()
    {
        Device.Dispose();
        _http.Dispose();
        if (OwnsCloud) Cloud.Dispose();
        if (OwnsFolder) try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>The cloud's clock, read at each call, as the backend's time.</summary>
    private sealed class CloudTime(CloudBackend cloud) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(cloud.Clock.UtcNow, DateTimeKind.Utc));
    }
}
