using System.Linq.Expressions;
using System.Reflection;
using static System.Linq.Expressions.Expression;
using E = System.Linq.Expressions.Expression;

namespace drosk;

public partial class VM
{
    /// <summary>
    /// Translates one function into a <see cref="JitCode"/>. The function's instructions are those reached
    /// from its start through fall-through and jumps (a lambda's body and a block's body are skipped, as
    /// the instructions that make them skip them). They are laid out by ip and cut into segments: straight
    /// runs that begin where the operand stack holds only real values (an entry) and that end at a jump,
    /// a call, a return or an instruction left to the interpreter. Inside a segment, what an instruction
    /// pushes stays pending in .NET locals: a number (with its type), a constant, a local's or global's own
    /// value object (its reference not yet taken: nothing can replace the slot's object before it is
    /// used, since whatever could is preceded by making every pending operand real), or a value the code
    /// owns. A pending operand becomes real exactly as the instruction that pushed it would have made it:
    /// the same type, the same number, the local's own object retained, a constant's fresh value.
    ///
    /// An instruction runs in the code itself when its outcome is certain; any doubt (a local that may be
    /// empty, a list that is not a plain value list, an index out of range, a text where a number is
    /// expected) makes the pending operands real and lets the interpreter take that one instruction (a
    /// dispatch step on the frame), after which the code goes on at its entry there, or leaves to the
    /// dispatch loop when that ip is no entry. Every failure is thus the interpreter's own.
    ///
    /// Calls: a small pure number function is computed in its caller (InlineCall); a call of a compiled
    /// function runs its code from here, with the callee's locals set up directly when it takes its
    /// arguments with its prologue, the operands below the arguments pending across the call and a number
    /// result handed back as a number (KeptCall). Whatever the callee does that the caller does not see
    /// come back (it waits, fails, is left to the interpreter) makes the caller's pending operands real
    /// first, so that the frames are always as the interpreter would have them.
    /// </summary>
    sealed class JitCompiler
    {
        readonly VM vm;
        readonly JitFunc f;
        readonly byte[] code;
        readonly List<Const> consts;

        public JitCompiler(VM vm, JitFunc f)
        {
            this.vm = vm;
            this.f = f;
            code = f.bytecode;
            consts = f.constants;
        }

        // ---------------------------------------------------------------------------------------------
        // Decoding.

        sealed class Ins
        {
            public int ip, len;
            public Opcodes op;
            public int a, b;
            public uint bits;
            public int target = int.MinValue;
            public bool step;
            public bool seg;
            public bool fused;
            public bool kept;   // a Call whose operands below the arguments stay pending (KeptCall)
            public LabelTarget? label;
            public FuncSymbolNative? native;
            public JitFunc? callee;
            // A Call whose callee is a small pure number function: its body, run in the caller's code.
            public List<(Opcodes op, int a)>? inline;
            public NumKind inline_kind;
        }

        readonly Dictionary<int, Ins> ins = new();
        const int MAX_INSTRUCTIONS = 8000;

        static int Length(Opcodes op) => op switch
        {
            Opcodes.Constant or Opcodes.SetGVar or Opcodes.GetGVar or Opcodes.GetFunc or Opcodes.GetFuncNative or Opcodes.TypeAs
                or Opcodes.TypeIs or Opcodes.Typeof or Opcodes.New or Opcodes.DefArg or Opcodes.Block => 4,
            Opcodes.Add or Opcodes.Sub or Opcodes.Div or Opcodes.Mul or Opcodes.Return or Opcodes.Pop or Opcodes.UnaryNot
                or Opcodes.UnaryNeg or Opcodes.And or Opcodes.Or or Opcodes.Mod or Opcodes.BitOr or Opcodes.BitAnd
                or Opcodes.Equal or Opcodes.NotEqual or Opcodes.LT or Opcodes.LTE or Opcodes.GT or Opcodes.GTE
                or Opcodes.ArrIdx or Opcodes.ArrIdxW or Opcodes.ArrAddInplace or Opcodes.MapIdx or Opcodes.MapIdxW
                or Opcodes.MapAddInplace => 1,
            Opcodes.SetVar or Opcodes.GetVar or Opcodes.ArgVar or Opcodes.ReturnVal or Opcodes.GetFuncFromVar
                or Opcodes.ArgRef or Opcodes.InitFrame or Opcodes.Inc or Opcodes.Dec => 2,
            Opcodes.DeclVar or Opcodes.CallPtr or Opcodes.LastArgToTop or Opcodes.TypeCast => 5,
            Opcodes.SetGVarImported or Opcodes.GetGVarImported or Opcodes.CallMethod or Opcodes.CallMethodNative
                or Opcodes.CallMethodVirt or Opcodes.CallMethodVirtNative => 7,
            Opcodes.Jump or Opcodes.JumpZ or Opcodes.JumpPeekZ or Opcodes.JumpPeekNZ or Opcodes.Break or Opcodes.Continue
                or Opcodes.GetAttr or Opcodes.RefAttr or Opcodes.SetAttr or Opcodes.SetAttrInplace or Opcodes.Lambda
                or Opcodes.UseUpval => 3,
            Opcodes.Call or Opcodes.CallNative or Opcodes.CallFunc => 8,
            Opcodes.CallMethodIface or Opcodes.CallMethodIfaceNative => 10,
            _ => 0,
        };

        int U8(int at) => code[at];
        int U16(int at) => code[at] | code[at + 1] << 8;
        int U24(int at) => U24Of(code, at);
        uint U32(int at) => (uint)(code[at] | code[at + 1] << 8 | code[at + 2] << 16 | code[at + 3] << 24);

        Ins Decode(int ip)
        {
            var op = (Opcodes)code[ip];
            int len = Length(op);
            var i = new Ins { ip = ip, op = op, len = len == 0 ? 1 : len };
            if (len == 0 || ip + len > code.Length)
            {
                // Unknown, or its operands run past the code: the interpreter fails there.
                i.step = true;
                i.len = 0;
                return i;
            }
            switch (op)
            {
                case Opcodes.Constant:
                    i.a = U24(ip + 1);
                    i.step = i.a >= consts.Count || consts[i.a].type is not (ConstType.INT or ConstType.FLT or ConstType.BOOL
                        or ConstType.STR or ConstType.NIL or ConstType.INAMED or ConstType.ITYPE);
                    break;
                case Opcodes.GetVar:
                case Opcodes.GetFuncFromVar:
                case Opcodes.SetVar:
                case Opcodes.Inc:
                case Opcodes.Dec:
                    i.a = U8(ip + 1);
                    i.step = i.a >= MAX_LOCALS;
                    break;
                case Opcodes.ArgVar:
                case Opcodes.ArgRef:
                case Opcodes.InitFrame:
                case Opcodes.ReturnVal:
                    i.a = U8(ip + 1);
                    break;
                case Opcodes.DeclVar:
                    i.a = U8(ip + 1);
                    i.b = U24(ip + 2);
                    i.step = i.b >= consts.Count;
                    break;
                case Opcodes.GetGVar:
                case Opcodes.SetGVar:
                    i.a = U24(ip + 1);
                    i.step = i.a >= CompiledModule.MAX_GLOBALS || f.module.gvars.storage.Length < CompiledModule.MAX_GLOBALS;
                    break;
                case Opcodes.Jump:
                case Opcodes.Break:
                case Opcodes.Continue:
                case Opcodes.JumpZ:
                case Opcodes.JumpPeekZ:
                case Opcodes.JumpPeekNZ:
                    i.target = TargetOf(code, ip, op);
                    break;
                case Opcodes.DefArg:
                case Opcodes.Block:
                case Opcodes.Lambda:
                    i.target = TargetOf(code, ip, op);
                    i.step = true;
                    break;
                case Opcodes.Call:
                    i.a = U24(ip + 1);
                    i.bits = U32(ip + 4);
                    i.callee = vm.JitAt(f.module, i.a);
                    i.inline = InlineBody(i.a, (int)(i.bits & FuncArgsInfo.ARGS_NUM_MASK), out i.inline_kind);
                    i.kept = i.inline == null && i.callee != null && (i.bits & FuncArgsInfo.ARGS_NUM_MASK) < MAX_STACK
                        && Returns(i.callee) is 0 or 1;
                    break;
                case Opcodes.CallNative:
                    i.a = U24(ip + 1);
                    i.bits = U32(ip + 4);
                    i.native = i.a < vm.types.gindex.Count ? vm.types.gindex[i.a] as FuncSymbolNative : null;
                    i.step = i.native == null;
                    break;
                case Opcodes.CallMethodNative:
                    i.a = U16(ip + 1);
                    i.bits = U32(ip + 3);
                    // Only the array's Add (member 0, one argument) has a fast path.
                    i.step = i.a != 0 || (i.bits & FuncArgsInfo.ARGS_NUM_MASK) != 1;
                    break;
                case Opcodes.GetAttr:
                    i.a = U16(ip + 1);
                    break;
                case Opcodes.New:
                    i.a = U24(ip + 1);
                    break;
                default:
                    // Of the instructions without operands the code does these itself.
                    i.step = !(IsArithmetic(op) || op is Opcodes.Return or Opcodes.Pop or Opcodes.Equal or Opcodes.NotEqual
                        or Opcodes.UnaryNeg or Opcodes.UnaryNot or Opcodes.ArrIdx or Opcodes.ArrIdxW or Opcodes.ArrAddInplace);
                    break;
            }
            if (f.step_sites.Contains(ip))
                i.step = true;
            return i;
        }

