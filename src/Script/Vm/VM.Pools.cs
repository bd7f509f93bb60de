using System.Runtime.CompilerServices;
using System.Text;

namespace drosk;

public partial class VM
{
    /// <summary>A free list of reusable runtime objects with hit and miss counters.</summary>
    public class Pool<T>
    {
        public readonly Stack<T> stack = new();
        public int hit;
        public int miss;

        public int Allocs => miss;
        public int Free => stack.Count;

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
