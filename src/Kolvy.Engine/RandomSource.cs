namespace Kolvy.Engine;

/// <summary>The world's one seedable random source.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int seed) { Seed = seed; _random = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>Optional scripted draws for tests: when set, each draw takes the next value in [0, 1).</summary>
    public Queue<double>? Script { get; set; }

    private double NextUnit()
    {
        if (Script is { Count: > 0 } s) return s.Dequeue();
        return _random.NextDouble();
    }

    /// <summary>An integer in [min, max); min when the ends meet or cross.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (long)max - min;
        var v = min + (long)Math.Floor(NextUnit() * span);
        return (int)Math.Clamp(v, min, (long)max - 1);
    }

    /// <summary>A real in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        var u = NextUnit();
        // Map [0,1) onto [0,1] so that the upper end can come out.
        var t = (float)Math.Min(1.0, u * (1.0 + 1e-7));
        return Math.Clamp(min + (max - min) * t, min, max);
    }

    /// <summary>A real in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
