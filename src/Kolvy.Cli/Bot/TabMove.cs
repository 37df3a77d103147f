using Kolvy.Game.Inventory;
using Grid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Cli.Bot;

/// <summary>
/// Switches the grid to another unlocked tab through the tab bar: when the open tab is full with nothing left to
/// merge, or after a while on one tab, so that every unlocked kind gets crafted into.
/// </summary>
public sealed class TabMove : IBotMove
{
    /// <summary>Game seconds on one tab before the bot looks at the others.</summary>
    public const double SecondsPerTab = 40;

    private double _since = double.NaN;

    public bool TryAct(BotContext bot)
    {
        var view = InventoryView.Ready(bot);
        var bar = bot.Find<UIInventory>();
        if (view is null || bar is null) return false;
        var now = bot.World.Time.TimeAsDouble;
        if (double.IsNaN(_since)) _since = now;
        var current = view.Tab;
        var full = Grid.IsFull(current);
        if (!full && now - _since < SecondsPerTab) return false;

        // The emptiest other open tab that has room (by kind on a tie).
        var choice = TabInventoryId.None;
        var least = 0.0;
        foreach (var k in ItemBest.Kinds)
        {
            if (k == current || !UIInventory.IsTabUnlocked(k) || Grid.IsFull(k)) continue;
            var share = (double)Grid.GetCount(k) / Math.Max(1, Grid.GetCapacity(k));
            if (choice == TabInventoryId.None || share < least || share == least && k < choice) (choice, least) = (k, share);
        }
        if (choice == TabInventoryId.None)
        {
            _since = now;
            return false;
        }
        var button = Screen.ButtonOn(bar.TabImage(choice)?.GameObject);
        if (!Screen.Pressable(button) || !bot.Press(button)) return false;
        _since = now;
        bot.Doing = $"opening the {ItemBest.KindName(choice)} tab";
        return true;
    }
}
