/*
 * Defines three small natives, two that answer within the call and one that waits, and calls them
 * from script text to check how arguments, defaults and results pass over the machine's stack.
 * Natives() registers them for each module, and scripts call them by global index, so 8, 9 and 10
 * in CallNative hold only while the three are defined in that order after the built-in ones.
 * ReadArgs pops the arguments into a struct and Exec pushes the results; the waiting native also
 * has Init before its first tick and Cleanup when it is given back to its pool.
 */
using System.Globalization;
using drosk;
using Ormsand;
using Zuq.Tests.Game;
using Zuq.Tests.Script;

namespace Zuq.Tests.Bindings;

/// <summary>
/// The two shapes of natives and their argument and result helpers, driven by scripts through a machine.
/// The list results are typed with a process-wide handle, hence the collection.
/// </summary>
[Collection(GameCollection.Name)]
public class NativeKitTests
{
    /// <summary>An immediate native: a fmodf of its two arguments.</summary>
    sealed class Script_TestMod : IImmediateNative<Script_TestMod.Args>
    {
        public struct Args
        {
            public float a;
            public float b;
        }

        public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info)
        {
            // The last argument lies on top of the stack, so b has to come off before a; swapped,
            // 5.5 % 2 would be computed as 2 % 5.5.
            var args = default(Args);
            args.b = frm.PopFloat();
            args.a = frm.PopFloat();
            return args;
        }

        /// <summary>
        /// The remainder keeps the sign of the dividend: -5.5 % 2 is -1.5 and 7 % -2 is 1.
        /// </summary>
        public static void Exec(VM.Frame frm, Args args) => ReturnValue(frm, args.a % args.b);

