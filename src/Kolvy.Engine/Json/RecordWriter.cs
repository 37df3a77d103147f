using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kolvy.Engine.Json;

/// <summary>
/// Writes a record as compact JSON through <see cref="Utf8JsonWriter"/>, by the serializer's rules. Texts are
/// escaped as the serializer always did (quotes, backslashes, control characters, U+2028 and U+2029) and numbers
/// take their invariant round-trip form, so the output is the same text byte for byte.
/// </summary>
internal sealed class RecordWriter
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    private readonly RecordPlans _plans;
    private readonly ArrayBufferWriter<byte> _buffer = new(16 * 1024);
    private readonly Utf8JsonWriter _json;
    private readonly List<object> _onPath = new();
    private readonly List<Type> _typesOnPath = new();
    private readonly List<(string? Name, int Index)> _path = new();
    private byte[] _scratch = new byte[256];

    public RecordWriter(RecordPlans plans)
    {
        _plans = plans;
        _json = new Utf8JsonWriter(_buffer, Options);
    }

    public string ToJson(object value)
    {
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        _onPath.Clear();
        _typesOnPath.Clear();
        _path.Clear();
        WriteValue(value, _plans.For(value.GetType()), null);
        _json.Flush();
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }

    // ---------------------------------------------------------------- fast paths of common field types

    public void WriteInt(int v) => _json.WriteNumberValue(v);

    public void WriteBool(bool v) => _json.WriteBooleanValue(v);

    public void WriteFloat(float v)
    {
        if (!float.IsFinite(v)) { WriteString(NonFinite(v)); return; }
        Span<byte> b = stackalloc byte[32];
        v.TryFormat(b, out var n, "R", CultureInfo.InvariantCulture);
        _json.WriteRawValue(b[..n], skipInputValidation: true);
    }

    public void WriteIntList(List<int>? list)
    {
        _json.WriteStartArray();
        if (list is not null)
            foreach (var v in list) _json.WriteNumberValue(v);
        _json.WriteEndArray();
    }

    /// <summary>A JSON string literal; a none text is "".</summary>
    public void WriteString(string? text)
    {
        text ??= "";
        var max = text.Length * 6 + 2;
        if (_scratch.Length < max) _scratch = new byte[Math.Max(max, _scratch.Length * 2)];
        var n = Escape(text, _scratch);
        _json.WriteRawValue(_scratch.AsSpan(0, n), skipInputValidation: true);
    }

    // ---------------------------------------------------------------- any value

    public void WriteValue(object? value, TypePlan plan, string? name)
    {
        switch (plan.Kind)
        {
            case PlanKind.String: WriteString((string?)value); return;
            case PlanKind.Bool: _json.WriteBooleanValue((bool)value!); return;
            case PlanKind.Float: WriteFloat((float)value!); return;
            case PlanKind.Double: WriteDouble((double)value!); return;
            case PlanKind.Decimal: Raw(((decimal)value!).ToString(CultureInfo.InvariantCulture)); return;
            case PlanKind.ULong: _json.WriteNumberValue((ulong)value!); return;
            case PlanKind.Integer: _json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return;
            case PlanKind.Enum:
                var raw = Convert.ChangeType(value!, Enum.GetUnderlyingType(plan.Type), CultureInfo.InvariantCulture);
                if (raw is ulong u) _json.WriteNumberValue(u);
                else _json.WriteNumberValue(Convert.ToInt64(raw, CultureInfo.InvariantCulture));
                return;
            case PlanKind.Nullable:
                if (value is null) _json.WriteNullValue();
                else WriteValue(value, plan.Inner!, name);
                return;
            case PlanKind.List:
                _json.WriteStartArray();
                if (value is System.Collections.IList items)
                {
                    _path.Add((name, -1));
                    for (var i = 0; i < items.Count; i++)
                    {
                        _path.Add((null, i));
                        WriteValue(items[i], plan.Inner!, null);
                        _path.RemoveAt(_path.Count - 1);
                    }
                    _path.RemoveAt(_path.Count - 1);
                }
                _json.WriteEndArray();
                return;
            case PlanKind.Record:
                if (value is null)
                {
                    // A none record of a type that contains itself would expand forever.
                    if (_typesOnPath.Contains(plan.Type)) { _json.WriteNullValue(); return; }
                    value = Activator.CreateInstance(plan.Type, nonPublic: true)!;
                }
                WriteRecord(value, plan, name);
                return;
            default:
                throw new NotSupportedException($"{PathWith(name)}: type {plan.Type} is not supported by the record serializer");
        }
    }

    private void WriteRecord(object value, TypePlan plan, string? name)
    {
        var reference = !plan.Type.IsValueType;
        if (reference)
        {
            foreach (var o in _onPath)
                if (ReferenceEquals(o, value)) throw new InvalidOperationException($"{PathWith(name)}: the record refers back to itself");
            _onPath.Add(value);
        }
        _typesOnPath.Add(plan.Type);
        _path.Add((name, -1));
        try
        {
            _json.WriteStartObject();
            foreach (var f in plan.Fields)
            {
                _json.WritePropertyName(f.NameUtf8);
                f.Write(value, this);
            }
            _json.WriteEndObject();
        }
        finally
        {
            _path.RemoveAt(_path.Count - 1);
            _typesOnPath.RemoveAt(_typesOnPath.Count - 1);
            if (reference) _onPath.RemoveAt(_onPath.Count - 1);
        }
    }

    private void WriteDouble(double v)
    {
        if (!double.IsFinite(v)) { WriteString(NonFinite(v)); return; }
        Span<byte> b = stackalloc byte[32];
        v.TryFormat(b, out var n, "R", CultureInfo.InvariantCulture);
        _json.WriteRawValue(b[..n], skipInputValidation: true);
    }

    private void Raw(string ascii) => _json.WriteRawValue(Encoding.UTF8.GetBytes(ascii), skipInputValidation: true);

    private static string NonFinite(double v) => double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity";

    private string PathWith(string? name)
    {
        var sb = new StringBuilder("$");
        foreach (var (n, i) in _path)
        {
            if (n is not null) sb.Append('.').Append(n);
            if (i >= 0) sb.Append('[').Append(i.ToString(CultureInfo.InvariantCulture)).Append(']');
        }
        if (name is not null) sb.Append('.').Append(name);
        return sb.ToString();
    }

    /// <summary>The quoted, escaped UTF-8 form of a text; a lone surrogate becomes U+FFFD as any UTF-8 store makes it.</summary>
    private static int Escape(string text, byte[] into)
    {
        var n = 0;
        into[n++] = (byte)'"';
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '"': into[n++] = (byte)'\\'; into[n++] = (byte)'"'; continue;
                case '\\': into[n++] = (byte)'\\'; into[n++] = (byte)'\\'; continue;
                case '\n': into[n++] = (byte)'\\'; into[n++] = (byte)'n'; continue;
                case '\r': into[n++] = (byte)'\\'; into[n++] = (byte)'r'; continue;
                case '\t': into[n++] = (byte)'\\'; into[n++] = (byte)'t'; continue;
                case '\b': into[n++] = (byte)'\\'; into[n++] = (byte)'b'; continue;
                case '\f': into[n++] = (byte)'\\'; into[n++] = (byte)'f'; continue;
            }
            if (c < 0x20 || c == '\u2028' || c == '\u2029')
            {
                into[n++] = (byte)'\\';
                into[n++] = (byte)'u';
                const string hex = "0123456789abcdef";
                into[n++] = (byte)hex[(c >> 12) & 0xF];
                into[n++] = (byte)hex[(c >> 8) & 0xF];
                into[n++] = (byte)hex[(c >> 4) & 0xF];
                into[n++] = (byte)hex[c & 0xF];
            }
            else if (c < 0x80) into[n++] = (byte)c;
            else
            {
                var len = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
                n += Encoding.UTF8.GetBytes(text.AsSpan(i, len), into.AsSpan(n));
                i += len - 1;
            }
        }
        into[n++] = (byte)'"';
        return n;
    }
}
