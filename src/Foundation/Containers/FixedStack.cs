using System.Globalization;
using System.Runtime.CompilerServices;

namespace Ormsand;

/// <summary>
/// A stack of at most 16 items held inline (<c>v0</c> is the bottom); it never allocates. A push,
/// pop or peek that fails ("Out of range idx {0}") leaves the stack as it was.
/// </summary>
public struct FixedStack<T>
{
    public const int CAPACITY = 16;

    public T v0;
    public T v1;
    public T v2;
    public T v3;
    public T v4;
    public T v5;
    public T v6;
    public T v7;
    public T v8;
    public T v9;
    public T v10;
    public T v11;
    public T v12;
    public T v13;
    public T v14;
    public T v15;

    public int Count { readonly get; private set; }

    public readonly bool IsFull => Count == CAPACITY;

    /// <summary>Slots 0 to 15, regardless of the count.</summary>
    public T this[int index]
    {
        readonly get
        {
            switch (index)
            {
                case 0: return v0;
                case 1: return v1;
                case 2: return v2;
                case 3: return v3;
                case 4: return v4;
                case 5: return v5;
                case 6: return v6;
                case 7: return v7;
                case 8: return v8;
                case 9: return v9;
                case 10: return v10;
                case 11: return v11;
                case 12: return v12;
                case 13: return v13;
                case 14: return v14;
                case 15: return v15;
                default: throw OutOfRange(index);
            }
        }
        set
        {
            switch (index)
            {
                case 0: v0 = value; break;
                case 1: v1 = value; break;
                case 2: v2 = value; break;
                case 3: v3 = value; break;
                case 4: v4 = value; break;
                case 5: v5 = value; break;
                case 6: v6 = value; break;
                case 7: v7 = value; break;
                case 8: v8 = value; break;
                case 9: v9 = value; break;
                case 10: v10 = value; break;
                case 11: v11 = value; break;
                case 12: v12 = value; break;
                case 13: v13 = value; break;
                case 14: v14 = value; break;
                case 15: v15 = value; break;
                default: throw OutOfRange(index);
            }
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
        var bottom = v0;
        for (int i = 1; i < Count; i++) this[i - 1] = this[i];
        Count--;
        return bottom;
    }

    /// <summary>Sets the count to 0; the slots keep their values.</summary>
    public void Clear() => Count = 0;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Exception OutOfRange(int index) =>
        new(string.Format(CultureInfo.InvariantCulture, "Out of range idx {0}", index));
}
