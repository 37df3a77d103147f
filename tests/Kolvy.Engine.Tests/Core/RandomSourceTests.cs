/*
 * Checks the range rules of RandomSource with scripted draws, where a known fraction goes in and
 * an exact value must come out, and its generator with fixed seeds.
 */
namespace Kolvy.Engine.Tests.Core;

public class RandomSourceTests
{
    /// <summary>
    /// From 3 to 7, a draw of 0.5 gives 3 + floor(0.5 * 4) = 5, and 1.0 is held down to 6. Reversed
    /// ends such as 9 and 2 give the first. The last row spans 2^32 - 1 values, more than an int
    /// can count.
    /// </summary>
    [Theory]
    [InlineData(0.0, 3, 7, 3)]
    [InlineData(0.999999999, 3, 7, 6)]
    [InlineData(1.0, 3, 7, 6)]
    [InlineData(0.5, 3, 7, 5)]
    [InlineData(0.7, 5, 5, 5)]
    [InlineData(0.7, 9, 2, 9)]
    [InlineData(0.9999999999999, int.MinValue, int.MaxValue, int.MaxValue - 1)]
    public void Integer_ranges_exclude_the_upper_end_and_equal_ends_give_the_lower(double draw, int min, int max, int expected)
    {
        var r = new RandomSource(1) { Script = new Queue<double>([draw]) };
        Assert.Equal(expected, r.Range(min, max));
    }

    [Theory]
    [InlineData(0.0, 2f, 4f, 2f)]
    [InlineData(0.99999999, 2f, 4f, 4f)]
    [InlineData(0.5, 2f, 4f, 3f)]
    [InlineData(0.3, 1.5f, 1.5f, 1.5f)]
    public void Real_ranges_include_both_ends(double draw, float min, float max, float expected)
    {
        var r = new RandomSource(1) { Script = new Queue<double>([draw]) };
        // Five decimals are enough here: 2 + 0.99999999 * 2 is 3.99999998, which must count as 4.
        Assert.Equal(expected, r.Range(min, max), 5);
    }

    [Fact]
    public void Draws_stay_in_range_and_hit_every_integer()
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = r.Range(0, 5);
            Assert.InRange(v, 0, 4);
            seen.Add(v);
            Assert.InRange(r.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(r.Value, 0f, 1f);
        }
        // The fixed seed makes this the same on each run, not a matter of luck.
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws_and_reseeding_restarts_them()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var first = Enumerable.Range(0, 10).Select(_ => a.Range(0, 1000)).ToList();
        Assert.Equal(first, Enumerable.Range(0, 10).Select(_ => b.Range(0, 1000)));
        // Ten draws have already been taken from a, so equality below needs a full restart.
        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 10).Select(_ => a.Range(0, 1000)));
    }
}
