using System.Runtime.CompilerServices;

namespace drosk;

public partial class VM
{
    // Straight-line number code (locals, number constants, arithmetic, comparisons, jumps, stores into
    // locals, Inc and Dec) runs here on plain doubles: the operand stack of such a run holds numbers instead
    // of pooled values. Nothing of it can be seen from outside while it runs: a value pushed by GetVar and
    // popped by the next operator is retained and released for nothing, and a temporary that goes straight
    // into a local or a jump never needs a cell. Whatever the run does not consume itself (a call, an
    // attribute, a non-number local) ends it: the numbers still pending become real operands exactly as the
    // plain instructions would have left them, and the dispatch loop goes on at that instruction. Each
    // instruction of a run starts inside the current context's range and inside the code, as in the
    // dispatch loop, so a run never crosses a block's end nor reads past the code.

    enum NumKind : byte
    {
        Float,
        Bool,
        Int,
        // The number is still the local's own value object, which a materialised operand must be.
        Local,
        // The number of a constant, which a materialised operand makes with Const.ToVal.
        Const,
    }

    struct NumEntry
    {
        public double num;
        public NumKind kind;
        public int idx;
    }

    const int NUM_DEPTH = 16;
    readonly NumEntry[] num_stack = new NumEntry[NUM_DEPTH];

    // Operators whose result depends on the operands' numbers alone, and the other instructions a run takes.
    static readonly bool[] num_run_ops = MakeNumRunOps();

    static bool[] MakeNumRunOps()
    {
        var t = new bool[256];
        foreach (var op in new[]
                 {
                     Opcodes.GetVar, Opcodes.Constant, Opcodes.Add, Opcodes.Sub, Opcodes.Mul, Opcodes.Div,
                     Opcodes.Mod, Opcodes.LT, Opcodes.LTE, Opcodes.GT, Opcodes.GTE, Opcodes.BitOr,
                     Opcodes.BitAnd, Opcodes.And, Opcodes.Or, Opcodes.UnaryNeg, Opcodes.UnaryNot, Opcodes.JumpZ,
                     Opcodes.SetVar, Opcodes.Inc, Opcodes.Dec, Opcodes.Jump, Opcodes.Break, Opcodes.Continue,
                     Opcodes.Pop,
                 })
            t[(byte)op] = true;
        return t;
    }

    /// <summary>True when a number run could take the instruction at <paramref name="next"/> as well.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool NumRunFollows(byte[] code, int next) => (uint)next < (uint)code.Length && num_run_ops[code[next]];

    // Whether a run that starts with one pending number (a GetVar or a Constant) gets further than making
    // that operand: the next instruction must take one number, or push a second that is a number.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool NumRunPays(byte[] code, int next, Val[] locals)
    {
        if ((uint)next >= (uint)code.Length)
            return false;
        switch ((Opcodes)code[next])
        {
            case Opcodes.Constant:
            case Opcodes.JumpZ:
            case Opcodes.SetVar:
            case Opcodes.UnaryNeg:
            case Opcodes.UnaryNot:
                return true;
            case Opcodes.GetVar:
                return (uint)(next + 1) < (uint)code.Length && code[next + 1] < locals.Length && IsPlainNumber(locals[code[next + 1]]);
            default:
                return false;
        }
    }

    // A local whose number is all an operator reads and whose copy carries no payload: no text (a string,
    // even a null one, joins under Add) and no object.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool IsPlainNumber(Val? v) => v != null && v._obj == null && !ReferenceEquals(v.type, Types.String);

    /// <summary>Returned by <see cref="RunNumeric"/> when it could not take even the first instruction.</summary>
    const int NOT_RUN = int.MinValue;

