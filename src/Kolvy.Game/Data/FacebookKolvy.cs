using System.Collections;
using Kolvy.Engine;
using Kolvy.Engine.Camera;
using Kolvy.Engine.Json;
using Kolvy.Engine.Routines;
using Kolvy.Game.Adventure;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Services.Attribution;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.GamesService;
using Kolvy.Services.Reachability;
using Kolvy.Services.Settings;
using Kolvy.Services.Share;
using Kolvy.Services.Social;

namespace Kolvy.Game.Data;

/// <summary>
/// Social, anonymous and games-service sign-in for the screen that added it, and screenshot sharing with the
/// once-a-day gem reward. The anonymous and games-service sign-ins finish the screen that asked on the main thread;
/// the social login does not. Each screen adds its own; it never registers as the single instance.
/// </summary>
public sealed class FacebookKolvy : Singleton<FacebookKolvy>
{
    public const int ShareRewardGems = 4;
    public const int ShareRewardPieces = 15;
    public const string ScreenshotFileName = "kolvyimg.png";
    public static IReadOnlyList<string> ReadPermissions => ["public_profile", "email"];

    public bool fromChangeNameUI;
    public bool fromChangeNameUIPVP;
    public bool fromChangeNameUIPVE;
    public bool changeOnMainThreadPostLogin;

    /// <summary>The sign-in moved to an account that already had a game: that game was loaded and the main scene reloads.</summary>
    public bool LoadedOtherGame { get; private set; }

    /// <summary>A sign-in or its game read is under way.</summary>
    public bool SignInRunning { get; private set; }

    /// <summary>The last sign-in asked for waited for the game in memory to be stored, and did not start.</summary>
    public bool SignInHeld { get; private set; }

    /// <summary>Shares that paid the reward.</summary>
    public int SharesRewarded { get; private set; }

    private ISocialLogin? Social => World.Services.Find<ISocialLogin>();
    private KolvySettings Settings => World.Services.Find<KolvySettings>() ?? KolvySettings.Defaults();

    // Replaces the base hook: several live at once, one per screen.
    protected override void OnCreated()
    {
        fromChangeNameUI = fromChangeNameUIPVP = fromChangeNameUIPVE = false;
        if (Social is not { } social) return;
        if (social.IsInitialized) social.ActivateApp();
        else social.Initialize(HideHandler(World)).Then(World, _ => InitCallback());
    }

    private void InitCallback()
    {
        if (Social is not { IsInitialized: true } social)
        {
            World.Log.Warning("social login: not initialised");
            return;
        }
        social.ActivateApp();
        social.RetrieveLoginStatus().Then(World, t =>
        {
            if (t.IsCompletedSuccessfully && t.Result.Succeeded) firebaseLogin();
        });
        social.AutoLogAppEventsEnabled = true;
    }

    /// <summary>The social login's own screens hide the game; the clock restarts only while the connection is good.</summary>
    public void OnHideUnity(bool isGameShown) => HideGame(World, isGameShown);

    // The social login keeps its hide handler for as long as the app runs: the handler holds the world, not the
    // screen that set it up, which a scene load destroys.
    private static Action<bool> HideHandler(World world) => isGameShown => HideGame(world, isGameShown);

    private static void HideGame(World world, bool isGameShown)
    {
        if (!isGameShown)
        {
            world.Time.TimeScale = 0f;
            return;
        }
        var status = world.Services.Find<IReachability>()?.Status;
        if (status is ReachabilityStatus.NetVerified or ReachabilityStatus.Mismatch) world.Time.TimeScale = 1f;
    }

    // ---------------------------------------------------------------- sign-ins

    public void facebookLogin()
    {
        if (Social is not { } social) return;
        social.LogInWithReadPermissions(ReadPermissions).Then(World, t =>
        {
            if (t.IsCompletedSuccessfully) AuthCallback(t.Result);
        });
    }

