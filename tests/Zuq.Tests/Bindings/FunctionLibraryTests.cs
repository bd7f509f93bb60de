/*
 * Calls the general natives from scripts: waiting, throwing, logging, reading the clock and
 * drawing random numbers. The wait tests start a fiber on a rig with a set FrameTime and tick it
 * by hand or with RunToEnd, so the number of ticks can be worked out exactly. The others wrap one
 * native per script function and compare its result or side effect with the host's state. Log
 * handlers are static, so the test replacing them has to restore them.
 */
using drosk;
using Ormsand;
using Ormsand.Logs;
using Zuq.Tests.Game;
using static Zuq.Tests.Bindings.BindingsRig;

namespace Zuq.Tests.Bindings;

/// <summary>Scripts logging, failing on purpose, reading the engine clock and the shared random numbers, and waiting.</summary>
[Collection(GameCollection.Name)]
public class FunctionLibraryTests
{
    /// <summary>f(sec) waits sec seconds, then returns 1.</summary>
    static BindingsRig Waiting() => new BindingsRig(game: false).Module("""
        func f(sec float) int locals 1
          InitFrame 1
          ArgVar 0
          GetVar 0
          CallNative Wait 1
          Constant 1
          ReturnVal 1
        end
        """);

    /// <summary>
    /// A wait above zero takes the frames needed to reach zero or less, plus the tick that finds it
    /// over. For 0.05 at 0.02 the rest goes 0.03, 0.01, -0.01: three frames, so 4 ticks. With a
    /// frame time of 0 nothing is counted down, and the loop is cut off at 1000.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.1, 1)]
    [InlineData(-1.0, 0.1, 1)]
    [InlineData(0.5, 0.125, 5)]
    [InlineData(0.05, 0.02, 4)]
    [InlineData(1.0, 0.0, 1000)]
    public void AWaitCountsFrameTimesDownToNothingLeft(double sec, double frame, int ticks)
    {
        using var rig = Waiting();
        rig.FrameTime = frame;
        var fb = rig.Start("f", Val.NewFlt(rig.VM, sec));
        int n = 1;
        // The first tick is the call's own; a wait of nothing or less ends within it.
        while (rig.VM.Tick(fb) && n < 1000)
        {
            // Between ticks the fiber is parked on the wait object itself.
            Assert.Same(typeof(Script_Wait), fb.coroutine?.GetType());
            ++n;
        }
        Assert.Equal(ticks, n);
        if (ticks < 1000)
            Assert.Equal("int:1", Show(fb.result[0]));
        // Needed for the case that never finishes, whose fiber would otherwise keep its wait. A
        // finished call still holds its returned 1, hence the differing held_vals below.
        rig.VM.Stop(fb);
        rig.AssertBalanced(held_vals: ticks < 1000 ? 1 : 0);
    }

    [Fact]
    public void APooledWaitStartsFromItsNewTime()
    {
        using var rig = Waiting();
        rig.FrameTime = 0.5;
        // 1.5 seconds at 0.5 per frame take three frames and the closing tick.
        Assert.Equal(4, rig.RunToEnd(rig.Start("f", Val.NewFlt(rig.VM, 1.5))));
        // Left at -0.5 by the last wait, the object serves the next one afresh.
        Assert.Equal(2, rig.RunToEnd(rig.Start("f", Val.NewFlt(rig.VM, 0.25))));
        // One allocation for two waits shows that the second reused the first object. Had it kept
        // the old remainder, it would have ended in 1 tick instead of 2.
        Assert.Equal(1, rig.VM.coro_pool.Allocs);
    }

    [Fact]
    public void AFiberStoppedWhileWaitingGivesItsWaitBack()
    {
        using var rig = Waiting();
        rig.FrameTime = 0.1;
        var fb = rig.Start("f", Val.NewFlt(rig.VM, 10));
        Assert.True(rig.VM.Tick(fb));
        var wait = Assert.IsType<Script_Wait>(fb.coroutine);
        Assert.Equal(10f, wait.args.sec);
        rig.VM.Stop(fb);
        Assert.Equal((1, 1), (rig.VM.coro_pool.Allocs, rig.VM.coro_pool.Free));
        // The arguments are cleared on return to the pool, so the stopped wait's 10 seconds cannot
        // leak into a later one.
        Assert.Equal(0f, wait.args.sec);
        rig.AssertBalanced();
    }

