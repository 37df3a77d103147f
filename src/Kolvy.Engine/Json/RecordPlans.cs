using System.Linq.Expressions;
using System.Reflection;

namespace Kolvy.Engine.Json;

/// <summary>How the serializer writes one type: its kind and, for a record, a writer per field.</summary>
internal sealed class TypePlan
{
    public required Type Type { get; init; }
    public required PlanKind Kind { get; init; }
    /// <summary>The element of a list or array, the value of a nullable.</summary>
    public TypePlan? Inner { get; set; }
    public FieldPlan[] Fields { get; set; } = [];
}

internal enum PlanKind { String, Bool, Float, Double, Decimal, ULong, Integer, Enum, Nullable, List, Record, Unsupported }

/// <summary>One field of a record: its name as written, and a writer that reads it without reflection.</summary>
internal sealed class FieldPlan
{
    public required string Name { get; init; }
    public required byte[] NameUtf8 { get; init; }
    public required Action<object, RecordWriter> Write { get; init; }
}

/// <summary>The plans of the types a world has written, built once per type.</summary>
internal sealed class RecordPlans
{
    private readonly Dictionary<Type, TypePlan> _plans = new();

    public TypePlan For(Type type)
    {
        if (_plans.TryGetValue(type, out var plan)) return plan;
        plan = new TypePlan { Type = type, Kind = KindOf(type) };
        _plans[type] = plan; // before the fields: a record may hold its own type
        switch (plan.Kind)
        {
            case PlanKind.Nullable: plan.Inner = For(Nullable.GetUnderlyingType(type)!); break;
            case PlanKind.List: plan.Inner = For(JsonRecord.ElementOf(type)); break;
            case PlanKind.Record: plan.Fields = JsonRecord.FieldsOf(type).Select(f => FieldWriter(type, f)).ToArray(); break;
        }
        return plan;
    }

    private static PlanKind KindOf(Type t)
    {
        if (t == typeof(string)) return PlanKind.String;
        if (t == typeof(bool)) return PlanKind.Bool;
        if (t == typeof(float)) return PlanKind.Float;
        if (t == typeof(double)) return PlanKind.Double;
        if (t == typeof(decimal)) return PlanKind.Decimal;
        if (t == typeof(ulong)) return PlanKind.ULong;
        if (JsonRecord.IsIntegerType(t)) return PlanKind.Integer;
        if (t.IsEnum) return PlanKind.Enum;
        if (Nullable.GetUnderlyingType(t) is not null) return PlanKind.Nullable;
        if (JsonRecord.IsListOrArray(t)) return PlanKind.List;
        return JsonRecord.IsRecord(t) ? PlanKind.Record : PlanKind.Unsupported;
    }

    private FieldPlan FieldWriter(Type owner, FieldInfo f)
    {
        var o = Expression.Parameter(typeof(object), "o");
        var w = Expression.Parameter(typeof(RecordWriter), "w");
        var value = Expression.Field(owner.IsValueType ? Expression.Unbox(o, owner) : Expression.Convert(o, owner), f);
        var t = f.FieldType;
        Expression call;
        if (t == typeof(int)) call = Expression.Call(w, nameof(RecordWriter.WriteInt), null, value);
        else if (t == typeof(bool)) call = Expression.Call(w, nameof(RecordWriter.WriteBool), null, value);
        else if (t == typeof(float)) call = Expression.Call(w, nameof(RecordWriter.WriteFloat), null, value);
        else if (t == typeof(string)) call = Expression.Call(w, nameof(RecordWriter.WriteString), null, value);
        else if (t == typeof(List<int>)) call = Expression.Call(w, nameof(RecordWriter.WriteIntList), null, value);
        else
        {
            var plan = For(t);
            call = Expression.Call(w, nameof(RecordWriter.WriteValue), null,
                Expression.Convert(value, typeof(object)), Expression.Constant(plan), Expression.Constant(f.Name));
        }
        return new FieldPlan
        {
            Name = f.Name,
            NameUtf8 = System.Text.Encoding.UTF8.GetBytes(f.Name),
            Write = Expression.Lambda<Action<object, RecordWriter>>(call, o, w).Compile(),
        };
    }
}
