namespace Kolvy.Figures;

/// <summary>
/// The arena's points of one fight, as the game pays them and the rules bound them: one formula for both, so the
/// rules never take a change the game cannot make nor refuse one it makes.
/// </summary>
public static class FightPoints
{
    /// <summary>Points for a win of a level-<paramref name="l"/> player over a level-<paramref name="o"/> one.</summary>
    public static long Win(long l, long o)
    {
        var d = o - l;
        return d >= 0 ? l * Math.Max(d, 20) : l * Math.Max(d + 20, 0);
    }

    /// <summary>Points for a loss of a level-<paramref name="l"/> player against a level-<paramref name="o"/> one: 0 or negative.</summary>
    public static long Loss(long l, long o)
    {
        var d = l - o;
        return d < 0 ? -l * Math.Max(d + 20, 1) : -l * Math.Min(d + 20, 40);
    }
}
