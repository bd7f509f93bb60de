using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zuq.Engine.Ecs;

/// <summary>
/// The live set of entities that hold every included component type and none of the excluded ones. A
/// world keeps one filter per filter type (<see cref="EcsWorld.GetFilter{TInc}"/>), made on demand from the
/// entities already there and kept up to date as components come and go.
/// <para>
/// Member order: a filter lists its members in the order they joined; a member that leaves is replaced in
/// its place by the last member. A filter made after its entities exist takes them in the storage order of
/// its least common included type. Nothing else about the order is promised.
/// </para>
/// <para>
/// Loops: while a <c>foreach</c> over the filter runs (nested loops count), changes to its membership are
/// queued and applied when the outermost loop ends, also when it ends by an exception. A loop visits
/// exactly the members counted when it began, except that an entity destroyed during the loop is skipped
/// from then on, also when a new entity reuses its slot. Inside a loop <see cref="Count"/> and
/// <see cref="Contains"/> describe the members as they stood when it began; after the loop the members
/// are what a fresh filter would hold.
/// </para>
/// </summary>
public abstract class EcsFilter
{
    private readonly EcsWorld _world;
    private readonly EcsPool[] _include;
    private readonly EcsPool[] _exclude;
    // Members at positions 1 .. _count: their slots and generations. Position 0 holds no one, and the
    // position after the last holds the end mark, so a loop carries no count of its own.
    // While a loop runs, a member destroyed meanwhile keeps its place with generation 0 (Gone), so
    // running loops skip it without asking the world.
    private Member[] _members = NewMembers(16);
    private int[] _sparse = []; // slot → position, 0 for none
    private int _count;
    private int _locks;
    private int[] _pending = new int[16];
    private int _pendingCount;

    private const int Gone = 0;
    private const int End = -1;

    private struct Member
    {
        public int Index;
        public int Gen; // a live generation (1 .. 65535), Gone or End
    }

    private static Member[] NewMembers(int length)
    {
        var members = new Member[length];
        members[1].Gen = End;
        return members;
    }

    private protected EcsFilter(EcsWorld world, List<EcsPool> include, List<EcsPool> exclude)
    {
        _world = world;
        _include = [.. include];
        _exclude = [.. exclude];
        var seen = new HashSet<Type>();
        foreach (var p in _include.Concat(_exclude))
            if (!seen.Add(p.Type))
                throw new ArgumentException($"{GetType()} names {p.Type.Name} twice.");
        IncludedTypes = [.. _include.Select(p => p.Type)];
        ExcludedTypes = [.. _exclude.Select(p => p.Type)];
    }

    public EcsWorld World => _world;

    /// <summary>The included component types, in declared order.</summary>
    public IReadOnlyList<Type> IncludedTypes { get; }

    /// <summary>The excluded component types, in declared order.</summary>
    public IReadOnlyList<Type> ExcludedTypes { get; }

    /// <summary>How many members the filter holds (inside a loop: as it stood when the outermost loop began).</summary>
    public int Count => _count;

    /// <summary>True when the live entity is a member.</summary>
    public bool Contains(Entity e)
    {
        if (!_world.IsAlive(e) || (uint)e.Index >= (uint)_sparse.Length) return false;
        int pos = _sparse[e.Index];
        return pos != 0 && _members[pos].Gen == e.Gen;
    }

    public Enumerator GetEnumerator() => new(this);

    /// <summary>Registers with the pools and takes in the entities already there.</summary>
    internal void Fill()
    {
        foreach (var p in _include) p.Watch(this);
        foreach (var p in _exclude) p.Watch(this);
        var rarest = _include[0];
        foreach (var p in _include)
            if (p.Count < rarest.Count) rarest = p;
        for (int pos = 1; pos <= rarest.Count; pos++) Update(rarest.HolderAt(pos));
    }

    private bool Matches(int index)
    {
        foreach (var p in _include)
            if (!p.HasIndex(index)) return false;
        foreach (var p in _exclude)
            if (p.HasIndex(index)) return false;
        return true;
    }

