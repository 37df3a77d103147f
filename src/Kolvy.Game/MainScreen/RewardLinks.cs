using System.Numerics;
using Kolvy.Engine;
using Kolvy.Engine.Camera;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;
using Kolvy.Services.Reachability;

namespace Kolvy.Game.MainScreen;

/// <summary>What the reward screens share: the flights to the counters, granted items, the tutorial look-up.</summary>
public static class RewardLinks
{
    private static Vector3 CameraPosition => Camera2D.Main?.Transform.Position ?? Vector3.Zero;

    /// <summary>Gems fly from the game camera to the gem counter (when the fight manager and the hub exist).</summary>
    public static void FlyGems(int value)
    {
        if (value <= 0 || GameManager.Instance is not { } gm || UIGame.InstanceAwake() is not { } hub) return;
        gm.InitFxDiamond(value, CameraPosition, hub.GetDiamondIconPosition(), GameManager.FlightParticles);
    }

    public static void FlyCoins(int value)
    {
        if (value <= 0 || GameManager.Instance is not { } gm || UIGame.InstanceAwake() is not { } hub) return;
        gm.InitFxCoin(value, CameraPosition, hub.GetGoldIconPosition(), GameManager.FlightParticles);
    }

    /// <summary>A new item of the level joins the owned list of its kind, and its node appears in its tab without the drop.</summary>
    public static EquipementUserDataDetail? GrantItem(TabInventoryId kind, int level)
    {
        if (kind is < TabInventoryId.Weapons or > TabInventoryId.Trinket || UserDataSecure.Instance is not { } record) return null;
        var item = new EquipementUserDataDetail(level);
        record.SetEquipment(item, kind);
        if (Inventory.Inventory.Instance is { } grid) grid.InstanceEquipmentIcon(level, item, kind, grid.GetRandomPosition(), true);
        return item;
    }

    /// <summary>A guided tutorial runs now.</summary>
    public static bool TutorialRunning => Tutorial.InstanceAwake() is { runningTutorial: true };

    /// <summary>The first tutorial is completed in the player's record.</summary>
    public static bool FirstTutorialDone => TutorialManagerExtension.IsTutorialCompleted(TutorialEnums.TutorialId.HowToPlayGame);

    public static bool HasVerifiedInternet =>
        World.Current?.Services.Find<IReachability>()?.Status == ReachabilityStatus.NetVerified;

    /// <summary>The top bar shows the saved balances at once.</summary>
    public static void RefreshCounters()
    {
        var top = UIGame.InstanceAwake()?.ui_top ?? World.Current?.FindObjectOfType<UITop>(includeInactive: true);
        top?.RefreshUICoins();
        top?.RefreshUIDiamond();
    }
}