    public void AuthCallback(SocialLoginResult result)
    {
        if (!result.Succeeded) return;
        if (fromChangeNameUI)
        {
            fromChangeNameUI = false;
            GameAnalytics.LogEvent("loginFromUIChange", "loginFromUIChange", "loginFromUIChange");
            HideHeroConnectOverlay();
        }
        firebaseLogin();
        World.Services.Find<IAttribution>()?.SendEvent("af_complete_registration",
            new Dictionary<string, string> { ["af_registration_method"] = "Facebook" });
    }

    /// <summary>Signs into the cloud with the social access token; the screen that asked is not finished by it.</summary>
    public void firebaseLogin()
    {
        var token = Social?.CurrentAccessToken?.TokenString;
        if (string.IsNullOrEmpty(token) || FirebaseData.Instance?.auth is not { } auth || !GameStoredFor("social") || !NotePending(SignInPending.Social)) return;
        BeginSignIn();
        SignInOnceStored("social", () => auth.SignInWithCredentialAsync(AuthCredential.FromSocialAccessToken(token)).Then(World, t =>
        {
            if (Succeeded(t, "social")) OnCloudSignedIn(t.Result, null, SignInPending.Social);
        }));
    }

    public void anonymousLogin()
    {
        if (FirebaseData.Instance?.auth is not { } auth || !GameStoredFor("anonymous") || !NotePending(SignInPending.Anonymous)) return;
        BeginSignIn();
        SignInOnceStored("anonymous", () => auth.SignInAnonymouslyAsync().Then(World, t =>
        {
            if (t.IsCanceled)
            {
                EndSignIn();
                World.Log.Error("SignInAnonymouslyAsync was canceled.");
                return;
            }
            if (t.IsFaulted)
            {
                EndSignIn();
                World.Log.Error("SignInAnonymouslyAsync encountered an error: " + t.ErrorText());
                return;
            }
            OnCloudSignedIn(t.Result, "Anonymous", SignInPending.Anonymous);
        }));
    }

    /// <summary>
    /// Games-service sign-in. The current cloud user stays signed in until the new credential has signed in, so a
    /// failure anywhere on the way leaves the player as before.
    /// </summary>
    public void GoogleLogin()
    {
        if (World.Services.Find<IGamesService>() is not { } games || FirebaseData.Instance?.auth is not { } auth || !GameStoredFor("games-service")
            || !NotePending(SignInPending.GamesService)) return;
        games.SignOut();
        games.Configure(new GamesServiceConfig(RequestEmail: true, RequestIdToken: true, RequestServerAuthCode: true, ForceRefresh: false));
        games.DebugLogEnabled = true;
        games.Initialize();
        games.Activate();
        BeginSignIn();
        games.Authenticate().Then(World, t =>
        {
            if (!t.IsCompletedSuccessfully || !t.Result || string.IsNullOrEmpty(games.IdToken))
            {
                SignInRunning = false;
                DropPending();
                World.Log.Info("games service: sign-in did not succeed");
                return;
            }
            var idToken = games.IdToken;
            // the game saved on while the games service authenticated: the cloud sign-in waits for those saves
            SignInOnceStored("games-service", () => auth.SignInWithCredentialAsync(AuthCredential.FromGamesServiceIdToken(idToken)).Then(World, s =>
            {
                if (Succeeded(s, "games-service")) OnCloudSignedIn(s.Result, "Google", SignInPending.GamesService);
            }));
        });
    }

    private bool Succeeded(Task<CloudUser> t, string kind)
    {
        if (t.IsCompletedSuccessfully) return true;
        EndSignIn();
        World.Log.Warning($"{kind} cloud sign-in failed, still signed in as {FirebaseData.Instance?.CurrentUserId ?? "nobody"}: "
                          + (t.IsCanceled ? "cancelled" : t.ErrorText()));
        return false;
    }

    public void FBFILogout()
    {
        Social?.LogOut();
        FirebaseData.Instance?.auth?.SignOut();
    }

