using System.Runtime.CompilerServices;

namespace Zuq.Engine.Ecs;

/// <summary>
/// An entity-component world: entity slots with generations, one <see cref="EcsPool{T}"/> per component
/// type (structs; a struct without fields is a tag and stores nothing per entity), and the filters over
/// them. Single-threaded: use a world from one thread at a time.
/// <para>
/// Slots: a new entity takes the most recently freed slot, else a fresh one. A fresh slot starts at
/// generation 1; destroying an entity raises its slot's generation (65535 wraps to 1, never 0), and a
/// recycled slot hands out the generation it stored, so a stale handle never matches a later entity.
/// </para>
/// <para>
/// Handles that are not alive (destroyed, recycled, of a destroyed world, the null entity) are refused:
/// <see cref="Get{T}"/>, <see cref="Del{T}"/> and <see cref="Destroy(Entity)"/> throw
/// <see cref="InvalidOperationException"/> "Entity is not alive: INDEX:GEN"; <see cref="Has{T}"/> is false.
/// </para>
/// </summary>
public sealed class EcsWorld
{
    /// <summary>Set in <see cref="SlotGens"/> for a slot not in use; the low 16 bits keep its next generation.</summary>
    internal const int FreeBit = 1 << 16;

    /// <summary>Per slot: the generation of its live entity, or <see cref="FreeBit"/> | the generation it will hand out.</summary>
    internal int[] SlotGens;

    private Slot[] _slots;
    private int _slotCount;
    private int[] _free = new int[16];
    private int _freeCount;
    private EcsPool?[] _pools = new EcsPool?[16];
    private readonly List<EcsPool> _poolList = [];
    private readonly Dictionary<Type, EcsFilter> _filters = [];
    private readonly List<EcsFilter> _filterList = [];

    /// <summary>The ordered list of component type ids an entity holds, in the order they were added.</summary>
    private struct Slot
    {
        public int[] Types;
        public int Count;
    }

    public EcsWorld(int capacity = 64)
    {
        capacity = Math.Max(capacity, 1);
        SlotGens = new int[capacity];
        Array.Fill(SlotGens, FreeBit);
        _slots = new Slot[capacity];
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>How many entities are alive.</summary>
    public int EntityCount { get; private set; }

    /// <summary>How many slots have ever been used (live and free).</summary>
    public int SlotCount => _slotCount;

    /// <summary>The filters made so far, in the order they were made.</summary>
    public IReadOnlyList<EcsFilter> Filters => _filterList;

    internal static InvalidOperationException NotAlive(Entity e) => new($"Entity is not alive: {e.Index}:{e.Gen}");

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException("The world is destroyed.");
    }

    // ----- entities -----

    /// <summary>A new entity without components.</summary>
    public Entity NewEntity()
    {
        ThrowIfDestroyed();
        int index, gen;
        if (_freeCount > 0)
        {
            index = _free[--_freeCount];
            gen = SlotGens[index] & 0xFFFF;
        }
        else
        {
            if (_slotCount == SlotGens.Length) GrowSlots();
            index = _slotCount++;
            gen = 1;
            _slots[index].Types = [];
        }
        SlotGens[index] = gen;
        EntityCount++;
        return new Entity(index, (ushort)gen, this);
    }

    private void GrowSlots()
    {
        int old = SlotGens.Length;
        Array.Resize(ref SlotGens, old * 2);
        Array.Fill(SlotGens, FreeBit, old, old);
        Array.Resize(ref _slots, old * 2);
    }

    /// <summary>True when the handle belongs to this world, which is not destroyed, and its slot holds its generation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsAlive(Entity e)
    {
        var gens = SlotGens;
        return ReferenceEquals(e.World, this) && (uint)e.Index < (uint)gens.Length && gens[e.Index] == e.Gen;
    }

    /// <summary>
    /// The generation stored for a slot: that of its live entity, or the one a freed slot will hand out
    /// next; 0 for an index outside the slots.
    /// </summary>
    public ushort GenerationOf(int index) =>
        (uint)index < (uint)_slotCount && !IsDestroyed ? (ushort)(SlotGens[index] & 0xFFFF) : (ushort)0;

    /// <summary>
    /// Destroys the entity: its slot's generation is raised (so every handle to it is dead from here on),
    /// its components are removed from the last added to the first, and the slot is recycled.
    /// </summary>
    public void Destroy(Entity e)
    {
        if (!IsAlive(e)) throw NotAlive(e);
        int index = e.Index;
        Free(index);
        ref var slot = ref _slots[index];
        while (slot.Count > 0)
        {
            int type = slot.Types[--slot.Count];
            _pools[type]!.RemoveIndex(index);
        }
    }

