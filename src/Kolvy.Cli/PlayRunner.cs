using System.Diagnostics;
using Kolvy.Backend;
using Kolvy.Cli.Progress;
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Engine.Json;
using Kolvy.Services;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Http;
using Kolvy.Services.Settings;
using Microsoft.Extensions.Logging;

namespace Kolvy.Cli;

/// <summary>What a run ended with; <paramref name="Stopped"/> says why it stopped before its time (a write that failed).</summary>
/// <param name="Record">The runner's record as the run left it (the uids each player had before its current one).</param>
/// <param name="Calendar">The server's time as the run started and as it ended: the players' absences move the one clock.</param>
public sealed record PlayResult(IReadOnlyList<PlayerSummary> Players, double GameSeconds, TimeSpan Wall, bool Interrupted, string? Stopped = null,
    RunnerState? Record = null, (DateTime Start, DateTime End)? Calendar = null);

/// <summary>
/// `kolvy play`: the file-backed cloud and the devices' preferences under the data folder, the backend on
/// loopback, N devices booted from "Scene-Loading" and stepped frame by frame (see <see cref="DeviceStepper"/>),
/// each played by its bot.
/// </summary>
public sealed class PlayRunner
{
    /// <summary>Game seconds the devices get at the end to write what they still owe the cloud.</summary>
    internal const double FlushSeconds = 10;

    private readonly PlayOptions _options;
    private readonly IPlayProgress _progress;

    private readonly Action<PlayerDevice>? _started;
    private readonly PlayHooks _hooks;

    /// <param name="started">Called with each device once it has booted, before the first frame (tools and tests drive it).</param>
    /// <param name="hooks">Steps and planted write failures of a test.</param>
    public PlayRunner(PlayOptions options, IPlayProgress progress, Action<PlayerDevice>? started = null, PlayHooks? hooks = null)
    {
        _options = options;
        _progress = progress;
        _started = started;
        _hooks = hooks ?? PlayHooks.None;
    }

    /// <summary>How far ahead of the game clock the stored runner clock is kept while a run plays.</summary>
    public static readonly TimeSpan ClockLease = TimeSpan.FromSeconds(30);

    public static string CloudFolder(string dataFolder) => Path.Combine(dataFolder, "cloud");
    public static string DeviceFolder(string dataFolder, int index) => Path.Combine(dataFolder, "devices", $"device-{index}");
    public static string LogFile(string dataFolder, int index) => Path.Combine(DeviceFolder(dataFolder, index), PlayerDevice.LogFileName);

    // set by the first RunAsync: an instance plays one run
    private int _ran;

