using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace drosk;

public partial class VM
{
    public readonly Pool<Frame> frames_pool = new();
    public readonly Pool<Fiber> fibers_pool = new();
    public readonly Pool<FuncPtr> ptrs_pool = new();

    /// <summary>
    /// The activation of a function: its locals, its operand stack and where it returns to. Pooled and
    /// reference-counted; it owns one reference of every value in its locals and on its stack.
    /// </summary>
    public partial class Frame : IExitableScope
    {
        public int refs;
        public readonly VM vm;
        public Fiber? fb;
        public CompiledModule? module;
        public byte[]? bytecode;
        public List<Const>? constants;
        // Both start empty and grow to what the functions run on the frame need (a pooled frame keeps its
        // size).
        public readonly FixedStack<Val> locals = new(MAX_LOCALS, 0);
        public readonly FixedStack<Val> stack = new(MAX_STACK, 0);
        public int start_ip;
        public int return_ip = -1;
        // The frame the results go to; none for a fiber's first frame, whose results go to the fiber's result.
        public Frame? origin;
        /// <summary>Where a return puts the frame's results: the origin's operand stack, or the fiber's result.</summary>
        internal FixedStack<Val> ReturnStack => origin?.stack ?? fb!.result;
        public List<DeferBlock>? defers;
        // Set by compiled code that called this frame and takes a number result as a number: a return of a
        // plain number then leaves it in the machine's jit_num and jit_type instead of on the caller's stack.
        internal bool jit_ret;

        // Where the frame stands among those its machine made, the first 0 (see Pool.PutInOrder).
        internal readonly int order;

        public Frame(VM vm)
        {
            this.vm = vm;
            order = vm.frames_pool.made++;
        }

        public static Frame New(VM vm)
        {
            if (vm.frames_pool.TryTake(out var f))
                RefCount.CheckReleased(f.refs);
            else
                f = new Frame(vm);
            f.refs = 1;
            return f;
        }

        public static void Del(Frame f)
        {
            RefCount.MarkFreed(ref f.refs);
            f.jit_ret = false;
            f.Clear();
            f.vm.frames_pool.Put(f);
        }

        // A pooled frame mostly comes back for the same fiber and module: a reference that is already in
        // place is not stored again (each store into the heap costs a write barrier).
        public void Init(Frame origin, int start_ip)
        {
            if (!ReferenceEquals(fb, origin.fb))
                fb = origin.fb;
            if (!ReferenceEquals(module, origin.module))
                module = origin.module;
            if (!ReferenceEquals(bytecode, origin.bytecode))
                bytecode = origin.bytecode;
            if (!ReferenceEquals(constants, origin.constants))
                constants = origin.constants;
            SetOrigin(origin, start_ip);
        }

        public void Init(Fiber? fb, Frame? origin, CompiledModule module, int start_ip)
        {
            if (!ReferenceEquals(this.fb, fb))
                this.fb = fb;
            if (!ReferenceEquals(this.module, module))
                this.module = module;
            if (!ReferenceEquals(bytecode, module.bytecode))
                bytecode = module.bytecode;
            if (!ReferenceEquals(constants, module.constants))
                constants = module.constants;
            SetOrigin(origin, start_ip);
        }