    [Fact]
    public void ThrowEndsTheTickWithTheTextAndTheScriptTrace()
    {
        using var rig = new BindingsRig(game: false);
        rig.Func("Constant \"boom\"\nCallNative Throw 1\nReturn");
        var e = rig.Fails();
        Assert.IsType<ScriptThrowException>(e.InnerException);
        Assert.Equal("boom", e.InnerException!.Message);
        // The thrown text is in the inner exception and the outer message carries the script
        // position. The line and ip depend on the code Func puts around the body, so changing that
        // wrapper changes this text.
        Assert.Equal("\nat f(..) in m.drosk:5 (ip: 13)\n", e.Message);
    }

    [Fact]
    public void LogLinesReachTheLogAsWritten()
    {
        using var rig = new BindingsRig(game: false);
        rig.Module(Passing("debug", "Debug", 1) + Passing("warn", "Warn", 1) + Passing("error", "Error", 1));
        var lines = new List<string>();
        // Kept so that the finally block can put the handlers back even if a script call throws.
        var (debug, warn, error) = (Log.OnDebug, Log.OnWarn, Log.OnError);
        Log.OnDebug = s => lines.Add("debug " + s);
        Log.OnWarn = s => lines.Add("warn " + s);
        Log.OnError = s => lines.Add("error " + s);
        try
        {
            rig.Run("debug", Val.NewStr(rig.VM, "two\nlines"));
            rig.Run("warn", Val.NewStr(rig.VM, "careful"));
            rig.Run("error", Val.NewStr(rig.VM, "broken"));
        }
        finally
        {
            (Log.OnDebug, Log.OnWarn, Log.OnError) = (debug, warn, error);
        }
        Assert.Equal(3, lines.Count);
        Assert.StartsWith("debug ", lines[0]);
        Assert.EndsWith(") two\nlines\n", lines[0]);
        // The slice drops the six characters of "debug " added by the handler above, leaving the
        // log's own line to be looked up in the history.
        Assert.Contains(lines[0][6..], Log.GetHistory());
        Assert.EndsWith(") careful\n", lines[1]);
        Assert.StartsWith("warn ", lines[1]);
        Assert.EndsWith(") broken\n", lines[2]);
        Assert.StartsWith("error ", lines[2]);
    }

    [Fact]
    public void TheClockFunctionsReadTheEngineAtTheCall()
    {
        using var rig = new BindingsRig(game: false);
        rig.Module(Passing("time", "Time", 0, true) + Passing("dt", "Dt", 0, true)
            + Passing("fixed_time", "FixedTime", 0, true) + Passing("fixed_dt", "FixedDt", 0, true));
        var clock = rig.Host.TimeState;
        (clock.Elapsed, clock.Delta, clock.FixedElapsed, clock.FixedDelta) = (12.5, 0.125, 12.48, 0.04);
        Assert.Equal("float:12.5", Show(rig.One("time")));
        Assert.Equal("float:0.125", Show(rig.One("dt")));
        // The fixed times pass through single precision, and 12.48f widened to double is not
        // 12.48. The expected value takes the same route; 12.5 and 0.125 are exact either way.
        Assert.Equal("float:" + Num((double)12.48f), Show(rig.One("fixed_time")));
        Assert.Equal("float:" + Num((double)0.04f), Show(rig.One("fixed_dt")));
        // Changed between two calls of the same function, so a value cached at the first call
        // would be noticed.
        clock.Delta = 0.25;
        Assert.Equal("float:0.25", Show(rig.One("dt")));
    }

    [Fact]
    public void RandomNumbersLieFromZeroToOne()
    {
        using var rig = new BindingsRig(game: false);
        rig.Module(Passing("rand", "Rand", 0, true));
        var numbers = new List<double>();
        for (int i = 0; i < 1000; ++i)
        {
            var d = rig.One("rand");
            Assert.Same(Types.Float, d.type);
            numbers.Add(d._num);
        }
        Assert.All(numbers, n => Assert.InRange(n, 0.0, 1.0));
        // Leaves room for some repeats among 1000 draws while ruling out a stuck or very coarse
        // generator. The next two checks require values near both ends of the range.
        Assert.True(numbers.Distinct().Count() > 900);
        Assert.Contains(numbers, n => n < 0.1);
        Assert.Contains(numbers, n => n > 0.9);
    }
}
