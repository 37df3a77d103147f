using Kolvy.Engine;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Http;

namespace Kolvy.Services.Social;

/// <summary>
/// Social login stand-in for one device. The account on the device is <see cref="AccountId"/>; a login
/// ends as <see cref="NextLogin"/> says. Completions arrive on the world's main thread.
/// </summary>
public sealed class ScriptedSocialLogin : ISocialLogin
{
    private readonly World _world;
    private readonly List<IReadOnlyList<string>> _loginRequests = new();
    private Action<bool>? _onHideGame;

    public ScriptedSocialLogin(World world) => _world = world;

    // ---- script

    /// <summary>The social account the player logs in with: whose tokens the provider makes, so only the host sets it.</summary>
    public string AccountId { get; internal set; } = "social-user-1";

    public SocialLoginScript NextLogin { get; set; } = SocialLoginScript.Succeed;
    public string FailureText { get; set; } = "login failed";

    /// <summary>The account whose login this device remembers from an earlier run, if any.</summary>
    public string? RememberedAccountId { get; internal set; }

    /// <summary>When true the login raises the hide handler (false, then true) around its own screen.</summary>
    public bool ShowsOwnScreens { get; set; }

    public bool InitializationFails { get; set; }

    /// <summary>Frames added before each completion.</summary>
    public int LatencyFrames { get; set; }

    // ---- records

    public int ActivationCount { get; private set; }
    public IReadOnlyList<IReadOnlyList<string>> LoginRequests => _loginRequests;

    // ---- service

    public bool IsInitialized { get; private set; }
    public SocialAccessToken? CurrentAccessToken { get; private set; }
    public bool IsLoggedIn => CurrentAccessToken is not null;
    public bool AutoLogAppEventsEnabled { get; set; }

    private Task<string> TokenOf(string accountId) => ProviderTokens.Of(_world, ExternalProvider.Social, accountId);

    public Task Initialize(Action<bool>? onHideGame = null)
    {
        _onHideGame = onHideGame;
        return WorldDelivery.Complete(_world, LatencyFrames, () =>
        {
            if (InitializationFails)
            {
                _world.Log.Warning("social login: initialisation failed");
                return;
            }
            IsInitialized = true;
        });
    }

    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            _world.Log.Warning("social login: app activation before initialisation ignored");
            return;
        }
        ActivationCount++;
    }

    public Task<SocialLoginResult> RetrieveLoginStatus()
    {
        var done = new TaskCompletionSource<SocialLoginResult>();
        WorldDelivery.Post(_world, LatencyFrames, () =>
        {
            if (!IsInitialized) done.SetResult(SocialLoginResult.Fail("not initialised"));
            else if (RememberedAccountId is not { } account) done.SetResult(SocialLoginResult.Fail("no stored login"));
            else LogIn(done, account, new[] { "public_profile" });
        });
        return done.Task;
    }

    public Task<SocialLoginResult> LogInWithReadPermissions(IReadOnlyList<string> permissions)
    {
        var requested = permissions.ToArray();
        _loginRequests.Add(requested);
        if (ShowsOwnScreens && IsInitialized) WorldDelivery.Post(_world, 0, () => _onHideGame?.Invoke(false));
        var done = new TaskCompletionSource<SocialLoginResult>();
        WorldDelivery.Post(_world, LatencyFrames, () =>
        {
            // the game's hide handler failing fails the login, as any failure of its completion does
            try { if (ShowsOwnScreens && IsInitialized) _onHideGame?.Invoke(true); }
            catch (Exception ex)
            {
                done.SetException(ex);
                return;
            }
            if (!IsInitialized) done.SetResult(SocialLoginResult.Fail("not initialised"));
            else if (NextLogin == SocialLoginScript.Cancel) done.SetResult(SocialLoginResult.Cancel());
            else if (NextLogin == SocialLoginScript.Fail) done.SetResult(SocialLoginResult.Fail(FailureText));
            else LogIn(done, AccountId, requested, remember: true);
        });
        return done.Task;
    }

    // The account's access token comes from the provider's server: at once, or with the device's next serving.
    private void LogIn(TaskCompletionSource<SocialLoginResult> done, string account, IReadOnlyList<string> permissions, bool remember = false) =>
        TokenOf(account).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                done.SetResult(SocialLoginResult.Fail(t.Exception?.InnerException?.Message ?? "no access token"));
                return;
            }
            CurrentAccessToken = new SocialAccessToken(t.Result, account, permissions);
            if (remember) RememberedAccountId = account;
            done.SetResult(SocialLoginResult.Success(CurrentAccessToken));
        }, TaskContinuationOptions.ExecuteSynchronously);

    public void LogOut()
    {
        CurrentAccessToken = null;
        RememberedAccountId = null;
    }

}
