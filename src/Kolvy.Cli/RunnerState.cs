using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kolvy.Engine;
using Kolvy.Services.Cloud.Database;

namespace Kolvy.Cli;

/// <summary>
/// What the runner keeps beside the stored games, file "runner.json" in the data folder: where the game clock
/// may have got to (a run never starts before it), each device's signed-in uid, and the runs started.
/// </summary>
public sealed record RunnerState
{
    public const string FileName = "runner.json";
    private const string DateFormat = "yyyy-MM-ddTHH:mm:ssZ";

    [JsonPropertyName("clockUtc")]
    public string ClockUtc { get; init; } = "";

    [JsonPropertyName("runs")]
    public int Runs { get; init; }

    /// <summary>Device id ("device-1") to the uid it is signed in as.</summary>
    [JsonPropertyName("devices")]
    public IReadOnlyDictionary<string, string> Devices { get; init; } = new SortedDictionary<string, string>(StringComparer.Ordinal);

    /// <summary>
    /// Device id to the uids it was signed in as before its current one, oldest first (a games-service sign-in gives
    /// the player a new uid; the welcome code stays under the first). Null while no device changed its uid.
    /// </summary>
    [JsonPropertyName("formerUids")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public IReadOnlyDictionary<string, IReadOnlyList<string>>? FormerUids { get; init; }

    public IReadOnlyList<string> FormerUidsOf(string deviceId) =>
        FormerUids is not null && FormerUids.TryGetValue(deviceId, out var uids) ? uids : [];

    [JsonIgnore]
    public DateTime? Clock =>
        DateTime.TryParseExact(ClockUtc, DateFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d) ? d : null;

    /// <summary>The clock in whole seconds, rounded up, so the stored value is never before the given one.</summary>
    public RunnerState WithClock(DateTime utc)
    {
        utc = utc.ToUniversalTime();
        if (utc.Ticks % TimeSpan.TicksPerSecond != 0) utc = utc.AddTicks(TimeSpan.TicksPerSecond - utc.Ticks % TimeSpan.TicksPerSecond);
        return this with { ClockUtc = utc.ToString(DateFormat, CultureInfo.InvariantCulture) };
    }

    public string? UidOf(string deviceId) => Devices.TryGetValue(deviceId, out var uid) && uid.Length > 0 ? uid : null;

    public RunnerState WithUid(string deviceId, string uid)
    {
        if (UidOf(deviceId) is not { } old) return this with { Devices = WithEntry(Devices, deviceId, uid) };
        if (old == uid) return this;
        var former = FormerUidsOf(deviceId).Where(u => u != uid && u != old).Append(old).ToList();
        return this with
        {
            Devices = WithEntry(Devices, deviceId, uid),
            FormerUids = WithEntry(FormerUids ?? new SortedDictionary<string, IReadOnlyList<string>>(), deviceId, (IReadOnlyList<string>)former),
        };
    }

    private static SortedDictionary<string, T> WithEntry<T>(IReadOnlyDictionary<string, T> entries, string key, T value) =>
        new(entries.ToDictionary(), StringComparer.Ordinal) { [key] = value };

    /// <summary>The state in the folder, a fresh one when there is none; null with the reason when it cannot be read.</summary>
    public static (RunnerState State, string? Problem) Load(string folder, PlayHooks? hooks = null)
    {
        var file = Path.Combine(folder, FileName);
        if (!File.Exists(file)) return (new RunnerState(), null);
        const string what = "restore it, or remove it to start the runner's record afresh (the stored games are kept)";
        try
        {
            var state = JsonSerializer.Deserialize<RunnerState>(ReadCheck.Text(file, hooks ?? PlayHooks.None)) ?? throw new JsonException("it holds null");
            if (state.ClockUtc.Length > 0 && state.Clock is null)
                return (new RunnerState(), $"{file} holds an unreadable clock '{state.ClockUtc}'; {what}");
            if (state.Devices is null || state.Devices.Any(d => d.Key is null || d.Value is null || !DataPath.IsValidKey(d.Value)))
                return (new RunnerState(), $"{file} holds an unreadable device uid; {what}");
            if (state.FormerUids is not null && state.FormerUids.Any(d => d.Key is null || d.Value is null || d.Value.Any(u => u is null || !DataPath.IsValidKey(u))))
                return (new RunnerState(), $"{file} holds an unreadable former uid; {what}");
            if (state.Runs < 0)
                return (new RunnerState(), $"{file} holds an unreadable run count {state.Runs}; {what}");
            return (state, null);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            return (new RunnerState(), $"{file} is damaged ({KolvyCommand.FirstLine(ex.Message)}); {what}");
        }
        catch (PlayStoppedException ex)
        {
            return (new RunnerState(), ex.Message);
        }
    }

    /// <summary>
    /// The latest clock a run may start from. The game's dates are written with four-digit years, and a run adds its
    /// play and its absences to the clock (30 days of play with the bot's absences come to about a year and a half),
    /// so a start stays a century short of the year 10000.
    /// </summary>
    public static readonly DateTime LatestClock = new(9900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// How far the stored clock may be ahead of the later of the machine's time and the cloud's latest time. A run
    /// keeps it at most <see cref="PlayRunner.ClockLease"/> ahead of its game clock, and a run killed just after the
    /// bot's longest absence (41 hours) leaves it that far ahead of the last time the game stored; a clock further
    /// ahead was set by hand, and every time the run stores would then stay there for good.
    /// </summary>
    public static readonly TimeSpan MostAhead = TimeSpan.FromDays(7);

    /// <summary>Why the stored clock cannot be started from (set by hand beyond what the game holds, or far ahead); null when it can.</summary>
    public string? ClockProblem(string file, DateTime machineUtc, DateTime? cloudLatest)
    {
        if (Clock is not { } clock) return null;
        const string what = "nothing was changed: set its \"clockUtc\" back, or remove that line to start from the machine's time or the cloud's latest, whichever is later";
        if (clock >= LatestClock)
            return $"{file} holds the clock {Shown(clock)}, beyond what the game can hold (a run starts before {Shown(LatestClock)}); {what}";
        var (known, whose) = cloudLatest is { } c && c > machineUtc ? (c, "the latest time the cloud holds") : (machineUtc, "the machine's time");
        if (clock - known > MostAhead)
            return $"{file} holds the clock {Shown(clock)}, more than {MostAhead.TotalDays:0} days ahead of {whose} ({Shown(known)}); {what}";
        return null;
    }

    private static string Shown(DateTime utc) => utc.ToString("u", CultureInfo.InvariantCulture);

    /// <summary>The number of the run after <paramref name="runs"/>; null when it cannot be counted (the counter is at its most).</summary>
    public static int? NextRun(int runs) => runs < int.MaxValue ? runs + 1 : null;

    /// <summary>
    /// Writes the file through a temporary one, so a crash, a kill or a power cut leaves the old or the new one: the
    /// new bytes are synced to the disk before they replace the old file, and the folder after the move. A write that
    /// fails leaves the old file and no temporary one, and stops the run naming the file.
    /// </summary>
    public void Save(string folder, PlayHooks? hooks = null)
    {
        Replace(folder, hooks);
        SyncFolder(folder, hooks);
    }

    /// <summary>
    /// The file replaced by the new bytes, synced to the disk first (by the system's fsync, whose failure is seen); a
    /// failure leaves the old file as it was and no temporary one, and throws <see cref="PlayStoppedException"/>.
    /// </summary>
    internal void Replace(string folder, PlayHooks? hooks = null)
    {
        hooks ??= PlayHooks.None;
        var file = Path.Combine(folder, FileName);
        var temp = file + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.Read))
            {
                hooks.Write(temp);
                JsonSerializer.Serialize(stream, this, new JsonSerializerOptions { WriteIndented = true });
                hooks.Sync(temp, () => FileSync.Sync(stream, "its bytes"));
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw new PlayStoppedException($"{file} cannot be written ({KolvyCommand.OneLine(ex.Message).TrimEnd('.')})", ex);
        }
    }

