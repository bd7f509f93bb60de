using System.Globalization;
using drosk;

namespace Zuq.Tests.Script;

/// <summary>
/// Number code (locals, constants, arithmetic, comparisons, jumps, stores) runs through the machine's
/// number fast paths when a fiber ticks, and instruction by instruction at the stepwise tier. Every tier
/// must give the same results, types, failures, failing ip and live values.
/// </summary>
public class VmNumberCodeTests
{
    static string Show(Val v) => Vms.Show(v);

    static VM Make(string body) => Vms.Module("func main() any locals 4\n  InitFrame 4\n" + body + "\n  ReturnVal 1\nend\n");

    static Vms.Outcome Both(string body) => Vms.Agree(() => Make(body), "main");

    [Theory]
    // Stores copy the type along with the number: an int constant makes a float local an int.
    [InlineData("DeclVar 0 float\nConstant 2\nSetVar 0\nGetVar 0", "int:2")]
    [InlineData("DeclVar 0 int\nConstant 2.5\nSetVar 0\nGetVar 0\nConstant 1\nAdd", "float:3.5")]
    [InlineData("DeclVar 1 float\nConstant true\nSetVar 0\nGetVar 0\nSetVar 1\nGetVar 1", "bool:1")]
    [InlineData("DeclVar 0 int\nInc 0\nInc 0\nDec 0\nGetVar 0", "int:1")]
    [InlineData("DeclVar 0 int\nConstant 2\nConstant 3\nAdd\nSetVar 0\nGetVar 0", "float:5")]
    [InlineData("DeclVar 0 float\nConstant 5.7\nConstant 2\nBitOr\nSetVar 0\nGetVar 0", "int:7")]
    [InlineData("DeclVar 0 int\nConstant 1\nConstant 2\nLT\nSetVar 0\nGetVar 0", "bool:1")]
    [InlineData("DeclVar 0 float\nDeclVar 1 float\nGetVar 0\nConstant 1\nLT\nSetVar 1\nGetVar 1", "bool:1")]
    [InlineData("DeclVar 0 float\nDeclVar 1 int\nGetVar 0\nGetVar 1\nBitOr\nSetVar 1\nGetVar 1\nGetVar 0\nGTE", "bool:1")]
    [InlineData("Constant -5.7\nConstant 0\nBitOr", "int:-5")]
    [InlineData("Constant 0\nConstant 0\nDiv\nConstant 0\nBitAnd", "int:0")]
    // NaN: every comparison is false, it is not true for JumpZ, and UnaryNot of it is true.
    [InlineData("Constant 0\nConstant 0\nDiv\nSetVar 0\nGetVar 0\nGetVar 0\nLT\nJumpZ @x\nConstant 1\nReturnVal 1\nx:\nConstant 2", "int:2")]
    [InlineData("Constant 0\nConstant 0\nDiv\nSetVar 0\nGetVar 0\nGetVar 0\nGTE", "bool:0")]
    [InlineData("Constant 0\nConstant 0\nDiv\nUnaryNot", "bool:1")]
    [InlineData("Constant 0\nConstant 0\nDiv\nSetVar 0\nGetVar 0", "float:NaN")]
    // Negative zero keeps its sign through stores and divides to negative infinity.
    [InlineData("Constant 0\nUnaryNeg\nSetVar 0\nGetVar 0", "float:-0")]
    [InlineData("Constant 0\nUnaryNeg\nSetVar 0\nConstant 1\nGetVar 0\nDiv", "float:-Infinity")]
    [InlineData("Constant 0\nUnaryNeg\nConstant 0\nLT", "bool:0")]
    [InlineData("Constant 0\nUnaryNeg\nConstant 0\nGTE", "bool:1")]
    [InlineData("Constant -7\nConstant 3\nMod\nSetVar 0\nGetVar 0", "float:-1")]
    [InlineData("Constant true\nConstant 1\nAnd", "bool:1")]
    [InlineData("Constant 2\nConstant 0\nOr", "bool:0")]
    // Texts are no numbers: two strings join.
    [InlineData("Constant \"a\"\nSetVar 0\nGetVar 0\nGetVar 0\nAdd", "string:aa")]
    [InlineData("DeclVar 0 string\nGetVar 0\nGetVar 0\nAdd\nSetVar 1\nGetVar 1", "string:")]
    [InlineData("Constant 1\nConstant \"b\"\nAdd", "float:1")]
    // Pending numbers under a value the fast path does not take, and a drop with Pop.
    [InlineData("New []int\nConstant 1\nArrAddInplace\nSetVar 0\nConstant 3\nConstant 4\nMul\nGetVar 0\nConstant 0\nArrIdxW\nGetVar 0\nConstant 0\nArrIdx", "float:12")]
    [InlineData("Constant 1\nConstant 2\nPop", "int:1")]
    // A local still pending on the stack is the local's own object: a store or an Inc shows through it.
    [InlineData("DeclVar 0 float\nGetVar 0\nInc 0\nConstant 0\nAdd", "float:1")]
    [InlineData("DeclVar 0 float\nGetVar 0\nConstant 3\nSetVar 0\nConstant 1\nAdd", "float:4")]
    [InlineData("Constant 1\nConstant 2\nJumpZ @x\nPop\nConstant 9\nx:", "int:1")]
    // Stores into an empty local and over a list.
    [InlineData("Constant 1\nSetVar 2\nGetVar 2", "int:1")]
    [InlineData("New []int\nSetVar 0\nConstant 5\nSetVar 0\nGetVar 0", "int:5")]
    // An operator over a list element whose result a SetVar takes at once; into a local holding a list the
    // store moves the list's reference out as the plain store does.
    [InlineData("New []float\nConstant 1.5\nArrAddInplace\nSetVar 1\nDeclVar 0 int\nGetVar 0\nGetVar 1\nConstant 0\nArrIdx\nAdd\nSetVar 0\nGetVar 0", "float:1.5")]
    [InlineData("New []float\nConstant 1.5\nArrAddInplace\nSetVar 1\nDeclVar 0 int\nGetVar 0\nGetVar 1\nConstant 0\nArrIdx\nSub\nSetVar 0\nGetVar 0", "float:-1.5")]
    [InlineData("New []float\nConstant -1.5\nArrAddInplace\nSetVar 1\nDeclVar 0 int\nGetVar 0\nGetVar 1\nConstant 0\nArrIdx\nMul\nSetVar 0\nGetVar 0", "float:-0")]
    [InlineData("New []float\nConstant 1.5\nArrAddInplace\nSetVar 1\nGetVar 1\nConstant 0\nArrIdx\nConstant 1\nAdd\nSetVar 1\nGetVar 1", "float:2.5")]
    [InlineData("DeclVar 1 float\nConstant \"a\"\nSetVar 0\nGetVar 0\nGetVar 0\nAdd\nSetVar 1\nGetVar 1", "string:aa")]
    [InlineData("New []float\nConstant 1.5\nArrAddInplace\nConstant 2\nArrAddInplace\nSetVar 0\nGetVar 0\nGetAttr 3\nGetVar 0\nConstant 1\nArrIdx\nAdd", "float:4")]
    // "local op operand" right before a return gives a value of the operator's type.
    [InlineData("DeclVar 0 float\nGetVar 0\nConstant 1\nAdd", "float:1")]
    [InlineData("DeclVar 0 int\nGetVar 0\nConstant 3\nBitOr", "int:3")]
    [InlineData("DeclVar 0 int\nGetVar 0\nConstant 3\nLT", "bool:1")]
    [InlineData("DeclVar 0 int\nDeclVar 1 float\nGetVar 0\nGetVar 1\nSub", "float:0")]
    // The array's Add method: a number, and a list whose reference the element takes.
    [InlineData("New []float\nSetVar 0\nGetVar 0\nConstant 2.5\nCallMethodNative 0 1\nGetVar 0\nConstant 0\nArrIdx", "float:2.5")]
    [InlineData("New []int\nSetVar 0\nNew [][]int\nSetVar 1\nGetVar 1\nGetVar 0\nCallMethodNative 0 1\nGetVar 1\nGetAttr 3", "int:1")]
    // A fused operator whose result meets an operator with its other operand already on the stack.
    [InlineData("DeclVar 0 float\nNew []int\nGetAttr 3\nGetVar 0\nConstant 1\nSub\nAdd", "float:-1")]
    [InlineData("DeclVar 0 float\nNew []int\nGetAttr 3\nGetVar 0\nGetVar 0\nMul\nSetVar 0", "int:0")]
    // A while loop: the sum of 0 .. 9.
    [InlineData("DeclVar 0 float\nDeclVar 1 float\ntop:\nGetVar 1\nConstant 10\nLT\nJumpZ @done\nGetVar 0\nGetVar 1\nAdd\nSetVar 0\nInc 1\nJump @top\ndone:\nGetVar 0", "float:45")]
    public void SameResultsAsOneStepAtATime(string body, string expected)
    {
        Assert.Equal(expected, Both(body).shown);
    }

