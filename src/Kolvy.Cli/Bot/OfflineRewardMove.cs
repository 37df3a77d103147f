using Kolvy.Game.MainScreen;

namespace Kolvy.Cli.Bot;

/// <summary>Takes the offline earnings when the offer shows: the double claim mostly, the single one now and then.</summary>
public sealed class OfflineRewardMove : IBotMove
{

    public bool TryAct(BotContext bot)
    {
        var offer = bot.Find<SinginReward>(includeInactive: true);
        if (offer is null || !offer.IsAlive || !offer.IsOfferOpen || !Screen.FullyShown(offer.IdleSignin)) return false;
        var name = bot.Random.Next(4) == 0 ? "ClaimButton" : "DoubleClaimButton";
        var button = Screen.ButtonOn(offer.IdleSignin!.Transform.Find(name)?.GameObject);
        if (!Screen.Pressable(button) || !bot.Press(button)) return false;
        bot.Stats.OfflineClaims++;
        var factor = name == "ClaimButton" ? 1 : 2;
        bot.Doing = $"collecting the offline earnings ({factor * offer.rewardSigning} coins, {factor * offer.rewardSigningGems} gems)";
        return true;
    }
}
