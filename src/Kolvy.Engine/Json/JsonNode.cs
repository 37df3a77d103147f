using System.Globalization;
using System.Text;

namespace Kolvy.Engine.Json;

/// <summary>
/// One value of a JSON tree. Objects keep their members in document order; setting a key that is
/// already there replaces its value where it stands, so when a parsed text repeats a key the last
/// value wins and keeps the position of the first occurrence. Numbers keep their text as written.
/// </summary>
public sealed class JsonNode
{
    private readonly List<KeyValuePair<string, JsonNode>>? _members;
    private readonly Dictionary<string, int>? _index;
    private readonly List<JsonNode>? _items;
    private readonly string? _text;
    private readonly bool _bool;

    private JsonNode(JsonKind kind, string? text = null, bool flag = false)
    {
        Kind = kind;
        _text = text;
        _bool = flag;
        if (kind == JsonKind.Object)
        {
            _members = new List<KeyValuePair<string, JsonNode>>();
            _index = new Dictionary<string, int>(StringComparer.Ordinal);
        }
        else if (kind == JsonKind.Array)
        {
            _items = new List<JsonNode>();
        }
    }

    public JsonKind Kind { get; }

    public bool IsNull => Kind == JsonKind.Null;
    public bool IsObject => Kind == JsonKind.Object;
    public bool IsArray => Kind == JsonKind.Array;

    // ---------------------------------------------------------------- making nodes

    public static JsonNode NewNull() => new(JsonKind.Null);
    public static JsonNode NewObject() => new(JsonKind.Object);
    public static JsonNode NewArray() => new(JsonKind.Array);
    public static JsonNode FromBool(bool value) => new(JsonKind.Bool, flag: value);

    public static JsonNode FromString(string? value) =>
        value is null ? NewNull() : new JsonNode(JsonKind.String, value);

    public static JsonNode FromNumber(long value) =>
        new(JsonKind.Number, value.ToString(CultureInfo.InvariantCulture));

    public static JsonNode FromNumber(ulong value) =>
        new(JsonKind.Number, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A number in its shortest round-trip form; JSON has no NaN or infinity.</summary>
    public static JsonNode FromNumber(double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "JSON numbers are finite");
        return new JsonNode(JsonKind.Number, value.ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>A single-precision number in its shortest round-trip form ("R"), e.g. 0.15f as 0.15.</summary>
    public static JsonNode FromNumber(float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "JSON numbers are finite");
        return new JsonNode(JsonKind.Number, value.ToString("R", CultureInfo.InvariantCulture));
    }

    public static JsonNode FromNumber(decimal value) =>
        new(JsonKind.Number, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A number from its JSON text, kept as written; the text must follow the JSON number form.</summary>
    public static JsonNode FromNumberText(string text)
    {
        if (!JsonTree.IsNumberText(text)) throw new ArgumentException($"not a JSON number: '{text}'", nameof(text));
        return new JsonNode(JsonKind.Number, text);
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Members in document order.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonNode>> Members =>
        _members ?? throw NotA(JsonKind.Object);

    public IEnumerable<string> Keys => Members.Select(m => m.Key);

    public bool ContainsKey(string key) => _index is not null && _index.ContainsKey(key);

    /// <summary>The member's value; throws when this is not an object or has no such key.</summary>
    public JsonNode this[string key]
    {
        get
        {
            if (_members is null) throw NotA(JsonKind.Object);
            return _index!.TryGetValue(key, out var i)
                ? _members[i].Value
                : throw new KeyNotFoundException($"no member '{key}'");
        }
        set => Set(key, value);
    }

    /// <summary>The member's value, or null when this is not an object or has no such key.</summary>
    public JsonNode? Find(string key) =>
        _index is not null && _index.TryGetValue(key, out var i) ? _members![i].Value : null;

    public bool TryGet(string key, out JsonNode value)
    {
        value = Find(key)!;
        return value is not null;
    }

    /// <summary>Adds a member at the end, or replaces the value of an existing one where it stands.</summary>
    public JsonNode Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_members is null) throw NotA(JsonKind.Object);
        if (_index!.TryGetValue(key, out var i)) _members[i] = new(key, value);
        else
        {
            _index[key] = _members.Count;
            _members.Add(new(key, value));
        }
        return this;
    }

    public bool Remove(string key)
    {
        if (_members is null) throw NotA(JsonKind.Object);
        if (!_index!.Remove(key, out var i)) return false;
        _members.RemoveAt(i);
        for (var j = i; j < _members.Count; j++) _index[_members[j].Key] = j;
        return true;
    }

    public bool TryGetString(string key, out string value)
    {
        value = "";
        if (Find(key) is not { Kind: JsonKind.String } n) return false;
        value = n._text!;
        return true;
    }

    public bool TryGetBool(string key, out bool value)
    {
        value = false;
        if (Find(key) is not { Kind: JsonKind.Bool } n) return false;
        value = n._bool;
        return true;
    }

    public bool TryGetDouble(string key, out double value)
    {
        value = 0;
        return Find(key) is { } n && n.TryGetDouble(out value);
    }

    public bool TryGetLong(string key, out long value)
    {
        value = 0;
        return Find(key) is { } n && n.TryGetLong(out value);
    }

    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        return Find(key) is { } n && n.TryGetInt(out value);
    }

