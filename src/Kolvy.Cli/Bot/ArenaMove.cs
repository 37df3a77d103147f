using Kolvy.Engine;
using Kolvy.Engine.UI;
using Kolvy.Game.Adventure;
using Kolvy.Game.Arena;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.MainScreen;

namespace Kolvy.Cli.Bot;

/// <summary>
/// The arena as a person plays it: from the main screen now and then once the hero has the level, fights random
/// opponents while there is energy, takes revenge from the defence list, looks a player it met up by name,
/// buys energy now and then, and goes back to the main screen.
/// </summary>
public sealed class ArenaMove : IBotMove
{
    /// <summary>Game seconds in the main scene between two arena visits.</summary>
    public float VisitInterval { get; init; } = 300f;

    /// <summary>Game seconds in the main scene before the first visit (the profile needs its stats first).</summary>
    public float FirstVisitAfter { get; init; } = 90f;

    private float _mainSince = -1f;
    private bool _visitedOnce;
    private battleManager? _battle;
    private int _matchesSeen;
    private bool _boughtThisVisit;
    private string? _friendName;
    private bool _wantsRevenge;
    // Searches started since the last match ended: a search that finds nobody gives the energy back, so a player
    // alone in the cloud would search for ever; after a few in vain the bot goes home.
    private int _searchesSinceMatch;

    private bool _cancelSearch;
    private bool _resignIfLosing;

    /// <summary>Chance that the bot cancels a search it started, and that it gives up a fight it is losing badly.</summary>
    public double CancelSearchChance { get; init; } = 0.1;
    public double ResignChance { get; init; } = 0.5;

    /// <summary>Searches in a row that found no opponent before the bot leaves the arena.</summary>
    public const int EmptySearchesBeforeLeaving = 3;

    public bool TryAct(BotContext bot)
    {
        // The battle of an arena left is not kept: it would keep that scene alive.
        if (_battle is { IsAlive: false }) _battle = null;
        // The loading screen covers everything until it has faded out; a finger cannot tap through it.
        if (LoadingManager.Instance is { IsAlive: true, IsLoading: true }) return false;
        var ui = PVPUIManager.Instance;
        if (ui is { IsAlive: true }) return !ui.IsLeaving && InArena(bot, ui);
        return FromMain(bot);
    }

    // ---------------------------------------------------------------- main scene

    private bool FromMain(BotContext bot)
    {
        var switchboard = enableManager.Instance;
        var record = UserDataSecure.Instance;
        if (switchboard is not { IsAlive: true } || record is null || GameManager.Instance is not { IsAlive: true }) return false;
        var now = (float)bot.GameNow;
        if (_mainSince < 0f) _mainSince = now;
        if (now - _mainSince < (_visitedOnce ? VisitInterval : FirstVisitAfter)) return false;
        if (record.level_process < (GameConfig.Instance?.PVPAccessMinLevel ?? 0) || string.IsNullOrEmpty(record.user_pseudo)) return false;
        if (LevelUpManager.Instance is { IsAwaitingAnswer: true }) return false;
        var button = switchboard.GOPVPCTA;
        if (!Screen.Pressable(button) || !bot.Press(button)) return false;
        _visitedOnce = true;
        _boughtThisVisit = false;
        _searchesSinceMatch = 0;
        _mainSince = -1f;
        bot.Stats.ArenaVisits++;
        bot.Doing = "going to the arena";
        return true;
    }

    // ---------------------------------------------------------------- arena