        // Where a jump, a default argument's skip, a block or a lambda (the code after its body) leads.
        static int TargetOf(byte[] c, int ip, Opcodes op) => op switch
        {
            Opcodes.Jump or Opcodes.Break or Opcodes.Continue or Opcodes.Lambda => ip + 3 + (short)(c[ip + 1] | c[ip + 2] << 8),
            Opcodes.JumpZ or Opcodes.JumpPeekZ or Opcodes.JumpPeekNZ => ip + 3 + (c[ip + 1] | c[ip + 2] << 8),
            _ => ip + 4 + (c[ip + 2] | c[ip + 3] << 8),
        };

        // The operators that take two numbers (Equal and NotEqual also compare payloads).
        static bool IsArithmetic(Opcodes op) => op is Opcodes.Add or Opcodes.Sub or Opcodes.Mul or Opcodes.Div or Opcodes.Mod
            or Opcodes.BitOr or Opcodes.BitAnd or Opcodes.And or Opcodes.Or or Opcodes.LT or Opcodes.LTE or Opcodes.GT or Opcodes.GTE;

        // The type of the number an operator makes.
        static NumKind ResultKind(Opcodes op) => op switch
        {
            Opcodes.Add or Opcodes.Sub or Opcodes.Mul or Opcodes.Div or Opcodes.Mod or Opcodes.UnaryNeg => NumKind.Float,
            Opcodes.BitOr or Opcodes.BitAnd => NumKind.Int,
            _ => NumKind.Bool,
        };

        // Where control can go after an instruction: its fall-through and its jump target, as they apply.
        static IEnumerable<int> Successors(Ins i)
        {
            if (i.len == 0)
                yield break;
            switch (i.op)
            {
                case Opcodes.Return:
                case Opcodes.ReturnVal:
                    yield break;
                case Opcodes.Jump:
                case Opcodes.Break:
                case Opcodes.Continue:
                    yield return i.target;
                    yield break;
                case Opcodes.JumpZ:
                case Opcodes.JumpPeekZ:
                case Opcodes.JumpPeekNZ:
                case Opcodes.DefArg:
                    yield return i.ip + i.len;
                    yield return i.target;
                    yield break;
                case Opcodes.Block:
                case Opcodes.Lambda:
                    yield return i.target;
                    yield break;
                default:
                    yield return i.ip + i.len;
                    yield break;
            }
        }

        bool InCode(int ip) => ip >= 0 && ip < code.Length;

        // Whether the instruction ends its segment: what follows it begins with real operands only.
        static bool EndsSegment(Ins i) => i.step || i.op switch
        {
            Opcodes.Jump or Opcodes.Break or Opcodes.Continue or Opcodes.JumpZ or Opcodes.JumpPeekZ or Opcodes.JumpPeekNZ
                or Opcodes.Return or Opcodes.ReturnVal or Opcodes.CallNative => true,
            Opcodes.Call => i.inline == null && !i.kept,
            _ => false,
        };

        const int MAX_INLINE = 48;

        // A callee that takes its k arguments (InitFrame n, ArgVar 0 .. k-1), computes one number from
        // them and number constants with operators only, and returns it (ReturnVal 1): nothing it does can
        // fail, wait, call out or be seen from outside while it runs, so with arguments that are plain
        // numbers the caller can compute the same number itself. Gives the operators after the prologue,
        // and the type of the result, or null.
        List<(Opcodes, int)>? InlineBody(int fip, int k, out NumKind kind)
        {
            kind = NumKind.Float;
            if (fip < 0 || fip + 2 > code.Length || (Opcodes)code[fip] != Opcodes.InitFrame)
                return null;
            int n = code[fip + 1];
            if (n < k + 1 || n > MAX_LOCALS)
                return null;
            int ip = fip + 2;
            for (int a = 0; a < k; ++a, ip += 2)
                if (ip + 2 > code.Length || (Opcodes)code[ip] != Opcodes.ArgVar || code[ip + 1] != a)
                    return null;
            var body = new List<(Opcodes, int)>();
            var kinds = new Stack<NumKind?>();
            while (ip < code.Length && body.Count < MAX_INLINE)
            {
                var op = (Opcodes)code[ip];
                switch (op)
                {
                    case Opcodes.GetVar when ip + 2 <= code.Length && code[ip + 1] < k:
                        body.Add((op, code[ip + 1]));
                        // An argument keeps its own type: returned bare it would have to be known.
                        kinds.Push(null);
                        ip += 2;
                        break;
                    case Opcodes.Constant when ip + 4 <= code.Length:
                    {
                        int c = U24(ip + 1);
                        if (c >= consts.Count || !IsNumber(consts[c]))
                            return null;
                        body.Add((op, c));
                        kinds.Push(consts[c].type == ConstType.INT ? NumKind.Int : consts[c].type == ConstType.BOOL ? NumKind.Bool : NumKind.Float);
                        ip += 4;
                        break;
                    }
                    case Opcodes.UnaryNeg:
                    case Opcodes.UnaryNot:
                        if (kinds.Count < 1)
                            return null;
                        kinds.Pop();
                        kinds.Push(ResultKind(op));
                        body.Add((op, 0));
                        ip += 1;
                        break;
                    case Opcodes.ReturnVal when ip + 2 <= code.Length && code[ip + 1] == 1:
                        if (kinds.Count != 1 || kinds.Peek() is not NumKind r)
                            return null;
                        kind = r;
                        return body;
                    default:
                        if (!IsArithmetic(op) && op is not (Opcodes.Equal or Opcodes.NotEqual))
                            return null;
                        if (kinds.Count < 2)
                            return null;
                        kinds.Pop();
                        kinds.Pop();
                        kinds.Push(ResultKind(op));
                        body.Add((op, 0));
                        ip += 1;
                        break;
                }
                if (kinds.Count > MAX_STACK - 1)
                    return null;
            }
            return null;
        }

        List<Ins> Explore()
        {
            var work = new Stack<int>();
            work.Push(f.start);
            while (work.Count > 0)
            {
                int ip = work.Pop();
                if (!InCode(ip) || ins.ContainsKey(ip))
                    continue;
                if (ins.Count >= MAX_INSTRUCTIONS)
                    throw new NotSupportedException("function too large to compile");
                var i = Decode(ip);
                ins.Add(ip, i);
                foreach (int s in Successors(i))
                    work.Push(s);
            }
            var order = ins.Values.OrderBy(i => i.ip).ToList();
            ins[f.start].seg = true;
            // After the prologue a compiled caller may enter with the locals it set up itself (DirectArg).
            if (Prologue(code, f.start) is (_, _, int post) && ins.TryGetValue(post, out var after))
                after.seg = true;
            for (int k = 0; k < order.Count; ++k)
            {
                var i = order[k];
                if (i.target != int.MinValue && ins.TryGetValue(i.target, out var t))
                    t.seg = true;
                if (i.len > 0 && ins.TryGetValue(i.ip + i.len, out var next))
                {
                    // What follows a segment's end, or is not laid out right after the instruction, is entered
                    // with real operands only.
                    if (EndsSegment(i) || k + 1 >= order.Count || !ReferenceEquals(order[k + 1], next))
                        next.seg = true;
                }
                if (k > 0)
                {
                    var prev = order[k - 1];
                    if (prev.len == 0 || prev.ip + prev.len != i.ip)
                        i.seg = true;
                }
            }
            return order;
        }

        // ---------------------------------------------------------------------------------------------
        // The operands pending in the code.

        // Num: a number of a type known here; DynNum: a number whose type the code holds (what a compiled
        // callee returned).
        // Elem: a list element read by ArrIdx, its reference not yet taken: valid while nothing is released
        // that could free its list (Secure takes the reference before anything that may).
        enum EK { Num, DynNum, Local, Global, Const, Owned, Elem }

