/*
 * Pins the arena's scoring arithmetic to worked values: points won and lost, stars, the stolen
 * level, the double reward's cost, stored points and the age text of a history row. The ArenaRules
 * cases are static calls on plain numbers and need no game world. The age text alone runs inside a
 * GameHarness, with the current time passed in so that the result does not depend on a clock.
 */
using Kolvy.Game.Arena;
using Xunit;

namespace Kolvy.Game.Tests.Arena;

public class ArenaRulesTests
{
    /// <summary>
    /// At equal levels the stake is 20 times the level: 10 against 10 gives 200 and -200.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 200, -200)]
    [InlineData(10, 15, 200, -150)]
    [InlineData(10, 35, 250, -10)]
    [InlineData(10, 50, 400, -10)]
    [InlineData(30, 5, 0, -1200)]
    [InlineData(30, 20, 300, -900)]
    public void Points_follow_the_levels(int l, int o, int win, int loss)
    {
        Assert.Equal(win, ArenaRules.WinPoints(l, o, flagged: false));
        Assert.Equal(loss, ArenaRules.LossPoints(l, o, flagged: false));
        Assert.Equal(0, ArenaRules.WinPoints(l, o, flagged: true));
        Assert.Equal(0, ArenaRules.LossPoints(l, o, flagged: true));
    }

    [Theory]
    // levels held to 0 and 300: a win and a loss as at those levels
    [InlineData(int.MaxValue, 5, 0, -12_000)]
    [InlineData(1, int.MaxValue, 299, -1)]
    [InlineData(int.MinValue, 40, 0, 0)]
    [InlineData(20_000, 20_000, 6_000, -6_000)]
    public void Levels_beyond_the_highest_pay_as_the_highest_without_overflow(int l, int o, int win, int loss)
    {
        Assert.Equal(win, ArenaRules.WinPoints(l, o, false));
        Assert.Equal(loss, ArenaRules.LossPoints(l, o, false));
    }

    /// <summary>
    /// Out of 199, the count rises at exactly 50, 100 and 150.
    /// </summary>
    [Theory]
    [InlineData(150f, 3)]
    [InlineData(99f, 1)]
    [InlineData(100f, 2)]
    [InlineData(149f, 2)]
    [InlineData(50f, 1)]
    [InlineData(49f, 0)]
    [InlineData(0f, 0)]
    public void Stars_follow_the_time_left(float left, int stars) => Assert.Equal(stars, ArenaRules.Stars(left, 199f));

    /// <summary>
    /// A best of 0 still yields level 1, and 35 is cut to the kind's highest, 30.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 1)]
    [InlineData(35, 30, 30)]
    [InlineData(7, 30, 7)]
    public void Stolen_level_is_held_to_the_kind(int best, int highest, int level) =>
        Assert.Equal(level, ArenaRules.StolenLevel(best, highest));

    [Fact]
    public void Double_reward_and_stored_points()
    {
        Assert.Equal(55, ArenaRules.DoubleRewardCost(20, 7));
        // 100 - 900 stops at 0, so stored points do not go negative.
        Assert.Equal(0, ArenaRules.AddPoints(100, -900));
        Assert.Equal(340, ArenaRules.AddPoints(100, 240));
    }

    /// <summary>
    /// Ages are rounded, not cut: 90 s is 1.5 minutes and reads as 2, while 70 s reads as 1.
    /// </summary>
    [Theory]
    [InlineData(70, "1 minutes ago")]
    [InlineData(30, "a few seconds ago")]
    [InlineData(90, "2 minutes ago")]
    [InlineData(36 * 3600, "2 days ago")]
    public void History_age_text(int secondsAgo, string expected)
    {
        using var h = new Harness.GameHarness();
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        var text = h.Do(() => PVPHistoryElement.AgoText(ArenaTime.Write(now.AddSeconds(-secondsAgo)), now));
        Assert.Equal(expected, text);
    }
}
