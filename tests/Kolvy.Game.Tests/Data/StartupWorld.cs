using System.Collections;
using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Scenes;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Http;
using Kolvy.Services.Reachability;
using Kolvy.Services.Settings;

namespace Kolvy.Game.Tests.Data;

/// <summary>
/// One device on a fresh in-process cloud serving the shipped remote values: the game's scenes registered,
/// scripted reachability, a country service that answers when told. Nothing runs until <see cref="Boot"/>.
/// </summary>
public sealed class StartupWorld : IDisposable
{
    /// <summary>
    /// With <paramref name="signedInUid"/> the device is a returning player's: that user is signed in and, unless
    /// <paramref name="namedGame"/> is false, has a stored game with the name <see cref="StoredName"/> and every tutorial
    /// done (so that no tutorial holds the main screen).
    /// </summary>
    /// <param name="sharedBackend">Another device's cloud, which this device joins (it is disposed by its owner).</param>
    /// <param name="secret">The secret the phone keeps with <paramref name="signedInUid"/>; by default one of a phone of its own.</param>
    /// <param name="cloud">The options of the cloud this device makes (a data folder, say); by default one in memory.</param>
    /// <param name="preferences">The phone's preferences (a file, say); by default in memory.</param>
    internal StartupWorld(string? signedInUid = null, ReachabilityStatus network = ReachabilityStatus.NetVerified, int seed = 1,
        bool namedGame = true, CloudBackend? sharedBackend = null, string deviceId = "device-1", string? secret = null,
        CloudOptions? cloud = null, IPreferences? preferences = null)
    {
        _ownsBackend = sharedBackend is null;
        Backend = sharedBackend ?? new CloudBackend((cloud ?? new CloudOptions()) with { Seed = seed });
        if (_ownsBackend) Backend.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));
        World = new World(new WorldOptions { Seed = seed, Name = deviceId, Preferences = preferences });
        if (signedInUid is not null)
        {
            if (_ownsBackend) Backend.Auth.CreateUser(signedInUid, anonymous: true);
            // the phone keeps the uid with its secret, as a sign-in leaves them (an unknown uid alone)
            if (Backend.Auth.UserExists(signedInUid)) AuthClient.Remember(World.Preferences, signedInUid, secret ?? Backend.Auth.IssueSecret(signedInUid));
            else World.Preferences.SetString(AuthClient.PreferenceKey, signedInUid);
        }
        if (signedInUid is not null && namedGame)
            StoreGame(signedInUid, JsonRecord.ToJson(Harness.MainSceneBoot.WithTutorialsDone(new UserDataNSToSecure { user_pseudo = StoredName })));
        Device = Backend.Connect(World, deviceId);
        Reachability = new ScriptedReachability(World, network);
        World.Services.Set<IReachability>(Reachability);
        Http = new ScriptedHttp();
        World.Services.Set<IHttpClient>(Http);
        World.Services.Set(KolvySettings.Defaults());
        var tuner = new Kolvy.Services.Performance.ScriptedPerformanceTuner(World);
        World.Services.Set<Kolvy.Services.Performance.IPerformanceTuner>(tuner);
        World.Services.Set(tuner);
        World.WithCurrent(() => GameScenes.Register(World));
        World.Scenes.BackgroundLoadFrames = 2;
    }

    public const string StoredName = "Ana";

    private readonly bool _ownsBackend;

    internal CloudBackend Backend { get; }
    public World World { get; }
    public CloudDevice Device { get; }
    public ScriptedReachability Reachability { get; }
    public ScriptedHttp Http { get; }
    public ChatProbe Chat => new(World);
    /// <summary>1 once the live daily counters of a user were started.</summary>
    public int CountersStarted => World.WithCurrent(() => SyncRTData.Instance is not null ? 1 : 0);

    /// <summary>The start-up handed over to the onboarding: its intro runs (the sound button appears after the loader).</summary>
    public bool OnboardingStarted =>
        World.WithCurrent(() => checkForNewRelease.Instance?._onboarding is { g_soundCTA.ActiveSelf: true });

    public checkForNewRelease? StartUp => World.WithCurrent(() => checkForNewRelease.Instance);
    public FirebaseData? Cloud => World.WithCurrent(() => FirebaseData.Instance);
    public UserDataSecure? Record => World.WithCurrent(() => UserDataSecure.Instance);
    public string ActiveScene => World.Scenes.ActiveSceneName;

    /// <summary>Starts the game in "Scene-Loading".</summary>
    public void Boot() => GameScenes.Start(World);

    public bool RunUntil(Func<bool> condition, double seconds = 20) => World.RunUntil(condition, seconds);

    public void Run(double seconds) => World.RunFor(seconds);

    public void Do(Action a) => World.WithCurrent(a);

    public T Do<T>(Func<T> f) => World.WithCurrent(f);

    public bool Logged(string fragment) => World.Log.Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public int LogCount(string fragment) => World.Log.Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The toasts shown so far, read from the message overlay's log of texts.</summary>
    public List<string> StatusTexts => World.Log.Lines.Select(l => l.Text).ToList();

    public string? StoredGame(string uid) => Backend.Database(Backend.Options.SaveInstanceName).Get(uid + "/gameData").RawJson;

    public Kolvy.Services.Cloud.Database.DataSnapshot Profile(string uid) => Backend.Database().Get("users/" + uid);

    /// <summary>Stores a game; a named one's name is claimed for its player, as the game claims a name before it keeps it.</summary>
    public void StoreGame(string uid, string json)
    {
        Backend.Database(Backend.Options.SaveInstanceName).SetRawJson(uid + "/gameData", json);
        if (System.Text.Json.JsonDocument.Parse(json).RootElement.TryGetProperty("user_pseudo", out var name)
            && name.GetString() is { Length: > 0 } pseudo)
            Claim(uid, pseudo);
    }

    /// <summary>Claims a name for a player in the name registry (as an earlier claim of its game left it).</summary>
    public void Claim(string uid, string name) => Claim(Backend, uid, name);

    /// <summary>Claims a name for a player as the server would; false when the name was claimed already.</summary>
    internal static bool Claim(CloudBackend backend, string uid, string name)
    {
        if (backend.Database().Get("pseudos/" + name).Exists) return false;
        backend.Database().SetRawJson("pseudos/" + name, $$"""{"uid":"{{uid}}","updatedat":1}""");
        return true;
    }

    /// <summary>The remote value served for a key.</summary>
    public void Serve(string key, string value) => Backend.RemoteConfig.SetValue(key, value);

    public void Dispose()
    {
        World.Dispose();
        if (_ownsBackend) Backend.Dispose();
    }

    /// <summary>The scene's real chat controller: 1 once it follows the chat.</summary>
    public sealed class ChatProbe(World world)
    {
        public int Started => world.WithCurrent(() => chatHandler.Instance is { IsListening: true } ? 1 : 0);
    }

    /// <summary>
    /// An HTTP client whose answers the test gives, one request at a time. The backend's "/date" answers at once
    /// from <see cref="ServerNow"/> (none: the request fails as unreachable) and is kept apart in <see cref="DateRequests"/>.
    /// </summary>
    public sealed class ScriptedHttp : IHttpClient
    {
        public List<(HttpRequest Request, TaskCompletionSource<HttpResult> Answer)> Requests { get; } = new();

        /// <summary>The backend's clock; by default two days after the device clock's start, moving with nothing.</summary>
        public Func<DateTime?> ServerNow { get; set; } = () => new DateTime(2026, 1, 3, 12, 0, 0);

        public List<HttpRequest> DateRequests { get; } = new();

        /// <summary>"/date" requests this picks (by time-out, say) wait until <see cref="ReleaseDates"/>.</summary>
        public Func<HttpRequest, bool>? HoldDate { get; set; }

        private readonly List<TaskCompletionSource<HttpResult>> _heldDates = new();

        public int HeldDates => _heldDates.Count;

        /// <summary>Answers the held "/date" requests from <see cref="ServerNow"/> as it is now.</summary>
        public void ReleaseDates()
        {
            var held = _heldDates.ToList();
            _heldDates.Clear();
            foreach (var answer in held) answer.SetResult(DateAnswer());
        }

        private HttpResult DateAnswer() => ServerNow() is { } now
            ? new HttpResult { StatusCode = 200, Text = now.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) }
            : HttpResult.NetworkError("unreachable");

        public Task<HttpResult> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
        {
            if (request.Url.EndsWith("/date", StringComparison.Ordinal))
            {
                DateRequests.Add(request);
                if (HoldDate?.Invoke(request) != true) return Task.FromResult(DateAnswer());
                var held = new TaskCompletionSource<HttpResult>();
                _heldDates.Add(held);
                return held.Task;
            }
            var answer = new TaskCompletionSource<HttpResult>();
            Requests.Add((request, answer));
            return answer.Task;
        }

        public void Answer(int index, string text) => Requests[index].Answer.SetResult(new HttpResult { StatusCode = 200, Text = text });

        public void Fail(int index) => Requests[index].Answer.SetResult(HttpResult.NetworkError("unreachable"));
    }
}
