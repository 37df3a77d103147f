/*
 * Presses the collect button of the level-up popup; while the popup is up but the button cannot be
 * pressed yet, TryAct still returns true, so PlayerBot tries no later move in that look.
 */
using Kolvy.Game.Adventure;

namespace Kolvy.Cli.Bot;

/// <summary>Answers the level-up popup with its collect button once that shows.</summary>
public sealed class LevelUpMove : IBotMove
{
    public bool TryAct(BotContext bot)
    {
        var manager = LevelUpManager.Instance;
        if (manager is null || !manager.IsAwaitingAnswer || !Screen.FullyShown(manager.levelUI)) return false;
        var collect = Screen.ButtonOn(manager.justCollectGO);
        if (!Screen.Pressable(collect))
        {
            bot.Doing = "waiting for the level-up reward";
            return true;
        }
        if (!bot.Press(collect)) return false;
        // Reached only after a successful press, so failed ones are not counted.
        bot.Stats.Collects++;
        bot.Doing = $"collecting the level-up reward ({manager.gemRewards} gems, {manager.coinRewards} coins)";
        return true;
    }
}
