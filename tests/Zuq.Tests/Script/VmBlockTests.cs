/*
 * Runs small assembled programs to pin down how DEFER, SEQ, PARAL and PARAL_ALL blocks run, end,
 * fail and are cleaned up. Most tests build a machine with Make, tick a fiber of it, then compare
 * the order of the recorded marks and check that the pools are balanced; a few drive a coroutine
 * or single instructions directly. xUnit makes a new instance for each test, so marks starts
 * empty. The derived classes at the end inherit every test and only choose another tier in their
 * constructors.
 */
using drosk;

namespace Zuq.Tests.Script;

public class VmBlockTests
{
    readonly List<double> marks = new();
    /// <summary>
    /// Make assembles against this same object, and its M shorthand calls native 8 by number, so
    /// mark has to be the first native defined here.
    /// </summary>
    readonly Types types = new();

    public VmBlockTests()
    {
        // 8: mark(x) records x
        types.ns.Define(new FuncSymbolNative("mark", types.T("void"), (VM.Frame f, FuncArgsInfo a, ref Drox s) =>
        {
            marks.Add(f.stack.PopRelease().num);
            return null;
        }, new FuncArgSymbol("x", types.T("float"))));
    }

    // Shorthands inside function bodies: "M n" marks n, "Y" yields, "F" fails, "S" suspends.
    VM Make(string funcs)
    {
        // Trimming serves only to recognise a shorthand; other lines pass through unchanged. "M
        // 10" becomes "Constant 10" followed by "CallNative 8 1".
        var lines = funcs.Split('\n').Select(l =>
        {
            var t = l.Trim();
            if (t.StartsWith("M "))
                return "  Constant " + t[2..] + "\n  CallNative 8 1";
            return t switch
            {
                "Y" => "  CallNative 1 0",
                "F" => "  CallNative 2 0",
                "S" => "  CallNative 0 0",
                _ => l,
            };
        });
        return Vms.Make(types, "module m\n" + string.Join("\n", lines) + "\n");
    }

    /// <summary>
    /// The count includes the tick in which the fiber ends, so a program that yields once gives 2.
    /// </summary>
    int Ticks(VM vm, string func, out VM.Fiber fb)
    {
        fb = vm.Start(func)!;
        return Vms.RunToEnd(vm, fb);
    }

