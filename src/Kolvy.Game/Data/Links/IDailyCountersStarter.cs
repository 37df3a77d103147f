namespace Kolvy.Game.Data.Links;

/// <summary>Makes the live daily counters of the signed-in user and starts them.</summary>
public interface IDailyCountersStarter
{
    void StartDailyCounters();
}
