/*
 * Maps script values to script values by content, keeping clones of both key and value so that
 * later changes to the caller's cells don't reach the table. Writing to a present key refills the
 * stored value cell; a new key adds a cloned pair. Remove and Clear release the cells that the map
 * owns. Counting and pooling run from New through Retain and Release to Del, and a clear counter
 * lets running enumerators notice that the map was emptied.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace drosk;

/// <summary>
/// The payload of script maps: a pooled, reference-counted hash map that owns both values of each pair.
/// A pair is filed under its own stored key object, compared by value.
/// </summary>
public sealed class ValMap : IDictionary<Val, Val>, IValRefcounted
{
    /// <summary>
    /// Equality and hash both leave out the value's type, so int 1, float 1.0 and true, all held as
    /// the number 1, are one key. Writing under true after int 1 replaces the value and leaves the
    /// int key stored.
    /// </summary>
    public sealed class Comparer : IEqualityComparer<Val>
    {
        public static readonly Comparer Instance = new();

        public bool Equals(Val? a, Val? b)
        {
            if (a == null || b == null)
                return a == null && b == null;
            return a.IsValueEqual(b);
        }

        public int GetHashCode(Val v) => v.GetValueHashCode();
    }

    /// <summary>A live walk over the pairs, in the map's own order.</summary>
    public sealed class Enumerator : IDictionaryEnumerator
    {
        /// <summary>
        /// A mutable struct: it must not become readonly, or MoveNext would advance a temporary
        /// copy and the walk would stay at its start.
        /// </summary>
        public Dictionary<Val, KeyValuePair<Val, Val>>.Enumerator en;
        readonly ValMap owner;
        readonly int clears;

        public Enumerator(ValMap m)
        {
            en = m.map.GetEnumerator();
            owner = m;
            clears = m.clears;
        }

        public Val Key => en.Current.Value.Key;
        public Val Value => en.Current.Value.Value;

        public bool MoveNext()
        {
            // The hash map itself lets a walk go on after Clear; a cleared map ends the walk with an error
            // just as adding a key does.
            if (clears != owner.clears)
                throw new InvalidOperationException("Collection was modified; enumeration operation may not execute.");
            return en.MoveNext();
        }

        object IDictionaryEnumerator.Key => Key;
        object? IDictionaryEnumerator.Value => Value;
        public DictionaryEntry Entry => throw new NotImplementedException();
        public object Current => throw new NotImplementedException();
        public void Reset() => throw new NotImplementedException();
    }

    /// <summary>
    /// The pair repeats the key because a lookup with an equal key doesn't hand back the stored key
    /// cell, which Remove needs in order to release it.
    /// </summary>
    public readonly Dictionary<Val, KeyValuePair<Val, Val>> map = new(Comparer.Instance);
    public int refs;
    public readonly VM vm;
    /// <summary>
    /// Goes up at each Clear, even of an empty map, and is not reset by New, so an enumerator left
    /// over from before Del still fails once the map is reused.
    /// </summary>
    int clears;

    ValMap(VM vm)
    {
        this.vm = vm;
    }

    public static ValMap New(VM vm)
    {
        if (vm.vmaps_pool.TryTake(out var m))
            RefCount.CheckReleased(m.refs);
        else
            m = new ValMap(vm);
        m.refs = 1;
        return m;
    }

    public static void Del(ValMap m)
    {
        RefCount.MarkFreed(ref m.refs);
        m.Clear();
        m.vm.vmaps_pool.Put(m);
    }

    public void Retain() => RefCount.Retain(ref refs);

    public void Release()
    {
        if (RefCount.Release(ref refs))
            Del(this);
    }

    public int Count => map.Count;

    public ICollection<Val> Keys => map.Keys;

    public Val this[Val k]
    {
        // Throws KeyNotFoundException for an absent key. The stored cell comes back without an
        // added reference, so a caller that keeps it past its removal must Retain it.
        get => map[k].Value;
        set
        {
            // For a key already present the table itself is not written, so a running walk can go
            // on and k is neither cloned nor kept.
            if (map.TryGetValue(k, out var pair))
            {
                // The stored value keeps its identity; retain before release so a self-write stays safe.
                var stored = pair.Value;
                if (value._obj is IValRefcounted rc)
                    rc.Retain();
                stored.RefMod(RefOp.USR_DEC);
                stored.ValueCopyFrom(value);
            }
            else
            {
                // The key is cloned because its hash must not change while it is filed; a caller
                // reusing k for another value would otherwise make the pair unreachable.
                var ck = k.CloneValue();
                var cv = value.CloneValue();
                map[ck] = new KeyValuePair<Val, Val>(ck, cv);
            }
        }
    }

    public bool TryGetValue(Val k, [MaybeNullWhen(false)] out Val v)
    {
        if (map.TryGetValue(k, out var pair))
        {
            v = pair.Value;
            return true;
        }
        v = null;
        return false;
    }

    public bool ContainsKey(Val k) => map.ContainsKey(k);

    public bool Remove(Val k)
    {
        // The pair leaves the table before its cells are released, so k may be the stored key
        // itself: its contents are no longer needed by then.
        if (!map.Remove(k, out var pair))
            return false;
        pair.Key.Release();
        pair.Value.Release();
        return true;
    }

    public void Clear()
    {
        // Releasing changes only the cells, not the table, so this walk stays valid; emptying the
        // table afterwards does not hash the released keys.
        foreach (var kv in map)
        {
            kv.Value.Key.Release();
            kv.Value.Value.Release();
        }
        map.Clear();
        ++clears;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public bool IsReadOnly => false;
    public ICollection<Val> Values => throw new NotImplementedException();
    public void Add(Val key, Val value) => throw new NotImplementedException();
    public void Add(KeyValuePair<Val, Val> item) => throw new NotImplementedException();
    public bool Contains(KeyValuePair<Val, Val> item) => throw new NotImplementedException();
    public bool Remove(KeyValuePair<Val, Val> item) => throw new NotImplementedException();
    public void CopyTo(KeyValuePair<Val, Val>[] array, int arrayIndex) => throw new NotImplementedException();
    IEnumerator<KeyValuePair<Val, Val>> IEnumerable<KeyValuePair<Val, Val>>.GetEnumerator() => throw new NotImplementedException();
}
