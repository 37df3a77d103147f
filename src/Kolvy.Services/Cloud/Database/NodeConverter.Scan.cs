using System.Text;
using System.Text.Json;

namespace Kolvy.Services.Cloud.Database;

/// <summary>Reading JSON text byte by byte, jumping over what reads back as the node it replaces.</summary>
internal static partial class NodeConverter
{
    // ------------------------------------------------------------------ from JSON text, scanned

    /// <summary>Nesting of a span noted by the reader path: not known, so the scan never jumps over it.</summary>
    private const int UnknownNesting = int.MaxValue;

    /// <summary>Deepest brackets the scan takes; deeper text is left to the reader, which refuses beyond 64.</summary>
    private const int ScanMaxDepth = 60;

    /// <summary>Where the scan stands in the text, how deep in brackets, and the deepest it went in the value being read.</summary>
    private ref struct Scan
    {
        public ReadOnlySpan<byte> Text;
        public int Pos;
        public int Depth;
        public int Deepest;

        public readonly byte Peek => Pos < Text.Length ? Text[Pos] : (byte)0;

        public void SkipSpace()
        {
            while (Pos < Text.Length && Text[Pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') Pos++;
        }
    }

    /// <summary>Text the scan does not take (not JSON, or JSON it leaves to the reader): the reader path reads it again.</summary>
    private sealed class ScanDeclined : Exception;

    /// <summary>
    /// Reads the text as <see cref="ReadValue"/> does, byte by byte without a tokenizer, jumping over each object or
    /// list whose bytes are those that read back as its basis last time. False when it declines the text (anything
    /// not plain JSON, or nested deeper than <see cref="ScanMaxDepth"/>): the reader path then reads it from the
    /// start and gives its value or its error. Errors of the values read (keys, placeholders) are thrown as there.
    /// </summary>
    private static bool TryScan(JsonScratch scratch, DataNode? basis, out DataNode? node)
    {
        var mark = scratch.Members.Count;
        try
        {
            var s = new Scan { Text = scratch.Text.AsSpan(0, scratch.Length) };
            s.SkipSpace();
            node = ScanValue(ref s, basis, scratch);
            s.SkipSpace();
            if (s.Pos != s.Text.Length) throw new ScanDeclined();
            return true;
        }
        catch (ScanDeclined)
        {
            scratch.Members.RemoveRange(mark, scratch.Members.Count - mark);
            node = null;
            return false;
        }
    }

    private static DataNode? ScanValue(ref Scan s, DataNode? basis, JsonScratch scratch)
    {
        switch (s.Peek)
        {
            case (byte)'{':
            case (byte)'[':
                return ScanContainer(ref s, basis as ObjectNode, scratch, isObject: s.Peek == (byte)'{');
            case (byte)'"':
            {
                scratch.Size?.AddLeaf();
                var (start, end, escaped) = ScanString(ref s);
                if (basis is LeafNode { Value: string bs } && StringEquals(s.Text, start, end, escaped, bs)) return basis;
                return new LeafNode(StringAt(s.Text, start, end, escaped));
            }
            case (byte)'t':
                scratch.Size?.AddLeaf();
                Literal(ref s, "true"u8);
                return basis is LeafNode { Value: true } ? basis : new LeafNode(true);
            case (byte)'f':
                scratch.Size?.AddLeaf();
                Literal(ref s, "false"u8);
                return basis is LeafNode { Value: false } ? basis : new LeafNode(false);
            case (byte)'n':
                scratch.Size?.AddLeaf();
                Literal(ref s, "null"u8);
                return null;
            case (byte)'-':
            case >= (byte)'0' and <= (byte)'9':
                scratch.Size?.AddLeaf();
                return ScanNumber(ref s, basis);
            default:
                throw new ScanDeclined();
        }
    }

    private static void Literal(ref Scan s, ReadOnlySpan<byte> word)
    {
        if (!s.Text[s.Pos..].StartsWith(word)) throw new ScanDeclined();
        s.Pos += word.Length;
    }

    /// <summary>A number as the reader's TryGetInt64, then GetDouble, take it; integers of up to 18 digits are read here.</summary>
    private static DataNode ScanNumber(ref Scan s, DataNode? basis)
    {
        var text = s.Text;
        var start = s.Pos;
        var i = start;
        if (text[i] == (byte)'-') i++;
        var digitsStart = i;
        if (i < text.Length && text[i] == (byte)'0') i++;
        else while (i < text.Length && char.IsAsciiDigit((char)text[i])) i++;
        var digits = i - digitsStart;
        if (digits == 0) throw new ScanDeclined();
        var plain = true;
        if (i < text.Length && text[i] == (byte)'.')
        {
            plain = false;
            var f = ++i;
            while (i < text.Length && char.IsAsciiDigit((char)text[i])) i++;
            if (i == f) throw new ScanDeclined();
        }
        if (i < text.Length && text[i] is (byte)'e' or (byte)'E')
        {
            plain = false;
            i++;
            if (i < text.Length && text[i] is (byte)'+' or (byte)'-') i++;
            var e = i;
            while (i < text.Length && char.IsAsciiDigit((char)text[i])) i++;
            if (i == e) throw new ScanDeclined();
        }
        s.Pos = i;
        if (plain && digits <= 18)
        {
            long v = 0;
            for (var k = digitsStart; k < i; k++) v = v * 10 + (text[k] - '0');
            if (digitsStart > start) v = -v;
            return NumberLeaf(v, basis);
        }
        // the reader itself on the number alone
        long l;
        double d;
        bool isLong;
        try
        {
            var reader = new Utf8JsonReader(text[start..i]);
            if (!reader.Read()) throw new ScanDeclined();
            isLong = reader.TryGetInt64(out l);
            d = isLong ? 0 : reader.GetDouble();
        }
        catch (Exception ex) when (ex is not ScanDeclined) { throw new ScanDeclined(); }
        return isLong ? NumberLeaf(l, basis) : NumberLeaf(d, basis);
    }

    /// <summary>A string token: the bytes between its quotes and whether it holds escapes; the scan stands after it.</summary>
    private static (int Start, int End, bool Escaped) ScanString(ref Scan s)
    {
        var text = s.Text;
        var start = s.Pos + 1;
        var i = start;
        var escaped = false;
        while (true)
        {
            var run = text[i..].IndexOfAny((byte)'"', (byte)'\\');
            if (run < 0) throw new ScanDeclined();
            // control characters must be escaped
            if (text.Slice(i, run).IndexOfAnyInRange((byte)0, (byte)0x1F) >= 0) throw new ScanDeclined();
            i += run;
            if (text[i] == (byte)'"') break;
            escaped = true;
            if (i + 1 >= text.Length) throw new ScanDeclined();
            switch (text[i + 1])
            {
                case (byte)'"' or (byte)'\\' or (byte)'/' or (byte)'b' or (byte)'f' or (byte)'n' or (byte)'r' or (byte)'t':
                    i += 2;
                    break;
                case (byte)'u':
                    if (i + 6 > text.Length) throw new ScanDeclined();
                    for (var k = i + 2; k < i + 6; k++)
                        if (!char.IsAsciiHexDigit((char)text[k])) throw new ScanDeclined();
                    i += 6;
                    break;
                default:
                    throw new ScanDeclined();
            }
        }
        s.Pos = i + 1;
        return (start, i, escaped);
    }

    /// <summary>The string between the quotes at [start, end): escaped ones as the reader unescapes them.</summary>
    private static string StringAt(ReadOnlySpan<byte> text, int start, int end, bool escaped)
    {
        if (!escaped) return Encoding.UTF8.GetString(text[start..end]);
        try
        {
            var reader = new Utf8JsonReader(text[(start - 1)..(end + 1)]);
            if (!reader.Read()) throw new ScanDeclined();
            return reader.GetString()!;
        }
        catch (Exception ex) when (ex is not ScanDeclined) { throw new ScanDeclined(); }
    }

    private static bool StringEquals(ReadOnlySpan<byte> text, int start, int end, bool escaped, string value)
    {
        var span = text[start..end];
        if (!escaped)
        {
            // UTF-8 takes at least one byte per UTF-16 unit, and exactly one only for ASCII
            if (span.Length < value.Length) return false;
            if (span.Length == value.Length) return Ascii.Equals(span, value);
        }
        return StringAt(text, start, end, escaped) == value;
    }

    /// <summary><see cref="ReadContainer"/> on the scan.</summary>
    private static DataNode? ScanContainer(ref Scan s, ObjectNode? b, JsonScratch scratch, bool isObject)
    {
        var start = s.Pos;
        if (b is not null && scratch.Memo is { } memo && memo.Spans.TryGetValue(b, out var known)
            && known.Nesting <= ScanMaxDepth - s.Depth
            && start + known.Length <= s.Text.Length
            && s.Text.Slice(start, known.Length).SequenceEqual(memo.Text.AsSpan(known.Start, known.Length)))
        {
            // the very bytes of a whole object or list read back as this node before
            scratch.Size?.AddNode(b);
            s.Pos = start + known.Length;
            s.Deepest = Math.Max(s.Deepest, s.Depth + known.Nesting);
            memo.Next[b] = (start, known.Length, known.Nesting);
            return b;
        }
        var outer = s.Deepest;
        var depthAtStart = s.Depth;
        if (++s.Depth > ScanMaxDepth) throw new ScanDeclined();
        s.Deepest = s.Depth;
        s.Pos++;
        s.SkipSpace();
        var order = b?.TextOrder;
        var members = scratch.Members;
        var mark = members.Count;
        var close = isObject ? (byte)'}' : (byte)']';
        var i = 0;
        if (s.Peek == close)
        {
            s.Pos++;
            scratch.Size?.AddLeaf();
        }
        else
        {
            while (true)
            {
                string key;
                DataNode? was = null;
                bool matched;
                if (isObject)
                {
                    if (s.Peek != (byte)'"') throw new ScanDeclined();
                    var (ks, ke, escaped) = ScanString(ref s);
                    // the key where the basis's text had it: taken without reading a new string
                    matched = order is not null && i < order.Length && StringEquals(s.Text, ks, ke, escaped, order[i].Key);
                    if (matched)
                    {
                        key = order![i].Key;
                        was = order[i].Value;
                    }
                    else
                    {
                        key = StringAt(s.Text, ks, ke, escaped);
                        b?.TryGetChild(key, out was);
                    }
                    s.SkipSpace();
                    if (s.Peek != (byte)':') throw new ScanDeclined();
                    s.Pos++;
                    s.SkipSpace();
                }
                else matched = IndexMember(b, i, out key, out was);
                var n = ScanValue(ref s, was, scratch);
                members.Add(new(key, n, was is not null && ReferenceEquals(n, was), matched));
                i++;
                s.SkipSpace();
                if (s.Peek == (byte)',')
                {
                    s.Pos++;
                    s.SkipSpace();
                    continue;
                }
                if (s.Peek != close) throw new ScanDeclined();
                s.Pos++;
                break;
            }
        }
        var nesting = s.Deepest - depthAtStart;
        s.Depth = depthAtStart;
        s.Deepest = Math.Max(outer, s.Deepest);
        return Known(Build(scratch, mark, b, isObject), b, scratch, start, s.Pos - start, nesting);
    }
}
