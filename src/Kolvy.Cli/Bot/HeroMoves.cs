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
    public static IBotMove[] Screens() =>
        [new RepairMove(), new SkillsMove(), new WorldMove(), new SettingsMove(), new RenameMove(), new GamesSignInMove(), new HeroScreenMove()];

    /// <summary>Gems enough to pay an offer with them rather than with a video.</summary>
    public const int PlentyOfGems = 250;

    internal static bool PlentyOfGemsFor(int price) => Record is { } r && r.Diamond >= PlentyOfGems + price;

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
                bot.Stats.Repairs++;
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
        if (dialog.is_enabled || bot.Now < _nextVisit || !HeroMoves.Playing(bot) || HeroMoves.AnyDialogOpen()) return false;
        _nextVisit = bot.Now + 60;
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
/// Visits the hero screen now and then: buys a hero it can pay in gems and selects it; opens the look panel whose
/// slot shows the new-look mark and chooses the newest marked look, or now and then a panel of any kind and one of
/// its other unlocked looks; buys a helmet it can afford.
/// </summary>
public sealed class HeroScreenMove : IBotMove
{
    private static readonly System.Collections.Immutable.ImmutableArray<string> Kinds =
        [ItemTransmoDetails.Weapon, ItemTransmoDetails.Armor, ItemTransmoDetails.Shield, ItemTransmoDetails.Trinket, ItemTransmoDetails.Cape];

    private double _nextVisit = 45;
    private int _steps;
    private int _wantHero;
    private listShieldsTransmo? _panel;
    private bool _chosen;
    private bool _browse;
    private ItemTransmoDetails? _helmet;
    private ItemTransmoDetails? _again;

    /// <summary>One visit in this many opens a look panel without a mark, to choose another look.</summary>
    public int BrowseEvery { get; init; } = 3;

    public bool TryAct(BotContext bot)
    {
        var screen = bot.Find<CharInformation>(includeInactive: true);
        if (screen is null) return false;
        if (!Screen.FullyShown(screen.transform_ui?.GameObject))
        {
            if (screen.is_enabled) return true;
            _panel = null;
            _helmet = null;
            _again = null;
            _wantHero = 0;
            _steps = 0;
            if (bot.Now < _nextVisit || !HeroMoves.Playing(bot) || HeroMoves.AnyDialogOpen()) return false;
            _nextVisit = bot.Now + 90;
            _browse = bot.Random.Next(BrowseEvery) == 0;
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
                bot.Stats.LookChosen(ItemTransmoDetails.Helmet);
                bot.Doing = "buying a helmet";
                return true;
            }
        }

        // Inside a look panel: one look chosen, then the panel closed.
        if (_panel is not null && Screen.Shown(_panel.listUI))
        {
            var panel = _panel;
            // A worn armor or cape look chosen again comes off: a second press puts it back on.
            if (_again is { } again)
            {
                _again = null;
                if (Choosable(again) && bot.Press(again.btnEquip))
                {
                    bot.Doing = $"putting the {again.itemType} look {again.itemLevel} back on";
                    return true;
                }
            }
            if (!_chosen)
            {
                _chosen = true;
                var helmets = panel.itemTypeCurrent == ItemTransmoDetails.Helmet;
                var entry = helmets ? AffordableHelmet(panel, record) : LookToChoose(bot, panel, record);
                var takesOff = entry is not null && panel.itemTypeCurrent is ItemTransmoDetails.Armor or ItemTransmoDetails.Cape
                               && entry.itemLevel == WornLook(panel.itemTypeCurrent, record);
                if (entry is not null && bot.Press(entry.btnEquip))
                {
                    if (takesOff) _again = entry;
                    if (helmets) _helmet = entry;
                    else bot.Stats.LookChosen(entry.itemType);
                    bot.Doing = $"choosing the {entry.itemType} look {entry.itemLevel}";
                    return true;
                }
            }
            _panel = null;
            bot.Doing = $"closing the {panel.itemTypeCurrent} looks";
            return bot.Press(Screen.ButtonOn(panel.listUI!.Transform.Find("CloseButton")?.GameObject)) || true;
        }

        // Which panel to open: one whose slot shows the new-look mark, now and then any kind, else the helmets
        // when one is affordable.
        var target = PanelOf(screen, Kinds.FirstOrDefault(k => Screen.Shown(bot.Named("Open" + k)?.Transform.Find(k + "Mark")?.GameObject)));
        if (target is null && _browse)
        {
            _browse = false;
            var kind = Kinds[bot.Random.Next(Kinds.Length)];
            if (PanelOf(screen, kind) is { } p && p.instanceStuff.Any(e => Choosable(e) && e.itemLevel != WornLook(kind, record))) target = p;
        }
        target ??= screen.HelmetsTranmoUI is { } h && AffordableHelmet(h, record) is not null ? h : null;
        if (target is not null && bot.Press(bot.Named("Open" + target.itemTypeCurrent)))
        {
            _panel = target;
            _chosen = false;
            bot.Doing = $"looking at the {target.itemTypeCurrent} looks";
            return true;
        }
        return Close(bot, screen);
    }

    private static listShieldsTransmo? PanelOf(CharInformation screen, string? kind) => kind switch
    {
        ItemTransmoDetails.Weapon => screen.weaponsTranmoUI,
        ItemTransmoDetails.Armor => screen.armorsTranmoUI,
        ItemTransmoDetails.Shield => screen.shieldsTranmoUI,
        ItemTransmoDetails.Trinket => screen.trinketsTranmoUI,
        ItemTransmoDetails.Cape => screen.capessTranmoUI,
        _ => null,
    };

    private static bool Choosable(ItemTransmoDetails e) => e.IsAlive && e.Enabled && Screen.Pressable(e.btnEquip);

    /// <summary>The look level worn in a slot (a trinket wears its item's level).</summary>
    private static int WornLook(string kind, UserDataSecure record) => kind switch
    {
        ItemTransmoDetails.Weapon => record.transmo_weapon_equipment_char_level,
        ItemTransmoDetails.Armor => record.transmo_armor_equipment_char_level,
        ItemTransmoDetails.Shield => record.transmo_shield_equipment_char_level,
        ItemTransmoDetails.Cape => record.cape_equipment_char_level,
        _ => record.trinket_equipment_char_level,
    };

    // The newest look that carries its marker; else one of the other unlocked looks (choosing the worn one
    // would take an armor or cape look off).
    private static ItemTransmoDetails? LookToChoose(BotContext bot, listShieldsTransmo panel, UserDataSecure record)
    {
        var marked = panel.instanceStuff.LastOrDefault(e => Choosable(e) && Screen.Shown(e.iWarnItem));
        if (marked is not null) return marked;
        var worn = WornLook(panel.itemTypeCurrent, record);
        var others = panel.instanceStuff.Where(e => Choosable(e) && e.itemLevel != worn).ToList();
        return others.Count == 0 ? null : others[bot.Random.Next(others.Count)];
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

    /// <summary>Opens the closed hero screen from the main screen while the hero plays, for what <paramref name="why"/> says.</summary>
    internal static bool Open(BotContext bot, CharInformation screen, string why)
    {
        if (screen.is_enabled || !HeroMoves.Playing(bot) || HeroMoves.AnyDialogOpen()) return false;
        if (!bot.Press(bot.Named("HeroButton"))) return false;
        bot.Doing = "opening the hero screen " + why;
        return true;
    }

    internal static bool Close(BotContext bot, CharInformation screen) =>
        bot.Press(Screen.ButtonOn(screen.transform_ui!.Find("CloseButton")?.GameObject)) || true;
}