        sealed class Entry
        {
            public EK kind;
            public NumKind nk;
            public ParameterExpression? num;   // Num: the number, when made
            public ParameterExpression? cond;  // Num of a comparison: the test, the number made from it on demand
            public ParameterExpression? val;   // Local, Global, Owned: the value object
            public ParameterExpression? tvar;  // DynNum: the type
            public Const? c;
            public int slot;
        }

        readonly List<Entry> vs = new();
        readonly List<Expression> body = new();
        readonly List<ParameterExpression> vars = new();
        readonly Stack<ParameterExpression> free_nums = new(), free_vals = new(), free_conds = new(), free_types = new();

        ParameterExpression NumVar() => free_nums.Count > 0 ? free_nums.Pop() : NewVar(typeof(double));
        ParameterExpression ValVar() => free_vals.Count > 0 ? free_vals.Pop() : NewVar(typeof(Val));
        ParameterExpression CondVar() => free_conds.Count > 0 ? free_conds.Pop() : NewVar(typeof(bool));
        ParameterExpression TypeVar() => free_types.Count > 0 ? free_types.Pop() : NewVar(typeof(IType));

        // The value list and index of an array instruction: used within the instruction only, so one each.
        ParameterExpression? list_var, int_var;
        ParameterExpression ListVar() => list_var ??= NewVar(typeof(ValList));
        ParameterExpression IntVar() => int_var ??= NewVar(typeof(int));

        ParameterExpression NewVar(Type t)
        {
            var v = Variable(t);
            vars.Add(v);
            return v;
        }

        void Free(Entry e)
        {
            if (e.num != null)
                free_nums.Push(e.num);
            if (e.cond != null)
                free_conds.Push(e.cond);
            if (e.val != null)
                free_vals.Push(e.val);
            if (e.tvar != null)
                free_types.Push(e.tvar);
        }

        // Segment bookkeeping: the real stack's height relative to the segment's start, its lowest point,
        // and the most operands (real and pending) the segment ever has.
        int stack_rel, min_rel, max_total;

        void Track()
        {
            min_rel = Math.Min(min_rel, stack_rel);
            max_total = Math.Max(max_total, stack_rel + vs.Count);
        }

        // ---------------------------------------------------------------------------------------------
        // Expressions.

        ParameterExpression vmP = null!, frameP = null!, ctxP = null!, pcP = null!, coP = null!;
        ParameterExpression stackV = null!, localsV = null!, lsV = null!, depthV = null!, hV = null!, stV = null!;
        LabelTarget ret = null!, dispatch = null!, step_tail = null!;
        Expression gvars = null!, gstorage = null!;
        readonly List<int> site_ips = new();
        readonly SiteTable sites = new();

        static readonly FieldInfo NumF = typeof(Val).GetField(nameof(Val._num))!;
        static readonly FieldInfo ObjF = typeof(Val).GetField(nameof(Val._obj))!;
        static readonly FieldInfo TypeF = typeof(Val).GetField(nameof(Val.type))!;
        static readonly FieldInfo HeadF = typeof(FixedStack<Val>).GetField(nameof(FixedStack<Val>.head))!;
        static readonly FieldInfo StorageF = typeof(FixedStack<Val>).GetField(nameof(FixedStack<Val>.storage))!;
        static readonly FieldInfo CtxHeadF = typeof(FixedStack<FrameContext>).GetField(nameof(FixedStack<FrameContext>.head))!;
        static readonly FieldInfo StackF = typeof(Frame).GetField(nameof(Frame.stack))!;
        static readonly FieldInfo LocalsF = typeof(Frame).GetField(nameof(Frame.locals))!;
        static readonly FieldInfo DefersF = typeof(Frame).GetField(nameof(Frame.defers))!;
        static readonly FieldInfo JitRetF = typeof(Frame).GetField(nameof(Frame.jit_ret), BindingFlags.NonPublic | BindingFlags.Instance)!;
        static readonly FieldInfo JitUnboxedF = typeof(VM).GetField(nameof(jit_unboxed), BindingFlags.NonPublic | BindingFlags.Instance)!;
        static readonly FieldInfo JitNumF = typeof(VM).GetField(nameof(jit_num), BindingFlags.NonPublic | BindingFlags.Instance)!;
        static readonly FieldInfo JitTypeF = typeof(VM).GetField(nameof(jit_type), BindingFlags.NonPublic | BindingFlags.Instance)!;
        static readonly MethodInfo PushM = M(nameof(JitPush)), PopM = M(nameof(JitPop)), RetainM = M(nameof(JitRetain)),
            ReleaseM = M(nameof(JitRelease)), ToValM = M(nameof(JitToVal)), NewFltM = M(nameof(JitNewFlt)),
            NewIntM = M(nameof(JitNewInt)), NewBoolM = M(nameof(JitNewBool));
        static readonly MethodInfo ListCountM = typeof(List<Val>).GetProperty(nameof(List<Val>.Count))!.GetGetMethod()!;
        static readonly FieldInfo LstF = typeof(ValList).GetField(nameof(ValList.lst))!;
        static readonly MethodInfo CallNativeM = typeof(VM).GetMethod(nameof(CallNative))!;
        static readonly MethodInfo IsEntryM = typeof(JitFunc).GetMethod(nameof(JitFunc.IsEntry))!;
        static readonly MethodInfo ListItemM = typeof(List<Val>).GetProperty("Item")!.GetGetMethod()!;
        static readonly MethodInfo ValListSetM = typeof(ValList).GetProperty("Item")!.GetSetMethod()!;

        static MethodInfo M(string name) =>
            typeof(VM).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static) ?? throw new MissingMethodException(name);

        static readonly MethodInfo StepM = M(nameof(JitStep)), InitFrameM = M(nameof(JitInitFrame)), ArgVarM = M(nameof(JitArgVar)),
            ArgRefM = M(nameof(JitArgRef)), NewM = M(nameof(JitNew)),
            AddOwnedM = M(nameof(JitAddOwned)), AddCopyM = M(nameof(JitAddCopy)), PrologM = M(nameof(JitProlog)),
            MakeNumberM = M(nameof(JitMakeNumber)), EnterM = M(nameof(JitEnter)), ArgNumberM = M(nameof(JitArgNumber)),
            ArgCopyM = M(nameof(JitArgCopy)), ArgOwnedM = M(nameof(JitArgOwned)), ReturnNumberM = M(nameof(JitReturnNumber)), MayReturnNumberM = M(nameof(JitMayReturnNumber)), DeclVarM = M(nameof(JitDeclVar)), StoreOwnedM = M(nameof(JitStoreOwned)),
            StoreKeptM = M(nameof(JitStoreKept)), StoreNumberM = M(nameof(JitStoreNumber)), ReturnM = M(nameof(JitReturn)),
            ReturnValM = M(nameof(JitReturnVal)), CallM = M(nameof(JitCall)), CalleeM = M(nameof(JitCallee)),
            OwnArrIdxM = M(nameof(JitOwnArrIdx)), OwnArrIdxWM = M(nameof(JitOwnArrIdxW)), OwnAddM = M(nameof(JitOwnAdd)),
            OwnCountM = M(nameof(JitOwnCount)), ElementM = M(nameof(JitElement)), StoreElementNumberM = M(nameof(JitStoreElementNumber)),
            AddNumberM = M(nameof(JitAddNumber)), EqualsNumberM = M(nameof(JitEqualsNumber)), EqualsValueM = M(nameof(JitEqualsValue)),
            SiteFailedM = M(nameof(JitSiteFailed));

        // The built-in types are read from their static fields, which the JIT takes as constants (a constant
        // of the code would be an element of its closure, cast to the interface at every use).
        static Expression TypeOf(NumKind k) =>
            Field(null, typeof(Types).GetField(k switch { NumKind.Bool => nameof(Types.Bool), NumKind.Int => nameof(Types.Int), _ => nameof(Types.Float) })!);

        // The text type, read as the other built-in types are (TypeOf).
        static Expression StringType() => Convert(Field(null, typeof(Types).GetField(nameof(Types.String))!), typeof(IType));

        // Whether a value is a plain number: no payload, and not a text.
        static Expression IsPlainNumber(Expression v) =>
            AndAlso(Equal(Field(v, ObjF), Constant(null)), NotEqual(Field(v, TypeF), StringType()));

        static readonly Expression Success = Constant(Drox.SUCCESS);

        void Emit(Expression e) => body.Add(e);

        Expression SetPc(int ip) => Assign(pcP, Constant(ip));

        // ---------------------------------------------------------------------------------------------
        // Pending operands.

        void Push(Entry e)
        {
            vs.Add(e);
            Track();
        }

        void PushNum(NumKind k, Expression value)
        {
            var v = NumVar();
            Emit(Assign(v, value));
            Push(new Entry { kind = EK.Num, nk = k, num = v });
        }

