namespace Kolvy.Game.Data;

/// <summary>How a log line quotes a value read from the cloud: a short prefix, and the length when it was cut.</summary>
public static class LogText
{
    /// <summary>Characters of a value a log line shows.</summary>
    public const int PrefixLength = 40;

    /// <summary>"'text'", or "'prefix…' (n characters)" for a longer text; control characters are shown as "?".</summary>
    public static string Quote(string? text)
    {
        text ??= "";
        var shown = text.Length > PrefixLength ? text[..PrefixLength] : text;
        if (shown.Any(char.IsControl)) shown = new string(shown.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return text.Length > PrefixLength ? $"'{shown}…' ({text.Length} characters)" : $"'{shown}'";
    }

    public static string Quote(object? value) => Quote(value as string ?? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
}
