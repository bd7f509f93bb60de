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

internal static class EcsTypeId<T> where T : struct
{
    public static readonly int Value = EcsTypeIds.Next();

    /// <summary>A struct without instance fields: a tag, stored without per-entity values.</summary>
    public static readonly bool IsTag =
        typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length == 0;
}

/// <summary>
/// The storage of one component type in one world: a sparse index from entity slot to a position in
/// dense arrays of the holders and, unless the type is a tag, of the values. Positions start at 1; a
/// removed value is replaced by the last one, so the dense arrays never have holes.
/// <para>
/// Each sparse entry also keeps the holder's generation with <see cref="Held"/> set, so one read answers
/// both "is this handle alive" and "does it hold the component": a destroyed entity holds no components,
/// and a handle to a slot's earlier entity carries another generation.
/// </para>
/// </summary>
public abstract class EcsPool
{
    /// <summary>Set in <see cref="Entry.Gen"/> while the slot holds the component.</summary>
    private protected const int Held = 1 << 16;

    private protected struct Entry
    {
        public int Pos;
        public int Gen; // Held | the holder's generation, or 0
    }

    private protected readonly EcsWorld World;
    private protected Entry[] Sparse = [];
    private protected int[] Holders = new int[8];
    private protected int Size;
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

    /// <summary>True for a type without instance fields: it has no per-entity storage.</summary>
    public abstract bool IsTag { get; }

    /// <summary>How many entities hold this component.</summary>
    public int Count => Size;

    /// <summary>True when the live entity holds this component; false for a handle that is not alive.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has(Entity e)
    {
        var sparse = Sparse;
        return (uint)e.Index < (uint)sparse.Length && sparse[e.Index].Gen == (e.Gen | Held) && ReferenceEquals(e.World, World);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool HasIndex(int index) => (uint)index < (uint)Sparse.Length && Sparse[index].Gen != 0;

    /// <summary>The slot index of the holder at dense position <paramref name="pos"/> (1 .. Count).</summary>
    internal int HolderAt(int pos) => Holders[pos];

    internal void Watch(EcsFilter filter)
    {
        Array.Resize(ref _watchers, _watchers.Length + 1);
        _watchers[^1] = filter;
    }

    private protected void Changed(int index)
    {
        var w = _watchers;
        for (int i = 0; i < w.Length; i++) w[i].Changed(index);
    }

    /// <summary>Adds a zeroed component to the live slot; the caller has checked that it holds none.</summary>
    private protected int AddIndex(int index)
    {
        if (index >= Sparse.Length) Array.Resize(ref Sparse, Math.Max(index + 1, Math.Max(16, Sparse.Length * 2)));
        int pos = ++Size;
        if (pos == Holders.Length)
        {
            Array.Resize(ref Holders, Holders.Length * 2);
            GrowValues(Holders.Length);
        }
        Holders[pos] = index;
        Sparse[index] = new Entry { Pos = pos, Gen = Held | World.SlotGens[index] };
        World.Attached(index, TypeId);
        Changed(index);
        return pos;
    }

    /// <summary>
    /// Removes the slot's component (the caller has checked that it holds one) and tells the filters;
    /// the entity's own list of types is the caller's to update.
    /// </summary>
    internal void RemoveIndex(int index)
    {
        int pos = Sparse[index].Pos;
        int last = Size;
        if (pos != last)
        {
            int moved = Holders[last];
            Holders[pos] = moved;
            Sparse[moved].Pos = pos;
        }
        MoveValue(last, pos);
        Sparse[index] = default;
        Size--;
        Changed(index);
    }

    private protected abstract void GrowValues(int length);

    /// <summary>Moves the value at <paramref name="from"/> to <paramref name="to"/> and clears <paramref name="from"/>.</summary>
    private protected abstract void MoveValue(int from, int to);

    internal virtual void Clear()
    {
        Sparse = [];
        Holders = new int[8];
        Size = 0;
        _watchers = [];
    }
}

/// <summary>
/// The storage of <typeparamref name="T"/> in one world. Hot loops may keep the pool
/// (<see cref="EcsWorld.GetPool{T}"/>) and call <see cref="Get"/> on it, which skips finding the pool.
/// </summary>
public sealed class EcsPool<T> : EcsPool where T : struct
{
    // Values by dense position (position 0 unused). A tag keeps one scratch value that every holder
    // reads and writes, so tags store nothing per entity.
    private T[] _values;

    internal EcsPool(EcsWorld world) : base(world, typeof(T), EcsTypeId<T>.Value)
    {
        if (!EcsTypeId<T>.IsTag && typeof(T).IsDefined(typeof(EcsNoDataAttribute), inherit: false))
            throw new InvalidOperationException(
                $"{typeof(T).Name} is marked as carrying no data but has fields.");
        _values = new T[EcsTypeId<T>.IsTag ? 1 : Holders.Length];
    }

    public override bool IsTag => EcsTypeId<T>.IsTag;

    /// <summary>The value at a dense position: the values always reach past the last position in use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref T ValueAt(int pos) => ref EcsTypeId<T>.IsTag
        ? ref MemoryMarshal.GetArrayDataReference(_values)
        : ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_values), (nint)(uint)pos);

    /// <summary>
    /// Get-or-add: a reference to the entity's <typeparamref name="T"/>, added with every field zero when
    /// the entity lacks one (filters are updated at once, or when their running loops end). The reference
    /// stays valid until another entity gains or loses a <typeparamref name="T"/>. Throws
    /// <see cref="InvalidOperationException"/> for a handle that is not alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T Get(Entity e)
    {
        var sparse = Sparse;
        int index = e.Index;
        if ((uint)index < (uint)sparse.Length)
        {
            ref var entry = ref sparse[index];
            if (entry.Gen == (e.Gen | Held) && ReferenceEquals(e.World, World)) return ref ValueAt(entry.Pos);
        }
        return ref AddChecked(e);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ref T AddChecked(Entity e)
    {
        if (!World.IsAlive(e)) throw EcsWorld.NotAlive(e);
        int pos = AddIndex(e.Index); // may grow the values, so read them after
        return ref ValueAt(pos);
    }

    private protected override void GrowValues(int length)
    {
        if (!EcsTypeId<T>.IsTag) Array.Resize(ref _values, length);
    }

    private protected override void MoveValue(int from, int to)
    {
        if (EcsTypeId<T>.IsTag) return;
        var values = _values;
        values[to] = values[from];
        values[from] = default;
    }

    internal override void Clear()
    {
        base.Clear();
        _values = new T[EcsTypeId<T>.IsTag ? 1 : Holders.Length];
    }
}
