using System.Collections.Frozen;
using System.Globalization;
using Kolvy.Game.Data;
using Kolvy.Services.Cloud;

namespace Kolvy.Cli;

/// <summary>
/// The latest time the stored cloud holds: when its games were last signed in, claimed a reward, regenerated
/// energy, fought, took a name, chatted or used a code. A run's clock never starts before it.
/// </summary>
public static class StoredTimes
{
    // Keys the game stores the time of something done under: a text "yyyy-MM-dd HH:mm:ss" (UTC) or the server's
    // milliseconds since 1970. Times to come (a shield's end) are not among them.
    private static readonly FrozenSet<string> Keys = new[]
    {
        "lastSigninDatetime", "lastRegenEnergyTime", "lastDailyRewardDatetime", "datetime", "updatedat", "dt", "usedDate",
    }.ToFrozenSet(StringComparer.Ordinal);

    private static readonly long FirstMillis = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
    private static readonly long LastMillis = DateTimeOffset.MaxValue.ToUnixTimeMilliseconds();

    internal static DateTime? Latest(CloudFolderContents stored)
    {
        DateTime? latest = null;
        foreach (var (_, key, value) in stored.Leaves())
        {
            if (!Keys.Contains(key) || Time(value) is not { } t) continue;
            if (latest is null || t > latest) latest = t;
        }
        return latest;
    }

    private static DateTime? Time(object value) => value switch
    {
        string text when DateTime.TryParseExact(text, UserDataSecure.DateFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d) => d,
        long ms when ms >= FirstMillis && ms <= LastMillis => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime,
        double ms when double.IsFinite(ms) && ms >= FirstMillis && ms <= LastMillis => DateTimeOffset.FromUnixTimeMilliseconds((long)Math.Ceiling(ms)).UtcDateTime,
        _ => null,
    };
}