    private bool InArena(BotContext bot, PVPUIManager ui)
    {
        var battle = battleManager.Instance;
        CountResults(bot, battle);
        var record = UserDataSecure.Instance;
        if (record is null) return false;

        if (Screen.FullyShown(ui.GOUIBattleWinLooseScreen) && battle is not null)
        {
            var gems = record.Diamond;
            if (Screen.Pressable(battle.BTNDoubleReward) && gems >= battle.doubleRewardCost + 200 && bot.Random.NextDouble() < 0.25
                && bot.Press(battle.BTNDoubleReward))
            {
                bot.Stats.ArenaDoubleRewards++;
                bot.Doing = $"arena: doubling the stolen item for {battle.doubleRewardCost} gems";
                return true;
            }
            return Press(bot, ui.GOUIBattleWinLooseScreen, "Continue", "arena: back to the prepare screen");
        }
        if (Screen.FullyShown(ui.GOUIBattleResign) && battle is { IsFighting: true })
        {
            if (!Press(bot, ui.GOUIBattleResign, "Confirm", "arena: resigning a lost fight")) return true;
            bot.Stats.ArenaResigns++;
            return true;
        }
        if (Screen.Shown(ui.GOUIBattle) || Screen.Shown(ui.GOUILoadBattle))
        {
            if (battle is { IsSearching: true } && _cancelSearch
                && Press(bot, ui.GOUILoadBattle, "GOCancelAdLoading", "arena: cancelling the search"))
            {
                _cancelSearch = false;
                bot.Stats.ArenaSearchesCancelled++;
                return true;
            }
            if (battle is { IsFighting: true } && _resignIfLosing && LosingBadly(battle) && Screen.FullyShown(ui.GOUIBattle)
                && Press(bot, ui.GOUIBattle, "ResignButton", "arena: giving up a lost fight"))
            {
                _resignIfLosing = false;
                return true;
            }
            if (battle is { IsFighting: true }) _cancelSearch = false;
            bot.Doing = battle is { IsFighting: true } ? "arena: fighting" : "arena: searching an opponent";
            return true;
        }
        if (Screen.FullyShown(ui.GOFriendShieldConfirmUI))
            return Press(bot, ui.GOFriendShieldConfirmUI, bot.Random.NextDouble() < 0.5 ? "Fight" : "Cancel", "arena: answering the shield notice");
        if (Screen.FullyShown(ui.GOEnergyRechargePopup)) return BuyEnergy(bot, ui, record);
        if (Screen.FullyShown(ui.GOFriendNameUI)) return SearchFriend(bot, ui);
        if (Screen.FullyShown(ui.GOPVPHistoUI)) return InHistory(bot, ui);
        if (!Screen.FullyShown(ui.GOUIPrepareBattle) || !ui.AcceptsEntry) return false;

        if (record.energy < ui.PVPFitghCost)
        {
            if (!_boughtThisVisit && record.Diamond >= PVPUIManager.EnergyGemPrice + 100 && bot.Random.NextDouble() < 0.5)
            {
                _boughtThisVisit = true;
                return Press(bot, ui.GOUIPrepareBattle, "EnergyButton", "arena: opening the energy panel");
            }
            return Press(bot, ui.GOUIPrepareBattle, "HomeButton", "arena: back to the main screen");
        }
        if (_searchesSinceMatch >= EmptySearchesBeforeLeaving)
        {
            _searchesSinceMatch = 0;
            return Press(bot, ui.GOUIPrepareBattle, "HomeButton", "arena: nobody to fight, back to the main screen");
        }
        var roll = bot.Random.NextDouble();
        if (roll < 0.3 && ui.DefenceRows.Any(Revengeable))
        {
            _wantsRevenge = true;
            return Press(bot, ui.GOUIPrepareBattle, "HistoryButton", "arena: looking at the defences");
        }
        NoteNames(bot, ui, record);
        if (roll < 0.5 && KnownName(ui, record) is { } name)
        {
            _friendName = name;
            return Press(bot, ui.GOUIPrepareBattle, "FriendButton", $"arena: looking for {name}");
        }
        if (!Press(bot, ui.GOUIPrepareBattle, "FightButton", "arena: fighting a random opponent")) return false;
        Started(bot);
        bot.Stats.ArenaRandomFights++;
        _searchesSinceMatch++;
        return true;
    }

    // A fight begins: whether the bot will give up its search, or the fight when it goes badly.
    private void Started(BotContext bot)
    {
        _cancelSearch = bot.Random.NextDouble() < CancelSearchChance;
        _resignIfLosing = bot.Random.NextDouble() < ResignChance;
        // A player who means to cancel keeps a finger near the button: the search is quick.
        if (_cancelSearch) bot.Pause(1, 2);
    }

    /// <summary>The hero's health bar under 30% while the opponent's shows 40 points more.</summary>
    private static bool LosingBadly(battleManager battle)
    {
        var mine = battle.playerBattle?.hp_bar?.Fill ?? 1f;
        var theirs = battle.opponentBattle?.hp_bar?.Fill ?? 0f;
        return mine > 0f && mine < 0.3f && theirs > mine + 0.4f;
    }

    private static bool Revengeable(PVPHistoryElement row) =>
        row.IsAlive && row.opponentUID.Length > 0 && row.GPObtn_Revenge is { ActiveSelf: true } && row.btn_Revenge is { Interactable: true };

