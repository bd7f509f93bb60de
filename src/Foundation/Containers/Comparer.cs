namespace Ormsand;

/// <summary>An <see cref="IComparer{T}"/> backed by a comparison function.</summary>
public class Comparer<T> : IComparer<T>
{
    private readonly Func<T, T, int> comparer;

    public Comparer(Func<T, T, int> comparer)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        this.comparer = comparer;
    }

    public int Compare(T? x, T? y) => comparer(x!, y!);
}
