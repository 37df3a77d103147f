using Kolvy.Engine;
using Kolvy.Game.Data;

namespace Kolvy.Game.Adventure;

/// <summary>
/// The stat rolls of an enemy of hero level <see cref="Level"/>: from its table row when there is one, else from
/// the hero's final sheet. Integer draws exclude the upper end, real draws include both; every draw takes its ends
/// in either order.
/// </summary>
public sealed class EnemyRolls(RandomSource random, PlayerStats hero, int level, EnnemyRawData? row, int weaponMinDamage, float armorHp)
{
    public int Level { get; } = level;

    public int Hp()
    {
        var baseHp = row is not null ? row.hp : Exclusive(random, 2 * hero.min_dmg, 4 * hero.max_dmg);
        var hp = Math.Max(Math.Min(3 * Exclusive(random, hero.min_dmg, hero.max_dmg), baseHp), baseHp / 3);
        // A fighter without HP would divide its health bar by 0.
        return Math.Max(hp, 1);
    }

    /// <summary>The defence cap of the level; from level 30 on it is drawn from the best weapon.</summary>
    public int DefenceCap()
    {
        if (Level <= 0) return 99;
        if (Level == 1) return 5;
        if (Level <= 6) return 10;
        if (Level <= 11) return 18;
        if (Level <= 17) return 25;
        if (Level <= 21) return 30;
        if (Level <= 29) return 40;
        var w = Math.Max(hero.min_dmg, weaponMinDamage);
        return Exclusive(random, w / 2, w);
    }

    public int Def()
    {
        var cap = DefenceCap();
        return Math.Max(Math.Min(Exclusive(random, hero.min_dmg / 2, hero.min_dmg), cap), cap / 3);
    }

    public int MinDamage()
    {
        var m = row is not null
            ? row.minAttack
            : Real(random, Math.Max(0.06f * hero.hp, 0.06f * armorHp), Math.Max(0.1f * hero.hp, 0.1f * armorHp));
        return (int)Math.Max(Math.Min(Real(random, 0.05f * hero.hp, 0.07f * hero.hp), m), 0.5f * m);
    }

    public int MaxDamage()
    {
        var m = row is not null
            ? row.maxAttack
            : Real(random, Math.Max(0.05f * hero.hp, 0.1f * armorHp), Math.Max(0.1f * hero.hp, 0.15f * armorHp));
        // The draw is made and then clamped to exactly m.
        var drawn = Real(random, 0.05f * hero.hp, 0.1f * hero.hp);
        return (int)Math.Clamp(drawn, m, m);
    }

    public int Gold(int minGold, int maxGold)
    {
        var baseGold = random.Range(0, 2) == 0 ? minGold : maxGold;
        return baseGold * (Exclusive(random, Level, 2 * Level) + 1);
    }

    /// <summary>An integer in [smaller, larger); the lower end when they meet.</summary>
    public static int Exclusive(RandomSource random, int a, int b) => random.Range(Math.Min(a, b), Math.Max(a, b));

    /// <summary>An integer from the smaller to the larger end, both included.</summary>
    public static int Inclusive(RandomSource random, int a, int b)
    {
        var lo = Math.Min(a, b);
        var hi = Math.Max(a, b);
        return lo == hi ? lo : random.Range(lo, hi + 1);
    }

    /// <summary>A real from the smaller to the larger end, both included.</summary>
    public static float Real(RandomSource random, float a, float b) => random.Range(Math.Min(a, b), Math.Max(a, b));
}
