namespace Kolvy.Cli.Bot;

/// <summary>
/// Drags the best item of the current tab onto the equipment bar when it beats the worn one (or equals it
/// below the maximum, which merges it into the slot).
/// </summary>
public sealed class EquipMove : IBotMove
{
    public bool TryAct(BotContext bot)
    {
        var view = InventoryView.Ready(bot);
        if (view is null) return false;
        var worn = view.WornLevel;
        var best = view.EquipCandidate();
        if (best is null) return false;
        bot.Drag(view.ToScreen(best.position), view.SlotOnScreen, bot.Random.Next(8, 16));
        bot.Stats.Equips++;
        bot.Doing = worn > 0 ? $"equipping a level {best.level} item over level {worn}" : $"equipping a level {best.level} item";
        return true;
    }
}
