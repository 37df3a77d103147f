namespace Kolvy.Cli.Bot;

/// <summary>Drags an item onto an equal one below the kind's maximum level; which pair comes from the bot's draws.</summary>
public sealed class MergeMove : IBotMove
{
    public bool TryAct(BotContext bot)
    {
        var view = InventoryView.Ready(bot);
        if (view is null) return false;
        var pairs = view.MergePairs();
        if (pairs.Count == 0) return false;
        var group = pairs[bot.Random.Next(pairs.Count)];
        var held = group[bot.Random.Next(group.Count)];
        var target = Other(group, held, bot.Random.Next(group.Count - 1));
        bot.Drag(view.ToScreen(held.position), view.ToScreen(target.position), bot.Random.Next(8, 16));
        bot.Stats.Merges++;
        bot.Doing = $"merging two level {held.level} items";
        return true;
    }

    /// <summary>The item at that place in the group once the held one is left out.</summary>
    private static Kolvy.Game.Inventory.INode Other(List<Kolvy.Game.Inventory.INode> group, Kolvy.Game.Inventory.INode held, int index)
    {
        foreach (var n in group)
        {
            if (ReferenceEquals(n, held)) continue;
            if (index-- == 0) return n;
        }
        throw new ArgumentOutOfRangeException(nameof(index));
    }
}
