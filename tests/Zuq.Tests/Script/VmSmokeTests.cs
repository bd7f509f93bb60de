/*
 * Assembles a recursive Fibonacci function and runs it once with 10, expecting 55, as one short
 * check that assembling, branching, calling and returning work together.
 */
using drosk;

namespace Zuq.Tests.Script;

public class VmSmokeTests
{
    const string Fib = """
module m
func fib(n float) float locals 2
  InitFrame 2
  ArgVar 0
  GetVar 0
  Constant 2
  LT
  JumpZ @rec
  GetVar 0
  ReturnVal 1
rec:
  GetVar 0
  Constant 1
  Sub
  Call @fib 1
  GetVar 0
  Constant 2
  Sub
  Call @fib 1
  Add
  ReturnVal 1
end
""";

    [Fact]
    public void Fib10()
    {
        var vm = Vms.Make(Fib);
        var v = Vms.One(vm, "fib", Val.NewFlt(vm, 10));
        Assert.Equal(55, v.num);
    }
}
