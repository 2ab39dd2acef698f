namespace Deckhand.Engine;

/// <summary>
/// A list held in a field of its owner: an array and a count, without a list object of its own, as every object and
/// transform has one and a scene holds thousands (each object less is less for the collector to walk).
/// </summary>
/// <remarks>
/// A mutable struct: change it only through its owner's field, never through a copy. Items are compared by reference.
/// </remarks>
internal struct InlineList<T> where T : class
{
    private T[] _items;
    private int _count;

    public InlineList(int capacity) => _items = capacity == 0 ? [] : new T[capacity];

    public readonly int Count => _count;

    public readonly T this[int index] =>
        (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>What it holds now; a change to the list afterwards may move what the span shows.</summary>
    public readonly ReadOnlySpan<T> AsSpan() => _items.AsSpan(0, _count);

    public void Add(T item)
    {
        _items ??= [];
        if (_count == _items.Length) Array.Resize(ref _items, Math.Max(4, _count * 2));
        _items[_count++] = item;
    }

    public readonly int IndexOf(T item)
    {
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_items[i], item)) return i;
        return -1;
    }

    /// <summary>The last entry that is <paramref name="item"/> goes; false if there is none.</summary>
    public bool RemoveLast(T item)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_items[i], item)) continue;
            RemoveAt(i);
            return true;
        }
        return false;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _count--;
        Array.Copy(_items, index + 1, _items, index, _count - index);
        _items[_count] = null!;
    }

    /// <summary>Takes out every entry that matches, keeping the order of the others.</summary>
    public void RemoveWhere(Func<T, bool> match)
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
            if (!match(_items[i])) _items[kept++] = _items[i];
        Array.Clear(_items, kept, _count - kept);
        _count = kept;
    }

    public readonly T[] ToArray() => AsSpan().ToArray();

    /// <summary>Walks what it holds when the walk begins.</summary>
    public readonly ReadOnlySpan<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();
}

/// <summary>A read-only view of an owner's <see cref="InlineList{T}"/>, for the public list it used to hand out.</summary>
internal abstract class InlineListView<T> : IReadOnlyList<T> where T : class
{
    protected abstract ref readonly InlineList<T> List { get; }

    public T this[int index] => List[index];
    public int Count => List.Count;

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < List.Count; i++) yield return List[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
