using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Ormsand.Config;

/// <summary>
/// The store's map from a 32-bit id (numeric id or text-id hash) to an entry's index in its list.
/// Loading puts every entry of a bundle in two of these, so inserting must be cheap: open
/// addressing with linear probing over a key array and a value array, a power of two long and at
/// most three quarters full. Slots are picked by a multiply-shift hash whose odd multiplier is drawn
/// once per process, so that a bundle whose ids were chosen to collide cannot make loading slow.
/// Enumeration order is not defined.
/// </summary>
public sealed class IdIndex : IReadOnlyDictionary<uint, int>
{
    private static readonly uint Multiplier = (uint)Random.Shared.NextInt64(1L << 31, 1L << 32) | 1;

    private const int MaxBits = 30;

    private uint[] keys = [];
    // The entry's index plus 1; 0 marks a free slot.
    private int[] values = [];
    private int count;
    private int shift = 32;

    public int Count => count;

    /// <summary>Room for <paramref name="capacity"/> ids without growing.</summary>
    public void EnsureCapacity(int capacity)
    {
        if ((long)capacity * 4 <= (long)values.Length * 3) return;
        int bits = 3;
        while ((1L << bits) * 3 < (long)capacity * 4)
        {
            if (++bits > MaxBits) throw new InvalidOperationException($"{capacity} ids are more than the index can hold");
        }
        Rehash(bits);
    }

    public bool TryGetValue(uint key, [MaybeNullWhen(false)] out int value)
    {
        if (count > 0)
        {
            int slot = Locate(key);
            if (values[slot] != 0)
            {
                value = values[slot] - 1;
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
        int slot = Reserve(key);
        if (IsTaken(slot)) return false;
        Put(slot, key, value);
        return true;
    }

    /// <summary>
    /// The slot of <paramref name="key"/>, or the free slot it would take; room for one more id is
    /// made first, so that <see cref="Put"/> needs no growing until the index changes.
    /// </summary>
    internal int Reserve(uint key)
    {
        EnsureCapacity(count + 1);
        return Locate(key);
    }

    internal bool IsTaken(int slot) => values[slot] != 0;

    /// <summary>Fills the free slot that <see cref="Reserve"/> gave, with nothing changed in between.</summary>
    internal void Put(int slot, uint key, int value)
    {
        keys[slot] = key;
        values[slot] = value + 1;
        count++;
    }

    /// <summary>Forgets every id and keeps the room.</summary>
    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(values);
        count = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Locate(uint key)
    {
        int mask = values.Length - 1;
        int slot = (int)((key * Multiplier) >> shift);
        while (values[slot] != 0 && keys[slot] != key) slot = (slot + 1) & mask;
        return slot;
    }

    private void Rehash(int bits)
    {
        var oldKeys = keys;
        var oldValues = values;
        keys = new uint[1 << bits];
        values = new int[1 << bits];
        shift = 32 - bits;
        for (int i = 0; i < oldValues.Length; i++)
        {
            if (oldValues[i] == 0) continue;
            int slot = Locate(oldKeys[i]);
            keys[slot] = oldKeys[i];
            values[slot] = oldValues[i];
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
        for (int i = 0; i < values.Length; i++)
        {
            if (values[i] != 0) yield return new KeyValuePair<uint, int>(keys[i], values[i] - 1);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
