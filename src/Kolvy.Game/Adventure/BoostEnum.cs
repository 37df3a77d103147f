/*
 * Ids of the boosts; BoostProperty casts the data's id to them, so the numbers must match that
 * data.
 */
namespace Kolvy.Game.Adventure;

/// <summary>Timed boost ids.</summary>
public static class BoostEnum
{
    public enum BoostId
    {
        IncreaseDamage = 1,
        IncreaseDef = 2,
        IncreaseGold = 3,
        IncreaseRateDropGold = 4,
        NeverMiss = 5,
        IncreaseSpeed = 6,
        HealthHeal = 7,
    }
}
