using System.Globalization;
using System.Text;

namespace Kolvy.Engine.Json;

/// <summary>
/// Where a write stands: the records being written (outermost first, for the cycle check and for the none
/// record of a type that contains itself) and the path to the value being written, for errors; and for a read,
/// the records being read.
/// </summary>
internal sealed class RecordPath
{
    private OpenRecord[] _records = new OpenRecord[16];
    private int _recordCount;
    private Frame[] _frames = new Frame[16];
    private int _frameCount;
    // The field whose value is about to be written; null for a list item or the root.
    private string? _field;

    /// <summary>A record being written: the object (none for a struct), its type and whether it opened a frame.</summary>
    private struct OpenRecord
    {
        public object? Reference;
        public Type Type;
        public bool Framed;
    }

    /// <summary>A step of the path: the field it came through and, inside a list, the item's index (else -1).</summary>
    private struct Frame
    {
        public string? Name;
        public int Index;
    }

    // The records being read, innermost last: a null read into a plain field gives back the field's value.
    private object?[] _reading = new object?[16];
    private int _readCount;

    public void EnterRead(object record)
    {
        if (_readCount == _reading.Length) Array.Resize(ref _reading, _readCount * 2);
        _reading[_readCount++] = record;
    }

    public void LeaveRead() => _reading[--_readCount] = null;

    /// <summary>The record whose fields are being read.</summary>
    public object Reading => _reading[_readCount - 1]!;

    public void Reset()
    {
        Array.Clear(_reading, 0, _readCount);
        _readCount = 0;
        Array.Clear(_records, 0, _recordCount); // let go of the records a failed write left on the path
        _recordCount = 0;
        _frameCount = 0;
        _field = null;
    }

    public void Field(string name) => _field = name;

    public void EnterRecord(object value, Type type)
    {
        object? reference = null;
        if (!type.IsValueType)
        {
            reference = value;
            for (var i = 0; i < _recordCount; i++)
                if (ReferenceEquals(_records[i].Reference, reference))
                    throw new RecordContract.Refusal(new InvalidOperationException($"{Describe()}: the record refers back to itself"));
        }
        if (_recordCount == _records.Length) Array.Resize(ref _records, _recordCount * 2);
        ref var r = ref _records[_recordCount++];
        r.Reference = reference;
        r.Type = type;
        r.Framed = _field is not null;
        if (r.Framed) PushFrame(-1);
    }

    public void LeaveRecord()
    {
        ref var r = ref _records[--_recordCount];
        if (r.Framed) _frameCount--;
        r = default;
        _field = null;
    }

    /// <summary>Opens the frame of a list's items; returns it for <see cref="Item"/>.</summary>
    public int EnterList() => PushFrame(0);

    public void Item(int frame, int index)
    {
        _frames[frame].Index = index;
        _field = null;
    }

    public void LeaveList()
    {
        _frameCount--;
        _field = null;
    }

    /// <summary>True while a record of the type is being written.</summary>
    public bool IsOpen(Type type)
    {
        for (var i = 0; i < _recordCount; i++)
            if (_records[i].Type == type) return true;
        return false;
    }

    /// <summary>The path of the value being written, as "$.items[2].level".</summary>
    public string Describe()
    {
        var sb = new StringBuilder("$");
        for (var f = 0; f < _frameCount; f++)
        {
            if (_frames[f].Name is { } n) sb.Append('.').Append(n);
            if (_frames[f].Index >= 0) sb.Append('[').Append(_frames[f].Index.ToString(CultureInfo.InvariantCulture)).Append(']');
        }
        if (_field is not null) sb.Append('.').Append(_field);
        return sb.ToString();
    }

    private int PushFrame(int index)
    {
        if (_frameCount == _frames.Length) Array.Resize(ref _frames, _frameCount * 2);
        ref var f = ref _frames[_frameCount];
        f.Name = _field;
        f.Index = index;
        _field = null;
        return _frameCount++;
    }
}
