namespace Kolvy.Services.Cloud.Database;

/// <summary>
/// 20-character keys that sort in creation order: 8 characters of milliseconds since 1970, then 12 random
/// characters; within one millisecond (or if the clock steps back) the random part is incremented instead.
/// The alphabet is in ASCII order, so ordinal order is time order.
/// </summary>
internal sealed class PushKeyGenerator
{
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    private readonly object _gate = new();
    private readonly Random _random;
    private readonly int[] _lastRandom = new int[12];
    private long _lastTime = long.MinValue;

    public PushKeyGenerator(int seed) => _random = new Random(seed);

    public string Next(long nowMillis)
    {
        lock (_gate)
        {
            if (nowMillis <= _lastTime)
            {
                // same (or earlier) millisecond: keep the time part, count up the random part
                var i = 11;
                while (i >= 0 && _lastRandom[i] == 63) { _lastRandom[i] = 0; i--; }
                if (i < 0) { _lastTime++; for (var j = 0; j < 12; j++) _lastRandom[j] = _random.Next(64); }
                else _lastRandom[i]++;
            }
            else
            {
                _lastTime = nowMillis;
                for (var j = 0; j < 12; j++) _lastRandom[j] = _random.Next(64);
            }
            var chars = new char[20];
            var t = _lastTime;
            for (var k = 7; k >= 0; k--)
            {
                chars[k] = Alphabet[(int)(t % 64)];
                t /= 64;
            }
            for (var j = 0; j < 12; j++) chars[8 + j] = Alphabet[_lastRandom[j]];
            return new string(chars);
        }
    }

    public static bool LooksGenerated(string key) => key.Length == 20 && key.All(c => Alphabet.Contains(c));

    /// <summary>The milliseconds since 1970 a generated key was made at; none for a key of another shape.</summary>
    public static long? TimeOf(string key)
    {
        if (!LooksGenerated(key)) return null;
        long t = 0;
        for (var k = 0; k < 8; k++) t = t * 64 + Alphabet.IndexOf(key[k]);
        return t;
    }

    /// <summary>A stable seed from a text (the device id), so keys are reproducible per device.</summary>
    public static int SeedOf(string text)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in text) h = (h ^ c) * 16777619;
            return h;
        }
    }
}
