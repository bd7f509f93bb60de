using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zuq.Engine.Ecs;

/// <summary>A process-wide number for each component type, the index of its pool in every world.</summary>
internal static class EcsTypeIds
{
    private static int _next;

    public static int Next() => Interlocked.Increment(ref _next) - 1;
}

/// <summary>
/// The pool of <typeparamref name="T"/> that a world reached last: a world that finds its own pool here
/// skips its table of pools, so a program with one world in use finds every pool with one read. A world
/// that finds another's pool looks in its table and takes the slot. Reading and writing a reference is
/// atomic, so worlds on other threads can only make each other take the slower path. A destroyed world's
/// pools leave their slots; a world dropped without being destroyed stays reachable from the slots of its
/// types until another world uses them.
/// </summary>
internal static class EcsPoolSlot<T> where T : struct
{
    public static EcsPool<T>? Last;
}

internal static class EcsTypeId<T> where T : struct
{
    public static readonly int Value = EcsTypeIds.Next();

    /// <summary>A struct without instance fields: a tag, stored without per-entity values.</summary>
    public static readonly bool IsTag =
        typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length == 0;
}

/// <summary>
/// The storage of one component type in one world. Values are kept by entity slot, each beside the
/// generation of the entity that holds it, so a get by handle is one array read that answers "is this
/// handle alive", "does it hold the component" and "where is the value" at once: a destroyed entity
/// holds no components, and a handle to a slot's earlier entity carries another generation.
/// <para>
/// Beside them, a dense list of the holders (positions 1 .. Count; a removed holder is replaced by the
/// last) serves counting, removing them all and filling new filters. A pool's arrays reach the highest
/// slot that ever held its type; they never shrink while the world lives.
/// </para>
/// </summary>
public abstract class EcsPool
{
    internal readonly EcsWorld World;
    private int[] _holders = new int[8];
    private int[] _holderPos = []; // by slot: the position in _holders, 0 when the slot holds none
    private int _size;
    private EcsFilter[] _watchers = [];

    private protected EcsPool(EcsWorld world, Type type, int typeId)
    {
        World = world;
        Type = type;
        TypeId = typeId;
    }

    /// <summary>The component type.</summary>
    public Type Type { get; }

    internal int TypeId { get; }

    /// <summary>True for a type without instance fields: it has no per-entity values.</summary>
    public abstract bool IsTag { get; }

    /// <summary>How many entities hold this component.</summary>
    public int Count => _size;

    /// <summary>True when the live entity holds this component; false for a handle that is not alive.</summary>
    public bool Has(Entity e) =>
        ReferenceEquals(e.World, World) && HasIndex(e.Index) && World.SlotGens[e.Index] == e.Gen;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool HasIndex(int index) => (uint)index < (uint)_holderPos.Length && _holderPos[index] != 0;

    /// <summary>The slot index of the holder at dense position <paramref name="pos"/> (1 .. Count).</summary>
    internal int HolderAt(int pos) => _holders[pos];

    internal void Watch(EcsFilter filter)
    {
        Array.Resize(ref _watchers, _watchers.Length + 1);
        _watchers[^1] = filter;
    }

    private void Changed(int index)
    {
        var w = _watchers;
        for (int i = 0; i < w.Length; i++) w[i].Changed(index);
    }

    /// <summary>Gives the live slot a zeroed component; the caller has checked that it holds none.</summary>
    private protected void AddIndex(int index)
    {
        if (index >= _holderPos.Length)
        {
            int length = Math.Max(index + 1, Math.Max(16, _holderPos.Length * 2));
            Array.Resize(ref _holderPos, length);
            GrowSlots(length);
        }
        int pos = ++_size;
        if (pos == _holders.Length) Array.Resize(ref _holders, _holders.Length * 2);
        _holders[pos] = index;
        _holderPos[index] = pos;
        Hold(index, World.SlotGens[index]);
        World.Attached(index, TypeId);
        Changed(index);
    }

    /// <summary>
    /// Removes the slot's component (the caller has checked that it holds one) and tells the filters;
    /// the entity's own list of types is the caller's to update.
    /// </summary>
    internal void RemoveIndex(int index)
    {
        int pos = _holderPos[index];
        int last = _size--;
        if (pos != last)
        {
            int moved = _holders[last];
            _holders[pos] = moved;
            _holderPos[moved] = pos;
        }
        _holderPos[index] = 0;
        Release(index);
        Changed(index);
    }

    /// <summary>Makes room for slots below <paramref name="length"/>.</summary>
    private protected abstract void GrowSlots(int length);

    /// <summary>Marks the slot's zeroed value as held by generation <paramref name="gen"/>.</summary>
    private protected abstract void Hold(int index, int gen);

    /// <summary>Marks the slot's value as held by nobody and clears it.</summary>
    private protected abstract void Release(int index);

    internal virtual void Clear()
    {
        _holders = new int[8];
        _holderPos = [];
        _size = 0;
        _watchers = [];
    }
}

/// <summary>
/// The storage of <typeparamref name="T"/> in one world. Hot loops may keep the pool
/// (<see cref="EcsWorld.GetPool{T}"/>) and call <see cref="Get"/> on it, which skips finding the pool.
/// </summary>
public sealed class EcsPool<T> : EcsPool where T : struct
{
    /// <summary>The generation an entry has while no entity holds it: outside the range of handles.</summary>
    private const int NotHeld = -1;

    private struct Entry
    {
        public T Value;
        public int Gen; // the holder's generation, or NotHeld
    }

    // By slot. A tag's entries carry no data: the value is a struct without fields.
    private Entry[] _entries = [];

    internal EcsPool(EcsWorld world) : base(world, typeof(T), EcsTypeId<T>.Value)
    {
        if (!EcsTypeId<T>.IsTag && typeof(T).IsDefined(typeof(EcsNoDataAttribute), inherit: false))
            throw new InvalidOperationException(
                $"{typeof(T).Name} is marked as carrying no data but has fields.");
    }

    public override bool IsTag => EcsTypeId<T>.IsTag;

    /// <summary>
    /// Get-or-add: a reference to the entity's <typeparamref name="T"/>, added with every field zero when
    /// the entity lacks one (filters are updated at once, or when their running loops end). The reference
    /// stays valid until another entity gains or loses a <typeparamref name="T"/>. Throws
    /// <see cref="InvalidOperationException"/> for a handle that is not alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T Get(Entity e)
    {
        var entries = _entries;
        if ((uint)e.Index < (uint)entries.Length)
        {
            // In range: the check above proves it.
            ref var entry = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(entries), (nint)(uint)e.Index);
            if (entry.Gen == e.Gen && ReferenceEquals(e.World, World)) return ref entry.Value;
        }
        return ref AddChecked(e);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ref T AddChecked(Entity e)
    {
        if (!World.IsAlive(e)) throw EcsWorld.NotAlive(e);
        AddIndex(e.Index); // may grow the entries, so read them after
        return ref _entries[e.Index].Value;
    }

    private protected override void GrowSlots(int length)
    {
        int old = _entries.Length;
        Array.Resize(ref _entries, length);
        for (int i = old; i < length; i++) _entries[i].Gen = NotHeld;
    }

    private protected override void Hold(int index, int gen) => _entries[index].Gen = gen;

    private protected override void Release(int index) => _entries[index] = new Entry { Gen = NotHeld };

    internal override void Clear()
    {
        base.Clear();
        _entries = [];
        Interlocked.CompareExchange(ref EcsPoolSlot<T>.Last, null, this); // a destroyed world is not kept alive by the slot
    }
}
