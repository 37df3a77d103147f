using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;
using Kolvy.Game.MainScreen;

namespace Kolvy.Cli.Bot;

/// <summary>The moves on the hero's screens, in the order a player attends to them.</summary>
public static class HeroMoves
{
    /// <summary>Pop-ups answered before anything else.</summary>
    public static IBotMove[] Popups() => [new MergeRewardMove()];

    /// <summary>Taken just before the boss is called.</summary>
    public static IBotMove[] BeforeBoss() => [new BoostMove()];

    /// <summary>The screens visited between fights.</summary>
    public static IBotMove[] Screens() => [new RepairMove(), new SkillsMove(), new HeroScreenMove()];

    internal static UserDataSecure? Record => UserDataSecure.Instance;

    internal static bool Affordable(int currency, int price) => Record is { } r && currency switch
    {
        (int)Currency.CurrencyId.Free => true,
        (int)Currency.CurrencyId.Ads => AdsManager.Instance is not null,
        (int)Currency.CurrencyId.Gems => r.Diamond >= price,
        (int)Currency.CurrencyId.Coins => r.Coin >= price,
        _ => false,
    };

    /// <summary>A dialog of the scene's dialog manager is open.</summary>
    internal static bool AnyDialogOpen()
    {
        if (Dialog.Instance is not { } d) return false;
        foreach (var dialog in d.dialogs.Values)
            if (dialog.IsEnabled()) return true;
        return false;
    }

    /// <summary>True while the hero is in a fight loop that a person would leave running.</summary>
    internal static bool Playing(BotContext bot) =>
        bot.World.Scenes.ActiveSceneName == "Scene-Dev" && GameManager.Instance?.player is { IsAlive: true }
        && LevelUpManager.Instance is not { IsAwaitingAnswer: true };
}

/// <summary>Collects the merge reward once its dialog shows; now and then doubles it with a video.</summary>
public sealed class MergeRewardMove : IBotMove
{
    public bool TryAct(BotContext bot)
    {
        if (bot.Find<mergeReward>(includeInactive: true) is not { } dialog || !dialog.IsRewardOwed) return false;
        if (!Screen.FullyShown(dialog.transform_ui?.GameObject))
        {
            bot.Doing = "waiting for the merge reward";
            return true;
        }
        var video = bot.Random.Next(4) == 0 && AdsManager.Instance is not null;
        var button = Screen.ButtonOn(dialog.transform_ui!.Find(video ? "VideoButton" : "CollectButton")?.GameObject);
        if (!Screen.Pressable(button) || !bot.Press(button)) return false;
        bot.Stats.Collects++;
        bot.Doing = video ? "doubling the merge reward with a video" : "collecting the merge reward";
        return true;
    }
}

/// <summary>Takes a damage or defence boost before calling a boss, when it has the currency.</summary>
public sealed class BoostMove : IBotMove
{
    private BoostProperty? _target;

    public bool TryAct(BotContext bot)
    {
        var dialog = bot.Find<Boost>(includeInactive: true);
        if (dialog is null) return false;
        var shown = Screen.FullyShown(dialog.transform_ui?.GameObject);
        if (_target is not null && shown)
        {
            // Bought or not, the dialog is closed again.
            var card = _target;
            _target = null;
            if (Screen.Pressable(card.btn_buy) && bot.Press(card.btn_buy)) bot.Doing = $"taking the {Helper.GetTextNameBoost((BoostEnum.BoostId)card._boost_data.id)} boost";
            return bot.Press(Screen.ButtonOn(dialog.transform_ui!.Find("CloseButton")?.GameObject)) || true;
        }
        if (shown || dialog.is_enabled) return false;
        var stage = bot.Find<UIPlay>();
        if (stage is null || !stage.isNoticeBossEnabled() || stage.IsBossEnabled() || !HeroMoves.Playing(bot) || HeroMoves.AnyDialogOpen()) return false;
        if (BoostRuns.Current.Count > 0) return false;
        BoostProperty? pick = null;
        foreach (var c in dialog._boost)
            if (c.CurrentPhase == BoostProperty.Phase.Idle
                && (BoostEnum.BoostId)c._boost_data.id is BoostEnum.BoostId.IncreaseDamage or BoostEnum.BoostId.IncreaseDef
                && HeroMoves.Affordable(c._boost_data.currency_id, c._boost_data.price * 2))
            {
                pick = c;
                break;
            }
        if (pick is null || !bot.Press(bot.Named("BoostButton"))) return false;
        _target = pick;
        bot.Doing = "opening the boosts";
        return true;
    }
}

