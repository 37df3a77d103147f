using System.Buffers;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kolvy.Engine.Json;

/// <summary>
/// The serializer of plain records: classes and structs with a parameterless constructor whose
/// public, non-readonly instance fields are written in declaration order (base class fields first),
/// in compact JSON. Fields marked [NonSerialized] are left out.
/// <list type="bullet">
/// <item>int and the other integers as numbers, bool as true/false, enums as their integer;</item>
/// <item>float and double in their shortest round-trip form in the invariant culture; NaN and the
/// infinities, which JSON cannot hold, as the strings "NaN", "Infinity" and "-Infinity";</item>
/// <item>a none text as "", a none list or array as [], a none nested record as its default object
/// (a new instance), except inside a record of the same type, where it is null to end the nesting;</item>
/// <item>List&lt;T&gt; and T[] of primitives, texts and records; Nullable&lt;T&gt; as the value or null.</item>
/// </list>
/// On read, unknown keys are ignored and missing keys keep the value the field was given by the
/// record's constructor; a null reads as "", an empty list or a new record for those field kinds and
/// leaves any other field at its initial value. Malformed text and values of the wrong kind throw
/// <see cref="JsonFormatException"/>; field types outside these rules throw <see cref="NotSupportedException"/>.
/// <para>Records are written and read by System.Text.Json under a contract of these rules
/// (<see cref="RecordContract"/>); text it does not take as the common case is read through the node tree,
/// which gives the answer and words the errors.</para>
/// </summary>
public static class JsonRecord
{
    // Per world: the serializer with its contracts, writer and buffer, reused from save to save.
    private static readonly WorldLocal<RecordSerializer?> Serializers = new();

    public static string ToJson(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Serializer().ToJson(value);
    }

