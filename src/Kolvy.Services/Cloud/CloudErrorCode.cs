namespace Kolvy.Services.Cloud;

/// <summary>Why a cloud call failed.</summary>
public enum CloudErrorCode
{
    /// <summary>The write broke a security rule, or the caller is not signed in.</summary>
    PermissionDenied,
    /// <summary>The device is offline.</summary>
    Offline,
    /// <summary>The network call failed (also the error given by a test's fail control).</summary>
    NetworkError,
    /// <summary>The value or path cannot be stored.</summary>
    InvalidData,
    /// <summary>A transaction kept conflicting with other writers.</summary>
    MaxRetries,
    /// <summary>The sign-in credential is unknown or expired.</summary>
    InvalidCredential,
    /// <summary>A user code callback (transaction handler) threw.</summary>
    UserCodeException,
    /// <summary>The backend refused the call for now: too many of its kind from this device.</summary>
    TooManyRequests,
    /// <summary>The database instance asked for does not exist (only the game's instances, and those the server made, do).</summary>
    UnknownDatabase,
    /// <summary>
    /// The backend dropped the device's listeners: it left more of their events unread than a device may. Listening
    /// again starts afresh with the location as it stands.
    /// </summary>
    Disconnected,
}