    [Fact]
    public void DeferredBlocksRunInReverseOrderOnReturn()
    {
        var vm = Make("""
func main() void locals 1
  InitFrame 1
  Block DEFER @d1
  M 1
d1:
  Block DEFER @d2
  M 2
d2:
  Block DEFER @d3
  M 3
d3:
  M 0
  Return
end
""");
        Ticks(vm, "main", out var fb);
        // Reaching a DEFER block only registers its body. The plain M 0 therefore marks first, and
        // Return then runs the bodies from the last registered to the first.
        Assert.Equal([0.0, 3.0, 2.0, 1.0], marks);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void DeferredBodyThatYieldsFails()
    {
        var vm = Make("""
func main() void locals 1
  InitFrame 1
  Block DEFER @d
  Y
d:
  Return
end
""");
        var fb = vm.Start("main")!;
        var e = Assert.Throws<VM.Error>(() => vm.Tick(fb));
        Assert.Equal("Defer execution invalid status: RUNNING", e.InnerException!.Message);
        // Although the tick threw, every coroutine has gone back to its pool.
        Assert.Equal(vm.coro_pool.Allocs, vm.coro_pool.Free);
    }

    [Fact]
    public void SequenceBlockRunsItsBodyAndGoesOnAfterIt()
    {
        var vm = Make("""
func main() void locals 1
  InitFrame 1
  Block SEQ @s
  Block DEFER @d
  M 9
d:
  M 1
  Y
  M 2
s:
  M 3
  Return
end
""");
        Assert.Equal(2, Ticks(vm, "main", out var fb));
        // The deferred block belongs to the sequence, not to the function, so 9 comes as the
        // sequence ends and before the 3 that follows it.
        Assert.Equal([1.0, 2.0, 9.0, 3.0], marks);
        Assert.Equal(Drox.SUCCESS, fb.status);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void ParallelEndsWithTheFirstBranchToEnd()
    {
        var vm = Make("""
func main() void locals 1
  InitFrame 1
  Block PARAL @p
  Block SEQ @b1
  Block DEFER @d1
  M 10
d1:
  Y
  Y
  M 1
b1:
  Block SEQ @b2
  Y
  M 2
b2:
p:
  M 3
  Return
end
""");
        // In tick 1 both branches yield. In tick 2 the first branch stops at its second Y while
        // the other marks 2 and ends the block, so M 1 is never reached.
        Assert.Equal(2, Ticks(vm, "main", out var fb));
        // The second branch ends first; the first is cleaned up (its deferred block runs) with the block.
        Assert.Equal([2.0, 10.0, 3.0], marks);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void ParallelFailsWhenItsFirstTickedBranchFails()
    {
        var vm = Make("""
func main() void locals 1
  InitFrame 1
  Block DEFER @d
  M 99
d:
  Block PARAL @p
  Block SEQ @b1
  F
b1:
  Block SEQ @b2
  M 2
b2:
p:
  M 3
  Return
end
""");
        Ticks(vm, "main", out var fb);
        Assert.Equal(Drox.FAILURE, fb.status);
        // The failure ends the block before the second branch has its turn, so 2 is missing, and
        // the function fails before M 3. Its own deferred block still runs.
        Assert.Equal([99.0], marks);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void ParallelAllEndsWithTheLastBranch()
    {
        var vm = Make("""
func main() void locals 1
  InitFrame 1
  Block PARAL_ALL @p
  Block SEQ @b1
  Y
  Y
  M 1
b1:
  Block SEQ @b2
  M 2
b2:
  Block DEFER @d
  M 7
d:
p:
  M 3
  Return
end
func fails() void locals 1
  InitFrame 1
  Block PARAL_ALL @q
  Block SEQ @c1
  Block DEFER @cd
  M 8
cd:
  S
c1:
  Block SEQ @c2
  Y
  F
c2:
q:
  M 3
  Return
end
""");
        Assert.Equal(3, Ticks(vm, "main", out var fb));
        // Branch b2 marks 2 in tick 1, while b1 needs two more ticks to get past its yields and
        // mark 1. The deferred block sits directly in the PARAL_ALL, so 7 waits for the last
        // branch.
        Assert.Equal([2.0, 1.0, 7.0, 3.0], marks);
        Assert.Equal(Drox.SUCCESS, fb.status);
        marks.Clear();
        // Tick 1 leaves c1 suspended and c2 yielding; in tick 2 c2 fails, which ends the block at
        // once, without waiting for c1.
        Assert.Equal(2, Ticks(vm, "fails", out fb));
        Assert.Equal(Drox.FAILURE, fb.status);
        // The suspended branch is cleaned up with the block.
        Assert.Equal([8.0], marks);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void ReturnInsideABranchLeavesTheFunction()
    {
        var vm = Make("""
func inner() float locals 1
  InitFrame 1
  Block PARAL @p
  Block SEQ @b1
  S
b1:
  Block SEQ @b2
  Y
  Constant 5
  ReturnVal 1
b2:
p:
  Constant 6
  ReturnVal 1
end
func main() float locals 1
  InitFrame 1
  Call @inner 0
  Constant 1
  Add
  ReturnVal 1
end
""");
        Ticks(vm, "main", out var fb);
        // ReturnVal in the branch returns 5 from inner itself, and main adds 1. Had it ended only
        // the branch, inner would go on to return 6 and the sum would be 7.
        Assert.Equal(6, fb.result[0].num);
        // The one value still held is the fiber's result.
        Vms.AssertBalanced(vm, held_vals: 1);
    }

    /// <summary>
    /// The first case fails in the first tick, the second after the sequences have already been
    /// left waiting once. Make splits the text after the insertion, so both lines of the second
    /// case are expanded.
    /// </summary>
    [Theory]
    [InlineData("F")]
    [InlineData("Y\n  F")]
    public void FailureInNestedSequencesKeepsPoolsBalanced(string fail)
    {
        var vm = Make($$"""
func callee() void locals 1
  InitFrame 1
  Block DEFER @cd
  M 5
cd:
  Block SEQ @cs
  {{fail}}
cs:
  Return
end
func main() void locals 1
  InitFrame 1
  Block DEFER @d
  M 9
d:
  Block SEQ @s1
  Block SEQ @s2
  Call @callee 0
s2:
s1:
  Return
end
""");
        Ticks(vm, "main", out var fb);
        Assert.Equal(Drox.FAILURE, fb.status);
        // The failure unwinds from the inside out: the callee's deferred block runs before its
        // caller's.
        Assert.Equal([5.0, 9.0], marks);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void StoppingDuringACallFromASequenceReleasesThatFrame()
    {
        var vm = Make("""
func callee() void locals 1
  InitFrame 1
  Block DEFER @cd
  M 5
cd:
  S
  Return
end
func main() void locals 1
  InitFrame 1
  Block DEFER @d
  M 9
d:
  Block SEQ @s
  Call @callee 0
s:
  Return
end
""");
        var fb = vm.Start("main")!;
        Assert.True(vm.Tick(fb));
        // The second tick shows that the fiber really waits inside callee; neither tick marks
        // anything, so both marks below come from Stop.
        Assert.True(vm.Tick(fb));
        vm.Stop(fb);
        Assert.Equal([5.0, 9.0], marks);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void TraceOfAFiberWaitingInABranchShowsTheBranchCallsInnermostFirst()
    {
        var vm = Make("""
func deep() void locals 1
  InitFrame 1
  S
  Return
end
func main() void locals 1
  InitFrame 1
  Block SEQ @s
  Block PARAL @p
  Block SEQ @b
  Call @deep 0
b:
p:
s:
  Return
end
""");
        var fb = vm.Start("main")!;
        Assert.True(vm.Tick(fb));
        var trace = new List<VM.TraceItem>();
        fb.GetStackTrace(trace);
        // The call to deep is made inside nested blocks, yet the blocks add no entries of their
        // own: only the two functions show.
        Assert.Equal(["deep", "main"], trace.Select(t => t.func));
        Assert.Equal("m.drosk", trace[0].file);
        Assert.True(trace[0].line > 0);
        vm.Stop(fb);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void BlocksInSteadyStateMissNoPool()
    {
        var vm = Make("""
func main() void locals 1
  InitFrame 1
  Block PARAL_ALL @p
  Block SEQ @b1
  Y
b1:
  Block SEQ @b2
  Block SEQ @n
  Y
n:
b2:
p:
  Return
end
""");
        Ticks(vm, "main", out _);
        Ticks(vm, "main", out _);
        // The first two runs fill the pools. Only then are the misses read, so the third run must
        // find every object it needs in a pool.
        int misses = Vms.Misses(vm);
        Ticks(vm, "main", out _);
        Assert.Equal(misses, Vms.Misses(vm));
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void YieldAfterCleanupRunsAgain()
    {
        var vm = Vms.New();
        var y = CoroutinePool.New<CoroutineYield>(vm);
        var st = Drox.SUCCESS;
        int ip = 0;
        y.Tick(vm.init_frame, ref ip, null!, ref st);
        Assert.Equal(Drox.RUNNING, st);
        // The status is passed by reference and still holds RUNNING, so it is reset to show that
        // the second tick leaves SUCCESS alone.
        st = Drox.SUCCESS;
        y.Tick(vm.init_frame, ref ip, null!, ref st);
        Assert.Equal(Drox.SUCCESS, st);
        CoroutinePool.Del(vm.init_frame, ref ip, null!, y);
        // The pool hands back the same object, so the RUNNING after the next tick proves that Del
        // cleared its memory of having yielded.
        Assert.Same(y, CoroutinePool.New<CoroutineYield>(vm));
        y.Tick(vm.init_frame, ref ip, null!, ref st);
        Assert.Equal(Drox.RUNNING, st);
        CoroutinePool.Del(vm.init_frame, ref ip, null!, y);
        // Two New calls have been matched by two Del calls; a third Del has nothing to give back
        // and throws.
        var e = Assert.Throws<Exception>(() => CoroutinePool.Del(vm.init_frame, ref ip, null!, y));
        Assert.Equal("Unbalanced New/Del 2 1", e.Message);
    }

    [Fact]
    public void ParallelNestedAsAnElementGetsItsOwnBranches()
    {
        var vm = Make("""
func main() void locals 1
  InitFrame 1
  Block PARAL_ALL @p
  Block PARAL @q
  Block SEQ @q1
  S
q1:
  Block SEQ @q2
  Y
  M 1
q2:
q:
  Block SEQ @b
  M 2
b:
p:
  M 3
  Return
end
""");
        Assert.Equal(2, Ticks(vm, "main", out var fb));
        // In tick 2, q2 marks 1 and ends the inner PARAL although q1 is still suspended. If q1
        // counted as a branch of the outer PARAL_ALL, the program would never reach M 3.
        Assert.Equal([2.0, 1.0, 3.0], marks);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void DeferInsideADeferredBodyIsAnError()
    {
        var vm = Make("""
func main() void locals 1
  InitFrame 1
  Block DEFER @d
  Block DEFER @dd
  M 1
dd:
d:
  Return
end
""");
        var fb = vm.Start("main")!;
        // The outer body runs only at Return, and there the inner DEFER finds no scope to register
        // with, so the error comes from the tick and not from assembling.
        var e = Assert.Throws<VM.Error>(() => vm.Tick(fb));
        Assert.StartsWith("Deferred block outside of any scope", e.InnerException!.Message);
    }

    [Fact]
    public void ExecuteOnceRunsOneInstruction()
    {
        var vm = Make("""
func main() float locals 1
  InitFrame 1
  Constant 1
  Constant 2
  Add
  ReturnVal 1
end
""");
        var fb = vm.Start("main")!;
        // The frame is taken before stepping so that its stack can be watched: empty after
        // InitFrame, two values after both constants, and 3 at the bottom after Add. The Tick then
        // runs the remaining ReturnVal and ends the fiber.
        var frame = fb.ctx_frames[1].frame;
        Assert.Equal(Drox.SUCCESS, vm.ExecuteOnce(ref fb.ip, fb.ctx_frames, ref fb.coroutine));
        Assert.Equal(2, fb.ip);
        Assert.Equal(0, frame.stack.Count);
        vm.ExecuteOnce(ref fb.ip, fb.ctx_frames, ref fb.coroutine);
        vm.ExecuteOnce(ref fb.ip, fb.ctx_frames, ref fb.coroutine);
        Assert.Equal(2, frame.stack.Count);
        vm.ExecuteOnce(ref fb.ip, fb.ctx_frames, ref fb.coroutine);
        Assert.Equal(3, frame.stack[0].num);
        Assert.False(vm.Tick(fb));
        Assert.Equal(3, fb.result[0].num);
    }
}

/// <summary>The same tests on machines that run the interpreter alone.</summary>
public sealed class VmBlockTestsInterpreted : VmBlockTests
{
    /// <summary>
    /// The base constructor, which runs first, only defines mark. The tier is thus set before the
    /// test body makes its machine.
    /// </summary>
    public VmBlockTestsInterpreted() => Vms.Tier = Vms.Interpreted;
}

/// <summary>The same tests on machines that run one instruction at a time.</summary>
public sealed class VmBlockTestsStepwise : VmBlockTests
{
    public VmBlockTestsStepwise() => Vms.Tier = Vms.Stepwise;
}

/// <summary>The same tests on machines that compile every function they meet.</summary>
public sealed class VmBlockTestsCompiled : VmBlockTests
{
    public VmBlockTestsCompiled() => Vms.Tier = Vms.Eager;
}