    // A successful cloud sign-in: the account's own game when it has one, else it takes the game in memory (as it
    // does over a copy of that game this phone left there, unchanged since). With a registration method (not the
    // social login) the screen that asked is finished afterwards. It goes on only once the phone's preferences hold
    // the new sign-in; the pending sign-in goes once the game is stored under the new account.
    private void OnCloudSignedIn(CloudUser user, string? method, string kind)
    {
        var cloud = FirebaseData.Instance;
        if (cloud is null) return;
        cloud.firebaseUser = user;
        var finishScreen = method is not null;
        if (World.Services.Find<IAttribution>() is { } attribution)
        {
            attribution.SetCustomerUserId(user.UserId);
            if (method is not null)
                attribution.SendEvent("af_complete_registration", new Dictionary<string, string> { ["af_registration_method"] = method });
        }
        var record = UserDataSecure.Instance;
        var prefs = World.Preferences;
        var kept = prefs.GetString(AuthClient.PreferenceKey) != user.UserId
            ? "they do not hold it"
            : new SignInPending(kind, record?.BoundUid ?? "", user.UserId).Write(prefs);
        if (kept is not null)
        {
            // Saves stay held: nothing is stored under either account until the phone keeps its sign-in.
            SignInRunning = false;
            World.Log.Warning($"{kind} sign-in as {user.UserId} stopped: the phone's preferences cannot keep it ({kept}); " +
                              $"the game stays with {record?.BoundUid ?? "nobody"} until the next start finishes the sign-in");
            MessageExtension.DisplayMessage(AppLanguages.TXT_BC_error);
            return;
        }
        if (record is null || record.BoundUid == user.UserId || cloud.kolvyFDBrefSave is not { } save)
        {
            DropPending();
            cloud.ReleaseWritesAfterSignIn();
            Finish(finishScreen);
            return;
        }
        // the phone leaves the game's account: its name may follow the game to the new one
        cloud.NoteFormerUid(record.BoundUid);
        // saves wait for the account's game to be known (SignInLookup), no longer for the sign-in
        cloud.SignInLookup = user.UserId;
        cloud.ReleaseWritesAfterSignIn();
        save.Child(user.UserId).Child("gameData").GetValueAsync().Then(World, t =>
        {
            if (cloud.SignInLookup == user.UserId) cloud.SignInLookup = null;
            if (t.IsCanceled || t.IsFaulted)
            {
                // Nothing is written for this account until its game is known: the record stays with its own uid.
                World.Log.Warning($"sign-in: the game of {user.UserId} could not be read; saves are held: " + (t.IsCanceled ? "cancelled" : t.ErrorText()));
                MessageExtension.DisplayMessage(AppLanguages.TXT_BC_error);
                Finish(finishScreen);
                return;
            }
            var copy = t.Result.Exists && SignInPending.IsPhonesCopy(prefs, user.UserId, t.Result.RawJson);
            if (t.Result.Exists && !copy && LoadGame(t.Result.RawJson, user.UserId, finishScreen)) return;
            World.Log.Info(copy
                ? $"sign-in: {user.UserId} holds the copy of this phone's game a stopped sign-in left, unchanged since; it takes the game in memory"
                : $"sign-in: {user.UserId} has no game yet; it takes the game in memory");
            cloud.BindRecordToCurrentUser();
            cloud.FinishSignInOnceStored(user.UserId);
            SyncRTData.StartNew();
            SaveGame.Save();
            cloud.ClaimNameAgain();
            Finish(finishScreen);
        });
    }

    private bool LoadGame(string? json, string uid, bool finishScreen)
    {
        UserDataNSToSecure plain;
        try { plain = JsonRecord.FromJson<UserDataNSToSecure>(json ?? ""); }
        catch (FormatException ex)
        {
            World.Log.Warning($"sign-in: the stored game of {uid} is unreadable, kept as it is; saves are held: {ex.Message}");
            MessageExtension.DisplayMessage(AppLanguages.TXT_BC_error);
            Finish(finishScreen);
            return true;
        }
        World.Log.Info($"sign-in: {uid} already has a game; loading it");
        UserDataNSToSecure.Instance = plain;
        UserDataSecure.Instance = new UserDataSecure(plain) { BoundUid = uid };
        // the game played is the one stored under the account: nothing is left to store
        DropPending();
        FirebaseData.Instance?.ClaimNameAgain();
        SyncRTData.StartNew();
        LoadedOtherGame = true;
        Finish(finishScreen);
        LoadingManagerExtension.ExecuteLoading(SceneEnum.SceneId.Scene_Dev);
        return true;
    }

