using System.Globalization;

namespace Kolvy.Cli;

/// <summary>What `kolvy play` was asked to do.</summary>
public sealed record PlayOptions
{
    public const string DefaultDataFolder = "kolvy-data";
    public const int MaxPlayers = 16;

    /// <summary>Game seconds to play.</summary>
    public double Seconds { get; init; } = 1800;

    /// <summary>Devices on one cloud.</summary>
    public int Players { get; init; } = 1;

    /// <summary>Folder of the cloud files, the device preferences and the runner's own state.</summary>
    public string DataFolder { get; init; } = Path.GetFullPath(DefaultDataFolder);

    public int Seed { get; init; } = 1;

    /// <summary>Pace frames to the wall clock instead of running as fast as possible.</summary>
    public bool Realtime { get; init; }

    /// <summary>Plain progress lines even on a terminal.</summary>
    public bool Plain { get; init; }

    public const string Usage =
        "kolvy play [--seconds N] [--players N] [--data DIR] [--seed S] [--realtime] [--plain]\n" +
        "  --seconds N   game seconds to play (default 1800)\n" +
        "  --players N   devices on one cloud, 1 to 16 (default 1)\n" +
        "  --data DIR    folder of the stored games (default ./kolvy-data); running again continues them\n" +
        "  --seed S      seed of the devices' and the bots' random draws (default 1)\n" +
        "  --realtime    pace frames to the wall clock\n" +
        "  --plain       plain progress lines even on a terminal";

    /// <summary>Reads the arguments after "play"; an error text when one is wrong.</summary>
    public static (PlayOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new PlayOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (name)
            {
                case "--seconds":
                {
                    var v = Value();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s <= 0 || s > 30 * 86400)
                        return (null, $"--seconds wants a number of game seconds above 0 (up to 30 days), not '{v}'");
                    o = o with { Seconds = s };
                    break;
                }
                case "--players":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1 || n > MaxPlayers)
                        return (null, $"--players wants a whole number from 1 to {MaxPlayers}, not '{v}'");
                    o = o with { Players = n };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                        return (null, $"--seed wants a whole number, not '{v}'");
                    o = o with { Seed = n };
                    break;
                }
                case "--data":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--data wants a folder");
                    try { o = o with { DataFolder = Path.GetFullPath(v) }; }
                    catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
                    { return (null, $"--data: '{v}' is not a usable folder ({ex.Message})"); }
                    break;
                }
                case "--realtime":
                    o = o with { Realtime = true };
                    break;
                case "--plain":
                    o = o with { Plain = true };
                    break;
                default:
                    return (null, $"unknown option '{name}'");
            }
        }
        return (o, null);
    }
}
