/*
 * Runs a fight that neither side can win and measures it twice on the attacker's game time. The
 * first measure, from the fight's start to its end, must match GameFigures.ArenaFightSeconds. The
 * second, from the search until both history records are stored, must stay under
 * SecurityLimits.FightMaxDuration, so the two figures are held in step.
 */
using Kolvy.Figures;
using Kolvy.Game.Arena;
using Kolvy.Services.Cloud.Database;
using Xunit;

namespace Kolvy.Game.Tests.Arena;

/// <summary>The fight's length is the figure both sides read: the game's timer runs it, the rules' longest fight holds it.</summary>
public sealed partial class ArenaMatchTests
{
    [Fact]
    public void A_fight_no_one_wins_lasts_the_figures_seconds_and_its_match_ends_within_the_rules_longest_fight()
    {
        var attacker = Phone();
        var defender = Phone();
        _cloud.Database().Set($"users/{attacker.Uid}/pvpoints", StartPoints);
        _cloud.Database().Set($"users/{defender.Uid}/pvpoints", StartPoints);
        var ui = EnterArena(attacker);
        var time = attacker.World.Time;
        bool Fighting() => attacker.Do(() => battleManager.Instance is { IsFighting: true });

        // Taken before the search starts, so the match's length includes finding and loading the
        // opponent.
        var asked = time.TimeAsDouble;
        attacker.Do(() => ui.startPVPFigth(defender.Record!.user_pseudo, defender.Uid!, false));
        Assert.True(attacker.PlayUntil(Fighting, 30, botPlays: false), "the fight starts");
        var began = time.TimeAsDouble;
        // both sides block every blow: the timer ends the fight
        attacker.Do(() =>
        {
            var battle = battleManager.Instance!;
            battle.playerBattle!.player_stats_with_ability.block_change = 2f;
            battle.opponentBattle!.player_stats_with_ability.block_change = 2f;
        });
        // The ten seconds of slack cover the end's play-out and make a timer that never fires fail
        // here.
        Assert.True(attacker.PlayUntil(() => !Fighting(), GameFigures.ArenaFightSeconds + 10, botPlays: false), "the timer ends the fight");
        // the fight is over once its end has played out
        var fought = time.TimeAsDouble - began - battleManager.EndWaitSeconds;
        // Start and end are seen only by polling between frames, so each may be about one step
        // off.
        Assert.True(Math.Abs(fought - GameFigures.ArenaFightSeconds) <= 2 * time.Step, $"the fight lasted {fought:0.###} s");

        Assert.True(attacker.PlayUntil(() => ResultShown(attacker) && History(defender, "Defends").Count == 1 && History(attacker, "Attacks").Count == 1,
            30, botPlays: false), "the match's records are stored");
        var match = time.TimeAsDouble - asked;
        Assert.True(match < SecurityLimits.FightMaxDuration.TotalSeconds,
            $"the match took {match:0.###} s from the search to its records, the rules' longest fight {SecurityLimits.FightMaxDuration.TotalSeconds} s");
    }
}
