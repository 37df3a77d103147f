/*
 * Sets up and drives one simulated player for the chat tests. The constructor signs the account
 * in, connects the device, registers the scenes and runs "Scene-Init", so the chat controller
 * exists by the time it returns. A test then loads a scene, sends text through the real panel, and
 * reads back rows, badge and toasts. The world advances only through Step, or through the methods
 * that call it, so with two phones each must be stepped before it sees what the other sent. The
 * cloud belongs to the caller and outlives the phone.
 */
using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Scenes;
using Kolvy.Game.Tests.Harness;
using Kolvy.Services.Cloud;
using Kolvy.Services.Cloud.Auth;
using Kolvy.Services.Reachability;
using Kolvy.Services.Settings;

namespace Kolvy.Game.Tests.Data;

/// <summary>
/// One phone on a shared in-process cloud with only what the chat needs: the cloud holder, the record, the toast
/// overlay and the persistent chat controller, made in "Scene-Init"; "Scene-Dev" holds the switchboard with its
/// login and set-name pop-ups and the tagged chat button.
/// </summary>
public sealed class ChatDevice : IDisposable
{
    /// <summary>
    /// Goes into this phone's settings, and the tests give the same value to the cloud's options.
    /// The two must agree, or the phone and the cloud would take different accounts for the
    /// administrator.
    /// </summary>
    public const string AdminUid = "kolvy-admin-0001";

    /// <summary>
    /// A null uid gives a phone on which nobody is signed in, and an empty name gives a player who
    /// has not chosen one. The chat's checks on sending treat these as two separate cases.
    /// </summary>
    internal ChatDevice(CloudBackend backend, string? uid, string name = "", int seed = 1, IDeviceClock? clock = null,
        Action<World>? mainScene = null)
    {
        World = new World(new WorldOptions { Seed = seed, Name = "chat-" + (uid ?? "nobody"), Clock = clock });
        GameTexts.Load(World);
        if (uid is not null)
        {
            // Two phones may share one account on the same cloud, so it is created only when it is
            // missing.
            if (!backend.Auth.UserExists(uid)) backend.Auth.CreateUser(uid, anonymous: true);
            // a named player's name is claimed and in its profile, as its game left them
            if (name.Length > 0 && StartupWorld.Claim(backend, uid, name)) backend.Database().Set($"users/{uid}/pseudo", name);
            // The secret has to be in the preferences before Connect, because the start scene
            // copies Device.Auth.CurrentUser into the holder and expects the account to be there
            // already.
            AuthClient.Remember(World.Preferences, uid, backend.Auth.IssueSecret(uid));
        }
        Device = backend.Connect(World, "device-" + (uid ?? "nobody"));
        Reachability = new ScriptedReachability(World, ReachabilityStatus.NetVerified);
        World.Services.Set<IReachability>(Reachability);
        World.Services.Set(KolvySettings.Defaults() with { AdministratorUid = AdminUid });
        World.Scenes.Register("Scene-Init", w =>
        {
            var holder = new GameObject(w, "FirebaseData").AddComponent<FirebaseData>();
            // The holder, like the overlay below, has to survive the change to "Scene-Dev", which
            // does not make another one.
            holder._IsPersistent = true;
            holder.kolvyFDBref = Device.Database().Root;
            holder.kolvyFDBrefSave = Device.SaveDatabase.Root;
            holder.auth = Device.Auth;
            holder.firebaseUser = Device.Auth.CurrentUser;
            // Set by hand, since no start-up runs here. While it is false, sending is refused with
            // the "not ready" toast.
            holder.isReady = true;
            var overlay = new GameObject(w, "Overlay");
            overlay.DontDestroyOnLoad();
            Toasts = new MainScreenKit.ToastLog(FrameObjects.MessageOverlay(w, overlay.Transform));
            ChatObjects.Controller(w);
        });
        World.Scenes.Register("Scene-Dev", mainScene ?? MainScene);
        World.Scenes.Register("Scene-Empty", w => new GameObject(w, "Nothing"));
        Do(() =>
        {
            // The record must exist before the scene loads. The hero id 2 is what a sent message
            // later carries as its charID.
            UserDataSecure.Instance = new UserDataSecure { user_pseudo = name, last_id_char_played = 2 };
            World.Scenes.Load("Scene-Init");
        });
        Step();
    }

