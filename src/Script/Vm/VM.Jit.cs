using System.Runtime.CompilerServices;

namespace drosk;

public partial class VM
{
    // The compiled tier. A function that runs often (see compile_after) is translated once into .NET code
    // (VM.JitCompiler.cs) that does what the dispatch loop does for it, with the operands an instruction
    // leaves for the next one held in locals of the .NET code instead of pooled values on the operand
    // stack. The translation keeps the bytecode as it is: frames, contexts, ips, traces and everything the
    // interpreter sees stay the same, and the compiled code hands over to the interpreter (and takes over
    // again) at instruction boundaries where the operand stack holds exactly what it holds there.
    //
    // Compiled code is entered by the dispatch loop for a call context of its function, at one of its
    // entries: the function's start, jump targets, the instruction after a call and after any instruction
    // it leaves to the interpreter. It returns SUCCESS when the loop is to go on (with the ip and the top
    // context wherever the code left them: the caller after a return, a callee it does not run itself, a
    // pending coroutine), or the status the loop is to return. It throws only what the interpreter would
    // throw at that point, with the ip the interpreter would have, and the frame's stacks as they would be.

    internal delegate Drox JitCode(VM vm, Frame frame, FixedStack<FrameContext> ctx, ref int pc, ref ICoroutine? co);

    /// <summary>A script function as the compiled tier knows it: its module and start, and its code once made.</summary>
    internal sealed class JitFunc
    {
        public readonly CompiledModule module;
        public readonly byte[] bytecode;
        public readonly List<Const> constants;
        public readonly int start;
        public int hits;
        public JitCode? code;
        // What its returns give, found once: how many values (-1 when not always the same or not known),
        // and whether each returned value is a number or a local's value (which may be one).
        public int returns = -2;
        public bool numeric;
        // The ips where the code can be entered (indexed by ip), for the code made last.
        public bool[] entries = [];
        public bool failed;
        // Instructions that kept failing their fast path: the next translation leaves them to the interpreter.
        public readonly HashSet<int> step_sites = new();

        public JitFunc(CompiledModule module, int start)
        {
            this.module = module;
            bytecode = module.bytecode!;
            constants = module.constants;
            this.start = start;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool IsEntry(int ip) => (uint)ip < (uint)entries.Length && entries[ip];
    }

    // A number a compiled callee returned to its compiled caller without making a value of it.
    internal double jit_num;
    internal IType? jit_type;
    internal bool jit_unboxed;

    /// <summary>How many times the dispatch loop meets a function's frame before the function is compiled.</summary>
    public int compile_after = 2;

    // A fast path that fails this often is left to the interpreter when the function is translated again.
    const int SITE_FAIL_LIMIT = 16;

    static readonly bool jit_supported = RuntimeFeature.IsDynamicCodeSupported && RuntimeFeature.IsDynamicCodeCompiled;

    // The functions of a module, by start ip, for the bytecode they were made for.
    sealed class JitModule(byte[]? code)
    {
        public readonly byte[]? code = code;
        public readonly JitFunc?[] funcs = new JitFunc?[code?.Length ?? 0];
    }

    readonly Dictionary<CompiledModule, JitModule> jit_modules = new(ReferenceEqualityComparer.Instance);
    CompiledModule? jit_last_module;
    JitModule? jit_last;

    /// <summary>The function a frame runs, when the frame runs its module's own code and constants.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    JitFunc? JitFor(Frame frame)
    {
        var f = JitAt(frame.module!, frame.start_ip);
        return f != null && ReferenceEquals(f.bytecode, frame.bytecode) && ReferenceEquals(f.constants, frame.constants) ? f : null;
    }

    internal JitFunc? JitAt(CompiledModule m, int start)
    {
        var jm = ReferenceEquals(m, jit_last_module) ? jit_last! : null;
        if (jm == null || !ReferenceEquals(jm.code, m.bytecode))
        {
            if (!jit_modules.TryGetValue(m, out jm) || !ReferenceEquals(jm.code, m.bytecode))
            {
                jm = new JitModule(m.bytecode);
                jit_modules[m] = jm;
            }
            jit_last_module = m;
            jit_last = jm;
        }
        var funcs = jm.funcs;
        if ((uint)start >= (uint)funcs.Length)
            return null;
        var f = funcs[start];
        if (f == null || !ReferenceEquals(f.constants, m.constants))
            funcs[start] = f = new JitFunc(m, start);
        return f;
    }

