/*
 * Looks up the armor row for a level in Init and answers stat queries from it. Without a row, the
 * numbers are 0 and the abilities null.
 */
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Inventory;

/// <summary>An armor node: hit points, defence and abilities of its level's row.</summary>
public class EArmor : INode
{
    public Armor? data;

    public override TabInventoryId Kind => TabInventoryId.Armor;

    public override void Init(int level, EquipementUserDataDetail? record)
    {
        base.Init(level, record);
        data = AppManager.Instance?.GetDataArmor(level);
        DrawLevel(Inventory.Instance?.GetArmorIcon(level));
    }

    /// <summary>
    /// Each call also logs an analytics event, even for 0, so reading the value repeatedly adds
    /// events.
    /// </summary>
    public override int GetHp()
    {
        var hp = data?.hp ?? 0;
        GameAnalytics.LogEvent("armor", "hp", hp);
        return hp;
    }

    public override int GetDef()
    {
        var def = data?.def ?? 0;
        GameAnalytics.LogEvent("armor", "def", def);
        return def;
    }

    /// <summary>
    /// Builds a new array per call.
    /// </summary>
    public override Ability[]? GetAbility() => data?.ability?.ToArray();
}