        void PushTest(Expression test)
        {
            var c = CondVar();
            Emit(Assign(c, test));
            Push(new Entry { kind = EK.Num, nk = NumKind.Bool, cond = c });
        }

        // The type of a number operand (a Num, or a number constant).
        static NumKind KindOf(Entry e) =>
            e.kind == EK.Num ? e.nk : e.c!.type == ConstType.INT ? NumKind.Int : e.c.type == ConstType.BOOL ? NumKind.Bool : NumKind.Float;

        // The value object of local i.a, read for GetVar, Inc or Dec: an empty slot leaves the instruction
        // to the interpreter, which fails on it.
        ParameterExpression LocalOf(Ins i)
        {
            var v = ValVar();
            Emit(Assign(v, Condition(GreaterThan(ArrayLength(lsV), Constant(i.a)), ArrayIndex(lsV, Constant(i.a)), Constant(null, typeof(Val)))));
            Emit(IfThen(Equal(v, Constant(null, typeof(Val))), Deopt(i)));
            return v;
        }

        // A number of a type the code knows or holds: it is stored, compared and added as a number.
        static bool IsNumberEntry(Entry e) => e.kind is EK.Num or EK.DynNum || (e.kind == EK.Const && IsNumber(e.c!));

        // The type of a number operand, as an expression.
        static Expression TypeExpr(Entry e) => e.kind == EK.DynNum ? e.tvar! : TypeOf(KindOf(e));

        static bool IsNumber(Const c) => c.type is ConstType.INT or ConstType.FLT or ConstType.BOOL;

        // A constant that is not a number (a text, nil, a type): what takes numbers leaves it to the interpreter.
        static bool IsOtherConst(Entry e) => e.kind == EK.Const && !IsNumber(e.c!);

        // Operands an instruction takes that are real come off the stack into owned locals first, below
        // the pending ones, so that the instruction looks at pending operands only.
        void Lift(int n)
        {
            while (vs.Count < n)
            {
                var v = ValVar();
                Emit(Assign(v, E.Call(PopM, stackV)));
                vs.Insert(0, new Entry { kind = EK.Owned, val = v });
                --stack_rel;
                Track();
            }
        }

        Entry Take()
        {
            var e = vs[^1];
            vs.RemoveAt(vs.Count - 1);
            return e;
        }

        Expression NumOf(Entry e)
        {
            switch (e.kind)
            {
                case EK.Num:
                    if (e.num == null)
                    {
                        e.num = NumVar();
                        Emit(Assign(e.num, Condition(e.cond!, Constant(1.0), Constant(0.0))));
                    }
                    return e.num;
                case EK.Const:
                    var c = e.c!;
                    return Constant(c.type == ConstType.BOOL ? (c.num == 1.0 ? 1.0 : 0.0) : IsNumber(c) ? c.num : 0.0);
                case EK.DynNum:
                    return e.num!;
                default:
                    return Field(e.val!, NumF);
            }
        }

        Expression TestOf(Entry e) =>
            e.kind == EK.Num && e.cond != null && e.num == null ? e.cond : Equal(NumOf(e), Constant(1.0));

        // The entry as the real value the instruction that pushed it would have made.
        Expression Real(Entry e)
        {
            switch (e.kind)
            {
                case EK.Num:
                    if (e.nk == NumKind.Bool)
                        return E.Call(NewBoolM, vmP, TestOf(e));
                    return E.Call(e.nk == NumKind.Int ? NewIntM : NewFltM, vmP, NumOf(e));
                case EK.Const:
                    return E.Call(ToValM, Constant(e.c!), vmP);
                case EK.DynNum:
                    return E.Call(MakeNumberM, vmP, e.tvar!, e.num!);
                case EK.Local:
                case EK.Global:
                case EK.Elem:
                    return Block(E.Call(RetainM, e.val!), e.val!);
                default:
                    return e.val!;
            }
        }

        void Release(Entry e)
        {
            if (e.kind != EK.Owned)
                return;
            Secure();
            Emit(E.Call(ReleaseM, e.val!));
        }

        // Takes the reference of every list element still pending (of the first n): the next step may release
        // what holds it.
        void Secure(int n = int.MaxValue)
        {
            for (int k = 0; k < vs.Count && k < n; ++k)
            {
                var e = vs[k];
                if (e.kind != EK.Elem)
                    continue;
                Emit(E.Call(RetainM, e.val!));
                e.kind = EK.Owned;
            }
        }

        // Operands an instruction took: the owned ones are released, in the order given, and their locals freed.
        void Consumed(params Entry[] es)
        {
            foreach (var e in es)
                Release(e);
            foreach (var e in es)
                Free(e);
        }

        // Makes every pending operand real, bottom first, and forgets them.
        void MaterializeAll()
        {
            foreach (var e in vs)
            {
                Emit(E.Call(PushM, stackV, Real(e)));
                Free(e);
            }
            stack_rel += vs.Count;
            vs.Clear();
            Track();
        }

        // The same, as a block of its own that leaves the pending operands as they are in the code (for a
        // branch that leaves the fast path).
        Expression MaterializedCopy()
        {
            var list = new List<Expression>();
            foreach (var e in vs)
                list.Add(E.Call(PushM, stackV, RealNoEmit(e)));
            list.Add(Empty());
            return Block(list);
        }

        // Real, without emitting into the main body (a Num from a test makes its number in place).
        Expression RealNoEmit(Entry e)
        {
            if (e.kind == EK.Num)
            {
                if (e.nk == NumKind.Bool)
                    return E.Call(NewBoolM, vmP, e.num != null ? Equal(e.num, Constant(1.0)) : e.cond!);
                return E.Call(e.nk == NumKind.Int ? NewIntM : NewFltM, vmP, e.num!);
            }
            return Real(e);
        }

        // Leaves instruction i to the interpreter from here, with the operands as the interpreter has them.
        Expression Deopt(Ins i)
        {
            int site = site_ips.Count;
            site_ips.Add(i.ip);
            return Block(
                MaterializedCopy(),
                E.Call(SiteFailedM, Constant(f), Constant(sites), Constant(site)),
                SetPc(i.ip),
                Goto(step_tail));
        }

        Expression ReloadLocals() => Assign(lsV, Field(localsV, StorageF));

        // ---------------------------------------------------------------------------------------------
        // The translation.

        public void Compile()
        {
            var order = Explore();
            vmP = Parameter(typeof(VM), "vm");
            frameP = Parameter(typeof(Frame), "frame");
            ctxP = Parameter(typeof(FixedStack<FrameContext>), "ctx");
            pcP = Parameter(typeof(int).MakeByRefType(), "pc");
            coP = Parameter(typeof(ICoroutine).MakeByRefType(), "co");
            stackV = NewVar(typeof(FixedStack<Val>));
            localsV = NewVar(typeof(FixedStack<Val>));
            lsV = NewVar(typeof(Val[]));
            depthV = NewVar(typeof(int));
            hV = NewVar(typeof(int));
            stV = NewVar(typeof(Drox));
            ret = Label(typeof(Drox), "ret");
            dispatch = Label("dispatch");
            step_tail = Label("step");
            gvars = Constant(f.module.gvars);
            gstorage = Constant(f.module.gvars.storage);

            foreach (var i in order)
                if (i.seg)
                    i.label = Label("ip" + i.ip);

            Emit(Assign(stackV, Field(frameP, StackF)));
            Emit(Assign(localsV, Field(frameP, LocalsF)));
            Emit(ReloadLocals());
            Emit(Assign(depthV, Field(ctxP, CtxHeadF)));
            Emit(Goto(dispatch));

            int seg_at = -1;
            int seg_ip = 0;
            for (int k = 0; k < order.Count; ++k)
            {
                var i = order[k];
                if (i.seg)
                {
                    EndSegment(seg_at, seg_ip);
                    Emit(Label(i.label!));
                    seg_at = body.Count;
                    seg_ip = i.ip;
                    stack_rel = min_rel = max_total = 0;
                }
                Instruction(i);
                // Falling through into what follows: a segment's end makes everything real first.
                bool falls = i.len > 0 && Successors(i).Contains(i.ip + i.len);
                if (falls)
                {
                    int next = i.ip + i.len;
                    if (ins.TryGetValue(next, out var n) && n.seg)
                    {
                        MaterializeAll();
                        if (k + 1 >= order.Count || !ReferenceEquals(order[k + 1], n))
                            Emit(Goto(n.label!));
                    }
                    else if (!ins.ContainsKey(next))
                    {
                        Exit(next);
                    }
                }
            }
            EndSegment(seg_at, seg_ip);

            // The interpreter takes one instruction at pc; the code goes on at its entry there, if any.
            Emit(Label(step_tail));
            Emit(Assign(stV, E.Call(StepM, vmP, pcP, ctxP, coP)));
            Emit(IfThen(NotEqual(stV, Success), Return(ret, stV)));
            Emit(IfThen(OrElse(NotEqual(coP, Constant(null, typeof(ICoroutine))), NotEqual(Field(ctxP, CtxHeadF), depthV)), Return(ret, Success)));
            Emit(ReloadLocals());

            Emit(Label(dispatch));
            var cases = order.Where(i => i.seg).Select(i => SwitchCase(Goto(i.label!), Constant(i.ip))).ToArray();
            Emit(Switch(pcP, Return(ret, Success), cases));
            Emit(Label(ret, Success));

            var lambda = Lambda<JitCode>(Block(vars, body), vmP, frameP, ctxP, pcP, coP);
            var compiled = lambda.Compile();
            sites.fails = new int[site_ips.Count];
            sites.ips = site_ips.ToArray();
            var entries = new bool[code.Length];
            foreach (var i in order)
                if (i.seg)
                    entries[i.ip] = true;
            f.entries = entries;
            f.code = compiled;
        }

