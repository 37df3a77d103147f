namespace Kolvy.Services.Cloud;

/// <summary>Checks a user's id token; the uid it belongs to, or null when unknown or expired.</summary>
public interface IIdTokenVerifier
{
    string? VerifyIdToken(string token);
}
