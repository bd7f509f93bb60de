namespace Zuq.Engine;

/// <summary>
/// An ordered list of items that each remember their own position, so that removal is O(1): a removed
/// item leaves a hole that is closed when the next pass begins. Passes read <see cref="Items"/> by index up to
/// the count taken at their start and skip holes; nothing here allocates unless the list grows.
/// </summary>
internal abstract class SlotList<T> where T : class
{
    private T?[] _items = new T?[16];
    private int _count;
    private int _holes;
    private int _iterating;

    public T?[] Items => _items;
    public int Count => _count;
    public int LiveCount => _count - _holes;

    /// <summary>Where <paramref name="item"/> keeps its position in this list (-1 when absent).</summary>
    protected abstract ref int SlotOf(T item);

    public bool Contains(T item) => SlotOf(item) >= 0;

    public void Add(T item)
    {
        ref int slot = ref SlotOf(item);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = item;
    }

    public void Remove(T item)
    {
        ref int slot = ref SlotOf(item);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Marks the start of a pass; holes left by earlier removals are closed first.</summary>
    public void BeginPass()
    {
        if (_iterating == 0 && _holes > 0) Compact();
        _iterating++;
    }

    public void EndPass() => _iterating--;

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            T? it = _items[r];
            if (it is null) continue;
            if (w != r)
            {
                _items[w] = it;
                SlotOf(it) = w;
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
