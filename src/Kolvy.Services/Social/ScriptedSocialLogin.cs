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

    /// <summary>The social account the player logs in with.</summary>
    public string AccountId { get; set; } = "social-user-1";

    public SocialLoginScript NextLogin { get; set; } = SocialLoginScript.Succeed;
    public string FailureText { get; set; } = "login failed";

    /// <summary>The account whose login this device remembers from an earlier run, if any.</summary>
    public string? RememberedAccountId { get; set; }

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

    private string TokenOf(string accountId) => ProviderTokens.Of(_world, ExternalProvider.Social, accountId);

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

    public Task<SocialLoginResult> RetrieveLoginStatus() =>
        WorldDelivery.Complete(_world, LatencyFrames, () =>
        {
            if (!IsInitialized) return SocialLoginResult.Fail("not initialised");
            if (RememberedAccountId is null) return SocialLoginResult.Fail("no stored login");
            CurrentAccessToken = MakeToken(RememberedAccountId, new[] { "public_profile" });
            return SocialLoginResult.Success(CurrentAccessToken);
        });

    public Task<SocialLoginResult> LogInWithReadPermissions(IReadOnlyList<string> permissions)
    {
        var requested = permissions.ToArray();
        _loginRequests.Add(requested);
        if (ShowsOwnScreens && IsInitialized) WorldDelivery.Post(_world, 0, () => _onHideGame?.Invoke(false));
        return WorldDelivery.Complete(_world, LatencyFrames, () =>
        {
            if (ShowsOwnScreens && IsInitialized) _onHideGame?.Invoke(true);
            if (!IsInitialized) return SocialLoginResult.Fail("not initialised");
            switch (NextLogin)
            {
                case SocialLoginScript.Cancel:
                    return SocialLoginResult.Cancel();
                case SocialLoginScript.Fail:
                    return SocialLoginResult.Fail(FailureText);
                default:
                    CurrentAccessToken = MakeToken(AccountId, requested);
                    RememberedAccountId = AccountId;
                    return SocialLoginResult.Success(CurrentAccessToken);
            }
        });
    }

    public void LogOut()
    {
        CurrentAccessToken = null;
        RememberedAccountId = null;
    }

    private SocialAccessToken MakeToken(string accountId, IReadOnlyList<string> permissions) =>
        new(TokenOf(accountId), accountId, permissions);
}
