using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace drosk;

/// <summary>
/// A stack over an array of fixed capacity that never grows. Push and pop check nothing beyond the array's
/// own bounds; an access outside the storage fails before the head moves.
/// </summary>
public sealed class FixedStack<T>
{
    public readonly T[] storage;
    public int head;

    public FixedStack(int capacity)
    {
        storage = new T[capacity];
    }

    public int Count => head;

    public int Capacity => storage.Length;

    public T this[int i]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => storage[i];
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => Store(i, value);
    }

    // The storage is exactly a T[] (made here), so a store needs no check of the item against the array's
    // element type, which an array of a reference type otherwise makes on every store; the index is still
    // checked against the storage.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Store(int i, T item)
    {
        var a = storage;
        if ((uint)i >= (uint)a.Length)
            ThrowOutOfRange();
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(a), i) = item;
    }

    [DoesNotReturn]
    static void ThrowOutOfRange() => throw new IndexOutOfRangeException();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Push(T item)
    {
        Store(head, item);
        ++head;
        return item;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Pop()
    {
        var item = storage[head - 1];
        --head;
        return item;
    }

    public T Pop(T repl)
    {
        var item = storage[head - 1];
        --head;
        storage[head] = repl;
        return item;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Peek() => storage[head - 1];

    public void SetRelative(int offset, T item) => storage[head - 1 - offset] = item;

    public void RemoveAt(int idx)
    {
        if (head == idx + 1)
        {
            --head;
            return;
        }
        _ = storage[idx];
        --head;
        Array.Copy(storage, idx + 1, storage, idx, storage.Length - idx - 1);
    }

    public void MoveTo(int src, int dst)
    {
        if (src == dst)
            return;
        var item = storage[src];
        _ = storage[dst];
        if (src < dst)
            Array.Copy(storage, src + 1, storage, src, dst - src);
        else
            Array.Copy(storage, dst, storage, dst + 1, src - dst);
        storage[dst] = item;
    }

    public void Dec() => --head;

    public void Resize(int pos) => head = pos;

    public void Clear()
    {
        Array.Clear(storage);
        head = 0;
    }

    public bool TryGetAt(int i, out T item)
    {
        if (i >= 0 && i < storage.Length)
        {
            item = storage[i];
            return true;
        }
        item = default!;
        return false;
    }

    public void ValidateIndex(int i)
    {
        if (i < 0 || i >= head)
            throw new Exception("Out of index " + i + " vs " + head);
    }
}
