using Kolvy.Services.Cloud.Database;

namespace Kolvy.Services.Tests.Cloud.Database;

/// <summary>
/// The paces' counters are dropped a few at each counted write once stale: no write walks the whole table, what is
/// kept follows the writers of the last minutes, and a pace still running is never dropped.
/// </summary>
public sealed class RuleQuotasSweepTests
{
    private const long Step = 1_000;
    private static readonly long Minutes11 = (long)TimeSpan.FromMinutes(11).TotalMilliseconds;

    private static QuotaTake Save(string writer) => new("save", writer, null, Step);

    private static QuotaTake Shield(string writer, string target) => new("shield", writer, target, Step, PerWriter: true);

    [Fact]
    public void Stale_counters_go_a_few_at_each_write_until_none_is_left()
    {
        var quotas = new RuleQuotas();
        for (var i = 0; i < 10_000; i++)
        {
            quotas.Take(Save("w" + i), 0);
            quotas.Take(Shield("w" + i, "p" + i), 0);
        }
        // a counter each for the saves and the shields, and the players each writer shielded
        Assert.Equal(30_000, quotas.Count);

        // long after, one writer's write looks at a few rows of each table, not all of them
        var now = Minutes11;
        quotas.Take(Shield("late", "p"), now);
        Assert.InRange(quotas.Count, 30_002 - 2 * RuleQuotas.SweepPerTake, 30_002 - 1);

        // writes of one writer carry the sweep round: all that is stale goes
        for (var i = 0; i < 10_000; i++) quotas.Take(Shield("late", "p"), now + i);
        Assert.Equal(2, quotas.Count);
    }

    [Fact]
    public void A_pace_still_running_outlives_the_sweep()
    {
        var quotas = new RuleQuotas();
        var day = (long)TimeSpan.FromDays(1).TotalMilliseconds;
        // ten names in a day: each claim puts the next one a tenth of a day further
        for (var i = 0; i < 10; i++) quotas.Take(new QuotaTake("names-a-day", "ann", null, day / 10), 0);
        for (var i = 0; i < 3_000; i++) quotas.Take(Save("w" + i), 0);
        var now = Minutes11;
        for (var i = 0; i < 10_000; i++) quotas.Take(Save("late"), now + i);

        Assert.False(quotas.Allows(RuleQuotas.Key("names-a-day", "ann", null), now, TimeSpan.FromDays(1) / 10, 10));
        Assert.Equal(2, quotas.Count);
    }
}
