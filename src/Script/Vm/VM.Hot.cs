/*
 * Runs a frame's bytecode in RunHot until an instruction needs the full loop, and returns that
 * instruction's ip. Each turn notes the instruction's start in hot_at, works on the frame's
 * operand stack and locals, and may let a helper such as RunNumeric, TryStoreFlt or TryFuseJumpZ
 * finish several instructions at once. A popped value brings its reference along, so each case
 * must store it, hand it on or release it. When a case declines an array instruction, the stack is
 * still untouched and the full loop can run it from its opcode. After an exception, HotFailureIp
 * turns hot_at and the length table into the ip to report.
 */
using System.Runtime.CompilerServices;

namespace drosk;

public partial class VM
{
    // The instructions that stay inside one frame and call nothing out run in a loop of their own: small
    // enough for the ip, the code and the stacks to stay in registers, which the full dispatch loop (with
    // its failure handler and every other instruction) cannot give them. It stops at the first instruction
    // it does not run, or when the ip leaves the context's range, and the full loop goes on from there.
    //
    // A failure inside it leaves the ip where the full loop would have had it: the instruction's last byte
    // (or, when the code ends inside its operands, the first byte past the code). hot_at holds the start of
    // the instruction being run, and HotFailureIp turns it into that ip.

    int hot_at;

    /// <summary>
    /// Instruction lengths by opcode, counting the opcode byte itself; 0 for opcodes RunHot does
    /// not run.
    /// </summary>
    static readonly byte[] hot_len = MakeHotLengths();

    /// <summary>
    /// The lengths must agree with the operand bytes RunHot reads. A case added there without an
    /// entry here has length 0, and its failure would be reported one byte before the instruction.
    /// </summary>
    static byte[] MakeHotLengths()
    {
        var t = new byte[256];
        t[(byte)Opcodes.Constant] = 4;
        t[(byte)Opcodes.GetVar] = 2;
        t[(byte)Opcodes.GetFuncFromVar] = 2;
        t[(byte)Opcodes.SetVar] = 2;
        t[(byte)Opcodes.ArgVar] = 2;
        t[(byte)Opcodes.ArgRef] = 2;
        t[(byte)Opcodes.InitFrame] = 2;
        t[(byte)Opcodes.Inc] = 2;
        t[(byte)Opcodes.Dec] = 2;
        t[(byte)Opcodes.Jump] = 3;
        t[(byte)Opcodes.Break] = 3;
        t[(byte)Opcodes.Continue] = 3;
        t[(byte)Opcodes.JumpZ] = 3;
        t[(byte)Opcodes.JumpPeekZ] = 3;
        t[(byte)Opcodes.JumpPeekNZ] = 3;
        t[(byte)Opcodes.Pop] = 1;
        t[(byte)Opcodes.Add] = 1;
        t[(byte)Opcodes.Sub] = 1;
        t[(byte)Opcodes.Mul] = 1;
        t[(byte)Opcodes.LT] = 1;
        t[(byte)Opcodes.GT] = 1;
        t[(byte)Opcodes.ArrIdx] = 1;
        t[(byte)Opcodes.GetAttr] = 3;
        t[(byte)Opcodes.CallMethodNative] = 7;
        return t;
    }

    /// <summary>
    /// A Constant at 10 has length 4, so a failure in it gives 10 + 4 - 1 = 13, its last byte. If
    /// the code is only 12 bytes long, the result is 12.
    /// </summary>
    int HotFailureIp(byte[] code) => Math.Min(hot_at + hot_len[code[hot_at]] - 1, code.Length);

