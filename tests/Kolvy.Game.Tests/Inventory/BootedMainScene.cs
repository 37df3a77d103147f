using System.Numerics;
using Kolvy.Engine.Json;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;
using Kolvy.Game.Tests.Data;
using Kolvy.Services.Ads;
using Kolvy.Services.Attribution;
using Kolvy.Services.Cloud;
using Grid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Game.Tests.Inventory;

/// <summary>
/// The booted game in "Scene-Dev" with live daily counters and a loaded rewarded video; a setup of the record
/// is applied and the main scene loaded again, so the inventory starts from it. The fight is frozen at the
/// test's wish (time scale 0 stops only game time; the frame still runs).
/// </summary>
public sealed class BootedMainScene : IDisposable
{
    public const string Uid = "player-1";

    public BootedMainScene(Action<UserDataSecure>? setup = null)
    {
        W = new StartupWorld(Uid);
        Ads = new ScriptedAdMediation(W.World) { VideoReady = true };
        W.World.Services.Set<IAdMediation>(Ads);
        Attribution = new RecordingAttribution(W.World);
        W.World.Services.Set<IAttribution>(Attribution);
        W.Boot();
        Assert.True(W.RunUntil(() => W.ActiveScene == "Scene-Dev"), "the game reaches the main scene");
        W.Do(() => SyncRTData.StartNew());
        Assert.True(W.RunUntil(() => W.Do(() => SyncRTData.Instance!.IsLive), 5), "the daily counters are live");
        W.Run(0.5);
        if (setup is null) return;
        var first = Grid;
        W.Do(() =>
        {
            setup(Record);
            LoadingManagerExtension.ExecuteLoading(SceneEnum.SceneId.Scene_Dev);
        });
        Assert.True(W.RunUntil(() => W.Do(() => Grid.InstanceAwake()) is { IsAlive: true } g && !ReferenceEquals(g, first), 10));
        W.Run(1);
    }

    public StartupWorld W { get; }
    public ScriptedAdMediation Ads { get; }
    public RecordingAttribution Attribution { get; }
    public UserDataSecure Record => W.Record!;
    public Grid Grid => W.Do(() => Grid.InstanceAwake()!);
    public UIBottom Bottom => W.Do(() => W.World.FindObjectOfType<UIBottom>()!);
    public UIInventory Tabs => W.Do(() => W.World.FindObjectOfType<UIInventory>()!);
    public UIGears Gears => W.Do(() => W.World.FindObjectOfType<UIGears>()!);
    public UIMenuBonus Menu => W.Do(() => UIMenuBonus.Instance!);
    public InAppBonuses Bonuses => W.Do(() => InAppBonuses.Instance!);
    public CraftLevelPanel CraftLevel => W.Do(() => CraftLevelPanel.Instance!);
    public string? Toast => W.Do(() => UIMessage.Instance is { } m && m.transform_ui_message!.GameObject.ActiveSelf ? m.text_message!.Text : null);

    /// <summary>Stops the fight (and every game-time timer); frames, clicks and cloud completions go on.</summary>
    public void Freeze() => W.World.Time.TimeScale = 0f;

    public void Run(double seconds) => W.Run(seconds);

    /// <summary>Presses a button as a finger would and lets a frame pass.</summary>
    public void Click(Kolvy.Engine.UI.Button? button)
    {
        Assert.NotNull(button);
        W.Do(() => Assert.True(button!.Click(), $"{button.Name} takes the press"));
        W.World.Step();
    }

    public List<int> Levels(TabInventoryId kind) =>
        W.Do(() => Grid.GetNodes(kind)!.Select(n => n.level).OrderDescending().ToList());

    public List<int> OwnedLevels(TabInventoryId kind) =>
        Record.GetEquipmentArrayData(kind)!.Select(i => i.level).OrderDescending().ToList();

    public Vector2 ToScreen(Vector2 world) => W.Do(() => Grid.camera!.WorldToScreen(world));

    /// <summary>Holds the next write of the saved game.</summary>
    public HeldCall HoldSave() => W.Device.Faults.HoldNext(Uid + "/gameData", W.Backend.Options.SaveInstanceName);

    /// <summary>
    /// After the writes settle, the stored game equals the live record. With the fight running, the coins of
    /// its kills (saved at its own moments) are left out.
    /// </summary>
    public void AssertStoredEqualsLive()
    {
        W.Run(1);
        var live = W.Do(() => JsonRecord.ToJson(new UserDataNSToSecure(Record)));
        var stored = JsonRecord.ToJson(JsonRecord.FromJson<UserDataNSToSecure>(W.StoredGame(Uid)!));
        if (W.World.Time.TimeScale > 0f)
        {
            live = WithoutCoins(live);
            stored = WithoutCoins(stored);
        }
        Assert.Equal(live, stored);
    }

    private static string WithoutCoins(string json)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        node.Remove("Coin");
        return node.ToJsonString();
    }

    /// <summary>The saved game as the cloud holds it now.</summary>
    public UserDataNSToSecure Stored() => JsonRecord.FromJson<UserDataNSToSecure>(W.StoredGame(Uid)!);

    public int StoredQuota() =>
        int.Parse(W.Backend.Database(W.Backend.Options.SaveInstanceName).Get(Uid + "/RTData/" + SyncRTData.AutomergeKey).ValueText!);

    public int Events(string name) => Attribution.Events.Count(e => e.Name == name);

    public void Dispose() => W.Dispose();

    public static Action<UserDataSecure> Owning(TabInventoryId kind, params int[] levels) => record =>
    {
        foreach (var level in levels) record.GetEquipmentArrayData(kind)!.Add(new EquipementUserDataDetail(level));
    };
}
