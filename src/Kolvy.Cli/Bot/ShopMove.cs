using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Cli.Bot;

/// <summary>
/// Now and then opens the shop from the gem counter, buys the cheapest coin pack it can afford or watches the
/// video of the gem pack, and closes the shop.
/// </summary>
public sealed class ShopMove : IBotMove
{
    /// <summary>Game seconds between visits to the shop, at the least.</summary>
    public const double VisitEverySeconds = 240;

    private double _nextVisit = 60;
    private bool _shopped;
    private DiamondPack? _watched;
    private int _videosBefore;

    public bool TryAct(BotContext bot)
    {
        // A pack of an unloaded scene is not kept: it would keep that scene alive.
        if (_watched is { IsAlive: false }) _watched = null;
        var shop = bot.Find<Shop>(includeInactive: true);
        if (shop is null || !shop.IsAlive) return false;
        // A video pays when it has been watched to its end, a moment after the press.
        if (_watched is { IsAlive: true } w && w.VideosPaid > _videosBefore)
        {
            bot.Stats.GemVideos += w.VideosPaid - _videosBefore;
            _videosBefore = w.VideosPaid;
        }
        var now = bot.Now;
        var open = DialogExtension.IsDialogEnabled(DialogEnum.DialogId.Shop);
        if (!open)
        {
            if (now < _nextVisit || enableManager.Instance is { } board && board.AnyPopupUIisActive()) return false;
            var button = enableManager.Instance?.shopBtn;
            if (!Screen.Pressable(button) || !bot.Press(button)) return false;
            _shopped = false;
            _nextVisit = now + VisitEverySeconds * (1 + bot.Random.NextDouble());
            bot.Doing = "opening the shop";
            return true;
        }
        if (!Screen.FullyShown(shop.transform_ui?.GameObject)) return false;
        if (!_shopped)
        {
            _shopped = true;
            var gems = UserDataSecure.Instance?.Diamond ?? 0;
            CoinPack? pack = null;
            foreach (var p in shop.CoinPacks)
                if (p.CoinData.price_gem <= gems && (pack is null || p.CoinData.price_gem < pack.CoinData.price_gem)) pack = p;
            // Mostly a coin pack when the gems are there; else the free gems of a video.
            if (pack is not null && bot.Random.Next(3) != 0 && Screen.Pressable(pack.button_buy) && bot.Press(pack.button_buy))
            {
                bot.Stats.CoinPacksBought++;
                bot.Doing = $"buying {pack.CoinData.valueHours} h of coins for {pack.CoinData.price_gem} gems";
                return true;
            }
            var video = shop.DiamondPacks.Length > 0 ? shop.DiamondPacks[0] : null;
            if (video is not null && Screen.Pressable(video.button_buy))
            {
                if (!ReferenceEquals(_watched, video)) (_watched, _videosBefore) = (video, video.VideosPaid);
                bot.Press(video.button_buy);
                bot.Doing = "watching a video for gems";
                return true;
            }
        }
        var close = Screen.ButtonOn(shop.transform_ui?.Find("CloseButton")?.GameObject);
        if (!Screen.Pressable(close) || !bot.Press(close)) return false;
        bot.Doing = "closing the shop";
        return true;
    }
}
