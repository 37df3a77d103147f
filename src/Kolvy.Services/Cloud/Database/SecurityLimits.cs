namespace Kolvy.Services.Cloud.Database;

/// <summary>Sizes the security rules enforce, for clients that check before writing.</summary>
public static class SecurityLimits
{
    /// <summary>Longest text of a chat message.</summary>
    public const int ChatTextMaxLength = 200;
}
