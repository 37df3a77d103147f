using System.Globalization;
using Kolvy.Engine;
using Kolvy.Figures;
using Kolvy.Services.Cloud;

namespace Kolvy.Game.Arena;

/// <summary>Dates as the arena stores and reads them: "yyyy-MM-dd HH:mm:ss", read leniently in the invariant culture.</summary>
public static class ArenaTime
{
    public const string Format = GameFigures.DateFormat;

    /// <summary>
    /// Now on the server's time as the device's cloud client estimates it (its clock corrected by the learnt
    /// offset); the device clock in UTC without a cloud client.
    /// </summary>
    public static DateTime ServerNow(World world) =>
        world.Services.Find<CloudDevice>()?.ServerTimeEstimateUtc ?? world.Clock.UtcNow;

    public static string Write(DateTime value) => value.ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>Reads a date-time text; false for an empty or unreadable one.</summary>
    public static bool TryRead(string? text, out DateTime value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (DateTime.TryParseExact(text.Trim(), Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out value)) return true;
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out value);
    }
}