        public void Init(Fiber? fb, Frame? origin, CompiledModule? module, List<Const>? constants, byte[]? bytecode, int start_ip)
        {
            this.fb = fb;
            this.module = module;
            this.constants = constants;
            this.bytecode = bytecode;
            SetOrigin(origin, start_ip);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void SetOrigin(Frame? origin, int start_ip)
        {
            if (!ReferenceEquals(this.origin, origin))
                this.origin = origin;
            this.start_ip = start_ip;
            return_ip = -1;
        }

        // Frames are cleared on return and again as they go back to the pool: the second time finds them
        // empty, so the walks are skipped then.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Clear()
        {
            if (locals.head > 0)
                ReleaseAll(locals);
            if (stack.head > 0)
                ReleaseOperands(stack);
            if (defers != null && defers.Count > 0)
                defers.Clear();
        }

        // Releases and forgets every value from the top down; slots are nulled so a later store into a
        // local never mistakes a stale value for one to release.
        internal static void ReleaseAll(FixedStack<Val> s)
        {
            var st = s.storage;
            for (int i = s.head - 1; i >= 0; --i)
            {
                var v = st[i];
                if (v != null)
                {
                    st[i] = null!;
                    v.Release();
                }
            }
            s.head = 0;
        }

        // Releases every operand from the top down and empties the stack. Unlike locals, operand slots
        // above the head are never read, so they keep what they held (the next push of the same value, as
        // pooled values often come back, then stores nothing).
        static void ReleaseOperands(FixedStack<Val> s)
        {
            var st = s.storage;
            for (int i = s.head - 1; i >= 0; --i)
                st[i]?.Release();
            s.head = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Retain() => RefCount.Retain(ref refs);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Release()
        {
            if (RefCount.Release(ref refs))
                Del(this);
        }

        public void RegisterDefer(DeferBlock dfb) => (defers ??= new List<DeferBlock>()).Add(dfb);

        public void ExitScope(Frame frm, ref int ip, FixedStack<FrameContext> frames) =>
            DeferBlock.ExitScope(frm, defers, ref ip, frames);

        /// <summary>Stores a value as local idx, taking over its reference and releasing what was there.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal void SetLocal(int idx, Val v)
        {
            var l = locals;
            var old = l.At(idx);
            l[idx] = v;
            if (idx >= l.head)
                l.head = idx + 1;
            old?.Release();
        }
    }

    /// <summary>One entry of a context stack: which frame runs and over which code range it stays current.</summary>
    public struct FrameContext
    {
        public Frame frame;
        public bool is_call;
        public IExitableScope? ex_scope;
        public int min_ip;
        public int max_ip;
    }

    /// <summary>The payload of a function value: a script function (module and address) or a native.</summary>
    public partial class FuncPtr : IValRefcounted
    {
        public int refs;
        public readonly VM vm;
        public CompiledModule? module;
        public int func_ip = -1;
        public FuncSymbolNative? native;
        public readonly FixedStack<Val> upvals = new(MAX_LOCALS, 0);

        public FuncPtr(VM vm)
        {
            this.vm = vm;
        }

        public static FuncPtr New(VM vm)
        {
            if (vm.ptrs_pool.TryTake(out var p))
                RefCount.CheckReleased(p.refs);
            else
                p = new FuncPtr(vm);
            p.refs = 1;
            return p;
        }

        public static void Del(FuncPtr p)
        {
            RefCount.MarkFreed(ref p.refs);
            p.Clear();
            p.vm.ptrs_pool.Put(p);
        }

        public void Init(Frame origin, int func_ip)
        {
            module = origin.module;
            this.func_ip = func_ip;
            native = null;
        }

        public void Init(CompiledModule? module, int func_ip)
        {
            this.module = module;
            this.func_ip = func_ip;
            native = null;
        }

        public void Init(FuncSymbolNative native)
        {
            module = null;
            func_ip = -1;
            this.native = native;
        }

        public void Clear()
        {
            module = null;
            func_ip = -1;
            native = null;
            Frame.ReleaseAll(upvals);
        }

        public void Retain() => RefCount.Retain(ref refs);

        public void Release()
        {
            if (RefCount.Release(ref refs))
                Del(this);
        }

        /// <summary>A frame for a call of this function; captured values become the frame's first locals.</summary>
        public Frame MakeFrame(VM vm, Frame curr)
        {
            var f = Frame.New(vm);
            if (module != null)
                f.Init(curr.fb, curr, module, func_ip);
            else
                f.Init(curr.fb, curr, curr.module, curr.constants, curr.bytecode, func_ip);
            var up = upvals.storage;
            for (int i = 0; i < upvals.head; ++i)
            {
                var v = up[i];
                if (v == null)
                    continue;
                v.Retain();
                f.SetLocal(i, v);
            }
            return f;
        }
    }

    public struct FuncAddr
    {
        public CompiledModule module;
        public FuncSymbolScript fs;
        public int ip;
    }

    public struct TraceItem
    {
        public string? file;
        public string func;
        public int line;
        public int ip;
    }

    /// <summary>A failure inside a fiber's tick; the message is the script stack trace, innermost call first.</summary>
    public class Error : Exception
    {
        public readonly List<TraceItem> trace;

        public Error(List<TraceItem> trace, Exception inner) : base(ToString(trace), inner)
        {
            this.trace = trace;
        }

        public static string ToString(List<TraceItem> trace)
        {
            var sb = new StringBuilder("\n");
            foreach (var t in trace)
            {
                sb.Append("at ").Append(t.func).Append("(..) in ");
                if (t.file != null)
                    sb.Append(t.file);
                sb.Append(':').Append(t.line.ToString(CultureInfo.InvariantCulture))
                    .Append(" (ip: ").Append(t.ip.ToString(CultureInfo.InvariantCulture)).Append(")\n");
            }
            return sb.ToString();
        }
    }
}
