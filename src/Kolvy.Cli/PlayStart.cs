using Kolvy.Cli.Progress;
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Settings;

namespace Kolvy.Cli;

/// <summary>
/// The start of a run, before it writes anything: the folder (made when new, locked, its record and its stored
/// cloud read), the devices (their preferences against the record and the stored users), the writes (every file
/// the run will write can be), the clock and the run's number, and once the cloud is open the secrets (each phone's
/// kept sign-in still signs in). Each check that fails is one line naming its file, with nothing changed; the
/// run's first write is <see cref="CountRun"/>. Holds the folder's lock until disposed.
/// </summary>
internal sealed class PlayStart : IDisposable
{
    private readonly PlayOptions _options;
    private readonly PlayHooks _hooks;
    private readonly IPlayProgress _progress;
    private readonly DataFolderLock _lock;

    private PlayStart(PlayOptions options, PlayHooks hooks, IPlayProgress progress, DataFolderLock folderLock)
    {
        _options = options;
        _hooks = hooks;
        _progress = progress;
        _lock = folderLock;
    }

    private string Data => _options.DataFolder;
    private string StateFile => Path.Combine(Data, RunnerState.FileName);

    /// <summary>The runner's record as the folder holds it.</summary>
    public RunnerState State { get; private set; } = new();

    public KolvySettings Settings { get; private set; } = KolvySettings.Defaults();

    /// <summary>The stored cloud's options (its folder, seed and steps); the run adds its clock and its writer.</summary>
    public CloudOptions Cloud { get; private set; } = new();

    /// <summary>Uids to sign back in by device number: phones whose preferences were missing.</summary>
    public IReadOnlyDictionary<int, string> SignBackIn { get; private set; } = new Dictionary<int, string>();

    /// <summary>The server's time the run starts at.</summary>
    public DateTime Clock { get; private set; }

    /// <summary>The run's number.</summary>
    public int Run { get; private set; }

    /// <summary>Each phone's clock offset and culture, in the devices' order.</summary>
    public IReadOnlyList<PhoneTraits> Phones { get; private set; } = [];

    /// <summary>Every check that needs no open cloud; throws <see cref="PlayStoppedException"/> or <see cref="CloudStoreException"/> with the line.</summary>
    public static PlayStart Check(PlayOptions options, PlayHooks hooks, IPlayProgress progress)
    {
        OpenFolder(options.DataFolder, hooks);
        var folderLock = DataFolderLock.Take(options.DataFolder, hooks);
        var start = new PlayStart(options, hooks, progress, folderLock);
        try
        {
            var stored = start.CheckFolder();
            start.CheckDevices(stored);
            start.CheckWrites();
            start.CheckClock(stored);
            start.OpenLogs();
            return start;
        }
        catch
        {
            start.Dispose();
            throw;
        }
    }

    // each phone's log, opened by the start until its device takes it; taken back while the run is not counted
    private DeviceLog?[] _logs = [];
    // the folders the logs were made in, innermost last, which a start refused before its count removes again
    private readonly List<string> _madeFolders = new();
    private bool _counted;

    /// <summary>Each phone's log opened for the run's lines (its first is written as the run is counted).</summary>
    private void OpenLogs()
    {
        _logs = new DeviceLog?[_options.Players];
        for (var i = 1; i <= _options.Players; i++)
        {
            var folder = PlayRunner.DeviceFolder(Data, i);
            foreach (var above in new[] { Path.GetDirectoryName(folder)!, folder })
                if (!Directory.Exists(above)) _madeFolders.Add(above);
            Directory.CreateDirectory(folder);
            _logs[i - 1] = DeviceLog.Open(PlayRunner.LogFile(Data, i), _hooks);
        }
    }

    /// <summary>The run's first line in each phone's log: a log that takes none refuses the start with the logs as they were.</summary>
    private void StartLogs()
    {
        var machine = _hooks.MachineTime?.Invoke() ?? DateTime.UtcNow;
        for (var i = 1; i <= _options.Players; i++)
            _logs[i - 1]!.Start(DeviceLog.RunLine(PlayerDevice.DeviceIdOf(i), Run, _options.Seed, Phones[i - 1].ClockAt(Clock), Phones[i - 1].ClockOffset, machine));
    }