    /// <summary>The folder's entries synced after the file replaced its old one (<see cref="Replace"/>): the move then outlasts a power cut.</summary>
    internal static void SyncFolder(string folder, PlayHooks? hooks = null)
    {
        try { (hooks ?? PlayHooks.None).Sync(folder, () => FileSync.SyncFolder(folder)); }
        catch (IOException ex)
        {
            throw new PlayStoppedException($"{Path.Combine(folder, FileName)} was written, but its folder {folder} could not be synced to its disk ({KolvyCommand.OneLine(ex.Message).TrimEnd('.')}): a power cut could bring back the old one", ex);
        }
    }

    /// <summary>
    /// Where a run's clocks start, in whole seconds: the machine's time, but never before the last run stopped nor
    /// before the latest time the cloud holds (a lost or old record must not move the stored games' time back).
    /// </summary>
    public DateTime StartClock(DateTime machineUtc, DateTime? cloudLatest = null)
    {
        var now = new DateTime(machineUtc.Ticks - machineUtc.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        if (Clock is { } last && last > now) now = last;
        if (cloudLatest is { } c && c > now) now = new RunnerState().WithClock(c).Clock!.Value;
        return now;
    }

    /// <summary>The highest run number the devices' logs started ("# run 7 started"), 0 when none.</summary>
    public static int RunsInLogs(IEnumerable<string> logs)
    {
        var most = 0;
        foreach (var log in logs)
        {
            if (!File.Exists(log)) continue;
            try
            {
                foreach (var line in File.ReadLines(log))
                    if (line.StartsWith(RunLinePrefix, StringComparison.Ordinal)
                        && int.TryParse(line.AsSpan(RunLinePrefix.Length, Math.Max(0, line.IndexOf(' ', RunLinePrefix.Length) - RunLinePrefix.Length)),
                            NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > most)
                        most = n;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return most;
    }

    /// <summary>How a device's log starts a run's lines.</summary>
    public const string RunLinePrefix = "# run ";
}
