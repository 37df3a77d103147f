using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Data;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;
using Grid = Kolvy.Game.Inventory.Inventory;

namespace Kolvy.Cli.Bot;

/// <summary>
/// Takes the bonus menu's offers by video, or now and then with gems when it has plenty: auto-merge while the daily
/// quota lasts, when the open tab holds three items or more with an equal pair; the craft-speed bonus when the craft
/// box has run dry. Opens the offer through its button, then presses the pop-up's video or gems button (or closes a
/// pop-up whose payment did not go through).
/// </summary>
public sealed class BonusOfferMove : IBotMove
{

    public int AutoMergeRuns { get; private set; }
    public int CraftSpeedBonuses { get; private set; }

    public bool TryAct(BotContext bot)
    {
        var menu = UIMenuBonus.Instance;
        if (menu is null) return false;
        if (AdsManager.Instance is { waitingForAd: true }) return true;

        if (TryPopup(bot, menu.GOAutomergeUI, autoMerge: true)) return true;
        if (TryPopup(bot, menu.GOCraftSpeedUI, autoMerge: false)) return true;

        var view = InventoryView.Ready(bot);
        if (view is null) return false;
        var grid = view.Grid;
        var quota = SyncRTData.Instance?.freeAdsAutomergeRemainsToday ?? 0;
        var pairs = view.PairCount;
        if (quota > 0 && !grid.IsAutoMergeRunActive && pairs >= 1 && Grid.GetCount(view.Tab) >= 3
            && Screen.Pressable(grid.autoMergeCTA) && bot.Press(grid.autoMergeCTA))
        {
            bot.Doing = "opening the auto-merge offer";
            return true;
        }
        var bonuses = InAppBonuses.Instance;
        var box = bot.Find<UIBottom>();
        if (bonuses is not null && box is { number_item_craft: 0 } && !InAppBonuses.IsRunning
            && Screen.Pressable(bonuses.CraftTimeBonusBtn) && bot.Press(bonuses.CraftTimeBonusBtn))
        {
            bot.Doing = "opening the craft-speed offer";
            return true;
        }
        return false;
    }

    // The pop-up whose video button was pressed last; still open afterwards means the video did not pay.
    private GameObject? _watched;

    // An open offer: its video button the first time, its close button when the video did not pay.
    private bool TryPopup(BotContext bot, GameObject? popup, bool autoMerge)
    {
        var name = autoMerge ? "auto-merge" : "craft speed";
        if (!Screen.Shown(popup))
        {
            if (ReferenceEquals(_watched, popup)) _watched = null;
            return false;
        }
        if (!Screen.FullyShown(popup)) return true;
        var price = autoMerge ? GameConfig.Instance?.Costautomerge ?? 0 : GameConfig.Instance?.CostfasterChest ?? 0;
        var gems = !ReferenceEquals(_watched, popup) && HeroMoves.PlentyOfGemsFor(price) && bot.Random.Next(2) == 0;
        var pay = popup!.Transform.Find(gems ? "GemsButton" : "VideoButton")?.GameObject.GetComponent<Button>();
        if (!ReferenceEquals(_watched, popup) && Screen.Pressable(pay) && bot.Press(pay))
        {
            _watched = popup;
            if (autoMerge) AutoMergeRuns++;
            else CraftSpeedBonuses++;
            if (gems) bot.Stats.GemOffers++;
            bot.Doing = gems ? $"paying the {name} offer with {price} gems" : $"watching a video for the {name} offer";
            return true;
        }
        _watched = null;
        bot.Press(popup.Transform.Find("CloseButton")?.GameObject.GetComponent<Button>());
        bot.Doing = $"closing the {name} offer";
        return true;
    }
}
