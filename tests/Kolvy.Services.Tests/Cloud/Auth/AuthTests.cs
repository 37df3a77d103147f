/*
 * Exercises device sign-in against the cloud backend: anonymous users, external identities, id
 * tokens, injected failures and a uid saved in the preferences. A test typically takes a device
 * from the kit, starts an auth call and then steps the device's world, directly or through
 * CloudKit's helpers, because results and events arrive on that world's queue. The manual clock
 * drives token expiry, and outcomes are checked on the device and, for identities and tokens, in
 * the backend too.
 */
using Kolvy.Engine;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;

namespace Kolvy.Services.Tests.Cloud.Auth;

public sealed class AuthTests : IDisposable
{
    /// <summary>
    /// The clock does not follow frames, so stepping a world cannot bring a token nearer to its
    /// expiry.
    /// </summary>
    private readonly ManualDeviceClock _clock = new(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)) { FollowFrames = false };
    private readonly CloudKit _kit;

    public AuthTests() => _kit = new CloudKit(new CloudOptions { Clock = _clock });

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Anonymous_sign_in_gives_a_user_raises_state_changed_on_the_queue_and_persists_the_uid()
    {
        var d = _kit.Device("d", signIn: false);
        var events = 0;
        d.Auth.StateChanged += (_, _) => events++;
        var t = d.Auth.SignInAnonymouslyAsync();
        // Nothing shows before the step: the user and the event both wait for the world's queue.
        Assert.Null(d.Auth.CurrentUser);
        Assert.Equal(0, events);
        d.World.Step();
        var user = CloudKit.ResultOf(t);
        Assert.Equal(1, events);
        Assert.Same(user, d.Auth.CurrentUser);
        Assert.True(user.IsAnonymous);
        Assert.Equal(28, user.UserId.Length);
        Assert.Equal(user.UserId, d.World.Preferences.GetString(AuthClient.PreferenceKey));
        // signing in anonymously again keeps the same user
        Assert.Same(user, CloudKit.Run(d, d.Auth.SignInAnonymouslyAsync()));
        // Signing out clears the user and the saved uid at once, while its event waits for the
        // next step.
        d.Auth.SignOut();
        Assert.Null(d.Auth.CurrentUser);
        Assert.False(d.World.Preferences.HasKey(AuthClient.PreferenceKey));
        // Still 1, which shows two things: the repeated anonymous sign-in raised no event, and the
        // sign-out's event is still queued.
        Assert.Equal(1, events);
        d.World.Step();
        Assert.Equal(2, events);
    }

    [Fact]
    public void One_external_identity_maps_to_one_stable_uid_on_every_device()
    {
        // Two different tokens name the same social identity, and a third carries the same id text
        // under another provider. The uid must follow the pair of provider and id, not the token.
        _kit.Backend.Auth.RegisterExternalToken(ExternalProvider.Social, "fb-a", "fb-user-1");
        _kit.Backend.Auth.RegisterExternalToken(ExternalProvider.Social, "fb-b", "fb-user-1");
        _kit.Backend.Auth.RegisterExternalToken(ExternalProvider.GamesService, "gp-a", "fb-user-1");
        var d1 = _kit.Device("d1", signIn: false);
        var d2 = _kit.Device("d2", signIn: false);
        var u1 = CloudKit.Run(d1, d1.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken("fb-a")));
        var u2 = CloudKit.Run(d2, d2.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken("fb-b")));
        Assert.Equal(u1.UserId, u2.UserId);
        Assert.False(u1.IsAnonymous);
        Assert.Equal(u1.UserId, _kit.Backend.Auth.UidOf(ExternalProvider.Social, "fb-user-1"));
        // the same id text from another provider is another identity
        var u3 = CloudKit.Run(d1, d1.Auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken("gp-a")));
        Assert.NotEqual(u1.UserId, u3.UserId);
    }

    [Fact]
    public void A_resolver_can_vouch_for_tokens_and_an_unknown_token_faults()
    {
        // The resolver returns the external id, here the text after the five characters of
        // "good:", so "good:alice" gives "alice"; null means the token is not vouched for.
        _kit.Backend.Auth.ExternalTokenResolver = (p, t) => t.StartsWith("good:") ? t[5..] : null;
        var d = _kit.Device("d", signIn: false);
        var ok = CloudKit.Run(d, d.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken("good:alice")));
        var bad = d.Auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken("forged"));
        CloudKit.Wait(d, bad);
        Assert.Equal(CloudErrorCode.InvalidCredential, Assert.IsType<CloudException>(bad.Exception!.InnerException).Code);
        // A failed sign-in leaves the user who was signed in before it.
        Assert.Equal(ok, d.Auth.CurrentUser);
    }

    [Fact]
    public void Id_tokens_verify_to_the_uid_until_they_expire_or_the_device_signs_out()
    {
        var d = _kit.Device("d");
        var user = d.Auth.CurrentUser!;
        var token = CloudKit.Run(d, user.TokenAsync());
        Assert.True(token.Length >= 40);
        Assert.Equal(user.UserId, _kit.Backend.VerifyIdToken(token));
        // Swaps the last character for another, A for B and anything else for A, so the altered
        // token has the right length but always differs.
        Assert.Null(_kit.Backend.VerifyIdToken(token[..^1] + (token[^1] == 'A' ? 'B' : 'A')));
        Assert.Null(_kit.Backend.VerifyIdToken(""));
        // Without forceRefresh a token that is still valid is handed out again; forcing gives a
        // new one.
        Assert.Equal(token, CloudKit.Run(d, user.TokenAsync()));
        var fresh = CloudKit.Run(d, user.TokenAsync(forceRefresh: true));
        Assert.NotEqual(token, fresh);
        // Takes the clock just past the hour an id token lives.
        _clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Null(_kit.Backend.VerifyIdToken(fresh));
        // No refresh is forced here: the device must replace its expired token by itself.
        var renewed = CloudKit.Run(d, user.TokenAsync());
        Assert.Equal(user.UserId, ((IIdTokenVerifier)_kit.Backend).VerifyIdToken(renewed));
        d.Auth.SignOut();
        // The clock has not moved since the renewal, so it is the sign-out that ends this token.
        Assert.Null(_kit.Backend.VerifyIdToken(renewed));
    }

    [Fact]
    public void Sign_in_outcomes_faulted_cancelled_offline()
    {
        var d = _kit.Device("d", signIn: false);
        // Each injected fault applies to the next auth call, so it is set just before the call it
        // is meant for. Both calls are then pending, and one step settles them as faulted and
        // cancelled.
        d.Faults.FailNext(CloudService.Auth);
        var failed = d.Auth.SignInAnonymouslyAsync();
        d.Faults.CancelNext(CloudService.Auth);
        var cancelled = d.Auth.SignInAnonymouslyAsync();
        d.World.Step();
        Assert.True(failed.IsFaulted);
        Assert.True(cancelled.IsCanceled);
        // Unlike the two faults above, this is a state that stays set, not a fault for a single
        // call.
        d.Faults.Offline = true;
        var offline = d.Auth.SignInAnonymouslyAsync();
        d.World.Step();
        Assert.Equal(CloudErrorCode.Offline, Assert.IsType<CloudException>(offline.Exception!.InnerException).Code);
        Assert.Null(d.Auth.CurrentUser);
    }

    [Fact]
    public void A_saved_uid_the_backend_does_not_know_is_dropped_with_a_warning()
    {
        var prefs = new MemoryPreferences();
        // The uid is saved before the device exists, since the device looks it up while it is
        // being created; no step is needed before the checks.
        prefs.SetString(AuthClient.PreferenceKey, "ghost");
        var d = _kit.Device("d", signIn: false, preferences: prefs);
        Assert.Null(d.Auth.CurrentUser);
        Assert.False(prefs.HasKey(AuthClient.PreferenceKey));
        Assert.True(d.World.Log.Contains(LogLevel.Warning, "ghost"));
    }
}
