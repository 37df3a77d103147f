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
        var xi = TryInt(x, out var xv);
        var yi = TryInt(y, out var yv);
        if (xi && yi) return xv != yv ? xv.CompareTo(yv) : x.Length.CompareTo(y.Length);
        if (xi) return -1;
        if (yi) return 1;
        return string.CompareOrdinal(x, y);
    }

    /// <summary>True for a canonical integer text ("0", "12", "-7"; not "007" or "+1").</summary>
    public static bool TryInt(string key, out int value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 11) return false;
        var start = key[0] == '-' ? 1 : 0;
        if (start == key.Length) return false;
        if (key[start] == '0' && (key.Length - start > 1 || start == 1)) return false;
        for (var i = start; i < key.Length; i++)
            if (key[i] < '0' || key[i] > '9') return false;
        return int.TryParse(key, System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out value);
    }
}
