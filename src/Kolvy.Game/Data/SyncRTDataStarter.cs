using Kolvy.Engine;
using Kolvy.Game.Data.Links;

namespace Kolvy.Game.Data;

/// <summary>Scene data of the start-up: makes the live daily counters of the signed-in user.</summary>
public sealed class SyncRTDataStarter : Behaviour, IDailyCountersStarter
{
    public void StartDailyCounters() => SyncRTData.StartNew();
}