    /// <summary>Marks the slot free with its next generation and puts it on the free stack.</summary>
    private void Free(int index)
    {
        int gen = SlotGens[index] & 0xFFFF;
        SlotGens[index] = FreeBit | (gen == ushort.MaxValue ? 1 : gen + 1);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = index;
        EntityCount--;
    }

    /// <summary>How many components the live entity holds.</summary>
    public int ComponentCount(Entity e)
    {
        if (!IsAlive(e)) throw NotAlive(e);
        return _slots[e.Index].Count;
    }

    /// <summary>Appends the live entity's component types to <paramref name="into"/>, in the order they were added.</summary>
    public void GetComponentTypes(Entity e, List<Type> into)
    {
        if (!IsAlive(e)) throw NotAlive(e);
        ref var slot = ref _slots[e.Index];
        for (int i = 0; i < slot.Count; i++) into.Add(_pools[slot.Types[i]]!.Type);
    }

    /// <summary>Called by a pool after it gave the slot a component.</summary>
    internal void Attached(int index, int typeId)
    {
        ref var slot = ref _slots[index];
        if (slot.Count == slot.Types.Length) Array.Resize(ref slot.Types, Math.Max(4, slot.Count * 2));
        slot.Types[slot.Count++] = typeId;
    }

    private void Detach(int index, int typeId)
    {
        ref var slot = ref _slots[index];
        var types = slot.Types;
        int i = slot.Count - 1;
        while (types[i] != typeId) i--;
        Array.Copy(types, i + 1, types, i, slot.Count - 1 - i);
        slot.Count--;
    }

    internal bool IsSlotAlive(int index) => (SlotGens[index] & FreeBit) == 0;

    // ----- components -----

    /// <summary>The world's pool of <typeparamref name="T"/>, made on first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public EcsPool<T> GetPool<T>() where T : struct =>
        EcsPoolSlot<T>.Last is { } last && ReferenceEquals(last.World, this) ? last : FindOrMakePool<T>();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private EcsPool<T> FindOrMakePool<T>() where T : struct => FindPool<T>() ?? MakePool<T>();

    private EcsPool<T> MakePool<T>() where T : struct
    {
        ThrowIfDestroyed();
        int id = EcsTypeId<T>.Value;
        if (id >= _pools.Length) Array.Resize(ref _pools, Math.Max(id + 1, _pools.Length * 2));
        var pool = new EcsPool<T>(this);
        _pools[id] = pool;
        _poolList.Add(pool);
        EcsPoolSlot<T>.Last = pool;
        return pool;
    }

    /// <summary>The world's pool of <typeparamref name="T"/> if it has one, which becomes the type's slot.</summary>
    private EcsPool<T>? FindPool<T>() where T : struct
    {
        if (EcsPoolSlot<T>.Last is { } last && ReferenceEquals(last.World, this)) return last;
        int id = EcsTypeId<T>.Value;
        if ((uint)id >= (uint)_pools.Length || _pools[id] is not { } found) return null;
        var pool = Unsafe.As<EcsPool<T>>(found);
        if (!IsDestroyed) EcsPoolSlot<T>.Last = pool;
        return pool;
    }

    /// <summary>
    /// Get-or-add: a reference to the entity's <typeparamref name="T"/>; an entity that lacks one gets it
    /// with every field zero, and filters are updated. The reference stays valid until another entity gains
    /// or loses a <typeparamref name="T"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T Get<T>(Entity e) where T : struct
    {
        if (EcsPoolSlot<T>.Last is { } last && ReferenceEquals(last.World, this)) return ref last.Get(e);
        return ref GetFromOtherPool<T>(e);
    }

    /// <summary>Get-or-add when the type's slot holds another world's pool, or none.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private ref T GetFromOtherPool<T>(Entity e) where T : struct
    {
        if (FindPool<T>() is { } p) return ref p.Get(e);
        if (!IsAlive(e)) throw NotAlive(e); // before making a pool: a destroyed world says the handle is dead
        return ref MakePool<T>().Get(e);
    }

    /// <summary>True when the live entity holds a <typeparamref name="T"/>; false for a handle that is not alive.</summary>
    public bool Has<T>(Entity e) where T : struct => FindPool<T>() is { } p && p.Has(e);