    /// <summary>
    /// A sign-in may move the player to another account: it starts only once the game in memory is stored under the
    /// current one, else the game is saved again and the player is told to try once more.
    /// </summary>
    private bool GameStoredFor(string kind)
    {
        SignInHeld = false;
        if (FirebaseData.Instance is not { } cloud || cloud.StoredForSignIn) return true;
        SignInHeld = true;
        World.Log.Info($"{kind} sign-in waits: the game of {cloud.CurrentUserId ?? "nobody"} is not stored yet" +
                       (cloud.GameWriteFailingSince is not null ? $" (its last save failed: {cloud.LastGameWriteError})" : ""));
        cloud.FlushPendingSaves();
        MessageExtension.DisplayMessage(AppLanguages.TXT_BC_error);
        return false;
    }

    // Before its first step the sign-in is noted in the phone's preferences, synced; where they cannot take it, it
    // does not begin.
    private bool NotePending(string kind)
    {
        var from = FirebaseData.Instance?.CurrentUserId ?? "";
        if (new SignInPending(kind, from, "").Write(World.Preferences) is not { } problem) return true;
        World.Log.Warning($"{kind} sign-in not started: the phone's preferences cannot note it ({problem})");
        MessageExtension.DisplayMessage(AppLanguages.TXT_BC_error);
        return false;
    }

    private void DropPending() => SignInPending.Drop(World);

    private void BeginSignIn()
    {
        SignInRunning = true;
        LoadedOtherGame = false;
    }

    /// <summary>How long a sign-in waits, once the provider answered, for the game's writes in flight to land.</summary>
    public const double StoreWaitSeconds = 10;

    private (string Kind, Action SignIn, double Until)? _waitingToStore;

    // The cloud sign-in starts once the game and the profile are stored as they stand, and saves asked for while it
    // is on its way wait for its answer; writes still in flight (a save that started while the provider signed in)
    // are waited for, a few seconds at most.
    private void SignInOnceStored(string kind, Action signIn)
    {
        if (FirebaseData.Instance is not { } cloud || cloud.StoredForSignIn)
        {
            FirebaseData.Instance?.HoldWritesForSignIn();
            signIn();
            return;
        }
        World.Log.Info($"{kind} sign-in waits for the game's writes in flight");
        cloud.FlushPendingSaves();
        _waitingToStore = (kind, signIn, World.Time.UnscaledTimeAsDouble + StoreWaitSeconds);
    }

    private void WaitToStore()
    {
        if (_waitingToStore is not { } waiting) return;
        var cloud = FirebaseData.Instance;
        if (cloud is null || cloud.StoredForSignIn)
        {
            _waitingToStore = null;
            cloud?.HoldWritesForSignIn();
            waiting.SignIn();
            return;
        }
        if (World.Time.UnscaledTimeAsDouble < waiting.Until) return;
        _waitingToStore = null;
        SignInRunning = false;
        DropPending();
        GameStoredFor(waiting.Kind);
    }

    // A sign-in that did not go through: the player stays as before, and what was owed meanwhile is written.
    private void EndSignIn()
    {
        SignInRunning = false;
        DropPending();
        FirebaseData.Instance?.ReleaseWritesAfterSignIn();
    }

    private void Finish(bool finishScreen)
    {
        SignInRunning = false;
        if (finishScreen) changeOnMainThreadPostLogin = true;
    }

    private static void HideHeroConnectOverlay()
    {
        if (enableManager.InstanceAwake() is not { } switchboard) return;
        switchboard.overUIChangeName?.SetActive(false);
        switchboard.facebookconnectUIonChangeName?.SetActive(false);
    }

    // ---------------------------------------------------------------- post-login handling

