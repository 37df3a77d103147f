/*
 * Takes one stage of the fortune wheel per call, read from two game singletons rather than from
 * fields of its own. A closed wheel is tapped as it flies by; an open one is watched while it
 * spins, then claimed, spun or closed. The order matters: a pending prize is handled before a spin
 * or the close button is considered.
 */
using Kolvy.Game.Data;
using Kolvy.Game.MainScreen;

namespace Kolvy.Cli.Bot;

/// <summary>Taps the flying wheel as it passes, spins when the gems are there, claims the prize, else closes the wheel.</summary>
public sealed class WheelMove : IBotMove
{
    public bool TryAct(BotContext bot)
    {
        var flying = RandomFlyingLuckyWheel.Instance;
        var wheel = FortuneWheelManagerKolvy.Instance;
        if (flying is null || wheel is null) return false;
        if (!flying.isWheelOpen)
        {
            if (!flying.isFlying || !Screen.Shown(flying.flyingGO)) return false;
            // A person notices the wheel a moment after it appears.
            if (bot.Random.Next(3) != 0) return false;
            if (!bot.Press(Screen.ButtonOn(flying.flyingGO))) return false;
            bot.Doing = "tapping the flying wheel";
            return true;
        }
        if (!Screen.FullyShown(flying.LuckyWheelGO) || wheel.isStarted || wheel.AwardComing)
        {
            // False here means the wheel is only not at full size yet, and later moves may act.
            var watching = wheel.isStarted || wheel.AwardComing;
            if (watching) bot.Doing = "watching the wheel spin";
            return watching;
        }
        if (wheel.RewardPending)
        {
            var claim = Screen.ButtonOn(wheel.popupPanel?.Transform.Find("ClaimButton")?.GameObject);
            if (!Screen.Pressable(claim) || !bot.Press(claim)) return false;
            bot.Stats.WheelClaims++;
            bot.Doing = "claiming the wheel's prize";
            return true;
        }
        var gems = UserDataSecure.Instance?.Diamond ?? 0;
        // One spin per opening: once spun, or with 30 gems against a cost of 50, control falls
        // through to closing.
        if (!wheel.SpunThisOpening && gems >= wheel.turnCost && Screen.Pressable(wheel.TurnButton))
        {
            if (!bot.Press(wheel.TurnButton)) return false;
            // A press can succeed without starting a spin, so isStarted decides the count.
            if (wheel.isStarted) bot.Stats.WheelSpins++;
            bot.Doing = $"spinning the fortune wheel ({wheel.turnCost} gems)";
            return true;
        }
        var close = Screen.ButtonOn(flying.LuckyWheelGO?.Transform.Find("CloseButton")?.GameObject);
        if (!Screen.Pressable(close) || !bot.Press(close)) return false;
        bot.Doing = "closing the fortune wheel";
        return true;
    }
}
