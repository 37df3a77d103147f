namespace Kolvy.Game.Adventure;

/// <summary>Ability ids shared by skills and item abilities.</summary>
public static class AbilityEnum
{
    public enum AbilityId
    {
        IncreaseLeechLife = 1,
        IncreaseDamage = 2,
        IncreaseDef = 3,
        IncreaseCritRate = 4,
        IncreaseCritDamage = 5,
        IncreaseCoinEarn = 6,
        IncreaseAttackSpeed = 7,
    }
}
