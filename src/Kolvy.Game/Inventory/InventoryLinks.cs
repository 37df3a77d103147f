using System.Globalization;
using System.Numerics;
using Kolvy.Engine;
using Kolvy.Game.Adventure;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Game.Inventory;

/// <summary>
/// How the inventory reaches the subsystems around it, looked up at each use: each does nothing while
/// its subsystem is absent from the scene.
/// </summary>
internal static class InventoryLinks
{
    private static T? Find<T>() where T : class => World.Current?.FindObjectOfType<T>(includeInactive: true);

    /// <summary>True while a main-screen pop-up is open.</summary>
    public static bool AnyPopupUIisActive() => enableManager.InstanceAwake()?.AnyPopupUIisActive() ?? false;

    /// <summary>Raises the hero screen's change flag of a kind: a new item was worn.</summary>
    public static void SetEquipToUpdate(TabInventoryId kind)
    {
        var manager = enableManager.InstanceAwake();
        if (manager is null) return;
        switch (kind)
        {
            case TabInventoryId.Weapons: manager.equipToUpdate_weapon = true; break;
            case TabInventoryId.Armor: manager.equipToUpdate_armor = true; break;
            case TabInventoryId.Shield: manager.equipToUpdate_shield = true; break;
            case TabInventoryId.Trinket: manager.equipToUpdate_trinket = true; break;
        }
    }
    public static RepairEquipmentManager? Repair => RepairEquipmentManager.InstanceAwake();

    /// <summary>The live hero of the fight, when there is one.</summary>
    public static Player? Hero => GameManager.InstanceAwake()?.player is { IsAlive: true } p ? p : null;

    public static void RecountRepairBadge() => Repair?.updateNotificationCount();

    /// <summary>A one-shot pooled effect at a point; it files itself back after its own duration.</summary>
    public static void PlayFx(PoolEnums.PoolFxId id, Vector3 position)
    {
        var fx = PoolFxExtension.GetPool(id, false);
        if (fx is null) return;
        fx.Position = position;
        fx.GameObject.SetActive(true);
    }

    public static void PlayFx(PoolEnums.PoolFxId id, Vector2 position) => PlayFx(id, new Vector3(position, 0f));

    public static void Attribution(string name, params (string Key, string Value)[] values) =>
        GameAttribution.SendEvent(name, values);

    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The kind's name as events write it.</summary>
    public static string KindName(TabInventoryId kind) => kind.ToString();
}
