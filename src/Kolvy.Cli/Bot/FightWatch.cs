using Kolvy.Game.Adventure;

namespace Kolvy.Cli.Bot;

/// <summary>
/// Counts the hero's kills and deaths from the fight's public state, after every frame: an enemy that leaves
/// the field outside a restart was killed; a restart that begins is the hero's death.
/// </summary>
internal sealed class FightWatch
{
    private bool _enemyOnField;
    private bool _restarting;

    public void Observe(BotContext bot)
    {
        var fight = GameManager.Instance;
        if (fight is null || !fight.IsAlive)
        {
            _enemyOnField = _restarting = false;
            return;
        }
        var restarting = fight.IsRestarting;
        if (restarting && !_restarting) bot.Stats.Deaths++;
        else if (_enemyOnField && !fight.is_fill_enemy && !restarting) bot.Stats.Kills++;
        _restarting = restarting;
        _enemyOnField = fight.is_fill_enemy;
    }
}
