namespace Kolvy.Services.Cloud.Auth;

/// <summary>
/// One device's authentication: the current user, sign-ins and sign-out. The signed-in uid is kept in the
/// world's preferences (key <see cref="PreferenceKey"/>), so a device that keeps its preferences stays signed in.
/// </summary>
public sealed class AuthClient
{
    /// <summary>The preference that holds the signed-in uid.</summary>
    public const string PreferenceKey = "kolvy.cloud.auth.uid";

    private static readonly TimeSpan RenewBefore = TimeSpan.FromMinutes(5);

    private readonly CloudDevice _device;
    private (string Uid, string Token, DateTime ExpiresUtc)? _token;

    internal AuthClient(CloudDevice device)
    {
        _device = device;
        var saved = device.World.Preferences.GetString(PreferenceKey, "");
        if (saved.Length == 0) return;
        if (device.Backend.Auth.UserExists(saved))
        {
            CurrentUser = new CloudUser(this, saved, device.Backend.Auth.IsAnonymous(saved));
        }
        else
        {
            device.World.Log.Warning($"cloud auth: the saved user {saved} is unknown to the backend; signed out");
            device.World.Preferences.DeleteKey(PreferenceKey);
            device.World.Preferences.Save();
        }
    }

    public CloudUser? CurrentUser { get; private set; }

    public string? UserId => CurrentUser?.UserId;

    /// <summary>Raised on the main-thread queue after the current user changed.</summary>
    public event EventHandler? StateChanged;

    private CallInfo Info => new(CloudService.Auth);

    /// <summary>
    /// Signs in a new anonymous user; the current user when it already is anonymous. A new uid succeeds the one
    /// this device was signed in as.
    /// </summary>
    public Task<CloudUser> SignInAnonymouslyAsync() =>
        _device.Calls.Submit(Info, () =>
        {
            if (CurrentUser is { IsAnonymous: true } current && _device.Backend.Auth.UserExists(current.UserId)) return current;
            var uid = _device.Backend.Auth.SignUpAnonymous(CurrentUser?.UserId);
            return SetUser(new CloudUser(this, uid, true));
        });

    /// <summary>
    /// Signs in the user of an external identity (created at its first sign-in); faults with InvalidCredential.
    /// A new uid succeeds the one this device was signed in as.
    /// </summary>
    public Task<CloudUser> SignInWithCredentialAsync(AuthCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        return _device.Calls.Submit(Info, () =>
        {
            var uid = _device.Backend.Auth.SignInExternal(credential.Provider, credential.Token, CurrentUser?.UserId);
            if (CurrentUser?.UserId == uid) return CurrentUser;
            return SetUser(new CloudUser(this, uid, false));
        });
    }

    /// <summary>Signs out at once; its tokens stop being valid; <see cref="StateChanged"/> follows on the queue.</summary>
    public void SignOut()
    {
        if (CurrentUser is null) return;
        CurrentUser = null;
        _token = null;
        _device.Calls.Tell(() => _device.Backend.Auth.RevokeDeviceTokens(_device.DeviceId));
        Persist(null);
        _device.Calls.Post(() => StateChanged?.Invoke(this, EventArgs.Empty));
    }

    private CloudUser SetUser(CloudUser user)
    {
        if (CurrentUser is not null && CurrentUser.UserId != user.UserId)
            _device.Backend.Auth.RevokeDeviceTokens(_device.DeviceId);
        CurrentUser = user;
        _token = null;
        Persist(user.UserId);
        // the event and then the completion, in the same frame
        _device.Calls.Answer(() =>
        {
            try { StateChanged?.Invoke(this, EventArgs.Empty); }
            catch (Exception ex) { _device.World.Log.Error($"cloud auth: a state handler failed: {ex}"); }
        });
        return user;
    }

    private void Persist(string? uid)
    {
        var prefs = _device.World.Preferences;
        if (uid is null) prefs.DeleteKey(PreferenceKey);
        else prefs.SetString(PreferenceKey, uid);
        prefs.Save();
    }

    internal Task<string> TokenAsync(CloudUser user, bool forceRefresh) =>
        _device.Calls.Submit(Info, () =>
        {
            if (CurrentUser?.UserId != user.UserId)
                throw new CloudException(CloudErrorCode.InvalidCredential, "the user is no longer signed in on this device");
            var now = _device.Backend.Clock.UtcNow;
            if (!forceRefresh && _token is { } t && t.Uid == user.UserId && t.ExpiresUtc - now > RenewBefore) return t.Token;
            var (token, expires) = _device.Backend.Auth.IssueToken(user.UserId, _device.DeviceId);
            _token = (user.UserId, token, expires);
            return token;
        });
}
