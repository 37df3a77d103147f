using Kolvy.Game.Frame;

namespace Kolvy.Cli.Bot;

/// <summary>
/// Makes room in a full tab that nothing can empty: taps the lowest item to open its information panel, then
/// presses the panel's delete button. A panel it did not open for a deletion is closed with its close button.
/// </summary>
public sealed class DeleteMove : IBotMove
{
    public const string DeleteButtonName = "DeleteButton";
    public const string CloseButtonName = "CloseButton";

    // The item tapped to be deleted, and its level for the status line.
    private string? _target;
    private int _targetLevel;

    public bool TryAct(BotContext bot)
    {
        if (InventoryView.InformationOpen()) return AnswerPanel(bot);
        _target = null;

        var view = InventoryView.Ready(bot);
        if (view is null || !view.Stuck) return false;
        var items = view.Items();
        if (items.Count == 0) return false;
        // One of the lowest items a finger can reach (the craft row's buttons lie over the rows laid out below the
        // grid, in a tab of more than 25 items), drawn among them in the grid's order.
        var lowest = int.MaxValue;
        var count = 0;
        foreach (var n in items)
        {
            if (view.Covered(n)) continue;
            if (n.level < lowest) (lowest, count) = (n.level, 0);
            if (n.level == lowest) count++;
        }
        if (count == 0) return false;
        var pick = bot.Random.Next(count);
        Kolvy.Game.Inventory.INode item = items[0];
        foreach (var n in items)
            if (n.level == lowest && !view.Covered(n) && pick-- == 0) { item = n; break; }
        _target = item.getEquipmentID();
        _targetLevel = item.level;
        bot.Tap(view.ToScreen(item.position));
        bot.Doing = $"opening a level {item.level} item to delete it (tab full, no pair)";
        return true;
    }

    private bool AnswerPanel(BotContext bot)
    {
        var message = UIMessage.Instance!;
        if (!message.is_enabled_information)
        {
            bot.Doing = "waiting for the item's information";
            return true;
        }
        var panel = message.panel_information?.GameObject;
        var wanted = _target is not null && message.itemID == _target && InventoryView.Ready(bot, ignoreInformation: true) is { } view && view.Stuck;
        if (wanted && Button(panel, DeleteButtonName) is { } delete && bot.Press(delete))
        {
            bot.Stats.Deletes++;
            bot.Doing = $"deleting a level {_targetLevel} item";
            _target = null;
            return true;
        }
        _target = null;
        if (Button(panel, CloseButtonName) is { } close && bot.Press(close))
        {
            bot.Doing = "closing the item's information";
            return true;
        }
        return false;
    }

    private static Kolvy.Engine.UI.Button? Button(Kolvy.Engine.GameObject? panel, string name)
    {
        var button = Screen.ButtonOn(panel?.Transform.Find(name)?.GameObject);
        return Screen.Pressable(button) ? button : null;
    }
}