    /// <summary>Runs in-frame instructions from <paramref name="pc"/>; returns the ip of the first one it left to the full loop.</summary>
    int RunHot(byte[] code, int pc, int min, int max, Frame frame)
    {
        // The two stack objects are fixed for the frame's life, but their storage arrays are
        // replaced as they grow. That is why storage is read anew at each use and not kept in a
        // variable here.
        var stack = frame.stack;
        var locals = frame.locals;
        int nr;
        // Each unsigned comparison checks both ends at once: a pc below min wraps to a huge number
        // and fails. max itself is still inside the range.
        while ((uint)(pc - min) <= (uint)(max - min) && (uint)pc < (uint)code.Length)
        {
            hot_at = pc;
            switch ((Opcodes)code[pc])
            {
                case Opcodes.Constant:
                    // RunNumeric is tried only if what follows the four-byte constant makes a
                    // number run worthwhile. NOT_RUN means the constant still has to be pushed
                    // below.
                    if (NumRunPays(code, pc + 4, locals.storage) && (nr = RunNumeric(code, pc, min, max, frame)) != NOT_RUN)
                        {
                            pc = nr;
                            break;
                        }
                    // The constant's index is 24 bits, low byte first: bytes 2, 1, 0 give 2 + 256
                    // = 258.
                    stack.Push(frame.constants![code[pc + 1] | code[pc + 2] << 8 | code[pc + 3] << 16].ToVal(this));
                    pc += 3;
                    break;
                case Opcodes.GetVar:
                {
                    // "local op operand" with nothing more for a number run after it (a call, a return, a
                    // JumpZ on a comparison) is done right here: no run to set up.
                    // Only a number local can start either; anything else is pushed at once.
                    if (pc + 1 >= code.Length || code[pc + 1] >= locals.storage.Length || !IsPlainNumber(locals.storage[code[pc + 1]]))
                        goto case Opcodes.GetFuncFromVar;
                    int n = pc + 2;
                    // Pushing both operands would take two stack slots. Without that room the
                    // shortcut is not taken, so a full stack is met by the ordinary pushes.
                    if (n <= max && n + 1 < code.Length && stack.head + 2 <= stack.Capacity)
                    {
                        var v = locals.storage[code[pc + 1]];
                        if (TryOperand(code, n, locals.storage, frame.constants, out double y, out int n2)
                            && n2 <= max && n2 < code.Length && TryBinary(code[n2], v!._num, y, out double r, out var kind))
                        {
                            int j = n2 + 1;
                            if (kind == NumKind.Bool && j <= max && j + 2 < code.Length && code[j] == (byte)Opcodes.JumpZ)
                            {
                                // The comparison and its JumpZ finish without a Val being made.
                                // With GetVar at 10, a two-byte operand at 12, the comparison at
                                // 14 and JumpZ at 15 with offset 6, pc becomes 17, or 23 when
                                // false, and the loop goes on at 18 or 24.
                                pc = j + 2;
                                if (r != 1.0)
                                    pc += code[j + 1] | code[j + 2] << 8;
                                break;
                            }
                            // If more number work follows the result, nothing is pushed and the
                            // whole sequence is offered to RunNumeric below, starting again from
                            // the GetVar.
                            if (j > max || !NumRunFollows(code, j))
                            {
                                stack.Push(kind == NumKind.Float ? Val.NewFlt(this, r) : kind == NumKind.Bool ? Val.NewBool(this, r == 1.0) : Val.NewInt(this, r));
                                pc = j - 1;
                                break;
                            }
                        }
                    }
                }
                    if (NumRunPays(code, pc + 2, locals.storage) && (nr = RunNumeric(code, pc, min, max, frame)) != NOT_RUN)
                        {
                            pc = nr;
                            break;
                        }
                    goto case Opcodes.GetFuncFromVar;
                case Opcodes.GetFuncFromVar:
                {
                    var v = locals.At(code[++pc]);
                    // The local keeps its own reference, so the stack needs another.
                    v.Retain();
                    stack.Push(v);
                    break;
                }
                case Opcodes.SetVar:
                {
                    int l = code[++pc];
                    var v = stack.Pop();
                    locals.Assign(this, l, v);
                    // Raising head past the local brings it within what Frame.Clear releases.
                    if (l >= locals.head)
                        locals.head = l + 1;
                    // The stack's reference goes last: released before Assign, v could already be
                    // back in the pool while it is being read.
                    v.Release();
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
                        var nv = v.CloneValue();
                        v.Release();
                        v = nv;
                    }
                    frame.SetLocal(l, v);
                    break;
                }
                case Opcodes.ArgRef:
                    // No clone is made, unlike ArgVar: the local becomes the very value popped,
                    // shared with whoever else holds it, and the stack's reference moves to the
                    // local.
                    frame.SetLocal(code[++pc], stack.Pop());
                    break;
                case Opcodes.InitFrame:
                {
                    int n = code[++pc];
                    var v = stack.Pop();
                    // n is the number of locals and must be at least 1, since the popped value
                    // goes into the last one: for n = 5, head is 5 and the value lands in slot 4.
                    locals.head = n;
                    frame.SetLocal(n - 1, v);
                    break;
                }
                case Opcodes.Inc:
                    // The number changes inside the Val, so every holder of the same value, such
                    // as a variable passed by ArgRef, sees the new one.
                    locals.At(code[++pc])._num += 1.0;
                    break;
                case Opcodes.Dec:
                    locals.At(code[++pc])._num -= 1.0;
                    break;
                case Opcodes.Jump:
                case Opcodes.Break:
                case Opcodes.Continue:
                {
                    // The offset is signed, so loops can jump back, and counts from the next
                    // instruction. A Jump at 20 with offset -10 sets pc to 12, and the loop goes
                    // on at 13.
                    int off = (short)(code[pc + 1] | code[pc + 2] << 8);
                    pc += 2 + off;
                    break;
                }
                case Opcodes.JumpZ:
                {
                    // Unlike Jump's, this offset is unsigned, so a conditional jump only goes
                    // forward.
                    int off = code[pc + 1] | code[pc + 2] << 8;
                    pc += 2;
                    var v = stack.Pop();
                    // Only exactly 1.0 is true. The test comes before the release, after which the
                    // pool may reuse v.
                    bool t = v._num == 1.0;
                    v.Release();
                    if (!t)
                        pc += off;
                    break;
                }
                case Opcodes.JumpPeekZ:
                {
                    int off = code[pc + 1] | code[pc + 2] << 8;
                    pc += 2;
                    // The tested value stays on the stack whether or not the jump is taken, so the
                    // code at both ends must account for it.
                    if (stack.storage[stack.head - 1]._num != 1.0)
                        pc += off;
                    break;
                }
                case Opcodes.JumpPeekNZ:
                {
                    int off = code[pc + 1] | code[pc + 2] << 8;
                    pc += 2;
                    if (stack.storage[stack.head - 1]._num == 1.0)
                        pc += off;
                    break;
                }
                case Opcodes.Pop:
                    stack.Pop().Release();
                    break;
                case Opcodes.Sub:
                {
                    // The right operand was pushed last, so it comes off first.
                    var b = stack.Pop();
                    var a = stack.Pop();
                    double x = a._num - b._num;
                    // A result of 0 or more means the store that follows was done too, and is the
                    // ip of its last byte. Otherwise a and b go to FltResult, which gives the
                    // value to push.
                    if ((nr = TryStoreFlt(code, pc, max, locals, a, b, x)) >= 0)
                        {
                            pc = nr;
                            break;
                        }
                    stack.Push(FltResult(a, b, x));
                    break;
                }
                case Opcodes.Mul:
                {
                    var b = stack.Pop();
                    var a = stack.Pop();
                    double x = a._num * b._num;
                    if ((nr = TryStoreFlt(code, pc, max, locals, a, b, x)) >= 0)
                        {
                            pc = nr;
                            break;
                        }
                    stack.Push(FltResult(a, b, x));
                    break;
                }
                case Opcodes.Add:
                {
                    var b = stack.Pop();
                    var a = stack.Pop();
                    // A string's sum is not the sum of its _num, so a string right operand goes
                    // straight to AddResult.
                    if (!ReferenceEquals(b.type, Types.String) && (nr = TryStoreFlt(code, pc, max, locals, a, b, a._num + b._num)) >= 0)
                        {
                            pc = nr;
                            break;
                        }
                    stack.Push(AddResult(a, b));
                    break;
                }
                case Opcodes.LT:
                {
                    var b = stack.Pop();
                    var a = stack.Pop();
                    bool t = a._num < b._num;
                    // When a JumpZ follows, the branch is taken on t directly and no bool is
                    // pushed.
                    if ((nr = TryFuseJumpZ(code, pc, max, t, a, b)) >= 0)
                        {
                            pc = nr;
                            break;
                        }
                    stack.Push(BoolResult(a, b, t));
                    break;
                }
                case Opcodes.GT:
                {
                    var b = stack.Pop();
                    var a = stack.Pop();
                    bool t = a._num > b._num;
                    if ((nr = TryFuseJumpZ(code, pc, max, t, a, b)) >= 0)
                        {
                            pc = nr;
                            break;
                        }
                    stack.Push(BoolResult(a, b, t));
                    break;
                }
                case Opcodes.ArrIdx:
                {
                    // The array is only peeked at, below the index, so that returning pc leaves
                    // both operands for the full loop.
                    var arr = stack.storage[stack.head - 2];
                    if (arr.type is GenericArrayTypeSymbol ga && arr._obj is ValList vl && ReferenceEquals(ga.FuncArrIdx.cb, ga.own_arr_idx))
                    {
                        // The value-list array's element read, as its native does it.
                        var iv = stack.Pop();
                        iv.Release();
                        // The cast drops the fraction: 2.9 reads element 2.
                        int idx = (int)iv._num;
                        stack.Pop();
                        var e = vl[idx];
                        // The element needs its own reference before arr is released, as that
                        // release may free the list and its elements.
                        e.Retain();
                        stack.Push(e);
                        arr.Release();
                        break;
                    }
                    return pc;
                }
                case Opcodes.GetAttr:
                {
                    if (pc + 2 >= code.Length)
                        return pc;
                    int idx = code[pc + 1] | code[pc + 2] << 8;
                    var obj = stack.storage[stack.head - 1];
                    // The shortcut holds only while the member and its getter are still the array
                    // type's own; a replaced one goes to the full loop.
                    if (obj.type is GenericArrayTypeSymbol ga && obj._obj is ValList vl && idx < ga.members.Count
                        && ReferenceEquals(ga.members[idx], ga.own_count) && ReferenceEquals(ga.own_count.getter, ga.own_count_getter))
                    {
                        // A value-list array's Count, as its getter gives it.
                        stack.Pop();
                        // The count is read before obj is released, since that may free the list.
                        stack.Push(Val.NewNum(this, vl.Count));
                        obj.Release();
                        pc += 2;
                        break;
                    }
                    return pc;
                }
                case Opcodes.CallMethodNative:
                {
                    if (pc + 6 >= code.Length)
                        return pc;
                    int mi = code[pc + 1] | code[pc + 2] << 8;
                    uint bits = (uint)(code[pc + 3] | code[pc + 4] << 8 | code[pc + 5] << 16 | code[pc + 6] << 24);
                    // Only member 0 called with exactly one argument can be the built-in Add.
                    if (mi != 0 || (bits & FuncArgsInfo.ARGS_NUM_MASK) != 1)
                        return pc;
                    var recv = stack.storage[stack.head - 2];
                    if (recv.type is GenericArrayTypeSymbol ga && recv._obj is ValList vl
                        && ReferenceEquals(ga.members[0], ga.own_add) && ReferenceEquals(ga.own_add.cb, ga.own_add_cb))
                    {
                        // The value-list array's Add, as its native does it.
                        var o = stack.Pop();
                        stack.Pop();
                        vl.Add(o);
                        // The stack's reference to o ends here, so the list must hold its own.
                        // Nothing is pushed as a result.
                        o.Release();
                        recv.Release();
                        pc += 6;
                        break;
                    }
                    return pc;
                }
                default:
                    return pc;
            }
            // Each case leaves pc on its instruction's last byte, or a jump on the byte before its
            // target, so this step reaches the next instruction.
            ++pc;
        }
        return pc;
    }
}
