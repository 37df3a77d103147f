using Kolvy.Engine.Physics;
using Kolvy.Game.Adventure;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Arena;

/// <summary>The local player's arena fighter: built from the player's own record as the main scene's hero is.</summary>
public sealed class PlayerBattle : ArenaFighter
{
    public OpponentBattle? enemyOpponentBattle;

    protected override ArenaFighter? Target => enemyOpponentBattle;
    protected override bool IsOpponentSide => false;

    /// <summary>The stat state from the hero's sheet and the record's equipped levels.</summary>
    public void InitData(PlayerStats stats, opponentData? opponent)
    {
        StatEngine = new FighterStatEngine(new RecordStatOwner());
        StatEngine.InitData(stats);
        ResetHpBar();
    }

    /// <summary>The owned skills, each followed by a recompute.</summary>
    public void InitHeroSkillValue() => StatEngine.InitHeroSkillValue();

    public override int GetDamage() => StatEngine.GetDamage();

    protected override void OnContact(TriggerBox other)
    {
        enemyOpponentBattle = other.GetComponentInParent<OpponentBattle>();
        battleManager.Instance?.setContactForBattle();
    }

    protected override void OnSwingEnd()
    {
        if (enemyOpponentBattle is not { } e || !e.IsDead) return;
        e.ShowDeath();
        EndOfCombat();
    }

    public override void EndOfCombat()
    {
        var first = !HasEnded;
        base.EndOfCombat();
        if (first) battleManager.Instance?.FighterReportedEnd();
    }
}
