using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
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
        if (UidOf(deviceId) == uid) return this;
        var devices = new SortedDictionary<string, string>(Devices.ToDictionary(), StringComparer.Ordinal) { [deviceId] = uid };
        return this with { Devices = devices };
    }

    /// <summary>The state in the folder, a fresh one when there is none; null with the reason when it cannot be read.</summary>
    public static (RunnerState State, string? Problem) Load(string folder)
    {
        var file = Path.Combine(folder, FileName);
        if (!File.Exists(file)) return (new RunnerState(), null);
        const string what = "restore it, or remove it to start the runner's record afresh (the stored games are kept)";
        try
        {
            var state = JsonSerializer.Deserialize<RunnerState>(File.ReadAllText(file)) ?? throw new JsonException("it holds null");
            if (state.ClockUtc.Length > 0 && state.Clock is null)
                return (new RunnerState(), $"{file} holds an unreadable clock '{state.ClockUtc}'; {what}");
            if (state.Devices is null || state.Devices.Any(d => d.Key is null || d.Value is null || !DataPath.IsValidKey(d.Value)))
                return (new RunnerState(), $"{file} holds an unreadable device uid; {what}");
            return (state, null);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            return (new RunnerState(), $"{file} is damaged ({KolvyCommand.FirstLine(ex.Message)}); {what}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (new RunnerState(), $"{file} cannot be read ({ex.Message})");
        }
    }

    /// <summary>
    /// Writes the file through a temporary one, so a crash or a kill leaves the old or the new one. A write that
    /// fails leaves the old file and no temporary one, and stops the run naming the file.
    /// </summary>
    public void Save(string folder, bool flushToDisk = false, PlayHooks? hooks = null)
    {
        var file = Path.Combine(folder, FileName);
        var temp = file + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                (hooks ?? PlayHooks.None).Write(temp);
                JsonSerializer.Serialize(stream, this, new JsonSerializerOptions { WriteIndented = true });
                stream.Flush(flushToDisk);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw new PlayStoppedException($"{file} cannot be written ({KolvyCommand.OneLine(ex.Message).TrimEnd('.')})", ex);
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
