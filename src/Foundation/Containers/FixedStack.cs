using System.Globalization;
using System.Runtime.CompilerServices;

namespace Ormsand;

/// <summary>
/// A stack of at most 16 items held inline (slot 0 is the bottom); it never allocates. A push,
/// pop or peek that fails ("Out of range idx {0}") leaves the stack as it was.
/// </summary>
public struct FixedStack<T>
{
    public const int CAPACITY = 16;

    /// <summary>The 16 slots, <c>v0</c> to <c>v15</c>.</summary>
    public Array16<T> slots;

    public int Count { readonly get; private set; }

    public readonly bool IsFull => Count == CAPACITY;

    /// <summary>Slots 0 to 15, regardless of the count.</summary>
    public T this[int index]
    {
        readonly get
        {
            if ((uint)index >= CAPACITY) throw OutOfRange(index);
            return slots[index];
        }
        set
        {
            if ((uint)index >= CAPACITY) throw OutOfRange(index);
            slots[index] = value;
        }
    }

    public void Push(T item)
    {
        this[Count] = item;
        Count++;
    }

    public T Pop()
    {
        var item = this[Count - 1];
        Count--;
        return item;
    }

    public readonly T Current => this[Count - 1];

    /// <summary>Removes and returns the bottom item; on an empty stack it fails as <see cref="Pop"/> does.</summary>
    public T Shift()
    {
        if (Count == 0) throw OutOfRange(-1);
        var bottom = slots.v0;
        for (int i = 1; i < Count; i++) slots[i - 1] = slots[i];
        Count--;
        return bottom;
    }

    /// <summary>Sets the count to 0; the slots keep their values.</summary>
    public void Clear() => Count = 0;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Exception OutOfRange(int index) =>
        new(string.Format(CultureInfo.InvariantCulture, "Out of range idx {0}", index));
}
