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

    /// <summary>
    /// Runs number code from <paramref name="pc"/> on. False when it could not take even the first
    /// instruction; else <paramref name="pc"/> is the ip of the last byte it consumed, so that the dispatch
    /// loop's advance lands on the first instruction it left.
    /// </summary>
    bool RunNumeric(byte[] code, ref int pc, int min, int max, Frame frame)
    {
        var ns = num_stack;
        int depth = 0;
        var locals = frame.locals.storage;
        var consts = frame.constants;
        int len = code.Length;
        // Never more pending numbers than the operand stack could take: an overflow stays the plain
        // instruction's own failure, at its own ip.
        int room = Math.Min(NUM_DEPTH, frame.stack.storage.Length - frame.stack.head);
        int q = pc;
        int tries = 0;
        while (true)
        {
            ++tries;
            if (q < min || q > max || q >= len)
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
                    ref var e = ref ns[depth++];
                    e.num = v!._num;
                    e.kind = NumKind.Local;
                    e.idx = l;
                    q += 2;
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
                    double x = e.num;
                    switch ((Opcodes)op)
                    {
                        case Opcodes.Add: e.num = x + y; e.kind = NumKind.Float; break;
                        case Opcodes.Sub: e.num = x - y; e.kind = NumKind.Float; break;
                        case Opcodes.Mul: e.num = x * y; e.kind = NumKind.Float; break;
                        case Opcodes.Div: e.num = x / y; e.kind = NumKind.Float; break;
                        case Opcodes.Mod: e.num = x % y; e.kind = NumKind.Float; break;
                        case Opcodes.LT: e.num = x < y ? 1.0 : 0.0; e.kind = NumKind.Bool; break;
                        case Opcodes.LTE: e.num = x <= y ? 1.0 : 0.0; e.kind = NumKind.Bool; break;
                        case Opcodes.GT: e.num = x > y ? 1.0 : 0.0; e.kind = NumKind.Bool; break;
                        case Opcodes.GTE: e.num = x >= y ? 1.0 : 0.0; e.kind = NumKind.Bool; break;
                        case Opcodes.BitOr: e.num = (int)x | (int)y; e.kind = NumKind.Int; break;
                        case Opcodes.BitAnd: e.num = (int)x & (int)y; e.kind = NumKind.Int; break;
                        case Opcodes.And: e.num = x == 1.0 && y == 1.0 ? 1.0 : 0.0; e.kind = NumKind.Bool; break;
                        default: e.num = x == 1.0 || y == 1.0 ? 1.0 : 0.0; e.kind = NumKind.Bool; break;
                    }
                    q += 1;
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
                        case NumKind.Float: dst.SetFlt(e.num); break;
                        case NumKind.Bool: dst.SetBool(e.num == 1.0); break;
                        case NumKind.Int: dst.SetInt(e.num); break;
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
                    continue;
                }
                default:
                    goto leave;
            }
        }
    leave:
        // Every try but the last took its instruction.
        if (tries == 1)
            return false;
        if (depth > 0)
            PushNumbers(frame, depth);
        pc = q - 1;
        return true;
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