        // Puts the segment's stack check at its start: when the operand stack is too low for what the
        // segment takes or too high for what it pushes, the interpreter takes its first instruction (and
        // fails where it fails).
        void EndSegment(int at, int ip)
        {
            if (at < 0)
                return;
            if (vs.Count != 0)
                throw new InvalidOperationException("pending operands at a segment's end");
            if (min_rel >= 0 && max_total <= 0)
                return;
            Expression check = Assign(hV, Field(stackV, HeadF));
            Expression bad = OrElse(LessThan(hV, Constant(-min_rel)), GreaterThan(hV, Constant(MAX_STACK - max_total)));
            body.Insert(at, Block(check, IfThen(bad, Block(SetPc(ip), Goto(step_tail)))));
        }

        // Leaves to the dispatch loop at ip (a jump out of the code, or off its end): the loop fails there.
        void Exit(int ip)
        {
            MaterializeAll();
            Emit(SetPc(ip));
            Emit(Return(ret, Success));
        }

        void StepHere(Ins i)
        {
            MaterializeAll();
            Emit(SetPc(i.ip));
            Emit(Goto(step_tail));
        }

        void Jump(int target)
        {
            MaterializeAll();
            if (ins.TryGetValue(target, out var t))
                Emit(Goto(t.label!));
            else
                Exit(target);
        }

        Expression JumpTo(int target)
        {
            if (ins.TryGetValue(target, out var t))
                return Goto(t.label!);
            return Block(SetPc(target), Return(ret, Success));
        }

        // How many ArgVar 0, 1, .. follow an InitFrame straight on (none an entry or left to the
        // interpreter); they are done with it in one call and skipped where they stand.
        int? Prolog(Ins init)
        {
            int k = 0;
            int ip = init.ip + init.len;
            while (ins.TryGetValue(ip, out var a) && a.op == Opcodes.ArgVar && a.a == k && !a.seg && !a.step && !a.fused)
            {
                a.fused = true;
                ++k;
                ip += a.len;
            }
            return k;
        }

        void Instruction(Ins i)
        {
            if (i.fused)
                return;
            if (i.step)
            {
                StepHere(i);
                return;
            }
            int last = i.ip + i.len - 1;
            switch (i.op)
            {
                case Opcodes.Constant:
                    Push(new Entry { kind = EK.Const, c = consts[i.a] });
                    break;
                case Opcodes.GetVar:
                case Opcodes.GetFuncFromVar:
                    Push(new Entry { kind = EK.Local, val = LocalOf(i), slot = i.a });
                    break;
                case Opcodes.GetGVar:
                {
                    var v = ValVar();
                    Emit(Assign(v, ArrayIndex(gstorage, Constant(i.a))));
                    Emit(IfThen(Equal(v, Constant(null, typeof(Val))), Deopt(i)));
                    Push(new Entry { kind = EK.Global, val = v, slot = i.a });
                    break;
                }
                case Opcodes.SetVar:
                case Opcodes.SetGVar:
                {
                    Lift(1);
                    var e = Take();
                    // The store may release what the slot held.
                    Secure();
                    bool global = i.op == Opcodes.SetGVar;
                    var slots = global ? gvars : localsV;
                    if (IsNumberEntry(e))
                    {
                        Emit(E.Call(StoreNumberM, vmP, slots, Constant(i.a), TypeExpr(e), NumOf(e)));
                    }
                    else if (e.kind is EK.Local or EK.Global or EK.Elem)
                    {
                        Emit(E.Call(StoreKeptM, vmP, slots, Constant(i.a), e.val!));
                    }
                    else
                    {
                        Emit(E.Call(StoreOwnedM, vmP, slots, Constant(i.a), Real(e)));
                    }
                    Free(e);
                    if (!global)
                        Emit(ReloadLocals());
                    break;
                }
                case Opcodes.Inc:
                case Opcodes.Dec:
                {
                    var v = LocalOf(i);
                    Emit(i.op == Opcodes.Inc ? AddAssign(Field(v, NumF), Constant(1.0)) : SubtractAssign(Field(v, NumF), Constant(1.0)));
                    free_vals.Push(v);
                    break;
                }
                case Opcodes.Pop:
                {
                    Lift(1);
                    var e = Take();
                    Consumed(e);
                    break;
                }
                case Opcodes.Jump:
                case Opcodes.Break:
                case Opcodes.Continue:
                    Jump(i.target);
                    break;
                case Opcodes.JumpZ:
                {
                    Lift(1);
                    var e = Take();
                    var t = CondVar();
                    Emit(Assign(t, TestOf(e)));
                    Release(e);
                    Free(e);
                    MaterializeAll();
                    Emit(IfThen(Not(t), JumpTo(i.target)));
                    free_conds.Push(t);
                    break;
                }
                case Opcodes.JumpPeekZ:
                case Opcodes.JumpPeekNZ:
                {
                    Lift(1);
                    MaterializeAll();
                    var top = Field(ArrayIndex(Field(stackV, StorageF), Subtract(Field(stackV, HeadF), Constant(1))), NumF);
                    Expression t = Equal(top, Constant(1.0));
                    Emit(IfThen(i.op == Opcodes.JumpPeekZ ? Not(t) : t, JumpTo(i.target)));
                    break;
                }
                case Opcodes.Equal:
                case Opcodes.NotEqual:
                    Equality(i);
                    break;
                case Opcodes.UnaryNeg:
                case Opcodes.UnaryNot:
                {
                    Lift(1);
                    var e = Take();
                    var x = NumOf(e);
                    if (i.op == Opcodes.UnaryNeg)
                        PushNum(NumKind.Float, Negate(x));
                    else
                        PushTest(NotEqual(x, Constant(1.0)));
                    Consumed(e);
                    break;
                }
                case Opcodes.ArrIdx:
                    ArrIdx(i);
                    break;
                case Opcodes.ArrIdxW:
                    ArrIdxW(i);
                    break;
                case Opcodes.GetAttr:
                    GetAttr(i);
                    break;
                case Opcodes.CallMethodNative:
                case Opcodes.ArrAddInplace:
                    ArrAdd(i);
                    break;
                case Opcodes.New:
                    MaterializeAll();
                    Emit(SetPc(last));
                    Emit(E.Call(NewM, vmP, frameP, Constant(i.a)));
                    Emit(ReloadLocals());
                    ++stack_rel;
                    Track();
                    break;
                case Opcodes.InitFrame when Prolog(i) is int k && k > 0:
                    MaterializeAll();
                    Emit(E.Call(PrologM, frameP, Constant(i.a), Constant(k), Constant(i.ip), pcP));
                    stack_rel -= 1 + k;
                    Track();
                    Emit(ReloadLocals());
                    break;
                case Opcodes.InitFrame:
                case Opcodes.ArgVar:
                case Opcodes.ArgRef:
                case Opcodes.DeclVar:
                {
                    MaterializeAll();
                    Emit(SetPc(last));
                    if (i.op == Opcodes.InitFrame)
                        Emit(E.Call(InitFrameM, frameP, Constant(i.a)));
                    else if (i.op == Opcodes.ArgVar)
                        Emit(E.Call(ArgVarM, frameP, Constant(i.a)));
                    else if (i.op == Opcodes.ArgRef)
                        Emit(E.Call(ArgRefM, frameP, Constant(i.a)));
                    else
                        Emit(E.Call(DeclVarM, vmP, frameP, Constant(i.a), Constant(i.b)));
                    if (i.op != Opcodes.DeclVar)
                    {
                        --stack_rel;
                        Track();
                    }
                    Emit(ReloadLocals());
                    break;
                }
                case Opcodes.Return:
                case Opcodes.ReturnVal:
                {
                    if (i.op == Opcodes.ReturnVal && i.a == 1 && vs.Count > 0 && (IsNumberEntry(vs[^1]) || IsValue(vs[^1])))
                        ReturnNumber(i);
                    MaterializeAll();
                    if (i.op == Opcodes.ReturnVal)
                    {
                        stack_rel -= i.a;
                        Track();
                    }
                    // Deferred blocks to run: the interpreter returns, with them.
                    var defers = Field(frameP, DefersF);
                    Emit(IfThen(AndAlso(NotEqual(defers, Constant(null, typeof(List<DeferBlock>))),
                        GreaterThan(Property(defers, nameof(List<DeferBlock>.Count)), Constant(0))),
                        Block(SetPc(i.ip), Goto(step_tail))));
                    Emit(SetPc(last));
                    if (i.op == Opcodes.Return)
                        Emit(E.Call(ReturnM, frameP, ctxP, pcP));
                    else
                        Emit(E.Call(ReturnValM, frameP, ctxP, Constant(i.a), pcP));
                    Emit(Return(ret, Success));
                    break;
                }
                case Opcodes.Call:
                    ScriptCall(i);
                    break;
                case Opcodes.CallNative:
                {
                    MaterializeAll();
                    stack_rel -= (int)(i.bits & FuncArgsInfo.ARGS_NUM_MASK);
                    Track();
                    Emit(SetPc(last));
                    Emit(Assign(stV, Success));
                    Emit(IfThen(E.Call(CallNativeM, frameP, Constant(i.native), Constant(i.bits), stV, coP), Return(ret, stV)));
                    Emit(ReloadLocals());
                    break;
                }
                default:
                    if (IsArithmetic(i.op))
                        Binary(i);
                    else
                        StepHere(i);
                    break;
            }
        }

