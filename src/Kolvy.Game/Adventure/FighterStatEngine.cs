/*
 * Turns a hero's base sheet, equipment, skills and owned-hero bonuses into the final numbers used
 * in a fight. InitData comes first: it builds the working base, adds the equipped rows and fills
 * current HP; InitHeroSkillValue then applies the skills. Later changes go through AddData or the
 * skill methods, which alter the inputs and call the Recompute methods. These derive each final
 * stat from the inputs rather than from its last value, so they can be repeated without piling up
 * bonuses.
 */
using Kolvy.Engine;
using Kolvy.Game.Data;
using Kolvy.Game.Frame;
using Kolvy.Game.Inventory;

namespace Kolvy.Game.Adventure;

/// <summary>
/// A fighter's stat state and its formulas, in single precision: the working base sheet (hero sheet plus
/// the plain numbers of the equipped rows), the skill and equipment additions, and the final sheet read
/// in a fight. The hero and both arena fighters build their sheets with it.
/// </summary>
public sealed class FighterStatEngine
{
    public const float DefaultHeroPermanentBonusMultiplier = 1.4f;
    /// <summary>The hero whose maximum HP is lowered.</summary>
    public const int FragileHeroId = 5;
    /// <summary>
    /// Applied to the final maximum: 150 HP becomes 90.
    /// </summary>
    private const float FragileHeroHpFactor = 0.6f;
    private const float HelmetBonusStep = 0.005f;

    /// <summary>
    /// Without an owner the stats are read from a new RecordStatOwner. Replacing Owner later
    /// changes nothing until the sheet is built again, because its answers are read only during
    /// set-up and recomputes.
    /// </summary>
    public FighterStatEngine(IStatOwner? owner = null) => Owner = owner ?? new RecordStatOwner();

    /// <summary>Whose record the equipped levels, skills and multipliers are read from.</summary>
    public IStatOwner Owner { get; set; }

    /// <summary>
    /// Holds only plain numbers, no percentages. Equipment is added to it and subtracted from it,
    /// so it has to match the four row fields below.
    /// </summary>
    public PlayerStats player_state_data_addition = new();
    public PlayerAbilityAddition player_ability_hero_skill = new();
    public PlayerAbilityAddition player_ability_equipment = new();
    /// <summary>
    /// The Recompute methods write into this object in place, so values set by hand are lost at the
    /// next one. InitData puts a new object here, and a reference taken earlier then stops
    /// following the fighter.
    /// </summary>
    public PlayerStats player_stats_with_ability = new();
    /// <summary>Current hit points, kept between 0 and the final maximum.</summary>
    public float hp;
    /// <summary>
    /// A change takes effect only at the next recompute.
    /// </summary>
    public float heroPermanentBonusMultiplier = DefaultHeroPermanentBonusMultiplier;
    /// <summary>
    /// The four rows are those currently counted in the base sheet. AddData subtracts them when
    /// they are replaced, so setting one directly would leave its numbers behind.
    /// </summary>
    public Weapons? weapon_data;
    public Armor? armor_data;
    public Shield? shield_data;
    public Trinket? trinket_data;

    private static AppManager? Tables => AppManager.Instance;

    /// <summary>The base sheet of a hero from the data tables; an all-zero sheet for an id without one.</summary>
    public static PlayerStats GetBaseStats(int heroId) => Tables?.GetPlayerStats(heroId) ?? new PlayerStats();

    // ---------------------------------------------------------------- set-up

