namespace Kolvy.Services.Cloud.Database;

/// <summary>Child paths "a/b/c" and their key rules.</summary>
public static class DataPath
{
    /// <summary>Longest key, in UTF-8 bytes.</summary>
    public const int MaxKeyBytes = 768;

    /// <summary>Deepest a written path or a stored leaf may be, in keys from the root: 32 levels or more are refused.</summary>
    public const int MaxDepth = 31;

    /// <summary>
    /// True when the text can be one key: not empty, no ".", "#", "$", "[", "]", "/", no ASCII control
    /// character (0x00 to 0x1F, 0x7F) and valid UTF-16 (no lone surrogate).
    /// </summary>
    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        foreach (var c in key)
            if (!IsKeyCharacter(c)) return false;
        if (!IsValidUtf16(key)) return false;
        // at most 3 UTF-8 bytes per UTF-16 unit
        return key.Length * 3 <= MaxKeyBytes || System.Text.Encoding.UTF8.GetByteCount(key) <= MaxKeyBytes;
    }

    /// <summary>A character a key may hold: none of ".", "#", "$", "[", "]", "/" and no ASCII control character.</summary>
    public static bool IsKeyCharacter(char c) => c is not ('.' or '#' or '$' or '[' or ']' or '/') && c >= '\u0020' && c != '\u007F';

    /// <summary>
    /// True when every surrogate of the text stands in a pair (high, then low). A lone one has no UTF-8 form: the
    /// files would store it as U+FFFD, another text than the one in memory.
    /// </summary>
    public static bool IsValidUtf16(ReadOnlySpan<char> text)
    {
        var i = text.IndexOfAnyInRange('\uD800', '\uDFFF');
        if (i < 0) return true;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (!char.IsHighSurrogate(c) || i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
            i++;
        }
        return true;
    }

    /// <summary>What makes a text no key, for error messages.</summary>
    internal static string KeyFault(string? key) =>
        key is not null && !IsValidUtf16(key)
            ? "is not valid UTF-16 (it holds a lone surrogate)"
            : "is empty or holds '.', '#', '$', '[', ']', '/' or an ASCII control character";

    /// <summary>Splits a path into its keys ("a/b", "/a/b" and "a/b/" alike); "" and "/" are the root. Throws on an invalid segment.</summary>
    public static string[] Split(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var start = path.StartsWith('/') ? 1 : 0;
        var end = path.Length;
        if (end > start && path[end - 1] == '/') end--;
        if (end <= start) return [];
        var span = path.AsSpan(start, end - start);
        var count = span.Count('/') + 1;
        var segments = new string[count];
        if (count == 1)
        {
            segments[0] = start == 0 && end == path.Length ? path : span.ToString();
        }
        else
        {
            var rest = span;
            for (var i = 0; i < count; i++)
            {
                var cut = rest.IndexOf('/');
                var part = cut < 0 ? rest : rest[..cut];
                segments[i] = part.ToString();
                if (cut >= 0) rest = rest[(cut + 1)..];
            }
        }
        foreach (var s in segments)
        {
            if (!IsValidKey(s))
                throw new ArgumentException($"invalid database path '{span.ToString()}': segment '{s}' " + KeyFault(s), nameof(path));
        }
        return segments;
    }

    public static string Join(IReadOnlyList<string> segments) => string.Join('/', segments);

    internal static string[] Concat(IReadOnlyList<string> a, IReadOnlyList<string> b)
    {
        var r = new string[a.Count + b.Count];
        for (var i = 0; i < a.Count; i++) r[i] = a[i];
        for (var i = 0; i < b.Count; i++) r[a.Count + i] = b[i];
        return r;
    }

    /// <summary>True when <paramref name="prefix"/> equals <paramref name="path"/> or is one of its ancestors.</summary>
    internal static bool IsPrefix(IReadOnlyList<string> prefix, IReadOnlyList<string> path)
    {
        if (prefix.Count > path.Count) return false;
        for (var i = 0; i < prefix.Count; i++)
            if (!string.Equals(prefix[i], path[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>As above for key arrays; the last keys of the prefix are compared first, as they tell paths apart soonest.</summary>
    internal static bool IsPrefix(string[] prefix, string[] path)
    {
        if (prefix.Length > path.Length) return false;
        for (var i = prefix.Length - 1; i >= 0; i--)
            if (!string.Equals(prefix[i], path[i], StringComparison.Ordinal)) return false;
        return true;
    }

    internal static bool Related(IReadOnlyList<string> a, IReadOnlyList<string> b) => IsPrefix(a, b) || IsPrefix(b, a);
}