    /// <summary>
    /// Plays the run: the start's checks (nothing is written before they pass), the stored cloud opened and the
    /// phones' secrets checked, the run counted, the backend and the devices started, the play, the final flush
    /// and the summary. An instance plays one run; make another for the next.
    /// </summary>
    public async Task<PlayResult> RunAsync(CancellationToken cancel = default)
    {
        if (Interlocked.Exchange(ref _ran, 1) != 0) throw new InvalidOperationException("a PlayRunner plays one run; make another for the next");
        var wall = Stopwatch.StartNew();
        var data = _options.DataFolder;

        using var start = PlayStart.Check(_options, _hooks, _progress);
        // the cloud's and the backend's one clock, which the stepper moves on (see DeviceStepper.ServerNow)
        var serverClock = new ManualDeviceClock(start.Clock);
        using var cloud = OpenCloud(start, serverClock);
        start.CheckSecrets(cloud);
        foreach (var w in start.Settings.Warnings) _progress.Note("settings: " + w);
        var record = new RunRecord(data, start.CountRun(), cloud, _hooks);

        cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));
        TakeBackUnclaimedUsers(data, record.State, cloud);
        // the backend serves the devices between frames only
        var backendQueue = new SharedQueue("the backend");
        await using var backend = await BackendServer.StartAsync(BackendOptions.FromSettings(start.Settings) with
        {
            Guard = backendQueue.Refuse,
            Verifier = cloud,
            Sink = cloud,
            Clock = new GameClockTimeProvider(serverClock),
            ConfigureLogging = b => b.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Critical),
        }, cancel).ConfigureAwait(false);
        var settings = start.Settings with { BackendUrl = backend.BaseUrl, GeolocationUrl = backend.BaseUrl };

        using var net = new NetHttpClient();
        var devices = new List<PlayerDevice>();
        try
        {
            var clocks = start.Phones.Select(p => p.ClockAt(start.Clock)).ToArray();
            for (var i = 1; i <= _options.Players; i++) devices.Add(MakeDevice(i, start, record.State, cloud, settings, net, clocks[i - 1]));
            using var stepper = new DeviceStepper(devices, cloud, backendQueue, clocks, _options.Threads, serverClock, start.Phones.Select(p => p.ClockOffset).ToArray());

            _progress.Begin(_options, Summaries(devices));
            foreach (var d in devices)
            {
                d.Start();
                _started?.Invoke(d);
            }
            var interrupted = Play(stepper, devices, cancel, () =>
            {
                _stopped ??= Stopping(record.Keep(devices, stepper.ServerNow, end: false));
                // the play loop looked at the games since their last step
                _stopped ??= Watchdog(devices, cloud, _looked);
                return _stopped is null && !AtLastTime(stepper);
            });
            var gameSeconds = devices.Max(d => d.SecondsPlayed);
            // a write the cloud's files could not store stops the run there: nothing more can be stored to flush
            if (_cloudStopped is null)
            {
                _hooks.Flushing?.Invoke();
                Stepped(() => Flush(stepper, devices, () => Look(devices)), devices);
            }
            var stopped = _cloudStopped ?? _stopped ?? _deviceStopped;
            foreach (var d in devices) d.SavePreferences();
            // the record at the end: its clock where the server's stands (a stopped run keeps the one it had)
            if (stopped is null) stopped = Stopping(record.Keep(devices, stepper.ServerNow, end: true));
            stopped ??= Watchdog(devices, cloud, Look(devices));
            var summaries = devices.Select(d => PlayerSummary.Read(d) with { Unsaved = d.SavesPending || !d.StoredMatchesLive }).ToList();
            var calendar = (start.Clock, stepper.ServerNow);
            if (Close(stepper, devices, cloud) is { } closing)
            {
                if (stopped is null) stopped = closing;
                else _progress.Note(closing.Line);
            }
            _progress.Update(gameSeconds, summaries);
            _progress.End();
            return new PlayResult(summaries, gameSeconds, wall.Elapsed, interrupted && stopped is null, StoppedLine(stopped, summaries),
                record.State, calendar);
        }
        finally
        {
            _progress.End();
            foreach (var d in devices) d.Dispose();
        }
    }

    /// <summary>
    /// The stored cloud, opened on the run's clock and written behind on a thread of its own, with one phone as
    /// with several (a write it cannot store stops the run there, whoever made it); a fresh one is made whole. An
    /// open its files refuse stops the run with nothing changed.
    /// </summary>
    private CloudBackend OpenCloud(PlayStart start, ManualDeviceClock serverClock)
    {
        try
        {
            return new CloudBackend(start.Cloud with { Clock = serverClock, Warn = text => _progress.Note("cloud: " + text), WriteBehind = true, BeforeStoring = _hooks.BeforeStoring });
        }
        catch (CloudStoreException ex) when (ex.Unstored)
        {
            // the cloud's first writes (its keys) met a disk that does not take them
            throw new PlayStoppedException($"{ex.Message}; the run did not start and {RunnerState.FileName} was not changed: free some space on its disk or make the folder writable (or mend the disk), then run again", ex);
        }
        catch (Exception ex) when (ex is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new PlayStoppedException($"the stored cloud in {start.Cloud.DataFolder} cannot be opened ({KolvyCommand.OneLine(ex.Message).TrimEnd('.')}); " +
                                           $"{RunnerState.FileName} was not changed: make its files readable and writable (or free some space on its disk), then run again", ex);
        }
    }

    /// <summary>
    /// The phones let go of the cloud, whose files close last, each log copied into its file: a disk that fails there
    /// fails the run (what was committed stays in the log, which the next open reads). The stop, or null.
    /// </summary>
    private Stop? Close(DeviceStepper stepper, List<PlayerDevice> devices, CloudBackend cloud)
    {
        stepper.Dispose();
        foreach (var d in devices) d.Dispose();
        devices.Clear();
        _hooks.Reached("runner: closing the cloud");
        cloud.Dispose();
        return cloud.CloseFailure is { } failed ? new Stop(failed.Message, DiskAdvice: true, Closing: true) : null;
    }

    /// <summary>One phone of the run, its secret written in first when a folder made before secrets left its uid alone.</summary>
    private PlayerDevice MakeDevice(int i, PlayStart start, RunnerState state, CloudBackend cloud, KolvySettings settings, NetHttpClient net, ManualDeviceClock clock)
    {
        var data = _options.DataFolder;
        var preferences = Path.Combine(DeviceFolder(data, i), PlayerDevice.PreferencesFileName);
        start.SignBackIn.TryGetValue(i, out var uid);
        if (uid is not null) _progress.Note($"P{i}: {preferences} was missing; signed back in as {uid}");
        if (AccountSecrets.Restore(preferences, PlayerDevice.DeviceIdOf(i), state, cloud.Auth, StoredGame(cloud)) is { } secretNote) _progress.Note($"P{i}: {secretNote}");
        var device = new PlayerDevice(i, DeviceFolder(data, i), cloud, settings, net, clock, _options.Seed, OnLog,
            moves: _hooks.Moves?.Invoke(i), signInAs: uid, run: start.Run, hooks: _hooks, clockOffset: start.Phones[i - 1].ClockOffset, log: start.TakeLog(i));
        _hooks.Reached($"runner: device-{i} made");
        return device;
    }

    private static Func<string, string?> StoredGame(CloudBackend cloud) =>
        uid => cloud.Database(cloud.Options.SaveInstanceName).Get(uid + "/gameData").RawJson;

    /// <summary>True once the server's clock is at the game's last time for the run's phones: the run ends there, played.</summary>
    private bool AtLastTime(DeviceStepper stepper)
    {
        if (stepper.ServerNow < PlayOptions.LastTime(_options.Players)) return false;
        if (!_lastTimeTold)
            _progress.Note($"the game clock reached {stepper.ServerNow:u}, the game's last time for {_options.Players} phone(s) (the phones' absences must end before {RunnerState.LatestClock:u}): the run ends here");
        _lastTimeTold = true;
        return true;
    }

    private bool _lastTimeTold;

    private static Stop? Stopping(string? line) => line is null ? null : new Stop(line, DiskAdvice: true);

    /// <summary>
    /// The line of a run stopped before its time: a file that stopped taking writes is for the disk to mend; a
    /// phone that failed, or a save refused, for its log to tell.
    /// </summary>
    private static string? StoppedLine(Stop? stopped, List<PlayerSummary> summaries) => stopped is null ? null
        : stopped.Closing ? $"{stopped.Line}; the run ended there: check the disk before the next run"
        : $"{stopped.Line}; the run stopped there{(summaries.Any(p => p.Unsaved) ? "" : " with its games saved")}" +
          (stopped.Advice is { } advice ? ": " + advice : stopped.DiskAdvice ? ": " + DiskAdvice(Posix.FileSizeLimit()) : "");

    /// <summary>What to do for a log at the largest size the process may write: no line of the next run would reach it either.</summary>
    internal static string LogAdvice(string log, long? fileSizeLimit) => fileSizeLimit is { } most
        ? $"raise the file-size limit of this run ({WriteFailure.Size(most)}, `ulimit -f`) or move {log} aside, then run again"
        : $"move {log} aside (it is as large as its file system lets a file grow), then run again";

    /// <summary>What to do for a file that stopped taking writes; under a file-size limit, which a write meets as a full disk, the limit is named.</summary>
    internal static string DiskAdvice(long? fileSizeLimit) => fileSizeLimit is { } most
        ? $"free some space on its disk, raise the file-size limit of this run ({WriteFailure.Size(most)}, `ulimit -f`) or make the folder writable, then run again"
        : "free some space on its disk or make the folder writable, then run again";

    /// <summary>Why the run stopped at a look (its record or the watchdog); null while it plays.</summary>
    private Stop? _stopped;

    /// <summary>
    /// Users that a killed start signed up before any phone kept the uid: neither the runner's record nor any
    /// device's preferences name them, and they hold nothing. They are taken back, so each phone has one user.
    /// </summary>
    private void TakeBackUnclaimedUsers(string data, RunnerState state, CloudBackend cloud)
    {
        var claimed = new HashSet<string>(state.Devices.Values, StringComparer.Ordinal);
        var devices = Path.Combine(data, "devices");
        if (Directory.Exists(devices))
            foreach (var folder in Directory.EnumerateDirectories(devices))
            {
                var file = Path.Combine(folder, PlayerDevice.PreferencesFileName);
                if (!File.Exists(file)) continue;
                // preferences that cannot be read may hold a claim: take nothing back
                if (!TryReadSignedIn(file, out var uid)) return;
                if (uid.Length > 0) claimed.Add(uid);
            }
        foreach (var uid in cloud.Auth.UserIds)
            if (!claimed.Contains(uid) && cloud.Auth.TakeBackUnused(uid))
                _progress.Note($"the user {uid}, signed up by a run stopped before a phone kept it, held nothing and was taken back");
    }

    private static bool TryReadSignedIn(string file, out string uid)
    {
        uid = "";
        try
        {
            if (!JsonTree.TryParse(File.ReadAllText(file), out var root, out _) || !root.IsObject) return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        uid = new FilePreferences(file).GetString(AuthClient.PreferenceKey, "");
        return true;
    }

    /// <summary>Appends an unexpected failure in full to the runner's log; says where it went.</summary>
    public static string WriteCrashLog(string dataFolder, Exception ex)
    {
        var file = Directory.Exists(dataFolder) ? Path.Combine(dataFolder, "runner.log") : Path.Combine(Path.GetTempPath(), "kolvy-runner.log");
        try
        {
            File.AppendAllText(file, $"# {DateTime.UtcNow.ToString("u", System.Globalization.CultureInfo.InvariantCulture)} kolvy play failed\n{ex}\n");
            return $"details in {file}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "no log could be written"; }
    }

    private void OnLog(PlayerDevice device, LogLine line)
    {
        _hooks.Logged?.Invoke(line.Text);
        // the first line only: stack traces stay in the device's log
        if (line.Level == Kolvy.Engine.LogLevel.Error && device.Errors <= 5)
            _progress.Note($"P{device.Index} error: {KolvyCommand.FirstLine(line.Text)}");
    }

    /// <summary>
    /// Frames the devices step, side by side, between two looks of the runner (its record, the progress, a stop
    /// asked): 2 rounds, about a game second.
    /// </summary>
    internal const int FramesPerStretch = 2 * DeviceStepper.FramesPerServe;

    /// <summary>Steps every device until the game time is up; true when stopped early (by a signal or <paramref name="keepState"/>).</summary>
    private bool Play(DeviceStepper stepper, List<PlayerDevice> devices, CancellationToken cancel, Func<bool> keepState)
    {
        var step = devices[0].World.Time.Step;
        var frames = (long)Math.Ceiling(_options.Seconds / step - 1e-9);
        var pace = Stopwatch.StartNew();
        var watched = devices.Select(d => new Watch(d)).ToList();
        for (long f = 0; f < frames;)
        {
            if (cancel.IsCancellationRequested) return true;
            var n = (int)Math.Min(FramesPerStretch, frames - f);
            if (!Step(stepper, n, devices)) return true;
            f += n;
            Look(devices);
            _hooks.Played?.Invoke(f * step);
            _hooks.ServerTime?.Invoke(stepper.ServerNow);
            if (!keepState()) return true;
            foreach (var w in watched) w.Report(_progress);
            if (_progress.Wants(f * step)) _progress.Update(f * step, Summaries(devices));
            if (_options.Realtime)
            {
                var ahead = TimeSpan.FromSeconds(f * step) - pace.Elapsed;
                if (ahead > TimeSpan.FromMilliseconds(1)) Thread.Sleep(ahead);
            }
        }
        return false;
    }

    /// <summary>Why the run stopped before its time, and whether the disk is the one to mend it (else the log tells).</summary>
    /// <param name="Closing">Met as the cloud's files closed, once the run had played.</param>
    private sealed record Stop(string Line, bool DiskAdvice, string? Advice = null, bool Closing = false);

    /// <summary>Why the cloud's files stopped the run (a write they could not store); null while they store.</summary>
    private Stop? _cloudStopped;

    /// <summary>
    /// A player at the runner's look: the game seconds it had played, when it last owed the cloud nothing, and for how
    /// long its saved game had failed to reach the cloud, with why.
    /// </summary>
    private sealed record Looked(int Player, double Played, double StoredAt, double? FailingFor, string? Error);

    // the runner's last look, a player each in the devices' order; only the runner's thread writes it, a signal's reads it
    private volatile Looked[] _looked = [];

    /// <summary>Notes what each player owes the cloud, for a run that is ended at once (<see cref="NotSaved"/>) and for the <see cref="Watchdog"/>.</summary>
    private Looked[] Look(List<PlayerDevice> devices)
    {
        var before = _looked;
        var looked = new Looked[devices.Count];
        for (var i = 0; i < looked.Length; i++)
        {
            var d = devices[i];
            var played = d.SecondsPlayed;
            var (pending, failingFor, error) = d.SaveState;
            looked[i] = new(d.Index, played, !pending ? played : i < before.Length ? before[i].StoredAt : 0, failingFor, error);
        }
        return _looked = looked;
    }

    /// <summary>What a run ended at once leaves unsaved, as the runner last looked; any thread.</summary>
    public string NotSaved()
    {
        var looked = _looked;
        if (looked.Length == 0) return "nothing this run played is known to be saved; the next run goes on from the games stored before it";
        var parts = looked.Select(l => $"P{l.Player} after {PlainProgress.Seconds(l.StoredAt, exact: true)}");
        return $"not saved: what each player played after its last stored save ({string.Join(", ", parts)} of game time; " +
               $"the run was at {PlainProgress.Seconds(looked.Max(l => l.Played), exact: true)}); the next run goes on from those saves";
    }

    /// <summary>Why a phone stopped the run (its frame failed); null while every phone plays.</summary>
    private Stop? _deviceStopped;

    /// <summary>Game seconds a phone's saved game may go on failing to reach the cloud before the run stops.</summary>
    public const double SaveFailureSeconds = 5;

    /// <summary>
    /// Why the run cannot go on: the cloud's users' file that stopped taking writes, a phone's log that stopped taking lines, or a saved game
    /// that has not reached the cloud for <see cref="SaveFailureSeconds"/> of game time at <paramref name="looked"/>, a look taken
    /// since the devices last stepped; null while all is well.
    /// </summary>
    private static Stop? Watchdog(List<PlayerDevice> devices, CloudBackend cloud, Looked[] looked)
    {
        if (cloud.StoreFailure is { } failure) return new(failure.Message, DiskAdvice: true);
        for (var i = 0; i < devices.Count; i++)
        {
            var d = devices[i];
            // a log at its largest size takes no line the next run writes either
            if (d.LogProblem is { } log)
                return new($"P{d.Index}: {log}", DiskAdvice: true, d.LogTooLarge ? LogAdvice(d.LogFile, Posix.FileSizeLimit()) : null);
            // the phone's sign-in and settings live there: a phone that cannot keep them stops the run as a file does
            if (d.Preferences.WriteProblem is { } preferences)
                return new($"P{d.Index}: {d.Preferences.FilePath} cannot be written ({KolvyCommand.OneLine(preferences).TrimEnd('.')})", DiskAdvice: true);
            if (looked[i].FailingFor >= SaveFailureSeconds)
                return new($"P{d.Index}: its saved game has not reached the cloud for {SaveFailureSeconds:0} s of game time ({looked[i].Error}; see {d.LogFile})", DiskAdvice: false);
        }
        return null;
    }

    /// <summary>
    /// The cloud's seed of uids and push tokens for a run's seed: its bits spread over the whole word, one seed to
    /// one cloud seed, so that seeds s and -s, or the least and the greatest, give players of their own.
    /// </summary>
    public static int CloudSeed(int seed) => unchecked((int)PhoneTraits.Mix(unchecked((uint)seed) ^ 0x5BD1E995u));

    /// <summary>
    /// The devices step <paramref name="frames"/> frames; false when a write the cloud's files could not store stopped
    /// them (<see cref="_cloudStopped"/> says why, and the devices' own failures of the same rounds are logged as
    /// their errors). A backend that does not answer ends the run with its line.
    /// </summary>
    private bool Step(DeviceStepper stepper, int frames, List<PlayerDevice> devices) =>
        Stepped(() => stepper.Frames(frames, botPlays: true), devices);

    /// <summary>Runs what steps the devices (their frames, the final flush); false when the cloud's files stopped it.</summary>
    private bool Stepped(Action frames, List<PlayerDevice> devices)
    {
        try
        {
            frames();
            return true;
        }
        catch (CloudStoreException ex) { _cloudStopped = new(ex.Message, DiskAdvice: true); }
        catch (DeviceFrameException ex) { DeviceFailed([ex], devices); }
        catch (AggregateException ex) when (ex.InnerExceptions.All(e => e is CloudStoreException or DeviceFrameException))
        {
            if (ex.InnerExceptions.OfType<CloudStoreException>().FirstOrDefault() is { } store) _cloudStopped = new(store.Message, DiskAdvice: true);
            DeviceFailed(ex.InnerExceptions.OfType<DeviceFrameException>(), devices);
        }
        catch (ServingStuckException ex) { throw new PlayStoppedException(ex.Message, ex); }
        return false;
    }

    /// <summary>A phone's frame failed: its stack goes to its log, the first failure stops the run, the others play on to be flushed.</summary>
    private void DeviceFailed(IEnumerable<DeviceFrameException> failures, List<PlayerDevice> devices)
    {
        foreach (var failed in failures)
        {
            var device = devices.First(d => d.Index == failed.Device);
            device.World.Log.Error($"runner: {failed.Message}: {failed.InnerException}");
            _deviceStopped ??= new($"{failed.Message.TrimEnd('.')} ({failed.InnerException?.GetType().Name}; its stack is in {device.LogFile})", DiskAdvice: false);
        }
    }

    /// <summary>
    /// Frames between two looks at the games while they are flushed, one short round each: a save is answered at
    /// the next round, so the flush ends soon after the last game is stored.
    /// </summary>
    internal const int FlushFramesPerLook = 8;

    /// <summary>
    /// The bots stop; each device saves as a phone sent to the background does, and gets a few seconds until the
    /// cloud holds exactly its live game (a kill's gold, say, is credited without a save of its own). Its game time
    /// stands still meanwhile, as a phone's in the background does: the answers still come in, but the fight does not
    /// go on, so no game is left between a save and its answer.
    /// </summary>
    /// <param name="looked">Called at each look at the games.</param>
    internal static void Flush(DeviceStepper stepper, List<PlayerDevice> devices, Action? looked = null)
    {
        // a phone whose frame failed steps no more: what it holds is left as it stands
        devices = devices.Where(d => !stepper.Broken(d)).ToList();
        if (devices.Count == 0) return;
        foreach (var d in devices)
        {
            d.RequestFinalSave();
            d.World.Time.TimeScale = 0f;
        }
        var frames = (int)Math.Ceiling(FlushSeconds / devices[0].World.Time.Step);
        for (var i = 0; i < frames; i += FlushFramesPerLook)
        {
            var owing = false;
            foreach (var d in devices)
            {
                if (d.SavesPending) owing = true;
                else if (!d.StoredMatchesLive)
                {
                    d.World.RunAsFrame(SaveGame.Save);
                    owing = true;
                }
            }
            looked?.Invoke();
            if (!owing) return;
            stepper.Frames(FlushFramesPerLook, botPlays: false);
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
            var time = PlainProgress.Seconds(device.SecondsPlayed);
            if (name.Length > 0 && name != _name)
            {
                progress.Note($"[{time,7}] P{device.Index} plays as {name}{(_name.Length == 0 && _level == 0 ? $" (level {level})" : "")}");
                _name = name;
            }
            else if (_level > 0 && level > _level) progress.Note($"[{time,7}] P{device.Index} {name} reached level {level}");
            if (_world > 0 && level > 0 && world != _world) progress.Note($"[{time,7}] P{device.Index} {name} entered world {world}");
            if (level > 0) { _level = level; _world = world; }
        }
    }
}
