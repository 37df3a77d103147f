using Kolvy.Game.Data;
using Kolvy.Game.Inventory;

namespace Kolvy.Cli;

/// <summary>The best item a player has of one kind: its level, and whether that level is the one worn.</summary>
public readonly record struct ItemBest(TabInventoryId Kind, int Level, int WornLevel)
{
    public static readonly System.Collections.Immutable.ImmutableArray<TabInventoryId> Kinds = [TabInventoryId.Weapons, TabInventoryId.Armor, TabInventoryId.Shield, TabInventoryId.Trinket];

    /// <summary>The best owned level per kind (worn or in the grid) and the worn level, 0 for none.</summary>
    public static IReadOnlyList<ItemBest> Of(UserDataSecure record) => Kinds.Select(kind =>
    {
        var worn = Worn(record, kind)?.level ?? 0;
        var grid = record.GetEquipmentArrayData(kind)?.Select(i => i.level).DefaultIfEmpty(0).Max() ?? 0;
        return new ItemBest(kind, Math.Max(Math.Max(worn, grid), 0), Math.Max(worn, 0));
    }).ToList();

    public static EquipementUserDataDetail? Worn(UserDataSecure record, TabInventoryId kind) => kind switch
    {
        TabInventoryId.Weapons => record.EquipmentEquipedWeapon,
        TabInventoryId.Armor => record.EquipmentEquipedArmor,
        TabInventoryId.Shield => record.EquipmentEquipedShield,
        TabInventoryId.Trinket => record.EquipmentEquipedTrinket,
        _ => null,
    };

    public static string KindName(TabInventoryId kind) => kind switch
    {
        TabInventoryId.Weapons => "weapon",
        TabInventoryId.Armor => "armor",
        TabInventoryId.Shield => "shield",
        TabInventoryId.Trinket => "trinket",
        _ => kind.ToString(),
    };

    /// <summary>"7" or "7 (worn 5)"; "-" for none.</summary>
    public override string ToString() =>
        Level <= 0 ? "-" : WornLevel == Level ? $"{Level} worn" : WornLevel > 0 ? $"{Level} (worn {WornLevel})" : $"{Level}";
}