    /// <summary>Counts one more meeting with the function and compiles it when it has been met often enough.</summary>
    internal JitCode? JitHit(JitFunc f)
    {
        if (f.code != null)
            return f.code;
        if (f.failed || tier != ExecTier.Compiled || !jit_supported)
            return null;
        if (++f.hits < compile_after)
            return null;
        try
        {
            new JitCompiler(this, f).Compile();
        }
        catch
        {
            // A function the translation cannot take runs in the interpreter, as it always could.
            f.failed = true;
            f.code = null;
        }
        return f.code;
    }

    /// <summary>The fast paths of one translation: how often each failed, and the ip of its instruction.</summary>
    internal sealed class SiteTable
    {
        public int[] fails = [];
        public int[] ips = [];
    }

    /// <summary>A fast path of the function keeps failing: the next translation leaves it to the interpreter.</summary>
    static void JitSiteFailed(JitFunc f, SiteTable t, int site)
    {
        if (++t.fails[site] != SITE_FAIL_LIMIT)
            return;
        f.step_sites.Add(t.ips[site]);
        f.code = null;
        f.hits = 0;
    }

    // What the compiled code calls for instructions it does not spell out: each does exactly what the
    // dispatch loop does for the instruction, on the frame's own stacks.

    /// <summary>One dispatch step at pc, in the current context.</summary>
    static Drox JitStep(VM vm, ref int pc, FixedStack<FrameContext> ctx, ref ICoroutine? co) =>
        vm.ExecuteOnce(ref pc, ctx, ref co);

    static void JitInitFrame(Frame frame, int n)
    {
        var v = frame.stack.Pop();
        frame.locals.head = n;
        frame.SetLocal(n - 1, v);
    }

    static void JitArgVar(Frame frame, int l) => frame.SetLocal(l, Owned(frame.stack.Pop()));

    /// <summary>A value the caller owns, to keep: itself when nobody else holds it, else a copy (the value let go).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Val Owned(Val v)
    {
        if (v._refs == 1)
            return v;
        var nv = v.CloneValue();
        v.Release();
        return nv;
    }

    static void JitArgRef(Frame frame, int l) => frame.SetLocal(l, frame.stack.Pop());

    static void JitNew(VM vm, Frame frame, int k)
    {
        var t = frame.constants![k].itype.Get();
        // A value-list array made as its own creator makes it.
        if (t is GenericArrayTypeSymbol ga && ReferenceEquals(ga.creator, ga.own_creator))
        {
            var v = Val.NewObj(vm, null, t);
            v._obj = ValList.New(vm);
            frame.stack.Push(v);
            return;
        }
        vm.HandleNew(frame, t);
    }

    static void JitDeclVar(VM vm, Frame frame, int l, int k) =>
        frame.SetLocal(l, vm.MakeDefaultVal(frame.constants![k].itype.Get()));

    /// <summary>SetVar (and SetGVar) of a value the caller owns: stored, then released.</summary>
    static void JitStoreOwned(VM vm, FixedStack<Val> slots, int l, Val v)
    {
        slots.Assign(vm, l, v);
        if (l >= slots.head)
            slots.head = l + 1;
        v.Release();
    }

    /// <summary>SetVar of a local or global still pending on the stack: stored; its reference stays where it is.</summary>
    static void JitStoreKept(VM vm, FixedStack<Val> slots, int l, Val v)
    {
        slots.Assign(vm, l, v);
        if (l >= slots.head)
            slots.head = l + 1;
    }

    /// <summary>SetVar of a number into a local that holds no counted payload (else the general store).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void JitStoreNumber(VM vm, FixedStack<Val> slots, int l, IType t, double x)
    {
        var st = slots.storage;
        if ((uint)l < (uint)st.Length)
        {
            var d = st[l];
            if (d != null && d._obj == null)
            {
                d.SetNumber(t, x);
                if (l >= slots.head)
                    slots.head = l + 1;
                return;
            }
        }
        JitStoreOwned(vm, slots, l, MakeNumber(vm, t, x));
    }

