using Zuq.Engine;

namespace ecs;

/// <summary>
/// A random bag: every cycle of <see cref="Size"/> calls to <see cref="Next"/> deals each stored item once
/// (an item added with an amount of n, n times), in a random order.
/// </summary>
public sealed class ShuffleBag<T>
{
    private readonly RandomGenerator random = new(Environment.TickCount);
    private readonly List<T> data;
    // The last index still in play in the current cycle; −1 for a new or reset bag.
    private int currentPosition = -1;

    public ShuffleBag(int initCapacity)
    {
        data = new List<T>(initCapacity);
    }

    public int Capacity => data.Capacity;

    public int Size => data.Count;

    /// <summary>Adds <paramref name="item"/> <paramref name="amount"/> times; a new cycle starts.</summary>
    public void Add(T item, int amount)
    {
        for (int i = 0; i < amount; i++) data.Add(item);
        currentPosition = Size - 1;
    }

    public void Reset()
    {
        data.Clear();
        currentPosition = -1;
    }

    /// <summary>
    /// Deals one item: a random one of those still in play, which then leaves play; the last one left
    /// (at index 0) closes the cycle and starts the next. The bag must not be empty.
    /// </summary>
    public T Next()
    {
        if (currentPosition < 1)
        {
            currentPosition = Size - 1;
            return data[0];
        }
        int pos = random.Range(0, currentPosition);
        var item = data[pos];
        data[pos] = data[currentPosition];
        data[currentPosition] = item;
        currentPosition--;
        return item;
    }
}
