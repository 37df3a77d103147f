using Kolvy.Game.MainScreen;

namespace Kolvy.Cli.Bot;

/// <summary>Claims the day of the calendar when it opens (or opens it when its badge shows), else closes it.</summary>
public sealed class DailyRewardMove : IBotMove
{

    public bool TryAct(BotContext bot)
    {
        var daily = bot.Find<dailyReward>(includeInactive: true);
        if (daily is null || !daily.IsAlive) return false;
        if (Screen.FullyShown(daily.GODailyUI))
        {
            if (Screen.Pressable(daily.BTNButtonClaim) && daily.rewardDayToGet > 0)
            {
                var day = daily.rewardDayToGet;
                if (!bot.Press(daily.BTNButtonClaim)) return false;
                bot.Stats.DaysClaimed++;
                bot.Doing = $"claiming day {day} of the daily reward";
                return true;
            }
            // Nothing due (or the date is still on its way): a look, then close.
            if (bot.Random.Next(4) != 0) return false;
            var close = Screen.ButtonOn(daily.GODailyUI!.Transform.Find("CloseButton")?.GameObject);
            if (!Screen.Pressable(close) || !bot.Press(close)) return false;
            bot.Doing = "closing the daily calendar";
            return true;
        }
        if (Screen.Shown(daily.GODailyUI) || !Screen.Shown(daily.GONotification) || daily.rewardDayToGet == 0) return false;
        var button = Game.MainScreen.enableManager.Instance?.dailyReward;
        if (!Screen.Pressable(button) || !bot.Press(button)) return false;
        bot.Doing = "opening the daily calendar";
        return true;
    }
}