        public static void ReturnValue(VM.Frame frm, float r) => frm.PushFlt(r);
    }

    /// <summary>(x float, tag string = "dflt", n int = 7): "tag n x", and the list [n, n] below it.</summary>
    sealed class Script_TestDefaults : IImmediateNative<Script_TestDefaults.Args>
    {
        public struct Args
        {
            public float x;
            public string? tag;
            public int n;
        }

        public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info)
        {
            var args = default(Args);
            // The number after args_info is the argument's place among those with defaults: tag is
            // 0, n is 1. One left out is not on the stack, so popping it regardless would take the
            // argument below; with 1+d0+d1 only x is popped.
            args.n = frm.PopIntOr(args_info, 1, 7);
            args.tag = frm.PopStrOr(args_info, 0, "dflt");
            args.x = frm.PopFloat();
            return args;
        }

        public static void Exec(VM.Frame frm, Args args)
        {
            // The list goes on first and so lies under the string: a script that returns one value
            // gives the string, and has to Pop it to reach the list.
            var lst = frm.PushList();
            lst.Append().SetInt(args.n);
            lst.Append().SetInt(args.n);
            frm.PushStr(args.tag + " " + args.n + " " + args.x);
        }
    }

    /// <summary>Waits n ticks after the call's own, then gives how many ticks it ran; a negative n fails to start.</summary>
    sealed class Script_TestCount : SuspendingNative<Script_TestCount, Script_TestCount.Args>, INativeArgs<Script_TestCount.Args>
    {
        public struct Args
        {
            public int n;
        }

        public static int cleanups;
        /// <summary>
        /// Both counters belong to one call, yet the object is pooled and reused, so Init has to
        /// set them again each time.
        /// </summary>
        int left;
        int ticks;

        public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info)
        {
            var args = default(Args);
            args.n = frm.PopInt();
            // Throwing here makes the call fail while its arguments are read, before Init or Exec
            // has run.
            if (args.n < 0)
                throw new ArgumentOutOfRangeException(nameof(args_info), "negative count");
            return args;
        }

        protected override void Init(VM.Frame frm)
        {
            left = args.n;
            ticks = 0;
        }

        protected override void Exec(VM.Frame frm, ref Drox status)
        {
            ++ticks;
            // left is tested before it is lowered. With n = 3 the first three ticks see 3, 2 and 1
            // and stay RUNNING; the fourth sees 0, leaves status alone and pushes 4.
            if (left-- > 0)
            {
                status = Drox.RUNNING;
                return;
            }
            frm.PushInt(ticks);
        }

        protected override void Cleanup(VM.Frame frm) => ++cleanups;
    }

    static Types Natives()
    {
        DROSK_Types.Type_GenericArray = new GenericArrayTypeSymbol(new Proxy<IType>());
        var types = new Types();
        types.ns.Define(new FuncSymbolNative("TestMod", types.T("float"), Native.Immediate<Script_TestMod, Script_TestMod.Args>,
            new FuncArgSymbol("a", types.T("float")), new FuncArgSymbol("b", types.T("float"))));
        // The 2 is the number of trailing arguments that may be left out, here tag and n.
        types.ns.Define(new FuncSymbolNative("TestDefaults", types.T("string"), 2, Native.Immediate<Script_TestDefaults, Script_TestDefaults.Args>,
            new FuncArgSymbol("x", types.T("float")), new FuncArgSymbol("tag", types.T("string")), new FuncArgSymbol("n", types.T("int"))));
        types.ns.Define(new FuncSymbolNative("TestCount", types.T("int"), Native.Suspending<Script_TestCount>,
            new FuncArgSymbol("n", types.T("int"))));
        return types;
    }

    [Theory]
    [InlineData(5.5, 2.0, 1.5)]
    [InlineData(-5.5, 2.0, -1.5)]
    [InlineData(7.0, -2.0, 1.0)]
    public void AnImmediateNativeReadsItsArgumentsLastFirstAndPushesItsResult(double a, double b, double expected)
    {
        var vm = Vms.Module(string.Create(CultureInfo.InvariantCulture, $"""
            func f() float locals 1
              InitFrame 1
              Constant {a}
              Constant {b}
              CallNative 8 2
              ReturnVal 1
            end
            """), Natives());
        var r = Vms.One(vm, "f");
        Assert.Equal("float:" + expected.ToString(CultureInfo.InvariantCulture), Vms.Show(r));
    }

    [Theory]
    [InlineData("Constant 1.5\n  CallNative 9 1+d0+d1", "dflt 7 1.5")]
    [InlineData("Constant 1.5\n  Constant \"t\"\n  CallNative 9 2+d1", "t 7 1.5")]
    [InlineData("Constant 1.5\n  Constant \"t\"\n  Constant 3.9\n  CallNative 9 3", "t 3 1.5")]
    public void DefaultArgumentsArePoppedOnlyWhenPassed(string call, string expected)
    {
        var vm = Vms.Module($"""
            func f() string locals 1
              InitFrame 1
              {call}
              ReturnVal 1
            end
            """, Natives());
        var fb = Vms.Start(vm, "f");
        Vms.RunToEnd(vm, fb);
        Assert.Equal(expected, fb.result[0].str);
    }

    [Fact]
    public void AListResultIsANewValueListTypedAsTheGenericArray()
    {
        var vm = Vms.Module("""
            func f() any locals 1
              InitFrame 1
              Constant 0
              Constant "t"
              Constant 4
              CallNative 9 3
              Pop
              ReturnVal 1
            end
            """, Natives());
        var r = Vms.One(vm, "f");
        Assert.Same(DROSK_Types.Type_GenericArray, r.type);
        var lst = Assert.IsType<ValList>(r.obj);
        Assert.Equal(["int:4", "int:4"], lst.lst.Select(Vms.Show));
        // The returned value is the test's to release; otherwise the balance check would still
        // count it.
        r.Release();
        Vms.AssertBalanced(vm);
    }

    /// <summary>f(n) waits in TestCount(n) and returns its result.</summary>
    static VM CountModule() => Vms.Module("""
            func f(n int) int locals 1
              InitFrame 1
              ArgVar 0
              GetVar 0
              CallNative 10 1
              ReturnVal 1
            end
            """, Natives());

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    public void ASuspendingNativeIsTickedAtOnceThenOncePerStepUntilItSucceeds(int n, int expectedTicks)
    {
        var vm = CountModule();
        var fb = Vms.Start(vm, "f", Val.NewNum(vm, n));
        Assert.Equal(expectedTicks, Vms.RunToEnd(vm, fb));
        Assert.Equal("int:" + expectedTicks, Vms.Show(fb.result[0]));
        // The result is read but not released, which accounts for the one value still held.
        Vms.AssertBalanced(vm, held_vals: 1);
    }

    [Fact]
    public void APooledSuspendingNativeIsCleanedUpWhenGivenBackAlsoWhenItsFiberStops()
    {
        var vm = CountModule();
        // The counter is static and other tests raise it too, so only the difference is checked.
        int before = Script_TestCount.cleanups;
        // A count of 100 is nowhere near done after a single tick, so the stop meets a native that
        // is still waiting.
        var waiting = Vms.Start(vm, "f", Val.NewNum(vm, 100));
        vm.Tick(waiting);
        var coro = Assert.IsType<Script_TestCount>(waiting.coroutine);
        vm.Stop(waiting);
        Assert.Equal(before + 1, Script_TestCount.cleanups);
        Assert.Equal(0, coro.args.n);
        // The same object serves the next call, started afresh.
        var fb = Vms.Start(vm, "f", Val.NewNum(vm, 1));
        // Had left and ticks stayed at 99 and 1 from the stopped call, this run would not end
        // after 2 ticks.
        Assert.Equal(2, Vms.RunToEnd(vm, fb));
        Assert.Equal(before + 2, Script_TestCount.cleanups);
        Assert.Equal(1, vm.coro_pool.Allocs);
    }

    [Fact]
    public void ASuspendingNativeThatFailsToStartGoesBackToItsPool()
    {
        var vm = Vms.Module("""
            func f() int locals 1
              InitFrame 1
              Constant -1
              CallNative 10 1
              ReturnVal 1
            end
            """, Natives());
        var e = Assert.Throws<VM.Error>(() => Vms.RunToEnd(vm, Vms.Start(vm, "f")));
        Assert.IsType<ArgumentOutOfRangeException>(e.InnerException);
        // One object made and one free: the failed start did not lose it.
        Assert.Equal(1, vm.coro_pool.Allocs);
        Assert.Equal(1, vm.coro_pool.Free);
    }
}
