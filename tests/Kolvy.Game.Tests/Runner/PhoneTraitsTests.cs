/*
 * Checks the clock offset and the culture that PhoneTraits draws for a phone from the run's seed
 * and the phone's number. One test measures how the offsets spread over many seeds, one checks
 * what phones 1 and 2 get under each seed, and one checks that a draw repeats. Nothing here is
 * random from run to run, so a failure means the drawing itself has changed.
 */
using System.Globalization;
using Kolvy.Cli;

namespace Kolvy.Game.Tests.Runner;

/// <summary>The run's phones stand beside the server as people's phones do, drawn from the seed.</summary>
public class PhoneTraitsTests
{
    /// <summary>
    /// The seeds are -300 to 299 and the two ends of int, 602 in all, so negative and extreme
    /// values are covered.
    /// </summary>
    private static readonly int[] Seeds = Enumerable.Range(-300, 600).Append(int.MinValue).Append(int.MaxValue).ToArray();

    [Fact]
    public void Most_clocks_are_within_a_minute_some_minutes_off_now_and_then_hours_either_way_and_never_beyond_a_day()
    {
        // 602 seeds with 16 phones each give 9632 offsets.
        var offsets = Seeds.SelectMany(s => Enumerable.Range(1, 16).Select(i => PhoneTraits.Of(s, i).ClockOffset)).ToList();
        // The test is applied to the absolute offset, so two hours slow and two hours fast count
        // alike. The cast keeps the division from being a whole-number one.
        double Share(Func<TimeSpan, bool> which) => offsets.Count(o => which(o.Duration())) / (double)offsets.Count;
        Assert.InRange(Share(o => o <= TimeSpan.FromMinutes(1)), 0.55, 0.75);
        Assert.InRange(Share(o => o > TimeSpan.FromMinutes(1) && o <= TimeSpan.FromMinutes(30)), 0.15, 0.30);
        Assert.InRange(Share(o => o > TimeSpan.FromHours(1)), 0.05, 0.15);
        Assert.InRange(Share(o => o > TimeSpan.FromHours(12)), 0.005, 0.05);
        Assert.All(offsets, o => Assert.True(o.Duration() <= TimeSpan.FromDays(1), $"{o}"));
        // either way
        Assert.InRange(offsets.Count(o => o < TimeSpan.Zero) / (double)offsets.Count, 0.4, 0.6);
        // Taken among the clocks more than an hour off only: the small offsets could balance while
        // the large ones all went one way.
        Assert.InRange(offsets.Count(o => o > TimeSpan.FromHours(1)) / (double)offsets.Count(o => o.Duration() > TimeSpan.FromHours(1)), 0.3, 0.7);
    }

    [Fact]
    public void Every_run_of_several_players_meets_a_clock_minutes_off_and_a_culture_that_writes_neither_a_point_nor_a_comma()
    {
        foreach (var seed in Seeds)
        {
            // Phone 2 is in any run of two or more players, so what it always gets, each such run
            // meets.
            var second = PhoneTraits.Of(seed, 2);
            Assert.True(second.ClockOffset.Duration() > TimeSpan.FromMinutes(1), $"seed {seed}: {second.ClockOffset}");
            var separator = second.Culture.NumberFormat.NumberDecimalSeparator;
            Assert.NotEqual(".", separator);
            Assert.NotEqual(",", separator);
            // For example, a separator of ";" would have to print 1.5 as "1;5".
            Assert.Equal("1" + separator + "5", 1.5f.ToString(second.Culture));
            // one phone in eight
            Assert.Equal(2, Enumerable.Range(1, 16).Count(i => PhoneTraits.Of(seed, i).Culture.NumberFormat.NumberDecimalSeparator == separator));
            Assert.Equal(CultureInfo.InvariantCulture, PhoneTraits.Of(seed, 1).Culture);
        }
    }

    [Fact]
    public void The_same_seed_and_phone_draw_the_same_and_other_seeds_draw_otherwise()
    {
        Assert.Equal(PhoneTraits.Of(3, 4).ClockOffset, PhoneTraits.Of(3, 4).ClockOffset);
        // Seeds that differ only in sign must not fall together.
        Assert.NotEqual(PhoneTraits.Of(3, 4).ClockOffset, PhoneTraits.Of(-3, 4).ClockOffset);
        Assert.NotEqual(PhoneTraits.Of(int.MinValue, 1).ClockOffset, PhoneTraits.Of(int.MaxValue, 1).ClockOffset);
        var clock = PhoneTraits.Of(3, 4).ClockAt(new DateTime(2026, 5, 4, 18, 30, 0, DateTimeKind.Utc));
        Assert.Equal(new DateTime(2026, 5, 4, 18, 30, 0, DateTimeKind.Utc) + PhoneTraits.Of(3, 4).ClockOffset, clock.UtcNow);
    }
}