        void Binary(Ins i)
        {
            Lift(2);
            var b = vs[^1];
            var a = vs[^2];
            if (i.op == Opcodes.Add)
            {
                // Two texts join: the interpreter does that. A constant text on either side is left to it at
                // once; a value that may be one is checked.
                if (IsOtherConst(a) || IsOtherConst(b))
                {
                    StepHere(i);
                    return;
                }
                if (IsValue(a) && IsValue(b))
                {
                    Emit(IfThen(AndAlso(ReferenceEqual(Field(b.val!, TypeF), StringType()), ReferenceEqual(Field(a.val!, TypeF), StringType())), Deopt(i)));
                }
            }
            var x = NumOf(a);
            var y = NumOf(b);
            Take();
            Take();
            var (v, test) = Operator(i.op, x, y);
            if (test)
                PushTest(v);
            else
                PushNum(ResultKind(i.op), v);
            Consumed(b, a);
        }

        // Equal and NotEqual compare the four numbers and the payload: the code compares values without a
        // payload; one with a payload (a text, a list) is left to the interpreter.
        void Equality(Ins i)
        {
            Lift(2);
            var b = vs[^1];
            var a = vs[^2];
            if (IsOtherConst(a) || IsOtherConst(b))
            {
                StepHere(i);
                return;
            }
            bool av = IsValue(a);
            bool bv = IsValue(b);
            if (av || bv)
            {
                Expression payload = Constant(false);
                if (av)
                    payload = NotEqual(Field(a.val!, ObjF), Constant(null));
                if (bv)
                    payload = OrElse(payload, NotEqual(Field(b.val!, ObjF), Constant(null)));
                Emit(IfThen(payload, Deopt(i)));
            }
            Expression eq;
            if (av && bv)
                eq = E.Call(EqualsValueM, a.val!, b.val!);
            else if (av)
                eq = E.Call(EqualsNumberM, a.val!, NumOf(b));
            else if (bv)
                eq = E.Call(EqualsNumberM, b.val!, NumOf(a));
            else
                eq = Equal(NumOf(a), NumOf(b));
            Take();
            Take();
            PushTest(i.op == Opcodes.Equal ? eq : Not(eq));
            Consumed(b, a);
        }

        static bool IsValue(Entry e) => e.kind is EK.Local or EK.Global or EK.Owned or EK.Elem;

        // The value list of an array whose native (own) is still its own, and an index inside it; anything
        // else leaves the instruction to the interpreter.
        (ParameterExpression vl, ParameterExpression n) ListAndIndex(Ins i, Entry arr, Entry idx, MethodInfo own)
        {
            var vl = ListVar();
            var n = IntVar();
            Emit(Assign(vl, E.Call(own, arr.val!)));
            Emit(Assign(n, Convert(NumOf(idx), typeof(int))));
            Emit(IfThen(OrElse(Equal(vl, Constant(null, typeof(ValList))),
                GreaterThanOrEqual(Convert(n, typeof(uint)), Convert(E.Call(Field(vl, LstF), ListCountM), typeof(uint)))), Deopt(i)));
            return (vl, n);
        }

        // ArrIdx of a value list whose element read is its own, at an index inside it: the element itself,
        // retained; the index and the array go as the native lets them go.
        void ArrIdx(Ins i)
        {
            Lift(2);
            var idx = vs[^1];
            var arr = vs[^2];
            if (!IsValue(arr) || IsOtherConst(idx))
            {
                StepHere(i);
                return;
            }
            var (vl, n) = ListAndIndex(i, arr, idx, OwnArrIdxM);
            var e = ValVar();
            // The element itself, its reference taken (as the native takes it) only when the array or the
            // index goes now, which could free the list.
            bool owned = arr.kind == EK.Owned || idx.kind == EK.Owned;
            Emit(Assign(e, owned ? E.Call(ElementM, vl, n) : E.Call(Field(vl, LstF), ListItemM, n)));
            Take();
            Take();
            Consumed(idx, arr);
            Push(new Entry { kind = owned ? EK.Owned : EK.Elem, val = e });
        }

        // ArrIdxW (value, array, index on top) into a value list whose element write is its own.
        void ArrIdxW(Ins i)
        {
            // The write lets the element's old payload go.
            Secure();
            Lift(3);
            var idx = vs[^1];
            var arr = vs[^2];
            var val = vs[^3];
            if (!IsValue(arr) || IsOtherConst(idx) || IsOtherConst(val))
            {
                StepHere(i);
                return;
            }
            var (vl, n) = ListAndIndex(i, arr, idx, OwnArrIdxWM);
            if (IsNumberEntry(val))
            {
                Emit(E.Call(StoreElementNumberM, vl, n, TypeExpr(val), NumOf(val)));
            }
            else
            {
                Emit(E.Call(vl, ValListSetM, n, val.val!));
            }
            Take();
            Take();
            Take();
            Consumed(idx, val, arr);
        }

        // GetAttr of a value list's own Count.
        void GetAttr(Ins i)
        {
            Lift(1);
            var obj = vs[^1];
            if (!IsValue(obj))
            {
                StepHere(i);
                return;
            }
            var vl = ListVar();
            Emit(Assign(vl, E.Call(OwnCountM, obj.val!, Constant(i.a))));
            Emit(IfThen(Equal(vl, Constant(null, typeof(ValList))), Deopt(i)));
            Take();
            PushNum(NumKind.Int, Convert(E.Call(Field(vl, LstF), ListCountM), typeof(double)));
            Consumed(obj);
        }

        // The value list's own Add: CallMethodNative 0 with one argument (the array goes), ArrAddInplace
        // (the array stays for the next element).
        void ArrAdd(Ins i)
        {
            Secure();
            Lift(2);
            var val = vs[^1];
            var arr = vs[^2];
            if (!IsValue(arr))
            {
                StepHere(i);
                return;
            }
            var vl = ListVar();
            Emit(Assign(vl, E.Call(OwnAddM, arr.val!)));
            Emit(IfThen(Equal(vl, Constant(null, typeof(ValList))), Deopt(i)));
            if (IsNumberEntry(val))
            {
                Emit(E.Call(AddNumberM, vmP, vl, TypeExpr(val), NumOf(val)));
            }
            else if (val.kind is EK.Local or EK.Global or EK.Elem)
            {
                // A local's, global's or element's value: the list owns a clone, as always (the reference
                // the instruction would take and give back cancels out).
                Emit(E.Call(AddCopyM, vl, val.val!));
            }
            else
            {
                // A value the code owns, or a constant of another kind (its fresh value goes into the list
                // as the clone of one would).
                Emit(E.Call(AddOwnedM, vl, Real(val)));
            }
            Take();
            Free(val);
            if (i.op == Opcodes.CallMethodNative)
            {
                Take();
                Consumed(arr);
            }
        }

