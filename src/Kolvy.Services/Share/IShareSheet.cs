namespace Kolvy.Services.Share;

/// <summary>The system share sheet.</summary>
public interface IShareSheet
{
    bool IsAppInstalled(string packageName);

    /// <summary>Opens the sheet; the outcome comes on the main thread when the player is done.</summary>
    Task<ShareOutcome> Share(ShareRequest request);
}

/// <param name="TargetPackage">When set and installed, the sheet goes to that app only.</param>
public sealed record ShareRequest(string FilePath, string? Subject, string? Text, string? TargetPackage = null);

public enum ShareResult { Unknown, Shared, NotShared }

/// <param name="PackageName">The app the player used; null when the sheet does not tell.</param>
public sealed record ShareOutcome(ShareResult Result, string? PackageName);
