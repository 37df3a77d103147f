/*
 * Holds a fighter's stats as plain mutable numbers, made all zero, as a copy or from a hero's
 * defaults.
 */
namespace Kolvy.Game.Adventure;

/// <summary>A fighter's stat sheet.</summary>
public class PlayerStats
{
    public int id;
    public int min_dmg;
    public int max_dmg;
    public int def;
    public float block_change;
    public float leech_life;
    public float crit_rate;
    public float crit_damage;
    public float hp;
    public float spd;

    /// <summary>All values 0.</summary>
    public PlayerStats() { }

    /// <summary>
    /// Copies field by field, so changing the copy leaves the source alone; a field added to the
    /// class must be added here too, or copies carry 0.
    /// </summary>
    public PlayerStats(PlayerStats other)
    {
        id = other.id;
        min_dmg = other.min_dmg;
        max_dmg = other.max_dmg;
        def = other.def;
        block_change = other.block_change;
        leech_life = other.leech_life;
        crit_rate = other.crit_rate;
        crit_damage = other.crit_damage;
        hp = other.hp;
        spd = other.spd;
    }

    /// <summary>The default sheet of a hero id.</summary>
    public PlayerStats(int heroId)
    {
        // Only the id depends on the argument; block, leech and crit stay 0.
        id = heroId;
        min_dmg = 2;
        max_dmg = 4;
        def = 2;
        hp = 100f;
        spd = 1f;
    }
}
