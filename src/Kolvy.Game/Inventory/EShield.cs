/*
 * Looks up the shield row for a level in Init, after the base set-up, and draws the level's icon.
 * Until a row is found, block chance and defence read 0 and abilities null.
 */
using Kolvy.Game.Data;

namespace Kolvy.Game.Inventory;

/// <summary>A shield node: block chance, defence and abilities of its level's row.</summary>
public class EShield : INode
{
    public Shield? data;

    public override TabInventoryId Kind => TabInventoryId.Shield;

    public override void Init(int level, EquipementUserDataDetail? record)
    {
        base.Init(level, record);
        data = AppManager.Instance?.GetDataShield(level);
        DrawLevel(Inventory.Instance?.GetShieldIcon(level));
    }

    public override float GetBlockChange() => data?.block_change ?? 0f;
    public override int GetDef() => data?.def ?? 0;
    /// <summary>
    /// Changing the returned array leaves the row's list untouched.
    /// </summary>
    public override Ability[]? GetAbility() => data?.ability?.ToArray();
}
