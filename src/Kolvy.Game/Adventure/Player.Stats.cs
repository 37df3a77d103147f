using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Adventure;

/// <summary>The hero's stat engine: its sheets, the set-up, equip and skill changes, and the blow-time reads.</summary>
public partial class Player : Behaviour
{
    /// <summary>The stat state and formulas; built from the live player's record.</summary>
    public FighterStatEngine StatEngine { get; } = new();

    /// <summary>Working base sheet: the hero's sheet plus the plain numbers of the equipped rows.</summary>
    public PlayerStats player_state_data_addition => StatEngine.player_state_data_addition;
    public PlayerAbilityAddition player_ability_hero_skill => StatEngine.player_ability_hero_skill;
    public PlayerAbilityAddition player_ability_equipment => StatEngine.player_ability_equipment;
    /// <summary>The final sheet, the only one read in a fight.</summary>
    public PlayerStats player_stats_with_ability => StatEngine.player_stats_with_ability;

    /// <summary>Current hit points, between 0 and the final maximum.</summary>
    public float hp
    {
        get => StatEngine.hp;
        set => StatEngine.hp = value;
    }

    public float heroPermanentBonusMultiplier
    {
        get => StatEngine.heroPermanentBonusMultiplier;
        set => StatEngine.heroPermanentBonusMultiplier = value;
    }

    public Weapons? weapon_data => StatEngine.weapon_data;
    public Armor? armor_data => StatEngine.armor_data;
    public Shield? shield_data => StatEngine.shield_data;
    public Trinket? trinket_data => StatEngine.trinket_data;

    /// <summary>Called at the end of <see cref="InitData"/>; the fighter fills its health bar there.</summary>
    partial void OnStatsInitialised();

    /// <summary>Builds the stat state from the base sheet and the record's equipped levels; current HP = final HP.</summary>
    public void InitData(PlayerStats player_stats)
    {
        StatEngine.InitData(player_stats);
        OnStatsInitialised();
    }

    public void InitHeroSkillValue() => StatEngine.InitHeroSkillValue();

    public void UpdateHeroSkill(PlayerSupportData skill) => StatEngine.UpdateHeroSkill(skill);

    public void RefreshHeroSkillValue(int abilityId) => StatEngine.RefreshHeroSkillValue(abilityId);

    public void RefreshHeroSkillValue(AbilityEnum.AbilityId abilityId) => StatEngine.RefreshHeroSkillValue((int)abilityId);

    /// <summary>Equips the row of the level for the kind (level 0 takes the kind's item off) and recomputes.</summary>
    public void AddData(TabInventoryId kind, int level) => StatEngine.AddData(kind, level);

    public int GetDamage() => StatEngine.GetDamage();

    public int GetDef() => StatEngine.GetDef();

    public float GetAttackSpeed() => StatEngine.GetAttackSpeed();

    public float GetValueEarnCoin() => StatEngine.GetValueEarnCoin();

    public float GetBlockChange() => StatEngine.GetBlockChange();

    /// <summary>The base sheet of the record's current hero, an all-zero sheet for an id without one.</summary>
    public static PlayerStats GetCurrentHeroBaseStats() =>
        FighterStatEngine.GetBaseStats(UserDataSecure.Instance?.last_id_char_played ?? 1);

    /// <summary>
    /// The hidden hero of the arena's stat panel, set up as the live hero would be. The kept one is reused
    /// while its object lives, else one is taken inactive from the hero pool; either way it is set up again
    /// on every call, so that it shows the current items, skills and heroes. None when the pool gives none.
    /// </summary>
    public static Player? getPVPStatPlayer(Player? PVPPlayer)
    {
        if (PVPPlayer is null || !PVPPlayer.IsAlive)
        {
            var pooled = PoolGlobalExtension.GetPool(PoolEnums.PoolGlobalId.Player, false);
            PVPPlayer = pooled?.GameObject.GetComponent<Player>();
            if (PVPPlayer is null)
            {
                World.Current?.Log.Warning("no hero for the arena stat panel");
                return null;
            }
        }
        PVPPlayer.InitData(GetCurrentHeroBaseStats());
        PVPPlayer.InitHeroSkillValue();
        return PVPPlayer;
    }
}
