/*
 * Each call makes at most one press on the craft box and returns false, with stats and status
 * untouched, when any check or the press fails.
 */
using Kolvy.Game.Inventory;

namespace Kolvy.Cli.Bot;

/// <summary>Taps the craft box while it has charges and the current tab has room.</summary>
public sealed class CraftMove : IBotMove
{

    public bool TryAct(BotContext bot)
    {
        var view = InventoryView.Ready(bot);
        if (view is null || view.Grid.IsTabFullItem()) return false;
        var box = bot.Find<UIBottom>();
        if (box is null || box.number_item_craft <= 0) return false;
        var button = Screen.ButtonOn(box.image_craft_process?.GameObject);
        if (!Screen.Pressable(button)) return false;
        var before = box.number_item_craft;
        if (!bot.Press(button)) return false;
        // A click that went through need not have spent a charge, so only a drop, say 5 to 4,
        // counts.
        if (box.number_item_craft < before) bot.Stats.Crafts++;
        bot.Doing = $"crafting ({box.number_item_craft}/{box.max_item_craft} charges left)";
        return true;
    }
}
