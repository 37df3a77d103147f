using System.Globalization;

namespace Kolvy.Bench;

/// <summary>One measured value of the table.</summary>
internal sealed record BenchRow(string Case, string Measure, double Value, string Format)
{
    public string Text => Value.ToString(Format, CultureInfo.InvariantCulture);
}

/// <summary>How much each mode does: a full run, or one short pass that only shows it works.</summary>
internal sealed record BenchSize(double WarmUpSeconds, double WarmUpCapSeconds, double FightSeconds, int FightWindows, int Saves,
    int Profiles, int Queries)
{
    public static readonly BenchSize Full = new(600, 30_000, 300, 5, 20_000, 100_000, 200);
    public static readonly BenchSize Quick = new(2, 0, 2, 1, 50, 2_000, 3);
}