        // ReturnVal 1 to a compiled caller that takes a number: a plain number goes over as a number (the
        // operands under it become real, for the frame's clearing to release as the interpreter does).
        void ReturnNumber(Ins i)
        {
            var top = Take();
            MaterializeAll();
            Push(top);
            Expression ok = E.Call(MayReturnNumberM, frameP);
            Expression type;
            if (IsValue(top))
            {
                ok = AndAlso(ok, IsPlainNumber(top.val!));
                type = Field(top.val!, TypeF);
            }
            else
            {
                type = TypeExpr(top);
            }
            var x = NumOf(top);
            var body = new List<Expression>();
            var t = TypeVar();
            var n = NumVar();
            body.Add(Assign(t, type));
            body.Add(Assign(n, x));
            if (top.kind == EK.Owned)
                body.Add(E.Call(ReleaseM, top.val!));
            body.Add(SetPc(i.ip + i.len - 1));
            body.Add(E.Call(ReturnNumberM, vmP, frameP, ctxP, t, n, pcP));
            body.Add(Return(ret, Success));
            Emit(IfThen(ok, Block(body)));
            free_types.Push(t);
            free_nums.Push(n);
        }

        // Call: the callee's frame is entered as the interpreter enters it; when the callee is compiled its
        // code runs from here, and when it returned (its context gone, nothing pending) the code goes on
        // after the call. Otherwise the dispatch loop takes over with the callee.
        void ScriptCall(Ins i)
        {
            if (i.inline != null)
            {
                InlineCall(i);
                return;
            }
            if (i.kept)
            {
                KeptCall(i);
                return;
            }
            MaterializeAll();
            stack_rel -= (int)(i.bits & FuncArgsInfo.ARGS_NUM_MASK);
            Track();
            int last = i.ip + i.len - 1;
            Emit(SetPc(last));
            Emit(RealCall(i));
        }

        ParameterExpression? frame_var, code_var;

        // The call as the interpreter makes it (the arguments real on the stack), and the callee's code run
        // from here when it is compiled; leaves the code unless the callee returned.
        Expression RealCall(Ins i)
        {
            var g = frame_var ??= NewVar(typeof(Frame));
            var cc = code_var ??= NewVar(typeof(JitCode));
            return Block(
                SetPc(i.ip + i.len - 1),
                Assign(g, E.Call(CallM, vmP, frameP, ctxP, Constant(i.a), Constant(i.bits), pcP)),
                Assign(cc, E.Call(CalleeM, vmP, Constant(i.callee, typeof(JitFunc)))),
                IfThen(Equal(cc, Constant(null, typeof(JitCode))), Return(ret, Success)),
                Assign(stV, Invoke(cc, vmP, g, ctxP, pcP, coP)),
                IfThen(NotEqual(stV, Success), Return(ret, stV)),
                IfThen(OrElse(NotEqual(coP, Constant(null, typeof(ICoroutine))), NotEqual(Field(ctxP, CtxHeadF), depthV)), Return(ret, Success)),
                ReloadLocals());
        }

        // What a callee's returns give (JitFunc.returns, .numeric), found from its code: every instruction
        // reached from its start, block bodies too (a return inside one leaves the function as well).
        int Returns(JitFunc callee)
        {
            if (callee.returns != -2)
                return callee.returns;
            var cc = callee.bytecode;
            var seen = new HashSet<int>();
            var targets = new HashSet<int>();
            var all = new Dictionary<int, (Opcodes op, int len)>();
            var work = new Stack<int>();
            work.Push(callee.start);
            int count = -2;
            bool numeric = true;
            bool known = true;
            while (work.Count > 0 && known)
            {
                int ip = work.Pop();
                if (ip < 0 || ip >= cc.Length || !seen.Add(ip))
                    continue;
                var op = (Opcodes)cc[ip];
                int len = Length(op);
                if (len == 0 || ip + len > cc.Length || seen.Count > MAX_INSTRUCTIONS)
                {
                    known = false;
                    break;
                }
                all[ip] = (op, len);
                int c = op == Opcodes.Return ? 0 : op == Opcodes.ReturnVal ? cc[ip + 1] : -2;
                if (c != -2)
                {
                    if (count != -2 && count != c)
                        known = false;
                    count = c;
                    continue;
                }
                switch (op)
                {
                    case Opcodes.Jump:
                    case Opcodes.Break:
                    case Opcodes.Continue:
                        targets.Add(TargetOf(cc, ip, op));
                        work.Push(TargetOf(cc, ip, op));
                        continue;
                    case Opcodes.JumpZ:
                    case Opcodes.JumpPeekZ:
                    case Opcodes.JumpPeekNZ:
                    case Opcodes.DefArg:
                        targets.Add(TargetOf(cc, ip, op));
                        work.Push(TargetOf(cc, ip, op));
                        break;
                    case Opcodes.Block:
                        work.Push(TargetOf(cc, ip, op));
                        break;
                    case Opcodes.Lambda:
                        work.Push(TargetOf(cc, ip, op));
                        continue;
                }
                work.Push(ip + len);
            }
            if (!known || count < 0)
            {
                callee.returns = -1;
                return -1;
            }
            // A returned value is a number when the instruction falling into its return makes one.
            foreach (var (ip, (op, _)) in all)
            {
                if (op != Opcodes.ReturnVal)
                    continue;
                var prev = all.Where(p => p.Key + p.Value.len == ip).Select(p => (Opcodes?)p.Value.op).FirstOrDefault();
                if (targets.Contains(ip) || prev is not Opcodes pop || !(IsArithmetic(pop) || pop is Opcodes.Equal or Opcodes.NotEqual
                    or Opcodes.UnaryNeg or Opcodes.UnaryNot or Opcodes.GetVar
                    || (pop == Opcodes.Constant && U24Of(cc, ip - 3) is int k && k < callee.constants.Count && IsNumber(callee.constants[k]))))
                    numeric = false;
            }
            callee.numeric = numeric;
            callee.returns = count;
            return count;
        }

        static int U24Of(byte[] c, int at) => c[at] | c[at + 1] << 8 | c[at + 2] << 16;

        // A function that begins by taking its arguments, InitFrame n then ArgVar 0 .. k-1 (the args-info
        // slot n-1 past them): n, k and the ip after them.
        static (int n, int k, int post)? Prologue(byte[] c, int fip)
        {
            if (fip < 0 || fip + 2 > c.Length || (Opcodes)c[fip] != Opcodes.InitFrame)
                return null;
            int n = c[fip + 1];
            int k = 0;
            int ip = fip + 2;
            while (ip + 2 <= c.Length && (Opcodes)c[ip] == Opcodes.ArgVar && c[ip + 1] == k)
            {
                ++k;
                ip += 2;
            }
            if (n < k + 1 || n > MAX_LOCALS || ip >= c.Length)
                return null;
            return (n, k, ip);
        }

