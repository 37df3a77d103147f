using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kolvy.Services.Cloud.Database;

/// <summary>Nodes back to .NET values and to JSON text.</summary>
internal static partial class NodeConverter
{
    /// <summary>How stored texts and keys are escaped: their sizes (<see cref="WriteSize"/>) count these escapes.</summary>
    internal static JavaScriptEncoder Escaper => JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = Escaper,
    };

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
