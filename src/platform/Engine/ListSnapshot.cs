using System.Buffers;

namespace HitchHaul.Platform.Engine;

/// <summary>
/// A copy of a list that the callbacks run while walking it may change, held in a rented array so
/// that switching objects on and off or destroying them mid-level allocates nothing. Dispose returns it.
/// </summary>
internal readonly struct ListSnapshot<T> : IDisposable
{
    private readonly T[] _items;

    public readonly int Count;

    public ListSnapshot(IReadOnlyList<T> list)
    {
        Count = list.Count;
        _items = Count == 0 ? Array.Empty<T>() : ArrayPool<T>.Shared.Rent(Count);
        for (int i = 0; i < Count; i++) _items[i] = list[i];
    }

    public T this[int i] => _items[i];

    public void Dispose()
    {
        if (Count > 0) ArrayPool<T>.Shared.Return(_items, clearArray: true);
    }
}
