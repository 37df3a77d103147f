using Kolvy.Engine;

namespace Kolvy.Cli.Bot;

/// <summary>
/// Plays one device as a person would, only through the pointer and the buttons: the onboarding with a unique
/// name, the level-up popup, the boss call, equipping, merging and crafting. Its choices come from its own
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
        [new LevelUpMove(), new OnboardingMove(), new BossMove(), new EquipMove(), new BonusOfferMove(), new MergeMove(), .. UpgradeMoves(), new CraftMove()];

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
        foreach (var move in _moves)
        {
            if (!move.TryAct(_bot)) continue;
            if (_bot.WaitFrames == 0) _bot.Pause();
            return;
        }
        // Nothing to do: look again a moment later.
        _bot.WaitFrames = IdleFrames;
    }

    /// <summary>Frames the bot waits before looking again when nothing needed doing.</summary>
    public const int IdleFrames = 3;

    /// <summary>After a frame: counts kills and deaths from what the fight shows.</summary>
    public void Observe() => _fight.Observe(_bot);
}
