/*
 * Provides value types with 2, 3, 4, 8 or 16 slots of T for containers that hold their items
 * without a heap array. An index is mapped by a switch to the field of the same number, and a
 * value with no such field goes to one shared exception builder. The arrays keep no count, so the
 * owner must track which slots are in use, as FixedStack and HList do over Array16. Assigning an
 * array copies its slots, so the copy's slots change independently.
 */
using System.Runtime.CompilerServices;
using System.Globalization;

namespace Ormsand;

// Fixed inline arrays: the items live in the value itself, so they never allocate. Indexing is a
// choice among the fields; any index outside the size fails with "Too large idx {0}".

public struct Array2<T>
{
    public T v0;
    public T v1;

    public T this[int index]
    {
        // Being readonly, the getter can run on a readonly value without the compiler first
        // copying the whole struct. It returns the slot's value, so when T is a struct, changes to
        // the result reach the slot only if it is assigned back.
        readonly get
        {
            switch (index)
            {
                case 0: return v0;
                case 1: return v1;
                // Negative indexes land here too: -1 matches no case and fails with "Too large idx
                // -1".
                default: throw InlineArrayErrors.TooLarge(index);
            }
        }
        // A bad index throws before any field is assigned, so a failed write leaves the slots as
        // they were.
        set
        {
            switch (index)
            {
                case 0: v0 = value; break;
                case 1: v1 = value; break;
                default: throw InlineArrayErrors.TooLarge(index);
            }
        }
    }
}

/// <summary>
/// Valid indexes are 0 to 2. A slot never written reads as default(T), not as an error.
/// </summary>
public struct Array3<T>
{
    public T v0;
    public T v1;
    public T v2;

    public T this[int index]
    {
        readonly get
        {
            switch (index)
            {
                case 0: return v0;
                case 1: return v1;
                case 2: return v2;
                default: throw InlineArrayErrors.TooLarge(index);
            }
        }
        set
        {
            switch (index)
            {
                case 0: v0 = value; break;
                case 1: v1 = value; break;
                case 2: v2 = value; break;
                default: throw InlineArrayErrors.TooLarge(index);
            }
        }
    }
}

public struct Array4<T>
{
    public T v0;
    public T v1;
    public T v2;
    public T v3;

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
                default: throw InlineArrayErrors.TooLarge(index);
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
                default: throw InlineArrayErrors.TooLarge(index);
            }
        }
    }
}

/// <summary>
/// Valid indexes are 0 to 7. Adding a slot means adding the field and a case in both accessors, or
/// that slot can't be reached by index.
/// </summary>
public struct Array8<T>
{
    public T v0;
    public T v1;
    public T v2;
    public T v3;
    public T v4;
    public T v5;
    public T v6;
    public T v7;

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
                default: throw InlineArrayErrors.TooLarge(index);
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
                default: throw InlineArrayErrors.TooLarge(index);
            }
        }
    }
}

/// <summary>
/// FixedStack and HList each set CAPACITY to 16 to match these slots; raising either constant alone
/// would send index 16 to the default branch.
/// </summary>
public struct Array16<T>
{
    /// <summary>
    /// Must stay slot 0, because FixedStack.Shift reads this field directly as the bottom item.
    /// </summary>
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
                default: throw InlineArrayErrors.TooLarge(index);
            }
        }
        // Writes one slot and moves nothing, so owners close gaps themselves: HList.RemoveAt(1)
        // with four items copies slot 2 to 1, then 3 to 2.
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
                default: throw InlineArrayErrors.TooLarge(index);
            }
        }
    }
}

/// <summary>
/// Not generic, so one method serves every array size and T. It returns the exception instead of
/// throwing it, which lets the compiler see that the default branches end at their throw.
/// </summary>
internal static class InlineArrayErrors
{
    /// <summary>The failure of an inline-array index outside its size, kept off the indexers' fast path.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static Exception TooLarge(int index) =>
        new(string.Format(CultureInfo.InvariantCulture, "Too large idx {0}", index));
}
