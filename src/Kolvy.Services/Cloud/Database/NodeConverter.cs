using System.Buffers;
using System.Collections;
using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Unicode;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kolvy.Services.Cloud.Database;

/// <summary>Turns .NET values and JSON text into nodes and back.</summary>
internal static class NodeConverter
{
    private const double MaxExactInteger = 9007199254740992d; // 2^53

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // ------------------------------------------------------------------ from .NET values

    /// <summary>
    /// A node from null, bool, a number, a string, a dictionary with string keys, a list, or
    /// <see cref="ServerValue.Timestamp"/>. Throws <see cref="CloudException"/> (InvalidData); with a
    /// <paramref name="size"/>, as soon as the value passes one of its caps.
    /// </summary>
    public static DataNode? FromObject(object? value, WriteSize? size = null) => Convert(value, 0, size);

    private static DataNode? Convert(object? value, int depth, WriteSize? size)
    {
        if (depth > 64) throw Invalid("value nests deeper than 64 levels");
        switch (value)
        {
            case null:
                size?.AddLeaf();
                size?.AddBytes(4);
                return null;
            case DataSnapshot s:
                size?.AddNode(s.Node);
                return s.Node;
            case IDictionary dict:
                size?.Expect(dict.Count);
                return FromEntries(Entries(dict), depth, size);
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                if (pairs is ICollection<KeyValuePair<string, object?>> members) size?.Expect(members.Count);
                return FromEntries(pairs, depth, size);
            case IEnumerable list and not string:
            {
                if (list is ICollection items) size?.Expect(items.Count);
                size?.AddBytes(2);
                var builder = ImmutableSortedDictionary.CreateBuilder<string, DataNode>(KeyComparer.Instance);
                var i = 0;
                foreach (var item in list)
                {
                    size?.AddBytes(1);
                    var n = Convert(item, depth + 1, size);
                    if (n is not null) builder[i.ToString(CultureInfo.InvariantCulture)] = n;
                    i++;
                }
                if (i == 0) size?.AddLeaf();
                return builder.Count == 0 ? null : new ObjectNode(builder.ToImmutable());
            }
        }
        var leaf = Leaf(value);
        size?.AddLeaf(leaf);
        return leaf;
    }

    private static LeafNode Leaf(object value)
    {
        switch (value)
        {
            case ServerTimestamp: return new LeafNode(ServerValue.Timestamp);
            case bool b: return new LeafNode(b);
            case string s: return Text(s);
            case char c: return Text(c.ToString());
            case sbyte or byte or short or ushort or int or uint or long:
                return new LeafNode(System.Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case ulong ul: return ul <= long.MaxValue ? new LeafNode((long)ul) : Number(ul);
            case float f: return Number(double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
            case double d: return Number(d);
            case decimal m: return Number((double)m);
            default:
                throw Invalid($"values of type {value.GetType().Name} cannot be stored");
        }
    }

    private static IEnumerable<KeyValuePair<string, object?>> Entries(IDictionary dict)
    {
        foreach (DictionaryEntry e in dict)
            yield return e.Key is string k ? new(k, e.Value) : throw Invalid("dictionary keys must be strings");
    }

    /// <summary>An object's members, read one by one (a write too large stops at the first member past its caps).</summary>
    private static DataNode? FromEntries(IEnumerable<KeyValuePair<string, object?>> entries, int depth, WriteSize? size)
    {
        size?.AddBytes(2);
        ImmutableSortedDictionary<string, DataNode>.Builder? builder = null;
        var members = 0;
        var placeholder = false;
        string? kind = null;
        foreach (var (k, v) in entries)
        {
            members++;
            size?.AddKey(k);
            // a server value is an object of that one member
            if (k == ".sv")
            {
                placeholder = true;
                kind = v as string;
                continue;
            }
            if (placeholder) continue;
            CheckKey(k);
            var n = Convert(v, depth + 1, size);
            builder ??= ImmutableSortedDictionary.CreateBuilder<string, DataNode>(KeyComparer.Instance);
            if (n is null) builder.Remove(k);
            else builder[k] = n;
        }
        if (placeholder) return Placeholder(members, kind);
        if (members == 0) size?.AddLeaf();
        return builder is null || builder.Count == 0 ? null : new ObjectNode(builder.ToImmutable());
    }

    private static LeafNode Placeholder(int memberCount, string? kind)
    {
        if (memberCount != 1 || kind != "timestamp") throw Invalid("unknown server value placeholder");
        return new LeafNode(ServerValue.Timestamp);
    }

    private static LeafNode Number(double d) => (LeafNode)NumberLeaf(d, null);

    /// <summary>A long leaf; the basis itself when it holds that number.</summary>
    private static DataNode NumberLeaf(long l, DataNode? basis) =>
        basis is LeafNode { Value: long bl } && bl == l ? basis : new LeafNode(l);

    /// <summary>A double leaf, an exact integer as a long one; the basis itself when it holds that number.</summary>
    private static DataNode NumberLeaf(double d, DataNode? basis)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) throw Invalid("NaN and infinite numbers cannot be stored");
        if (Math.Abs(d) <= MaxExactInteger && Math.Floor(d) == d) return NumberLeaf((long)d, basis);
        return basis is LeafNode { Value: double bd } && bd.Equals(d) ? basis : new LeafNode(d);
    }

