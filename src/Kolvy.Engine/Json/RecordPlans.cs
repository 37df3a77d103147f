using System.Buffers;
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kolvy.Engine.Json;

/// <summary>Writes one JSON value of a type; <paramref name="name"/> is the field it came from, for error paths.</summary>
internal delegate void ValueWriter<in T>(RecordWriter w, T value, string? name);

/// <summary>How the serializer writes one type, built once per type and world.</summary>
internal abstract class TypePlan
{
    protected TypePlan(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>Writes a value of the type given as an object: the root of a write.</summary>
    public abstract void WriteBoxed(RecordWriter w, object value);
}

/// <summary>The typed writer of a type; for a record, also the writer of its fields between the braces.</summary>
internal sealed class TypePlan<T>() : TypePlan(typeof(T))
{
    public ValueWriter<T> Write { get; set; } = null!;

    /// <summary>A record's fields, each as its pre-encoded name and value; set only for records.</summary>
    public Action<RecordWriter, T> Fields { get; set; } = null!;

    /// <summary>A record whose fields are all numbers, texts, enums or lists of them.</summary>
    public bool IsFlat { get; set; }

    public override void WriteBoxed(RecordWriter w, object value) => Write(w, (T)value, null);
}

/// <summary>
/// The write plans of the types a world has written. Each type's writer is compiled once from an expression tree:
/// fields are read typed (no boxing), primitives are written inline, nested records and lists go through typed
/// helpers of <see cref="RecordWriter"/>.
/// </summary>
internal sealed class RecordPlans
{
    private static readonly JsonWriterOptions NameOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true };

    private readonly Dictionary<Type, TypePlan> _plans = new();

    public TypePlan For(Type type)
    {
        if (_plans.TryGetValue(type, out var plan)) return plan;
        plan = (TypePlan)Activator.CreateInstance(typeof(TypePlan<>).MakeGenericType(type))!;
        _plans[type] = plan; // before the writers: a record may hold its own type
        GetType().GetMethod(nameof(Build), BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(type).Invoke(this, [plan]);
        return plan;
    }

    private void Build<T>(TypePlan<T> plan)
    {
        var w = Expression.Parameter(typeof(RecordWriter), "w");
        var v = Expression.Parameter(typeof(T), "v");
        var name = Expression.Parameter(typeof(string), "name");
        plan.Write = Expression.Lambda<ValueWriter<T>>(WriteExpr(w, v, typeof(T), name), w, v, name).Compile();
        if (JsonRecord.IsRecord(typeof(T)))
        {
            var body = new List<Expression>();
            var first = true;
            foreach (var f in JsonRecord.FieldsOf(typeof(T)))
            {
                var prefix = Expression.Constant((first ? "" : ",") + EncodedName(f.Name) + ":");
                var value = Expression.Field(v, f);
                var t = f.FieldType;
                if (t == typeof(int)) body.Add(Call(w, nameof(RecordWriter.WriteIntField), prefix, value));
                else if (t == typeof(bool)) body.Add(Call(w, nameof(RecordWriter.WriteBoolField), prefix, value));
                else if (t == typeof(string)) body.Add(Call(w, nameof(RecordWriter.WriteStringField), prefix, value));
                else if (t == typeof(float)) body.Add(Call(w, nameof(RecordWriter.WriteFloatField), prefix, value));
                else
                {
                    body.Add(Call(w, nameof(RecordWriter.WriteRaw), prefix));
                    body.Add(WriteExpr(w, value, t, Expression.Constant(f.Name, typeof(string))));
                }
                first = false;
            }
            if (body.Count == 0) body.Add(Expression.Empty());
            plan.Fields = Expression.Lambda<Action<RecordWriter, T>>(Expression.Block(body), w, v).Compile();
            plan.IsFlat = JsonRecord.FieldsOf(typeof(T)).All(f => IsFlat(f.FieldType));
        }
    }

    private static bool IsFlat(Type t)
    {
        if (t == typeof(string) || t == typeof(bool) || t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return true;
        if (JsonRecord.IsIntegerType(t) || t.IsEnum) return true;
        if (Nullable.GetUnderlyingType(t) is { } inner) return IsFlat(inner);
        return JsonRecord.IsListOrArray(t) && IsFlat(JsonRecord.ElementOf(t));
    }

    /// <summary>The code that writes <paramref name="value"/>, of static type <paramref name="t"/>, by the serializer's rules.</summary>
    private Expression WriteExpr(ParameterExpression w, Expression value, Type t, Expression name)
    {
        if (t == typeof(string)) return Call(w, nameof(RecordWriter.WriteString), value);
        if (t == typeof(bool)) return Call(w, nameof(RecordWriter.WriteBool), value);
        if (t == typeof(float)) return Call(w, nameof(RecordWriter.WriteFloat), value);
        if (t == typeof(double)) return Call(w, nameof(RecordWriter.WriteDouble), value);
        if (t == typeof(decimal)) return Call(w, nameof(RecordWriter.WriteDecimal), value);
        if (t == typeof(ulong)) return Call(w, nameof(RecordWriter.WriteULong), value);
        if (t == typeof(int)) return Call(w, nameof(RecordWriter.WriteInt), value);
        if (JsonRecord.IsIntegerType(t)) return Call(w, nameof(RecordWriter.WriteLong), Expression.Convert(value, typeof(long)));
        if (t.IsEnum)
        {
            // As its underlying integer; only a ulong one can exceed a long.
            var raw = Expression.Convert(value, Enum.GetUnderlyingType(t));
            return Enum.GetUnderlyingType(t) == typeof(ulong)
                ? Call(w, nameof(RecordWriter.WriteULong), raw)
                : Call(w, nameof(RecordWriter.WriteLong), Expression.Convert(raw, typeof(long)));
        }
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            var held = Expression.Variable(t, "held");
            return Expression.Block([held],
                Expression.Assign(held, value),
                Expression.IfThenElse(Expression.Property(held, "HasValue"),
                    WriteExpr(w, Expression.Call(held, t.GetMethod("GetValueOrDefault", Type.EmptyTypes)!), inner, name),
                    Call(w, nameof(RecordWriter.WriteNull))));
        }
        if (JsonRecord.IsListOrArray(t))
        {
            var element = JsonRecord.ElementOf(t);
            var helper = t.IsArray ? nameof(RecordWriter.WriteArray)
                : JsonRecord.IsRecord(element) ? nameof(RecordWriter.WriteRecordList) : nameof(RecordWriter.WriteList);
            return Expression.Call(w, helper, [element], value, Expression.Constant(For(element)), name);
        }
        if (JsonRecord.IsRecord(t))
            return Expression.Call(w, nameof(RecordWriter.WriteRecord), [t], value, Expression.Constant(For(t)), name);
        return Expression.Call(w, nameof(RecordWriter.Unsupported), null, Expression.Constant(t), name);
    }

    private static MethodCallExpression Call(ParameterExpression w, string method, params Expression[] args) =>
        Expression.Call(w, method, null, args);

    /// <summary>A field name quoted and escaped exactly as <see cref="Utf8JsonWriter"/> writes a property name.</summary>
    private static string EncodedName(string name)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var json = new Utf8JsonWriter(buffer, NameOptions))
        {
            json.WriteStartObject();
            json.WritePropertyName(name);
            json.WriteNullValue();
            json.WriteEndObject();
        }
        var text = Encoding.UTF8.GetString(buffer.WrittenSpan); // {"name":null}
        return text[1..^6];
    }
}