    static Val MakeNumber(VM vm, IType t, double x) =>
        ReferenceEquals(t, Types.Bool) ? Val.NewBool(vm, x == 1.0) : ReferenceEquals(t, Types.Int) ? Val.NewInt(vm, x) : Val.NewFlt(vm, x);

    /// <summary>Return without deferred blocks: back to the caller, past the call.</summary>
    static void JitReturn(Frame frame, FixedStack<FrameContext> ctx, ref int pc)
    {
        Leave(frame, ctx, ref pc);
    }

    /// <summary>The end of a return: the frame let go, its context left, pc past the call in the caller.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Leave(Frame frame, FixedStack<FrameContext> ctx, ref int pc)
    {
        pc = frame.return_ip;
        frame.Clear();
        frame.Release();
        ctx.Dec();
        ++pc;
    }

    /// <summary>
    /// ReturnVal 1 of a plain number to a compiled caller that takes it as a number: the number and its type
    /// go to the machine, everything else as for <see cref="JitReturnVal"/>.
    /// </summary>
    static void JitReturnNumber(VM vm, Frame frame, FixedStack<FrameContext> ctx, IType t, double x, ref int pc)
    {
        vm.jit_num = x;
        vm.jit_type = t;
        vm.jit_unboxed = true;
        Leave(frame, ctx, ref pc);
    }

