using Kolvy.Engine;

namespace Kolvy.Cli.Bot;

/// <summary>
/// Plays one device as a person would, only through the pointer and the buttons: the onboarding with a unique
/// name, the level-up popup, the tutorials, the boss call, equipping, merging, crafting, and deleting
/// when a full tab has no pair. Its choices come from its own
/// seeded random source, so a run with the same seed and data is played the same way.
/// </summary>
public sealed class PlayerBot
{
    private readonly BotContext _bot;
    private readonly IReadOnlyList<IBotMove> _moves;
    private readonly FightWatch _fight = new();

    public PlayerBot(World world, Random random, int player, IReadOnlyList<IBotMove>? moves = null)
    {
        _bot = new BotContext(world, random, player);
        _moves = moves ?? DefaultMoves();
    }

    /// <summary>The moves in the order a player attends to them: pop-ups first, then the run, then the inventory.</summary>
    public static IReadOnlyList<IBotMove> DefaultMoves() =>
        [new AwayMove(), new LevelUpMove(), new OnboardingMove(), .. HeroMoves.Popups(), new TutorialMove(), new DailyRewardMove(),
            new OfflineRewardMove(), new WheelMove(), new ArenaMove(), .. HeroMoves.BeforeBoss(), new BossMove(), .. SocialMoves.All(), .. HeroMoves.Screens(),
            new EquipMove(), new BonusOfferMove(), new MergeMove(), .. UpgradeMoves(), new CraftMove(), new DeleteMove(), new ShopMove()];

    /// <summary>The inventory's upgrades: gears, craft level, tab switches (the bonus offers come before merging by hand).</summary>
    public static IReadOnlyList<IBotMove> UpgradeMoves() => [new GearsMove(), new CraftLevelMove(), new TabMove()];

    public BotStats Stats => _bot.Stats;
    public string Doing => _bot.Doing;
    public string? ChosenName => _bot.ChosenName;
    public BotContext Context => _bot;

    /// <summary>Before a frame: one action when the last one has settled. Call with the device's world current.</summary>
    public void Act()
    {
        if (_bot.Busy) return;
        if (_bot.WaitFrames > 0) { _bot.WaitFrames--; return; }
        _bot.BeginLook();
        try
        {
            for (var i = 0; i < _moves.Count; i++)
            {
                if (!_moves[i].TryAct(_bot)) continue;
                if (_bot.WaitFrames == 0) _bot.Pause();
                return;
            }
        }
        finally
        {
            _bot.EndLook();
        }
        // Nothing to do: say what the bot waits for and look again a moment later.
        _bot.Doing = IdleStatus(_bot);
        _bot.WaitFrames = IdleFrames;
    }

    /// <summary>What a player with nothing to do watches: the loading, the fight, or the craft box refilling.</summary>
    public static string IdleStatus(BotContext bot)
    {
        var grid = Kolvy.Game.Inventory.Inventory.Instance;
        if (grid is null || !grid.IsAlive) return "waiting for the game to load";
        var box = bot.Find<Kolvy.Game.Inventory.UIBottom>();
        if (box is not null && box.number_item_craft <= 0) return "watching the fight (craft box empty)";
        return "watching the fight";
    }

    /// <summary>Frames the bot waits before looking again when nothing needed doing.</summary>
    public const int IdleFrames = 3;

    /// <summary>After a frame: counts kills and deaths from what the fight shows.</summary>
    public void Observe() => _fight.Observe(_bot);
}
