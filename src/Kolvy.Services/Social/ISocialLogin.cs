namespace Kolvy.Services.Social;

/// <summary>The social login service.</summary>
public interface ISocialLogin
{
    bool IsInitialized { get; }

    /// <summary>
    /// Initialises the service; the task completes on the main thread. <paramref name="onHideGame"/> hears
    /// false while the service's own screens cover the game and true when the game shows again.
    /// </summary>
    Task Initialize(Action<bool>? onHideGame = null);

    /// <summary>Reports an app activation (an app-event the service counts).</summary>
    void ActivateApp();

    /// <summary>The login kept from an earlier run, without showing anything.</summary>
    Task<SocialLoginResult> RetrieveLoginStatus();

    Task<SocialLoginResult> LogInWithReadPermissions(IReadOnlyList<string> permissions);

    SocialAccessToken? CurrentAccessToken { get; }

    bool IsLoggedIn { get; }

    void LogOut();

    bool AutoLogAppEventsEnabled { get; set; }
}

/// <summary>An access token: its text is stable for one social account.</summary>
public sealed record SocialAccessToken(string TokenString, string UserId, IReadOnlyList<string> Permissions);

public sealed record SocialLoginResult(SocialAccessToken? AccessToken, bool Cancelled, string? Error)
{
    public bool Succeeded => AccessToken is not null && !Cancelled && Error is null;
    public bool Failed => !Succeeded;

    public static SocialLoginResult Success(SocialAccessToken token) => new(token, false, null);
    public static SocialLoginResult Cancel() => new(null, true, null);
    public static SocialLoginResult Fail(string error) => new(null, false, error);
}

/// <summary>What the next interactive login does.</summary>
public enum SocialLoginScript { Succeed, Cancel, Fail }
