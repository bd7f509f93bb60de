namespace Ormsand;

/// <summary>
/// A queue whose items are handed out once their delivery time has come, strictly in the order
/// they were added: only the first item is ever examined.
/// </summary>
public class DelayedList<T>
{
    public struct Item
    {
        public float deliver_time;
        public T payload;
    }

    private readonly List<Item> items = [];

    public void Add(T payload, float deliverTime) =>
        items.Add(new Item { deliver_time = deliverTime, payload = payload });

    /// <summary>Hands out the first item when <paramref name="timestamp"/> has reached its delivery time.</summary>
    public bool TryGet(float timestamp, out T payload)
    {
        payload = default!;
        if (items.Count == 0) return false;
        var first = items[0];
        if (timestamp < first.deliver_time) return false;
        items.RemoveAt(0);
        payload = first.payload;
        return true;
    }
}
