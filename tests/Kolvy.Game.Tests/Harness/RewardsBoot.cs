using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.MainScreen;
using Kolvy.Services.Notifications;

namespace Kolvy.Game.Tests.Harness;

/// <summary>
/// A booted main scene whose backend answers "/date" from <see cref="Server"/>, a date the test moves by hand,
/// with recording local notifications. Its stored game may be changed before the boot.
/// </summary>
public sealed class RewardsBoot : IDisposable
{
    public static readonly DateTime Start = new(2026, 5, 10, 8, 0, 0);

    internal RewardsBoot(Action<UserDataNSToSecure>? game = null, Action<Kolvy.Game.Tests.Data.StartupWorld>? before = null,
        Kolvy.Services.Cloud.CloudBackend? sharedBackend = null, string deviceId = "device-1")
    {
        Boot = new MainSceneBoot(game, before: s =>
        {
            s.Http.ServerNow = () => ServerUp ? Server : null;
            Notifications = new RecordingLocalNotifications(s.World);
            s.World.Services.Set<ILocalNotifications>(Notifications);
            before?.Invoke(s);
        }, sharedBackend: sharedBackend, deviceId: deviceId);
    }

    /// <summary>The backend's date now.</summary>
    public DateTime Server { get; set; } = Start;

    /// <summary>False: "/date" fails as an unreachable host.</summary>
    public bool ServerUp { get; set; } = true;

    public MainSceneBoot Boot { get; }
    public RecordingLocalNotifications Notifications { get; private set; } = null!;
    public World World => Boot.World;
    public UserDataSecure Record => Boot.Do(() => UserDataSecure.Instance)!;
    public FirebaseData Cloud => Boot.Do(() => FirebaseData.Instance)!;
    public dailyReward Daily => Find<dailyReward>();
    public SinginReward Offline => Find<SinginReward>();
    public FortuneWheelManagerKolvy Wheel => Boot.Do(() => FortuneWheelManagerKolvy.Instance)!;
    public RandomFlyingLuckyWheel Flying => Boot.Do(() => RandomFlyingLuckyWheel.Instance)!;
    public int Writes => Cloud.GameWritesDone;
    public int DateRequests => Boot.Startup.Http.DateRequests.Count;

    public T Find<T>() where T : Component => Boot.Do(() => World.FindObjectOfType<T>(includeInactive: true))
        ?? throw new InvalidOperationException("no " + typeof(T).Name);

    public void Do(Action a) => Boot.Do(a);
    public T Do<T>(Func<T> f) => Boot.Do(f);
    public void Run(double seconds) => Boot.Run(seconds);
    public bool Click(string path) => Boot.Click(path);

    /// <summary>The stored game, as the cloud holds it.</summary>
    public UserDataNSToSecure Stored() => JsonRecord.FromJson<UserDataNSToSecure>(Boot.Startup.StoredGame(MainSceneBoot.Uid)!);

    /// <summary>True when the stored game is the live record.</summary>
    public bool StoredIsLive() =>
        Boot.Startup.StoredGame(MainSceneBoot.Uid) is { } json
        && JsonRecord.ToJson(JsonRecord.FromJson<UserDataNSToSecure>(json)) == Do(() => JsonRecord.ToJson(new UserDataNSToSecure(Record)));

    /// <summary>The phone goes to the background, time passes on the backend, and it comes back.</summary>
    public void Away(TimeSpan away)
    {
        World.PostFocus(false);
        World.PostPause(true);
        Run(0.5);
        Server += away;
        World.PostPause(false);
        World.PostFocus(true);
        Run(0.5);
    }

    /// <summary>The main scene is loaded again, as when the player comes back from the arena.</summary>
    public void Reload()
    {
        var loads = 0;
        void Loaded(string _) => loads++;
        World.Scenes.SceneLoaded += Loaded;
        Do(() => Kolvy.Game.Frame.LoadingManagerExtension.ExecuteLoading(Kolvy.Game.Frame.SceneEnum.SceneId.Scene_Dev));
        var loaded = Boot.Startup.RunUntil(() => loads == 1, 10);
        World.Scenes.SceneLoaded -= Loaded;
        if (!loaded) throw new InvalidOperationException("the main scene did not load again");
        Run(1);
    }

    public void Dispose() => Boot.Dispose();
}
