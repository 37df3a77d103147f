using Kolvy.Game.Data;
using Kolvy.Game.Frame;

namespace Kolvy.Game.Adventure;

/// <summary>The data manager's damage rules as the fighters use them at blow time.</summary>
internal static class FightMath
{
    public static int RealDamage(int damage, int def)
    {
        if (AppManager.InstanceAwake() is { } manager) return manager.GetRealDamage(damage, def);
        // Without the data manager (a scene run on its own) the same rule on the default tunable.
        var rate = GameConfig.Instance?.rate_def_to_effect_dmg ?? new GameConfig().rate_def_to_effect_dmg;
        return (int)MathF.Max(damage - rate * def, 0f);
    }

    public static int WithCritical(int damage, float critical_rate, float critical_dmg)
    {
        if (AppManager.InstanceAwake() is { } manager) return manager.GetDamageWithCritical(damage, critical_rate, critical_dmg);
        return Helper.IsMatchRandom(critical_rate) ? damage + (int)(damage * critical_dmg) : damage;
    }
}