    /// <summary>The phone's log, opened by the start; its device closes it from here.</summary>
    public DeviceLog TakeLog(int device)
    {
        var log = _logs[device - 1] ?? throw new InvalidOperationException($"the log of device {device} was taken already");
        _logs[device - 1] = null;
        return log;
    }

    /// <summary>The runner's record, the settings and the stored cloud, read and checked.</summary>
    private CloudFolderContents CheckFolder()
    {
        var (state, problem) = RunnerState.Load(Data, _hooks);
        if (problem is not null) throw new PlayStoppedException(problem);
        State = state;
        Settings = KolvySettings.Load();
        Cloud = new CloudOptions
        {
            DataFolder = PlayRunner.CloudFolder(Data),
            AdminUid = Settings.AdministratorUid,
            Seed = PlayRunner.CloudSeed(_options.Seed),
            Step = _hooks.Reached,
            CheckpointFault = _hooks.SyncFault,
        };
        ReadCheck.CloudFiles(Cloud.DataFolder, _hooks);
        Phones = Enumerable.Range(1, _options.Players).Select(i => PhoneTraits.Of(_options.Seed, i)).ToArray();
        return CloudFolderCheck.Verify(Cloud);
    }

    /// <summary>
    /// Each device's preferences against the runner's record and the stored users. Unreadable preferences are
    /// set aside and stop the run (a fresh game would orphan the stored one); missing ones of a device whose uid
    /// is known sign it back in.
    /// </summary>
    private void CheckDevices(CloudFolderContents stored)
    {
        var metaFile = Path.Combine(Cloud.DataFolder!, CloudFolderCheck.MetaFileName);
        var signBackIn = new Dictionary<int, string>();
        for (var i = 1; i <= _options.Players; i++)
        {
            var deviceId = PlayerDevice.DeviceIdOf(i);
            var file = PreferencesFile(i);
            var known = State.UidOf(deviceId);
            if (known is not null && !stored.HasUser(known))
                throw new CloudStoreException(metaFile,
                    $"{metaFile} does not know {known}, the user of {deviceId} in {StateFile}; nothing was changed: restore the cloud folder from a copy of the data folder, or start afresh in another folder");
            if (Directory.Exists(file))
                throw new PlayStoppedException($"{file} cannot be written (it is a folder, not a file); {WriteCheck.WhatToDo}");
            if (!File.Exists(file))
            {
                if (known is not null) signBackIn[i] = known;
                continue;
            }

            var text = ReadCheck.Text(file, _hooks);
            var problem = JsonTree.TryParse(text, out var root, out var error) && root.IsObject ? null
                : text.Trim().Length == 0 ? "it is empty" : error.Length > 0 ? error : "not a JSON object";
            if (problem is not null)
            {
                var aside = SetAside(file);
                var whose = known is not null
                    ? $"{StateFile} has {deviceId} signed in as {known}, whose game a fresh start would orphan: put a good copy back, or run again to sign {deviceId} back in as {known} on fresh preferences"
                    : $"{StateFile} records no uid for {deviceId}, so a fresh start could orphan its game: put a good copy back before running again";
                throw new PlayStoppedException($"{file} is unreadable ({problem}); it was kept as {aside}; {whose}");
            }

            var signedIn = new FilePreferences(file).GetString(AuthClient.PreferenceKey, "");
            if (signedIn.Length > 0 && !stored.HasUser(signedIn))
                throw new CloudStoreException(metaFile,
                    $"{metaFile} does not know {signedIn}, the user {file} is signed in as; nothing was changed: restore the cloud folder from a copy of the data folder, or start afresh in another folder");
        }
        SignBackIn = signBackIn;
    }

    private string PreferencesFile(int device) => Path.Combine(PlayRunner.DeviceFolder(Data, device), PlayerDevice.PreferencesFileName);

