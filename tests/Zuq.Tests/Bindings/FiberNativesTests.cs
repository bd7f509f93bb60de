/*
 * Starts script functions as fibers, each held by an entity of the unit world, and checks when
 * they run, when their entities go and what is given back to the pools. A test calls a starter
 * function for the entity, then advances the world with Run or RunFixed, which tick separate
 * lists. The script bodies report their progress by passing texts to Seen, and Texts reads them
 * back in order. Other tests cover destroying a waiting fiber's entity, arguments that are no
 * function, a missing unit world, and the debug lines drawn from scripts.
 */
using System.Numerics;
using drosk;
using ecs;
using Ormsand;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Tests.Game;
using Zuq.Tests.Game.World;
using static Zuq.Tests.Bindings.BindingsRig;

namespace Zuq.Tests.Bindings;

/// <summary>Scripts starting functions as fibers held by script entities, destroying them while they wait, and drawing debug shapes.</summary>
[Collection(GameCollection.Name)]
public sealed class FiberNativesTests
{
    // body says "ran", yields once, says "done". waiter waits 10 s, saying "stopped" when it is stopped.
    // literal starts a function literal that keeps the text of its caller's local 0 and hands it to Seen
    // after a yield. self_destroyer's function waits in one branch and, in the other, destroys its own
    // entity (which it finds in the local it shares with the starter) one tick on, and would go on.
    private const string Scripts = """
        func body() void locals 1
          InitFrame 1
          Constant "ran"
          CallNative Seen 1
          CallNative yield 0
          Constant "done"
          CallNative Seen 1
          Return
        end
        func waiter() void locals 1
          InitFrame 1
          Block DEFER @wd
          Constant "stopped"
          CallNative Seen 1
        wd:
          Constant 10
          CallNative Wait 1
          Constant "waited"
          CallNative Seen 1
          Return
        end
        func start_waiter() any locals 1
          InitFrame 1
          GetFunc waiter
          CallNative Start 1
          ReturnVal 1
        end
        func literal() void locals 2
          InitFrame 2
          Constant "kept"
          SetVar 0
          Lambda @lit_end
          InitFrame 2
          CallNative yield 0
          GetVar 0
          CallNative Seen 1
          Return
        lit_end:
          UseUpval 0 0
          CallNative Start 1
          Pop
          Return
        end
        func self_destroyer() any locals 2
          InitFrame 2
          Constant 0
          SetVar 0
          Lambda @self_end
          InitFrame 2
          Block DEFER @self_d
          Constant "stopped"
          CallNative Seen 1
        self_d:
          Block PARAL @self_p
          Block SEQ @self_b1
          Constant 10
          CallNative Wait 1
        self_b1:
          Block SEQ @self_b2
          CallNative yield 0
          GetVar 0
          CallNative Destroy 1
          Constant "went on"
          CallNative Seen 1
        self_b2:
        self_p:
          Return
        self_end:
          UseUpval 0 0
          CallNative Start 1
          SetVar 0
          GetVar 0
          ReturnVal 1
        end
        func poke() any locals 1
          InitFrame 1
          GetFuncNative Poke
          CallNative Start 1
          ReturnVal 1
        end
        """ + "\n";

    /// <summary>
    /// Generates twice_Start and twice_StartFixedUpdate, each starting body two times and returning
    /// both entities. The blank line before the closing quotes leaves a line break after end, so
    /// the next function begins on its own line.
    /// </summary>
    private static readonly string Twice = string.Concat(new[] { "Start", "StartFixedUpdate" }.Select(n => $"""
        func twice_{n}() any locals 1
          InitFrame 1
          GetFunc body
          CallNative {n} 1
          GetFunc body
          CallNative {n} 1
          ReturnVal 2
        end

        """));

    /// <summary>
    /// Counts calls of the native Poke. The test framework creates a new instance for each test
    /// case, so it starts at 0.
    /// </summary>
    private int _pokes;

    /// <summary>
    /// Poke is declared through the fixture's callback because poke in Scripts names it, so it has
    /// to be known when the module is built. The parameter more adds functions that a single test
    /// needs.
    /// </summary>
    private WorldFixture Fixture(string more = "") =>
        new WorldFixture(game: true, declare: t => WorldFixture.Func(t, t.ns, "Poke", "void", (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) =>
        {
            _pokes++;
            return null;
        })).Module(Scripts + Twice + Passing("destroy", "Destroy", 1) + more);

    private static List<string?> Texts(WorldFixture fx) => fx.Seen.Select(v => v.Str).ToList();

    private static Entity EntityOf(Val v)
    {
        // Checked before decoding, so a starter returning something else fails with a clear type
        // mismatch.
        Assert.Same(DROSK_Types.Type_ecs__Entity, v.type);
        return DROSK_Entity.GetEntity(v);
    }