    /// <summary>
    /// Runs number code from <paramref name="pc"/> on; returns the ip of the last byte it consumed, so that
    /// the dispatch loop's advance lands on the first instruction it left, or NOT_RUN.
    /// </summary>
    int RunNumeric(byte[] code, int pc, int min, int max, Frame frame)
    {
        var ns = num_stack;
        int depth = 0;
        var locals = frame.locals.storage;
        var consts = frame.constants;
        int len = code.Length;
        // Never more pending numbers than the operand stack could take: an overflow stays the plain
        // instruction's own failure, at its own ip.
        int room = Math.Min(NUM_DEPTH, frame.stack.Capacity - frame.stack.head);
        // Past the context's range or the code the run stops, and the dispatch loop takes over there.
        int hi = Math.Min(max, len - 1);
        int q = pc;
        while (true)
        {
            if ((uint)(q - min) > (uint)(hi - min))
                break;
            byte op = code[q];
            switch ((Opcodes)op)
            {
                case Opcodes.GetVar:
                {
                    if (q + 1 >= len || depth >= room)
                        goto leave;
                    int l = code[q + 1];
                    if (l >= locals.Length)
                        goto leave;
                    var v = locals[l];
                    if (!IsPlainNumber(v))
                        goto leave;
                    // "local op operand", with a JumpZ after a comparison, is one step: neither number
                    // needs to be pending (room for both is still asked, as the plain pushes would need it).
                    int n = q + 2;
                    if (n <= max && depth + 2 <= room && TryOperand(code, n, locals, consts, out double y, out int n2)
                        && n2 <= max && n2 < len && TryBinary(code[n2], v!._num, y, out double r, out var kind))
                    {
                        int j = n2 + 1;
                        if (kind == NumKind.Bool && j <= max && j + 2 < len && code[j] == (byte)Opcodes.JumpZ)
                        {
                            q = j + 3;
                            if (r != 1.0)
                                q += code[j + 1] | code[j + 2] << 8;
                            continue;
                        }
                        ref var re = ref ns[depth++];
                        re.num = r;
                        re.kind = kind;
                        q = j;
                        // Straight on to an operator that takes the result (the common "a + b * c").
                        if (q <= hi)
                        {
                            op = code[q];
                            if (op == (byte)Opcodes.Add || op == (byte)Opcodes.Sub || op == (byte)Opcodes.Mul)
                                goto case Opcodes.Add;
                        }
                        continue;
                    }
                    ref var e = ref ns[depth++];
                    e.num = v!._num;
                    e.kind = NumKind.Local;
                    e.idx = l;
                    q = n;
                    if (q <= hi && code[q] == (byte)Opcodes.GetVar)
                        goto case Opcodes.GetVar;
                    continue;
                }
                case Opcodes.Constant:
                {
                    if (q + 3 >= len || depth >= room || consts == null)
                        goto leave;
                    int k = code[q + 1] | code[q + 2] << 8 | code[q + 3] << 16;
                    if (k >= consts.Count)
                        goto leave;
                    var c = consts[k];
                    double n;
                    if (c.type == ConstType.INT || c.type == ConstType.FLT)
                        n = c.num;
                    else if (c.type == ConstType.BOOL)
                        n = c.num == 1.0 ? 1.0 : 0.0;
                    else
                        goto leave;
                    ref var e = ref ns[depth++];
                    e.num = n;
                    e.kind = NumKind.Const;
                    e.idx = k;
                    q += 4;
                    continue;
                }
                case Opcodes.Add:
                case Opcodes.Sub:
                case Opcodes.Mul:
                case Opcodes.Div:
                case Opcodes.Mod:
                case Opcodes.LT:
                case Opcodes.LTE:
                case Opcodes.GT:
                case Opcodes.GTE:
                case Opcodes.BitOr:
                case Opcodes.BitAnd:
                case Opcodes.And:
                case Opcodes.Or:
                {
                    if (depth < 2)
                        goto leave;
                    double y = ns[--depth].num;
                    ref var e = ref ns[depth - 1];
                    TryBinary(op, e.num, y, out e.num, out e.kind);
                    q += 1;
                    // An operator whose result goes straight into a local: the store without a dispatch.
                    if (depth == 1 && q <= hi && code[q] == (byte)Opcodes.SetVar)
                        goto case Opcodes.SetVar;
                    continue;
                }
                case Opcodes.UnaryNeg:
                case Opcodes.UnaryNot:
                {
                    if (depth < 1)
                        goto leave;
                    ref var e = ref ns[depth - 1];
                    if (op == (byte)Opcodes.UnaryNeg)
                    {
                        e.num = -e.num;
                        e.kind = NumKind.Float;
                    }
                    else
                    {
                        e.num = e.num != 1.0 ? 1.0 : 0.0;
                        e.kind = NumKind.Bool;
                    }
                    q += 1;
                    continue;
                }
                case Opcodes.JumpZ:
                {
                    if (depth < 1 || q + 2 >= len)
                        goto leave;
                    bool t = ns[--depth].num == 1.0;
                    q += 3;
                    if (!t)
                        q += code[q - 2] | code[q - 1] << 8;
                    continue;
                }
                case Opcodes.Jump:
                case Opcodes.Break:
                case Opcodes.Continue:
                {
                    if (q + 2 >= len)
                        goto leave;
                    q += 3 + (short)(code[q + 1] | code[q + 2] << 8);
                    continue;
                }
                case Opcodes.Pop:
                    if (depth < 1)
                        goto leave;
                    --depth;
                    q += 1;
                    continue;
                case Opcodes.SetVar:
                {
                    // Only the last pending number may go into a local: a local pushed below it is still
                    // the local's own object on the plain path and would see the store.
                    if (depth != 1 || q + 1 >= len)
                        goto leave;
                    int l = code[q + 1];
                    if (l >= locals.Length)
                        goto leave;
                    var dst = locals[l];
                    if (dst == null || dst._obj is IValRefcounted)
                        goto leave;
                    ref var e = ref ns[0];
                    switch (e.kind)
                    {
                        case NumKind.Float: dst.SetNumber(Types.Float, e.num); break;
                        case NumKind.Bool: dst.SetNumber(Types.Bool, e.num == 1.0 ? 1.0 : 0.0); break;
                        case NumKind.Int: dst.SetNumber(Types.Int, e.num); break;
                        case NumKind.Local: dst.ValueCopyFrom(locals[e.idx]); break;
                        default: StoreConst(dst, consts![e.idx]); break;
                    }
                    var lst = frame.locals;
                    if (l >= lst.head)
                        lst.head = l + 1;
                    depth = 0;
                    q += 2;
                    continue;
                }
                case Opcodes.Inc:
                case Opcodes.Dec:
                {
                    // A pending local would see the change on the plain path; only an empty run takes these.
                    if (depth != 0 || q + 1 >= len)
                        goto leave;
                    int l = code[q + 1];
                    if (l >= locals.Length)
                        goto leave;
                    var v = locals[l];
                    if (v == null)
                        goto leave;
                    if (op == (byte)Opcodes.Inc)
                        v._num += 1.0;
                    else
                        v._num -= 1.0;
                    q += 2;
                    // A loop's counter step and its jump back are one step.
                    if (q <= max && q + 2 < len && code[q] == (byte)Opcodes.Jump)
                        q += 3 + (short)(code[q + 1] | code[q + 2] << 8);
                    continue;
                }
                default:
                    goto leave;
            }
        }
    leave:
        // Stopping where it started with nothing pending means it took nothing (had it gone round a loop
        // back to here, the instruction would be taken again: nothing a run does changes whether it can).
        if (q == pc && depth == 0)
            return NOT_RUN;
        if (depth > 0)
            PushNumbers(frame, depth);
        return q - 1;
    }