    private static void CheckKey(string key)
    {
        if (!DataPath.IsValidKey(key)) throw Invalid($"key '{key}' " + DataPath.KeyFault(key));
    }

    /// <summary>A text leaf; a text that is not valid UTF-16 is refused, as it has no stored form.</summary>
    private static LeafNode Text(string s) => DataPath.IsValidUtf16(s) ? new LeafNode(s) : throw NotUtf16();

    private static CloudException NotUtf16() => Invalid("a text is not valid UTF-16 (it holds a lone surrogate)");

    /// <summary>The reader's string; an escaped lone surrogate (\ud800 in the JSON text) is refused.</summary>
    private static string ReadString(ref Utf8JsonReader reader)
    {
        try { return reader.GetString()!; }
        catch (InvalidOperationException) { throw NotUtf16(); }
    }

    private static CloudException Invalid(string message) => new(CloudErrorCode.InvalidData, message);

    // ------------------------------------------------------------------ from JSON text

    /// <summary>Keys of list items, made once.</summary>
    private static readonly ImmutableArray<string> IndexKeys =
        [.. Enumerable.Range(0, 256).Select(i => i.ToString(CultureInfo.InvariantCulture))];

    private static string IndexKey(int i) => i < IndexKeys.Length ? IndexKeys[i] : i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The key of list item <paramref name="i"/> and the basis's node there; true when the basis's text had the
    /// item at that place.
    /// </summary>
    private static bool IndexMember(ObjectNode? basis, int i, out string key, out DataNode? was)
    {
        key = IndexKey(i);
        var order = basis?.TextOrder;
        if (order is not null && i < order.Length && ReferenceEquals(order[i].Key, key))
        {
            was = order[i].Value;
            return true;
        }
        was = null;
        basis?.TryGetChild(key, out was);
        return false;
    }

    /// <summary>
    /// A node from JSON text; of duplicate keys the last one counts; null members are dropped. Parts equal to the
    /// same place in <paramref name="basis"/> are that node itself, so an unchanged value costs no new tree.
    /// </summary>
    /// <remarks>With a <paramref name="size"/>, text past its bytes is refused before it is read, and the values are counted as they are read.</remarks>
    public static DataNode? FromJson(string json, DataNode? basis = null, JsonTextMemo? memo = null, WriteSize? size = null) =>
        FromJson(json, basis, memo, scan: true, size);

    /// <summary>As above; without <paramref name="scan"/> only the reader path reads the text (tests compare the two).</summary>
    internal static DataNode? FromJson(string json, DataNode? basis, JsonTextMemo? memo, bool scan, WriteSize? size = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        // a UTF-16 unit takes at least one byte
        if (json.Length > WriteSize.MaxBytes) size?.AddBytes(json.Length);
        // UTF-8 would turn a lone surrogate into U+FFFD
        if (!DataPath.IsValidUtf16(json)) throw Invalid("invalid JSON: the text is not valid UTF-16 (it holds a lone surrogate)");
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        return FromJson(buffer, Encoding.UTF8.GetBytes(json, buffer), basis, memo, scan, size);
    }

