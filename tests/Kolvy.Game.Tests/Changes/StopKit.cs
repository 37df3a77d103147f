using Kolvy.Cli.Bot;
using Kolvy.Game.Data;
using Kolvy.Game.Tests.Runner;
using Kolvy.Services.Cloud;
using Xunit;

namespace Kolvy.Game.Tests.Changes;

/// <summary>
/// Phones on one in-process cloud, each in a folder of its own that outlives it: a phone stopped at a write (its call
/// held, the phone never stepped again, as a killed app) is started again on the same folder and the same cloud.
/// </summary>
internal sealed class StopKit : IDisposable
{
    private readonly List<BotDevice> _devices = new();
    private readonly List<string> _folders = new();

    /// <param name="onFiles">The cloud kept in files of a folder of its own, so that it can be stopped and opened again.</param>
    public StopKit(int seed = 5, bool onFiles = false)
    {
        Seed = seed;
        if (onFiles) _cloudFolder = Directory.CreateTempSubdirectory("kolvy-stop-cloud-").FullName;
        Cloud = OpenCloud();
    }

    private readonly string? _cloudFolder;

    private CloudBackend OpenCloud()
    {
        var cloud = new CloudBackend(new CloudOptions { Seed = Seed, DataFolder = _cloudFolder });
        cloud.RemoteConfig.LoadJson(GameContent.ReadText(GameContent.RemoteConfigFile));
        return cloud;
    }

    /// <summary>
    /// Stops every phone and the cloud itself (what its files hold stays; what it kept in memory only, as which
    /// player wrote to which lately, is gone), then opens the cloud again on its files.
    /// </summary>
    public void RestartCloud()
    {
        if (_cloudFolder is null) throw new InvalidOperationException("the cloud is not kept in files");
        for (var i = _devices.Count - 1; i >= 0; i--) _devices[i].Dispose();
        _devices.Clear();
        Cloud.Dispose();
        Cloud = OpenCloud();
    }

    public CloudBackend Cloud { get; private set; }
    public int Seed { get; }
    public string Save => Cloud.Options.SaveInstanceName;

    /// <summary>A phone of a new player, named by the onboarding's bot, in the main scene with every tutorial done.</summary>
    public BotDevice Phone(int index)
    {
        var folder = Directory.CreateTempSubdirectory("kolvy-stop-").FullName;
        _folders.Add(folder);
        var d = Start(index, folder, [new OnboardingMove()]);
        Assert.True(d.PlayUntil(() => d.World.Scenes.ActiveSceneName == "Scene-Dev" && d.Record is { user_pseudo.Length: > 0 }, 90),
            "the phone reaches the main scene with a name");
        d.Play(3, botPlays: false);
        return d;
    }

    /// <summary>The phone started again on its folder: its next start, played until the main scene has stood a few seconds.</summary>
    public BotDevice Restart(BotDevice stopped, IReadOnlyList<IBotMove>? moves = null)
    {
        var d = Start(stopped.Device.Index, stopped.Folder, moves ?? []);
        Assert.True(d.PlayUntil(() => d.World.Scenes.ActiveSceneName == "Scene-Dev", 90, botPlays: moves is not null),
            "the restarted phone reaches the main scene: " + Last(d));
        d.Play(5, botPlays: moves is not null);
        return d;
    }

    /// <summary>A fresh phone with a bot of its own moves, not played yet.</summary>
    public BotDevice Fresh(int index, IReadOnlyList<IBotMove> moves)
    {
        var folder = Directory.CreateTempSubdirectory("kolvy-stop-").FullName;
        _folders.Add(folder);
        return Start(index, folder, moves);
    }

    private BotDevice Start(int index, string folder, IReadOnlyList<IBotMove> moves)
    {
        var d = new BotDevice(moves, seed: Seed, cloud: Cloud, index: index, folder: folder, tutorialsDone: true);
        _devices.Add(d);
        return d;
    }

    /// <summary>
    /// Stops the phone at a write: once <paramref name="arm"/> holds (checked each frame), the next call on the path
    /// is held; true once it is caught. The phone is then stepped no more.
    /// </summary>
    public static bool StopAt(BotDevice d, Func<bool> arm, string path, string? instance = null, double seconds = 60, bool botPlays = false)
    {
        if (!d.PlayUntil(arm, seconds, botPlays)) return false;
        var hold = d.Device.Services.Cloud.Faults.HoldNext(path, instance);
        return d.PlayUntil(() => hold.IsHolding, seconds, botPlays);
    }

    /// <summary>As <see cref="StopAt"/>, but the first call caught on the path goes on and the second is held.</summary>
    public static bool StopAtSecond(BotDevice d, Func<bool> arm, string path, string? instance = null, double seconds = 60, bool botPlays = false)
    {
        if (!d.PlayUntil(arm, seconds, botPlays)) return false;
        var faults = d.Device.Services.Cloud.Faults;
        var first = faults.HoldNext(path, instance);
        if (!d.PlayUntil(() => first.IsHolding, seconds, botPlays)) return false;
        var second = faults.HoldNext(path, instance);
        first.Release();
        return d.PlayUntil(() => second.IsHolding, seconds, botPlays);
    }

    /// <summary>The names whose claim holds <paramref name="uid"/>.</summary>
    public List<string> NamesHeldBy(string uid) =>
        Cloud.Database().Get("pseudos").Children.Where(c => c.Child("uid").ValueText == uid).Select(c => c.Key!).ToList();

    /// <summary>The stored game of a player, as the cloud holds it.</summary>
    public UserDataNSToSecure Stored(string uid) =>
        Kolvy.Engine.Json.JsonRecord.FromJson<UserDataNSToSecure>(Cloud.Database(Save).Get(uid + "/gameData").RawJson!);

    public static string Last(BotDevice d) => string.Join(" | ", d.World.Log.Lines.TakeLast(8).Select(l => l.Text));

    public void Dispose()
    {
        for (var i = _devices.Count - 1; i >= 0; i--) _devices[i].Dispose();
        Cloud.Dispose();
        if (_cloudFolder is not null) _folders.Add(_cloudFolder);
        foreach (var f in _folders)
            try { Directory.Delete(f, recursive: true); } catch (IOException) { }
    }
}
