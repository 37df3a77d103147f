using Kolvy.Game.Inventory;
using Grid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Cli.Bot;

/// <summary>
/// Switches the grid to another unlocked tab through the tab bar: first to a tab holding more items than its
/// capacity (rewards and stolen items are granted past it), and stays there until crafting is allowed again, the
/// merges and deletions bringing it back under; otherwise when the open tab is full, or after a while on one tab,
/// so that every unlocked kind gets crafted into.
/// </summary>
public sealed class TabMove : IBotMove
{
    /// <summary>Game seconds on one tab before the bot looks at the others.</summary>
    public const double SecondsPerTab = 40;

    private double _since = double.NaN;
    // The tab being brought back under its capacity.
    private TabInventoryId _clearing = TabInventoryId.None;

    public bool TryAct(BotContext bot)
    {
        var view = InventoryView.Ready(bot);
        var bar = bot.Find<UIInventory>();
        if (view is null || bar is null) return false;
        var now = bot.GameNow;
        if (double.IsNaN(_since)) _since = now;
        var current = view.Tab;
        var full = Grid.IsFull(current);
        // A tab over its capacity is brought back under it before anything else.
        if (full && (Over(current) || _clearing == current)) return false;
        _clearing = TabInventoryId.None;
        foreach (var k in ItemBest.Kinds)
            if (k != current && UIInventory.IsTabUnlocked(k) && Over(k)) return Open(bot, bar, k, now, clearing: true);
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
        return Open(bot, bar, choice, now, clearing: false);
    }

    private static bool Over(TabInventoryId kind) => Grid.GetCount(kind) > Grid.GetCapacity(kind);

    private bool Open(BotContext bot, UIInventory bar, TabInventoryId kind, double now, bool clearing)
    {
        var button = Screen.ButtonOn(bar.TabImage(kind)?.GameObject);
        if (!Screen.Pressable(button) || !bot.Press(button)) return false;
        _since = now;
        if (clearing) _clearing = kind;
        bot.Doing = clearing
            ? $"opening the {ItemBest.KindName(kind)} tab: {Grid.GetCount(kind)} items over its {Grid.GetCapacity(kind)} places"
            : $"opening the {ItemBest.KindName(kind)} tab";
        return true;
    }
}