    /// <summary>
    /// Removes the entity's <typeparamref name="T"/> when it holds one. When the entity then holds no
    /// component, or held none to begin with, it is destroyed.
    /// </summary>
    public void Del<T>(Entity e) where T : struct
    {
        if (!IsAlive(e)) throw NotAlive(e);
        int index = e.Index;
        if (FindPool<T>() is { } p && p.HasIndex(index))
        {
            Detach(index, p.TypeId);
            RemoveDetached(p, index);
        }
        else if (_slots[index].Count == 0)
        {
            Free(index);
        }
    }

    /// <summary>Removes every <typeparamref name="T"/>; an entity left without components is recycled.</summary>
    public void DelAll<T>() where T : struct
    {
        ThrowIfDestroyed();
        if (FindPool<T>() is not { } p) return;
        while (p.Count > 0)
        {
            int index = p.HolderAt(p.Count);
            Detach(index, p.TypeId);
            RemoveDetached(p, index);
        }
    }

    /// <summary>
    /// Removes a component already detached from the slot's list; an entity left without any is freed
    /// first, so the filters see it gone when the pool tells them.
    /// </summary>
    private void RemoveDetached(EcsPool p, int index)
    {
        if (_slots[index].Count == 0) Free(index);
        p.RemoveIndex(index);
    }

    // ----- filters -----

    /// <summary>The world's filter of the entities that hold every type of <typeparamref name="TInc"/>.</summary>
    public Filter<TInc> GetFilter<TInc>() where TInc : IEcsInclude =>
        (Filter<TInc>)(FindFilter(typeof(Filter<TInc>)) ?? AddFilter(new Filter<TInc>(this)));

    /// <summary>
    /// The world's filter of the entities that hold every type of <typeparamref name="TInc"/> and none of
    /// <typeparamref name="TExc"/>.
    /// </summary>
    public Filter<TInc, TExc> GetFilter<TInc, TExc>() where TInc : IEcsInclude where TExc : IEcsExclude =>
        (Filter<TInc, TExc>)(FindFilter(typeof(Filter<TInc, TExc>)) ?? AddFilter(new Filter<TInc, TExc>(this)));

    /// <summary>The world's filter of a closed <c>Filter&lt;Inc&lt;…&gt;&gt;</c> or <c>Filter&lt;Inc&lt;…&gt;, Exc&lt;…&gt;&gt;</c> type.</summary>
    public EcsFilter GetFilter(Type filterType)
    {
        ArgumentNullException.ThrowIfNull(filterType);
        if (FindFilter(filterType) is { } found) return found;
        if (!filterType.IsConstructedGenericType
            || (filterType.GetGenericTypeDefinition() != typeof(Filter<>) && filterType.GetGenericTypeDefinition() != typeof(Filter<,>)))
            throw new ArgumentException($"{filterType} is not a filter type such as Filter<Inc<A, B>, Exc<C>>.", nameof(filterType));
        var method = filterType.GetGenericArguments().Length == 1
            ? typeof(EcsWorld).GetMethod(nameof(MakeFilter1), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            : typeof(EcsWorld).GetMethod(nameof(MakeFilter2), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var made = method.MakeGenericMethod(filterType.GetGenericArguments());
        try
        {
            return (EcsFilter)made.Invoke(this, null)!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    private EcsFilter MakeFilter1<TInc>() where TInc : IEcsInclude => GetFilter<TInc>();

    private EcsFilter MakeFilter2<TInc, TExc>() where TInc : IEcsInclude where TExc : IEcsExclude => GetFilter<TInc, TExc>();

    private EcsFilter? FindFilter(Type type) => _filters.GetValueOrDefault(type);

    private EcsFilter AddFilter(EcsFilter filter)
    {
        ThrowIfDestroyed();
        _filters.Add(filter.GetType(), filter);
        _filterList.Add(filter);
        filter.Fill();
        return filter;
    }

    // ----- the world -----

    /// <summary>
    /// Destroys the world: every handle to it is dead from here on, its filters are empty, and further
    /// changes throw. A second call does nothing.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        SlotGens = [];
        _slots = [];
        _slotCount = 0;
        _freeCount = 0;
        EntityCount = 0;
        foreach (var p in _poolList) p.Clear(); // also empties the type's slot when it holds this pool
        foreach (var f in _filterList) f.Clear();
    }
}
