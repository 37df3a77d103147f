using Kolvy.Engine;
using Kolvy.Engine.Json;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Tests.Data;

namespace Kolvy.Game.Tests.Harness;

/// <summary>
/// A returning player's device booted through the real scenes ("Scene-Loading", "Scene-Init", the start-up flow)
/// to "Scene-Dev". Its stored game has a name and every tutorial done, so no tutorial holds the buttons; a test
/// may change the stored game before the boot. Buttons are found by object path from a root object, e.g.
/// "Main/MainScreenHud/UITop/ShopButton".
/// </summary>
public sealed class MainSceneBoot : IDisposable
{
    public const string Uid = "returning-1";
    public const string MainScene = "Scene-Dev";
    public const double DialogSeconds = 0.3;

    /// <param name="before">Runs on the device before it boots (its services, clocks, the cloud's content).</param>
    /// <param name="sharedBackend">Another boot's cloud: this device signs in as the same player, whose stored game it loads.</param>
    internal MainSceneBoot(Action<UserDataNSToSecure>? game = null, int seed = 1, Action<StartupWorld>? before = null,
        Kolvy.Services.Cloud.CloudBackend? sharedBackend = null, string deviceId = "device-1")
    {
        Startup = new StartupWorld(Uid, seed: seed, namedGame: false, sharedBackend: sharedBackend, deviceId: deviceId);
        if (sharedBackend is null)
        {
            var stored = WithTutorialsDone(new UserDataNSToSecure { user_pseudo = "Ana" });
            game?.Invoke(stored);
            Startup.StoreGame(Uid, JsonRecord.ToJson(stored));
        }
        before?.Invoke(Startup);
        Startup.Boot();
        if (!Startup.RunUntil(() => Startup.ActiveScene == MainScene && Do(() => Dialog.Instance) is not null, 30))
            throw new InvalidOperationException($"the boot did not reach {MainScene} with a dialog manager (at '{Startup.ActiveScene}')");
        Startup.Run(0.5);
    }

    /// <summary>The stored game with every tutorial recorded as done.</summary>
    public static UserDataNSToSecure WithTutorialsDone(UserDataNSToSecure stored)
    {
        foreach (var id in Enum.GetValues<TutorialEnums.TutorialId>().Where(t => t != TutorialEnums.TutorialId.None))
            stored.tutorial_data.Add(new TutorialSupportData { id = (int)id, state = true });
        return stored;
    }

    public StartupWorld Startup { get; }
    public World World => Startup.World;

    public void Do(Action a) => Startup.Do(a);
    public T Do<T>(Func<T> f) => Startup.Do(f);
    public void Run(double seconds) => Startup.Run(seconds);

    /// <summary>The live object at a path of names from a root object; null when any step is missing.</summary>
    public GameObject? Find(string path) => Do(() =>
    {
        var names = path.Split('/');
        var node = World.Roots.FirstOrDefault(o => o.IsAlive && o.Name == names[0])?.Transform;
        foreach (var name in names.Skip(1)) node = node?.Find(name);
        return node?.GameObject;
    });

    public Button Button(string path) =>
        Find(path)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button at '{path}'");

    /// <summary>Clicks the button at the path as the player does and lets the dialogs' tweens end; false when the click was refused.</summary>
    public bool Click(string path)
    {
        var button = Button(path);
        var accepted = Do(button.Click);
        Run(DialogSeconds);
        return accepted;
    }

    public bool IsDialogEnabled(DialogEnum.DialogId id) => Do(() => DialogExtension.IsDialogEnabled(id));

    /// <summary>The ids of the dialogs registered with the scene's dialog manager.</summary>
    public List<DialogEnum.DialogId> RegisteredDialogs() =>
        Do(() => Dialog.Instance?.dialogs.Keys.Select(k => (DialogEnum.DialogId)k).ToList() ?? []);

    /// <summary>Adds a dialog of the given kind to the booted main scene; it registers with the scene's manager.</summary>
    public T AddDialog<T>(DialogEnum.DialogId id, string name) where T : DialogBase, new() => Do(() => World.Build(() =>
    {
        var go = new GameObject(World, name, Find("Main")?.Transform);
        var ui = new GameObject(World, name + "UI", go.Transform);
        ui.Transform.LocalScale = System.Numerics.Vector3.Zero;
        ui.SetActive(false);
        var dialog = go.AddComponent<T>();
        dialog.dialog_id = id;
        dialog.transform_ui = ui.Transform;
        return dialog;
    }));

    public void Dispose() => Startup.Dispose();
}