/// <summary>Repairs everything when the repair badge shows and the gems are there.</summary>
public sealed class RepairMove : IBotMove
{
    public bool TryAct(BotContext bot)
    {
        var repair = RepairEquipmentManager.Instance;
        if (repair is null) return false;
        if (repair.isUIOpen())
        {
            if (!Screen.FullyShown(repair.GORepairUI)) return true;
            var cost = repair.CostRepairTotal;
            if (Screen.Pressable(repair.BtnRepaireCostALL) && HeroMoves.Affordable((int)Currency.CurrencyId.Gems, cost)
                && bot.Press(repair.BtnRepaireCostALL))
            {
                bot.Doing = $"repairing everything for {cost} gems";
                return true;
            }
            return bot.Press(Screen.ButtonOn(repair.GORepairUI!.Transform.Find("CloseButton")?.GameObject));
        }
        if (!Screen.Shown(repair.GONotificationIco) || !HeroMoves.Playing(bot) || HeroMoves.AnyDialogOpen()) return false;
        if (HeroMoves.Record is not { } record) return false;
        var total = RepairEquipmentManager.Cost(record, TabInventoryId.Weapons) + RepairEquipmentManager.Cost(record, TabInventoryId.Armor)
            + RepairEquipmentManager.Cost(record, TabInventoryId.Shield) + RepairEquipmentManager.Cost(record, TabInventoryId.Trinket);
        if (total <= 0 || record.Diamond < total || !bot.Press(bot.Named("RepairButton"))) return false;
        bot.Doing = "opening the repair screen";
        return true;
    }
}

/// <summary>Opens the skills now and then and buys the cheapest level it can afford.</summary>
public sealed class SkillsMove : IBotMove
{
    private double _nextVisit = 20;

    public bool TryAct(BotContext bot)
    {
        var dialog = bot.Find<UISkill>(includeInactive: true);
        if (dialog is null) return false;
        if (Screen.FullyShown(dialog.transform_ui?.GameObject))
        {
            // Paid levels first, the cheapest; a video level only when nothing else can be bought.
            SkillProperty? card = null;
            foreach (var c in dialog.cards)
            {
                if (c.skill is null || c.skill.IsMaxLevel(c.level) || !Screen.Pressable(c.buy_btn) || !HeroMoves.Affordable(c.currency_id, c.price)) continue;
                if (card is null || (Video(c), c.price).CompareTo((Video(card), card.price)) < 0) card = c;
            }
            if (card is not null && bot.Press(card.buy_btn))
            {
                bot.Doing = $"buying level {card.level} of {Helper.GetNameAbility((AbilityEnum.AbilityId)card.skill!.ability_id)}";
                return true;
            }
            return bot.Press(Screen.ButtonOn(dialog.transform_ui!.Find("CloseButton")?.GameObject));
        }
        if (dialog.is_enabled || bot.World.Time.UnscaledTimeAsDouble < _nextVisit || !HeroMoves.Playing(bot) || HeroMoves.AnyDialogOpen()) return false;
        _nextVisit = bot.World.Time.UnscaledTimeAsDouble + 60;
        var canBuy = false;
        foreach (var c in dialog.cards)
            if (c.skill is not null && !c.skill.IsMaxLevel(c.level) && HeroMoves.Affordable(c.currency_id, c.price)) { canBuy = true; break; }
        if (!canBuy) return false;
        if (!bot.Press(bot.Named("SkillsButton"))) return false;
        bot.Doing = "opening the skills";
        return true;
    }

    private static int Video(SkillProperty c) => c.currency_id == (int)Currency.CurrencyId.Ads ? 1 : 0;
}

/// <summary>
/// Visits the hero screen now and then: buys a hero it can pay in gems and selects it, else chooses a new look
/// that carries its marker, else buys a helmet it can afford.
/// </summary>
public sealed class HeroScreenMove : IBotMove
{
    private double _nextVisit = 45;
    private int _steps;
    private int _wantHero;
    private listShieldsTransmo? _panel;
    private ItemTransmoDetails? _helmet;

    public bool TryAct(BotContext bot)
    {
        var screen = bot.Find<CharInformation>(includeInactive: true);
        if (screen is null) return false;
        if (!Screen.FullyShown(screen.transform_ui?.GameObject))
        {
            if (screen.is_enabled) return true;
            _panel = null;
            _helmet = null;
            _wantHero = 0;
            if (bot.World.Time.UnscaledTimeAsDouble < _nextVisit || !HeroMoves.Playing(bot) || HeroMoves.AnyDialogOpen()) return false;
            _nextVisit = bot.World.Time.UnscaledTimeAsDouble + 90;
            _steps = 0;
            if (!bot.Press(bot.Named("HeroButton"))) return false;
            bot.Doing = "opening the hero screen";
            return true;
        }
        return InScreen(bot, screen);
    }

