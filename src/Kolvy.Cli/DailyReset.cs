using Kolvy.Game.Data;
using Kolvy.Services.Cloud;

namespace Kolvy.Cli;

/// <summary>
/// The server's daily reset of each player's counters at uid/"RTData" in the save database: at every UTC midnight
/// the cloud's clock passes while a run plays, both free-video quotas go back to the auto-merge limit of the remote
/// configuration and the share flag to false, written as the trusted server writes. A day that began between two
/// runs is not reset at the next start: the run only knows the midnights it passed.
/// </summary>
internal sealed class DailyReset(CloudBackend cloud)
{
    public const string LimitKey = nameof(GameConfig.autoMergeLimit);

    private DateTime? _day;

    /// <summary>The midnights passed so far this run.</summary>
    public int Resets { get; private set; }

    /// <summary>The quota the reset writes: the remote configuration's auto-merge limit, or the game's default.</summary>
    public int Limit =>
        cloud.RemoteConfig.Values.TryGetValue(LimitKey, out var text) && int.TryParse(text, out var n) && n >= 0
            ? n
            : new GameConfig().autoMergeLimit;

    /// <summary>Resets the players' counters when the cloud's day changed since the last call; true when it did.</summary>
    public bool Check(IEnumerable<string> uids)
    {
        var day = cloud.Clock.UtcNow.Date;
        if (_day is not { } last)
        {
            _day = day;
            return false;
        }
        if (day <= last) return false;
        _day = day;
        Resets++;
        var limit = Limit;
        var db = cloud.Database(cloud.Options.SaveInstanceName);
        var json = $"{{\"{SyncRTData.EnergyKey}\":{limit},\"{SyncRTData.AutomergeKey}\":{limit},\"{SyncRTData.SharedKey}\":false}}";
        foreach (var uid in uids.Distinct(StringComparer.Ordinal)) db.SetRawJson($"{uid}/{SyncRTData.NodeName}", json);
        return true;
    }
}
