using drosk;

namespace Zuq.Tests.Script;

public class VmFiberTests
{
    // Natives from index 8: mark(x) records x; stop_me() stops the calling fiber; hook() runs the test's action.
    sealed class Host
    {
        public readonly List<double> marks = new();
        public Action<VM.Frame>? hook;
        public readonly Types types = new();

        public Host()
        {
            types.ns.Define(new FuncSymbolNative("mark", types.T("void"), (VM.Frame f, FuncArgsInfo a, ref Drox s) =>
            {
                marks.Add(f.stack.PopRelease().num);
                return null;
            }, new FuncArgSymbol("x", types.T("float"))));
            types.ns.Define(new FuncSymbolNative("stop_me", types.T("void"), (VM.Frame f, FuncArgsInfo a, ref Drox s) =>
            {
                f.vm.Stop(f.fb!);
                return null;
            }));
            types.ns.Define(new FuncSymbolNative("hook", types.T("void"), (VM.Frame f, FuncArgsInfo a, ref Drox s) =>
            {
                hook?.Invoke(f);
                return null;
            }));
        }
    }

    const string Waits = """
module m
func wait() void locals 1
  InitFrame 1
  CallNative 0 0
  Return
end
func twice() void locals 1
  InitFrame 1
  Constant 1
  CallNative 8 1
  CallNative 1 0
  Constant 2
  CallNative 8 1
  CallNative 1 0
  Constant 3
  CallNative 8 1
  Return
end
func self_stop() void locals 1
  InitFrame 1
  Block DEFER @d
  Constant 99
  CallNative 8 1
d:
  Block SEQ @s
  Constant 1
  CallNative 8 1
  CallNative 9 0
  Constant 2
  CallNative 8 1
s:
  Constant 3
  CallNative 8 1
  Return
end
func spawner() float locals 2
  InitFrame 2
  GetFunc twice
  CallNative 3 1
  ArgVar 0
  CallNative 1 0
  GetVar 0
  CallNative 4 1
  GetVar 0
  ReturnVal 1
end
func lives(k float) void locals 3
  InitFrame 3
  ArgVar 0
  DeclVar 1 float
lives_top:
  GetVar 1
  GetVar 0
  LT
  JumpZ @lives_end
  GetVar 0
  CallNative 8 1
  CallNative 1 0
  Inc 1
  Jump @lives_top
lives_end:
  Return
end
func late() float locals 1
  InitFrame 1
  CallNative 1 0
  Constant 7
  ReturnVal 1
end
func starter() void locals 1
  InitFrame 1
  GetFunc late
  CallNative 3 1
  Pop
  Return
end
func poke() void locals 1
  InitFrame 1
  CallNative 10 0
  Return
end
""";