    [Theory]
    [InlineData("Start", false)]
    [InlineData("StartFixedUpdate", true)]
    public void AStartedFunction_RunsInItsListFromTheNextRun_AndItsEntityGoesInTheRunItReturns(string native, bool fixedStep)
    {
        using var fx = Fixture();
        var r = fx.Call("twice_" + native);
        var (a, b) = (EntityOf(r[0]), EntityOf(r[1]));
        // Starting the same function twice must give two entities with two fibers; sharing either
        // would let one run end the other.
        Assert.NotEqual(a, b);
        Assert.Same(fx.World, a.World);
        foreach (var e in new[] { a, b })
        {
            Assert.True(e.IsAlive);
            Assert.Equal(fixedStep, e.Has<FixedUpdateTag>());
            Assert.False(WorldFixture.FiberOf(e)!.IsStopped());
        }
        Assert.NotSame(WorldFixture.FiberOf(a), WorldFixture.FiberOf(b));
        // Starting a script function only queues it: not even its first text has appeared when the
        // call returns.
        Assert.Empty(fx.Seen);

        // The other list never ticks them.
        if (fixedStep)
            fx.Run(3);
        else
            fx.RunFixed(3);
        // Three runs of the wrong list would be enough to finish body, so silence here shows that
        // the tag decides which list ticks the fiber.
        Assert.Empty(fx.Seen);

        // Picks the list the fibers belong to. The first run reaches the yield after "ran"; the
        // second says "done" and returns, and both entities are gone by the end of that same run.
        Action run = fixedStep ? () => fx.RunFixed() : () => fx.Run();
        run();
        Assert.Equal(["ran", "ran"], Texts(fx));
        Assert.True(a.IsAlive && b.IsAlive);
        run();
        Assert.Equal(["ran", "ran", "done", "done"], Texts(fx));
        Assert.False(a.IsAlive || b.IsAlive);
        Assert.Equal(0, fx.World.EntityCount);
        // The two held values are the entities returned by the starter.
        fx.AssertBalanced(held_vals: 2);
    }

    [Fact]
    public void ANativeFunctionValue_RunsDuringTheCall()
    {
        using var fx = Fixture();
        var e = EntityOf(fx.One("poke"));
        // Checked before any run: unlike a script function, a native one has already been called
        // when Start returns.
        Assert.Equal(1, _pokes);
        Assert.True(e.IsAlive);
        // The entity outlives the finished call until the next run removes it, and that run must
        // not call Poke again.
        fx.Run();
        Assert.False(e.IsAlive);
        Assert.Equal(1, _pokes);
        fx.AssertBalanced(held_vals: 1);
    }

    [Fact]
    public void AFunctionLiteral_IsBackInItsPoolWhenStartReturns_WhileItsFiberRunsOnWithWhatItCaptured()
    {
        using var fx = Fixture();
        fx.Call("literal");
        // Equal numbers mean that each function pointer the pool created is free again, although
        // the fiber started from one of them is still live.
        Assert.Equal(fx.VM.ptrs_pool.miss, fx.VM.ptrs_pool.Free);
        Assert.Equal(1, fx.LiveFibers);
        // The first run stops at the yield and the second reads the captured local. By then the
        // starter's frame has ended, so the text must have been kept alive by the capture.
        fx.Run(2);
        Assert.Equal(["kept"], Texts(fx));
        Assert.Equal(0, fx.ScriptEntities);
        fx.AssertBalanced();
    }

    [Theory]
    [InlineData("Constant 5", "int")]
    [InlineData("Constant \"text\"", "string")]
    [InlineData("CallNative Make 0", "ecs.Entity")]
    public void AStartArgumentHoldingNoFunction_FailsWithACastError_AndKeepsNothing(string arg, string held)
    {
        using var fx = Fixture($"""
            func bad() void locals 1
              InitFrame 1
              {arg}
              CallNative Start 1
              Pop
              Return
            end
            """);
        var e = fx.Fails("bad");
        var cast = Assert.IsType<InvalidCastException>(e.InnerException);
        Assert.Equal("Start needs a function value, not " + held, cast.Message);
        // In the third case Make succeeds before Start fails, so that one entity remains; the
        // failed Start itself adds none.
        Assert.Equal(held == "ecs.Entity" ? 1 : 0, fx.World.EntityCount);
        Assert.Equal(0, fx.ScriptEntities);
        fx.AssertBalanced();
    }

