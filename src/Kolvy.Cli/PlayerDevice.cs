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
    private readonly DeviceLog _log;
    private readonly TextWriter? _logFile;
    private readonly TrackedHttpClient _http;
    private readonly Action _act, _observe, _frame; // made once: a frame allocates nothing of its own
    private readonly IDeviceClock _clock;
    private readonly int _seed;
    private readonly KolvySettings _settings;
    private readonly CloudBackend _cloud;
    private readonly Action<PlayerDevice, LogLine>? _onLog;
    private int _warnings, _errors, _mainThreadErrors, _lostErrors;
    private int _launches;
    private double _secondsBefore;

    /// <param name="signInAs">A uid to sign the device back in as when its preferences hold no sign-in (they were lost).</param>
    /// <param name="run">The run's number, written on the line that starts its part of the log.</param>
    /// <param name="log">Its log, opened by the run's start with its first line; null: opened here.</param>
    internal PlayerDevice(int index, string folder, CloudBackend cloud, KolvySettings settings, IHttpClient http,
        IDeviceClock clock, int seed, Action<PlayerDevice, LogLine>? onLog = null, IReadOnlyList<IBotMove>? moves = null,
        string? signInAs = null, int run = 0, PlayHooks? hooks = null, TimeSpan clockOffset = default, DeviceLog? log = null)
    {
        Index = index;
        DeviceId = DeviceIdOf(index);
        Directory.CreateDirectory(folder);
        Preferences = new FilePreferences(Path.Combine(folder, PreferencesFileName));
        if (hooks?.WriteFault is not null) Preferences.BeforeWrite = hooks.Write;
        if (hooks is { SyncFault: not null } or { Syncs: not null })
        {
            Preferences.Sync = stream => hooks.Sync(Preferences.FilePath, () => FileSync.Sync(stream));
            Preferences.SyncFolder = folder => hooks.Sync(folder, () => FileSync.SyncFolder(folder));
        }
        if (signInAs is not null && Preferences.GetString(AuthClient.PreferenceKey, "").Length == 0)
            AuthClient.Remember(Preferences, signInAs, cloud.Auth.IssueSecret(signInAs));
        _clock = clock;
        _seed = seed;
        _settings = settings;
        _cloud = cloud;
        _onLog = onLog;
        // appended: each run starts its part with a line of its own; every line reaches the file as it is
        // logged, so a killed run loses none
        LogFile = log?.Path ?? Path.Combine(folder, LogFileName);
        hooks ??= PlayHooks.None;
        _log = log ?? DeviceLog.Open(LogFile, DeviceLog.RunLine(DeviceId, run, seed, clock, clockOffset, hooks.MachineTime?.Invoke() ?? DateTime.UtcNow), hooks);
        _logFile = _log.Writer;
        _http = new TrackedHttpClient(http);
        (World, Services) = Launch();
        // Written at once while the phone is made (the sign-in); from then on a frame does not wait for the disk
        // on every change, and the run's own saves of the preferences still write at once.
        Preferences.WriteElsewhere = FilePreferences.OnThreadPool;
        Bot = new PlayerBot(World, new Random(unchecked(seed * 104729 + index)), index, moves);
        Bot.Context.Relaunch = Relaunch;
        _act = Bot.Act;
        _observe = Bot.Observe;
        _frame = RunFrame;
    }

    // One launch of the app: its world on the phone's clock and preferences, its services, the game's scenes.
    private (World, DeviceServices) Launch()
    {
        var world = NewWorld();
        return (world, Install(world));
    }

    private World NewWorld()
    {
        var world = new World(new WorldOptions
        {
            Name = DeviceId,
            // The first launch keeps the seed it always had; each later one draws its own.
            Seed = unchecked(_seed * 7919 + Index + _launches * 104723),
            Clock = _clock,
            Preferences = Preferences,
        });
        void Written(LogLine line)
        {
            if (line.Level == LogLevel.Warning) Interlocked.Increment(ref _warnings);
            if (line.Level == LogLevel.Error)
            {
                Interlocked.Increment(ref _errors);
                if (world.InFrameOnThisThread) Interlocked.Increment(ref _mainThreadErrors);
            }
            if (!WriteLog($"[{line.Frame,7}] {line.Level,-7} {line.Text}") && line.Level == LogLevel.Error) Interlocked.Increment(ref _lostErrors);
            _onLog?.Invoke(this, line);
        }
        // lines logged while the world was made (the preferences' own) count and reach the file too
        var early = world.Log.Lines;
        world.Log.Written += Written;
        foreach (var line in early) Written(line);
        return world;
    }

    // Connects the world to the cloud: not from inside a frame when the cloud queues the calls.
    private DeviceServices Install(World world)
    {
        var services = world.WithCurrent(() => DeviceServices.Install(world, _cloud, DeviceId, _settings, _http));
        // The phone has a rewarded video loaded, as the mediation does once it has fetched one.
        services.Ads.VideoReady = true;
        // The phone's own accounts, and the apps its share sheet offers.
        services.Games.AccountId = "games-" + DeviceId;
        services.Social.AccountId = "social-" + DeviceId;
        services.Share.InstalledApps.UnionWith(new[] { _settings.ShareSocialApp, _settings.SharePhotosApp }.Where(a => a.Length > 0));
        world.WithCurrent(() => GameScenes.Register(world));
        return services;
    }

    /// <summary>
    /// The phone's system closes the app left in the background: its process ends at once (no hook of the game
    /// runs), what it wrote to the preferences stays on the phone. Then the app is started again from
    /// "Scene-Loading" in a new world, on the same clock, preferences and cloud.
    /// </summary>
    public World Relaunch()
    {
        _secondsBefore += World.Time.UnscaledTimeAsDouble;
        SavesBefore += World.WithCurrent(() => FirebaseData.Instance?.GameWritesDone ?? 0);
        SavePreferences();
        if (_queued is null) Services.Dispose();
        Preferences.Log = null;
        _launches++;
        WriteLog($"# app closed by the system and started again (launch {_launches + 1}), clock {_clock.UtcNow.ToString("u", CultureInfo.InvariantCulture)}");
        if (_queued is { } q)
        {
            // The old app leaves the cloud and the new one joins it when the queues are served: its world is
            // made now, and steps empty until then.
            var (oldWorld, oldServices) = (World, Services);
            World = NewWorld();
            var world = World;
            q.Cloud.MoveLane(oldWorld, world);
            q.Backend.MoveLane(oldWorld, world);
            _http.QueueOn(q.Backend, q.Cloud, world);
            q.Backend.Enqueue(world, () =>
            {
                oldServices.Dispose();
                Services = Install(world);
                Start();
            });
            return World;
        }
        (World, Services) = Launch();
        Start();
        return World;
    }

    /// <summary>Saved games the earlier launches of this run wrote.</summary>
    public int SavesBefore { get; private set; }

    /// <summary>Times the app was started again during this run.</summary>
    public int Relaunches => _launches;

    /// <summary>Seconds this phone has played in this run, over every launch of the app.</summary>
    public double SecondsPlayed => _secondsBefore + World.Time.UnscaledTimeAsDouble;

    public const string PreferencesFileName = "preferences.json";
    public const string LogFileName = "game.log";

    public static string DeviceIdOf(int index) => $"device-{index}";

    public int Index { get; }
    public string DeviceId { get; }
    public World World { get; private set; }
    public FilePreferences Preferences { get; }
    public DeviceServices Services { get; private set; }
    /// <summary>The cloud the runner hosts: what the summary reads of the server, which the phone cannot reach.</summary>
    internal CloudBackend Cloud => _cloud;
    public PlayerBot Bot { get; }
    /// <summary>The device's log file ("game.log" in its folder).</summary>
    public string LogFile { get; }

    /// <summary>Why the log file stopped taking lines (a full disk, say); null while it takes them.</summary>
    public string? LogProblem { get; private set; }

    /// <summary>The log file stopped taking lines at the largest size the process may write.</summary>
    public bool LogTooLarge { get; private set; }

    /// <summary>Errors logged after the log file stopped taking lines: counted, but not in the file.</summary>
    public int LostErrors => Volatile.Read(ref _lostErrors);

    public int Warnings => Volatile.Read(ref _warnings);
    public int Errors => Volatile.Read(ref _errors);

    /// <summary>Errors logged while the world was stepping, by the thread that stepped it (a hook, a main-thread callback or a bot move that failed).</summary>
    public int MainThreadErrors => Volatile.Read(ref _mainThreadErrors);

    /// <summary>
    /// A line to the log file; false when it did not reach it. A file that stops taking lines is told once, by
    /// <see cref="LogProblem"/> (which stops the run), not as an error of the log it is not in.
    /// </summary>
    private bool WriteLog(string text)
    {
        if (_logFile is null || LogProblem is not null) return false;
        try
        {
            _logFile.WriteLine(text);
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // whatever the file's stream throws (a full disk, a file-size limit, a closed file)
            if (LogProblem is not null) return false;
            LogTooLarge = WriteFailure.IsTooLarge(ex);
            LogProblem = $"{LogFile} cannot be written ({WriteFailure.Reason(ex)}); the lines from here on are lost";
            return false;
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
    /// One frame: the bot looks at the screen and acts, the requests to the backend on the wire (sent before the
    /// device's calls were queued, or by a device whose calls are not) are answered, then the world steps.
    /// </summary>
    /// <param name="awaitRequests">False: the frame goes on without the answers (a test's backend answers when it likes).</param>
    public void Frame(bool botPlays, bool awaitRequests = true)
    {
        _botPlays = botPlays;
        _awaitRequests = awaitRequests;
        var world = World;
        world.RunAsFrame(_frame);
        // The app was started again in this frame. Where the closed app's world was current (as a world is where it
        // was made), the new one takes its place: kept current, the closed one would keep all it held alive.
        if (!ReferenceEquals(world, World) && ReferenceEquals(Kolvy.Engine.World.Current, world)) World.MakeCurrent();
    }

    private bool _botPlays, _awaitRequests;

    private void RunFrame()
    {
        if (_botPlays) _act();
        if (_awaitRequests && _http.InFlight > 0) _http.WaitIdle();
        World.Step();
        _observe();
    }

    /// <summary>
    /// From now on the device's cloud calls and requests to the backend are queued in its frames and served
    /// between frames (see <see cref="DeviceStepper"/>); a request to the backend is answered within its serving.
    /// </summary>
    internal void QueueSharedCalls(SharedQueue cloud, SharedQueue backend)
    {
        cloud.AddLane(World);
        backend.AddLane(World);
        _http.QueueOn(backend, cloud, World);
        _queued = (cloud, backend);
    }

    private (SharedQueue Cloud, SharedQueue Backend)? _queued;

    /// <summary>True while a save of the player's game or profile is still owed to the cloud.</summary>
    public bool SavesPending => World.WithCurrent(() => FirebaseData.Instance is { } c && Owing(c));

    /// <summary>
    /// In one look at the game: whether it owes the cloud a save (<see cref="SavesPending"/>), and for how many game
    /// seconds its saved game has failed to reach the cloud, with the last failure's error (null while it lands).
    /// </summary>
    public (bool Pending, double? FailingFor, string? Error) SaveState => World.WithCurrent(() =>
        FirebaseData.Instance is { } c
            ? (Owing(c), World.Time.UnscaledTimeAsDouble - c.GameWriteFailingSince, c.LastGameWriteError)
            : (false, (double?)null, (string?)null));

    private static bool Owing(FirebaseData c) => c.savingRunning || c.GameDirty || c.ProfileSavingRunning || c.ProfileDirty;

    /// <summary>True when the last saved game that reached the cloud is the live record (or there is no game to save).</summary>
    public bool StoredMatchesLive => World.WithCurrent(() =>
        UserDataSecure.Instance is not { } record || FirebaseData.Instance is not { isReady: true } c || c.CurrentUserId is null
        || c.LastWrittenGameJson == Kolvy.Engine.Json.JsonRecord.ToJson(new UserDataNSToSecure(record)));

    /// <summary>Asks the game to save now, as a phone going to the background does.</summary>
    public void RequestFinalSave()
    {
        World.PostPause(true);
        World.RunAsFrame(SaveGame.Save);
    }

    public void Dispose()
    {
        SavePreferences();
        Services.Dispose();
        World.Dispose();
        _log.Dispose();
    }
}
