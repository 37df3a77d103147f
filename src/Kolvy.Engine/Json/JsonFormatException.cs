namespace Kolvy.Engine.Json;

/// <summary>
/// A JSON text that cannot be read: malformed text (with its position), or a value of the wrong kind
/// for the record field it is read into (with the field's path, e.g. "$.items[2].level").
/// </summary>
public sealed class JsonFormatException : FormatException
{
    public JsonFormatException(string message, int position = -1, string? path = null)
        : base(Describe(message, position, path))
    {
        Position = position;
        Path = path;
    }

    /// <summary>Offset in the text where reading failed; -1 when the text itself was well formed.</summary>
    public int Position { get; }

    /// <summary>Path of the value that did not fit its field; null for malformed text.</summary>
    public string? Path { get; }

    private static string Describe(string message, int position, string? path)
    {
        if (path is not null) return $"{path}: {message}";
        return position >= 0 ? $"{message} (at offset {position})" : message;
    }
}