    // Apart from the look above, whose every frame would otherwise make the closures' holder.
    private bool InScreen(BotContext bot, CharInformation screen)
    {
        if (++_steps > 40) return Close(bot, screen);
        var record = HeroMoves.Record;
        if (record is null) return Close(bot, screen);

        // A hero to buy: step the carousel to it, buy it, then select it.
        if (_wantHero == 0)
        {
            var row = heroesList.Instance?.listeHeros.FirstOrDefault(r => r.currency == heroesList.heroPriceType.Gem
                && !record.heroesBoughts.Contains(r.heroId) && record.Diamond >= (int)r.price);
            if (row is not null) _wantHero = row.heroId;
        }
        if (_wantHero != 0)
        {
            if (screen.currentHeroDisplayed != _wantHero)
                return bot.Press(bot.Named("NextHero"));
            if (Screen.Pressable(screen.ctaBuyHero) && bot.Press(screen.ctaBuyHero))
            {
                bot.Doing = $"buying hero {_wantHero}";
                return true;
            }
            if (Screen.Pressable(screen.ctaSelectHero) && bot.Press(screen.ctaSelectHero))
            {
                bot.Doing = $"playing hero {_wantHero}";
                _wantHero = 0;
                return true;
            }
            _wantHero = 0;
        }

        // A helmet being bought: the panel's buy button.
        if (_helmet is not null)
        {
            var buy = _helmet.buyHelmetBtn;
            _helmet = null;
            if (Screen.Pressable(buy) && bot.Press(buy))
            {
                bot.Doing = "buying a helmet";
                return true;
            }
        }

        // Inside a look panel: the newest marked entry, or an affordable helmet.
        if (_panel is not null && Screen.Shown(_panel.listUI))
        {
            var panel = _panel;
            _panel = null;
            var entry = panel.instanceStuff.LastOrDefault(e => e.Enabled && Screen.Pressable(e.btnEquip) && Screen.Shown(e.iWarnItem)
                && panel.itemTypeCurrent != ItemTransmoDetails.Helmet);
            if (panel.itemTypeCurrent == ItemTransmoDetails.Helmet) entry = AffordableHelmet(panel, record);
            if (entry is not null && bot.Press(entry.btnEquip))
            {
                if (panel.itemTypeCurrent == ItemTransmoDetails.Helmet) _helmet = entry;
                bot.Doing = $"choosing the {entry.itemType} look {entry.itemLevel}";
                return true;
            }
            return bot.Press(Screen.ButtonOn(panel.listUI!.Transform.Find("CloseButton")?.GameObject));
        }

        // Which panel to open: one with a new-look mark, else the helmets when one is affordable.
        var panels = new[] { screen.weaponsTranmoUI, screen.armorsTranmoUI, screen.shieldsTranmoUI, screen.capessTranmoUI };
        var marked = panels.FirstOrDefault(p => p is not null && p.instanceStuff.Any(e => e.Enabled && Screen.Shown(e.iWarnItem) && e.btnEquip is { Interactable: true }));
        var target = marked ?? (screen.HelmetsTranmoUI is { } helmets && AffordableHelmet(helmets, record) is not null ? helmets : null);
        if (target is not null && bot.Press(bot.Named("Open" + target.itemTypeCurrent)))
        {
            _panel = target;
            bot.Doing = $"looking at the {target.itemTypeCurrent} looks";
            return true;
        }
        return Close(bot, screen);
    }

    private static ItemTransmoDetails? AffordableHelmet(listShieldsTransmo panel, UserDataSecure record)
    {
        var icons = Kolvy.Game.Inventory.Inventory.Instance;
        if (icons is null) return null;
        return panel.instanceStuff.Where(e => e.Enabled && !record.helmetsBoughts.Contains(e.itemLevel))
            .Where(e =>
            {
                var price = icons.GetHelmetPrice(e.itemLevel);
                var gems = icons.GetHelmetIconsType(e.itemLevel) == HelmetsIcons.HelmetsIconsType.Gem;
                // Gems are kept for heroes and repairs: a gem helmet only with plenty to spare.
                return gems ? record.Diamond >= price * 3 : record.Coin >= price * 2;
            })
            .OrderBy(e => icons.GetHelmetPrice(e.itemLevel)).FirstOrDefault();
    }

    private static bool Close(BotContext bot, CharInformation screen) =>
        bot.Press(Screen.ButtonOn(screen.transform_ui!.Find("CloseButton")?.GameObject)) || true;
}