    /// <summary>Whether a ReturnVal 1 at this point may hand its number over instead of pushing a value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool JitMayReturnNumber(Frame frame)
    {
        if (!frame.jit_ret || (frame.defers != null && frame.defers.Count > 0))
            return false;
        // Where the push itself would fail, the plain return runs and fails there.
        var o = frame.origin;
        return o != null && o.stack.head < o.stack.Capacity;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static Val JitMakeNumber(VM vm, IType t, double x) => MakeNumber(vm, t, x);

    /// <summary>ReturnVal without deferred blocks: the top c operands move to the caller, deepest first.</summary>
    static void JitReturnVal(Frame frame, FixedStack<FrameContext> ctx, int c, ref int pc)
    {
        var stack = frame.stack;
        var ostack = frame.ReturnStack;
        for (int i = c; i >= 1; --i)
            ostack.Push(stack.storage[stack.head - i]);
        stack.head -= c;
        Leave(frame, ctx, ref pc);
    }

    /// <summary>Call: a frame for the function at fip of the same module, entered with the arguments.</summary>
    static Frame JitCall(VM vm, Frame frame, FixedStack<FrameContext> ctx, int fip, uint bits, ref int pc)
    {
        var g = Frame.New(vm);
        g.Init(frame, fip);
        vm.Call(frame, ctx, g, bits, ref pc);
        ++pc;
        return g;
    }

    /// <summary>
    /// A call into a compiled callee that begins with InitFrame n and takes the call's arguments with
    /// ArgVar: its frame as the call and that prologue would leave it (the arguments follow, JitArg*), its
    /// context entered, pc at the instruction after the prologue.
    /// </summary>
    static Frame JitEnter(VM vm, Frame frame, FixedStack<FrameContext> ctx, int fip, uint bits, int n, int post, ref int pc)
    {
        var g = Frame.New(vm);
        g.Init(frame, fip);
        g.locals.head = n;
        g.SetLocal(n - 1, Val.NewFlt(vm, bits));
        g.return_ip = pc;
        PushCallContext(ctx, g);
        pc = post;
        return g;
    }

    /// <summary>A number argument: the local is a fresh value of it.</summary>
    static void JitArgNumber(VM vm, Frame g, int a, IType t, double x) => g.SetLocal(a, MakeNumber(vm, t, x));

    /// <summary>A local's or global's value as an argument: the local is a copy of it.</summary>
    static void JitArgCopy(Frame g, int a, Val v) => g.SetLocal(a, v.CloneValue());

    /// <summary>A value the caller owns as an argument: itself when nobody else holds it, else a copy.</summary>
    static void JitArgOwned(Frame g, int a, Val v) => g.SetLocal(a, Owned(v));

    /// <summary>The compiled code of a callee, counting the call; none when it is not (yet) compiled.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static JitCode? JitCallee(VM vm, JitFunc? f) => f == null ? null : f.code ?? vm.JitHit(f);

    // The value moves of the compiled code, as calls: inlined at each of their many places, their locals
    // would make every frame of the code large, and a call of compiled code costs the clearing of all of
    // them on entry.

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void JitPush(FixedStack<Val> s, Val v) => s.Push(v);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static Val JitPop(FixedStack<Val> s) => s.Pop();

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void JitRetain(Val v) => v.Retain();

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void JitRelease(Val v) => v.Release();

    [MethodImpl(MethodImplOptions.NoInlining)]
    static Val JitToVal(Const c, VM vm) => c.ToVal(vm);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static Val JitNewFlt(VM vm, double x) => Val.NewFlt(vm, x);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static Val JitNewInt(VM vm, double x) => Val.NewInt(vm, x);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static Val JitNewBool(VM vm, bool b) => Val.NewBool(vm, b);

    // The value-list array's own natives, which the compiled code does itself while they are in place.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ValList? JitOwnArrIdx(Val arr) =>
        arr.type is GenericArrayTypeSymbol ga && arr._obj is ValList vl && ReferenceEquals(ga.FuncArrIdx.cb, ga.own_arr_idx) ? vl : null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ValList? JitOwnArrIdxW(Val arr) =>
        arr.type is GenericArrayTypeSymbol ga && arr._obj is ValList vl && ReferenceEquals(ga.FuncArrIdxW.cb, ga.own_arr_idx_w) ? vl : null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ValList? JitOwnAdd(Val arr) =>
        arr.type is GenericArrayTypeSymbol ga && arr._obj is ValList vl && ga.members.Count > 0
            && ReferenceEquals(ga.members[0], ga.own_add) && ReferenceEquals(ga.own_add.cb, ga.own_add_cb) ? vl : null;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ValList? JitOwnCount(Val arr, int idx) =>
        arr.type is GenericArrayTypeSymbol ga && arr._obj is ValList vl && idx < ga.members.Count
            && ReferenceEquals(ga.members[idx], ga.own_count) && ReferenceEquals(ga.own_count.getter, ga.own_count_getter) ? vl : null;

    /// <summary>An element read: the element itself, retained.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Val JitElement(ValList vl, int idx)
    {
        var e = vl.lst[idx];
        e.Retain();
        return e;
    }

    /// <summary>An element write of a number: the element keeps its identity, its old payload is let go.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void JitStoreElementNumber(ValList vl, int idx, IType t, double x)
    {
        var e = vl.lst[idx];
        if (e._obj != null)
            e.RefMod(RefOp.USR_DEC);
        e.SetNumber(t, x);
    }

    /// <summary>
    /// Add of a value the code owns: the list owns a clone of it and the value goes. A value nobody else
    /// holds (one reference) becomes the element itself instead, which leaves the same behind.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void JitAddOwned(ValList vl, Val v) => vl.lst.Add(Owned(v));

    /// <summary>Add of a value someone else holds: the list owns a clone of it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void JitAddCopy(ValList vl, Val v) => vl.lst.Add(v.CloneValue());

    /// <summary>The prologue InitFrame n, ArgVar 0 .. k-1 (at ip0) in one: each step with its own ip.</summary>
    static void JitProlog(Frame frame, int n, int k, int ip0, ref int pc)
    {
        pc = ip0 + 1;
        JitInitFrame(frame, n);
        for (int a = 0; a < k; ++a)
        {
            pc = ip0 + 3 + 2 * a;
            JitArgVar(frame, a);
        }
    }

    /// <summary>Add of a number: the list owns a fresh value of it, as the clone of one would be.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void JitAddNumber(VM vm, ValList vl, IType t, double x) => vl.lst.Add(MakeNumber(vm, t, x));

    /// <summary>Whether a value compares as a plain number (no payload) equal to x.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool JitEqualsNumber(Val v, double x) => v._num == x && v._num2 == 0 && v._num3 == 0 && v._num4 == 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool JitEqualsValue(Val a, Val b) =>
        a._num == b._num && a._num2 == b._num2 && a._num3 == b._num3 && a._num4 == b._num4;
}
