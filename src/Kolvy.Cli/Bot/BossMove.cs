using Kolvy.Game.MainScreen;

namespace Kolvy.Cli.Bot;

/// <summary>Calls the level's boss as soon as the boss notice shows on the stage bar.</summary>
public sealed class BossMove : IBotMove
{

    public bool TryAct(BotContext bot)
    {
        var stage = bot.Find<UIPlay>();
        if (stage is null || !stage.isNoticeBossEnabled() || stage.IsBossEnabled()) return false;
        var button = Screen.ButtonOn(stage.tf_boss_notice?.GameObject);
        if (!Screen.Pressable(button) || !bot.Press(button)) return false;
        bot.Stats.BossCalls++;
        bot.Doing = "calling the boss";
        return true;
    }
}
