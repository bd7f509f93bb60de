namespace Ormsand.Zuq.Core;

/// <summary>Generic helpers over indexable lists and sequences.</summary>
public static partial class ArrayExtensions
{
    private static void RequireNotEmpty<T>(IList<T> list)
    {
        if (list.Count == 0)
            throw new ArgumentOutOfRangeException(nameof(list), "The list is empty.");
    }

    public static T First<T>(this IList<T> list)
    {
        RequireNotEmpty(list);
        return list[0];
    }

    public static T Last<T>(this IList<T> list)
    {
        RequireNotEmpty(list);
        return list[list.Count - 1];
    }

    public static bool IsEmpty<T>(this IList<T> list) => list.Count == 0;

    public static bool HasIndex<T>(this IList<T> list, int index) => index >= 0 && index < list.Count;

    public static T GetOr<T>(this IList<T> list, int idx, T defaultValue)
        => idx >= 0 && idx < list.Count ? list[idx] : defaultValue;

    /// <summary>True when every slot is empty, so also for an empty list.</summary>
    public static bool HasOnlyNulls<T>(this IList<T> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] is not null) return false;
        return true;
    }

    /// <summary>Tests from the last element to the first.</summary>
    public static bool Contains<T>(this IList<T> list, Predicate<T> predicate)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = list.Count - 1; i >= 0; i--)
            if (predicate(list[i])) return true;
        return false;
    }

    public static bool ContainsAnyOf<T>(this IList<T> list, IList<T> other)
    {
        for (int i = 0; i < other.Count; i++)
            if (list.Contains(other[i])) return true;
        return false;
    }

    /// <summary>
    /// <paramref name="index"/> wrapped into 0 .. count − 1, negative indices included. An empty list
    /// has no index to wrap to and fails like <see cref="First{T}"/>.
    /// </summary>
    public static int GetLoopedIndex<T>(this IList<T> list, int index)
    {
        RequireNotEmpty(list);
        float n = list.Count;
        float r = index - MathF.Floor(index / n) * n;
        if (r < 0f) r = 0f;
        else if (r > n) r = n;
        return (int)r;
    }

    public static int GetNextLoopedIndex<T>(this IList<T> list, int current) => list.GetLoopedIndex(current + 1);

    public static void ForEach<T>(this IEnumerable<T> sequence, Action<T> action)
    {
        foreach (var item in sequence) action(item);
    }

    /// <summary>Fills every slot, from index 0 up, with a fresh value of the factory.</summary>
    public static void ForEach<T>(this IList<T> list, Func<T> factory)
    {
        for (int i = 0; i < list.Count; i++) list[i] = factory();
    }

    public static IList<T> Swap<T>(this IList<T> list, int a, int b)
    {
        (list[a], list[b]) = (list[b], list[a]);
        return list;
    }

    public static void AddRange<T>(this IList<T> self, IList<T> list)
    {
        // Counted up front so that appending a list to itself ends.
        int count = list.Count;
        for (int i = 0; i < count; i++) self.Add(list[i]);
    }

    public static bool AddUnique<T>(this IList<T> dst, T o)
    {
        if (dst.Contains(o)) return false;
        dst.Add(o);
        return true;
    }

    public static void AddUnique<T>(this IList<T> dst, IList<T> src)
    {
        int count = src.Count;
        for (int i = 0; i < count; i++) dst.AddUnique(src[i]);
    }

    public static void Assign<T>(ref List<T>? dst, IEnumerable<T>? src)
    {
        if (src is null) return;
        if (dst is null)
        {
            dst = new List<T>(src);
            return;
        }
        if (ReferenceEquals(dst, src)) return;
        dst.Clear();
        dst.AddRange(src);
    }
}