    [Theory]
    [InlineData("CallNative Make 0")]
    [InlineData("GetFunc body\nCallNative Start 1")]
    [InlineData("Lambda @l\nInitFrame 1\nReturn\nl:\nCallNative StartFixedUpdate 1")]
    public void WithoutAUnitWorld_MakeAndStartFail_AndGiveBackTheFunctionValue(string code)
    {
        // The replacement indents the further lines of a multi-line case to match the function
        // body around it.
        using var fx = Fixture($"""
            func nolevel() void locals 1
              InitFrame 1
              {code.Replace("\n", "\n  ")}
              Pop
              Return
            end
            """);
        // Takes the unit world away after the module is loaded, so the failure comes from the
        // native and not from building the script.
        fx.Cleanup();
        var e = fx.Fails("nolevel");
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal("No unit world: no level is loaded", e.InnerException!.Message);
        // The function value was already handed to the native when it failed, so this checks that
        // the failure path releases it.
        fx.AssertBalanced();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingAStartedFunctionsEntity_StopsItsFiber_AndItsWaitGoesBack_AlsoFromTheFunctionItself(bool fromInside)
    {
        using var fx = Fixture();
        var e = EntityOf(fx.One(fromInside ? "self_destroyer" : "start_waiter"));
        // Taken while the entity is alive, because the fiber's state is checked after the entity
        // is gone.
        var fb = WorldFixture.FiberOf(e)!;
        // Brings the fiber to its wait. In the self-destroying function the other branch stops at
        // its yield in the same run, so the destroy comes one run later.
        fx.Run();
        // The wait (and the blocks around it) are out of the pool.
        Assert.NotEqual(0, fx.VM.coro_pool.Allocs);
        Assert.Equal(0, fx.VM.coro_pool.Free);
        Assert.Empty(fx.Seen);

        // From inside, the fiber stops as the native hands control back: nothing after the call runs.
        if (fromInside)
            fx.Run();
        else
            fx.Call("destroy", fx.Arg(e));
        // The text comes from the DEFER block, which runs as the fiber is stopped. "waited" or
        // "went on" here would mean that the code carried on.
        Assert.Equal(["stopped"], Texts(fx));
        Assert.False(e.IsAlive);
        Assert.True(fb.IsStopped());
        // Each pooled coroutine created is free again, so the 10 second wait did not have to run
        // out to be returned.
        Assert.Equal(fx.VM.coro_pool.Allocs, fx.VM.coro_pool.Free);
        // Further runs must not tick the stopped fiber or repeat its deferred block.
        fx.Run(2);
        Assert.Equal(["stopped"], Texts(fx));
        Assert.Equal(0, fx.World.EntityCount);
        // The destroy call's fiber took over the pooled fiber that held the starter's result.
        fx.AssertBalanced(held_vals: fromInside ? 1 : 0);
    }

    [Fact]
    public void DebugShapes_AreWhiteLinesForTheCurrentFrame_InSinglePrecision()
    {
        using var fx = Fixture(Passing("line", "DebugDrawLine", 2) + Passing("circle", "DebugDrawCircle", 2));
        var lines = fx.Engine.Host.RenderView.DebugLines;
        // A line expiring at the present time lasts for the current frame, so this is the expected
        // Until of each line.
        double now = fx.Engine.Host.TimeState.UnscaledElapsed;

        fx.Call("line", fx.Arg(new Vector3(0.1f, 2, 3)), fx.Arg(new Vector3(4, 5, 6)));
        var line = Assert.Single(lines);
        // 0.1f has no exact binary form, so equality holds only if the value comes back from the
        // script's double as the same single-precision number.
        Assert.Equal(new DebugLine(new Vector3(0.1f, 2, 3), new Vector3(4, 5, 6), Color.White, true, now), line);

        fx.Call("circle", fx.Arg(new Vector3(1, 0.5f, 2)), fx.Arg(0.1));
        // The straight line drawn first plus 18 segments for the circle; the loop starts at 1 to
        // skip that first line.
        Assert.Equal(19, lines.Count);
        for (int i = 1; i < lines.Count; i++)
        {
            Assert.Equal((Color.White, true, now), (lines[i].Color, lines[i].DepthTest, lines[i].Until));
            // Each segment starts at the radius of 0.1 from the centre, compared to five decimals
            // because of rounding. The fixed Y in the next check keeps the circle horizontal.
            Assert.Equal(0.1f, Vector3.Distance(new Vector3(1, 0.5f, 2), lines[i].Start), 5);
            Assert.Equal(0.5f, lines[i].Start.Y);
        }
        // The first segment ends straight along X from the centre: 1 + 0.1 = 1.1, with Y and Z
        // unchanged.
        Assert.Equal(new Vector3(1.1f, 0.5f, 2), lines[1].End);
        fx.AssertBalanced();
    }
}
