using CoreLists = Ormsand.Zuq.Core.ArrayExtensions;
using CoreExtensions = Ormsand.Zuq.Core.Extensions;

namespace ecs;

/// <summary>List helpers of the unit world; the core framework's list helpers do the work.</summary>
public static class ListUtil
{
    /// <summary>Appends <paramref name="o"/> unless an equal item is held; true when it was appended.</summary>
    public static bool AddUnique<T>(IList<T> dst, T o) => CoreLists.AddUnique(dst, o);

    /// <summary><see cref="AddUnique{T}(IList{T}, T)"/> of every item of <paramref name="src"/>, in order.</summary>
    public static void AddUnique<T>(IList<T> dst, IList<T> src) => CoreLists.AddUnique(dst, src);

    /// <summary>Nothing when <paramref name="src"/> is absent; else <paramref name="dst"/> refilled from it, or made from it when absent.</summary>
    public static void Assign<T>(ref List<T>? dst, IEnumerable<T>? src) => CoreLists.Assign(ref dst, src);

    /// <summary>True as soon as an item of <paramref name="other"/>, in order, is held by <paramref name="list"/>.</summary>
    public static bool ContainsAnyOf<T>(IList<T> list, IList<T> other) => CoreLists.ContainsAnyOf(list, other);

    /// <summary>
    /// Shuffles into one cycle (no item keeps its place when there are two or more), seeded when
    /// <paramref name="seed"/> is not negative; the engine's random sequence continues afterwards as if
    /// the shuffle had not run.
    /// </summary>
    public static void Shuffle<T>(IList<T> list, int seed) => CoreLists.Shuffle(list, seed);

    /// <summary>"&lt;empty list&gt;", or the items' texts (an absent item as "&lt;null&gt;") joined with ", ".</summary>
    public static string Trace<T>(IList<T> list) => CoreExtensions.Trace(list);
}
