using System.Buffers;

namespace Kelvora.Engine.Scenes;

/// <summary>
/// A copy of a list, to walk while the hooks it calls may add to the list or remove from it. The
/// copy lives in a pooled array, so taking one allocates nothing; dispose it when done.
/// </summary>
internal readonly ref struct Snapshot<T> where T : class
{
    private readonly T[] _items;
    private readonly int _count;

    public Snapshot(ReadOnlySpan<T> items)
    {
        _count = items.Length;
        _items = _count == 0 ? [] : ArrayPool<T>.Shared.Rent(_count);
        items.CopyTo(_items);
    }

    public Snapshot(List<T> list) : this(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)) { }

    /// <summary>The list's members as they were when the snapshot was taken.</summary>
    public ReadOnlySpan<T> Items => _items.AsSpan(0, _count);

    public void Dispose()
    {
        if (_count == 0) return;
        // Cleared, so the pool keeps no object alive.
        Array.Clear(_items, 0, _count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
