using Kolvy.Game.Data;
using Kolvy.Game.Inventory;

namespace Kolvy.Cli.Bot;

/// <summary>
/// Raises the craft level in its panel once the first steps are behind (a level-3 weapon worn) and few items
/// below the new level would be cleared: level 3 is free; level 2 is bought with gems when level 3 is not wanted yet.
/// </summary>
public sealed class CraftLevelMove : IBotMove
{
    /// <summary>The most items below the new level the bot lets go.</summary>
    public const int MostItemsLost = 4;

    public bool TryAct(BotContext bot)
    {
        var panel = CraftLevelPanel.Instance;
        var record = UserDataSecure.Instance;
        if (panel is null || record is null || record.user_item_craft_level >= 3) return false;
        if (InventoryView.Ready(bot) is null || record.MaxEquipeWeapon < 3) return false;
        if (ItemsBelow(record, 3) <= MostItemsLost && Screen.Pressable(panel.craft3BlockBtn))
        {
            bot.Press(panel.craft3BlockBtn);
            bot.Doing = "taking craft level 3";
            return true;
        }
        if (record.user_item_craft_level == 1 && !record.get_craft_level2 && record.Diamond >= panel.craft2Price
            && ItemsBelow(record, 2) <= MostItemsLost && Screen.Pressable(panel.craft2BlockBtn))
        {
            bot.Press(panel.craft2BlockBtn);
            bot.Doing = "buying craft level 2";
            return true;
        }
        return false;
    }

    private static int ItemsBelow(UserDataSecure record, int level)
    {
        var count = 0;
        foreach (var k in ItemBest.Kinds)
            if (record.GetEquipmentArrayData(k) is { } items)
                foreach (var i in items)
                    if (i.level < level) count++;
        return count;
    }
}