    [Theory]
    // A local that holds nothing fails where it is read.
    [InlineData("Constant 1\nConstant 2\nGetVar 2\nAdd", "NullReferenceException")]
    // Thirty-three operands overflow the operand stack at the thirty-third push.
    [InlineData("Constant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1\nConstant 1", "IndexOutOfRangeException")]
    // Operands taken from an empty stack, a local past the locals' capacity.
    [InlineData("SetVar 0", "IndexOutOfRangeException")]
    [InlineData("JumpZ @x\nx:\nConstant 1", "IndexOutOfRangeException")]
    [InlineData("Pop\nConstant 1", "IndexOutOfRangeException")]
    [InlineData("Constant 1\nAdd", "IndexOutOfRangeException")]
    [InlineData("Constant 1\nGetVar 70", "IndexOutOfRangeException")]
    // A local inside the capacity that no store reached reads as empty, however little storage the frame has.
    [InlineData("Constant 1\nGetVar 40", "NullReferenceException")]
    [InlineData("Inc 63\nConstant 1", "NullReferenceException")]
    [InlineData("Inc 2\nConstant 1", "NullReferenceException")]
    // An element index past the end fails in the element read.
    [InlineData("New []float\nConstant 1.5\nArrAddInplace\nConstant 3\nArrIdx", "ArgumentOutOfRangeException")]
    public void FailuresHappenAtTheSameInstruction(string body, string error)
    {
        var o = Both(body);
        Assert.Equal(error, o.error);
    }