    /// <summary>A component of one of the filter's types came or went on the slot.</summary>
    internal void Changed(int index)
    {
        if (_locks == 0)
        {
            Update(index);
            return;
        }
        // The world frees a slot before it removes the components, so a destroyed member is seen here.
        if (!_world.IsSlotAlive(index) && (uint)index < (uint)_sparse.Length && _sparse[index] is > 0 and var pos)
            _members[pos].Gen = Gone;
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++] = index;
    }

    /// <summary>Brings the slot's membership in line with what it holds now.</summary>
    private void Update(int index)
    {
        bool member = _world.IsSlotAlive(index) && Matches(index);
        int pos = (uint)index < (uint)_sparse.Length ? _sparse[index] : 0;
        if (pos != 0)
        {
            if (member) _members[pos].Gen = _world.SlotGens[index];
            else Remove(index, pos);
        }
        else if (member)
        {
            Add(index);
        }
    }

    private void Add(int index)
    {
        if (index >= _sparse.Length) Array.Resize(ref _sparse, Math.Max(index + 1, Math.Max(16, _sparse.Length * 2)));
        int pos = ++_count;
        if (pos + 1 == _members.Length) Array.Resize(ref _members, _members.Length * 2);
        _members[pos] = new Member { Index = index, Gen = _world.SlotGens[index] };
        _members[pos + 1] = new Member { Gen = End };
        _sparse[index] = pos;
    }

    private void Remove(int index, int at)
    {
        int last = _count--;
        if (at != last)
        {
            var moved = _members[last];
            _members[at] = moved;
            _sparse[moved.Index] = at;
        }
        _members[last] = new Member { Gen = End };
        _sparse[index] = 0;
    }

    private void Lock() => _locks++;

    private void Unlock()
    {
        if (_locks == 0 || --_locks > 0) return;
        // Updating touches no user code, so nothing can queue more while this runs.
        for (int i = 0; i < _pendingCount; i++)
            if (!_world.IsDestroyed) Update(_pending[i]);
        _pendingCount = 0;
    }

    internal void Clear()
    {
        // A running loop visits nobody more: it meets the Gone members, then the end mark it knew.
        Array.Clear(_members, 0, _count + 1);
        _members[1].Gen = End;
        Array.Clear(_sparse);
        _count = 0;
        _pendingCount = 0;
    }

    /// <summary>
    /// Walks the members counted when it began, skipping entities destroyed since; allocates nothing.
    /// Dispose it (as <c>foreach</c> does) to apply the changes queued during the loop.
    /// </summary>
    public struct Enumerator : IDisposable
    {
        private readonly EcsFilter _filter;
        private readonly EcsWorld _world;
        private readonly Member[] _members;
        private int _pos;

        internal Enumerator(EcsFilter filter)
        {
            _filter = filter;
            _world = filter._world;
            // A running loop never replaces the array, and its end mark stays where the loop found it.
            _members = filter._members;
            filter.Lock();
        }

        public readonly Entity Current
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get
            {
                ref var m = ref _members[_pos];
                return new(m.Index, (ushort)m.Gen, _world);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            var members = _members;
            int pos = _pos;
            while (true)
            {
                int gen = members[++pos].Gen;
                if (gen > 0) break;
                if (gen == End) return false; // stays before the mark, so a further call says false again
            }
            _pos = pos;
            return true;
        }

        // Reads only the filter, so the loop's position can stay in a register inside the foreach.
        public readonly void Dispose() => _filter?.Unlock();
    }
}

/// <summary>The filter of the entities that hold every type of <typeparamref name="TInc"/>.</summary>
public sealed class Filter<TInc> : EcsFilter where TInc : IEcsInclude
{
    internal Filter(EcsWorld world) : base(world, TypeSets.Collect<TInc>(world), []) { }
}

/// <summary>The filter of the entities that hold every type of <typeparamref name="TInc"/> and none of <typeparamref name="TExc"/>.</summary>
public sealed class Filter<TInc, TExc> : EcsFilter where TInc : IEcsInclude where TExc : IEcsExclude
{
    internal Filter(EcsWorld world) : base(world, TypeSets.Collect<TInc>(world), TypeSets.Collect<TExc>(world)) { }
}

internal static class TypeSets
{
    public static List<EcsPool> Collect<TSet>(EcsWorld world) where TSet : IEcsTypeSet
    {
        var pools = new List<EcsPool>(5);
        TSet.Collect(world, pools);
        return pools;
    }
}

/// <summary>A list of component types named in a filter type.</summary>
public interface IEcsTypeSet
{
    /// <summary>Appends the world's pools of the set's types, in order.</summary>
    static abstract void Collect(EcsWorld world, List<EcsPool> pools);
}

/// <summary>The included types of a filter: <see cref="Inc{T1}"/> to <see cref="Inc{T1,T2,T3,T4,T5}"/>.</summary>
public interface IEcsInclude : IEcsTypeSet;

/// <summary>The excluded types of a filter: <see cref="Exc{T1}"/> or <see cref="Exc{T1,T2}"/>.</summary>
public interface IEcsExclude : IEcsTypeSet;

public sealed class Inc<T1> : IEcsInclude where T1 : struct
{
    private Inc() { }

    public static void Collect(EcsWorld w, List<EcsPool> p) => p.Add(w.GetPool<T1>());
}

public sealed class Inc<T1, T2> : IEcsInclude where T1 : struct where T2 : struct
{
    private Inc() { }

    public static void Collect(EcsWorld w, List<EcsPool> p)
    {
        p.Add(w.GetPool<T1>());
        p.Add(w.GetPool<T2>());
    }
}

public sealed class Inc<T1, T2, T3> : IEcsInclude where T1 : struct where T2 : struct where T3 : struct
{
    private Inc() { }

    public static void Collect(EcsWorld w, List<EcsPool> p)
    {
        Inc<T1, T2>.Collect(w, p);
        p.Add(w.GetPool<T3>());
    }
}

public sealed class Inc<T1, T2, T3, T4> : IEcsInclude
    where T1 : struct where T2 : struct where T3 : struct where T4 : struct
{
    private Inc() { }

    public static void Collect(EcsWorld w, List<EcsPool> p)
    {
        Inc<T1, T2, T3>.Collect(w, p);
        p.Add(w.GetPool<T4>());
    }
}

public sealed class Inc<T1, T2, T3, T4, T5> : IEcsInclude
    where T1 : struct where T2 : struct where T3 : struct where T4 : struct where T5 : struct
{
    private Inc() { }

    public static void Collect(EcsWorld w, List<EcsPool> p)
    {
        Inc<T1, T2, T3, T4>.Collect(w, p);
        p.Add(w.GetPool<T5>());
    }
}

public sealed class Exc<T1> : IEcsExclude where T1 : struct
{
    private Exc() { }

    public static void Collect(EcsWorld w, List<EcsPool> p) => p.Add(w.GetPool<T1>());
}

public sealed class Exc<T1, T2> : IEcsExclude where T1 : struct where T2 : struct
{
    private Exc() { }

    public static void Collect(EcsWorld w, List<EcsPool> p)
    {
        p.Add(w.GetPool<T1>());
        p.Add(w.GetPool<T2>());
    }
}