    /// <summary>Builds the stat state from a base sheet and the owner's equipped levels; current HP = final HP.</summary>
    public void InitData(PlayerStats player_stats)
    {
        // Both additions start empty, so skills have to be applied again after each InitData.
        player_ability_hero_skill = new PlayerAbilityAddition();
        player_ability_equipment = new PlayerAbilityAddition();
        // The rows are summed into a new sheet, not into the one passed in.
        player_state_data_addition = new PlayerStats(player_stats);
        player_stats_with_ability = new PlayerStats();

        var tables = Tables;
        weapon_data = tables?.GetDataWeapons(Owner.GetEquippedLevel(TabInventoryId.Weapons));
        shield_data = tables?.GetDataShield(Owner.GetEquippedLevel(TabInventoryId.Shield));
        trinket_data = tables?.GetDataTrinket(Owner.GetEquippedLevel(TabInventoryId.Trinket));
        armor_data = tables?.GetDataArmor(Owner.GetEquippedLevel(TabInventoryId.Armor));

        AddRow(armor_data);
        AddRow(shield_data);
        AddRow(trinket_data);
        AddRow(weapon_data);
        RecomputeAll();
        // Comes after the recompute, which only lowers hp and would leave a new fighter at 0.
        hp = player_stats_with_ability.hp;
    }

    /// <summary>Applies every owned skill in record order, recomputing after each.</summary>
    public void InitHeroSkillValue()
    {
        for (var i = 0; ; i++)
        {
            var skill = Owner.GetSkill(i);
            // The first null ends the list, so the owner must number its skills from 0 without
            // gaps.
            if (skill is null) break;
            // Skills are set while equipment values are added: a skill has one current value, but
            // several rows can raise the same ability.
            player_ability_hero_skill.Set(skill.id, skill.value);
            RecomputeAll();
        }
    }

    /// <summary>Sets one skill's value and recomputes all seven stats.</summary>
    public void UpdateHeroSkill(PlayerSupportData skill)
    {
        player_ability_hero_skill.Set(skill.id, skill.value);
        RecomputeAll();
    }

    /// <summary>Re-reads one skill's value from the owner (0 when not owned) and recomputes that ability's stat.</summary>
    public void RefreshHeroSkillValue(int abilityId)
    {
        player_ability_hero_skill.Set(abilityId, Owner.GetSkillValue(abilityId));
        // Coin earnings need no case, because GetValueEarnCoin sums them when it is read.
        switch ((AbilityEnum.AbilityId)abilityId)
        {
            case AbilityEnum.AbilityId.IncreaseLeechLife: RecomputeLeechLife(); break;
            case AbilityEnum.AbilityId.IncreaseDamage: RecomputeDamage(); break;
            case AbilityEnum.AbilityId.IncreaseDef: RecomputeDefence(); break;
            case AbilityEnum.AbilityId.IncreaseCritRate: RecomputeCriticalRate(); break;
            case AbilityEnum.AbilityId.IncreaseCritDamage: RecomputeCriticalDamage(); break;
            case AbilityEnum.AbilityId.IncreaseAttackSpeed: RecomputeAttackSpeed(); break;
        }
    }

    /// <summary>Replaces the equipped row of a kind by the row of the level (level 0: none) and recomputes all seven stats.</summary>
    public void AddData(TabInventoryId kind, int level)
    {
        var tables = Tables;
        switch (kind)
        {
            case TabInventoryId.Weapons:
                // The old row must be taken out before the field is overwritten, as the field is
                // the only record of what to subtract. Replacing a weapon of mindmg 5 by one of 8
                // on a base of 10 goes 15, 10, 18.
                if (weapon_data is not null) RemoveRow(weapon_data);
                weapon_data = tables?.GetDataWeapons(level);
                AddRow(weapon_data);
                break;
            case TabInventoryId.Armor:
                if (armor_data is not null) RemoveRow(armor_data);
                armor_data = tables?.GetDataArmor(level);
                AddRow(armor_data);
                break;
            case TabInventoryId.Shield:
                if (shield_data is not null) RemoveRow(shield_data);
                shield_data = tables?.GetDataShield(level);
                AddRow(shield_data);
                break;
            case TabInventoryId.Trinket:
                if (trinket_data is not null) RemoveRow(trinket_data);
                trinket_data = tables?.GetDataTrinket(level);
                AddRow(trinket_data);
                break;
        }
        RecomputeAll();
    }

    // ---------------------------------------------------------------- rows

    private void AddRow(Weapons? row)
    {
        if (row is null) return;
        player_state_data_addition.min_dmg += row.mindmg;
        player_state_data_addition.max_dmg += row.maxdmg;
        AddAbilities(row.ability, 1f);
    }

