using Kolvy.Game.Frame;

namespace Kolvy.Game.Data;

public partial class AppManager
{
    /// <summary>Damage left after the defence: each defence point takes <c>rate_def_to_effect_dmg</c> off, never below 0.</summary>
    public int GetRealDamage(int _damage, int def)
    {
        var rate = GameConfig.Instance?.rate_def_to_effect_dmg ?? new GameConfig().rate_def_to_effect_dmg;
        return (int)MathF.Max(_damage - rate * def, 0f);
    }

    /// <summary>With chance <paramref name="critical_rate"/> the blow gains <paramref name="critical_dmg"/> of itself.</summary>
    public int GetDamageWithCritical(int dmg, float critical_rate, float critical_dmg) =>
        Helper.IsMatchRandom(critical_rate) ? dmg + (int)(dmg * critical_dmg) : dmg;
}
