using Kolvy.Figures;

namespace Kolvy.Game.Arena;

/// <summary>The arithmetic of a match result: points, stars, the stolen level and the double-reward price.</summary>
public static class ArenaRules
{
    /// <summary>
    /// A level as a fight pays by it: clamped to 0 to the highest level, as the rules take stored levels, so a
    /// forged level pays no more than a reachable one and no product overflows.
    /// </summary>
    public static int PaidLevel(int level) => Math.Clamp(level, 0, GameFigures.MaxLevel);

    /// <summary>Points for a win of a level-<paramref name="l"/> player over a level-<paramref name="o"/> one; 0 when flagged.</summary>
    public static int WinPoints(int l, int o, bool flagged) => flagged ? 0 : (int)FightPoints.Win(PaidLevel(l), PaidLevel(o));

    /// <summary>Points for a loss (0 or negative); 0 when flagged.</summary>
    public static int LossPoints(int l, int o, bool flagged) => flagged ? 0 : (int)FightPoints.Loss(PaidLevel(l), PaidLevel(o));

    /// <summary>Stars of a won fight from the seconds left.</summary>
    public static int Stars(float secondsLeft, float length)
    {
        if (length <= 0f) return 0;
        var p = secondsLeft / length * 100f;
        return p >= 75f ? 3 : p >= 50f ? 2 : p >= 25f ? 1 : 0;
    }

    /// <summary>Stored points after a delta: never below 0 nor above the most points.</summary>
    public static long AddPoints(long current, int delta) =>
        Math.Clamp(Math.Clamp(current, 0, GameFigures.MaxPoints) + delta, 0, GameFigures.MaxPoints);

    /// <summary>The stolen level of a kind: the opponent's best, at least 1 and at most the kind's highest level.</summary>
    public static int StolenLevel(int best, int highest) => Math.Max(1, Math.Min(best, Math.Max(1, highest)));

    public static int DoubleRewardCost(int playerLevel, int stolenLevel) => playerLevel + 5 * stolenLevel;
}
