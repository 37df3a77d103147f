using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Kolvy.Engine.Json;

/// <summary>
/// Writes a record as compact JSON straight into a reused character buffer, by the serializer's rules, through the
/// typed writers of <see cref="RecordPlans"/>. Texts are escaped as the serializer always did (quotes, backslashes,
/// control characters, U+2028 and U+2029; a lone surrogate becomes U+FFFD as a UTF-8 store makes it) and numbers
/// take their invariant round-trip form, so the output is the same text byte for byte.
/// </summary>
internal sealed class RecordWriter
{
    // The nesting limit of Utf8JsonWriter, which the serializer wrote through before.
    private const int MaxDepth = 1000;

    private const int FloatSlotBits = 7;

    // Saves come seldom but each writes thousands of values: the writer is compiled fully optimised from the
    // first save rather than tiered up after many.
    private const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    /// <summary>Characters a text can hold as they are: printable ASCII but the quote and the backslash.</summary>
    private static readonly SearchValues<char> Plain = SearchValues.Create(
        " !#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_`abcdefghijklmnopqrstuvwxyz{|}~");

    private readonly RecordPlans _plans;
    private char[] _buffer = new char[8 * 1024];
    private int _pos;
    private int _depth;
    // The records being written, outermost first, and the path to the value being written, for errors.
    private OpenRecord[] _records = new OpenRecord[16];
    private int _recordCount;
    private Frame[] _path = new Frame[16];
    private int _frames;
    // The texts of the floats written lately, in slots by a hash of their bits.
    private readonly FloatText[] _floatTexts = new FloatText[1 << FloatSlotBits];

    /// <summary>The round-trip text of a float, by its bits.</summary>
    private struct FloatText
    {
        public uint Bits;
        public string? Text;
    }

    /// <summary>A record being written: the object (none for a struct) and its type.</summary>
    private struct OpenRecord
    {
        public object? Reference;
        public Type Type;
    }

    /// <summary>A step of the path: the field it came through and, inside a list, the item's index (else -1).</summary>
    private struct Frame
    {
        public string? Name;
        public int Index;
    }

    public RecordWriter(RecordPlans plans) => _plans = plans;

    [MethodImpl(Hot)]
    public string ToJson(object value)
    {
        _pos = 0;
        _depth = 0;
        _frames = 0;
        try
        {
            _plans.For(value.GetType()).WriteBoxed(this, value);
        }
        finally
        {
            // After a failure, let go of the records that were on the path.
            if (_recordCount > 0) Array.Clear(_records, 0, _recordCount);
            _recordCount = 0;
        }
        return new string(_buffer, 0, _pos);
    }

    // ---------------------------------------------------------------- values

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt(int v)
    {
        Reserve(11);
        PutInt(v);
    }

