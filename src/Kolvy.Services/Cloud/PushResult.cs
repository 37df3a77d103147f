namespace Kolvy.Services.Cloud;

/// <summary>Outcome of a push send: the message id when accepted, else the error text.</summary>
public sealed record PushResult(bool Success, string? MessageId, string? Error)
{
    public static PushResult Accepted(string messageId) => new(true, messageId, null);
    public const string UnregisteredTokenError = "unregistered token";

    public static PushResult Refused(string error) => new(false, null, error);

    /// <summary>The destination token belongs to no device.</summary>
    public bool IsUnknownToken => !Success && Error == UnregisteredTokenError;
}