        // A call whose callee returns nothing or one value always: what lies below the arguments stays pending
        // across it (real only when the call does not come back here, or fails); the result, when the
        // callee returns numbers, comes back as a number.
        void KeptCall(Ins i)
        {
            int k = (int)(i.bits & FuncArgsInfo.ARGS_NUM_MASK);
            bool one = i.callee!.returns == 1;
            bool numeric = one && i.callee.numeric;
            Lift(k);
            // The callee may release anything: elements pending across the call keep their lists' hold. (The
            // arguments are taken before it runs.)
            Secure(vs.Count - k);
            var args = vs.Skip(vs.Count - k).ToList();
            vs.RemoveRange(vs.Count - k, k);
            stack_rel += k;
            Track();
            stack_rel -= k;
            var below = MaterializedCopy();
            var g = frame_var ??= NewVar(typeof(Frame));
            var cc = code_var ??= NewVar(typeof(JitCode));
            // The plain call: the arguments real on the stack, the frame entered as the interpreter enters it.
            var plain = new List<Expression>();
            foreach (var a in args)
                plain.Add(E.Call(PushM, stackV, RealNoEmit(a)));
            plain.Add(Assign(g, E.Call(CallM, vmP, frameP, ctxP, Constant(i.a), Constant(i.bits), pcP)));
            plain.Add(IfThen(Equal(cc, Constant(null, typeof(JitCode))), Block(below, Return(ret, Success))));
            var call = new List<Expression>
            {
                SetPc(i.ip + i.len - 1),
                Assign(g, Constant(null, typeof(Frame))),
                Assign(cc, E.Call(CalleeM, vmP, Constant(i.callee, typeof(JitFunc)))),
            };
            if (Prologue(code, i.a) is (int n, int pk, int post) && pk == k)
            {
                // A compiled callee that takes exactly these arguments: its frame gets them straight as its
                // locals, as its prologue would leave them, and its code runs from after the prologue.
                var direct = new List<Expression>
                {
                    Assign(g, E.Call(EnterM, vmP, frameP, ctxP, Constant(i.a), Constant(i.bits), Constant(n), Constant(post), pcP)),
                };
                for (int a = 0; a < k; ++a)
                    direct.Add(DirectArg(g, a, args[a]));
                call.Add(IfThenElse(AndAlso(NotEqual(cc, Constant(null, typeof(JitCode))),
                    AndAlso(LessThan(Field(ctxP, CtxHeadF), Constant(Fiber.MAX_FRAMES)), E.Call(Constant(i.callee), IsEntryM, Constant(post)))),
                    Block(direct), Block(plain)));
            }
            else
            {
                call.AddRange(plain);
            }
            foreach (var a in args)
                Free(a);
            // When the callee does not come back here (it waits, it is left to the interpreter, it fails), the
            // number it returns later must go onto the stack as a value: nobody here takes it any more.
            var wants = Field(g, JitRetF);
            Expression gone = numeric ? Block(IfThen(NotEqual(g, Constant(null, typeof(Frame))), Assign(wants, Constant(false))), below) : below;
            if (numeric)
                call.Add(Assign(wants, Constant(true)));
            call.Add(Assign(stV, Invoke(cc, vmP, g, ctxP, pcP, coP)));
            Expression run = Block(call);
            // A failure inside the call leaves the operands below the arguments real, as the interpreter has them.
            if (vs.Count > 0 || numeric)
                run = TryCatch(Block(run, Empty()), Catch(typeof(Exception), Block(gone, Rethrow())));
            Emit(run);
            Emit(IfThen(OrElse(OrElse(NotEqual(stV, Success), NotEqual(coP, Constant(null, typeof(ICoroutine)))), NotEqual(Field(ctxP, CtxHeadF), depthV)),
                Block(gone, Return(ret, stV))));
            Emit(ReloadLocals());
            if (!one)
                return;
            if (!numeric)
            {
                var v = ValVar();
                Emit(Assign(v, E.Call(PopM, stackV)));
                Push(new Entry { kind = EK.Owned, val = v });
                return;
            }
            var r = NumVar();
            var t = TypeVar();
            var u = ValVar();
            var unboxed = Field(vmP, JitUnboxedF);
            Emit(IfThenElse(unboxed,
                Block(
                    Assign(unboxed, Constant(false)),
                    Assign(r, Field(vmP, JitNumF)),
                    Assign(t, Field(vmP, JitTypeF))),
                Block(
                    // A value came back (the callee returned through the interpreter): a plain number is taken
                    // as one; anything else stays a value, and the interpreter goes on with it.
                    Assign(u, E.Call(PopM, stackV)),
                    IfThen(OrElse(NotEqual(Field(u, ObjF), Constant(null)), Equal(Field(u, TypeF), StringType())),
                        Block(below, E.Call(PushM, stackV, u), Return(ret, Success))),
                    Assign(r, Field(u, NumF)),
                    Assign(t, Field(u, TypeF)),
                    E.Call(ReleaseM, u))));
            free_vals.Push(u);
            Push(new Entry { kind = EK.DynNum, num = r, tvar = t });
        }

        // One argument of a direct entry: what ArgVar would leave as the local (a value of its own), made
        // from the pending operand: a number as a fresh value, a value nobody else holds as itself.
        Expression DirectArg(ParameterExpression g, int a, Entry e)
        {
            if (IsNumberEntry(e))
                return E.Call(ArgNumberM, vmP, g, Constant(a), TypeExpr(e), NumOf(e));
            if (e.kind is EK.Local or EK.Global or EK.Elem)
                return E.Call(ArgCopyM, g, Constant(a), e.val!);
            return E.Call(ArgOwnedM, g, Constant(a), Real(e));
        }

        // A call of a small pure number function (InlineBody): with arguments that are plain numbers (no
        // text, no payload) and room for the call's context, its number is computed right here; otherwise
        // the call is made, and when the callee returns, its result (a value of the type the body gives)
        // is taken back as that number. Either way the call's number is pending afterwards.
        void InlineCall(Ins i)
        {
            int k = (int)(i.bits & FuncArgsInfo.ARGS_NUM_MASK);
            Lift(k);
            // What lies below the arguments becomes real: the two ways meet with the same operands.
            var below = vs.Take(vs.Count - k).ToList();
            var args = vs.Skip(vs.Count - k).ToList();
            foreach (var e in below)
            {
                Emit(E.Call(PushM, stackV, Real(e)));
                Free(e);
            }
            vs.RemoveRange(0, below.Count);
            stack_rel += below.Count;
            Expression ok = LessThan(Field(ctxP, CtxHeadF), Constant(Fiber.MAX_FRAMES));
            foreach (var a in args)
            {
                if (IsOtherConst(a))
                    ok = Constant(false);
                else if (IsValue(a))
                    ok = AndAlso(ok, IsPlainNumber(a.val!));
            }
            var r = NumVar();
            // Inline: the arguments' numbers as the callee's locals, its operators on them.
            var locals = args.Select(a => NumOf(a)).ToList();
            var st = new Stack<(Expression num, bool test)>();
            foreach (var (op, a) in i.inline!)
            {
                switch (op)
                {
                    case Opcodes.GetVar:
                        st.Push((locals[a], false));
                        break;
                    case Opcodes.Constant:
                        st.Push((NumOf(new Entry { kind = EK.Const, c = consts[a] }), false));
                        break;
                    case Opcodes.UnaryNeg:
                        st.Push((Negate(AsNum(st.Pop())), false));
                        break;
                    case Opcodes.UnaryNot:
                        st.Push((NotEqual(AsNum(st.Pop()), Constant(1.0)), true));
                        break;
                    default:
                    {
                        var y = AsNum(st.Pop());
                        var x = AsNum(st.Pop());
                        st.Push(Operator(op, x, y));
                        break;
                    }
                }
            }
            // The arguments the code owns go once the number is made, the last first.
            var inlined = new List<Expression> { Assign(r, AsNum(st.Pop())) };
            for (int a = args.Count - 1; a >= 0; --a)
                if (args[a].kind == EK.Owned)
                    inlined.Add(E.Call(ReleaseM, args[a].val!));
            inlined.Add(Empty());
            // The call made: the arguments real, the callee's result taken back when it is a plain number of
            // the body's type (arguments that were not numbers can make it something else: then the
            // interpreter goes on from here with the result as it is).
            var v = ValVar();
            var real = Block(
                MaterializedCopy(),
                RealCall(i),
                Assign(v, ArrayIndex(Field(stackV, StorageF), Subtract(Field(stackV, HeadF), Constant(1)))),
                IfThen(OrElse(NotEqual(Field(v, ObjF), Constant(null)), NotEqual(Field(v, TypeF), Convert(TypeOf(i.inline_kind), typeof(IType)))),
                    Return(ret, Success)),
                E.Call(PopM, stackV),
                Assign(r, Field(v, NumF)),
                E.Call(ReleaseM, v));
            free_vals.Push(v);
            Emit(IfThenElse(ok, Block(inlined), real));
            foreach (var a in args)
                Free(Take());
            if (i.inline_kind == NumKind.Bool)
                PushTest(Equal(r, Constant(1.0)));
            else
                Push(new Entry { kind = EK.Num, nk = i.inline_kind, num = r });
        }

        static Expression AsNum((Expression num, bool test) e) => e.test ? Condition(e.num, Constant(1.0), Constant(0.0)) : e.num;

        // A two-number operator as the interpreter computes it: the number, or a test for the bool ones.
        static (Expression, bool) Operator(Opcodes op, Expression x, Expression y) => op switch
        {
            Opcodes.Add => (Add(x, y), false),
            Opcodes.Sub => (Subtract(x, y), false),
            Opcodes.Mul => (Multiply(x, y), false),
            Opcodes.Div => (Divide(x, y), false),
            Opcodes.Mod => (Modulo(x, y), false),
            Opcodes.BitOr => (Convert(Or(Convert(x, typeof(int)), Convert(y, typeof(int))), typeof(double)), false),
            Opcodes.BitAnd => (Convert(And(Convert(x, typeof(int)), Convert(y, typeof(int))), typeof(double)), false),
            Opcodes.LT => (LessThan(x, y), true),
            Opcodes.LTE => (LessThanOrEqual(x, y), true),
            Opcodes.GT => (GreaterThan(x, y), true),
            Opcodes.GTE => (GreaterThanOrEqual(x, y), true),
            Opcodes.And => (AndAlso(Equal(x, Constant(1.0)), Equal(y, Constant(1.0))), true),
            Opcodes.Or => (OrElse(Equal(x, Constant(1.0)), Equal(y, Constant(1.0))), true),
            Opcodes.Equal => (Equal(x, y), true),
            _ => (NotEqual(x, y), true),
        };
    }
}
