using System.Buffers;

namespace Kolvy.Engine;

/// <summary>A copy of a list as it stands, in a pooled array: hooks called while walking it may change the list.</summary>
internal readonly struct Snapshot<T> : IDisposable where T : class
{
    private readonly T[] _array;
    private readonly int _count;

    private Snapshot(T[] array, int count)
    {
        _array = array;
        _count = count;
    }

    public static Snapshot<T> Of(IReadOnlyList<T> list)
    {
        if (list.Count == 0) return new Snapshot<T>([], 0);
        var array = ArrayPool<T>.Shared.Rent(list.Count);
        for (var i = 0; i < list.Count; i++) array[i] = list[i];
        return new Snapshot<T>(array, list.Count);
    }

    public ReadOnlySpan<T> Items => new(_array, 0, _count);

    public void Dispose()
    {
        if (_array.Length == 0) return;
        Array.Clear(_array, 0, _count);
        ArrayPool<T>.Shared.Return(_array);
    }
}