    private void AddRow(Armor? row)
    {
        if (row is null) return;
        player_state_data_addition.def += row.def;
        player_state_data_addition.hp += row.hp;
        AddAbilities(row.ability, 1f);
    }

    private void AddRow(Shield? row)
    {
        if (row is null) return;
        player_state_data_addition.block_change += row.block_change;
        player_state_data_addition.def += row.def;
        AddAbilities(row.ability, 1f);
    }

    private void AddRow(Trinket? row)
    {
        if (row is null) return;
        AddAbilities(row.ability, 1f);
    }

    private void RemoveRow(Weapons row)
    {
        player_state_data_addition.min_dmg -= row.mindmg;
        player_state_data_addition.max_dmg -= row.maxdmg;
        AddAbilities(row.ability, -1f);
    }

    private void RemoveRow(Armor row)
    {
        player_state_data_addition.def -= row.def;
        player_state_data_addition.hp -= row.hp;
        // Keeps the base above 0 between the two rows; HP bonuses are fractions of it and would
        // have nothing to scale.
        if (player_state_data_addition.hp <= 0f) player_state_data_addition.hp = 1f;
        AddAbilities(row.ability, -1f);
    }

    private void RemoveRow(Shield row)
    {
        player_state_data_addition.block_change -= row.block_change;
        player_state_data_addition.def -= row.def;
        AddAbilities(row.ability, -1f);
    }

    /// <summary>
    /// A trinket has no plain numbers, only abilities, so the base sheet stays as it is.
    /// </summary>
    private void RemoveRow(Trinket row) => AddAbilities(row.ability, -1f);

    /// <summary>
    /// Only the direction of sign counts: above 0 the values are added, otherwise their negatives
    /// are, which undoes an earlier add of the same row.
    /// </summary>
    private void AddAbilities(List<Ability>? abilities, float sign)
    {
        if (abilities is null) return;
        foreach (var a in abilities)
        {
            if (a is null) continue;
            if (sign > 0f) player_ability_equipment.Add(a.id, a.value);
            else player_ability_equipment.Add(a.id, -a.value);
        }
    }

    // ---------------------------------------------------------------- recompute

    /// <summary>1 + 0.005 per helmet bought; 1 without a helmet list.</summary>
    public float helmetBonus => Owner.HelmetCount is { } n ? 1f + HelmetBonusStep * n : 1f;

    /// <summary>
    /// Each stat is computed from the base and the additions, not from another final stat, so the
    /// order of these calls is free.
    /// </summary>
    public void RecomputeAll()
    {
        RecomputeDamage();
        RecomputeDefence();
        RecomputeCriticalRate();
        RecomputeCriticalDamage();
        RecomputeLeechLife();
        RecomputeHp();
        RecomputeAttackSpeed();
    }

    public void RecomputeDamage()
    {
        var b = player_state_data_addition;
        var f = player_stats_with_ability;
        var bonus = player_ability_hero_skill.value_dmg + player_ability_equipment.value_dmg;
        // Each step drops its fraction before the next. Base 10 with a bonus of 0.25 gives 12,
        // hero 8 at 1.4 gives 16, and 40 helmets (1.2) give 19, where a single product would give
        // 21. Merging the steps would change the results.
        f.min_dmg = b.min_dmg + (int)(bonus * b.min_dmg);
        f.max_dmg = b.max_dmg + (int)(bonus * b.max_dmg);
        // The permanent bonuses ask whether the hero is owned, not whether it is the one being
        // played.
        if (Owner.OwnsHero(8))
        {
            f.min_dmg = (int)(heroPermanentBonusMultiplier * f.min_dmg);
            f.max_dmg = (int)(heroPermanentBonusMultiplier * f.max_dmg);
        }
        var h = helmetBonus;
        f.min_dmg = (int)(h * f.min_dmg);
        f.max_dmg = (int)(h * f.max_dmg);
    }