    /// <summary>As <see cref="FromJson(string, DataNode?, JsonTextMemo?, WriteSize?)"/>, from UTF-8 text; text that is not UTF-8 is refused.</summary>
    public static DataNode? FromUtf8Json(ReadOnlySpan<byte> json, DataNode? basis = null, JsonTextMemo? memo = null, WriteSize? size = null)
    {
        size?.AddBytes(json.Length);
        if (!Utf8.IsValid(json)) throw new CloudException(CloudErrorCode.InvalidData, "invalid JSON: the text is not UTF-8");
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, json.Length));
        json.CopyTo(buffer);
        return FromJson(buffer, json.Length, basis, memo, scan: true, size, counted: true);
    }

    /// <summary>Reads the text in the first <paramref name="length"/> bytes of a pooled buffer, which it returns.</summary>
    private static DataNode? FromJson(byte[] buffer, int length, DataNode? basis, JsonTextMemo? memo, bool scan, WriteSize? size, bool counted = false)
    {
        try
        {
            if (!counted) size?.AddBytes(length);
            var leaves = size?.Leaves ?? 0;
            // a location's memo lends its scratch lists (its reads are one at a time)
            var scratch = memo?.Scratch ?? new JsonScratch();
            scratch.Members.Clear();
            scratch.Keys.Clear();
            scratch.Text = buffer;
            scratch.Length = length;
            scratch.Memo = memo;
            scratch.Size = size;
            if (memo is not null) memo.Scratch = scratch;
            memo?.Next.Clear();
            if (scan && TryScan(scratch, basis, out var scanned))
            {
                memo?.Keep(buffer.AsSpan(0, length));
                return scanned;
            }
            memo?.Next.Clear();
            // the reader counts the values again from the start
            if (size is not null) size.Leaves = leaves;
            var reader = new Utf8JsonReader(buffer.AsSpan(0, length), new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read()) throw Invalid("empty JSON text");
            var node = ReadValue(ref reader, basis, scratch);
            if (reader.Read()) throw Invalid("text after the JSON value");
            memo?.Keep(buffer.AsSpan(0, length));
            return node;
        }
        catch (JsonException ex)
        {
            throw new CloudException(CloudErrorCode.InvalidData, "invalid JSON: " + ex.Message, ex);
        }
        finally
        {
            if (memo?.Scratch is { } kept)
            {
                kept.Text = [];
                kept.Members.Clear();
                kept.Size = null;
            }
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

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
            scratch.Size?.AddNode(b, bytesCounted: true);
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

    /// <summary>
    /// A member read: its key, its value, whether the value is the basis's node at that key, and whether the key
    /// stood at the same place in the basis's text.
    /// </summary>
    internal readonly record struct Member(string Key, DataNode? Value, bool Kept, bool Matched);

    /// <summary>Members of the objects being read (a stack), and a key set for the one being built.</summary>
    internal sealed class JsonScratch
    {
        public readonly List<Member> Members = new();
        public readonly HashSet<string> Keys = new(StringComparer.Ordinal);
        public byte[] Text = [];
        public int Length;
        public JsonTextMemo? Memo;
        /// <summary>The write's size, when it is capped.</summary>
        public WriteSize? Size;
    }

    /// <summary>
    /// An object or list whose text is the very text that read back as <paramref name="basis"/> before is that
    /// node: the reader skips it. Otherwise false, the reader where it was.
    /// </summary>
    private static bool SkipKnown(ref Utf8JsonReader reader, ObjectNode? basis, JsonScratch scratch, int start)
    {
        if (basis is null || scratch.Memo is not { } memo || !memo.Spans.TryGetValue(basis, out var known)) return false;
        var end = start + known.Length;
        if (end > scratch.Length || !scratch.Text.AsSpan(start, known.Length).SequenceEqual(memo.Text.AsSpan(known.Start, known.Length)))
            return false;
        var ahead = reader;
        ahead.Skip();
        if (ahead.BytesConsumed != end) return false;
        scratch.Size?.AddNode(basis, bytesCounted: true);
        reader = ahead;
        memo.Next[basis] = (start, known.Length, UnknownNesting);
        return true;
    }

    private static DataNode? ReadValue(ref Utf8JsonReader reader, DataNode? basis, JsonScratch scratch)
    {
        if (reader.TokenType is JsonTokenType.True or JsonTokenType.False or JsonTokenType.String or JsonTokenType.Number or JsonTokenType.Null)
            scratch.Size?.AddLeaf();
        switch (reader.TokenType)
        {
            case JsonTokenType.Null: return null;
            case JsonTokenType.True: return basis is LeafNode { Value: true } ? basis : new LeafNode(true);
            case JsonTokenType.False: return basis is LeafNode { Value: false } ? basis : new LeafNode(false);
            case JsonTokenType.String:
                return basis is LeafNode { Value: string s } && TextEquals(ref reader, s) ? basis : new LeafNode(ReadString(ref reader));
            case JsonTokenType.Number:
                return reader.TryGetInt64(out var l) ? NumberLeaf(l, basis) : NumberLeaf(reader.GetDouble(), basis);
            case JsonTokenType.StartArray:
                return ReadContainer(ref reader, basis as ObjectNode, scratch, isObject: false);
            case JsonTokenType.StartObject:
                return ReadContainer(ref reader, basis as ObjectNode, scratch, isObject: true);
            default:
                throw Invalid($"unexpected JSON token {reader.TokenType}");
        }
    }

    private static DataNode? ReadContainer(ref Utf8JsonReader reader, ObjectNode? b, JsonScratch scratch, bool isObject)
    {
        var start = (int)reader.TokenStartIndex;
        if (SkipKnown(ref reader, b, scratch, start)) return b;
        var order = b?.TextOrder;
        var members = scratch.Members;
        var mark = members.Count;
        var end = isObject ? JsonTokenType.EndObject : JsonTokenType.EndArray;
        var i = 0;
        while (reader.Read() && reader.TokenType != end)
        {
            string key;
            DataNode? was = null;
            bool matched;
            if (isObject)
            {
                // the key where the basis's text had it: taken without reading a new string
                matched = order is not null && i < order.Length && TextEquals(ref reader, order[i].Key);
                if (matched)
                {
                    key = order![i].Key;
                    was = order[i].Value;
                }
                else
                {
                    key = ReadString(ref reader);
                    b?.TryGetChild(key, out was);
                }
                reader.Read();
            }
            else matched = IndexMember(b, i, out key, out was);
            var n = ReadValue(ref reader, was, scratch);
            members.Add(new(key, n, was is not null && ReferenceEquals(n, was), matched));
            i++;
        }
        if (i == 0) scratch.Size?.AddLeaf();
        return Known(Build(scratch, mark, b, isObject), b, scratch, start, (int)reader.BytesConsumed - start, UnknownNesting);
    }

    /// <summary>Notes where a node read back as its basis stood in the text (and how deep it nests); returns the node.</summary>
    private static DataNode? Known(DataNode? read, ObjectNode? basis, JsonScratch scratch, int start, int length, int nesting)
    {
        if (basis is not null && scratch.Memo is { } memo && ReferenceEquals(read, basis))
            memo.Next[basis] = (start, length, nesting);
        return read;
    }

    /// <summary>The token's text equals <paramref name="text"/>; unescaped ASCII is compared byte by byte.</summary>
    private static bool TextEquals(ref Utf8JsonReader reader, string text)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence)
        {
            var span = reader.ValueSpan;
            // UTF-8 takes at least one byte per UTF-16 unit
            if (span.Length < text.Length) return false;
            // and exactly one only for ASCII
            if (span.Length == text.Length) return Ascii.Equals(span, text);
        }
        try { return reader.ValueTextEquals(text); }
        catch (InvalidOperationException) { throw NotUtf16(); }
    }

    /// <summary>
    /// The node of the members read since <paramref name="mark"/> (taken off the stack): the last value of each
    /// key, null ones dropped; the basis itself when equal to it.
    /// </summary>
    private static DataNode? Build(JsonScratch scratch, int mark, ObjectNode? basis, bool isObject)
    {
        var all = scratch.Members;
        var members = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(all)[mark..];
        try
        {
            int present = 0, kept = 0, matched = 0;
            foreach (var m in members)
            {
                if (m.Value is not null) present++;
                if (m.Kept) kept++;
                if (m.Matched) matched++;
            }
            // every key where the basis's text had it: the same distinct, valid keys
            var sameKeys = matched == members.Length && basis?.TextOrder?.Length == members.Length;
            var keys = scratch.Keys;
            keys.Clear();
            var distinct = true;
            if (!sameKeys)
            {
                foreach (var m in members) keys.Add(m.Key);
                distinct = keys.Count == members.Length;
                if (isObject)
                {
                    if (keys.Contains(".sv"))
                    {
                        DataNode? sv = null;
                        foreach (var m in members)
                            if (m.Key == ".sv") sv = m.Value;
                        return Placeholder(keys.Count, sv is LeafNode { Value: string s } ? s : null);
                    }
                    foreach (var m in members) CheckKey(m.Key);
                }
            }
            if (basis is not null && distinct && kept == present && present == basis.Children.Count)
            {
                // equal: the basis itself, or (once) the same children with the text order to match next time
                return basis.TextOrder is not null ? basis : new ObjectNode(basis.Children, TextOrderOf(members));
            }
            ImmutableSortedDictionary<string, DataNode>.Builder builder;
            if (basis is not null)
            {
                // from the basis: only the changed paths of its tree are copied
                builder = basis.Children.ToBuilder();
                foreach (var m in members)
                {
                    if (m.Value is null) builder.Remove(m.Key);
                    else if (!m.Kept || !distinct) builder[m.Key] = m.Value;
                }
                // with duplicate keys the count of values says nothing of the keys left over
                if (!distinct || builder.Count != present)
                {
                    if (sameKeys)
                        foreach (var m in members) keys.Add(m.Key);
                    foreach (var k in basis.Children.Keys)
                        if (!keys.Contains(k)) builder.Remove(k);
                }
            }
            else
            {
                builder = ImmutableSortedDictionary.CreateBuilder<string, DataNode>(KeyComparer.Instance);
                foreach (var m in members)
                {
                    if (m.Value is null) builder.Remove(m.Key);
                    else builder[m.Key] = m.Value;
                }
            }
            if (builder.Count == 0) return null;
            return new ObjectNode(builder.ToImmutable(), distinct ? TextOrderOf(members) : null);
        }
        finally
        {
            all.RemoveRange(mark, all.Count - mark);
        }
    }

    private static KeyValuePair<string, DataNode?>[] TextOrderOf(ReadOnlySpan<Member> members)
    {
        var order = new KeyValuePair<string, DataNode?>[members.Length];
        for (var i = 0; i < members.Length; i++) order[i] = new(members[i].Key, members[i].Value);
        return order;
    }

    // ------------------------------------------------------------------ UTF-16

    /// <summary>
    /// Refuses a write whose path, keys or texts are not valid UTF-16, whoever made its nodes. Parts that are the
    /// nodes stored at the same place already passed when they were written and are not walked again.
    /// </summary>
    public static void CheckUtf16(string[] path, DataNode? value, DataNode? stored)
    {
        foreach (var key in path)
            if (!DataPath.IsValidUtf16(key)) throw Invalid($"/{DataPath.Join(path)}: a key is not valid UTF-16 (it holds a lone surrogate)");
        if (!IsUtf16(value, stored)) throw Invalid($"/{DataPath.Join(path)}: a key or text of the value is not valid UTF-16 (it holds a lone surrogate)");
    }

    private static bool IsUtf16(DataNode? node, DataNode? stored)
    {
        if (node is null || ReferenceEquals(node, stored)) return true;
        if (node is LeafNode { Value: string s }) return DataPath.IsValidUtf16(s);
        if (node is not ObjectNode o) return true;
        var old = stored as ObjectNode;
        foreach (var (k, child) in o.Children)
        {
            DataNode? was = null;
            if (old is not null && old.TryGetChild(k, out var c)) was = c;
            if (!ReferenceEquals(child, was) && (!DataPath.IsValidUtf16(k) || !IsUtf16(child, was))) return false;
        }
        return true;
    }

    // ------------------------------------------------------------------ server values

    public static bool HasServerValues(DataNode? node) => node switch
    {
        LeafNode l => l.Value is ServerTimestamp,
        ObjectNode o => o.HasServerValues,
        _ => false,
    };

    /// <summary>The node with every timestamp placeholder replaced by <paramref name="nowMillis"/>.</summary>
    public static DataNode? Resolve(DataNode? node, long nowMillis)
    {
        if (!HasServerValues(node)) return node;
        if (node is LeafNode) return new LeafNode(nowMillis);
        var o = (ObjectNode)node!;
        var b = o.Children.ToBuilder();
        foreach (var (k, v) in o.Children) b[k] = Resolve(v, nowMillis)!;
        return new ObjectNode(b.ToImmutable());
    }

    // ------------------------------------------------------------------ to .NET values and text

    /// <summary>
    /// True when every key is an integer from 0 and more than half of the slots 0..largest key are filled (at
    /// exactly half the node stays an object); <paramref name="length"/> is then the list's length.
    /// </summary>
    public static bool IsListLike(ObjectNode o, out int length)
    {
        length = 0;
        var max = -1;
        foreach (var k in o.Children.Keys)
        {
            if (!KeyComparer.TryInt(k, out var i) || i < 0) return false;
            max = Math.Max(max, i);
        }
        var slots = (long)max + 1;
        if (2L * o.Children.Count <= slots) return false;
        length = (int)slots;
        return true;
    }

    /// <summary>Dictionary (key order) / List / long / double / string / bool, or null.</summary>
    public static object? ToValue(DataNode? node) => node switch
    {
        null => null,
        LeafNode l => l.Value,
        ObjectNode o => ToValue(o, o.Children),
        _ => null,
    };

    public static object ToValue(ObjectNode o, IEnumerable<KeyValuePair<string, DataNode>> orderedChildren)
    {
        if (IsListLike(o, out var length))
        {
            var list = new List<object?>(new object?[length]);
            foreach (var (k, v) in o.Children) list[int.Parse(k, CultureInfo.InvariantCulture)] = ToValue(v);
            return list;
        }
        var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in orderedChildren) dict[k] = ToValue(v);
        return dict;
    }

    /// <summary>The value as .NET prints it; objects as their JSON text.</summary>
    public static string? ToText(DataNode? node) => node switch
    {
        null => null,
        LeafNode { Value: string s } => s,
        LeafNode { Value: double d } => d.ToString(CultureInfo.InvariantCulture),
        LeafNode { Value: long l } => l.ToString(CultureInfo.InvariantCulture),
        LeafNode { Value: bool b } => b.ToString(),
        LeafNode l => l.Value.ToString(),
        _ => ToJson(node),
    };

    public static string? ToJson(DataNode? node, IEnumerable<KeyValuePair<string, DataNode>>? orderedChildren = null)
    {
        if (node is null) return null;
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, WriterOptions))
        {
            Write(writer, node, orderedChildren);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Write(Utf8JsonWriter w, DataNode node, IEnumerable<KeyValuePair<string, DataNode>>? ordered = null)
    {
        switch (node)
        {
            case LeafNode { Value: string s }: w.WriteStringValue(s); break;
            case LeafNode { Value: bool b }: w.WriteBooleanValue(b); break;
            case LeafNode { Value: long l }: w.WriteNumberValue(l); break;
            case LeafNode { Value: double d }: w.WriteNumberValue(d); break;
            case LeafNode: w.WriteRawValue(ServerValue.TimestampJson); break;
            case ObjectNode o when IsListLike(o, out var length):
                w.WriteStartArray();
                for (var i = 0; i < length; i++)
                {
                    if (o.Children.TryGetValue(i.ToString(CultureInfo.InvariantCulture), out var c)) Write(w, c);
                    else w.WriteNullValue();
                }
                w.WriteEndArray();
                break;
            case ObjectNode o:
                w.WriteStartObject();
                foreach (var (k, v) in ordered ?? o.Children)
                {
                    w.WritePropertyName(k);
                    Write(w, v);
                }
                w.WriteEndObject();
                break;
        }
    }
}

/// <summary>
/// The UTF-8 text last read at one location, and where in it stood each object or list that read back as the
/// node it was read against (with how deep its brackets nest, when known): the same bytes read against that node
/// again give that node, so they can be skipped.
/// </summary>
internal sealed class JsonTextMemo
{
    public byte[] Text { get; private set; } = [];

    /// <summary>The node the last read made.</summary>
    public DataNode? Basis { get; set; }

    /// <summary>Lists a read at this location works in, kept for the next read.</summary>
    internal NodeConverter.JsonScratch? Scratch { get; set; }

    public Dictionary<ObjectNode, (int Start, int Length, int Nesting)> Spans { get; private set; } = new();

    /// <summary>The spans of the text being read.</summary>
    public Dictionary<ObjectNode, (int Start, int Length, int Nesting)> Next { get; private set; } = new();

    /// <summary>Takes the text just read (and its spans) as the one to match next time.</summary>
    public void Keep(ReadOnlySpan<byte> text)
    {
        if (Text.Length < text.Length || Text.Length > 4 * text.Length + 4096) Text = new byte[text.Length];
        text.CopyTo(Text);
        (Spans, Next) = (Next, Spans);
        Next.Clear();
    }
}
