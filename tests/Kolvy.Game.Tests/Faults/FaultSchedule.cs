namespace Kolvy.Game.Tests.Faults;

/// <summary>A list of faults over a device's run, drawn from a seed or written out as a fixed case.</summary>
public sealed record FaultSchedule(IReadOnlyList<Fault> Faults)
{
    public const int FramesPerSecond = 64;

    public static readonly FaultSchedule None = new([]);

    /// <summary>Write targets that only saving touches once the game runs: the saved game and profile keys.</summary>
    public static readonly string[] SaveTargets =
    [
        "save:{uid}/gameData", "default:users/{uid}/level", "default:users/{uid}/score",
        "default:users/{uid}/pseudo", "default:users/{uid}/stats", "default:users/{uid}/MaxEquiped",
    ];

    /// <summary>Wider targets: every call on the player's trees, or on a whole instance.</summary>
    public static readonly string[] AnyTargets = ["save:{uid}", "default:users/{uid}", "save:", "default:"];

    public bool WritesOnly => Faults.All(f => f.IsWriteOnly);

    /// <summary>
    /// Faults over <paramref name="frames"/> frames: writes held for up to 20 s, failed or cancelled, latency spells;
    /// unless <paramref name="writesOnly"/>, also offline spells of seconds to a minute and a late or failing HTTP backend.
    /// </summary>
    public static FaultSchedule Seeded(int seed, int frames, bool writesOnly)
    {
        var r = new Random(seed);
        var kinds = writesOnly
            ? new[] { FaultKind.Hold, FaultKind.Hold, FaultKind.Fail, FaultKind.Cancel, FaultKind.Latency }
            : Enum.GetValues<FaultKind>().Concat([FaultKind.Hold, FaultKind.Offline]).ToArray();
        var targets = writesOnly ? SaveTargets : SaveTargets.Concat(AnyTargets).ToArray();
        var faults = new List<Fault>();
        var count = r.Next(6, 15);
        for (var i = 0; i < count; i++)
        {
            var at = r.Next(0, frames);
            var kind = kinds[r.Next(kinds.Length)];
            string Target() => targets[r.Next(targets.Length)];
            const int s = FramesPerSecond;
            faults.Add(kind switch
            {
                FaultKind.Hold => new Fault(at, kind, Target(), r.Next(4, 20 * s)),
                FaultKind.Fail or FaultKind.Cancel => new Fault(at, kind, Target()),
                FaultKind.Latency => new Fault(at, kind, "", r.Next(s, 30 * s), r.Next(1, 40)),
                FaultKind.Offline => new Fault(at, kind, "", r.Next(2 * s, 60 * s), r.Next(4) == 0 ? 0 : 1),
                FaultKind.HttpLate => new Fault(at, kind, "", r.Next(s, 40 * s), r.Next(16, 8 * s)),
                _ => new Fault(at, kind, "", r.Next(s, 40 * s), new[] { 0, 500, 503, 404 }[r.Next(4)]),
            });
        }
        return new FaultSchedule(faults.OrderBy(f => f.At).ToList());
    }

    public override string ToString() => string.Join("; ", Faults);

    public static FaultSchedule Parse(string text) =>
        new(text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(Fault.Parse).ToList());
}
