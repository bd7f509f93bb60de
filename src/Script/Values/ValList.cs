/*
 * Stores script values by copy: adding clones the cell and takes a reference on its payload, while
 * writing to an index refills the cell already there. New takes a list from the machine's pool or
 * builds one, and hands it out with a count of one. A Val that holds the list as payload forwards
 * its own Retain and Release here, and the last Release goes through Del, which empties the list
 * and pools it.
 */
using System.Collections;

namespace drosk;

/// <summary>
/// The payload of arrays and script class instances: a pooled, reference-counted list that owns one
/// reference of each element value.
/// </summary>
public sealed class ValList : IList<Val>, IList, IValRefcounted
{
    public readonly List<Val> lst = new();
    public int refs;
    public readonly VM vm;

    ValList(VM vm)
    {
        this.vm = vm;
    }

    public static ValList New(VM vm)
    {
        // A pooled list must still carry the -1 that Del left, or CheckReleased throws. Nothing is
        // cleared here because Del emptied the list before pooling it.
        if (vm.vlsts_pool.TryTake(out var l))
            RefCount.CheckReleased(l.refs);
        else
            l = new ValList(vm);
        l.refs = 1;
        return l;
    }

    public static void Del(ValList l)
    {
        // Marking comes first: it demands a count of 0 and sets -1, so a Retain or Release that
        // reaches this list while its elements are being released throws.
        RefCount.MarkFreed(ref l.refs);
        l.Clear();
        l.vm.vlsts_pool.Put(l);
    }

    public void Retain() => RefCount.Retain(ref refs);

    public void Release()
    {
        if (RefCount.Release(ref refs))
            Del(this);
    }

    public int Count => lst.Count;

    public Val this[int index]
    {
        get => lst[index];
        set
        {
            // The element keeps its identity so every holder sees the new contents. The new payload is
            // retained before the old one is released, so writing an element's own contents back is safe.
            var e = lst[index];
            if (value._obj is IValRefcounted rc)
                rc.Retain();
            // USR_DEC touches only the payload's count, not the element's own. Writing list B
            // (count 1) over an element holding list A (count 1) leaves B at 2 and takes A to 0,
            // which pools A.
            e.RefMod(RefOp.USR_DEC);
            e.ValueCopyFrom(value);
        }
    }

    /// <summary>
    /// The clone starts with one reference, which belongs to this list; the caller keeps its own
    /// reference to v.
    /// </summary>
    public void Add(Val v) => lst.Add(v.CloneValue());

    public void AddRange(IList<Val> list)
    {
        for (int i = 0; i < list.Count; ++i)
            Add(list[i]);
    }

    public void RemoveAt(int index)
    {
        var e = lst[index];
        e.Release();
        lst.RemoveAt(index);
    }

    public void Clear()
    {
        for (int i = 0; i < lst.Count; ++i)
            lst[i].Release();
        lst.Clear();
    }

    /// <summary>
    /// Compares cells by identity, not contents. Add stores a clone, so the value passed to Add
    /// gives -1, while one read back through the indexer is found.
    /// </summary>
    public int IndexOf(Val v)
    {
        for (int i = 0; i < lst.Count; ++i)
            if (ReferenceEquals(lst[i], v))
                return i;
        return -1;
    }

    public bool Contains(Val v) => IndexOf(v) >= 0;

    public bool Remove(Val v)
    {
        int i = IndexOf(v);
        if (i < 0)
            return false;
        RemoveAt(i);
        return true;
    }

    public void CopyFrom(ValList other)
    {
        Clear();
        for (int i = 0; i < other.lst.Count; ++i)
            Add(other.lst[i]);
    }

    public bool IsReadOnly => false;
    public bool IsFixedSize => false;

    public void Insert(int index, Val item) => throw new NotImplementedException();
    public void CopyTo(Val[] array, int arrayIndex) => throw new NotImplementedException();
    public IEnumerator<Val> GetEnumerator() => throw new NotImplementedException();
    IEnumerator IEnumerable.GetEnumerator() => throw new NotImplementedException();

    object? IList.this[int index]
    {
        get => lst[index];
        set => this[index] = (Val)value!;
    }

    int IList.Add(object? value)
    {
        Add((Val)value!);
        // The new element is last, so adding to a list of two returns 2.
        return lst.Count - 1;
    }

    bool IList.Contains(object? value) => value is Val v && Contains(v);
    int IList.IndexOf(object? value) => value is Val v ? IndexOf(v) : -1;
    void IList.Insert(int index, object? value) => throw new NotImplementedException();
    void IList.Remove(object? value) { if (value is Val v) Remove(v); }
    void ICollection.CopyTo(Array array, int index) => throw new NotImplementedException();
    bool ICollection.IsSynchronized => throw new NotImplementedException();
    object ICollection.SyncRoot => throw new NotImplementedException();
}