    /// <summary>
    /// Each file the run will write, and each folder it will write into, can be written: the cloud's files and
    /// their journals, the runner's record, each device's log and preferences and their folder. Nothing is changed.
    /// </summary>
    private void CheckWrites()
    {
        var cloud = Cloud.DataFolder!;
        WriteCheck.Folder(cloud, _hooks);
        foreach (var f in CloudFolderCheck.CloudFiles(cloud)) WriteCheck.File(f, _hooks);
        WriteCheck.Replaced(StateFile, _hooks);
        for (var i = 1; i <= _options.Players; i++)
        {
            WriteCheck.Folder(PlayRunner.DeviceFolder(Data, i), _hooks);
            WriteCheck.File(PlayRunner.LogFile(Data, i), _hooks);
            WriteCheck.Replaced(PreferencesFile(i), _hooks);
        }
    }

    /// <summary>
    /// Where the run's clock starts and the run's number. The clock goes on from the last run and from the latest
    /// time the cloud holds, and is refused when it was set beyond what the game holds, far ahead of both, or at the
    /// game's last time; the run number goes on from the record and from the logs, and is refused at the most it can count.
    /// </summary>
    private void CheckClock(CloudFolderContents stored)
    {
        var machine = _hooks.MachineTime?.Invoke() ?? DateTime.UtcNow;
        var cloudLatest = StoredTimes.Latest(stored);
        if (cloudLatest >= RunnerState.LatestClock)
            throw new PlayStoppedException($"the stored cloud in {Cloud.DataFolder} holds the time {cloudLatest:u}, beyond what the game can hold (a run starts before {RunnerState.LatestClock:u}); nothing was changed: restore the cloud folder from a copy of the data folder, or start afresh in another folder");
        if (State.ClockProblem(StateFile, machine, cloudLatest) is { } clockProblem) throw new PlayStoppedException(clockProblem);
        // the clock given for the run stands for the machine's; the stored games' time never goes back all the same
        Clock = State.StartClock(_options.StartClock ?? machine, cloudLatest);
        var last = PlayOptions.LastTime(_options.Players);
        if (Clock >= last)
            throw new PlayStoppedException($"the games in {Data} reached {Clock:u}, the game's last time for {_options.Players} phone(s) (the phones' absences must end before {RunnerState.LatestClock:u}); nothing was changed: its games can still be read with `kolvy cloud get`, or start afresh in another folder");
        if (ClockNote(machine, cloudLatest) is { } note) _progress.Note(note);

        var logs = Enumerable.Range(1, _options.Players).Select(i => PlayRunner.LogFile(Data, i)).ToList();
        var logged = RunnerState.RunsInLogs(logs);
        if (logged > State.Runs)
            _progress.Note($"{StateFile} counted {State.Runs} run(s) while the logs reach run {logged}; the runs go on from there");
        Run = RunnerState.NextRun(Math.Max(State.Runs, logged)) ?? throw new PlayStoppedException(logged > State.Runs
            ? $"the logs ({string.Join(", ", logs)}) reach run {logged}, the most a run can be numbered; nothing was changed: move the logs aside, then run again"
            : $"{StateFile} counts {State.Runs} runs, the most it can count; nothing was changed: set its \"runs\" lower (the logs' runs are counted anyway), then run again");
    }

    /// <summary>
    /// One line on where the clock of a folder with games goes: to the latest time its cloud holds, to the time
    /// <c>--clock</c> gives, to the machine's time, or on from where the last run left it; null for a fresh folder.
    /// </summary>
    private string? ClockNote(DateTime machine, DateTime? cloudLatest)
    {
        var asked = _options.StartClock;
        // the games' time is where runner.json or the cloud's latest time stands, whichever is later
        if (asked is { } a && a < Clock)
            return $"--clock {a:u} is before the time the folder's games reached; the clock starts at {Clock:u}";
        if (cloudLatest is not null && Clock > State.StartClock(asked ?? machine))
            return $"the clock starts at {Clock:u}, the latest time the cloud holds ({StateFile} {(State.Clock is { } had ? $"had {had:u}" : File.Exists(StateFile) ? "had no clock" : "was missing")})";
        var reached = State.Clock is { } c && c > (cloudLatest ?? c) ? c : cloudLatest ?? State.Clock;
        if (reached is not { } at) return null;
        var by = Clock > at ? $", {Summary.Hours(Clock - at)} on" : "";
        if (asked is not null)
            return $"--clock on a folder with games: its clock moves from {at:u}, where its games reached, to {Clock:u}{by}";
        return Clock > at
            ? $"the clock moves from {at:u}, where the folder's games reached, to the machine's time {Clock:u}{by} (--clock moves it elsewhere)"
            : $"the clock goes on at {Clock:u}, where the folder's games reached (the machine's time is before it)";
    }