    [Fact]
    public void YieldGivesUpTheRestOfTheTickOnce()
    {
        var h = new Host();
        var vm = Vms.Make(h.types, Waits);
        var fb = vm.Start("twice")!;
        Assert.True(vm.Tick(fb));
        Assert.Equal([1.0], h.marks);
        Assert.True(vm.Tick(fb));
        Assert.Equal([1.0, 2.0], h.marks);
        Assert.False(vm.Tick(fb));
        Assert.Equal([1.0, 2.0, 3.0], h.marks);
        Assert.Equal(Drox.SUCCESS, fb.status);
        var pool = vm.coro_pool.all[typeof(CoroutineYield)];
        Assert.Equal(1, pool.miss);
        Assert.Equal(1, pool.hit);
        Assert.Equal(1, pool.Free);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void SuspendWaitsUntilStoppedAndStopCleansUp()
    {
        var h = new Host();
        var vm = Vms.Make(h.types, Waits);
        var fb = vm.Start("wait")!;
        for (int i = 0; i < 3; ++i)
            Assert.True(vm.Tick(fb));
        Assert.Equal(Drox.RUNNING, fb.status);
        Assert.Equal(3, fb.tick);
        vm.Stop(fb.id);
        Assert.True(fb.IsStopped());
        Assert.DoesNotContain(fb, vm.fibers);
        int ticks = fb.tick;
        Assert.False(vm.Tick(fb));
        Assert.Equal(ticks, fb.tick); // a stopped fiber is not run again
        vm.Stop(fb);
        vm.Stop(12345);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void NativeFiberEndsWithItsNativesStatus()
    {
        var vm = Vms.New();
        var fail = VM.FuncPtr.New(vm);
        fail.Init((FuncSymbolNative)vm.types.gindex[2]);
        var fb = vm.Start(fail, vm.init_frame);
        Assert.False(vm.Tick(fb));
        Assert.Equal(Drox.FAILURE, fb.status);

        var yield = VM.FuncPtr.New(vm);
        yield.Init((FuncSymbolNative)vm.types.gindex[1]);
        fb = vm.Start(yield, vm.init_frame);
        Assert.Equal(-1, fb.ip);
        Assert.True(vm.Tick(fb));
        Assert.False(vm.Tick(fb));
        Assert.Equal(Drox.SUCCESS, fb.status);
        fail.Release();
        yield.Release();
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void NativeThatThrowsWhenStartedLeavesNoFiber()
    {
        var h = new Host { hook = _ => throw new InvalidOperationException("boom") };
        var vm = Vms.Make(h.types, Waits);
        var hook = VM.FuncPtr.New(vm);
        hook.Init((FuncSymbolNative)vm.types.gindex[10]);
        var ex = Assert.Throws<InvalidOperationException>(() => vm.Start(hook, vm.init_frame));
        Assert.Equal("boom", ex.Message);
        Assert.Empty(vm.fibers);
        Assert.False(vm.Tick());
        hook.Release();
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void StoppingItselfInsideABlockEndsTheFiberCleanly()
    {
        var h = new Host();
        var vm = Vms.Make(h.types, Waits);
        var fb = vm.Start("self_stop")!;
        Assert.False(vm.Tick(fb));
        Assert.True(fb.IsStopped());
        // Nothing after the stop ran; the function's deferred block did, once.
        Assert.Equal([1.0, 99.0], h.marks);
        Assert.Empty(vm.fibers);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void StopThenStartInOneTickNeverTicksOneObjectTwice()
    {
        var h = new Host();
        var vm = Vms.Make(h.types, Waits);
        var a = vm.Start("wait")!;
        var b = vm.Start("poke")!;
        VM.Fiber? c = null;
        h.hook = f =>
        {
            vm.Stop(a);
            c = vm.Start("wait");
        };
        Assert.True(vm.Tick());
        Assert.Same(a, c);
        Assert.Equal(1, c!.tick);
        Assert.Equal([c], vm.fibers);
        Assert.True(b.IsStopped());
        vm.Stop();
        Assert.Empty(vm.fibers);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void TickOfAListDropsStoppedFibersAndTicksNewOnes()
    {
        var h = new Host();
        var vm = Vms.Make(h.types, Waits);
        vm.Start("twice");
        vm.Start("wait");
        h.hook = f => vm.Start("twice");
        vm.Start("poke");
        Assert.True(vm.Tick());
        // twice (1), poke started another twice (1), which ran in the same pass.
        Assert.Equal([1.0, 1.0], h.marks);
        Assert.Equal(3, vm.fibers.Count);
        Assert.True(vm.Tick());
        Assert.True(vm.Tick());
        Assert.Single(vm.fibers);
        vm.Stop();
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void FibersEndingInAnyOrderLeaveTheOthersTickedOnceAndInOrder()
    {
        var h = new Host();
        var vm = Vms.Make(h.types, Waits);
        // Each fiber marks its k once per tick for k ticks, and ends in the tick after.
        double[] ks = [2, 1, 3, 1, 2];
        foreach (var k in ks)
            vm.Start("lives", Val.NewFlt(vm, k));
        var ids = new List<int>();
        h.hook = f =>
        {
            foreach (var fb in vm.fibers)
                ids.Add(fb.id);
        };
        Assert.True(vm.Tick());
        Assert.Equal(ks, h.marks);
        h.marks.Clear();
        // The fibers of k 1 end in the second pass, those of k 2 in the third.
        Assert.True(vm.Tick());
        Assert.Equal([2.0, 3.0, 2.0], h.marks);
        Assert.Equal([1, 3, 5], vm.fibers.Select(f => f.id));
        Assert.Null(vm.FindFiber(2));
        h.marks.Clear();
        Assert.True(vm.Tick());
        Assert.Equal([3.0], h.marks);
        Assert.Equal([3], vm.fibers.Select(f => f.id));
        Assert.False(vm.Tick());
        Assert.Empty(vm.fibers);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void APassOverThousandsOfFibersTicksEachOnceWhileTheFibersJustAheadChange()
    {
        // A pass this long looks ahead at the fibers to come while it ticks one. Here the fibers just
        // ahead change under that look: each poke stops the fiber right after it and starts a waiting one
        // at the end of the list, which the same pass then reaches.
        var h = new Host();
        var vm = Vms.Make(h.types, Waits);
        int n = VM.FETCH_AHEAD_MIN + 100;
        var expected = new List<double>();
        int pokes = 0;
        for (int i = 0; i < n; ++i)
        {
            if (i % 1000 == 500)
            {
                vm.Start("poke");
                ++pokes;
                continue;
            }
            double k = 1 + i % 3;
            vm.Start("lives", Val.NewFlt(vm, k));
            if (i % 1000 != 501)
                expected.Add(k);
        }
        h.hook = f =>
        {
            vm.Stop(vm.fibers[vm.fibers.IndexOf(f.fb!) + 1]);
            vm.Start("wait");
        };
        Assert.True(vm.Tick());
        Assert.Equal(expected, h.marks);
        Assert.Equal(expected.Count + pokes, vm.fibers.Count);
        Assert.All(vm.fibers, f => Assert.Equal(1, f.tick));
        h.marks.Clear();

        // A list of the caller's own that names every fiber twice ticks each once; those of k 1 end.
        Assert.True(vm.Tick(vm.fibers.Concat(vm.fibers).ToList()));
        Assert.Equal(expected.Where(k => k > 1), h.marks);
        Assert.All(vm.fibers, f => Assert.Equal(2, f.tick));
        h.marks.Clear();

        Assert.True(vm.Tick());
        Assert.Equal(expected.Where(k => k > 2), h.marks);
        Assert.True(vm.Tick());
        Assert.Equal(pokes, vm.fibers.Count);
        vm.Stop();
        Assert.Empty(vm.fibers);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void ALongPassMeetsABadEntryOfACallersListOnlyWhenItGetsThere()
    {
        // Looking ahead at the fibers to come must not make the pass fail any sooner than it would.
        var vm = Vms.Make(new Host().types, Waits);
        for (int i = 0; i < VM.FETCH_AHEAD_MIN; ++i)
            vm.Start("wait");
        var list = vm.fibers.ToList();
        list.Insert(list.Count - 3, null!);
        Assert.Throws<NullReferenceException>(() => vm.Tick(list));
        Assert.Equal(VM.FETCH_AHEAD_MIN - 3, vm.fibers.Count(f => f.tick == 1));
        vm.Stop();
        Vms.AssertBalanced(vm);
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, false)]
    [InlineData(0, true, true)]
    public void AfterThousandsOfFibersEndedAtOnceThePoolsHandOutInTheOrderTheyMadeTheirObjects(int fewer, bool stop_all, bool in_order)
    {
        var vm = Vms.Make(new Host().types, Waits);
        // Values made one after another, given to the pool in a shuffled order.
        int count = 3 * VM.FETCH_AHEAD_MIN;
        vm.vals_pool.Alloc(vm, count);
        var made = new List<Val>();
        for (int i = 0; i < count; ++i)
            made.Add(vm.vals_pool.stack.Pop());
        made.Reverse();
        var place = made.Select((v, i) => (v, i)).ToDictionary(p => p.v, p => p.i);
        var rnd = new Random(7);
        foreach (var v in made.OrderBy(_ => rnd.Next()))
            vm.vals_pool.stack.Push(v);

        // Each fiber takes a fiber, a frame and values as it starts and gives them back as it ends, in the
        // pass after or when all are stopped. The first round makes its fibers and frames in the order it
        // starts them.
        int n = VM.FETCH_AHEAD_MIN - fewer;
        var fibers = new List<VM.Fiber>[2];
        var frames = new List<VM.Frame>[2];
        for (int round = 0; round < 2; ++round)
        {
            fibers[round] = Enumerable.Range(0, n).Select(_ => vm.Start("lives", Val.NewFlt(vm, 1))!).ToList();
            frames[round] = fibers[round].Select(f => f.ctx_frames[1].frame).ToList();
            Assert.True(vm.Tick());
            Assert.All(vm.fibers, f => Assert.Equal(1, f.tick));
            if (stop_all)
                vm.Stop();
            else
                Assert.False(vm.Tick());
            Assert.Empty(vm.fibers);
            Vms.AssertBalanced(vm);
        }

        // Without the ordering a pool gives back first what it took last: the second round's fibers come
        // in the opposite order, and the values in whatever order the fibers left them.
        Assert.Equal(in_order, fibers[1].SequenceEqual(fibers[0]));
        Assert.Equal(in_order, frames[1].SequenceEqual(frames[0]));
        var taken = new List<int>();
        while (vm.vals_pool.stack.Count > 0)
        {
            if (place.TryGetValue(vm.vals_pool.stack.Pop(), out int at))
                taken.Add(at);
        }
        Assert.Equal(count, taken.Count);
        Assert.Equal(in_order, taken.SequenceEqual(taken.Order()));
    }

    [Fact]
    public void AFiberLeavingTheListDuringAPassIsNeitherFoundNorTicked()
    {
        var h = new Host();
        var vm = Vms.Make(h.types, Waits);
        var poke = vm.Start("poke")!;
        var a = vm.Start("twice")!;
        var b = vm.Start("twice")!;
        VM.Fiber? found = null;
        h.hook = f =>
        {
            vm.Detach(a);
            vm.Stop(b.id);
            found = vm.FindFiber(b.id) ?? vm.FindFiber(a.id);
        };
        Assert.False(vm.Tick());
        Assert.Null(found);
        Assert.Empty(h.marks);
        Assert.True(poke.IsStopped() && b.IsStopped() && !a.IsStopped());
        Assert.Empty(vm.fibers);
        Vms.RunToEnd(vm, a);
        Assert.Equal([1.0, 2.0, 3.0], h.marks);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void AFiberOfAFunctionValueReturnsIntoItsOwnResult()
    {
        var h = new Host();
        var vm = Vms.Make(h.types, Waits);
        vm.Start("starter");
        // The starter returns in the first pass, the started fiber yields; it returns in the second.
        Assert.True(vm.Tick());
        var late = vm.fibers.Single();
        Assert.False(vm.Tick());
        Assert.Equal(1, late.result.Count);
        Assert.Equal("int:7", Vms.Show(late.result[0]));
        // No frame of the pool holds anything.
        Vms.AssertBalanced(vm, held_vals: 1);
        Assert.All(vm.frames_pool.stack.ToArray(), f => Assert.Equal(0, f.stack.Count));
    }

    [Fact]
    public void AFiberHoldsOneFrameOfItsOwnAndLetsItsResultsGoWhenItIsTakenAgain()
    {
        var h = new Host();
        var vm = Vms.Make(h.types, Waits);
        // Idle fibers hold their function's frame and nothing more of the frame pool.
        for (int i = 0; i < 5; ++i)
            vm.Start("twice");
        Assert.True(vm.Tick());
        Assert.Equal(5, vm.frames_pool.miss - vm.frames_pool.Free);
        vm.Stop();
        Vms.AssertBalanced(vm);

        var first = vm.Start("late")!;
        while (vm.Tick())
        {
        }
        Assert.Equal("int:7", Vms.Show(first.result[0]));
        Vms.AssertBalanced(vm, held_vals: 1);
        // The pooled fiber is taken again: what it returned last time is let go, and the new run's
        // results alone are there when it ends.
        var again = vm.Start("twice")!;
        Assert.Same(first, again);
        Assert.Equal(0, again.result.Count);
        // The one live value is the new frame's word of argument information.
        Assert.Equal(1, vm.vals_pool.miss - vm.vals_pool.Free);
        while (vm.Tick())
        {
        }
        Assert.Equal(0, again.result.Count);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void DetachedFiberRunsOnlyWhenItsHolderTicksIt()
    {
        var h = new Host();
        var vm = Vms.Make(h.types, Waits);
        var fb = vm.Start("twice")!;
        vm.Detach(fb);
        Assert.False(vm.Tick());
        Assert.Empty(h.marks);
        Assert.Null(vm.FindFiber(fb.id));
        Vms.RunToEnd(vm, fb);
        Assert.Equal([1.0, 2.0, 3.0], h.marks);
    }

    [Fact]
    public void ScriptsStartAndStopFibersOfFunctionValues()
    {
        var h = new Host();
        var vm = Vms.Make(h.types, Waits);
        var fb = vm.Start("spawner")!;
        // The spawner starts `twice` as a fiber, yields, then stops it by the id that start returned.
        Assert.True(vm.Tick());
        Assert.Equal([1.0], h.marks);
        // The spawner comes first in the pass and stops the other fiber before its turn.
        Assert.False(vm.Tick());
        Assert.Equal([1.0], h.marks);
        Assert.Equal(2, fb.result[0].num);
        Assert.Empty(vm.fibers);
        Vms.AssertBalanced(vm, held_vals: 1);
    }
}

/// <summary>The same tests on machines that run the interpreter alone.</summary>
public sealed class VmFiberTestsInterpreted : VmFiberTests
{
    public VmFiberTestsInterpreted() => Vms.Tier = Vms.Interpreted;
}

/// <summary>The same tests on machines that run one instruction at a time.</summary>
public sealed class VmFiberTestsStepwise : VmFiberTests
{
    public VmFiberTestsStepwise() => Vms.Tier = Vms.Stepwise;
}

/// <summary>The same tests on machines that compile every function they meet.</summary>
public sealed class VmFiberTestsCompiled : VmFiberTests
{
    public VmFiberTestsCompiled() => Vms.Tier = Vms.Eager;
}
