/*
 * Sorts keys by screening on the first character, parsing the candidates with TryInt and comparing
 * the rest ordinally, so "-5" < "2" < "10" < "2147483648" < "a".
 */
namespace Kolvy.Services.Cloud.Database;

/// <summary>Key order of the database: keys that read as 32-bit integers first, by value; then the rest, ordinally.</summary>
internal sealed class KeyComparer : IComparer<string>
{
    public static readonly KeyComparer Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        // When neither key starts with a digit or '-', TryInt would refuse both, so parsing is
        // skipped.
        if (!MayBeInt(x) && !MayBeInt(y)) return string.CompareOrdinal(x, y);
        var xi = TryInt(x, out var xv);
        var yi = TryInt(y, out var yv);
        // TryInt accepts one text per value, so equal values mean equal keys and distinct keys
        // never tie.
        if (xi && yi) return xv != yv ? xv.CompareTo(yv) : x.Length.CompareTo(y.Length);
        if (xi) return -1;
        if (yi) return 1;
        return string.CompareOrdinal(x, y);
    }

    private static bool MayBeInt(string key) => key.Length > 0 && key[0] is (>= '0' and <= '9') or '-';

    /// <summary>True for a canonical integer text ("0", "12", "-7"; not "007" or "+1").</summary>
    public static bool TryInt(string key, out int value)
    {
        value = 0;
        var length = key.Length;
        // The longest int, "-2147483648", has 11 characters; the cap also keeps the long sum below
        // from overflowing.
        if (length == 0 || length > 11) return false;
        var negative = key[0] == '-';
        var start = negative ? 1 : 0;
        if (start == length) return false;
        var first = key[start];
        // Refusing "007" and "-0" keeps one text per value, which Compare relies on.
        if (first is < '0' or > '9' || (first == '0' && (length - start > 1 || negative))) return false;
        long v = 0;
        for (var i = start; i < length; i++)
        {
            var c = key[i];
            if (c is < '0' or > '9') return false;
            v = v * 10 + (c - '0');
        }
        if (negative) v = -v;
        // "2147483648" passes the loop but is refused here, so it sorts after the integers, as
        // text.
        if (v is < int.MinValue or > int.MaxValue) return false;
        value = (int)v;
        return true;
    }
}
