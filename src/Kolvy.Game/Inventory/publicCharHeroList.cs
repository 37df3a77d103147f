using Kolvy.Engine.Figure;
using Kolvy.Engine.Rendering;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Inventory;

/// <summary>
/// The registry of the hero screen's figures and of each look kind's entries, with a built flag per kind.
/// Callers test the flag before indexing a list.
/// </summary>
public sealed class publicCharHeroList : Singleton<publicCharHeroList>
{
    public List<CharacterFigure> instanceHeroList = new();
    public List<ItemTransmoDetails> instanceArmorTransmoList = new();
    public List<ItemTransmoDetails> instanceShieldTransmoList = new();
    public List<ItemTransmoDetails> instanceWeaponTransmoList = new();
    public List<ItemTransmoDetails> instanceCapeTransmoList = new();
    public List<ItemTransmoDetails> instanceHelmetTransmoList = new();
    public List<ItemTransmoDetails> instanceTrinketTransmoList = new();

    public bool WeaponisInit, ArmorisInit, TrinketisInit, ShieldisInit, CapeisInit, HelmetisInit;

    /// <summary>Unlocks one entry: white picture, choosable, then its new-look rule.</summary>
    public void updateSuffMaxStranmo(ItemTransmoDetails? entry)
    {
        if (entry is null || !entry.IsAlive) return;
        if (entry.image is not null) entry.image.Color = Color.White;
        if (entry.btnEquip is not null) entry.btnEquip.Interactable = true;
        entry.setiWarn();
    }

    /// <summary>The list of a kind text ("armor", "weapon", ...); none for another text.</summary>
    public List<ItemTransmoDetails>? GetList(string kind) => kind switch
    {
        ItemTransmoDetails.Armor => instanceArmorTransmoList,
        ItemTransmoDetails.Shield => instanceShieldTransmoList,
        ItemTransmoDetails.Weapon => instanceWeaponTransmoList,
        ItemTransmoDetails.Trinket => instanceTrinketTransmoList,
        ItemTransmoDetails.Cape => instanceCapeTransmoList,
        ItemTransmoDetails.Helmet => instanceHelmetTransmoList,
        _ => null,
    };

    public bool IsBuilt(string kind) => kind switch
    {
        ItemTransmoDetails.Armor => ArmorisInit,
        ItemTransmoDetails.Shield => ShieldisInit,
        ItemTransmoDetails.Weapon => WeaponisInit,
        ItemTransmoDetails.Trinket => TrinketisInit,
        ItemTransmoDetails.Cape => CapeisInit,
        ItemTransmoDetails.Helmet => HelmetisInit,
        _ => false,
    };

    /// <summary>Publishes a built list of a kind and raises its flag.</summary>
    public void Publish(string kind, List<ItemTransmoDetails> entries)
    {
        switch (kind)
        {
            case ItemTransmoDetails.Armor: instanceArmorTransmoList = entries; ArmorisInit = true; break;
            case ItemTransmoDetails.Shield: instanceShieldTransmoList = entries; ShieldisInit = true; break;
            case ItemTransmoDetails.Weapon: instanceWeaponTransmoList = entries; WeaponisInit = true; break;
            case ItemTransmoDetails.Trinket: instanceTrinketTransmoList = entries; TrinketisInit = true; break;
            case ItemTransmoDetails.Cape: instanceCapeTransmoList = entries; CapeisInit = true; break;
            case ItemTransmoDetails.Helmet: instanceHelmetTransmoList = entries; HelmetisInit = true; break;
        }
    }

    /// <summary>The look kind text of an item kind.</summary>
    public static string KindText(TabInventoryId kind) => kind switch
    {
        TabInventoryId.Weapons => ItemTransmoDetails.Weapon,
        TabInventoryId.Armor => ItemTransmoDetails.Armor,
        TabInventoryId.Shield => ItemTransmoDetails.Shield,
        TabInventoryId.Trinket => ItemTransmoDetails.Trinket,
        _ => "",
    };

    /// <summary>Unlocks entries 0 to <paramref name="level"/> - 1 of an item kind, when its list is built.</summary>
    public bool UnlockUpTo(TabInventoryId kind, int level)
    {
        var text = KindText(kind);
        if (!IsBuilt(text) || GetList(text) is not { } list) return false;
        for (var i = 0; i < level && i < list.Count; i++) updateSuffMaxStranmo(list[i]);
        return true;
    }
}
