/*
 * Plays a bot's game under a schedule drawn from each seed and checks the finished run. One test
 * allows every kind of fault and asks only for a sound run; the other limits faults to writes and
 * also compares the final game with a run of the same game seed from CleanRun. Both turn seconds
 * into frames for the schedule and pass through AssertSound.
 */
namespace Kolvy.Game.Tests.Faults;

/// <summary>Whole games by the bot under seeded fault schedules: after the faults stop and the saves settle, nothing is lost.</summary>
public class SeededFaultTests
{
    private static void AssertSound(FaultRun run)
    {
        Assert.True(run.Issues.Count == 0, string.Join("\n", run.Issues) + "\n" + run.Summary);
        // A bot that never crafted or merged would leave little to lose, and the test would pass
        // without proving anything.
        Assert.True(run.Bot!.Crafts > 0 && run.Bot.Merges > 0, "the bot did not play: " + run.Summary);
    }

    [Theory]
    [MemberData(nameof(FaultRunSettings.ScheduleSeeds), MemberType = typeof(FaultRunSettings))]
    public void Any_faults_lose_nothing(int seed)
    {
        var seconds = FaultRunSettings.Seconds;
        var schedule = FaultSchedule.Seeded(seed, seconds * FaultSchedule.FramesPerSecond, writesOnly: false);
        AssertSound(FaultRun.Play(FaultRunSettings.GameSeedOf(seed), schedule, seconds));
    }

    [Theory]
    [MemberData(nameof(FaultRunSettings.ScheduleSeeds), MemberType = typeof(FaultRunSettings))]
    public void Write_faults_do_not_change_the_game(int seed)
    {
        var seconds = FaultRunSettings.Seconds;
        // The offset gives this test another random sequence than the one above draws from the
        // same seed.
        var schedule = FaultSchedule.Seeded(1000 + seed, seconds * FaultSchedule.FramesPerSecond, writesOnly: true);
        Assert.True(schedule.WritesOnly);
        var gameSeed = FaultRunSettings.GameSeedOf(seed);
        var run = FaultRun.Play(gameSeed, schedule, seconds);
        AssertSound(run);
        var clean = FaultRunSettings.CleanRun(gameSeed, seconds);
        // The reference run must be sound itself before the two games are compared.
        Assert.True(clean.Issues.Count == 0, string.Join("\n", clean.Issues));
        Assert.Equal(clean.LiveGame, run.LiveGame);
    }
}