    // ---------------------------------------------------------------- arrays

    public IReadOnlyList<JsonNode> Items => _items ?? throw NotA(JsonKind.Array);

    public JsonNode this[int index] => Items[index];

    public JsonNode Add(JsonNode item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_items is null) throw NotA(JsonKind.Array);
        _items.Add(item);
        return this;
    }

    /// <summary>Members of an object or items of an array; 0 for any other value.</summary>
    public int Count => _members?.Count ?? _items?.Count ?? 0;

    // ---------------------------------------------------------------- values

    /// <summary>The text of a string, or the text of a number as written.</summary>
    public string AsString() => Kind is JsonKind.String or JsonKind.Number ? _text! : throw NotA(JsonKind.String);

    /// <summary>A number's text as written in the document.</summary>
    public string NumberText => Kind == JsonKind.Number ? _text! : throw NotA(JsonKind.Number);

    public bool AsBool() => Kind == JsonKind.Bool ? _bool : throw NotA(JsonKind.Bool);

    public double AsDouble() => TryGetDouble(out var v) ? v : throw NotA(JsonKind.Number);

    public float AsFloat() => (float)AsDouble();

    public long AsLong() =>
        TryGetLong(out var v) ? v : throw new InvalidOperationException($"JSON {Describe()} is not a whole number in range");

    public int AsInt() =>
        TryGetInt(out var v) ? v : throw new InvalidOperationException($"JSON {Describe()} is not a whole number in range");

    public bool TryGetDouble(out double value)
    {
        value = 0;
        return Kind == JsonKind.Number &&
               double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A whole number in range; "3", "3.0" and "3e0" all read as 3, "3.5" does not.</summary>
    public bool TryGetLong(out long value)
    {
        value = 0;
        if (Kind != JsonKind.Number) return false;
        if (long.TryParse(_text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        if (!decimal.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return false;
        if (d != decimal.Truncate(d) || d < long.MinValue || d > long.MaxValue) return false;
        value = (long)d;
        return true;
    }

    public bool TryGetInt(out int value)
    {
        value = 0;
        if (!TryGetLong(out var l) || l < int.MinValue || l > int.MaxValue) return false;
        value = (int)l;
        return true;
    }

    // ---------------------------------------------------------------- writing

    /// <summary>Compact JSON text of this value.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        WriteTo(sb);
        return sb.ToString();
    }

    public override string ToString() => ToJson();

    public void WriteTo(StringBuilder sb)
    {
        switch (Kind)
        {
            case JsonKind.Null: sb.Append("null"); break;
            case JsonKind.Bool: sb.Append(_bool ? "true" : "false"); break;
            case JsonKind.Number: sb.Append(_text); break;
            case JsonKind.String: WriteString(sb, _text!); break;
            case JsonKind.Array:
                sb.Append('[');
                for (var i = 0; i < _items!.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    _items[i].WriteTo(sb);
                }
                sb.Append(']');
                break;
            case JsonKind.Object:
                sb.Append('{');
                for (var i = 0; i < _members!.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    WriteString(sb, _members[i].Key);
                    sb.Append(':');
                    _members[i].Value.WriteTo(sb);
                }
                sb.Append('}');
                break;
        }
    }

    /// <summary>Writes a JSON string literal: quotes, backslashes and control characters escaped.</summary>
    public static void WriteString(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20 || c == '\u2028' || c == '\u2029')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private string Describe() => Kind switch
    {
        JsonKind.Number or JsonKind.String => $"{Kind.ToString().ToLowerInvariant()} {_text}",
        _ => Kind.ToString().ToLowerInvariant(),
    };

    private InvalidOperationException NotA(JsonKind wanted) =>
        new($"JSON {Describe()} is not {(wanted == JsonKind.Array || wanted == JsonKind.Object ? "an" : "a")} {wanted.ToString().ToLowerInvariant()}");
}
