using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.MainScreen;

namespace Kolvy.Cli.Bot;

/// <summary>
/// Opens the world selection with the main screen's world button when a world has opened above the current one and
/// moves up to the highest open world; now and then goes back to an earlier world for a while.
/// </summary>
public sealed class WorldMove : IBotMove
{
    /// <summary>Game seconds between two looks at the worlds; a visit to an earlier world lasts a few of these.</summary>
    public const double SecondsBetweenLooks = 120;
    public const double SecondsInAnEarlierWorld = 600;

    private double _next = 30;
    private int _target;

    /// <summary>One look in this many at the highest world goes back to an earlier one.</summary>
    public int BackEvery { get; init; } = 10;

    public bool TryAct(BotContext bot)
    {
        var worlds = bot.Find<WorldsManager>();
        var record = UserDataSecure.Instance;
        if (worlds?.worldUI is not { } popup || record is null) return false;
        bot.Stats.HighestWorld = Math.Max(bot.Stats.HighestWorld, Math.Clamp(record.currentWorld, 1, 5));
        if (Screen.Shown(popup))
        {
            if (!Screen.FullyShown(popup)) return true;
            var target = _target;
            _target = 0;
            var button = Screen.ButtonOn(popup.Transform.Find("World" + target)?.GameObject);
            if (target > 0 && Screen.Pressable(button) && bot.Press(button))
            {
                bot.Stats.WorldsChosen++;
                bot.Stats.HighestWorld = Math.Max(bot.Stats.HighestWorld, target);
                bot.Doing = $"travelling to world {target}";
                return true;
            }
            bot.Doing = "closing the world selection";
            return bot.Press(Screen.ButtonOn(popup.Transform.Find("Close")?.GameObject)) || true;
        }
        if (bot.Now < _next || !HeroMoves.Playing(bot) || HeroMoves.AnyDialogOpen()) return false;
        if (enableManager.Instance is { } board && board.AnyPopupUIisActive()) return false;
        _next = bot.Now + SecondsBetweenLooks;
        var highest = 1;
        for (var w = 2; w <= 5; w++)
            if (WorldsManager.IsWorldOpen(w, record.level_process)) highest = w;
        var current = Math.Clamp(record.currentWorld, 1, 5);
        int choice;
        if (current < highest) choice = highest;
        else if (highest > 1 && bot.Random.Next(BackEvery) == 0)
        {
            choice = bot.Random.Next(1, highest);
            _next = bot.Now + SecondsInAnEarlierWorld;
        }
        else return false;
        if (!bot.Press(bot.Named("WorldButton"))) return false;
        _target = choice;
        bot.Doing = choice < current ? $"opening the worlds to go back to world {choice}" : $"opening the worlds: world {choice} is open";
        return true;
    }
}
