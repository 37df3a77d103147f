namespace Kolvy.Services.Cloud.Database;

/// <summary>Placeholders the backend replaces when it applies a write.</summary>
public static class ServerValue
{
    /// <summary>The backend's time of the write, in milliseconds since 1970-01-01 UTC.</summary>
    public static readonly ServerTimestamp Timestamp = new();

    /// <summary>The JSON form of <see cref="Timestamp"/>, usable in raw JSON writes.</summary>
    public const string TimestampJson = "{\".sv\":\"timestamp\"}";
}

/// <summary>The server-timestamp placeholder value.</summary>
public sealed class ServerTimestamp
{
    internal ServerTimestamp() { }

    public override string ToString() => ServerValue.TimestampJson;
}