    public void RecomputeDefence()
    {
        var b = player_state_data_addition;
        var f = player_stats_with_ability;
        var bonus = player_ability_hero_skill.value_def + player_ability_equipment.value_def;
        f.def = b.def + (int)(bonus * b.def);
        // Block chance is handled here because shields carry both numbers. It has no skill or
        // equipment percentage, only the hero 4 and helmet factors, and it keeps its fraction.
        f.block_change = b.block_change;
        if (Owner.OwnsHero(7)) f.def = (int)(f.def * heroPermanentBonusMultiplier);
        if (Owner.OwnsHero(4)) f.block_change *= heroPermanentBonusMultiplier;
        var h = helmetBonus;
        f.def = (int)(h * f.def);
        f.block_change *= h;
    }

    public void RecomputeCriticalRate()
    {
        var f = player_stats_with_ability;
        // Rates are added as points, not as a share of the base: 0.05 + 0.1 + 0.05 gives 0.2, and
        // a base of 0 can still rise. Damage, defence, HP and attack speed scale their base
        // instead.
        f.crit_rate = player_state_data_addition.crit_rate + player_ability_hero_skill.value_critical_rate
            + player_ability_equipment.value_critical_rate;
        if (Owner.OwnsHero(6)) f.crit_rate *= heroPermanentBonusMultiplier;
        f.crit_rate *= helmetBonus;
    }

    public void RecomputeCriticalDamage()
    {
        var f = player_stats_with_ability;
        // Critical damage gets the helmet factor but no owned-hero bonus.
        f.crit_damage = player_state_data_addition.crit_damage + player_ability_hero_skill.value_critical_dmg
            + player_ability_equipment.value_critical_dmg;
        f.crit_damage *= helmetBonus;
    }

    public void RecomputeLeechLife()
    {
        var f = player_stats_with_ability;
        f.leech_life = player_state_data_addition.leech_life + player_ability_hero_skill.value_leech_life
            + player_ability_equipment.value_leech_life;
        if (Owner.OwnsHero(3)) f.leech_life *= heroPermanentBonusMultiplier;
        f.leech_life *= helmetBonus;
    }

    public void RecomputeHp()
    {
        var b = player_state_data_addition;
        var f = player_stats_with_ability;
        // A base of 100 with bonuses of 0.5 in total gives 150.
        f.hp = b.hp + b.hp * (player_ability_hero_skill.value_hp + player_ability_equipment.value_hp);
        // Depends on the hero in play, and goes first: while hero 5 is played, owning hero 9
        // brings no HP bonus.
        if (Owner.CurrentHeroId == FragileHeroId) f.hp *= FragileHeroHpFactor;
        else if (Owner.OwnsHero(9)) f.hp *= heroPermanentBonusMultiplier;
        f.hp *= helmetBonus;
        // Current HP is cut down to a lower maximum but not raised with a higher one, so gaining
        // maximum HP does not heal.
        if (hp > f.hp) hp = f.hp;
    }

    public void RecomputeAttackSpeed()
    {
        var b = player_state_data_addition;
        var f = player_stats_with_ability;
        f.spd = b.spd + b.spd * (player_ability_hero_skill.value_attack_speed + player_ability_equipment.value_attack_speed);
        f.spd *= helmetBonus;
    }

    // ---------------------------------------------------------------- blow time

    /// <summary>Damage of one blow before reductions: a draw from the final range, scaled by the damage boost.</summary>
    public int GetDamage()
    {
        var f = player_stats_with_ability;
        var d = Helper.RandomFromValueToValue(f.min_dmg, f.max_dmg);
        // The boost is applied at read time, so switching it on or off needs no recompute. The
        // fraction is dropped: a draw of 15 at 1.25 gives 18.
        return (int)(GenericGameParams.value_boost_dmg * d);
    }

    public int GetDef() => (int)(GenericGameParams.value_boost_def * player_stats_with_ability.def);

    public float GetAttackSpeed() => player_stats_with_ability.spd;

    public float GetValueEarnCoin() =>
        player_ability_hero_skill.value_earn_coin + player_ability_equipment.value_earn_coin + GenericGameParams.value_boost_gold;

    public float GetBlockChange() => player_stats_with_ability.block_change;
}
