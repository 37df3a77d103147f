using System.Buffers;
using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Unicode;
using System.Text.Json;

namespace Kolvy.Services.Cloud.Database;

/// <summary>Reading a client's JSON text, capped as it is read, against the node it replaces.</summary>
internal static partial class NodeConverter
{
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
            var (leaves, bytes) = (size?.Leaves ?? 0, size?.Bytes ?? 0);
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
                return Measured(scanned);
            }
            memo?.Next.Clear();
            // the reader counts the values again from the start
            size?.Reset(leaves, bytes);
            var reader = new Utf8JsonReader(buffer.AsSpan(0, length), new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read()) throw Invalid("empty JSON text");
            var node = ReadValue(ref reader, basis, scratch);
            if (reader.Read()) throw Invalid("text after the JSON value");
            memo?.Keep(buffer.AsSpan(0, length));
            return Measured(node);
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
        scratch.Size?.AddNode(basis);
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
}