    // The second operand of a fused operator: a number local or a number constant.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool TryOperand(byte[] code, int n, Val[] locals, List<Const>? consts, out double y, out int next)
    {
        y = 0;
        next = 0;
        int len = code.Length;
        if ((uint)n >= (uint)len)
            return false;
        byte op = code[n];
        if (op == (byte)Opcodes.GetVar)
        {
            if (n + 1 >= len)
                return false;
            int l = code[n + 1];
            if (l >= locals.Length)
                return false;
            var w = locals[l];
            if (!IsPlainNumber(w))
                return false;
            y = w!._num;
            next = n + 2;
            return true;
        }
        if (op == (byte)Opcodes.Constant)
        {
            if (n + 3 >= len || consts == null)
                return false;
            int k = code[n + 1] | code[n + 2] << 8 | code[n + 3] << 16;
            if (k >= consts.Count)
                return false;
            var c = consts[k];
            if (c.type != ConstType.INT && c.type != ConstType.FLT)
                return false;
            y = c.num;
            next = n + 4;
            return true;
        }
        return false;
    }

    // The number operators, as the plain instructions compute them.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool TryBinary(byte op, double x, double y, out double r, out NumKind kind)
    {
        switch ((Opcodes)op)
        {
            case Opcodes.Add: r = x + y; kind = NumKind.Float; return true;
            case Opcodes.Sub: r = x - y; kind = NumKind.Float; return true;
            case Opcodes.Mul: r = x * y; kind = NumKind.Float; return true;
            case Opcodes.Div: r = x / y; kind = NumKind.Float; return true;
            case Opcodes.Mod: r = x % y; kind = NumKind.Float; return true;
            case Opcodes.LT: r = x < y ? 1.0 : 0.0; kind = NumKind.Bool; return true;
            case Opcodes.LTE: r = x <= y ? 1.0 : 0.0; kind = NumKind.Bool; return true;
            case Opcodes.GT: r = x > y ? 1.0 : 0.0; kind = NumKind.Bool; return true;
            case Opcodes.GTE: r = x >= y ? 1.0 : 0.0; kind = NumKind.Bool; return true;
            case Opcodes.BitOr: r = (int)x | (int)y; kind = NumKind.Int; return true;
            case Opcodes.BitAnd: r = (int)x & (int)y; kind = NumKind.Int; return true;
            case Opcodes.And: r = x == 1.0 && y == 1.0 ? 1.0 : 0.0; kind = NumKind.Bool; return true;
            case Opcodes.Or: r = x == 1.0 || y == 1.0 ? 1.0 : 0.0; kind = NumKind.Bool; return true;
            default: r = 0; kind = NumKind.Float; return false;
        }
    }

    static void StoreConst(Val dst, Const c)
    {
        if (c.type == ConstType.INT)
            dst.SetInt(c.num);
        else if (c.type == ConstType.FLT)
            dst.SetFlt(c.num);
        else
            dst.SetBool(c.num == 1.0);
    }

    // The pending numbers become operands, bottom first, as the plain instructions would have left them.
    void PushNumbers(Frame frame, int depth)
    {
        var ns = num_stack;
        var stack = frame.stack;
        for (int i = 0; i < depth; ++i)
        {
            ref var e = ref ns[i];
            Val v;
            switch (e.kind)
            {
                case NumKind.Local:
                    v = frame.locals.storage[e.idx];
                    v.Retain();
                    break;
                case NumKind.Const:
                    v = frame.constants![e.idx].ToVal(this);
                    break;
                case NumKind.Float:
                    v = Val.NewFlt(this, e.num);
                    break;
                case NumKind.Bool:
                    v = Val.NewBool(this, e.num == 1.0);
                    break;
                default:
                    v = Val.NewInt(this, e.num);
                    break;
            }
            stack.Push(v);
        }
    }
}
