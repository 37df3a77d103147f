using System.Buffers;
using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json;

namespace Kolvy.Engine.Json;

/// <summary>
/// System.Text.Json under the record rules of <see cref="RecordContract"/>, with a writer and buffer reused from
/// save to save. Its contracts are built once per type; one read or write at a time uses it.
/// </summary>
internal sealed class RecordSerializer
{
    private readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly RecordPath _path = new();
    private readonly JsonSerializerOptions _options;
    private readonly JsonSerializerOptions _readOptions;
    // Made by the first write.
    private ArrayBufferWriter<byte>? _buffer;
    private Utf8JsonWriter? _writer;

    public RecordSerializer() => (_options, _readOptions) = RecordContract.Options(_path);

    /// <summary>True while a read or a write uses it.</summary>
    public bool Busy { get; private set; }

    public string ToJson(object value)
    {
        if (_buffer is null) _buffer = new ArrayBufferWriter<byte>(16 * 1024);
        else _buffer.ResetWrittenCount();
        Write(value, _buffer);
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }

    /// <summary>Writes the record's JSON text, UTF-8 encoded, to the end of <paramref name="output"/>.</summary>
    public void Write(object value, IBufferWriter<byte> output)
    {
        Busy = true;
        _path.Reset();
        _writer ??= new Utf8JsonWriter(output, new JsonWriterOptions
        {
            Encoder = _options.Encoder, SkipValidation = true, MaxDepth = RecordContract.WriteMaxDepth,
        });
        _writer.Reset(output);
        try
        {
            JsonSerializer.Serialize(_writer, value, _options.GetTypeInfo(value.GetType()));
            _writer.Flush();
        }
        catch (RecordContract.Refusal refusal)
        {
            throw refusal.Error;
        }
        catch (JsonException wrapped) when (WriterError(wrapped) is { } error)
        {
            // The writer's own error (its depth limit), as it gave it: the serializer adds the path around it.
            ExceptionDispatchInfo.Throw(error);
            throw;
        }
        finally
        {
            _path.Reset();
            Busy = false;
        }
    }

    private static InvalidOperationException? WriterError(JsonException wrapped)
    {
        Exception e = wrapped;
        while (e is JsonException { InnerException: { } inner }) e = inner;
        return e as InvalidOperationException;
    }

    /// <summary>
    /// The value read straight from the text, or false when the text is not the common, well-formed case
    /// (malformed, a value of the wrong kind, a repeated key, a number the node reader reads its own way) and
    /// the node reader must decide: it gives the answer or the error it always gave.
    /// </summary>
    public bool TryRead(string text, Type type, out object? value)
    {
        value = null;
        byte[]? rented = null;
        Busy = true;
        _path.Reset();
        try
        {
            var length = _strictUtf8.GetByteCount(text);
            rented = ArrayPool<byte>.Shared.Rent(length);
            _strictUtf8.GetBytes(text, rented);
            // Text after the value fails here too: the node reader reports it.
            value = JsonSerializer.Deserialize(rented.AsSpan(0, length), _readOptions.GetTypeInfo(type));
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            value = null;
            return false;
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
            _path.Reset();
            Busy = false;
        }
    }
}