    /// <summary>
    /// The text <see cref="ToJson"/> gives, UTF-8 encoded, written to the end of <paramref name="output"/>: a
    /// caller that keeps its buffer from save to save allocates no text.
    /// </summary>
    public static void WriteUtf8(object value, IBufferWriter<byte> output)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(output);
        Serializer().Write(value, output);
    }

    public static JsonNode ToNode(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return JsonTree.Parse(ToJson(value));
    }

    public static T FromJson<T>(string text) => (T)FromJson(text, typeof(T))!;

    public static object? FromJson(string text, Type type)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(type);
        // The common case straight from the text; anything else through the node tree, which words the errors.
        if (Serializer().TryRead(text, type, out var value)) return value;
        return FromNode(JsonTree.Parse(text), type);
    }

    /// <summary>The current world's serializer; one read or write at a time uses it, a nested or concurrent one gets its own.</summary>
    private static RecordSerializer Serializer()
    {
        if (World.Current is not { } world) return new RecordSerializer();
        var serializer = Serializers.Get(world);
        if (serializer is null) Serializers.Set(world, serializer = new RecordSerializer());
        return serializer.Busy ? new RecordSerializer() : serializer;
    }

    public static T FromNode<T>(JsonNode node) => (T)FromNode(node, typeof(T))!;

    public static object? FromNode(JsonNode node, Type type)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(type);
        if (IsRecordType(type) && node.Kind != JsonKind.Object)
            throw new JsonFormatException($"expected an object for {type.Name}, got {Kind(node)}", path: "$");
        return Read(node, type, null, "$");
    }

    /// <summary>Reads the keys of a JSON object into an existing record; keys that are missing leave its fields as they are.</summary>
    public static void Populate(string text, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var node = JsonTree.Parse(text);
        if (node.Kind != JsonKind.Object)
            throw new JsonFormatException($"expected an object, got {Kind(node)}", path: "$");
        var type = target.GetType();
        if (!IsRecordType(type)) throw new NotSupportedException($"{type.Name} is not a record type");
        if (type.IsValueType) throw new NotSupportedException("cannot populate a struct in place; use FromJson");
        ReadFields(node, target, "$");
    }

    // ---------------------------------------------------------------- type rules

    /// <summary>The fields that take part, in declaration order, base class first.</summary>
    public static IReadOnlyList<FieldInfo> FieldsOf(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
        var list = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            // Reflection returns fields in metadata order, which is declaration order; sort to make sure.
            Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in fields)
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                list.Add(f);
            }
        }
        return list;
    }

    internal static bool IsIntegerType(Type t) => IsInteger(t);
    internal static bool IsListOrArray(Type t) => IsListType(t, out _);
    internal static Type ElementOf(Type t) => IsListType(t, out var e) ? e : typeof(object);
    internal static bool IsRecord(Type t) => IsRecordType(t);

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte) ||
        t == typeof(byte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    private static bool IsListType(Type t, out Type element)
    {
        if (t.IsArray && t.GetArrayRank() == 1) { element = t.GetElementType()!; return true; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { element = t.GetGenericArguments()[0]; return true; }
        element = typeof(object);
        return false;
    }

    private static bool IsRecordType(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || t == typeof(decimal)) return false;
        if (Nullable.GetUnderlyingType(t) is not null || IsListType(t, out _)) return false;
        if (t.IsAbstract || t.IsInterface || t.IsGenericTypeDefinition || t == typeof(object)) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(System.Collections.IEnumerable).IsAssignableFrom(t)) return false;
        // Platform types (dates, vectors, ...) have no public fields to write; they would come out empty.
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        return t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }

    private static object NewRecord(Type t) => Activator.CreateInstance(t, nonPublic: true)!;

    private static NotSupportedException Unsupported(Type t, string path) =>
        new($"{path}: type {t} is not supported by the record serializer");

    private static string Kind(JsonNode n) => n.Kind.ToString().ToLowerInvariant();

    // ---------------------------------------------------------------- reading

    /// <summary>Reads a value of the type; <paramref name="current"/> is what a null leaves in place.</summary>
    private static object? Read(JsonNode node, Type type, object? current, string path)
    {
        if (type == typeof(string))
        {
            if (node.IsNull) return "";
            return node.Kind == JsonKind.String ? node.AsString() : throw Mismatch("a string", node, path);
        }
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return node.IsNull ? null : Read(node, inner, null, path);
        if (type == typeof(bool))
        {
            if (node.IsNull) return current ?? false;
            return node.Kind == JsonKind.Bool ? node.AsBool() : throw Mismatch("true or false", node, path);
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (node.IsNull) return current ?? Convert.ChangeType(0, type, CultureInfo.InvariantCulture);
            var d = ReadReal(node, path);
            return type == typeof(float) ? (object)(float)d : d;
        }
        if (type == typeof(decimal))
        {
            if (node.IsNull) return current ?? 0m;
            if (node.Kind == JsonKind.Number &&
                decimal.TryParse(node.NumberText, NumberStyles.Float, CultureInfo.InvariantCulture, out var m)) return m;
            throw Mismatch("a decimal number", node, path);
        }
        if (IsInteger(type))
        {
            if (node.IsNull) return current ?? Convert.ChangeType(0, type, CultureInfo.InvariantCulture);
            return ReadInteger(node, type, path);
        }
        if (type.IsEnum)
        {
            if (node.IsNull) return current ?? Enum.ToObject(type, 0);
            if (node.Kind == JsonKind.String && Enum.TryParse(type, node.AsString(), false, out var named)) return named;
            var raw = ReadInteger(node, Enum.GetUnderlyingType(type), path);
            return Enum.ToObject(type, raw);
        }
        if (IsListType(type, out var element))
        {
            if (!node.IsNull && node.Kind != JsonKind.Array) throw Mismatch("an array", node, path);
            var count = node.IsNull ? 0 : node.Count;
            var list = (System.Collections.IList)(type.IsArray
                ? Array.CreateInstance(element, count)
                : Activator.CreateInstance(type, count)!);
            for (var i = 0; i < count; i++)
            {
                var itemNode = node[i];
                var itemPath = $"{path}[{i}]";
                if (itemNode.IsNull && element.IsValueType && Nullable.GetUnderlyingType(element) is null && !IsRecordType(element))
                    throw Mismatch("a value", itemNode, itemPath);
                var item = Read(itemNode, element, null, itemPath);
                if (type.IsArray) list[i] = item;
                else list.Add(item);
            }
            return list;
        }
        if (!IsRecordType(type)) throw Unsupported(type, path);
        if (node.IsNull) return NewRecord(type);
        if (node.Kind != JsonKind.Object) throw Mismatch("an object", node, path);
        var record = NewRecord(type);
        ReadFields(node, record, path);
        return record;
    }

    private static void ReadFields(JsonNode node, object record, string path)
    {
        foreach (var f in FieldsOf(record.GetType()))
        {
            if (!node.TryGet(f.Name, out var member)) continue;
            f.SetValue(record, Read(member, f.FieldType, f.GetValue(record), $"{path}.{f.Name}"));
        }
    }

    private static double ReadReal(JsonNode node, string path)
    {
        if (node.Kind == JsonKind.Number && node.TryGetDouble(out var d)) return d;
        if (node.Kind == JsonKind.String)
        {
            switch (node.AsString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        throw Mismatch("a number", node, path);
    }

    private static object ReadInteger(JsonNode node, Type type, string path)
    {
        if (node.Kind != JsonKind.Number) throw Mismatch("a whole number", node, path);
        if (type == typeof(ulong))
        {
            if (ulong.TryParse(node.NumberText, NumberStyles.None, CultureInfo.InvariantCulture, out var u)) return u;
            if (node.TryGetLong(out var l) && l >= 0) return (ulong)l;
            throw Mismatch("a whole number in range of " + type.Name, node, path);
        }
        if (!node.TryGetLong(out var v)) throw Mismatch("a whole number", node, path);
        try { return Convert.ChangeType(v, type, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw Mismatch("a whole number in range of " + type.Name, node, path); }
    }

    private static JsonFormatException Mismatch(string wanted, JsonNode got, string path) =>
        new($"expected {wanted}, got {(got.Kind is JsonKind.Number or JsonKind.String ? $"{Kind(got)} {got.AsString()}" : Kind(got))}", path: path);
}
