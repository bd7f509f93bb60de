using drosk;

namespace Zuq.Tests.Script;

/// <summary>
/// Where the compiled code decides between its own fast way and the interpreter's: a small number
/// function run in its caller (with numbers, texts, lists), a call at the last context a fiber has room
/// for, fast paths that keep failing until the function is translated again. Each case must show at every
/// tier what the stepwise run shows.
/// </summary>
public class VmCompiledTests
{
    const string Pure = """
module m
func twice(a float, b float) float locals 3
  InitFrame 3
  ArgVar 0
  ArgVar 1
  GetVar 0
  GetVar 1
  Add
  Constant 2
  Mul
  ReturnVal 1
end
func id(a any) any locals 2
  InitFrame 2
  ArgVar 0
  GetVar 0
  ReturnVal 1
end
func later() float locals 1
  InitFrame 1
  CallNative 1 0
  Constant 4
  Constant 1
  Sub
  ReturnVal 1
end
func broken() float locals 1
  InitFrame 1
  New []int
  Constant 3
  ArrIdx
  ReturnVal 1
end
func less(a float) float locals 2
  InitFrame 2
  ArgVar 0
  GetVar 0
  Constant 1
  LT
  ReturnVal 1
end
""";

    static Vms.Outcome RunMain(string body) =>
        Vms.Agree(() => Vms.Make(Pure + "\nfunc main() any locals 4\n  InitFrame 4\n" + body + "\n  ReturnVal 1\nend\n"), "main");

    [Theory]
    [InlineData("Constant 1\nConstant 2\nCall @twice 2", "float:6")]
    [InlineData("Constant 0.5\nCall @less 1", "bool:1")]
    [InlineData("Constant 3\nCall @less 1\nConstant 1\nAdd", "float:1")]
    // Texts join inside the callee, so its result is no number: the call is made as the interpreter makes it.
    [InlineData("Constant \"a\"\nConstant \"b\"\nCall @twice 2", "float:0")]
    [InlineData("Constant \"a\"\nSetVar 0\nGetVar 0\nGetVar 0\nCall @twice 2\nConstant 1\nAdd", "float:1")]
    // A list argument: its number is 0, and its reference goes as the callee's frame goes.
    [InlineData("New []int\nSetVar 0\nGetVar 0\nConstant 1\nCall @twice 2\nGetVar 0\nGetAttr 3\nAdd", "float:2")]
    // The result pending under a later call and under a native.
    [InlineData("Constant 1\nConstant 1\nCall @twice 2\nConstant 2\nConstant 3\nCall @twice 2\nSub", "float:-6")]
    // Operands pending below a call, and results that come back as numbers or as values.
    [InlineData("Constant 2\nConstant 5\nCall @later 0\nMul\nAdd", "float:17")]
    [InlineData("Constant 1\nConstant \"s\"\nCall @id 1\nAdd", "float:1")]
    [InlineData("Constant \"a\"\nConstant \"s\"\nCall @id 1\nAdd", "string:as")]
    [InlineData("Constant 1.5\nConstant 2\nCall @id 1\nAdd", "float:3.5")]
    [InlineData("Constant 2\nCall @id 1", "int:2")]
    [InlineData("Constant true\nCall @id 1", "bool:1")]
    [InlineData("New []int\nCall @id 1\nGetAttr 3", "int:0")]
    // An element read stays the element itself while its list lives; a store that frees the list, a call,
    // or a write over another element come after its reference is taken.
    [InlineData("New []float\nConstant 1.5\nArrAddInplace\nSetVar 0\nGetVar 0\nConstant 0\nArrIdx\nConstant 7\nSetVar 0\nNew []float\nConstant 9\nArrAddInplace\nPop\nConstant 1\nAdd", "float:2.5")]
    [InlineData("New []float\nConstant 1.5\nArrAddInplace\nSetVar 0\nGetVar 0\nConstant 0\nArrIdx\nConstant 4\nGetVar 0\nConstant 0\nArrIdxW\nConstant 1\nAdd", "float:5")]
    [InlineData("New [][]float\nNew []float\nConstant 2\nArrAddInplace\nArrAddInplace\nSetVar 0\nGetVar 0\nConstant 0\nArrIdx\nConstant 0\nArrIdx\nConstant 0\nGetVar 0\nConstant 0\nArrIdxW\nConstant 1\nAdd", "float:3")]
    [InlineData("New []float\nConstant 3\nArrAddInplace\nSetGVar 0\nGetGVar 0\nConstant 0\nArrIdx\nCall @later 0\nAdd", "float:6")]
    public void ASmallNumberFunctionGivesWhatItsCallGives(string body, string expected)
    {
        var o = RunMain(body);
        Assert.Null(o.error);
        Assert.Equal(expected, o.shown);
    }

    [Fact]
    public void AFailureInsideACallLeavesThePendingOperandsReal()
    {
        var o = RunMain("Constant 5\nConstant 7\nNew []int\nSetVar 0\nGetVar 0\nCall @broken 0\nAdd");
        Assert.Equal("ArgumentOutOfRangeException", o.error);
        Assert.Equal("broken@57 main@98", o.trace);
    }

    [Fact]
    public void ACallAtTheLastContextFailsWhereTheInterpreterFails()
    {
        // down(n) recurses until n is 0, then calls twice: at a depth past the fiber's 256 contexts the
        // call fails, whether or not the callee would have run in its caller.
        const string src = Pure + "\n" + """
func down(n float) float locals 2
  InitFrame 2
  ArgVar 0
  GetVar 0
  Constant 0
  GT
  JumpZ @bottom
  GetVar 0
  Constant 1
  Sub
  Call @down 1
  ReturnVal 1
bottom:
  Constant 1
  Constant 2
  Call @twice 2
  ReturnVal 1
end
""";
        foreach (double n in new[] { 250.0, 254, 255 })
        {
            var o = Vms.Agree(() => Vms.Make(src), "down", vm => [Val.NewFlt(vm, n)]);
            if (n < 254)
                Assert.Equal("float:6", o.shown);
            else
                Assert.Equal("IndexOutOfRangeException", o.error);
        }
    }

    [Fact]
    public void FastPathsThatKeepFailingGiveWayAndTheResultsStay()
    {
        // The loop's Add meets texts forty times and its Equal a text: both leave the fast path every time
        // until the function is translated without it.
        var o = RunMain("""
Constant ""
SetVar 0
DeclVar 1 float
DeclVar 2 float
top:
GetVar 1
Constant 40
LT
JumpZ @done
GetVar 0
Constant "x"
Add
SetVar 0
GetVar 0
Constant "xx"
Equal
JumpZ @skip
Inc 2
skip:
Inc 1
Jump @top
done:
GetVar 0
GetVar 2
Pop
""");
        Assert.Null(o.error);
        Assert.Equal("string:" + new string('x', 40), o.shown);
    }
}