    protected override void OnFrame()
    {
        WaitToStore();
        if (!changeOnMainThreadPostLogin) return;
        if (fromChangeNameUI)
        {
            fromChangeNameUI = false;
            changeOnMainThreadPostLogin = false;
            HideHeroConnectOverlay();
        }
        else if (fromChangeNameUIPVP)
        {
            fromChangeNameUIPVP = false;
            changeOnMainThreadPostLogin = false;
            // A game of another account reloads the main scene: the waiting fight does not go on with it.
            if (!LoadedOtherGame) Arena.PVPUIManager.InstanceAwake()?.OnSignedIn();
        }
        else if (fromChangeNameUIPVE)
        {
            fromChangeNameUIPVE = false;
            changeOnMainThreadPostLogin = false;
            enableManager.InstanceAwake()?.closePopupLogin();
        }
        else changeOnMainThreadPostLogin = false;
    }

    // ---------------------------------------------------------------- sharing

    public void FBShare() => StartRoutine(TakeScreenshotAndShare(Settings.ShareSocialApp));
    public void InstaShare() => StartRoutine(TakeScreenshotAndShare(Settings.SharePhotosApp));
    public void GenereiqueShare() => StartRoutine(TakeScreenshotAndShare(null));

    /// <summary>The screenshot file a share writes.</summary>
    public string ScreenshotPath => Path.Combine(World.Device.TemporaryCachePath, ScreenshotFileName);

    public IEnumerator TakeScreenshotAndShare(string? target)
    {
        if (string.IsNullOrEmpty(UserDataSecure.Instance?.user_pseudo))
        {
            MessageExtension.DisplayMessage(AppLanguages.set_pseudo_to_share);
            yield break;
        }
        yield return Wait.EndOfFrame;
        var path = ScreenshotPath;
        try
        {
            Directory.CreateDirectory(World.Device.TemporaryCachePath);
            File.WriteAllBytes(path, World.Device.CaptureScreenshotPng());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning("share: the screenshot could not be written: " + ex.Message);
            MessageExtension.DisplayMessage(AppLanguages.TXT_BC_error);
            yield break;
        }
        if (World.Services.Find<IShareSheet>() is not { } sheet)
        {
            World.Log.Warning("share: no share sheet on this device");
            yield break;
        }
        var settings = Settings;
        var only = !string.IsNullOrEmpty(target) && sheet.IsAppInstalled(target) ? target : null;
        sheet.Share(new ShareRequest(path, settings.ShareSubject, settings.ShareText, only)).Then(World, t =>
        {
            if (t.IsCompletedSuccessfully) callbackShareNative(t.Result.Result, t.Result.PackageName);
            else World.Log.Warning("share: the sheet failed: " + (t.IsCanceled ? "cancelled" : t.ErrorText()));
        });
    }

    public void callbackShareNative(ShareResult result, string? target)
    {
        if (string.IsNullOrEmpty(target)) return;
        var settings = Settings;
        var rewarded = (settings.SharePhotosApp.Length > 0 && target.Contains(settings.SharePhotosApp, StringComparison.Ordinal))
                       || (settings.ShareSocialApp.Length > 0 && target.Contains(settings.ShareSocialApp, StringComparison.Ordinal));
        if (result == ShareResult.Shared && rewarded) checkShareReward();
    }

    public void checkShareReward()
    {
        if (SyncRTData.Instance is not { } counters || UserDataSecure.Instance is not { } record)
        {
            World.Log.Warning("share: no daily counters or no game; no reward");
            return;
        }
        if (counters.sharedToRsRewardedToday)
        {
            DialogExtension.RefreshDialog();
            MessageExtension.DisplayMessage(AppLanguages.Text_limit_max_share_gems);
            return;
        }
        record.Diamond += ShareRewardGems;
        CurrencyLedger.Earned(Currency.CurrencyId.Gems, ShareRewardGems, "share reward");
        counters.setSharedToRSFlag();
        SaveGame.Save();
        SharesRewarded++;
        iWarnManager.InstanceAwake()?.setiWarnHeroMainUICount(-1);
        if (GameManager.Instance is { } gm && UIGame.InstanceAwake() is { } hub)
            gm.InitFxDiamond(ShareRewardGems, Camera2D.Main?.Transform.Position ?? System.Numerics.Vector3.Zero,
                hub.GetDiamondIconPosition(), ShareRewardPieces);
        else UIGame.InstanceAwake()?.ui_top?.RefreshUIDiamond();
    }
}