    /// <summary>The name of a player met in the lists, other than oneself.</summary>
    private static string? KnownName(PVPUIManager ui, UserDataSecure record)
    {
        var names = ui.AttackRows.Concat(ui.DefenceRows).Select(r => r.txt_name?.Text ?? "")
            .Where(n => n.Length > 0 && n != record.user_pseudo).Distinct().ToList();
        return names.Count == 0 ? null : names[0];
    }

    /// <summary>The names of the players met in the lists, which the bot remembers.</summary>
    private static void NoteNames(BotContext bot, PVPUIManager ui, UserDataSecure record)
    {
        foreach (var r in ui.AttackRows.Concat(ui.DefenceRows))
            if (r.txt_name?.Text is { Length: > 0 } n && n != record.user_pseudo) bot.SeenNames.Add(n);
    }

    private bool InHistory(BotContext bot, PVPUIManager ui)
    {
        if (_wantsRevenge)
        {
            if (ui.TRPVPHistoDefense is { } list && !Screen.FullyShown(list.GameObject))
                return Press(bot, ui.GOPVPHistoUI, "GOTabDefenseHisto", "arena: opening the defence list");
            _wantsRevenge = false;
            var row = ui.DefenceRows.FirstOrDefault(Revengeable);
            if (row is not null && Screen.Pressable(row.btn_Revenge) && bot.Press(row.btn_Revenge))
            {
                Started(bot);
                bot.Stats.ArenaRevenges++;
                bot.Doing = $"arena: taking revenge on {row.txt_name?.Text}";
                return true;
            }
        }
        return Press(bot, ui.GOPVPHistoUI, "Close", "arena: closing the history");
    }

    private bool SearchFriend(BotContext bot, PVPUIManager ui)
    {
        var field = ui.inputFriendPseudo2;
        if (_friendName is { } name && field is not null && Screen.Pressable(ui.b_searchFriend))
        {
            if (field.Text != name)
            {
                field.Text = name;
                bot.Doing = $"arena: typing {name}";
                return true;
            }
            _friendName = null;
            if (!bot.Press(ui.b_searchFriend)) return false;
            bot.Stats.ArenaFriendSearches++;
            bot.Doing = $"arena: searching {name}";
            return true;
        }
        if (ui.b_searchFriend is { Interactable: false }) return true;
        return Press(bot, ui.GOFriendNameUI, "Close", "arena: closing the friend search");
    }

    private static bool BuyEnergy(BotContext bot, PVPUIManager ui, UserDataSecure record)
    {
        if (Screen.Pressable(ui.BTNFreeAdsEnergy) && bot.Press(ui.BTNFreeAdsEnergy))
        {
            bot.Stats.ArenaEnergyBought++;
            bot.Doing = "arena: watching a video for energy";
            return true;
        }
        if (record.Diamond >= PVPUIManager.EnergyGemPrice && Press(bot, ui.GOEnergyRechargePopup, "BTNGemsEnergy", "arena: buying energy for 100 gems"))
        {
            bot.Stats.ArenaEnergyBought++;
            bot.Stats.GemOffers++;
            return true;
        }
        return Press(bot, ui.GOEnergyRechargePopup, "Close", "arena: closing the energy panel");
    }

    private void CountResults(BotContext bot, battleManager? battle)
    {
        if (!ReferenceEquals(battle, _battle))
        {
            _battle = battle;
            _matchesSeen = battle?.MatchesEnded ?? 0;
        }
        if (battle is null || battle.MatchesEnded == _matchesSeen) return;
        _matchesSeen = battle.MatchesEnded;
        _searchesSinceMatch = 0;
        _cancelSearch = _resignIfLosing = false;
        if (battle.LastWon) bot.Stats.ArenaWins++;
        else bot.Stats.ArenaLosses++;
    }

    private static bool Press(BotContext bot, GameObject? panel, string name, string doing)
    {
        var button = Find(panel?.Transform, name)?.GameObject.GetComponent<Button>();
        if (!Screen.Pressable(button) || !bot.Press(button)) return false;
        bot.Doing = doing;
        return true;
    }

    private static Transform? Find(Transform? parent, string name)
    {
        if (parent is null) return null;
        foreach (var child in parent.Children)
        {
            if (child.GameObject.Name == name) return child;
            if (Find(child, name) is { } deeper) return deeper;
        }
        return null;
    }
}
