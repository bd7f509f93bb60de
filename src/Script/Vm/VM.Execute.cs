/*
 * Interprets script bytecode on a stack of contexts, each naming a frame and the ip range it may
 * run in. Execute drives Run, whose outer loop looks at the top context, ticks a pending coroutine
 * or enters compiled code, and whose inner loop dispatches instructions on the frame's value stack
 * and locals. Calls push a context and returns pop it, while blocks become coroutines built by
 * VisitBlock and stepped by ExecuteCoroutine. Values are reference counted, so the operator and
 * attribute helpers move, retain or release operands in a set order. ExecInit is a separate,
 * smaller interpreter that fills a module's globals on the shared init_frame.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using static drosk.Bytecode;

namespace drosk;

public partial class VM
{
    /// <summary>Runs steps until the context stack is down to <paramref name="waterline"/> entries or a step reports other than SUCCESS.</summary>
    public Drox Execute(ref int ip, FixedStack<FrameContext> ctx_frames, ref ICoroutine? coroutine, int waterline)
    {
        // Outside the Stepwise tier one Run call covers all the steps down to the waterline.
        // Stepwise comes back here after each step instead, and ends early on the first status
        // that is not SUCCESS.
        if (tier != ExecTier.Stepwise)
            return Run(ref ip, ctx_frames, ref coroutine, waterline, false);
        while (ctx_frames.head > waterline)
        {
            var st = ExecuteOnce(ref ip, ctx_frames, ref coroutine);
            if (st != Drox.SUCCESS)
                return st;
        }
        return Drox.SUCCESS;
    }

    /// <summary>One dispatch step.</summary>
    public Drox ExecuteOnce(ref int ip, FixedStack<FrameContext> ctx_frames, ref ICoroutine? coroutine) =>
        Run(ref ip, ctx_frames, ref coroutine, ctx_frames.Count - 1, true);

    // The dispatch loop. Each step is what ExecuteOnce does; steps that keep the current context run in the
    // inner loop with the frame's code and stacks at hand, the rest go round the outer loop, which looks at
    // the top context again. The ip lives in a local and is written back whenever control leaves.
    Drox Run(ref int ip, FixedStack<FrameContext> ctx_frames, ref ICoroutine? coroutine, int waterline, bool once)
    {
        // While an instruction runs, pc moves over its operands and ends on its last byte; the
        // shared ++pc then reaches the next opcode. Jump offsets, return addresses and pending
        // coroutines all count from that last byte.
        int pc = ip;
        // RunHot gets pc by value, so when it throws, the local pc still holds the place where
        // RunHot was entered. This flag tells the catch block to ask HotFailureIp instead.
        bool in_hot = false;
        try
        {
            while (ctx_frames.head > waterline)
            {
                // The ref points into the storage array, which a push may replace by growing it.
                // The range is therefore copied to locals, and the slot is looked up again on each
                // round of the outer loop.
                ref var ctx = ref ctx_frames.storage[ctx_frames.head - 1];
                int min = ctx.min_ip;
                int max = ctx.max_ip;
                // An ip outside the range means the context is finished. It is popped with pc
                // untouched, so the context below is tested against the same ip: a jump to 25 out
                // of a block over 10..20 pops the block and carries on at 25 in whatever context
                // covers it.
                if (pc < min || pc > max)
                {
                    ctx_frames.Pop();
                    // Popping a finished context counts as a whole step, so a single-step call
                    // ends here with SUCCESS and no instruction run.
                    if (once)
                        break;
                    continue;
                }
                var frame = ctx.frame;
                // A pending coroutine goes before the bytecode: no further instruction of this
                // frame runs until ExecuteCoroutine clears it. The ip passes through the ref
                // parameter because the tick may move it.
                if (coroutine != null)
                {
                    ip = pc;
                    var cst = ExecuteCoroutine(ref ip, ref coroutine, frame, ctx_frames);
                    pc = ip;
                    if (cst != Drox.SUCCESS || once)
                        return cst;
                    continue;
                }
                // A call context of a compiled function runs its code from an entry of it; elsewhere in it the
                // interpreter goes instruction by instruction until it reaches one.
                bool[]? entries = null;
                // Compiled code is used just for a context over the whole function, which is the
                // range PushCallContext sets. Block contexts have narrower ranges and must stop at
                // their ends, so they stay in the interpreter, as do single steps and frames with
                // no module.
                if (!once && tier == ExecTier.Compiled && min == -1 && max == MAX_IP && frame.module != null)
                {
                    var jf = JitFor(frame);
                    // Existing code is used at once; otherwise JitHit is asked for it, and a null
                    // answer leaves this round to the interpreter.
                    var jc = jf == null ? null : jf.code ?? JitHit(jf);
                    if (jc != null)
                    {
                        if (jf!.IsEntry(pc))
                        {
                            // The compiled code takes pc and the coroutine by reference, so after
                            // SUCCESS the outer loop goes on from wherever it stopped, which may
                            // be in another context or with a coroutine now pending.
                            var st = jc(this, frame, ctx_frames, ref pc, ref coroutine);
                            if (st != Drox.SUCCESS)
                            {
                                ip = pc;
                                return st;
                            }
                            continue;
                        }
                        // With entries set, the inner loop skips RunHot and breaks as soon as pc
                        // reaches an entry, so the outer loop can switch back to the compiled
                        // code.
                        entries = jf.entries;
                    }
                }
                // This is the scope that takes the deferred blocks met by the Block instruction.
                // For a call context it is the frame itself.
                var ex_scope = ctx.ex_scope;
                var code = frame.bytecode!;
                var stack = frame.stack;
                var locals = frame.locals;

                while (true)
                {
                    // RunHot does as many in-frame instructions as it can and gives back the ip
                    // where it stopped: either an instruction it leaves to the switch below, or an
                    // ip outside the range.
                    if (!once && entries == null)
                    {
                        in_hot = true;
                        pc = RunHot(code, pc, min, max, frame);
                        in_hot = false;
                        // One unsigned comparison checks both ends. With min 10 and max 20, pc 9
                        // gives (uint)-1, which is far above 10, and pc 21 gives 11, also above
                        // 10.
                        if ((uint)(pc - min) > (uint)(max - min))
                            break;
                    }
                    // The in-frame instructions come here one step at a time (ExecuteOnce) or when the
                    // in-frame loop left one of them to this loop; their fused forms live there.
                    byte op = code[pc];
                    switch ((Opcodes)op)
                    {
                        case Opcodes.Constant:
                            // Operands are little-endian and are read left to right, which C#
                            // guarantees for the ++pc terms. Bytes 0x2C 0x01 0x00 give 44 + 256 =
                            // constant 300, and pc ends on the third of them.
                            stack.Push(frame.constants![(code[++pc] | code[++pc] << 8 | code[++pc] << 16)].ToVal(this));
                            break;
                        case Opcodes.Sub:
                        {
                            // The right operand was pushed last, so it comes off first. Swapping
                            // the two pops would turn a - b into b - a.
                            var b = stack.Pop();
                            var a = stack.Pop();
                            stack.Push(FltResult(a, b, a._num - b._num));
                            break;
                        }
                        case Opcodes.Mul:
                        {
                            var b = stack.Pop();
                            var a = stack.Pop();
                            stack.Push(FltResult(a, b, a._num * b._num));
                            break;
                        }
                        case Opcodes.LT:
                        {
                            var b = stack.Pop();
                            var a = stack.Pop();
                            bool t = a._num < b._num;
                            stack.Push(BoolResult(a, b, t));
                            break;
                        }
                        case Opcodes.GT:
                        {
                            var b = stack.Pop();
                            var a = stack.Pop();
                            bool t = a._num > b._num;
                            stack.Push(BoolResult(a, b, t));
                            break;
                        }
                        case Opcodes.Add:
                        {
                            var b = stack.Pop();
                            var a = stack.Pop();
                            stack.Push(AddResult(a, b));
                            break;
                        }
                        case Opcodes.Div:
                        case Opcodes.Mod:
                        case Opcodes.BitOr:
                        case Opcodes.BitAnd:
                        case Opcodes.And:
                        case Opcodes.Or:
                        case Opcodes.Equal:
                        case Opcodes.NotEqual:
                        case Opcodes.LTE:
                        case Opcodes.GTE:
                            // ExecuteBinaryOp works on the frame's own stack, which is the same
                            // object as the local stack here, so nothing needs to be handed back.
                            ExecuteBinaryOp((Opcodes)op, frame);
                            break;
                        case Opcodes.UnaryNot:
                        case Opcodes.UnaryNeg:
                            ExecuteUnaryOp((Opcodes)op, frame);
                            break;
                        case Opcodes.SetVar:
                        {
                            int l = code[++pc];
                            var v = stack.Pop();
                            locals.Assign(this, l, v);
                            // Locals are written by index and not pushed, so head is raised by
                            // hand to stay one past the highest slot written.
                            if (l >= locals.head)
                                locals.head = l + 1;
                            v.Release();
                            break;
                        }
                        case Opcodes.GetVar:
                        case Opcodes.GetFuncFromVar:
                        {
                            var v = locals.At(code[++pc]);
                            // The local and the stack now share one value object. The extra
                            // reference is what stops Result from overwriting the local when the
                            // operand is used in an expression.
                            v.Retain();
                            stack.Push(v);
                            break;
                        }
                        case Opcodes.DeclVar:
                        {
                            int l = code[++pc];
                            var t = frame.constants![(code[++pc] | code[++pc] << 8 | code[++pc] << 16)].itype.Get();
                            frame.SetLocal(l, MakeDefaultVal(t));
                            break;
                        }
                        case Opcodes.ArgVar:
                        {
                            int l = code[++pc];
                            var v = stack.Pop();
                            // A value only the stack held can become the local itself: nobody can tell it apart
                            // from a copy.
                            if (v._refs != 1)
                            {
                                // A value that others still hold is copied, so changes the callee
                                // makes to its parameter do not reach the caller's variable.
                                var nv = v.CloneValue();
                                v.Release();
                                v = nv;
                            }
                            frame.SetLocal(l, v);
                            break;
                        }
                        case Opcodes.ArgRef:
                            // The popped value object itself becomes the local, with no copy, so
                            // the function and the other holders of the value see each other's
                            // writes. The stack's reference moves to the local.
                            frame.SetLocal(code[++pc], stack.Pop());
                            break;
                        case Opcodes.SetGVar:
                            SetGlobal(frame.module!, (code[++pc] | code[++pc] << 8 | code[++pc] << 16), stack);
                            break;
                        case Opcodes.GetGVar:
                            stack.PushRetain(frame.module!.gvars.storage[(code[++pc] | code[++pc] << 8 | code[++pc] << 16)]);
                            break;
                        case Opcodes.SetGVarImported:
                        {
                            // The first operand is the constant holding the module's name and the
                            // second is the index of the global in that module. They must be read
                            // in this order because both advance pc.
                            var m = modules[frame.constants![(code[++pc] | code[++pc] << 8 | code[++pc] << 16)].str];
                            SetGlobal(m, (code[++pc] | code[++pc] << 8 | code[++pc] << 16), stack);
                            break;
                        }
                        case Opcodes.GetGVarImported:
                        {
                            var m = modules[frame.constants![(code[++pc] | code[++pc] << 8 | code[++pc] << 16)].str];
                            stack.PushRetain(m.gvars.storage[(code[++pc] | code[++pc] << 8 | code[++pc] << 16)]);
                            break;
                        }
                        case Opcodes.Return:
                            // ExitScope gets ip as its working position, but pc is then taken from
                            // return_ip. It is read before Clear and Release, after which the
                            // frame may be back in the pool.
                            ip = pc;
                            frame.ExitScope(frame, ref ip, ctx_frames);
                            pc = frame.return_ip;
                            frame.Clear();
                            frame.Release();
                            ctx_frames.Pop();
                            goto ctx_changed;
                        case Opcodes.ReturnVal:
                        {
                            int c = code[++pc];
                            var ostack = frame.ReturnStack;
                            // Copies the c top values in their stack order. With c = 2 and head =
                            // 5, slot 3 is pushed first and then slot 4, so the top value stays on
                            // top.
                            for (int i = c; i >= 1; --i)
                                ostack.Push(stack.storage[stack.head - i]);
                            // The references moved to the return stack along with the values, so
                            // lowering head without a release is right; releasing here would drop
                            // them twice.
                            stack.head -= c;
                            ip = frame.return_ip;
                            // Deferred blocks run after the results have left this frame's stack
                            // and before Clear, while the locals are still there. The ip already
                            // holds the return address, and pc is read back from it afterwards.
                            if (frame.defers != null && frame.defers.Count > 0)
                                frame.ExitScope(frame, ref ip, ctx_frames);
                            pc = ip;
                            frame.Clear();
                            frame.Release();
                            ctx_frames.Dec();
                            goto ctx_changed;
                        }
                        case Opcodes.Jump:
                        case Opcodes.Break:
                        case Opcodes.Continue:
                        {
                            // The offset is signed, so these jumps can go backwards, and it counts
                            // from the last operand byte. A Jump at 10 with offset -10 has pc at
                            // 12, moves it to 2, and ++pc goes on at 3.
                            int off = (short)(code[++pc] | code[++pc] << 8);
                            pc += off;
                            break;
                        }
                        case Opcodes.JumpZ:
                        {
                            // Unlike Jump, this offset is unsigned and can go forward only. A
                            // JumpZ at 20 with offset 5 has pc at 22; a false test moves it to 27
                            // and the next instruction is at 28.
                            int off = (code[++pc] | code[++pc] << 8);
                            var v = stack.Pop();
                            // Truth means the number is exactly 1.0. Any other number, such as 2,
                            // takes the jump. The number is read before the release, which may
                            // recycle the value.
                            bool t = v._num == 1.0;
                            v.Release();
                            if (!t)
                                pc += off;
                            break;
                        }
                        case Opcodes.JumpPeekZ:
                        {
                            int off = (code[++pc] | code[++pc] << 8);
                            // The tested value stays on the stack on both paths, so the code that
                            // follows can use it as the result or as an operand.
                            if (stack.storage[stack.head - 1]._num != 1.0)
                                pc += off;
                            break;
                        }
                        case Opcodes.JumpPeekNZ:
                        {
                            int off = (code[++pc] | code[++pc] << 8);
                            if (stack.storage[stack.head - 1]._num == 1.0)
                                pc += off;
                            break;
                        }
                        case Opcodes.Pop:
                            stack.Pop().Release();
                            break;
                        case Opcodes.Call:
                        {
                            // The first operand is the function's address in the code and the
                            // second is the args-info word, whose low part under ARGS_NUM_MASK is
                            // the argument count.
                            int fip = (code[++pc] | code[++pc] << 8 | code[++pc] << 16);
                            uint bits = (uint)(code[++pc] | code[++pc] << 8 | code[++pc] << 16 | code[++pc] << 24);
                            var g = Frame.New(this);
                            g.Init(frame, fip);
                            // Call stores this ip as the return address. It is the last byte of
                            // the call instruction, so the ++pc after a return lands on the
                            // instruction that follows.
                            ip = pc;
                            Call(frame, ctx_frames, g, bits, ref ip);
                            pc = ip;
                            goto ctx_changed;
                        }
                        case Opcodes.CallFunc:
                        {
                            var fs = (FuncSymbolScript)frame.constants![(code[++pc] | code[++pc] << 8 | code[++pc] << 16)].inamed.Get()!;
                            uint bits = (uint)(code[++pc] | code[++pc] << 8 | code[++pc] << 16 | code[++pc] << 24);
                            var g = Frame.New(this);
                            g.Init(frame.fb, frame, fs._module!, fs.ip_addr);
                            ip = pc;
                            Call(frame, ctx_frames, g, bits, ref ip);
                            pc = ip;
                            goto ctx_changed;
                        }
                        case Opcodes.CallMethod:
                        case Opcodes.CallMethodIface:
                        case Opcodes.CallMethodVirt:
                        {
                            int mi = (code[++pc] | code[++pc] << 8);
                            // The interface form has an extra three-byte type operand between the
                            // method index and the args word. Reading it for the other forms would
                            // shift everything after it.
                            InterfaceSymbol? iface = op == (byte)Opcodes.CallMethodIface
                                ? (InterfaceSymbol)frame.constants![(code[++pc] | code[++pc] << 8 | code[++pc] << 16)].itype.Get()! : null;
                            uint bits = (uint)(code[++pc] | code[++pc] << 8 | code[++pc] << 16 | code[++pc] << 24);
                            // The receiver lies just below the arguments. With head = 5 and two
                            // arguments it is in slot 2, and the arguments are in slots 3 and 4.
                            int ri = stack.head - 1 - (int)(bits & FuncArgsInfo.ARGS_NUM_MASK);
                            var recv = stack.storage[ri];
                            // The receiver is taken out from under the arguments so that Call
                            // moves just the arguments. Its reference is not released, because it
                            // passes to local 0 of the new frame.
                            stack.RemoveAt(ri);
                            var cls = (ClassSymbolScript)recv.type!;
                            var fs = (FuncSymbolScript)FindMethod((Opcodes)op, cls, mi, iface);
                            var g = Frame.New(this);
                            g.Init(frame.fb, frame, fs._module!, fs.ip_addr);
                            g.SetLocal(0, recv);
                            ip = pc;
                            Call(frame, ctx_frames, g, bits, ref ip);
                            pc = ip;
                            goto ctx_changed;
                        }
                        case Opcodes.CallNative:
                        case Opcodes.CallMethodNative:
                        case Opcodes.CallMethodIfaceNative:
                        case Opcodes.CallMethodVirtNative:
                        {
                            FuncSymbolNative native;
                            uint bits;
                            if (op == (byte)Opcodes.CallNative)
                            {
                                // Plain native functions are found by their index in the global
                                // type table, where script functions come through the constants of
                                // the module.
                                native = (FuncSymbolNative)types.gindex[(code[++pc] | code[++pc] << 8 | code[++pc] << 16)];
                                bits = (uint)(code[++pc] | code[++pc] << 8 | code[++pc] << 16 | code[++pc] << 24);
                            }
                            else
                            {
                                int mi = (code[++pc] | code[++pc] << 8);
                                InterfaceSymbol? iface = op == (byte)Opcodes.CallMethodIfaceNative
                                    ? (InterfaceSymbol)frame.constants![(code[++pc] | code[++pc] << 8 | code[++pc] << 16)].itype.Get()! : null;
                                bits = (uint)(code[++pc] | code[++pc] << 8 | code[++pc] << 16 | code[++pc] << 24);
                                // The receiver is looked at and left on the stack, because natives
                                // run on the caller's frame and take it from there.
                                var recv = stack.storage[stack.head - 1 - (int)(bits & FuncArgsInfo.ARGS_NUM_MASK)];
                                native = (FuncSymbolNative)FindMethod((Opcodes)op, (ClassSymbol)recv.type!, mi, iface);
                            }
                            var st = Drox.SUCCESS;
                            if (CallNative(frame, native, bits, ref st, ref coroutine))
                            {
                                // Here pc stays on the instruction's last byte. A pending
                                // coroutine needs that, since ExecuteCoroutine adds one to the ip
                                // itself; a status other than SUCCESS is reported from the same
                                // place.
                                ip = pc;
                                if (st != Drox.SUCCESS)
                                    return st;
                                goto no_advance;
                            }
                            break;
                        }
                        case Opcodes.CallPtr:
                        {
                            uint bits = (uint)(code[++pc] | code[++pc] << 8 | code[++pc] << 16 | code[++pc] << 24);
                            // The function value is on top of its arguments. It holds p, so it is
                            // released only after the native has run or the new frame has been
                            // made from p.
                            var fv = stack.Pop();
                            var p = (FuncPtr)fv._obj!;
                            if (p.native != null)
                            {
                                var st = Drox.SUCCESS;
                                bool ret = CallNative(frame, p.native, bits, ref st, ref coroutine);
                                fv.Release();
                                if (ret)
                                {
                                    ip = pc;
                                    if (st != Drox.SUCCESS)
                                        return st;
                                    goto no_advance;
                                }
                                break;
                            }
                            var g = p.MakeFrame(this, frame);
                            fv.Release();
                            ip = pc;
                            Call(frame, ctx_frames, g, bits, ref ip);
                            pc = ip;
                            goto ctx_changed;
                        }
                        case Opcodes.GetFunc:
                        {
                            var fs = (FuncSymbolScript)frame.constants![(code[++pc] | code[++pc] << 8 | code[++pc] << 16)].inamed.Get()!;
                            var p = FuncPtr.New(this);
                            p.Init(fs._module, fs.ip_addr);
                            stack.Push(Val.NewObj(this, p, fs.signature));
                            break;
                        }
                        case Opcodes.GetFuncNative:
                        {
                            var native = (FuncSymbolNative)types.gindex[(code[++pc] | code[++pc] << 8 | code[++pc] << 16)];
                            var p = FuncPtr.New(this);
                            p.Init(native);
                            stack.Push(Val.NewObj(this, p, native.signature));
                            break;
                        }
                        case Opcodes.LastArgToTop:
                        {
                            uint bits = (uint)(code[++pc] | code[++pc] << 8 | code[++pc] << 16 | code[++pc] << 24);
                            // Moves the entry lying below the arguments to the top: with head = 4
                            // and two arguments, slot 1 goes to slot 3. The top is where CallPtr
                            // looks for its function value.
                            stack.MoveTo(stack.head - 1 - (int)(bits & FuncArgsInfo.ARGS_NUM_MASK), stack.head - 1);
                            break;
                        }
                        case Opcodes.GetAttr:
                            HandleGetAttr(frame, (code[++pc] | code[++pc] << 8));
                            break;
                        case Opcodes.RefAttr:
                            HandleRefAttr(frame, (code[++pc] | code[++pc] << 8));
                            break;
                        case Opcodes.SetAttr:
                            HandleSetAttr(frame, (code[++pc] | code[++pc] << 8), false);
                            break;
                        case Opcodes.SetAttrInplace:
                            HandleSetAttr(frame, (code[++pc] | code[++pc] << 8), true);
                            break;
                        case Opcodes.DefArg:
                        {
                            int k = code[++pc];
                            int off = (code[++pc] | code[++pc] << 8);
                            // The args-info word is in the last local, where InitFrame put it, so
                            // head must still be what InitFrame set when this runs.
                            double d = locals.At(locals.head - 1)._num;
                            // The word is stored as a double, which holds any 32-bit unsigned
                            // number exactly. A negative number goes through int, so -1 becomes a
                            // word with all bits set.
                            uint w = d < 0 ? unchecked((uint)(int)d) : (uint)d;
                            // Bit k above the argument-count bits decides: when it is clear, the
                            // jump skips the code that makes the default; when it is set, pc runs
                            // on into that code.
                            if ((w & (1u << ((k + FuncArgsInfo.ARGS_NUM_BITS) & 31))) == 0)
                                pc += off;
                            break;
                        }
                        case Opcodes.TypeCast:
                        {
                            var t = frame.constants![(code[++pc] | code[++pc] << 8 | code[++pc] << 16)].itype.Get();
                            HandleTypeCast(frame, t, (uint)code[++pc] == 1);
                            break;
                        }
                        case Opcodes.TypeAs:
                            HandleTypeAs(frame, frame.constants![(code[++pc] | code[++pc] << 8 | code[++pc] << 16)].itype.Get());
                            break;
                        case Opcodes.TypeIs:
                            HandleTypeIs(frame, frame.constants![(code[++pc] | code[++pc] << 8 | code[++pc] << 16)].itype.Get());
                            break;
                        case Opcodes.Typeof:
                            stack.Push(Val.NewObj(this, frame.constants![(code[++pc] | code[++pc] << 8 | code[++pc] << 16)].itype.Get(), Types.ClassType));
                            break;
                        case Opcodes.New:
                            HandleNew(frame, frame.constants![(code[++pc] | code[++pc] << 8 | code[++pc] << 16)].itype.Get());
                            break;
                        case Opcodes.Block:
                        {
                            ip = pc;
                            // A null answer means the block was a DEFER, now registered and
                            // skipped, so the frame just carries on. Otherwise the new coroutine
                            // becomes the pending one and the outer loop ticks it.
                            var c = VisitBlock(ref ip, ctx_frames, frame, ex_scope);
                            pc = ip;
                            if (c != null)
                            {
                                coroutine = c;
                                goto no_advance;
                            }
                            break;
                        }
                        case Opcodes.Lambda:
                        {
                            // The lambda's body follows inline and is jumped over. For a Lambda at
                            // 30 with size 8, the operands end at 32, the body is 33..40, and the
                            // next instruction is at 41.
                            int size = (short)(code[++pc] | code[++pc] << 8);
                            var p = FuncPtr.New(this);
                            p.Init(frame, pc + 1);
                            stack.Push(Val.NewObj(this, p, Types.Any));
                            pc += size;
                            break;
                        }
                        case Opcodes.UseUpval:
                        {
                            int l = code[++pc];
                            int u = code[++pc];
                            var p = (FuncPtr)stack.storage[stack.head - 1]._obj!;
                            var v = locals.At(l);
                            // The value object is shared with the local, not copied, so the
                            // closure and this frame see the same variable. The retain comes
                            // before the old entry's release because both may be the same object.
                            v.Retain();
                            var up = p.upvals;
                            var old = up.At(u);
                            up[u] = v;
                            if (u >= up.head)
                                up.head = u + 1;
                            old?.Release();
                            break;
                        }
                        case Opcodes.InitFrame:
                        {
                            int n = code[++pc];
                            var v = stack.Pop();
                            // The value popped here is the args-info word that Call pushed last.
                            // It goes to the last local, n - 1, where DefArg reads it, and the
                            // arguments are left on the stack for ArgVar and ArgRef.
                            locals.head = n;
                            frame.SetLocal(n - 1, v);
                            break;
                        }
                        case Opcodes.Inc:
                            // The number changes inside the value object itself, so a closure that
                            // shares the local as an upvalue sees the new number too.
                            locals.At(code[++pc])._num += 1.0;
                            break;
                        case Opcodes.Dec:
                            locals.At(code[++pc])._num -= 1.0;
                            break;
                        case Opcodes.ArrIdx:
                        case Opcodes.ArrIdxW:
                        {
                            // The index is on top and the array right under it. The array's type
                            // supplies the native, which works on this frame's stack and so needs
                            // no args word.
                            var at = (ArrayTypeSymbol)stack.storage[stack.head - 2].type!;
                            var st = Drox.SUCCESS;
                            (op == (byte)Opcodes.ArrIdx ? at.FuncArrIdx : at.FuncArrIdxW).cb(frame, default, ref st);
                            break;
                        }
                        case Opcodes.MapIdx:
                        case Opcodes.MapIdxW:
                        {
                            var mt = (MapTypeSymbol)stack.storage[stack.head - 2].type!;
                            var st = Drox.SUCCESS;
                            (op == (byte)Opcodes.MapIdx ? mt.FuncMapIdx : mt.FuncMapIdxW).cb(frame, default, ref st);
                            break;
                        }
                        case Opcodes.ArrAddInplace:
                            HandleAddInplace(frame, 2);
                            break;
                        case Opcodes.MapAddInplace:
                            HandleAddInplace(frame, 3);
                            break;
                        default:
                            throw new Exception("Not supported opcode: " + OpName(op));
                    }
                    ++pc;
                    if (once)
                    {
                        ip = pc;
                        return Drox.SUCCESS;
                    }
                    // The frame is left when pc runs out of the context's range, or when it
                    // reaches an entry of the compiled code that the outer loop can take over
                    // from.
                    if ((uint)(pc - min) > (uint)(max - min) || (entries != null && (uint)pc < (uint)entries.Length && entries[pc]))
                        break;
                }
                continue;

            // Reached after a call or a return, when the cached frame data is stale. Here pc is
            // start_ip - 1 of the callee or the last byte of the caller's call instruction, and
            // the increment suits both.
            ctx_changed:
                ++pc;
            // Reached directly when a coroutine is now pending. The increment is skipped because
            // ExecuteCoroutine does its own.
            no_advance:
                if (once)
                {
                    ip = pc;
                    return Drox.SUCCESS;
                }
            }
            ip = pc;
            return Drox.SUCCESS;
        }
        catch
        {
            // The position is written back before the exception goes on, so the caller's ip names
            // the failing place. Steps in RunHot keep the current context, so the top frame is the
            // one it was running.
            ip = in_hot ? HotFailureIp(ctx_frames.storage[ctx_frames.head - 1].frame.bytecode!) : pc;
            throw;
        }
    }

    /// <summary>
    /// Bytes that match no member of the enum are shown as a decimal number, so an error message
    /// about damaged code still tells which byte was met.
    /// </summary>
    static string OpName(byte op) =>
        Enum.IsDefined((Opcodes)op) ? ((Opcodes)op).ToString() : op.ToString(CultureInfo.InvariantCulture);

    static string StatusName(Drox st) =>
        Enum.IsDefined(st) ? st.ToString() : ((int)st).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Pops a value into global g of module m. The stack's reference is dropped after Assign has
    /// used the value, and head is raised because globals are filled by index.
    /// </summary>
    void SetGlobal(CompiledModule m, int g, FixedStack<Val> stack)
    {
        var gv = m.gvars;
        var v = stack.Pop();
        gv.Assign(this, g, v);
        if (g >= gv.head)
            gv.head = g + 1;
        v.Release();
    }

    // The method a call instruction names: a class member, an interface-table entry or a virtual-table slot.
    // Tables of host classes, which no module preparation visits, are built on first use.
    static FuncSymbol FindMethod(Opcodes op, ClassSymbol cls, int idx, InterfaceSymbol? iface)
    {
        switch (op)
        {
            case Opcodes.CallMethodIface:
            case Opcodes.CallMethodIfaceNative:
                if (cls._itable == null)
                    cls.UpdateVTable();
                // The meaning of idx depends on the instruction: a position within this
                // interface's table here, a virtual-table slot below, and a position in the
                // class's member list in the default case.
                return cls._itable![iface!][idx];
            case Opcodes.CallMethodVirt:
            case Opcodes.CallMethodVirtNative:
                if (cls._vtable == null)
                    cls.UpdateVTable();
                return cls._vtable![idx];
            default:
                return (FuncSymbol)cls.members[idx];
        }
    }

    /// <summary>Steps the pending coroutine of the current context.</summary>
    public static Drox ExecuteCoroutine(ref int ip, ref ICoroutine? coroutine, Frame frame, FixedStack<FrameContext> ctx_frames)
    {
        var c = coroutine!;
        var status = Drox.SUCCESS;
        // The instruction that started the coroutine left ip on its last byte, so this step moves
        // past it. The RUNNING case takes the step back, so the next tick begins from the same ip.
        ++ip;
        c.Tick(frame, ref ip, ctx_frames, ref status);
        // The fiber asked to stop itself: hand control back, leaving the coroutine for the fiber's clean-up.
        if (frame.vm.stop_running)
            return Drox.RUNNING;
        switch (status)
        {
            case Drox.SUCCESS:
                // The caller's slot is emptied before the coroutine goes to CoroutinePool.Del, so
                // a finished coroutine cannot be ticked again.
                coroutine = null;
                CoroutinePool.Del(frame, ref ip, ctx_frames, c);
                // The tick or the clean-up may have let the frame go. Its context is then popped
                // here, and the FAILURE case uses the same test to keep away from such a frame.
                if (frame.refs == -1)
                    ctx_frames.Pop();
                return Drox.SUCCESS;
            case Drox.FAILURE:
                coroutine = null;
                CoroutinePool.Del(frame, ref ip, ctx_frames, c);
                // Only the level that holds the frame's own call context leaves the function; a block nested
                // in the function reports the failure to the block around it, whose exit unwinds further.
                if (ctx_frames.head > 0 && frame.refs != -1)
                {
                    ref var top = ref ctx_frames.storage[ctx_frames.head - 1];
                    // A block's context can name the same frame, so the frame match alone is not
                    // enough; is_call marks the context that owns the frame's reference.
                    if (top.is_call && ReferenceEquals(top.frame, frame))
                    {
                        // Deferred work runs while the frame is still held. return_ip is read
                        // next, before Release, which puts ip back at the call instruction in the
                        // caller.
                        frame.ExitScope(frame, ref ip, ctx_frames);
                        ip = frame.return_ip;
                        frame.Release();
                        ctx_frames.Pop();
                    }
                }
                return Drox.FAILURE;
            case Drox.RUNNING:
                --ip;
                return Drox.RUNNING;
            default:
                throw new Exception("Bad status: " + StatusName(status));
        }
    }

    /// <summary>Moves the arguments into the new frame (first argument on top), adds the args-info word and enters it.</summary>
    public void Call(Frame curr, FixedStack<FrameContext> ctx_frames, Frame new_frame, uint args_bits, ref int ip)
    {
        // The low part of the args word is the argument count; the caller's stack must hold at
        // least that many values.
        int n = (int)(args_bits & FuncArgsInfo.ARGS_NUM_MASK);
        var src = curr.stack;
        var dst = new_frame.stack;
        // Popping from one stack and pushing on the other reverses the order: a caller stack of 1,
        // 2, 3 with 3 on top becomes 3, 2, 1 with 1 on top. The references move along, so nothing
        // is retained or released.
        for (int i = 0; i < n; ++i)
            dst.Push(src.Pop());
        // The word goes above the arguments, which is where InitFrame pops it. A double holds the
        // 32-bit number without loss.
        dst.Push(Val.NewFlt(this, args_bits));
        new_frame.return_ip = ip;
        PushCallContext(ctx_frames, new_frame);
        // One less than the start, because the dispatch loop adds one after a call. A function at
        // address 0 therefore gives -1 here.
        ip = new_frame.start_ip - 1;
    }

    /// <summary>Enters a frame called: the context that owns its reference, over the whole code.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PushCallContext(FixedStack<FrameContext> ctx_frames, Frame frame)
    {
        // A recursion's frames come back from the pool for the same depth: a context slot that already
        // names the frame is not written again.
        int h = ctx_frames.head;
        var cs = ctx_frames.storage;
        // The slot ref must be taken after Grow, which hands back the array to use from then on; a
        // ref into the old one would lose the writes.
        if ((uint)h >= (uint)cs.Length)
            cs = ctx_frames.Grow(h);
        ref var slot = ref cs[h];
        // Comparing first avoids storing an object reference into a heap array, which costs a GC
        // write barrier on this frequently used path.
        if (!ReferenceEquals(slot.frame, frame))
            slot.frame = frame;
        if (!ReferenceEquals(slot.ex_scope, frame))
            slot.ex_scope = frame;
        slot.is_call = true;
        // The lower bound is -1 so that the start_ip - 1 of a function at address 0 is still in
        // range. Run also recognises a call context by exactly this pair of bounds before it uses
        // compiled code.
        slot.min_ip = -1;
        slot.max_ip = MAX_IP;
        ctx_frames.head = h + 1;
    }

    /// <summary>Calls a native; true when the step must return the status now (a coroutine to wait on, or a failure).</summary>
    public static bool CallNative(Frame curr, FuncSymbolNative native, uint args_bits, ref Drox status, ref ICoroutine? coroutine)
    {
        // Reset first, so a native that does not touch the status counts as successful.
        status = Drox.SUCCESS;
        // The native works directly on the caller's frame and stack. It returns null when it is
        // done, or a coroutine that has to be ticked to the end.
        var c = native.cb(curr, new FuncArgsInfo(args_bits), ref status);
        if (c != null)
            coroutine = c;
        // Checked after the coroutine is stored, so a stop request finds it in the caller's slot
        // for the clean-up. The native's own status is replaced by RUNNING, which makes Run hand
        // control back.
        if (curr.vm.stop_running)
        {
            status = Drox.RUNNING;
            return true;
        }
        // No coroutine with SUCCESS gives false and dispatch goes on. A coroutine with SUCCESS
        // gives true, and Run ticks it next. FAILURE gives true, and Run returns it.
        return c != null || status != Drox.SUCCESS;
    }

    public void HandleNew(Frame frm, IType? type)
    {
        // A null type fails this test too and is reported with an empty name.
        if (type is not ClassSymbol cs)
            throw new Exception("Not a class symbol: " + (type?.ToString() ?? ""));
        var res = Val.New(this);
        // The creator gets the value by reference and may fill it or put another in its place, so
        // it is pushed only afterwards.
        cs.creator!(frm, ref res, type);
        frm.stack.Push(res);
    }

    /// <summary>
    /// Converts the top value. The operand is released only after the result is made from it, so a cast of
    /// the last reference to a list, map or function value hands back a live payload.
    /// </summary>
    public void HandleTypeCast(Frame frm, IType? type, bool force)
    {
        var stack = frm.stack;
        var v = stack.Pop();
        Val res;
        // Built-in types are compared by object identity, not by name. A null type matches neither
        // special case and ends in the plain copy below.
        if (ReferenceEquals(type, Types.Int))
        {
            // Out-of-range numbers saturate and NaN gives 0.
            res = Val.NewNum(this, (int)v._num);
        }
        else if (ReferenceEquals(type, Types.String) && !ReferenceEquals(v.type, Types.String))
        {
            // Any value that is not already a string is written as its number, so one holding 1.0
            // becomes "1" whatever its type. The invariant culture keeps the decimal point the
            // same on every machine.
            res = Val.NewStr(this, v._num.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            // A copy is retyped, not the operand, whose value object may also be held by a local.
            // Without force the copy keeps the operand's own type, whatever the target is.
            res = v.CloneValue();
            if (force)
                res.type = type;
        }
        stack.Push(res);
        v.Release();
    }

    public void HandleTypeAs(Frame frm, IType? type)
    {
        var stack = frm.stack;
        var v = stack.Pop();
        // A value that does not match, or a missing type on either side, gives a null object of
        // type Any instead of an exception.
        stack.Push(type != null && v.type != null && Types.Is(v.type, type) ? v.CloneValue() : Val.NewObj(this, null, Types.Any));
        v.Release();
    }

    public void HandleTypeIs(Frame frm, IType? type)
    {
        var stack = frm.stack;
        var v = stack.Pop();
        // Uses the same test as HandleTypeAs, so a true answer here means that the as-cast would
        // give a copy and not null.
        stack.Push(Val.NewBool(this, type != null && v.type != null && Types.Is(v.type, type)));
        v.Release();
    }

    /// <summary>
    /// The index is a position in the class's member list. The casts throw when the value is not of
    /// a class type or the member is not a field.
    /// </summary>
    static FieldSymbol FieldOf(Val obj, int idx) => (FieldSymbol)((ClassSymbol)obj.type!).members[idx];

    void HandleGetAttr(Frame frm, int idx)
    {
        var stack = frm.stack;
        var obj = stack.Pop();
        var fld = FieldOf(obj, idx);
        var res = Val.New(this);
        fld.getter!(frm, obj, ref res, fld);
        // The reference is taken before the object is released below, since the object may be the
        // last other holder of what the field refers to.
        res.RefMod(RefOp.USR_INC);
        stack.Push(res);
        obj.Release();
    }

    void HandleRefAttr(Frame frm, int idx)
    {
        var stack = frm.stack;
        var obj = stack.Pop();
        var fld = FieldOf(obj, idx);
        // Where HandleGetAttr fills a fresh value, this pushes the one getref hands out. It is
        // retained because the stack entry will be released later like any other.
        fld.getref!(frm, obj, out var res, fld);
        res.Retain();
        stack.Push(res);
        obj.Release();
    }

    void HandleSetAttr(Frame frm, int idx, bool inplace)
    {
        var stack = frm.stack;
        if (inplace)
        {
            // The in-place form has the value on top and the object under it, and the object stays
            // on the stack so that further fields can be set. The other form has them the other
            // way round and uses up both.
            var v = stack.Pop();
            var obj = stack.storage[stack.head - 1];
            var fld = FieldOf(obj, idx);
            fld.setter!(frm, ref obj, v, fld);
            // The setter takes the object by reference and may put another in its place, so the
            // stack slot is written again.
            stack.storage[stack.head - 1] = obj;
            v.Release();
        }
        else
        {
            var obj = stack.Pop();
            var v = stack.Pop();
            var fld = FieldOf(obj, idx);
            fld.setter!(frm, ref obj, v, fld);
            v.Release();
            obj.Release();
        }
    }

    // Adds the entry on top to the array (depth 2) or map (depth 3) below it, which stays for the next entry.
    void HandleAddInplace(Frame frm, int depth)
    {
        var stack = frm.stack;
        // An array has one entry above it, so it is at head - 2. A map has a key and a value above
        // it, so it is at head - 3.
        var container = stack.storage[stack.head - depth];
        var cls = depth == 2 ? (ClassSymbol)(ArrayTypeSymbol)container.type! : (MapTypeSymbol)container.type!;
        // The native uses up the container's place on the stack together with the entry. This
        // extra reference belongs to the container pushed again at the end.
        container.Retain();
        var st = Drox.SUCCESS;
        ((FuncSymbolNative)cls.members[0]).cb(frm, default, ref st);
        stack.Push(container);
    }

    // The result slot of a binary operation: an operand only the stack held is overwritten in place (nobody
    // else can see it), else a new value; the other operands are released, the right one first.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Val Result(Val a, Val b)
    {
        // A payload rules out reuse, since the result is a plain number or bool. One object used
        // on both sides, as in x - x, has at least two references, so it is not overwritten and
        // both releases are correct.
        if (b._refs == 1 && b._obj == null)
        {
            a.Release();
            return b;
        }
        if (a._refs == 1 && a._obj == null)
        {
            b.Release();
            return a;
        }
        var r = Val.New(this);
        b.Release();
        a.Release();
        return r;
    }

    // An operator whose float result a SetVar in the same context stores at once: the local's value object
    // takes the number in place, as SetVar's copy would, and the operands go; no result value is made. A
    // local holding a counted payload (or none at all) takes the plain path, which moves or makes it.
    // Gives the ip of the SetVar's last byte, or -1 when the plain path is to run.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int TryStoreFlt(byte[] code, int pc, int max, FixedStack<Val> locals, Val a, Val b, double x)
    {
        // All the -1 exits come before the first release, so the plain path still finds both
        // operands intact. For a Sub at 10, SetVar is at 11 with its slot number at 12, and the
        // result is 12.
        int next = pc + 1;
        // A SetVar beyond max belongs to code outside this context and must not run as part of
        // this step.
        if (next > max || (uint)(next + 1) >= (uint)code.Length || code[next] != (byte)Opcodes.SetVar)
            return -1;
        int l = code[next + 1];
        var st = locals.storage;
        if ((uint)l >= (uint)st.Length)
            return -1;
        var dst = st[l];
        if (dst == null || (dst._obj != null && dst._obj is IValRefcounted))
            return -1;
        // The target may be an operand itself, as in x = x - 1. The local's own reference keeps it
        // alive through the releases, and the number was worked out before the call.
        b.Release();
        a.Release();
        dst.SetNumber(Types.Float, x);
        if (l >= locals.head)
            locals.head = l + 1;
        return next + 1;
    }

    // A comparison followed by JumpZ in the same context is one step of the loop's: the test result goes
    // straight into the jump instead of through a value that JumpZ would pop and release at once.
    // Gives the ip of the JumpZ's last byte, moved by its offset when it jumps, or -1 when no JumpZ follows.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int TryFuseJumpZ(byte[] code, int pc, int max, bool t, Val a, Val b)
    {
        int next = pc + 1;
        if (next > max || code[next] != (byte)Opcodes.JumpZ)
            return -1;
        b.Release();
        a.Release();
        // Takes pc to the last offset byte. For LT at 10, JumpZ at 11 and an offset of 6, a true
        // test gives 13 and goes on at 14; a false one gives 19 and goes on at 20.
        pc = next + 2;
        if (!t)
            pc += code[next + 1] | code[next + 2] << 8;
        return pc;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Val FltResult(Val a, Val b, double x)
    {
        // The result may be a or b itself, so x has to be computed before this call. C# evaluates
        // the arguments first, which makes a._num - b._num in the caller correct.
        var r = Result(a, b);
        r.SetFlt(x);
        return r;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Val BoolResult(Val a, Val b, bool x)
    {
        var r = Result(a, b);
        r.SetBool(x);
        return r;
    }

    // Two strings (of the very same type object) join; anything else adds as numbers.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Val AddResult(Val a, Val b)
    {
        // Strings get a new value because Result reuses just those without a payload. A null
        // payload joins as an empty string.
        if (ReferenceEquals(b.type, Types.String) && ReferenceEquals(a.type, b.type))
        {
            var r = Val.NewStr(this, (string?)a._obj + (string?)b._obj);
            b.Release();
            a.Release();
            return r;
        }
        return FltResult(a, b, a._num + b._num);
    }

    public void ExecuteBinaryOp(Opcodes op, Frame frm)
    {
        var stack = frm.stack;
        var b = stack.Pop();
        var a = stack.Pop();
        // Both numbers are read before any case runs, because the result helpers release the
        // operands or overwrite one of them.
        double x = a._num;
        double y = b._num;
        Val r;
        switch (op)
        {
            case Opcodes.Add:
                r = AddResult(a, b);
                break;
            case Opcodes.Sub:
                r = FltResult(a, b, x - y);
                break;
            case Opcodes.Div:
                // This is floating-point division: 1 / 0 gives infinity and 0 / 0 gives NaN, and
                // neither throws.
                r = FltResult(a, b, x / y);
                break;
            case Opcodes.Mul:
                r = FltResult(a, b, x * y);
                break;
            case Opcodes.Mod:
                // The result takes the sign of the left operand, so -7 % 3 is -1. A zero right
                // operand gives NaN.
                r = FltResult(a, b, x % y);
                break;
            case Opcodes.BitOr:
                r = Result(a, b);
                // The fractions are cut off before the bits are combined: 5.9 | 2 becomes 5 | 2 =
                // 7.
                r.SetNum((int)x | (int)y);
                break;
            case Opcodes.BitAnd:
                r = Result(a, b);
                r.SetNum((int)x & (int)y);
                break;
            case Opcodes.And:
                // Both operands have already been evaluated, so nothing is skipped here. Code that
                // must skip the right side needs a jump such as JumpPeekZ before it.
                r = BoolResult(a, b, x == 1.0 && y == 1.0);
                break;
            case Opcodes.Or:
                r = BoolResult(a, b, x == 1.0 || y == 1.0);
                break;
            case Opcodes.Equal:
            case Opcodes.NotEqual:
            {
                // The comparison turns the answer round for NotEqual: equal values give true ==
                // false, so false. IsValueEqual runs before BoolResult can overwrite an operand.
                r = BoolResult(a, b, a.IsValueEqual(b) == (op == Opcodes.Equal));
                break;
            }
            case Opcodes.LT:
                r = BoolResult(a, b, x < y);
                break;
            case Opcodes.LTE:
                r = BoolResult(a, b, x <= y);
                // Comparisons with NaN are false, so this cannot be replaced by the negation of
                // GT.
                break;
            case Opcodes.GT:
                r = BoolResult(a, b, x > y);
                break;
            case Opcodes.GTE:
                r = BoolResult(a, b, x >= y);
                break;
            default:
                throw new Exception("Not a binary operation: " + OpName((byte)op));
        }
        stack.Push(r);
    }

    public void ExecuteUnaryOp(Opcodes op, Frame frm)
    {
        var stack = frm.stack;
        var v = stack.Pop();
        double x = v._num;
        Val r;
        // The same reuse rule as in Result: a number that only the stack held is overwritten in
        // place. The operand's number was read above, before it can be recycled.
        if (v._refs == 1 && v._obj == null)
        {
            r = v;
        }
        else
        {
            r = Val.New(this);
            v.Release();
        }
        // Consistent with the jumps, just 1.0 counts as true, so the negation of 0 or of 2 is
        // true.
        if (op == Opcodes.UnaryNot)
            r.SetBool(x != 1.0);
        else if (op == Opcodes.UnaryNeg)
            r.SetFlt(-x);
        else
            throw new Exception("Not a unary operation: " + OpName((byte)op));
        stack.Push(r);
    }

    /// <summary>
    /// Expects ip on the Block opcode and leaves it on the last header byte. For a Block at 40 the
    /// type is at 41, the size at 42 and 43, and the body starts at 44.
    /// </summary>
    public static void ReadBlockHeader(ref int ip, Frame frm, out BlockType type, out int size)
    {
        var code = frm.bytecode!;
        type = (BlockType)Decode8(code, ref ip);
        size = (int)Decode16(code, ref ip);
    }

    public ICoroutine? TryMakeBlockCoroutine(ref int ip, FixedStack<FrameContext> ctx_frames, Frame frm, out int size, IExitableScope? defer_scope)
    {
        ReadBlockHeader(ref ip, frm, out var type, out size);
        // The range takes in both ends: with ip at 43 and size 10 the body is 44..53.
        int min = ip + 1;
        int max = ip + size;
        switch (type)
        {
            case BlockType.SEQ:
                // Directly inside a parallel block, a SEQ becomes a branch of it. Its Init gets
                // neither ip nor the context stack, unlike that of a plain sequence, which takes
                // both.
                if (defer_scope is IBranchyCoroutine)
                {
                    var br = CoroutinePool.New<ParalBranchBlock>(this);
                    br.Init(frm, min, max);
                    return br;
                }
                var seq = CoroutinePool.New<SeqBlock>(this);
                seq.Init(frm, min, max, ref ip, ctx_frames);
                return seq;
            case BlockType.DEFER:
                if (defer_scope == null)
                    throw new Exception("Deferred block outside of any scope (inside a deferred body?)");
                defer_scope.RegisterDefer(new DeferBlock(frm, min, max));
                // The body is skipped now and kept as a range for later. With null returned, ip is
                // already on the body's last byte, which is what VisitBlock counts on for a
                // deferred child.
                ip += size;
                return null;
            case BlockType.PARAL:
                // Just the range is set here. VisitBlock finds the branches in the body and
                // attaches them.
                var pb = CoroutinePool.New<ParalBlock>(this);
                pb.Init(min, max);
                return pb;
            case BlockType.PARAL_ALL:
                var pab = CoroutinePool.New<ParalAllBlock>(this);
                pab.Init(min, max);
                return pab;
            default:
                throw new Exception("Not supported block type: " +
                    (Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(CultureInfo.InvariantCulture)));
        }
    }

    public ICoroutine? VisitBlock(ref int ip, FixedStack<FrameContext> ctx_frames, Frame frm, IExitableScope? defer_scope) =>
        VisitBlock(ref ip, ctx_frames, frm, defer_scope, out _);

    // A parallel block's body is a run of blocks: each SEQ becomes a branch, each DEFER registers with the
    // parallel block, and a parallel block nested as an element gets its own branches the same way.
    ICoroutine? VisitBlock(ref int ip, FixedStack<FrameContext> ctx_frames, Frame frm, IExitableScope? defer_scope, out int size)
    {
        var c = TryMakeBlockCoroutine(ref ip, ctx_frames, frm, out size, defer_scope);
        if (c is IBranchyCoroutine br)
        {
            // Here ip is on the last header byte, so end is the last body byte, and b stands on
            // the last byte of whatever was read before the next child.
            int end = ip + size;
            int b = ip;
            while (b < end)
            {
                // Steps onto the child's Block opcode, using a copy so that the parent's ip stays
                // on its own header.
                int cip = b + 1;
                // Passing br as the scope is what makes a SEQ child a branch and registers a DEFER
                // child with this parallel block.
                var child = VisitBlock(ref cip, ctx_frames, frm, (IExitableScope)br, out int csize);
                if (child != null)
                {
                    br.Attach(child);
                    // A child coroutine leaves cip at the end of its header, so its size is added:
                    // a header ending at 47 with size 6 gives 53, and the next child starts at 54.
                    // A DEFER has already moved cip past its body.
                    b = cip + csize;
                }
                else
                {
                    b = cip;
                }
            }
        }
        return c;
    }

    /// <summary>
    /// Runs a module's initialisation code on the initialisation frame: it declares globals and fills them
    /// with constants, new objects and array and map contents, and nothing else. Damaged code (an operand
    /// past the code's end, a constant or global index out of range, an opcode it may not hold, or whatever
    /// fails while it runs) fails with a <see cref="Error"/> whose trace names the module and the ip and
    /// whose inner failure names the instruction.
    /// </summary>
    public void ExecInit(CompiledModule m)
    {
        var code = m.initcode;
        if (code == null || code.Length == 0)
            return;
        // This one frame serves the initialisation of all modules. The module, constants and code
        // are lent to it for this run and taken away again in the finally block.
        var frm = init_frame;
        frm.module = m;
        frm.constants = m.constants;
        frm.bytecode = code;
        var gv = m.gvars;
        var stack = frm.stack;
        // Remembers where the current instruction starts, because ip moves on over the operands
        // and a failure has to name the opcode.
        int at = 0;
        try
        {
            for (int ip = 0; ip < code.Length; ++ip)
            {
                at = ip;
                byte op = code[ip];
                switch ((Opcodes)op)
                {
                    case Opcodes.Constant:
                        stack.Push(InitConst(m, op, InitOperand(code, op, ref ip, 3)).ToVal(this));
                        break;
                    case Opcodes.SetVar:
                        // In initialisation code SetVar and DeclVar address the module's globals,
                        // not locals. The index is one byte, so they reach globals 0 to 255.
                        SetGlobal(m, InitGlobal(gv, op, InitOperand(code, op, ref ip, 1)), stack);
                        break;
                    case Opcodes.DeclVar:
                    {
                        int g = InitGlobal(gv, op, InitOperand(code, op, ref ip, 1));
                        var t = InitConst(m, op, InitOperand(code, op, ref ip, 3)).itype.Get();
                        var old = gv.storage[g];
                        // The new value is in place before the old one is released, and an empty
                        // slot has nothing to release.
                        gv.storage[g] = MakeDefaultVal(t);
                        if (g >= gv.head)
                            gv.head = g + 1;
                        old?.Release();
                        break;
                    }
                    case Opcodes.SetAttrInplace:
                        HandleSetAttr(frm, InitOperand(code, op, ref ip, 2), true);
                        break;
                    case Opcodes.New:
                        HandleNew(frm, InitConst(m, op, InitOperand(code, op, ref ip, 3)).itype.Get());
                        break;
                    case Opcodes.ArrAddInplace:
                        HandleAddInplace(frm, 2);
                        break;
                    case Opcodes.MapAddInplace:
                        HandleAddInplace(frm, 3);
                        break;
                    default:
                        throw new InitCodeException("Not supported opcode: " + OpName(op));
                }
            }
        }
        catch (Exception e)
        {
            // A failure found by the operand checks already names its instruction and is kept as
            // it is. Anything else is wrapped with the opcode's name and keeps its cause as the
            // inner exception.
            var inner = e as InitCodeException ?? new InitCodeException(OpName(code[at]) + " of the init code failed: " + e.Message, e);
            var trace = new List<TraceItem> { new() { file = m.name + ".drosk", func = "init", ip = at } };
            throw new Error(trace, inner);
        }
        finally
        {
            // Whatever a failed (or sloppy) initialisation left on the stack is let go.
            Frame.ReleaseAll(stack);
            // Clearing these on success and failure alike keeps the shared frame from holding on
            // to the module after its initialisation.
            frm.module = null;
            frm.constants = null;
            frm.bytecode = null;
        }
    }

    /// <summary>A failure of a module's initialisation code, naming the instruction it met.</summary>
    sealed class InitCodeException : Exception
    {
        public InitCodeException(string message, Exception? inner = null) : base(message, inner)
        {
        }
    }

    // Reads an operand of n bytes, failing when the code ends inside it.
    static int InitOperand(byte[] code, byte op, ref int ip, int n)
    {
        // With ip on the opcode, the operand fills ip + 1 to ip + n, so ip + n must be a valid
        // index. In code of 10 bytes with ip 7, two bytes fit and three do not.
        if (ip + n >= code.Length)
            throw new InitCodeException(OpName(op) + ": the init code ends inside the instruction");
        return (int)Decode(code, n, ref ip);
    }

    static Const InitConst(CompiledModule m, byte op, int k)
    {
        // The index comes from a three-byte operand and cannot be negative, so the upper bound is
        // the one to check.
        if (k >= m.constants.Count)
            throw new InitCodeException(OpName(op) + ": constant " + k.ToString(CultureInfo.InvariantCulture) +
                " is out of range (the module has " + m.constants.Count.ToString(CultureInfo.InvariantCulture) + ")");
        return m.constants[k];
    }

    static int InitGlobal(FixedStack<Val> gv, byte op, int g)
    {
        // The limit is the capacity and not head, because a global is first stored by its index
        // and head is raised afterwards.
        if (g >= gv.Capacity)
            throw new InitCodeException(OpName(op) + ": global " + g.ToString(CultureInfo.InvariantCulture) +
                " is out of range (a module has at most " + gv.Capacity.ToString(CultureInfo.InvariantCulture) + ")");
        return g;
    }
}
