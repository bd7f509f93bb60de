using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Ormsand.Asserts;

namespace Ormsand;

/// <summary>
/// A list value that keeps its first 16 items inline and moves them all into a heap list when a
/// 17th arrives; after that every operation goes to the heap list, which stays for the life of the
/// value (clearing keeps it).
/// <para>
/// Copies: while the items are inline a copy is fully independent. Once the heap list exists, a
/// copy shares it and the count is the heap list's own, so copies behave like references to one
/// list and see each other's changes consistently (no copy can read past the end or place an item
/// over another's).
/// </para>
/// </summary>
public struct HList<T> : IList<T>
{
    public const int CAPACITY = 16;

    private Array16<T> storage;
    private List<T>? fallback;
    private int count;

    public HList(IList<T> list)
    {
        storage = default;
        AddRange(list);
    }

    public readonly int Count => fallback?.Count ?? count;

    public readonly bool IsFixedSize => false;

    public readonly bool IsReadOnly => false;

    public T this[int index]
    {
        readonly get
        {
            if (fallback != null) return fallback[index];
            if ((uint)index >= (uint)count) throw OutOfBounds(index, count);
            return storage[index];
        }
        set
        {
            if (fallback != null)
            {
                fallback[index] = value;
                return;
            }
            if ((uint)index >= (uint)count) throw OutOfBounds(index, count);
            storage[index] = value;
        }
    }

    public void AddRange(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        int n = list.Count;
        for (int i = 0; i < n; i++) Add(list[i]);
    }

    public void Add(T item)
    {
        if (fallback != null)
        {
            fallback.Add(item);
            return;
        }
        if (count < CAPACITY)
        {
            storage[count] = item;
            count++;
            return;
        }
        var heap = new List<T>(32);
        for (int i = 0; i < CAPACITY; i++) heap.Add(storage[i]);
        heap.Add(item);
        fallback = heap;
        count = heap.Count;
    }

    public void Clear()
    {
        if (fallback != null)
        {
            fallback.Clear();
        }
        else
        {
            for (int i = 0; i < count; i++) storage[i] = default!;
        }
        count = 0;
    }

    public void RemoveAt(int index)
    {
        if (fallback != null)
        {
            fallback.RemoveAt(index);
            count = fallback.Count;
            return;
        }
        if ((uint)index >= (uint)count) throw OutOfBounds(index, count);
        for (int i = index + 1; i < count; i++) storage[i - 1] = storage[i];
        count--;
    }

    public readonly int IndexOf(T item)
    {
        if (fallback != null) return fallback.IndexOf(item);
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < count; i++)
            if (eq.Equals(storage[i], item)) return i;
        return -1;
    }

    public readonly bool Contains(T item) => IndexOf(item) >= 0;

    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    /// <summary>
    /// Copies the items from position <paramref name="start"/> to the end into the array, from its
    /// first slot on.
    /// </summary>
    public readonly void CopyTo(T[] array, int start)
    {
        ArgumentNullException.ThrowIfNull(array);
        int n = Count;
        if ((uint)start > (uint)n) throw OutOfBounds(start, n);
        int wanted = n - start;
        if (array.Length < wanted)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture,
                "Array size {0} less target size {1}", array.Length, wanted));
        for (int i = 0; i < wanted; i++) array[i] = this[start + i];
    }

    public void Insert(int index, T item) => Error.Assert(false, "Not implemented");

    public readonly Enumerator GetEnumerator() => new(this);

    readonly IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator()
    {
        Error.Assert(false, "Not implemented");
        return null;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ArgumentOutOfRangeException OutOfBounds(int index, int count) =>
        new(null, string.Format(CultureInfo.InvariantCulture,
            "Index {0} is out of bounds. Total elements: {1}", index, count));

    /// <summary>Walks a copy of the list taken when enumeration began.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private int index;
        private HList<T> target;

        public Enumerator(HList<T> target)
        {
            index = -1;
            this.target = target;
        }

        public bool MoveNext() => ++index < target.Count;

        public readonly T Current => target[index];

        readonly object? IEnumerator.Current => Current;

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }
}
