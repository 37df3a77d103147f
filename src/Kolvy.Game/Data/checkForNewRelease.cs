/*
 * Takes the game from launch to its first screen through a series of gates. OnCreated and later
 * online status changes lead through StartChainOnce to the dependency check, whose success runs
 * InitializeFirebase, the remote configuration and checkNewRelease. That step waits behind the
 * update popup or calls loadGamePlayer, which settles the player's record and goes on to
 * startMainScene. Most steps continue in callbacks, so shared flags such as loadingGameStarted and
 * DependencyCheckRunning keep a step from being started twice. InitializeFirebase must set _device
 * and the FirebaseData references before the later steps use them.
 */
using System.Globalization;
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Engine.Tweening;
using Kolvy.Engine.UI;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Messaging;
using Kolvy.Services.Cloud.RemoteConfig;
using Kolvy.Services.Reachability;

namespace Kolvy.Game.Data;

/// <summary>
/// The start-up flow of "Scene-Init": internet gate, cloud services, remote configuration, release check,
/// the player's record, then the main scene or the onboarding. Lives for the whole run; its
/// <see cref="isFirebaseInitialized"/> opens the analytics.
/// </summary>
#pragma warning disable CS8981 // the class keeps the game's own name
public partial class checkForNewRelease : Singleton<checkForNewRelease>, IAnalyticsGate
#pragma warning restore CS8981
{
    /// <summary>
    /// Counts as unavailable until the callback in internetConnexionValidatedProcessLoading stores
    /// the real outcome.
    /// </summary>
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public bool isFirebaseInitialized { get; set; }

    // Scene data.
    public chatHandler? chat;
    public onboarding? _onboarding;
    public GameObject? go_noInternetPopupUI;
    public GameObject? go_updatePopupUI;
    public GameObject? go_updatelaterCTA;
    public GameObject? go_textmandatoryupdate;
    public GameObject? go_textnormalmandatory;
    public TextLabel? t_loadingStepInfo;
    /// <summary>
    /// True from a successful dependency check on, which closes StartChainOnce. After a failed
    /// check it is false, so the next online status change tries again.
    /// </summary>
    public bool loadingGameStarted;
    public string storeUrl = "";
    public IReachability? internetReachabilityVerifier;

    /// <summary>The dependency check is under way: a status change meanwhile must not start the chain again.</summary>
    public bool DependencyCheckRunning { get; private set; }
    /// <summary>The update popup is waiting for the player.</summary>
    public bool UpdatePopupShown { get; private set; }
    /// <summary>Where the start-up stopped for good, when it did ("fetch", "read").</summary>
    public string? StoppedAt { get; private set; }

    /// <summary>
    /// Set by InitializeFirebase ahead of the remote configuration step, which uses it without a
    /// null test.
    /// </summary>
    private CloudDevice? _device;
    /// <summary>
    /// Keeps startMainScene from adding the messaging handlers twice, and tells OnDestroyed whether
    /// there are any to remove.
    /// </summary>
    private bool _messagingSubscribed;

    protected override void OnCreated()
    {
        base.OnCreated();
        // A second copy of this object stops here: it subscribes to nothing and starts no chain.
        // OnDestroyed makes the same test, so it does not detach handlers for such a copy.
        if (!ReferenceEquals(Instance, this)) return;
        setLoadingStepInfo("Starting system");
        World.Screen.SleepTimeout = Screen.NeverSleep;
        internetReachabilityVerifier ??= World.Services.Find<IReachability>();
        // Subscribed before the first check, so a status that changes during it is still heard.
        // StartChainOnce keeps the two routes from starting the chain twice.
        if (internetReachabilityVerifier is not null) internetReachabilityVerifier.StatusChanged += netStatusChanged;
        checkInternetStatus();
        setLoadingStepInfo("Starting system done");
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            if (internetReachabilityVerifier is not null) internetReachabilityVerifier.StatusChanged -= netStatusChanged;
            if (FirebaseData.Instance?.auth is { } auth) auth.StateChanged -= OnAuthStateChanged;
            if (_messagingSubscribed && _device is not null)
            {
                _device.Messaging.TokenReceived -= OnTokenReceived;
                _device.Messaging.MessageReceived -= OnMessageReceived;
            }
        }
        base.OnDestroyed();
    }

    /// <summary>
    /// Each step is logged even when there is no label or the label has been destroyed, so the log
    /// holds the whole sequence.
    /// </summary>
    public void setLoadingStepInfo(string text)
    {
        World.Log.Info(text);
        if (t_loadingStepInfo is { IsAlive: true }) t_loadingStepInfo.Text = text;
    }

    // ---------------------------------------------------------------- 1. the internet gate

    public void checkInternetStatus()
    {
        setLoadingStepInfo("Checking Internet");
        // Without a verifier the status counts as Offline, so the popup is shown and the chain
        // does not start.
        var status = internetReachabilityVerifier?.Status ?? ReachabilityStatus.Offline;
        World.Log.Info("internet status " + status);
        // Mismatch passes the gate just as NetVerified does. Any status not listed here neither
        // shows the popup nor starts the chain; a later call of netStatusChanged then decides.
        switch (status)
        {
            case ReachabilityStatus.Offline:
            case ReachabilityStatus.Error:
                setLoadingStepInfo("No Internet");
                showNoInternetPopop();
                break;
            case ReachabilityStatus.Mismatch:
            case ReachabilityStatus.NetVerified:
                setLoadingStepInfo("Internet Ok");
                StartChainOnce();
                break;
        }
    }

    /// <summary>
    /// Going offline freezes game time and shows the popup. Every status other than Offline and
    /// Error counts as online here, including those checkInternetStatus does not act on.
    /// </summary>
    public void netStatusChanged(ReachabilityStatus status)
    {
        World.Log.Info("internet status changed to " + status);
        if (status is ReachabilityStatus.Offline or ReachabilityStatus.Error)
        {
            World.Time.TimeScale = 0f;
            showNoInternetPopop();
            return;
        }
        // Only a frozen clock is set going again; a scale of 2, for example, is left as it is.
        if (World.Time.TimeScale == 0f) World.Time.TimeScale = 1f;
        if (go_noInternetPopupUI is { IsAlive: true, ActiveSelf: true }) go_noInternetPopupUI.SetActive(false);
        StartChainOnce();
    }

    /// <summary>
    /// Status changes can arrive repeatedly, so the chain starts only when no dependency check is
    /// running and none has succeeded yet.
    /// </summary>
    private void StartChainOnce()
    {
        if (loadingGameStarted || DependencyCheckRunning) return;
        internetConnexionValidatedProcessLoading();
    }

    /// <summary>
    /// Also the general failure popup: missing cloud dependencies, a missing cloud holder and a
    /// failed remote fetch show it too.
    /// </summary>
    public void showNoInternetPopop() => go_noInternetPopupUI?.SetActive(true);

    public void forceInternetCheck()
    {
        setLoadingStepInfo("Forcing Internet check");
        internetReachabilityVerifier?.ForceCheck();
    }

    // ---------------------------------------------------------------- 2. the cloud SDK

    public void internetConnexionValidatedProcessLoading()
    {
        setLoadingStepInfo("Starting data fetch");
        // Set before the task is created, because the callback below is what clears it.
        DependencyCheckRunning = true;
        // Without the cloud SDK on this device the check cannot run: its dependencies are missing.
        var check = World.Services.Find<CloudDevice>()?.CheckAndFixDependenciesAsync()
                    ?? Task.FromResult(DependencyStatus.UnavailableMissing);
        check.Then(World, t =>
        {
            DependencyCheckRunning = false;
            // Result is read only after success, since reading it from a faulted or cancelled task
            // throws.
            dependencyStatus = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (dependencyStatus != DependencyStatus.Available)
            {
                var text = "Could not resolve all cloud dependencies: " + dependencyStatus;
                setLoadingStepInfo(text);
                World.Log.Error(text);
                showNoInternetPopop();
                loadingGameStarted = false;
                return;
            }
            setLoadingStepInfo("Starting data fetch");
            // Must be true before forceInternetCheck: a status change raised by that check reaches
            // StartChainOnce, and DependencyCheckRunning is already false by then, so this flag
            // alone prevents a second chain.
            loadingGameStarted = true;
            forceInternetCheck();
            InitializeFirebase();
        });
    }

    // ---------------------------------------------------------------- 3. roots and authentication

    public void InitializeFirebase()
    {
        setLoadingStepInfo("Starting init");
        _device = World.Services.Find<CloudDevice>();
        var cloud = FirebaseData.InstanceAwake();
        if (_device is null || cloud is null)
        {
            World.Log.Error("start-up: no cloud device or no cloud holder in this world");
            showNoInternetPopop();
            return;
        }
        // loadGamePlayer and LoadGameOf read kolvyFDBrefSave later; while it is null,
        // loadGamePlayer treats the player as new.
        cloud.kolvyFDBref = _device.Database().Root;
        cloud.kolvyFDBrefSave = _device.SaveDatabase.Root;
        cloud.auth = _device.Auth;
        cloud.auth.StateChanged += OnAuthStateChanged;
        // Called once by hand to take over a user who was already signed in before the handler was
        // attached.
        AuthStateChanged();
        getFirebaseRemoteConfigData();
        setLoadingStepInfo("End of init");
    }

    private void OnAuthStateChanged(object? sender, EventArgs e) => AuthStateChanged();

    public void AuthStateChanged()
    {
        if (FirebaseData.Instance is not { auth: { } auth } cloud) return;
        var current = auth.CurrentUser;
        // Repeated events for the same user end here, as does "nobody" following "nobody", so only
        // real changes are stored and logged.
        if (Equals(current, cloud.firebaseUser)) return;
        cloud.firebaseUser = current;
        World.Log.Info(current is null ? "signed out" : "signed in " + current.UserId);
    }

    /// <summary>Logs the outcome of a cloud task; true when it completed.</summary>
    public bool LogTaskCompletion(Task task, string operation)
    {
        if (task.IsCanceled)
        {
            MessageExtension.DisplayMessage(AppLanguages.TXT_BC_error);
            World.Log.Info(operation + " canceled.");
            return false;
        }
        // Exception is set only on a faulted task, which is why cancellation is handled first.
        // Flatten unpacks nested aggregates, so each underlying error gets its own log line, with
        // its code when it is a CloudException.
        if (task.IsFaulted)
        {
            World.Log.Info(operation + " encounted an error.");
            foreach (var error in task.Exception!.Flatten().InnerExceptions)
            {
                var prefix = error is CloudException cloud ? $"Error.{cloud.Code}: " : "";
                World.Log.Info(prefix + error);
            }
            return false;
        }
        return task.IsCompleted;
    }

    // ---------------------------------------------------------------- 5. the release check

    public void checkNewRelease(string releasesData)
    {
        setLoadingStepInfo("Checking updates");
        World.Log.Info(releasesData);
        // Cleared first, so that each call decides from the list it was given whether the start-up
        // waits.
        UpdatePopupShown = false;
        if (JsonTree.TryParse(releasesData, out var root, out var error) && root.IsObject && root.Find("android") is { IsObject: true } android)
        {
            foreach (var (key, entry) in android.Members)
            {
                if (!entry.IsObject)
                {
                    World.Log.Warning($"release entry '{key}' is not an object");
                    continue;
                }
                // A release may be written as a string or a number, and quote marks inside the
                // text are removed before comparing. Any other kind gives an empty text.
                var release = entry.Find("release") is { Kind: JsonKind.String or JsonKind.Number } r ? r.AsString().Replace("\"", "") : "";
                // This is text equality, not an ordering of versions: an entry "1.2" is passed
                // over only when the running version is exactly "1.2", and counts as an update for
                // both "1.1" and "1.3".
                if (release == World.Device.ApplicationVersion) continue;
                setLoadingStepInfo("Update available");
                var ignore = entry.TryGetBool("ignore", out var i) && i;
                if (ignore) continue;
                // The loop does not undo this, so one forced entry takes away the "later" choice
                // whatever entries follow it. A missing "force" or "ignore" counts as false.
                if (entry.TryGetBool("force", out var force) && force)
                {
                    go_textmandatoryupdate?.SetActive(true);
                    go_textnormalmandatory?.SetActive(false);
                    go_updatelaterCTA?.SetActive(false);
                }
                if (go_updatePopupUI is not null)
                {
                    go_updatePopupUI.SetActive(true);
                    go_updatePopupUI.Transform.TweenScale(1f, 0.5f).SetEase(Ease.InBack);
                }
                UpdatePopupShown = true;
            }
        }
        else if (releasesData.Length > 0)
        {
            // A root that parses but has no "android" object leaves error empty, so the message
            // then carries no reason. An empty list gives no warning at all.
            World.Log.Warning("release list not understood" + (error.Length > 0 ? ": " + error : ""));
        }
        // While the popup is up the start-up rests here, and goes on only when loadGamePlayer is
        // called from outside this method.
        if (!UpdatePopupShown) loadGamePlayer();
    }

    /// <summary>
    /// Leaves the popup and UpdatePopupShown as they are, so the start-up keeps waiting while the
    /// player visits the store.
    /// </summary>
    public void openStoreURL()
    {
        World.Device.OpenUrl(storeUrl);
        SoundManagerExtension.PlayAudioSound(AudioEnums.SoundId.Fx_Touch_Button);
    }

    // ---------------------------------------------------------------- 6 to 9. the player's game

    public void loadGamePlayer()
    {
        if (go_updatePopupUI is { IsAlive: true, ActiveSelf: true }) go_updatePopupUI.SetActive(false);
        UpdatePopupShown = false;
        setLoadingStepInfo("Loading game");
        var cloud = FirebaseData.Instance;
        var user = cloud?.auth?.CurrentUser;
        // With nobody signed in there is nothing to read: a fresh record is made, and
        // startMainScene leads on to the onboarding. The chat and data sync of initConnectedUser
        // are not started on this route.
        if (cloud is null || user is null || cloud.kolvyFDBrefSave is null)
        {
            setLoadingStepInfo("Creating new player");
            UserDataSecure.Instance = new UserDataSecure();
            startMainScene();
            return;
        }
        setLoadingStepInfo("Geting existing game");
        // a sign-in a stop left on its way is finished (or undone) first: it says whose game is played
        if (SignInPending.Read(World.Preferences, World.Log) is { } pending)
        {
            // SignInResume calls back with the uid whose game is played and, where needed, the
            // former account to take it from; LoadGameOf does the reading.
            new SignInResume(World, cloud, pending).Run(user.UserId, (uid, takeFrom) => LoadGameOf(cloud, uid, takeFrom));
            return;
        }
        // what the preferences held was no sign-in: nothing to finish
        if (World.Preferences.HasKey(SignInPending.PreferenceKey)) SignInPending.Drop(World);
        LoadGameOf(cloud, user.UserId, null);
    }

    // The game of uid; with takeFrom (a sign-in a stop left pending), the game of that former account where uid has
    // none yet, stored under uid as the sign-in would have.
    private void LoadGameOf(FirebaseData cloud, string uid, string? takeFrom)
    {
        // Not null here, as loadGamePlayer tested it before either route to this method.
        var save = cloud.kolvyFDBrefSave!;
        save.Child(uid).Child("gameData").GetValueAsync().Then(World, t =>
        {
            if (t.IsCanceled || t.IsFaulted)
            {
                StopOnReadError(t.IsCanceled ? "cancelled" : t.ErrorText());
                return;
            }
            if (t.Result.Exists || takeFrom is null)
            {
                // uid has a game of its own, which wins over that of the former account, so the
                // pending sign-in is dropped.
                if (takeFrom is not null) SignInPending.Drop(World);
                // Null tells Loaded that there is no game. A game that exists without raw text is
                // passed as "" instead, so it is parsed as a stored game and not replaced by a new
                // one.
                Loaded(cloud, uid, t.Result.Exists ? t.Result.RawJson ?? "" : null, carried: false);
                return;
            }
            save.Child(takeFrom).Child("gameData").GetValueAsync().Then(World, f =>
            {
                if (f.IsCanceled || f.IsFaulted)
                {
                    StopOnReadError($"the game of {takeFrom}: " + (f.IsCanceled ? "cancelled" : f.ErrorText()));
                    return;
                }
                World.Log.Info(f.Result.Exists
                    ? $"sign-in: {uid} has no game yet; it takes the game of {takeFrom}, as the sign-in a stop left pending does"
                    : $"sign-in: neither {uid} nor {takeFrom} has a game");
                // With a game to carry over, the pending entry is kept at this point, and Loaded
                // calls FinishSignInOnceStored for it.
                if (!f.Result.Exists) SignInPending.Drop(World);
                Loaded(cloud, uid, f.Result.Exists ? f.Result.RawJson ?? "" : null, carried: f.Result.Exists);
            });
        });
    }

    // The record of the stored game (none: a new game) becomes the game of uid; one carried over from another account is saved there.
    private void Loaded(FirebaseData cloud, string uid, string? json, bool carried)
    {
        UserDataSecure record;
        if (json is not null)
        {
            UserDataNSToSecure plain;
            try { plain = JsonRecord.FromJson<UserDataNSToSecure>(json); }
            catch (FormatException ex)
            {
                // Stops before UserDataSecure.Instance is assigned, so an unreadable stored game
                // does not give way to an empty record that a later save could write over it.
                StopOnReadError("the stored game is unreadable: " + ex.Message);
                return;
            }
            setLoadingStepInfo("Loading game ok");
            UserDataNSToSecure.Instance = plain;
            record = new UserDataSecure(plain);
        }
        else
        {
            setLoadingStepInfo("No game, creating new one");
            record = new UserDataSecure();
        }
        // Bound to its account before it becomes the shared instance, so that no reader sees it
        // without its uid.
        record.BoundUid = uid;
        UserDataSecure.Instance = record;
        // A carried game was read from another account, so it has to be saved under this one. A
        // game read from uid itself needs no save here.
        if (carried)
        {
            cloud.FinishSignInOnceStored(uid);
            SaveGame.Save();
        }
        // a name still held by a former account of this phone follows the game to this one
        cloud.ClaimNameAgain();
        // changes a stop left half made are finished before play goes on
        setLoadingStepInfo("Finishing changes");
        // The chat, the sync and the main scene start only from this callback, after the
        // unfinished changes have been dealt with.
        UnfinishedChanges.FinishAtStart(World, () =>
        {
            initConnectedUser();
            startMainScene();
        });
    }

    /// <summary>
    /// Common end for a cancelled read, a failed read and unreadable JSON. It creates no record and
    /// opens no scene, so play cannot begin on a game that was not read.
    /// </summary>
    private void StopOnReadError(string reason)
    {
        World.Log.Error("saved game not read: " + reason);
        setLoadingStepInfo("Loading game error");
        MessageExtension.DisplayMessage(AppLanguages.TXT_BC_error);
        StoppedAt = "read";
    }

    public void initConnectedUser()
    {
        setLoadingStepInfo("Initiate chat");
        chat?.InitListening();
        setLoadingStepInfo("Initiate sync data");
        SyncRTData.StartNew();
    }

    public void startMainScene()
    {
        setLoadingStepInfo("Starting game");
        _device ??= World.Services.Find<CloudDevice>();
        // Subscribed only now because both routes to this method have set UserDataSecure.Instance,
        // which OnTokenReceived needs to store a token.
        if (_device is not null && !_messagingSubscribed)
        {
            _device.Messaging.TokenReceived += OnTokenReceived;
            _device.Messaging.MessageReceived += OnMessageReceived;
            _messagingSubscribed = true;
        }
        ContinueToMainScene();
    }

    public void ContinueToMainScene()
    {
        setLoadingStepInfo("Starting the game");
        // A signed-in player goes to the main scene, named or not (its name panels ask for a missing name).
        if (FirebaseData.Instance?.auth?.CurrentUser is not null)
        {
            LoadingManagerExtension.ExecuteLoading(SceneEnum.SceneId.Scene_Dev);
        }
        else if (_onboarding is not null)
        {
            StartRoutine(_onboarding.InitFirstScreen());
        }
        else
        {
            World.Log.Warning("nobody is signed in and there is no onboarding in this build");
        }
        setLoadingStepInfo("");
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        // Without a record there is nowhere to keep the token, so it is dropped.
        if (UserDataSecure.Instance is not { } record) return;
        record.messagingFirebaseToken = token.Token;
        SaveGame.Save();
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs message) { }
}
