using System.Globalization;

namespace Kolvy.Game.MainScreen;

/// <summary>
/// The daily reward's stored claim date. Written in the invariant "yyyy-MM-dd HH:mm:ss"; read in that form first,
/// then in the device culture's general form (older records), then in the invariant general form.
/// </summary>
public static class ClaimDate
{
    public static string Write(DateTime date) => date.ToString(Data.UserDataSecure.DateFormat, CultureInfo.InvariantCulture);

    public static bool TryRead(string? text, CultureInfo deviceCulture, out DateTime date)
    {
        date = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        return DateTime.TryParseExact(text, Data.UserDataSecure.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date)
               || DateTime.TryParse(text, deviceCulture, DateTimeStyles.None, out date)
               || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
    }
}
