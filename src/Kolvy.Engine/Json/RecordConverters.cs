using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kolvy.Engine.Json;

/// <summary>
/// The converters of the kinds whose rules System.Text.Json does not have: reals (non-finite ones as strings,
/// read through a double as the node reader reads them), texts (a none text is ""), plain fields a null leaves
/// as they are, lists of records and of lists (a none item is its none form, item indices on the error path)
/// and the types outside the rules.
/// On read they take only what the node reader would read the same way; anything else throws, and the
/// caller reads the text through the node tree.
/// </summary>
internal static class RecordConverters
{
    public static string NonFinite(double v) => double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity";

    /// <summary>Thrown by the reading converters for text the node reader must decide on.</summary>
    public static JsonException NotCommon() => new();

    private static double Real(ref Utf8JsonReader r)
    {
        // "NaN" and the infinities as strings, and numbers beyond a double, are the node reader's to read
        if (r.TokenType != JsonTokenType.Number || !r.TryGetDouble(out var d) || !double.IsFinite(d)) throw NotCommon();
        return d;
    }

    // The writer's number form is the shortest round-trip one in the invariant culture, as the rules have it.

    public sealed class Float : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => (float)Real(ref reader);

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
        {
            if (float.IsFinite(value)) writer.WriteNumberValue(value);
            else writer.WriteStringValue(NonFinite(value));
        }
    }

    public sealed class Double : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => Real(ref reader);

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
        {
            if (double.IsFinite(value)) writer.WriteNumberValue(value);
            else writer.WriteStringValue(NonFinite(value));
        }
    }

    public sealed class Text : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.Null => "",
            JsonTokenType.String => reader.GetString()!,
            _ => throw NotCommon(),
        };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value ?? "");
    }

    /// <summary>
    /// A plain field of a value type: a null read into it leaves the field's value as it is (the value the
    /// record being read holds); anything else is the converter's of the type.
    /// </summary>
    public sealed class KeepOnNull<T>(JsonConverter<T> inner, Func<object, T> field, RecordPath path) : JsonConverter<T>
    {
        public override bool HandleNull => true;

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Null ? field(path.Reading) : inner.Read(ref reader, typeToConvert, options)!;

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => inner.Write(writer, value, options);
    }

    /// <summary>Lists and arrays of records and of lists; lists of plain values are System.Text.Json's own.</summary>
    public sealed class ItemsFactory(RecordPath path) : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) =>
            JsonRecord.IsListOrArray(typeToConvert) && !RecordContract.IsPlain(JsonRecord.ElementOf(typeToConvert));

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
        {
            var element = JsonRecord.ElementOf(typeToConvert);
            var converter = typeToConvert.IsArray ? typeof(ArrayItems<>) : typeof(ListItems<>);
            return (JsonConverter)Activator.CreateInstance(converter.MakeGenericType(element), path)!;
        }
    }

    /// <summary>The items one by one through the item's own converter, each index on the path while it is written.</summary>
    public abstract class Items<TItems, TItem>(RecordPath path) : JsonConverter<TItems>
    {
        private JsonConverter<TItem>? _item;

        private JsonConverter<TItem> ItemConverter(JsonSerializerOptions options) =>
            _item ??= (JsonConverter<TItem>)options.GetTypeInfo(typeof(TItem)).Converter;

        protected abstract ReadOnlySpan<TItem> ItemsOf(TItems items);

        protected abstract TItems Make(List<TItem> items);

        public override void Write(Utf8JsonWriter writer, TItems value, JsonSerializerOptions options)
        {
            var item = ItemConverter(options);
            var items = ItemsOf(value);
            writer.WriteStartArray();
            var frame = path.EnterList();
            for (var i = 0; i < items.Length; i++)
            {
                path.Item(frame, i);
                var v = items[i] ?? RecordContract.NoneOnWrite<TItem>(path);
                if (v is null) writer.WriteNullValue();
                else item.Write(writer, v, options);
            }
            path.LeaveList();
            writer.WriteEndArray();
        }

        public override TItems Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw NotCommon();
            var item = ItemConverter(options);
            var list = new List<TItem>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                list.Add(reader.TokenType == JsonTokenType.Null ? RecordContract.NoneOnRead<TItem>() : item.Read(ref reader, typeof(TItem), options)!);
            return Make(list);
        }
    }

    public sealed class ListItems<TItem>(RecordPath path) : Items<List<TItem>, TItem>(path)
    {
        protected override ReadOnlySpan<TItem> ItemsOf(List<TItem> items) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);

        protected override List<TItem> Make(List<TItem> items) => items;
    }

    public sealed class ArrayItems<TItem>(RecordPath path) : Items<TItem[], TItem>(path)
    {
        protected override ReadOnlySpan<TItem> ItemsOf(TItem[] items) => items;

        protected override TItem[] Make(List<TItem> items) => items.ToArray();
    }

    /// <summary>The types outside the rules: refused when a value of one is written, left to the node reader on read.</summary>
    public sealed class UnsupportedFactory(RecordPath path) : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => !RecordContract.IsWritable(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(Unsupported<>).MakeGenericType(typeToConvert), path)!;
    }

    public sealed class Unsupported<T>(RecordPath path) : JsonConverter<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => throw NotCommon();

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            throw new RecordContract.Refusal(new NotSupportedException(
                $"{path.Describe()}: type {typeof(T)} is not supported by the record serializer"));
    }
}
