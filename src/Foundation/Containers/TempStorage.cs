namespace Ormsand;

/// <summary>
/// Objects kept under integer handles 1, 2, 3, ... that stay unique for the life of the store.
/// </summary>
public class TempStorage<T>
{
    public struct Entry
    {
        public int handle;
        public T obj;
    }

    private readonly List<Entry> entries = [];
    private int next_handle = 1;

    public int Count => entries.Count;

    /// <summary>The object of the entry at list position <paramref name="i"/>.</summary>
    public T this[int i] => entries[i].obj;

    /// <summary>The handle of the entry at list position <paramref name="i"/>.</summary>
    public int GetHandle(int i) => entries[i].handle;

    public int Add(T obj)
    {
        int handle = next_handle++;
        entries.Add(new Entry { handle = handle, obj = obj });
        return handle;
    }

    public bool Remove(int handle)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].handle != handle) continue;
            entries.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>Removes every entry; handles already given out are not reused.</summary>
    public void Clear() => entries.Clear();
}
