/*
 * Runs the opponent's side of an arena fight, with a sheet filled from a stored profile snapshot.
 * InitData must come first: it creates the StatEngine and the empty final sheet that
 * SetOpponentSkills then fills and from which it takes the fighter's starting hp. During the fight
 * GetDamage rolls from that sheet, OnContact picks the player to aim at, and OnSwingEnd checks
 * whether that player has died and closes the combat for both sides.
 */
using Kolvy.Engine.Animation;
using Kolvy.Engine.Physics;
using Kolvy.Game.Adventure;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Arena;

/// <summary>The other player's arena fighter: its final sheet comes from the snapshot of its profile alone.</summary>
public sealed class OpponentBattle : ArenaFighter
{
    public PlayerBattle? playerBattle;
    public ClipPlayer? animation_source;
    public string key_get_hit = "GetHit";

    protected override ArenaFighter? Target => playerBattle;
    protected override bool IsOpponentSide => true;

    /// <summary>Zeroed additions, the base sheet copied, the best levels' rows kept; nothing is added from them.</summary>
    public void InitData(PlayerStats stats, opponentData? opponent)
    {
        StatEngine = new FighterStatEngine(new RecordStatOwner());
        StatEngine.player_ability_hero_skill = new PlayerAbilityAddition();
        StatEngine.player_ability_equipment = new PlayerAbilityAddition();
        StatEngine.player_state_data_addition = new PlayerStats(stats);
        StatEngine.player_stats_with_ability = new PlayerStats();
        var tables = AppManager.Instance;
        if (opponent is not null && tables is not null)
        {
            // These rows are looked up by the opponent's best levels and only stored on the
            // engine; SetOpponentSkills takes its figures from the snapshot, so they don't raise
            // the final sheet here.
            StatEngine.weapon_data = tables.GetDataWeapons(opponent.MaxEquipeWeapon);
            StatEngine.shield_data = tables.GetDataShield(opponent.MaxEquipeShield);
            StatEngine.trinket_data = tables.GetDataTrinket(opponent.MaxEquipeTrinket);
            StatEngine.armor_data = tables.GetDataArmor(opponent.MaxEquipedArmor);
        }
    }

    /// <summary>The final sheet from the snapshot's stats.</summary>
    public void SetOpponentSkills(opponentData? opponnent)
    {
        var f = StatEngine.player_stats_with_ability;
        if (opponnent is not null)
        {
            f.crit_damage = opponnent.crit_damage;
            f.crit_rate = opponnent.crit_rate;
            f.leech_life = opponnent.leech_life;
            f.spd = opponnent.spd;
            f.hp = opponnent.hp;
            f.block_change = opponnent.block_change;
            // The sheet holds whole defence, so the fraction is cut toward zero: 12.9 becomes 12.
            f.def = (int)MathF.Truncate(opponnent.def);
            (f.min_dmg, f.max_dmg) = ArenaRead.DamageRange(opponnent.dmg);
        }
        // Runs for a null snapshot too; hp is then whatever the sheet created in InitData holds.
        hp = f.hp;
        ResetHpBar();
    }

    public override int GetDamage()
    {
        var f = player_stats_with_ability;
        return Helper.RandomFromValueToValue(f.min_dmg, f.max_dmg);
    }

    public override void DoHit(int damage)
    {
        base.DoHit(damage);
        animation_source?.Play(key_get_hit);
    }

    protected override void OnContact(TriggerBox other) => playerBattle = other.GetComponentInParent<PlayerBattle>();

    protected override void OnSwingEnd()
    {
        // Death is settled when the swing ends, not when the blow lands. The player's death is
        // shown before combat ends for either side.
        if (playerBattle is not { } p || !p.IsDead) return;
        p.ShowDeath();
        p.EndOfCombat();
        EndOfCombat();
    }
}
