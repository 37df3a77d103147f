using System.Collections.Concurrent;
using System.Globalization;

namespace Kolvy.Game.Tests.Faults;

/// <summary>
/// How many seeded schedules run and for how long: small in CI; more through the environment,
/// KOLVY_FAULT_SEEDS (schedules of each kind), KOLVY_FAULT_SECONDS (game seconds per game) and
/// KOLVY_FAULT_FIRST_SEED (first schedule seed).
/// </summary>
public static class FaultRunSettings
{
    public const int CiSeeds = 6;
    public const int CiSeconds = 120;

    public static int Seeds => Read("KOLVY_FAULT_SEEDS", CiSeeds);
    public static int Seconds => Read("KOLVY_FAULT_SECONDS", CiSeconds);
    public static int FirstSeed => Read("KOLVY_FAULT_FIRST_SEED", 1);

    /// <summary>The game seeds the schedules are played on; each write-only schedule is compared with its game played without faults.</summary>
    public static int GameSeedOf(int scheduleSeed) => 1 + scheduleSeed % 3;

    public static IEnumerable<object[]> ScheduleSeeds() =>
        Enumerable.Range(FirstSeed, Seeds).Select(s => new object[] { s });

    private static readonly ConcurrentDictionary<(int Seed, int Seconds), Lazy<FaultRun>> Clean = new();

    /// <summary>The game of a seed played without faults, once per test run.</summary>
    public static FaultRun CleanRun(int gameSeed, int seconds) =>
        Clean.GetOrAdd((gameSeed, seconds), k => new Lazy<FaultRun>(() => FaultRun.Play(k.Seed, FaultSchedule.None, k.Seconds))).Value;

    private static int Read(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v : fallback;
}
