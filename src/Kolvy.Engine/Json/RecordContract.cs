using System.Linq.Expressions;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kolvy.Engine.Json;

/// <summary>
/// The record serializer's rules as a System.Text.Json contract: a record's properties are its fields of
/// <see cref="JsonRecord.FieldsOf"/> in that order; a none text, list or record field is written as "", [] or a
/// new record (null inside a record of its own type) and read from null the same way; each record written is
/// checked against the ones it is inside, so a record that refers back to itself is refused with its path.
/// </summary>
internal static class RecordContract
{
    /// <summary>A write refused by the rules; carries the error past the serializer, which would reword it.</summary>
    public sealed class Refusal(Exception error) : Exception(error.Message, error)
    {
        public Exception Error { get; } = error;
    }

    /// <summary>The depth a write may reach: the limit of <see cref="Utf8JsonWriter"/>, which the serializer always wrote through.</summary>
    public const int WriteMaxDepth = 1000;

    /// <summary>
    /// The options of one serializer, whose converters share <paramref name="path"/>: one contract for writing,
    /// and one for reading, nested no deeper than the reader's default (64), well within the node reader's limit,
    /// so that deeper text is the node reader's to read or refuse.
    /// </summary>
    public static (JsonSerializerOptions Write, JsonSerializerOptions Read) Options(RecordPath path) =>
        (Make(path, reading: false), Make(path, reading: true));

    private static JsonSerializerOptions Make(RecordPath path, bool reading)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(info => Shape(info, path, reading));
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            IncludeFields = true,
            Encoder = new RecordEncoder(),
            // The writer's own limit is the one a record meets: the serializer's lies beyond it.
            MaxDepth = reading ? 0 : 2 * WriteMaxDepth,
            // A repeated key is the node reader's: its last value wins over the field's initial value.
            AllowDuplicateProperties = false,
        };
        options.Converters.Add(new RecordConverters.Float());
        options.Converters.Add(new RecordConverters.Double());
        options.Converters.Add(new RecordConverters.Text());
        options.Converters.Add(new RecordConverters.ItemsFactory(path));
        options.Converters.Add(new RecordConverters.UnsupportedFactory(path));
        options.MakeReadOnly();
        return options;
    }

    /// <summary>Numbers, booleans, texts, enums and nullables of them: kinds System.Text.Json writes by the rules.</summary>
    public static bool IsPlain(Type t)
    {
        if (t == typeof(string) || t == typeof(bool) || t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return true;
        if (JsonRecord.IsIntegerType(t) || t.IsEnum) return true;
        return Nullable.GetUnderlyingType(t) is { } inner && IsPlain(inner);
    }

    /// <summary>The kinds the rules write; nullables are judged by the value they hold.</summary>
    public static bool IsWritable(Type t) =>
        IsPlain(t) || Nullable.GetUnderlyingType(t) is not null || JsonRecord.IsListOrArray(t) || JsonRecord.IsRecord(t);

    /// <summary>What a none item of a list is written as.</summary>
    public static T? NoneOnWrite<T>(RecordPath path) => (T?)NoneOnWrite(typeof(T), path);

    /// <summary>What a null item of a list is read as.</summary>
    public static T NoneOnRead<T>()
    {
        var t = typeof(T);
        if (JsonRecord.IsRecord(t) || JsonRecord.IsListOrArray(t)) return (T)None(t);
        if (Nullable.GetUnderlyingType(t) is not null) return default!;
        throw RecordConverters.NotCommon();
    }

    private static object? NoneOnWrite(Type t, RecordPath path)
    {
        // A none record of a type that contains itself would expand forever.
        if (JsonRecord.IsRecord(t) && path.IsOpen(t)) return null;
        return JsonRecord.IsRecord(t) || JsonRecord.IsListOrArray(t) ? None(t) : null;
    }

    /// <summary>A new record, or an empty list or array.</summary>
    private static object None(Type t) =>
        t.IsArray ? Array.CreateInstance(t.GetElementType()!, 0)
        : JsonRecord.IsListOrArray(t) ? Activator.CreateInstance(t)!
        : Activator.CreateInstance(t, nonPublic: true)!;

    private static void Shape(JsonTypeInfo info, RecordPath path, bool reading)
    {
        var type = info.Type;
        if (info.Kind != JsonTypeInfoKind.Object || !JsonRecord.IsRecord(type)) return;
        var made = new Dictionary<(Module, int), JsonPropertyInfo>();
        foreach (var p in info.Properties)
            if (p.AttributeProvider is FieldInfo f) made[(f.Module, f.MetadataToken)] = p;
        info.Properties.Clear();
        foreach (var f in JsonRecord.FieldsOf(type))
        {
            if (!made.TryGetValue((f.Module, f.MetadataToken), out var p))
            {
                // A field the serializer left out (hidden by one of the same name): read and written by reflection.
                p = info.CreateJsonPropertyInfo(f.FieldType, f.Name);
                p.Get = f.GetValue;
                p.Set = f.SetValue;
            }
            if (reading) ShapeRead(p, f, path);
            else ShapeWrite(p, f, path);
            info.Properties.Add(p);
        }
        if (!reading)
        {
            info.OnSerializing = o => path.EnterRecord(o, type);
            info.OnSerialized = _ => path.LeaveRecord();
            return;
        }
        info.OnDeserializing = path.EnterRead;
        info.OnDeserialized = _ => path.LeaveRead();
        if (info.CreateObject is null && !type.IsValueType)
            info.CreateObject = Expression.Lambda<Func<object>>(Expression.New(
                type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!)).Compile();
    }

    /// <summary>The field's value, typed: read only when a null leaves it as it is.</summary>
    private static Delegate FieldReader(FieldInfo f) =>
        (Delegate)typeof(RecordContract).GetMethod(nameof(TypedReader), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(f.FieldType).Invoke(null, [f])!;

    private static Func<object, T> TypedReader<T>(FieldInfo f) => o => (T)f.GetValue(o)!;

    /// <summary>A field's read: a null into a plain value leaves it as it is, into a text, list or record gives its none form.</summary>
    private static void ShapeRead(JsonPropertyInfo p, FieldInfo f, RecordPath path)
    {
        var t = f.FieldType;
        if (IsPlain(t))
        {
            if (t.IsValueType && Nullable.GetUnderlyingType(t) is null)
                p.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(RecordConverters.KeepOnNull<>).MakeGenericType(t),
                    p.Options.GetConverter(t), FieldReader(f), path)!;
            return;
        }
        if (p.Set is { } set && HasNoneForm(t)) p.Set = (o, v) => set(o, v ?? None(t));
    }

    /// <summary>A field's write: its name on the path, and a none list or record written as its none form.</summary>
    private static void ShapeWrite(JsonPropertyInfo p, FieldInfo f, RecordPath path)
    {
        var t = f.FieldType;
        if (IsPlain(t)) return;
        if (f.IsDefined(typeof(OmittedWhenEmptyAttribute), false))
            p.ShouldSerialize = static (_, value) => value is System.Collections.ICollection { Count: > 0 };
        var name = f.Name;
        var get = p.Get!;
        // a none value of a kind without a none form stays null
        p.Get = o =>
        {
            path.Field(name);
            return get(o) ?? NoneOnWrite(t, path);
        };
    }

    private static bool HasNoneForm(Type t) => JsonRecord.IsListOrArray(t) || (JsonRecord.IsRecord(t) && !t.IsValueType);
}