    public World World { get; }
    public CloudDevice Device { get; }
    public ScriptedReachability Reachability { get; }
    public MainScreenKit.ToastLog Toasts { get; private set; } = null!;

    public chatHandler Chat => Do(() => chatHandler.Instance!);
    public string? Uid => Device.Auth.UserId;

    public static void MainScene(World w)
    {
        var root = new GameObject(w, "Main");
        var switchboard = root.AddComponent<enableManager>();
        switchboard.popupLoginUIGO = Hidden(w, "LoginPopup", root.Transform);
        switchboard.popupSetNameUIGO = Hidden(w, "SetNamePopup", root.Transform);
        var button = new GameObject(w, "ChatButton", root.Transform);
        switchboard.chat = button.AddComponent<Button>();
        ChatObjects.Button(w, button);
    }

    /// <summary>
    /// Starts a pop-up both inactive and scaled to zero, so a test that finds it active knows that
    /// the code under test opened it.
    /// </summary>
    private static GameObject Hidden(World w, string name, Transform parent)
    {
        var go = new GameObject(w, name, parent);
        go.Transform.LocalScale = System.Numerics.Vector3.Zero;
        go.SetActive(false);
        return go;
    }

    public void Load(string scene)
    {
        Do(() => World.Scenes.Load(scene));
        Step();
    }

    public void Do(Action a) => World.WithCurrent(a);
    public T Do<T>(Func<T> f) => World.WithCurrent(f);
    public void Step(int frames = 1) => World.RunFrames(frames);

    /// <summary>Types into the panel's field and presses send, as the player does.</summary>
    public void Send(string text)
    {
        // Opens the panel only when it is closed, and gives the opening ten frames before anything
        // is typed.
        if (!Do(() => Chat.parent!.ActiveSelf))
        {
            Do(() => Chat.openUI());
            Step(10);
        }
        Do(() =>
        {
            Chat.messageTextIF!.Text = "";
            // Type enters the text as a player would, so the field's CharacterLimit cuts it;
            // assigning Text is used here just to empty the field.
            Chat.messageTextIF.Type(text);
            Panel("SendButton").Click();
        });
        // Three frames are enough for the write to reach the cloud and come back as a row, unless
        // a test has added latency.
        Step(3);
    }

    public Button Panel(string name) => Chat.parent!.Transform.Find(name)!.GameObject.GetComponent<Button>()!;

    /// <summary>The panel's rows in order: template name, sender, text, time.</summary>
    public List<(string Template, string Pseudo, string Text, string Time)> Rows() => Do(() =>
    {
        // A template may lack a label, as the announcement row lacks a sender. Such a label reads
        // as an empty string, so rows of different templates can be compared in one list.
        var rows = new List<(string, string, string, string)>();
        var container = Chat.MessageContainer!;
        for (var i = 0; i < container.ChildCount; i++)
        {
            var item = container.GetChild(i).GameObject.GetComponent<chatItem>()!;
            rows.Add((container.GetChild(i).GameObject.Name, item.userPseudo?.Text ?? "", item.userMessage?.Text ?? "", item.timeAgo?.Text ?? ""));
        }
        return rows;
    });

    /// <summary>
    /// Null when the loaded scene has no badge, which the chat has to cope with.
    /// </summary>
    public GameObject? Badge => Do(() => Chat.notificationGO);
    public string BadgeText => Do(() => Chat.notificationTXT?.Text ?? "");

    public void Dispose() => World.Dispose();
}
