namespace Kolvy.Game.Adventure;

/// <summary>Summed ability bonuses of a fighter, all fractions; all 0 when made.</summary>
public class PlayerAbilityAddition
{
    public float value_dmg;
    public float value_def;
    public float value_leech_life;
    public float value_critical_rate;
    public float value_critical_dmg;
    public float value_attack_speed;
    public float value_hp;
    public float value_earn_coin;

    /// <summary>Adds a value to the field of an ability id; other ids are ignored.</summary>
    public void Add(int abilityId, float value)
    {
        switch ((AbilityEnum.AbilityId)abilityId)
        {
            case AbilityEnum.AbilityId.IncreaseLeechLife: value_leech_life += value; break;
            case AbilityEnum.AbilityId.IncreaseDamage: value_dmg += value; break;
            case AbilityEnum.AbilityId.IncreaseDef: value_def += value; break;
            case AbilityEnum.AbilityId.IncreaseCritRate: value_critical_rate += value; break;
            case AbilityEnum.AbilityId.IncreaseCritDamage: value_critical_dmg += value; break;
            case AbilityEnum.AbilityId.IncreaseCoinEarn: value_earn_coin += value; break;
            case AbilityEnum.AbilityId.IncreaseAttackSpeed: value_attack_speed += value; break;
        }
    }

    /// <summary>Sets the field of an ability id (one value per id); other ids are ignored.</summary>
    public void Set(int abilityId, float value)
    {
        switch ((AbilityEnum.AbilityId)abilityId)
        {
            case AbilityEnum.AbilityId.IncreaseLeechLife: value_leech_life = value; break;
            case AbilityEnum.AbilityId.IncreaseDamage: value_dmg = value; break;
            case AbilityEnum.AbilityId.IncreaseDef: value_def = value; break;
            case AbilityEnum.AbilityId.IncreaseCritRate: value_critical_rate = value; break;
            case AbilityEnum.AbilityId.IncreaseCritDamage: value_critical_dmg = value; break;
            case AbilityEnum.AbilityId.IncreaseCoinEarn: value_earn_coin = value; break;
            case AbilityEnum.AbilityId.IncreaseAttackSpeed: value_attack_speed = value; break;
        }
    }
}
