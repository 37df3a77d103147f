/*
 * Holds the opponent's identity, equipment and combat stats as plain values without checking them;
 * battleManager reads the name, hero and protection from it and passes the whole object on when it
 * sets up the opponent's fighter.
 */
namespace Kolvy.Game.Arena;

/// <summary>The snapshot of the chosen opponent, read from its public profile.</summary>
public sealed class opponentData
{
    public string pseudoOpponent = "";
    public string? country;
    public string uid = "";
    public int pointsOpponent;
    public int rank;
    public int scoreOpponent;
    public int levelOpponent;
    /// <summary>
    /// Starts at 1, the same hero battleManager falls back to when there is no opponent.
    /// </summary>
    public int characterOpponent = 1;
    public int MaxEquipeShield, MaxEquipeTrinket, MaxEquipeWeapon, MaxEquipedArmor;
    public int equipedArmor, equipedCape, equipedShield, equipedTrinket, equipedWeapon, equipedHelmet;
    public float block_change, crit_damage, crit_rate;
    public float def;
    /// <summary>
    /// Text, unlike the numeric stats around it, so it must be parsed before any calculation.
    /// </summary>
    public string dmg = "";
    public float hp;
    public float leech_life, spd;
    /// <summary>
    /// When true, battleManager sets both sides' points to 0 and locks the double reward button.
    /// </summary>
    public bool isUnderProtection;

    public opponentData() { }

    /// <summary>
    /// Does not set country or rank, which stay null and 0 until assigned separately. Many
    /// neighbouring parameters share a type, so swapped arguments still compile; named arguments
    /// make a call easier to check.
    /// </summary>
    public opponentData(string uid, string pseudoOpponent, int pointsOpponent, int scoreOpponent, int levelOpponent,
        int characterOpponent, float block_change, float crit_damage, float crit_rate, float def, string dmg, float hp,
        float leech_life, float spd, int equipedArmor, int equipedCape, int equipedShield, int equipedTrinket,
        int equipedWeapon, int equipedHelmet, int MaxEquipeShield, int MaxEquipeTrinket, int MaxEquipeWeapon,
        int MaxEquipedArmor, bool isUnderProtection)
    {
        this.uid = uid;
        this.pseudoOpponent = pseudoOpponent;
        this.pointsOpponent = pointsOpponent;
        this.scoreOpponent = scoreOpponent;
        this.levelOpponent = levelOpponent;
        this.characterOpponent = characterOpponent;
        this.block_change = block_change;
        this.crit_damage = crit_damage;
        this.crit_rate = crit_rate;
        this.def = def;
        this.dmg = dmg;
        this.hp = hp;
        this.leech_life = leech_life;
        this.spd = spd;
        this.equipedArmor = equipedArmor;
        this.equipedCape = equipedCape;
        this.equipedShield = equipedShield;
        this.equipedTrinket = equipedTrinket;
        this.equipedWeapon = equipedWeapon;
        this.equipedHelmet = equipedHelmet;
        this.MaxEquipeShield = MaxEquipeShield;
        this.MaxEquipeTrinket = MaxEquipeTrinket;
        this.MaxEquipeWeapon = MaxEquipeWeapon;
        this.MaxEquipedArmor = MaxEquipedArmor;
        this.isUnderProtection = isUnderProtection;
    }
}
