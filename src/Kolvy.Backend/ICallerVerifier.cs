namespace Kolvy.Backend;

/// <summary>Checks the id token a caller sends; the cloud's authentication answers with the caller's uid.</summary>
public interface ICallerVerifier
{
    /// <summary>The uid the token belongs to, or null when it is not a valid token.</summary>
    string? VerifyIdToken(string token);
}
