/*
 * Works as a small state machine spread over many turns, with the dialog's own open or closed
 * state telling `TryAct` which half to run. While it is closed, the move waits for its time,
 * checks that some card can be paid and presses the button that opens it. While it is open, each
 * call makes at most one press: a normal purchase first, then the fixed gem price, then the close
 * button, which starts the next wait.
 */
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;

namespace Kolvy.Cli.Bot;

/// <summary>
/// Now and then opens the gears dialog through its button, buys every level it can afford (coins, gems, a
/// video or free), and with plenty of gems one more level with the 50-gem button; then closes it.
/// </summary>
public sealed class GearsMove : IBotMove
{
    /// <summary>Game seconds between two looks at the gears.</summary>
    public const double SecondsBetweenLooks = 45;

    /// <summary>
    /// Game time before which the closed dialog is left alone. A look at 20 that finds nothing
    /// affordable moves it to 65.
    /// </summary>
    private double _next = 20;
    private bool _paidWithGems;

    /// <summary>
    /// Rises only if the card's level is higher right after the press.
    /// </summary>
    public int LevelsBought { get; private set; }

    public bool TryAct(BotContext bot)
    {
        var dialog = bot.Find<UIGears>();
        var bottom = bot.Find<UIBottom>();
        if (dialog is null || bottom is null) return false;
        if (AdsManager.Instance is { waitingForAd: true }) return false;

        if (DialogExtension.IsDialogEnabled(DialogEnum.DialogId.Gears))
        {
            // Claims the turn while the dialog is still appearing, so no later move acts
            // meanwhile.
            if (!Screen.FullyShown(dialog.transform_ui?.GameObject)) return true;
            GearProperty? card = null;
            foreach (var c in dialog.cards)
                if (Affordable(c) && Screen.Pressable(c.buy_btn)) { card = c; break; }
            if (card is not null)
            {
                // Read before the press, which may raise it; the comparison and the message both
                // need the old level.
                var level = card.level;
                if (bot.Press(card.buy_btn) && card.level > level) LevelsBought++;
                bot.Doing = $"buying {Helper.GetNameGear(card.GearId)} level {level}";
                return true;
            }
            if (!_paidWithGems && ByGems(dialog) is { } byGems)
            {
                _paidWithGems = true;
                var level = byGems.level;
                if (bot.Press(byGems.buy_with_gems_btn) && byGems.level > level)
                {
                    LevelsBought++;
                    bot.Stats.GemOffers++;
                }
                bot.Doing = $"buying {Helper.GetNameGear(byGems.GearId)} level {level} for {GearProperty.FixedGemPrice} gems";
                return true;
            }
            var close = dialog.transform_ui?.Find("CloseButton")?.GameObject.GetComponent<Button>();
            if (!Screen.Pressable(close)) return false;
            bot.Press(close);
            bot.Doing = "closing the gears";
            // The wait runs from closing, however long the buying took.
            _next = bot.GameNow + SecondsBetweenLooks;
            return true;
        }

        // A failed opening press leaves `_next` alone, so the next turn may try again.
        if (bot.GameNow < _next || InventoryView.Ready(bot) is null) return false;
        if (!AnyAffordable(dialog))
        {
            _next = bot.GameNow + SecondsBetweenLooks;
            return false;
        }
        var open = Screen.ButtonOn(bottom.image_gears_screen?.GameObject);
        if (!Screen.Pressable(open) || !bot.Press(open)) return false;
        bot.Doing = "opening the gears";
        return true;
    }

    // One level a visit for the fixed gem price, when the gems are plenty: the first card not at its maximum.
    private static GearProperty? ByGems(UIGears dialog)
    {
        // At least `HeroMoves.PlentyOfGems` (250) must remain after paying.
        if (!HeroMoves.PlentyOfGemsFor(GearProperty.FixedGemPrice)) return null;
        foreach (var c in dialog.cards)
            if (!c.IsMaxLevel && c.buy_with_gems_btn is { Interactable: true }) return c;
        return null;
    }

    private static bool AnyAffordable(UIGears dialog)
    {
        foreach (var c in dialog.cards)
            if (Affordable(c)) return true;
        return false;
    }

    private static bool Affordable(GearProperty card)
    {
        // An exact balance is enough: 100 coins buy a level priced 100. Unlisted currencies count
        // as unaffordable.
        var record = UserDataSecure.Instance;
        if (record is null || card.IsMaxLevel) return false;
        return (Currency.CurrencyId)card.currency_id switch
        {
            Currency.CurrencyId.Free or Currency.CurrencyId.Ads => true,
            Currency.CurrencyId.Coins => record.Coin >= card.price,
            Currency.CurrencyId.Gems => record.Diamond >= card.price,
            _ => false,
        };
    }
}