    [Theory]
    // Code that ends inside an instruction's operands fails with the ip on the first byte past the code.
    [InlineData(new byte[] { (byte)drosk.Opcodes.InitFrame, 1, (byte)drosk.Opcodes.GetVar })]
    [InlineData(new byte[] { (byte)drosk.Opcodes.InitFrame, 1, (byte)drosk.Opcodes.Constant, 0 })]
    [InlineData(new byte[] { (byte)drosk.Opcodes.InitFrame, 1, (byte)drosk.Opcodes.Jump, 0 })]
    [InlineData(new byte[] { (byte)drosk.Opcodes.InitFrame, 1, (byte)drosk.Opcodes.DeclVar, 0, 0, 0, 0, (byte)drosk.Opcodes.Inc, 0 })]
    public void CodeEndingInsideAnInstructionFailsPastTheEnd(byte[] code)
    {
        int Fail(bool stepwise)
        {
            var types = new Types();
            var vm = Vms.New(types);
            var ns = new Namespace(types.gindex, "", "m");
            ns.links.Add(types.ns);
            ns.Define(new FuncSymbolScript("main", new FuncSignature(types.T("void"))) { _module_name = "m", ip_addr = 0 });
            vm.RegisterModule(new CompiledModule("m", ns, [], [new Const(types.T("float"))], null, code, new Ip2SrcLine()));
            var fb = vm.Start("main")!;
            if (stepwise)
            {
                Assert.ThrowsAny<Exception>(() =>
                {
                    for (int i = 0; i < code.Length; ++i)
                        vm.ExecuteOnce(ref fb.ip, fb.ctx_frames, ref fb.coroutine);
                });
            }
            else
            {
                Assert.Throws<VM.Error>(() => vm.Tick(fb));
            }
            return fb.ip;
        }
        Assert.Equal(code.Length, Fail(stepwise: true));
        Assert.Equal(code.Length, Fail(stepwise: false));
    }

    [Fact]
    public void NumberCodeNeverRunsPastTheEndOfABlock()
    {
        // The block's deferred store runs when the block is left, before the GetVar after it. (The text
        // constant ends the deferred body's own number code.)
        var o = Both("""
DeclVar 0 float
Block SEQ @e
Block DEFER @d
Constant 5
SetVar 0
Constant "x"
Pop
d:
Constant 1
e:
GetVar 0
Add
""");
        Assert.Equal("float:6", o.shown);
    }

    [Fact]
    public void StoresIntoACapturedLocalAreSeenByTheClosure()
    {
        var vm = Vms.Module("""
func main() any locals 3
  InitFrame 3
  DeclVar 0 float
  Lambda @after
  InitFrame 2
  GetVar 0
  Constant 10
  Add
  SetVar 0
  Return
after:
  UseUpval 0 0
  ArgRef 1
  GetFuncFromVar 1
  CallPtr 0
  GetVar 0
  Constant 1
  Add
  SetVar 0
  GetFuncFromVar 1
  CallPtr 0
  GetVar 0
  ReturnVal 1
end
""");
        Assert.Equal("float:21", Show(Vms.One(vm, "main")));
        Vms.AssertBalanced(vm, held_vals: 1);
    }

    [Fact]
    public void LoopsOverLocalsTakeNoValuesFromThePool()
    {
        var vm = Make("DeclVar 0 float\nDeclVar 1 float\ntop:\nGetVar 1\nConstant 1000\nLT\nJumpZ @done\nGetVar 0\nGetVar 1\nConstant 0.5\nMul\nAdd\nSetVar 0\nInc 1\nJump @top\ndone:\nGetVar 0");
        int before = vm.vals_pool.hit + vm.vals_pool.miss;
        Assert.Equal(249750, Vms.One(vm, "main").num);
        // The two locals, the args-info value and the result: nothing per iteration.
        Assert.True(vm.vals_pool.hit + vm.vals_pool.miss - before <= 4);
        Vms.AssertBalanced(vm, held_vals: 1);
    }
}
