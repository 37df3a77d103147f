using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kolvy.Cli;

/// <summary>
/// What the runner keeps between runs beside the stored games: where the devices' clocks stopped, so that a
/// run started right after a fast one does not put the game's clock back. File "runner.json" in the data folder.
/// </summary>
public sealed record RunnerState
{
    public const string FileName = "runner.json";
    private const string DateFormat = "yyyy-MM-ddTHH:mm:ssZ";

    [JsonPropertyName("clockUtc")]
    public string ClockUtc { get; init; } = "";

    [JsonPropertyName("runs")]
    public int Runs { get; init; }

    [JsonIgnore]
    public DateTime? Clock =>
        DateTime.TryParseExact(ClockUtc, DateFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d) ? d : null;

    public RunnerState WithClock(DateTime utc) => this with { ClockUtc = utc.ToUniversalTime().ToString(DateFormat, CultureInfo.InvariantCulture) };

    /// <summary>The state in the folder; a fresh one when there is none or it cannot be read (with the reason).</summary>
    public static (RunnerState State, string? Problem) Load(string folder)
    {
        var file = Path.Combine(folder, FileName);
        if (!File.Exists(file)) return (new RunnerState(), null);
        try
        {
            var state = JsonSerializer.Deserialize<RunnerState>(File.ReadAllText(file)) ?? new RunnerState();
            return (state, state.ClockUtc.Length > 0 && state.Clock is null ? $"{file}: unreadable clock '{state.ClockUtc}', using the machine's" : null);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return (new RunnerState(), $"{file} could not be read ({ex.Message}); starting from the machine's clock");
        }
    }

    /// <summary>Writes the file through a temporary one, so a crash leaves the old or the new one.</summary>
    public void Save(string folder)
    {
        var file = Path.Combine(folder, FileName);
        var temp = file + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, file, overwrite: true);
    }

    /// <summary>Where a run's clocks start: the machine's time in whole seconds, never before the last run stopped.</summary>
    public DateTime StartClock(DateTime machineUtc)
    {
        var now = new DateTime(machineUtc.Ticks - machineUtc.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        return Clock is { } last && last > now ? last : now;
    }
}
