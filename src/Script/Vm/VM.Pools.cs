using System.Runtime.CompilerServices;
using System.Text;

namespace drosk;

public partial class VM
{
    /// <summary>
    /// The free objects of a pool: a plain array stack (no versioning, no slot clearing), since values, frames
    /// and coroutines go in and out of their pools on every few instructions.
    /// </summary>
    public sealed class FreeList<T>
    {
        // Items sit in a struct so that storing one is a plain reference store: an array of T shared by
        // every reference type would check each store against the array's element type.
        struct Slot
        {
            public T item;
        }

        Slot[] items = new Slot[16];
        int count;

        public int Count => count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Push(T item)
        {
            var a = items;
            if ((uint)count < (uint)a.Length)
            {
                // Taking leaves the slot as it was, so an object given back in the order it was taken finds
                // itself there already, and the store (with its write barrier) is spared.
                ref var slot = ref a[count].item;
                if (!ReferenceEquals(slot, item))
                    slot = item;
                ++count;
                return;
            }
            Grow(item);
        }

        void Grow(T item)
        {
            Array.Resize(ref items, items.Length * 2);
            items[count++].item = item;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public T Pop() => items[--count].item;

        public T Peek() => items[count - 1].item;

        /// <summary>The free objects, the next one to be handed out first.</summary>
        public T[] ToArray()
        {
            var r = new T[count];
            for (int i = 0; i < count; ++i)
                r[i] = items[count - 1 - i].item;
            return r;
        }
    }

    /// <summary>A free list of reusable runtime objects with hit and miss counters.</summary>
    public class Pool<T>
    {
        public readonly FreeList<T> stack = new();
        public int hit;
        public int miss;

        public int Allocs => miss;
        public int Free => stack.Count;

        // How many objects of the kind the machine made; each knows its place among them.
        internal int made;
        // PutInOrder's table, a slot for each object made; empty between its uses.
        T?[] by_order = [];

        /// <summary>
        /// Puts the free objects back in the order they were made (given by order), the first made on top.
        /// Objects made one after another mostly lie side by side in memory, so objects then taken one
        /// after another do too. A pool gives back first what it was given last: after thousands of fibers
        /// each took objects as they started and gave them back as they ended, consecutive takes come from
        /// all over the heap, and a pass over the fibers started next waits on memory for every object it
        /// meets. Costs a step for each object made.
        /// </summary>
        internal void PutInOrder(Func<T, int> order)
        {
            if (by_order.Length < made)
                by_order = new T?[Math.Max(made, 2 * by_order.Length)];
            var table = by_order;
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                table[order(o)] = o;
            }
            for (int i = made - 1; i >= 0; --i)
            {
                var o = table[i];
                if (o == null)
                    continue;
                table[i] = default;
                stack.Push(o);
            }
        }

        /// <summary>Takes a free object, counting a hit; false when none is left (the caller makes one, a miss).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool TryTake(out T item)
        {
            if (stack.Count > 0)
            {
                item = stack.Pop();
                ++hit;
                return true;
            }
            item = default!;
            ++miss;
            return false;
        }

        /// <summary>Gives an object back; more free objects than were ever made means a double release.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Put(T item, bool with_counts = false)
        {
            stack.Push(item);
            if (stack.Count > miss)
                ThrowUnbalanced(with_counts);
        }

        void ThrowUnbalanced(bool with_counts) =>
            throw new Exception(with_counts ? "Unbalanced New/Del " + stack.Count + " " + miss : "Unbalanced New/Del");
    }

    public sealed class ValPool : Pool<Val>
    {
        public struct Tracking
        {
            public Val v;
            public string stack_trace;
        }

        public readonly List<Tracking> debug_track = new();

        /// <summary>Allocates n values straight into the pool; they carry a count of 0 until handed out.</summary>
        public void Alloc(VM vm, int n)
        {
            for (int i = 0; i < n; ++i)
            {
                var v = new Val(vm);
                ++miss;
                stack.Push(v);
            }
        }

        public string Dump()
        {
            var sb = new StringBuilder();
            sb.Append("=== Val POOL ===\n");
            sb.Append("total:").Append(miss).Append(" free:").Append(Free).Append('\n');
            var free = stack.ToArray();
            for (int i = free.Length - 1; i >= 0; --i)
            {
                var v = free[i];
                sb.Append(v.ToString()).Append(" (refs:").Append(v._refs).Append(") ")
                    .Append(RuntimeHelpers.GetHashCode(v)).Append('\n');
            }
            if (debug_track.Count > 0)
            {
                int dangling = 0;
                foreach (var t in debug_track)
                    if (t.v._refs != -1)
                        ++dangling;
                sb.Append("== dangling:").Append(dangling).Append(" ==\n");
                foreach (var t in debug_track)
                {
                    if (t.v._refs == -1)
                        continue;
                    sb.Append(t.v.ToString()).Append(" (refs:").Append(t.v._refs).Append(") ")
                        .Append(RuntimeHelpers.GetHashCode(t.v)).Append('\n');
                    sb.Append(t.stack_trace).Append("\n<<<<<\n");
                }
            }
            return sb.ToString();
        }
    }

    public readonly ValPool vals_pool = new();
    public readonly Pool<ValList> vlsts_pool = new();
    public readonly Pool<ValMap> vmaps_pool = new();
}
