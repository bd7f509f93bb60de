using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace drosk;

/// <summary>
/// A stack of fixed capacity. Push and pop check nothing beyond the capacity; an access outside it fails
/// with an out-of-range error before the head moves. A stack made with a smaller initial size keeps only
/// that much storage until a slot past it is written, then grows (by doubling, or at once to the slot
/// written when that is further, never past the capacity):
/// every slot inside the capacity reads as empty until it is written, whatever the storage holds yet.
/// </summary>
public sealed class FixedStack<T>
{
    public T[] storage;
    public int head;
    readonly int capacity;

    public FixedStack(int capacity) : this(capacity, capacity)
    {
    }

    public FixedStack(int capacity, int initial)
    {
        this.capacity = capacity;
        storage = initial > 0 ? new T[Math.Min(initial, capacity)] : [];
    }

    public int Count => head;

    public int Capacity => capacity;

    public T this[int i]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => At(i);
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => Store(i, value);
    }

    /// <summary>Slot i: empty when the storage has not reached it yet; out of range past the capacity.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T At(int i)
    {
        var a = storage;
        if ((uint)i < (uint)a.Length)
            return a[i];
        return Beyond(i);
    }

    T Beyond(int i)
    {
        if ((uint)i >= (uint)capacity)
            ThrowOutOfRange();
        return default!;
    }

    // The storage is exactly a T[] (made here), so a store needs no check of the item against the array's
    // element type, which an array of a reference type otherwise makes on every store; the index is still
    // checked against the storage.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Store(int i, T item)
    {
        var a = storage;
        if ((uint)i >= (uint)a.Length)
            a = Grow(i);
        ref var slot = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(a), i);
        // Pooled objects mostly come back to the slots they left: a reference already in place is not
        // stored again (each store of a reference into the heap costs a write barrier).
        if (!typeof(T).IsValueType && ReferenceEquals(slot, item))
            return;
        slot = item;
    }

    /// <summary>Makes the storage reach slot i (inside the capacity) and gives it.</summary>
    public T[] Grow(int i)
    {
        if ((uint)i >= (uint)capacity)
            ThrowOutOfRange();
        // Doubling, or straight to what slot i needs: a stack sized by its first use (a frame's locals are
        // all set up at once) takes no more room than that use.
        int n = Math.Max(storage.Length * 2, i + 1);
        var a = new T[Math.Min(n, capacity)];
        Array.Copy(storage, a, storage.Length);
        storage = a;
        return a;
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
        if ((uint)idx >= (uint)capacity)
            ThrowOutOfRange();
        --head;
        int len = storage.Length;
        if (idx < len)
        {
            Array.Copy(storage, idx + 1, storage, idx, len - idx - 1);
            // The slot past the storage that moves into the last one is empty.
            if (len < capacity)
                storage[len - 1] = default!;
        }
    }

    public void MoveTo(int src, int dst)
    {
        if (src == dst)
            return;
        if ((uint)src >= (uint)capacity || (uint)dst >= (uint)capacity)
            ThrowOutOfRange();
        if (Math.Max(src, dst) >= storage.Length)
            Grow(Math.Max(src, dst));
        var item = storage[src];
        if (src < dst)
            Array.Copy(storage, src + 1, storage, src, dst - src);
        else
            Array.Copy(storage, dst, storage, dst + 1, src - dst);
        storage[dst] = item;
    }

    public void Dec() => --head;

    public void Resize(int pos)
    {
        if (pos > storage.Length && pos <= capacity)
            Grow(pos - 1);
        head = pos;
    }

    public void Clear()
    {
        Array.Clear(storage);
        head = 0;
    }

    public bool TryGetAt(int i, out T item)
    {
        if (i >= 0 && i < capacity)
        {
            item = At(i);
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
