namespace Kolvy.Game.Tests.Faults;

/// <summary>Schedules that once found a fault, kept beside the seeded ones: each must now play through sound.</summary>
public class FixedFaultCases
{
    [Theory]
    // The country look-up succeeded only after the last save (the HTTP backend failed until then): the profile kept no country.
    [InlineData(3, 60, "Cancel 155 default:users/{uid}/score 0 0; HttpError 381 - 2373 404; Hold 389 default:users/{uid}/pseudo 1088 0; " +
        "Cancel 418 save: 0 0; HttpError 903 - 286 0; Cancel 1300 default:users/{uid} 0 0; Cancel 1467 default:users/{uid} 0 0; " +
        "Fail 1551 default: 0 0; Cancel 1710 save:{uid}/gameData 0 0; HttpError 2638 - 1775 0; Hold 2939 save:{uid}/gameData 654 0; " +
        "Hold 3440 save:{uid} 1186 0")]
    public void Schedule_plays_through_sound(int gameSeed, int seconds, string schedule)
    {
        var run = FaultRun.Play(gameSeed, FaultSchedule.Parse(schedule), seconds);
        Assert.True(run.Issues.Count == 0, string.Join("\n", run.Issues) + "\n" + run.Summary);
    }
}