    // A field's pre-encoded name (with its comma and colon) and its value, in one step for the common kinds.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteIntField(string prefix, int v)
    {
        Reserve(prefix.Length + 11);
        PutRaw(prefix);
        PutInt(v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteBoolField(string prefix, bool v)
    {
        Reserve(prefix.Length + 5);
        PutRaw(prefix);
        PutRaw(v ? "true" : "false");
    }

    [MethodImpl(Hot)]
    public void WriteStringField(string prefix, string? v)
    {
        WriteRaw(prefix);
        WriteString(v);
    }

    [MethodImpl(Hot)]
    public void WriteFloatField(string prefix, float v)
    {
        WriteRaw(prefix);
        WriteFloat(v);
    }

    [MethodImpl(Hot)]
    public void WriteLong(long v) => WriteFormatted(v, 20, default);

    [MethodImpl(Hot)]
    public void WriteULong(ulong v) => WriteFormatted(v, 20, default);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteBool(bool v) => WriteRaw(v ? "true" : "false");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteNull() => WriteRaw("null");

    [MethodImpl(Hot)]
    public void WriteFloat(float v)
    {
        if (!float.IsFinite(v)) { WriteString(NonFinite(v)); return; }
        // A save writes mostly the reals it wrote last time: their texts are kept by bit pattern (so 0 and -0 differ).
        var bits = BitConverter.SingleToUInt32Bits(v);
        var slot = (int)((bits * 0x9E3779B1u) >> (32 - FloatSlotBits));
        ref var known = ref _floatTexts[slot];
        if (known.Text is null || known.Bits != bits)
        {
            known.Bits = bits;
            known.Text = v.ToString("R", CultureInfo.InvariantCulture);
        }
        WriteRaw(known.Text);
    }

    [MethodImpl(Hot)]
    public void WriteDouble(double v)
    {
        if (!double.IsFinite(v)) { WriteString(NonFinite(v)); return; }
        WriteFormatted(v, 32, "R");
    }

    [MethodImpl(Hot)]
    public void WriteDecimal(decimal v) => WriteFormatted(v, 40, default);

    /// <summary>A number in its invariant form, given at most <paramref name="room"/> characters.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteFormatted<T>(T v, int room, ReadOnlySpan<char> format) where T : struct, ISpanFormattable
    {
        Reserve(room);
        v.TryFormat(_buffer.AsSpan(_pos), out var n, format, CultureInfo.InvariantCulture);
        _pos += n;
    }

    /// <summary>Text that needs no escaping: punctuation and the pre-encoded field names.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteRaw(string text)
    {
        Reserve(text.Length);
        PutRaw(text);
    }

    // ---------------------------------------------------------------- into room already reserved

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PutRaw(string text)
    {
        text.CopyTo(new Span<char>(_buffer, _pos, text.Length));
        _pos += text.Length;
    }

    /// <summary>An int in invariant decimal digits, as int.ToString gives them; needs 11 characters of room.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PutInt(int v)
    {
        var b = _buffer;
        var n = _pos;
        uint u;
        if (v >= 0) u = (uint)v;
        else
        {
            b[n++] = '-';
            u = (uint)-(long)v;
        }
        if (u < 10) b[n++] = (char)('0' + u);
        else
        {
            var digits = u < 100 ? 2 : u < 1000 ? 3 : u < 10000 ? 4 : u < 100000 ? 5 : u < 1000000 ? 6
                : u < 10000000 ? 7 : u < 100000000 ? 8 : u < 1000000000 ? 9 : 10;
            n += digits;
            for (var i = n - 1; u >= 10; i--)
            {
                var q = u / 10;
                b[i] = (char)('0' + (u - q * 10));
                u = q;
            }
            b[n - digits] = (char)('0' + u);
        }
        _pos = n;
    }

    /// <summary>A JSON string literal; a none text is "".</summary>
    [MethodImpl(Hot)]
    public void WriteString(string? text)
    {
        var s = (text ?? "").AsSpan();
        Reserve(s.Length + 2);
        _buffer[_pos++] = '"';
        var i = s.IndexOfAnyExcept(Plain);
        if (i >= 0) { WriteEscaped(s, i); return; }
        s.CopyTo(_buffer.AsSpan(_pos));
        _pos += s.Length;
        _buffer[_pos++] = '"';
    }

    /// <summary>The rest of a text from its first character that is not plain ASCII, and the closing quote.</summary>
    [MethodImpl(Hot)]
    private void WriteEscaped(ReadOnlySpan<char> s, int i)
    {
        Reserve(s.Length * 6 + 1);
        var b = _buffer;
        var n = _pos;
        s[..i].CopyTo(b.AsSpan(n));
        n += i;
        for (; i < s.Length; i++)
        {
            var c = s[i];
            switch (c)
            {
                case '"': b[n++] = '\\'; b[n++] = '"'; continue;
                case '\\': b[n++] = '\\'; b[n++] = '\\'; continue;
                case '\n': b[n++] = '\\'; b[n++] = 'n'; continue;
                case '\r': b[n++] = '\\'; b[n++] = 'r'; continue;
                case '\t': b[n++] = '\\'; b[n++] = 't'; continue;
                case '\b': b[n++] = '\\'; b[n++] = 'b'; continue;
                case '\f': b[n++] = '\\'; b[n++] = 'f'; continue;
            }
            if (c < 0x20 || c == '\u2028' || c == '\u2029')
            {
                const string hex = "0123456789abcdef";
                b[n++] = '\\';
                b[n++] = 'u';
                b[n++] = hex[(c >> 12) & 0xF];
                b[n++] = hex[(c >> 8) & 0xF];
                b[n++] = hex[(c >> 4) & 0xF];
                b[n++] = hex[c & 0xF];
            }
            else if (!char.IsSurrogate(c)) b[n++] = c;
            else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                b[n++] = c;
                b[n++] = s[++i];
            }
            else b[n++] = '\uFFFD';
        }
        b[n++] = '"';
        _pos = n;
    }

    // ---------------------------------------------------------------- records and lists

    [MethodImpl(Hot)]
    public void WriteRecord<T>(T value, TypePlan<T> plan, string? name)
    {
        if (value is null)
        {
            // A none record of a type that contains itself would expand forever.
            if (TypeOnPath(plan.Type)) { WriteNull(); return; }
            value = (T)Activator.CreateInstance(plan.Type, nonPublic: true)!;
        }
        object? reference = null;
        if (!typeof(T).IsValueType)
        {
            reference = value;
            for (var i = 0; i < _recordCount; i++)
                if (ReferenceEquals(_records[i].Reference, reference))
                    throw new InvalidOperationException($"{PathWith(name)}: the record refers back to itself");
        }
        if (plan.IsFlat)
        {
            // Nothing inside can fail or hold a record: no need to keep the path.
            Open('{');
            plan.Fields(this, value);
            Close('}');
            return;
        }
        PushRecord(reference, plan.Type);
        if (name is not null) PushFrame(name, -1);
        Open('{');
        plan.Fields(this, value);
        Close('}');
        if (name is not null) _frames--;
        _records[--_recordCount] = default;
    }

    [MethodImpl(Hot)]
    public void WriteList<T>(List<T>? list, TypePlan<T> item, string? name) =>
        WriteItems(CollectionsMarshal.AsSpan(list), item, name);

    [MethodImpl(Hot)]
    public void WriteArray<T>(T[]? array, TypePlan<T> item, string? name) => WriteItems<T>(array, item, name);

    [MethodImpl(Hot)]
    private void WriteItems<T>(ReadOnlySpan<T> items, TypePlan<T> item, string? name)
    {
        Open('[');
        if (items.Length > 0)
        {
            var frame = PushFrame(name, 0);
            for (var i = 0; i < items.Length; i++)
            {
                if (i > 0) WriteComma();
                _path[frame].Index = i;
                WriteItem(items[i], item);
            }
            _frames--;
        }
        Close(']');
    }

    /// <summary>A list of records, each written straight by its record's plan.</summary>
    [MethodImpl(Hot)]
    public void WriteRecordList<T>(List<T>? list, TypePlan<T> item, string? name)
    {
        Open('[');
        if (list is not null && list.Count > 0)
        {
            var frame = PushFrame(name, 0);
            for (var i = 0; i < list.Count; i++)
            {
                if (i > 0) WriteComma();
                _path[frame].Index = i;
                WriteRecord(list[i], item, null);
            }
            _frames--;
        }
        Close(']');
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteItem<T>(T v, TypePlan<T> plan)
    {
        // Typed in place for the common lists; the JIT drops the other branches for each value type.
        if (typeof(T) == typeof(int)) WriteInt(Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(float)) WriteFloat(Unsafe.As<T, float>(ref v));
        else if (typeof(T) == typeof(bool)) WriteBool(Unsafe.As<T, bool>(ref v));
        else plan.Write(this, v, null);
    }

    public void Unsupported(Type type, string? name) =>
        throw new NotSupportedException($"{PathWith(name)}: type {type} is not supported by the record serializer");

    // ---------------------------------------------------------------- buffer and path

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Reserve(int count)
    {
        if (_buffer.Length - _pos < count) Grow(count);
    }

    private void Grow(int count) => Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _pos + count));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteComma()
    {
        Reserve(1);
        _buffer[_pos++] = ',';
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Open(char c)
    {
        if (_depth >= MaxDepth)
            throw new InvalidOperationException(
                $"CurrentDepth ({_depth}) is equal to or larger than the maximum allowed depth of {MaxDepth}. Cannot write the next JSON object or array.");
        _depth++;
        Reserve(1);
        _buffer[_pos++] = c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Close(char c)
    {
        _depth--;
        Reserve(1);
        _buffer[_pos++] = c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushRecord(object? reference, Type type)
    {
        if (_recordCount == _records.Length) Array.Resize(ref _records, _recordCount * 2);
        ref var r = ref _records[_recordCount++];
        r.Reference = reference;
        r.Type = type;
    }

    [MethodImpl(Hot)]
    private bool TypeOnPath(Type type)
    {
        for (var i = 0; i < _recordCount; i++)
            if (_records[i].Type == type) return true;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int PushFrame(string? name, int index)
    {
        if (_frames == _path.Length) Array.Resize(ref _path, _frames * 2);
        ref var f = ref _path[_frames];
        f.Name = name;
        f.Index = index;
        return _frames++;
    }

    private static string NonFinite(double v) => double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity";

    private string PathWith(string? name)
    {
        var sb = new StringBuilder("$");
        for (var f = 0; f < _frames; f++)
        {
            if (_path[f].Name is { } n) sb.Append('.').Append(n);
            if (_path[f].Index >= 0) sb.Append('[').Append(_path[f].Index.ToString(CultureInfo.InvariantCulture)).Append(']');
        }
        if (name is not null) sb.Append('.').Append(name);
        return sb.ToString();
    }
}
