using Kolvy.Engine;

namespace Kolvy.Services.Cloud.Auth;

/// <summary>
/// One device's authentication: the current user, sign-ins and sign-out. The signed-in uid and the secret the
/// backend gave the device with it are kept in the world's preferences (keys <see cref="PreferenceKey"/> and
/// <see cref="SecretKey"/>), so a device that keeps its preferences stays signed in; a uid alone signs in as nobody.
/// </summary>
public sealed class AuthClient
{
    /// <summary>The preference that holds the signed-in uid.</summary>
    public const string PreferenceKey = "kolvy.cloud.auth.uid";

    /// <summary>The preference that holds the device's secret of the signed-in user (its refresh token).</summary>
    public const string SecretKey = "kolvy.cloud.auth.secret";

    private static readonly TimeSpan RenewBefore = TimeSpan.FromMinutes(5);

    private readonly CloudDevice _device;
    private (string Uid, string Token, DateTime ExpiresUtc)? _token;
    private AuthServer.Session? _session;

    internal AuthClient(CloudDevice device)
    {
        _device = device;
        var prefs = device.World.Preferences;
        var saved = prefs.GetString(PreferenceKey, "");
        if (saved.Length == 0) return;
        var auth = device.Backend.Auth;
        if (!auth.UserExists(saved))
            device.World.Log.Warning($"cloud auth: the saved user {saved} is unknown to the backend; signed out");
        else if (auth.Restore(saved, prefs.GetString(SecretKey, "")) is { } session)
        {
            _session = session;
            CurrentUser = new CloudUser(this, saved, session.IsAnonymous);
            return;
        }
        else
            device.World.Log.Warning($"cloud auth: the saved user {saved} has no valid secret on this device; signed out");
        Persist(null);
    }

    /// <summary>
    /// Writes a sign-in into preferences as a device keeps it (a tool restoring a phone's sign-in with a secret
    /// from <see cref="AuthServer.IssueSecretAgain"/>); the device signs in with it when it connects.
    /// </summary>
    public static void Remember(IPreferences preferences, string uid, string secret)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentException.ThrowIfNullOrEmpty(uid);
        ArgumentException.ThrowIfNullOrEmpty(secret);
        // one change: a write that holds the new uid with the former secret would sign the phone in as nobody
        preferences.SetStrings([new(PreferenceKey, uid), new(SecretKey, secret)]);
        preferences.Save();
    }

    /// <summary>
    /// The phone as the backend knows it while a user is signed in: given with the device's first sign-in and
    /// carried over to each account the device signs in as from there; what the rules ask succession with.
    /// </summary>
    internal string? PhoneId => _session?.PhoneId;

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
            return SetUser(_device.Backend.Auth.SignUpAnonymous(_session, _device.DeviceId));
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
            var session = _device.Backend.Auth.SignInExternal(credential.Provider, credential.Token, _session, _device.DeviceId);
            if (CurrentUser is { } current && current.UserId == session.Uid)
            {
                var former = _session;
                _session = session;
                Keep(session, former);
                return current;
            }
            return SetUser(session);
        });
    }

    /// <summary>Signs out at once; its tokens stop being valid; <see cref="StateChanged"/> follows on the queue.</summary>
    public void SignOut()
    {
        if (CurrentUser is null) return;
        CurrentUser = null;
        _token = null;
        var secret = _session?.Secret;
        _session = null;
        _device.Calls.Tell(() =>
        {
            _device.Backend.Auth.RevokeDeviceTokens(_device.DeviceId);
            if (secret is not null) _device.Backend.Auth.EndSession(secret);
        });
        Persist(null);
        _device.Calls.Post(() => StateChanged?.Invoke(this, EventArgs.Empty));
    }

    private CloudUser SetUser(AuthServer.Session session)
    {
        if (CurrentUser is not null && CurrentUser.UserId != session.Uid)
            _device.Backend.Auth.RevokeDeviceTokens(_device.DeviceId);
        var user = new CloudUser(this, session.Uid, session.IsAnonymous);
        var former = _session;
        CurrentUser = user;
        _session = session;
        _token = null;
        Keep(session, former);
        // the event and then the completion, in the same frame
        _device.Calls.Answer(() =>
        {
            try { StateChanged?.Invoke(this, EventArgs.Empty); }
            catch (Exception ex) { _device.World.Log.Error($"cloud auth: a state handler failed: {ex}"); }
        });
        return user;
    }

    // The phone writes its new sign-in into its preferences; once they hold it, the secrets it held before go. A
    // phone stopped before that comes back with the secret it held, which still signs in.
    private void Keep(AuthServer.Session session, AuthServer.Session? former)
    {
        Persist(session);
        if (_device.World.Preferences is FilePreferences { HasUnsavedChanges: true } file)
        {
            _device.World.Log.Warning($"cloud auth: the sign-in as {session.Uid} is not in {file.FilePath} yet; the phone's former sign-in stays valid until it is");
            return;
        }
        if (former is not null) _device.Backend.Options.Step?.Invoke("cloud: sign-in kept by the phone");
        _device.Backend.Auth.Kept(session);
    }

    private void Persist(AuthServer.Session? session)
    {
        var prefs = _device.World.Preferences;
        if (session is null)
        {
            prefs.DeleteKey(PreferenceKey);
            prefs.DeleteKey(SecretKey);
            prefs.Save();
        }
        else Remember(prefs, session.Uid, session.Secret);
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
