using System.Globalization;
using Kolvy.Cli.Bot;
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Game.Scenes;
using Kolvy.Services;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Http;
using Kolvy.Services.Settings;

namespace Kolvy.Cli;

/// <summary>
/// One phone of the run: its world with file preferences under the data folder, its services on the shared
/// cloud and backend, the game started from "Scene-Loading", and the bot that plays it.
/// </summary>
public sealed class PlayerDevice : IDisposable
{
    private readonly TextWriter? _logFile;
    private readonly TrackedHttpClient _http;
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly Action _act, _observe; // made once: a frame allocates nothing of its own
    private int _warnings, _errors, _mainThreadErrors;

    /// <param name="signInAs">A uid to sign the device back in as when its preferences hold no sign-in (they were lost).</param>
    /// <param name="run">The run's number, written on the line that starts its part of the log.</param>
    public PlayerDevice(int index, string folder, CloudBackend cloud, KolvySettings settings, IHttpClient http,
        IDeviceClock clock, int seed, Action<PlayerDevice, LogLine>? onLog = null, IReadOnlyList<IBotMove>? moves = null,
        string? signInAs = null, int run = 0, PlayHooks? hooks = null)
    {
        Index = index;
        DeviceId = DeviceIdOf(index);
        Directory.CreateDirectory(folder);
        Preferences = new FilePreferences(Path.Combine(folder, PreferencesFileName));
        if (signInAs is not null && Preferences.GetString(AuthClient.PreferenceKey, "").Length == 0)
            Preferences.SetString(AuthClient.PreferenceKey, signInAs);
        World = new World(new WorldOptions
        {
            Name = DeviceId,
            Seed = unchecked(seed * 7919 + index),
            Clock = clock,
            Preferences = Preferences,
        });
        // appended: each run starts its part with a line of its own; every line reaches the file as it is
        // logged, so a killed run loses none
        LogFile = Path.Combine(folder, LogFileName);
        Stream? stream = null;
        try
        {
            stream = (hooks ?? PlayHooks.None).Writes(LogFile, new FileStream(LogFile, FileMode.Append, FileAccess.Write, FileShare.Read));
            _logFile = TextWriter.Synchronized(new StreamWriter(stream) { AutoFlush = true });
            _logFile.WriteLine($"{RunnerState.RunLinePrefix}{(run > 0 ? run.ToString(CultureInfo.InvariantCulture) + " " : "")}started: {DeviceId}, seed {seed}, " +
                               $"clock {clock.UtcNow.ToString("u", CultureInfo.InvariantCulture)}, machine {DateTime.UtcNow.ToString("u", CultureInfo.InvariantCulture)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Close((IDisposable?)_logFile ?? stream);
            World.Dispose();
            throw new PlayStoppedException($"{LogFile} cannot be written ({KolvyCommand.OneLine(ex.Message).TrimEnd('.')}); make it writable (or free some space on its disk) and run again", ex);
        }
        void Written(LogLine line)
        {
            if (line.Level == LogLevel.Warning) Interlocked.Increment(ref _warnings);
            if (line.Level == LogLevel.Error)
            {
                Interlocked.Increment(ref _errors);
                if (Environment.CurrentManagedThreadId == _mainThread) Interlocked.Increment(ref _mainThreadErrors);
            }
            WriteLog($"[{line.Frame,7}] {line.Level,-7} {line.Text}");
            onLog?.Invoke(this, line);
        }
        // lines logged while the world was made (the preferences' own) count and reach the file too
        var early = World.Log.Lines;
        World.Log.Written += Written;
        foreach (var line in early) Written(line);

        _http = new TrackedHttpClient(http);
        Services = World.WithCurrent(() => DeviceServices.Install(World, cloud, DeviceId, settings, _http));
        // The phone has a rewarded video loaded, as the mediation does once it has fetched one.
        Services.Ads.VideoReady = true;
        // The phone's own accounts, and the apps its share sheet offers.
        Services.Games.AccountId = "games-" + DeviceId;
        Services.Social.AccountId = "social-" + DeviceId;
        Services.Share.InstalledApps.UnionWith(new[] { settings.ShareSocialApp, settings.SharePhotosApp }.Where(a => a.Length > 0));
        World.WithCurrent(() => GameScenes.Register(World));
        Bot = new PlayerBot(World, new Random(unchecked(seed * 104729 + index)), index, moves);
        _act = Bot.Act;
        _observe = Bot.Observe;
    }

    public const string PreferencesFileName = "preferences.json";
    public const string LogFileName = "game.log";

    public static string DeviceIdOf(int index) => $"device-{index}";

    public int Index { get; }
    public string DeviceId { get; }
    public World World { get; }
    public FilePreferences Preferences { get; }
    public DeviceServices Services { get; }
    public PlayerBot Bot { get; }
    /// <summary>The device's log file ("game.log" in its folder).</summary>
    public string LogFile { get; }

    /// <summary>Why the log file stopped taking lines (a full disk, say); null while it takes them.</summary>
    public string? LogProblem { get; private set; }

    public int Warnings => Volatile.Read(ref _warnings);
    public int Errors => Volatile.Read(ref _errors);

    /// <summary>Errors logged on the thread that steps the world (a hook or a main-thread callback that failed).</summary>
    public int MainThreadErrors => Volatile.Read(ref _mainThreadErrors);

    /// <summary>A line to the log file; a file that stops taking lines counts as an error of the device, once.</summary>
    private void WriteLog(string text)
    {
        if (_logFile is null || LogProblem is not null) return;
        try { _logFile.WriteLine(text); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            if (LogProblem is not null) return;
            LogProblem = $"{LogFile} cannot be written ({KolvyCommand.OneLine(ex.Message).TrimEnd('.')}); the lines from here on are lost";
            Interlocked.Increment(ref _errors);
        }
    }

    /// <summary>Writes the preferences when a change has not reached the file yet (a failed write is logged as an error).</summary>
    public void SavePreferences()
    {
        if (Preferences.HasUnsavedChanges) Preferences.Save();
    }

    /// <summary>Boots the game the way the phone does.</summary>
    public void Start() => GameScenes.Start(World);

    /// <summary>
    /// One frame: the bot looks at the screen and acts, the device's requests on the wire are answered
    /// (the frame waits for them, up to <paramref name="httpWait"/>), then the world steps.
    /// </summary>
    public void Frame(bool botPlays, TimeSpan httpWait)
    {
        if (botPlays) World.WithCurrent(_act);
        if (_http.InFlight > 0) _http.WaitIdle(httpWait);
        World.Step();
        World.WithCurrent(_observe);
    }

    /// <summary>True while a save of the player's game or profile is still owed to the cloud.</summary>
    public bool SavesPending => World.WithCurrent(() =>
        FirebaseData.Instance is { } c && (c.savingRunning || c.GameDirty || c.ProfileSavingRunning || c.ProfileDirty));

    /// <summary>True when the last saved game that reached the cloud is the live record (or there is no game to save).</summary>
    public bool StoredMatchesLive => World.WithCurrent(() =>
        UserDataSecure.Instance is not { } record || FirebaseData.Instance is not { isReady: true } c || c.CurrentUserId is null
        || c.LastWrittenGameJson == Kolvy.Engine.Json.JsonRecord.ToJson(new UserDataNSToSecure(record)));

    /// <summary>Asks the game to save now, as a phone going to the background does.</summary>
    public void RequestFinalSave()
    {
        World.PostPause(true);
        World.WithCurrent(SaveGame.Save);
    }

    public void Dispose()
    {
        SavePreferences();
        Services.Dispose();
        World.Dispose();
        Close(_logFile);
    }

    /// <summary>Closes the log; a file that stopped taking lines fails once more here, a loss already counted.</summary>
    private static void Close(IDisposable? log)
    {
        try { log?.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
