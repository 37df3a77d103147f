/*
 * Looks up the weapon row for a level in Init, after the base set-up, and draws the level's icon.
 * Without a row, both damage bounds read 0 and abilities null.
 */
using Kolvy.Game.Data;

namespace Kolvy.Game.Inventory;

/// <summary>A weapon node: damage range and abilities of its level's row.</summary>
public class EWeapons : INode
{
    public Weapons? data;

    public override TabInventoryId Kind => TabInventoryId.Weapons;

    public override void Init(int level, EquipementUserDataDetail? record)
    {
        base.Init(level, record);
        // Replaces the earlier row, so later stat reads follow the new level.
        data = AppManager.Instance?.GetDataWeapons(level);
        DrawLevel(Inventory.Instance?.GetWeaponIcon(level));
    }

    public override int GetMinDamage() => data?.mindmg ?? 0;
    public override int GetMaxDamage() => data?.maxdmg ?? 0;
    public override Ability[]? GetAbility() => data?.ability?.ToArray();
}