    /// <summary>
    /// Each phone's kept sign-in signs in, or is one the runner mends when the phone starts (a uid runner.json records
    /// for the phone, given a new secret): a phone whose sign-in neither holds would start signed out, a fresh game
    /// over its stored one. One line names the phone and the uid; nothing is started.
    /// </summary>
    public void CheckSecrets(CloudBackend cloud)
    {
        for (var i = 1; i <= _options.Players; i++)
        {
            var file = PreferencesFile(i);
            if (!File.Exists(file)) continue;
            var preferences = new FilePreferences(file);
            var uid = preferences.GetString(AuthClient.PreferenceKey, "");
            var secret = preferences.GetString(AuthClient.SecretKey, "");
            if (uid.Length == 0 || (secret.Length > 0 && cloud.Auth.SecretSignsIn(uid, secret))) continue;
            if (AccountSecrets.Refusal(uid, secret, PlayerDevice.DeviceIdOf(i), State, cloud.Auth) is not { } why) continue;
            throw new PlayStoppedException(
                $"P{i} ({PlayerDevice.DeviceIdOf(i)}): {file} {why}; nothing was started, so no fresh game is made over a stored one: " +
                $"put back a copy of that file that still signs in, or the {RunnerState.FileName} that records the phone");
        }
    }

    /// <summary>
    /// The run counts from here, and the stored clock stays ahead of the game's while it plays: the run's first line
    /// in each log, then its record. A refusal here leaves both as they were (the logs are taken back).
    /// </summary>
    public RunnerState CountRun()
    {
        StartLogs();
        var state = (State with { Runs = Run }).WithClock(Clock + PlayRunner.ClockLease);
        try { state.Replace(Data, _hooks); }
        catch (PlayStoppedException ex) { throw new PlayStoppedException(ex.Message + "; nothing was changed: free some space on its disk or make the folder writable, then run again", ex); }
        // the record holds the run from here (its logs keep their first line): a refusal says so
        _counted = true;
        try { RunnerState.SyncFolder(Data, _hooks); }
        catch (PlayStoppedException ex)
        {
            throw new PlayStoppedException(ex.Message + $"; it counts run {Run} and its clock moved to {state.Clock:u}, though nothing was played: mend the disk, then run again", ex);
        }
        _hooks.Reached("runner: run counted");
        return State = state;
    }

    /// <summary>The data folder, made when it does not exist; refused when it is a file or cannot be made.</summary>
    private static void OpenFolder(string data, PlayHooks hooks)
    {
        if (File.Exists(data)) throw new PlayStoppedException($"the data folder {data} is a file; give --data a folder");
        if (Directory.Exists(data)) return;
        try
        {
            hooks.Write(data);
            Directory.CreateDirectory(data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new PlayStoppedException(
                $"the data folder {data} cannot be created ({KolvyCommand.OneLine(ex.Message).TrimEnd('.')}); nothing was changed; make the folder above it writable (or free some space on its disk), or give --data another folder", ex);
        }
    }

    /// <summary>Moves a bad file out of the way under a name of its own ("preferences.json.bad-20260501T100000Z").</summary>
    private static string SetAside(string file)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{file}.bad-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{file}.bad-{stamp}-{n}";
        try { File.Move(file, aside); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PlayStoppedException($"{file} is unreadable and could not be set aside ({ex.Message}); move it away by hand");
        }
        return aside;
    }

    /// <summary>
    /// The logs no device took closed; when the run was not counted, back at their bytes before the run's first line
    /// and the folders made for them gone; the lock let go.
    /// </summary>
    public void Dispose()
    {
        foreach (var log in _logs)
        {
            if (log is null) continue;
            if (_counted) log.Dispose();
            else log.Undo();
        }
        _logs = [];
        if (!_counted)
            foreach (var folder in Enumerable.Reverse(_madeFolders))
                try { if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        _madeFolders.Clear();
        _lock.Dispose();
    }
}
