using System.Collections;
using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json;

namespace Kolvy.Services.Cloud.Database;

/// <summary>Turns .NET values and JSON text into nodes and back: here .NET values, and the checks every reader shares.</summary>
internal static partial class NodeConverter
{
    private const double MaxExactInteger = 9007199254740992d; // 2^53

    // ------------------------------------------------------------------ from .NET values

    /// <summary>
    /// A node from null, bool, a number, a string, a dictionary with string keys, a list, or
    /// <see cref="ServerValue.Timestamp"/>. Throws <see cref="CloudException"/> (InvalidData); with a
    /// <paramref name="size"/>, as soon as the value passes one of its caps.
    /// </summary>
    public static DataNode? FromObject(object? value, WriteSize? size = null) => Measured(Convert(value, 0, size));

    /// <summary>The node, its facts (its size among them) worked out now, as it is read, and kept on it.</summary>
    internal static DataNode? Measured(DataNode? node)
    {
        if (node is ObjectNode o) _ = o.Facts;
        return node;
    }

    private static DataNode? Convert(object? value, int depth, WriteSize? size)
    {
        if (depth > 64) throw Invalid("value nests deeper than 64 levels");
        switch (value)
        {
            case null:
                size?.AddLeaf();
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
                var builder = ImmutableSortedDictionary.CreateBuilder<string, DataNode>(KeyComparer.Instance);
                var i = 0;
                foreach (var item in list)
                {
                    var n = Convert(item, depth + 1, size);
                    if (n is not null) builder[i.ToString(CultureInfo.InvariantCulture)] = n;
                    i++;
                }
                if (i == 0) size?.AddLeaf();
                return builder.Count == 0 ? null : new ObjectNode(builder.ToImmutable());
            }
        }
        var leaf = Leaf(value);
        size?.AddLeaf();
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
        ImmutableSortedDictionary<string, DataNode>.Builder? builder = null;
        var members = 0;
        var placeholder = false;
        string? kind = null;
        foreach (var (k, v) in entries)
        {
            members++;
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

    // ------------------------------------------------------------------ UTF-16

    /// <summary>
    /// Refuses a write whose path, keys or texts are not valid UTF-16, whoever made its nodes: an object's kept
    /// facts say it (its reader worked them out), so nothing is walked.
    /// </summary>
    public static void CheckUtf16(string[] path, DataNode? value)
    {
        foreach (var key in path)
            if (!DataPath.IsValidUtf16(key)) throw Invalid($"/{DataPath.Join(path)}: a key is not valid UTF-16 (it holds a lone surrogate)");
        var whole = value switch
        {
            LeafNode { Value: string s } => DataPath.IsValidUtf16(s),
            ObjectNode o => o.Facts.Utf16,
            _ => true,
        };
        if (!whole) throw Invalid($"/{DataPath.Join(path)}: a key or text of the value is not valid UTF-16 (it holds a lone surrogate)");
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
}
