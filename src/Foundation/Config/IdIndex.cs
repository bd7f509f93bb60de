using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Ormsand.Config;

/// <summary>
/// The store's map from a 32-bit id (numeric id or text-id hash) to an entry's index in its list.
/// Loading puts every entry of a bundle in two of these, so inserting must be cheap: open
/// addressing with linear probing over slots of (id, index), at most three quarters full. Slots are
/// picked by a multiply-shift hash whose odd multiplier is drawn once per process, so that a bundle
/// whose ids were chosen to collide cannot make loading slow, scaled to the slot count by a
/// multiply-high, so that the table can have any length.
/// <para>
/// The slots live in pages of 64 KiB, each below the size that goes to the large-object heap, which
/// is only collected with the whole heap: an index of any size is made and dropped in the young
/// generations.
/// </para>
/// Enumeration order is not defined.
/// </summary>
public sealed class IdIndex : IReadOnlyDictionary<uint, int>
{
    private static readonly uint Multiplier = (uint)Random.Shared.NextInt64(1L << 31, 1L << 32) | 1;

    private const int PageBits = 13;
    private const int PageSlots = 1 << PageBits;
    private const int PageMask = PageSlots - 1;
    private const int MinSlots = 8;
    private const int MaxSlots = 1 << 30;

    /// <summary>One slot: an id and the entry's index plus 1 (0 marks a free slot).</summary>
    internal struct Slot
    {
        public uint Key;
        public int Value;

        public readonly bool IsTaken => Value != 0;
    }

    private Slot[][] pages = [];
    private int slots;
    // Adding past this many ids grows the index.
    private int growAt;
    private int count;

    public int Count => count;

    /// <summary>Room for <paramref name="capacity"/> ids without growing.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity <= growAt) return;
        // Three quarters full at most: probing for a free slot takes a few steps, mostly inside one
        // cache line, and a smaller table is less to fetch and to collect.
        long wanted = Math.Max(MinSlots, ((long)capacity * 4 + 2) / 3);
        // Growing an index that is being filled doubles it at least.
        if (count > 0) wanted = Math.Max(wanted, 2L * slots);
        if (wanted > MaxSlots) throw new InvalidOperationException($"{capacity} ids are more than the index can hold");
        Rehash((int)wanted);
    }

    public bool TryGetValue(uint key, [MaybeNullWhen(false)] out int value)
    {
        if (count > 0)
        {
            ref Slot slot = ref Locate(key);
            if (slot.IsTaken)
            {
                value = slot.Value - 1;
                return true;
            }
        }
        value = 0;
        return false;
    }

    public bool ContainsKey(uint key) => TryGetValue(key, out _);

    public int this[uint key] => TryGetValue(key, out int value) ? value : throw new KeyNotFoundException($"No entry has the id {key}");

    /// <summary>Adds the id when it is not there yet; false, with nothing changed, when it is.</summary>
    public bool TryAdd(uint key, int value)
    {
        ref Slot slot = ref Reserve(key);
        if (slot.IsTaken) return false;
        Put(ref slot, key, value);
        return true;
    }

    /// <summary>
    /// The slot of <paramref name="key"/>, or the free slot it would take; room for one more id is
    /// made first, so that <see cref="Put"/> needs no growing until the index changes.
    /// </summary>
    internal ref Slot Reserve(uint key)
    {
        if (count >= growAt) EnsureCapacity(count + 1);
        return ref Locate(key);
    }

    /// <summary>Fills the free slot that <see cref="Reserve"/> gave, with nothing changed in between.</summary>
    internal void Put(ref Slot slot, uint key, int value)
    {
        slot.Key = key;
        slot.Value = value + 1;
        count++;
    }

    /// <summary>Forgets every id and keeps the room.</summary>
    public void Clear()
    {
        foreach (var page in pages) Array.Clear(page);
        count = 0;
    }

    /// <summary>
    /// Asks the processor to fetch the memory where probing for <paramref name="key"/> starts, so
    /// that a caller about to add many ids can have the fetches of several under way at once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe void Prefetch(uint key)
    {
        // A hint only: the address may be stale by the time the fetch runs, which cannot fault.
        if (Sse.IsSupported && slots > 0)
        {
            int at = Home(key);
            Sse.Prefetch0(Unsafe.AsPointer(ref pages[at >> PageBits][at & PageMask]));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Home(uint key) => (int)(((ulong)(key * Multiplier) * (uint)slots) >> 32);

    /// <summary>The slot holding <paramref name="key"/>, or the free slot where probing for it ends.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref Slot Locate(uint key)
    {
        var p = pages;
        int at = Home(key);
        while (true)
        {
            var page = p[at >> PageBits];
            for (int i = at & PageMask; i < page.Length; i++)
            {
                ref Slot slot = ref page[i];
                if (!slot.IsTaken || slot.Key == key) return ref slot;
            }
            // On at the next page's start, and round from the end to the first page.
            at = (at | PageMask) + 1;
            if (at >= slots) at = 0;
        }
    }

    private void Rehash(int newSlots)
    {
        var oldPages = pages;
        var fresh = new Slot[(newSlots + PageMask) >> PageBits][];
        for (int i = 0; i < fresh.Length; i++)
            fresh[i] = new Slot[Math.Min(PageSlots, newSlots - (i << PageBits))];
        pages = fresh;
        slots = newSlots;
        growAt = (int)((long)newSlots * 3 / 4);
        foreach (var page in oldPages)
        {
            foreach (var old in page)
            {
                if (old.IsTaken) Locate(old.Key) = old;
            }
        }
    }

    public IEnumerable<uint> Keys
    {
        get
        {
            foreach (var pair in this) yield return pair.Key;
        }
    }

    public IEnumerable<int> Values
    {
        get
        {
            foreach (var pair in this) yield return pair.Value;
        }
    }

    public IEnumerator<KeyValuePair<uint, int>> GetEnumerator()
    {
        foreach (var page in pages)
        {
            for (int i = 0; i < page.Length; i++)
            {
                if (page[i].IsTaken) yield return new KeyValuePair<uint, int>(page[i].Key, page[i].Value - 1);
            }
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
