using System.Buffers;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Kolvy.Engine.Json;

/// <summary>
/// Reads a record straight from its JSON text with <see cref="Utf8JsonReader"/>, by the serializer's rules: unknown
/// keys are skipped, missing keys keep the field's initial value, a null gives "", [] or a new record for those kinds
/// and leaves other fields as they are. It takes the common, well-formed case only: anything else (malformed text, a
/// value of the wrong kind, a repeated key, a number it cannot read exactly as the tree reader does) makes it give
/// up, and the caller reads the text through the node tree, which gives the answer or the error it always gave.
/// </summary>
internal sealed class RecordReader
{
    private readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    // the reader's default depth (64) is well within the tree reader's; deeper text goes to the tree reader
    private static readonly JsonReaderOptions Options = new();

    private readonly Dictionary<Type, ReadPlan> _plans = new();

    /// <summary>Thrown inside the reader when the text is not the common case.</summary>
    private sealed class GiveUp : Exception;

    /// <summary>The record read from the text, or false when the tree reader must decide.</summary>
    public bool TryRead(string text, Type type, out object? value)
    {
        value = null;
        var plan = For(type);
        if (plan.Kind != PlanKind.Record) return false;
        byte[]? rented = null;
        try
        {
            int length;
            try { length = _strictUtf8.GetByteCount(text); }
            catch (EncoderFallbackException) { return false; }
            rented = ArrayPool<byte>.Shared.Rent(length);
            _strictUtf8.GetBytes(text, rented);
            var reader = new Utf8JsonReader(rented.AsSpan(0, length), Options);
            if (!reader.Read()) return false;
            value = ReadValue(ref reader, plan, null, null);
            if (reader.Read()) return false; // more after the value: the tree reader reports it
            return true;
        }
        catch (GiveUp) { return false; }
        catch (JsonException) { return false; }
        catch (InvalidOperationException) { return false; }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    // ---------------------------------------------------------------- plans

    private enum PlanKind { String, Bool, Float, Double, Int, Long, Enum, Nullable, IntList, List, Array, Record, Other }

    private sealed class ReadPlan
    {
        public required Type Type { get; init; }
        public required PlanKind Kind { get; init; }
        public ReadPlan? Inner { get; set; }
        public FieldRead[] Fields { get; set; } = [];
    }

    private sealed class FieldRead
    {
        public required FieldInfo Field { get; init; }
        public required byte[] NameUtf8 { get; init; }
        public required ReadPlan Plan { get; init; }
        public required Action<object, object?> Set { get; init; }
    }

    private ReadPlan For(Type type)
    {
        if (_plans.TryGetValue(type, out var plan)) return plan;
        plan = new ReadPlan { Type = type, Kind = KindOf(type) };
        _plans[type] = plan; // before the fields: a record may hold its own type
        switch (plan.Kind)
        {
            case PlanKind.Nullable: plan.Inner = For(Nullable.GetUnderlyingType(type)!); break;
            case PlanKind.List or PlanKind.Array: plan.Inner = For(JsonRecord.ElementOf(type)); break;
            case PlanKind.Record:
                plan.Fields = JsonRecord.FieldsOf(type).Select(f => new FieldRead
                {
                    Field = f,
                    NameUtf8 = Encoding.UTF8.GetBytes(f.Name),
                    Plan = For(f.FieldType),
                    Set = Setter(type, f),
                }).ToArray();
                break;
        }
        return plan;
    }

    private static PlanKind KindOf(Type t)
    {
        if (t == typeof(string)) return PlanKind.String;
        if (t == typeof(bool)) return PlanKind.Bool;
        if (t == typeof(float)) return PlanKind.Float;
        if (t == typeof(double)) return PlanKind.Double;
        if (t == typeof(int)) return PlanKind.Int;
        if (t == typeof(long)) return PlanKind.Long;
        if (t.IsEnum && Enum.GetUnderlyingType(t) == typeof(int)) return PlanKind.Enum;
        if (Nullable.GetUnderlyingType(t) is not null) return PlanKind.Nullable;
        if (t == typeof(List<int>)) return PlanKind.IntList;
        if (JsonRecord.IsListOrArray(t)) return t.IsArray ? PlanKind.Array : PlanKind.List;
        return JsonRecord.IsRecord(t) ? PlanKind.Record : PlanKind.Other;
    }

    private static Action<object, object?> Setter(Type owner, FieldInfo f)
    {
        var o = Expression.Parameter(typeof(object), "o");
        var v = Expression.Parameter(typeof(object), "v");
        var target = owner.IsValueType ? (Expression)Expression.Unbox(o, owner) : Expression.Convert(o, owner);
        var assign = Expression.Assign(Expression.Field(target, f), Expression.Convert(v, f.FieldType));
        return Expression.Lambda<Action<object, object?>>(assign, o, v).Compile();
    }

    // ---------------------------------------------------------------- values

    /// <summary>Reads the value the reader stands on; a null leaves <paramref name="field"/> of <paramref name="owner"/> as it is.</summary>
    private object? ReadValue(ref Utf8JsonReader r, ReadPlan plan, object? owner, FieldRead? field)
    {
        var token = r.TokenType;
        if (token == JsonTokenType.Null)
        {
            return plan.Kind switch
            {
                PlanKind.String => "",
                PlanKind.Nullable => null,
                PlanKind.IntList or PlanKind.List => Activator.CreateInstance(plan.Type, 0),
                PlanKind.Array => Array.CreateInstance(plan.Inner!.Type, 0),
                PlanKind.Record => NewRecord(plan.Type),
                PlanKind.Bool or PlanKind.Float or PlanKind.Double or PlanKind.Int or PlanKind.Long or PlanKind.Enum
                    when field is not null => field.Field.GetValue(owner),
                _ => throw new GiveUp(),
            };
        }
        switch (plan.Kind)
        {
            case PlanKind.String:
                if (token != JsonTokenType.String) throw new GiveUp();
                return r.GetString();
            case PlanKind.Bool:
                if (token == JsonTokenType.True) return true;
                if (token == JsonTokenType.False) return false;
                throw new GiveUp();
            case PlanKind.Float:
                return (float)Real(ref r);
            case PlanKind.Double:
                return Real(ref r);
            case PlanKind.Int:
                return Int(ref r);
            case PlanKind.Long:
                if (token != JsonTokenType.Number || !r.TryGetInt64(out var l)) throw new GiveUp();
                return l;
            case PlanKind.Enum:
                return Enum.ToObject(plan.Type, Int(ref r));
            case PlanKind.Nullable:
                return ReadValue(ref r, plan.Inner!, null, null);
            case PlanKind.IntList:
                return IntList(ref r);
            case PlanKind.List or PlanKind.Array:
                return List(ref r, plan);
            case PlanKind.Record:
                return Record(ref r, plan);
            default:
                throw new GiveUp();
        }
    }

    private static double Real(ref Utf8JsonReader r)
    {
        // "NaN" and the infinities as strings, and numbers beyond a double, are the tree reader's to read
        if (r.TokenType != JsonTokenType.Number || !r.TryGetDouble(out var d) || !double.IsFinite(d)) throw new GiveUp();
        return d;
    }

    private static int Int(ref Utf8JsonReader r)
    {
        // "3.0" and "3e0" read as 3 in the tree reader; plain digits only here
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var i)) throw new GiveUp();
        return i;
    }

    private static List<int> IntList(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new GiveUp();
        Span<int> first = stackalloc int[64];
        var count = 0;
        List<int>? more = null;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            var v = Int(ref r);
            if (count < first.Length) first[count] = v;
            else (more ??= new List<int>()).Add(v);
            count++;
        }
        var list = new List<int>(count);
        for (var i = 0; i < Math.Min(count, first.Length); i++) list.Add(first[i]);
        if (more is not null) list.AddRange(more);
        return list;
    }

    private object List(ref Utf8JsonReader r, ReadPlan plan)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new GiveUp();
        var element = plan.Inner!;
        var items = new List<object?>();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            // a null item of a plain value type is an error the tree reader words
            if (r.TokenType == JsonTokenType.Null && element.Type.IsValueType && element.Kind is not (PlanKind.Nullable or PlanKind.Record))
                throw new GiveUp();
            items.Add(ReadValue(ref r, element, null, null));
        }
        if (plan.Kind == PlanKind.Array)
        {
            var array = Array.CreateInstance(element.Type, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(plan.Type, items.Count)!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    private object Record(ref Utf8JsonReader r, ReadPlan plan)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw new GiveUp();
        var record = NewRecord(plan.Type);
        var fields = plan.Fields;
        // fields seen so far: a repeated key is the tree reader's (its last value wins over the field's initial value)
        Span<bool> seen = fields.Length <= 256 ? stackalloc bool[fields.Length] : new bool[fields.Length];
        var next = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var index = FieldIndex(ref r, fields, next);
            r.Read();
            if (index < 0)
            {
                r.Skip();
                continue;
            }
            if (seen[index]) throw new GiveUp();
            seen[index] = true;
            next = index + 1;
            var f = fields[index];
            var value = ReadValue(ref r, f.Plan, record, f);
            f.Set(record, value);
        }
        return record;
    }

    /// <summary>The field the property name stands for (looked for first where declaration order puts it), or -1.</summary>
    private static int FieldIndex(ref Utf8JsonReader r, FieldRead[] fields, int next)
    {
        if (r.ValueIsEscaped)
        {
            var name = r.GetString();
            for (var i = 0; i < fields.Length; i++)
                if (fields[i].Field.Name == name) return i;
            return -1;
        }
        var span = r.ValueSpan;
        if (next < fields.Length && span.SequenceEqual(fields[next].NameUtf8)) return next;
        for (var i = 0; i < fields.Length; i++)
            if (span.SequenceEqual(fields[i].NameUtf8)) return i;
        return -1;
    }

    private static object NewRecord(Type t) => Activator.CreateInstance(t, nonPublic: true)!;
}
