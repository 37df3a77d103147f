/*
 * Looks up the trinket row for a level in Init, then draws its icon. The only stat it overrides is
 * the abilities, null without a row.
 */
using Kolvy.Game.Data;

namespace Kolvy.Game.Inventory;

/// <summary>A trinket node: abilities only.</summary>
public class ETrinket : INode
{
    public Trinket? data;

    public override TabInventoryId Kind => TabInventoryId.Trinket;

    public override void Init(int level, EquipementUserDataDetail? record)
    {
        base.Init(level, record);
        data = AppManager.Instance?.GetDataTrinket(level);
        DrawLevel(Inventory.Instance?.GetTrinketIcon(level));
    }

    public override Ability[]? GetAbility() => data?.ability?.ToArray();
}
