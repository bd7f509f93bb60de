/*
 * Follows script entities from start to end, using small functions written as assembly text and
 * run on a WorldFixture. An entity with a RunScript holds a fiber; Run ticks the per-frame ones
 * and RunFixed the fixed-step ones, and an entity whose fiber has ended is destroyed. The scripts
 * report through the native Seen, so the list in fx.Seen shows the order of ticks and deferred
 * blocks. Where fibers may still be alive, Cleanup has to come before AssertBalanced, since it
 * stops them and gives back what they hold.
 */
using System.Text.RegularExpressions;
using drosk;
using Ormsand;
using ecs;
using Zuq.Engine.Ecs;

namespace Zuq.Tests.Game.World;

/// <summary>Script entities: how the script systems run, stop and end them, and what the host does with requests that start nothing.</summary>
[Collection(GameCollection.Name)]
public sealed class ScriptHostTests
{
    // main sees its entity and ends; ticker sees its label once a tick until it is stopped, when its deferred
    // block says so; fails throws; self_destroy destroys its own script entity and would go on; bad_defer
    // fails in its deferred block.
    private const string Main = """
        func main(self ecs.Entity) void locals 1
          InitFrame 1
          ArgVar 0
          GetVar 0
          CallNative Seen 1
          Return
        end

        """;

    /// <summary>
    /// The code from a DEFER up to its label is skipped when reached and kept for the fiber's end,
    /// so it stands before the loop or suspend that the fiber may not get past. The function beat
    /// reports twice, one yield apart; go starts it through Go and passes the new entity to Seen.
    /// </summary>
    private const string Scripts = Main + """
        func ticker(label string) void locals 1
          InitFrame 1
          ArgVar 0
          Block DEFER @ticker_d
          Constant "stopped"
          CallNative Seen 1
        ticker_d:
        ticker_top:
          GetVar 0
          CallNative Seen 1
          CallNative yield 0
          Jump @ticker_top
        end
        func fails() void locals 1
          InitFrame 1
          Constant "boom"
          CallNative Throw 1
          Return
        end
        func self_destroy(self ecs.Entity) void locals 1
          InitFrame 1
          ArgVar 0
          Block DEFER @self_d
          Constant "stopped"
          CallNative Seen 1
        self_d:
          GetVar 0
          CallNative Destroy 1
          Constant "after"
          CallNative Seen 1
          CallNative yield 0
          Return
        end
        func beat() void locals 1
          InitFrame 1
          Constant "beat"
          CallNative Seen 1
          CallNative yield 0
          Constant "beat"
          CallNative Seen 1
          Return
        end
        func go() void locals 1
          InitFrame 1
          GetFunc beat
          CallNative Go 1
          CallNative Seen 1
          Return
        end
        func bad_defer() void locals 1
          InitFrame 1
          Block DEFER @bad_d
          Constant "in defer"
          CallNative Throw 1
        bad_d:
          CallNative suspend 0
          Return
        end
        """;

    // Destroy(agent) as the bindings' entity native does it, and Go(fn), which starts a function value on a
    // script entity of its own as the bindings' Start does.
    private static WorldFixture Fixture() => new WorldFixture(declare: t =>
    {
        WorldFixture.Func(t, t.ns, "Destroy", "void", static (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) =>
        {
            Integration.DestroyEntity(frm.PopEntity());
            return null;
        }, "agent:ecs.Entity");
        WorldFixture.Func(t, t.ns, "Go", "ecs.Entity", static (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) =>
        {
            var v = frm.stack.Pop();
            var ptr = (VM.FuncPtr)v._obj!;
            // Retained before the value is released, because that release could otherwise give
            // back the last reference to the function while it is still needed for the request.
            ptr.Retain();
            v.Release();
            var e = WorldHost.Current.World!.NewEntity();
            e.Get<RunScript>().script = drosk.Script.Request(frm, ptr);
            frm.PushEntity(e);
            return null;
        }, "fn:any");
    }).Module(Scripts);

    private static List<string?> Texts(WorldFixture fx) => fx.Seen.Select(v => v.Str).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScriptThatEndsInItsFirstTick_LosesItsEntityInThatRun(bool registry)
    {
        // Only Main is loaded with the registry: the other scripts call Destroy and Go, which are
        // declared by the callback in Fixture.
        using var fx = registry ? new WorldFixture(registry: true).Module(Main) : Fixture();
        var unit = fx.NewEntity();
        var script = fx.Start("main", fx.Arg(unit));
        // Start makes the entity and its fiber, but the function's first tick waits for Run.
        Assert.Equal((1, 1), (fx.ScriptEntities, fx.LiveFibers));
        fx.Run();
        Assert.Equal(unit, Assert.Single(fx.Seen).Entity);
        Assert.False(script.IsAlive);
        Assert.True(unit.IsAlive);
        Assert.Equal(0, fx.ScriptEntities);
        fx.Cleanup();
        fx.AssertBalanced();
    }

    [Fact]
    public void ForceStop_StopsAWaitingFiberWithoutTickingIt_AndRunsItsDeferredBlock()
    {
        using var fx = Fixture();
        var script = fx.Start("ticker", fx.Arg("tick"));
        fx.Run(2);
        // The flag is only a request, carried out by the next Run. That run adds "stopped" but no
        // third "tick", so the fiber is ended in place of being ticked.
        script.Get<RunScript>().force_stop = true;
        fx.Run();
        Assert.Equal(["tick", "tick", "stopped"], Texts(fx));
        Assert.False(script.IsAlive);
        fx.Cleanup();
        fx.AssertBalanced();
    }

    [Fact]
    public void FixedStepScripts_RunOnlyInTheFixedStepList_AndTheOthersOnlyInThePerFrameOne()
    {
        using var fx = Fixture();
        fx.Start(WorldFixture.Conf("ticker"), fixedStep: true, fx.Arg("fixed"));
        fx.Start("ticker", fx.Arg("frame"));
        fx.Run(2);
        Assert.Equal(["frame", "frame"], Texts(fx));
        fx.RunFixed(3);
        Assert.Equal(["frame", "frame", "fixed", "fixed", "fixed"], Texts(fx));
        // Disabling an entity does not pause its script.
        foreach (var e in fx.World.GetFilter<Inc<RunScript>>()) e.Get<DisabledTag>();
        fx.Run();
        fx.RunFixed();
        Assert.Equal(["frame", "frame", "fixed", "fixed", "fixed", "frame", "fixed"], Texts(fx));
    }

    [Fact]
    public void AScriptError_ReachesTheCallerOnceWithItsTrace_AndTheNextRunIsClean()
    {
        using var fx = Fixture();
        var failing = fx.Start("fails");
        var other = fx.Start("ticker", fx.Arg("other"));

        var e = Assert.Throws<VM.Error>(() => fx.Run());
        int line = ("module m\n" + Scripts).Split('\n').ToList().FindIndex(l => l.Contains("CallNative Throw 1", StringComparison.Ordinal)) + 1;
        Assert.Matches(new Regex("^\nat fails\\(\\.\\.\\) in m\\.drosk:" + line + " \\(ip: \\d+\\)\n$"), e.Message);
        Assert.Equal("boom", e.InnerException!.Message);
        Assert.False(failing.IsAlive);

        fx.Run(2);
        Assert.True(other.IsAlive);
        // Two entries after three runs: the error cut the first run short before the ticker had
        // its turn, and each later run ticked it once.
        Assert.Equal(["other", "other"], Texts(fx));
        fx.Cleanup();
        fx.AssertBalanced();
    }

    [Fact]
    public void RequestsThatStartNothing_GiveTheirArgumentsBack_AndAFiberlessScriptEntityGoesAtItsNextRun()
    {
        using var fx = Fixture();
        var unit = fx.NewEntity();
        // An unknown module makes the request throw, and the argument already made for it must
        // still be given back, as the balance check shows.
        var e = Assert.Throws<InvalidOperationException>(() => drosk.Script.Request(WorldFixture.Conf("main", "nosuch"), fx.Arg(unit)));
        Assert.Equal("Module not loaded: nosuch", e.Message);
        fx.AssertBalanced();

        // An unknown function in a loaded module only warns. The entity is made without a fiber
        // and stays until the next Run removes it; the unit passed as argument is left alone.
        var none = fx.Start("nofn", fx.Arg(unit), fx.Arg(2.5));
        Assert.Null(WorldFixture.FiberOf(none));
        Assert.EndsWith(" Script function 'nofn' not found (module 'm')", Assert.Single(fx.Warnings));
        fx.AssertBalanced();
        Assert.True(none.IsAlive);
        fx.Run();
        Assert.False(none.IsAlive);
        Assert.True(unit.IsAlive);
        // With one argument or two, given without an array, the same; a loaded module is not looked for again.
        Assert.Null(drosk.Script.Request(WorldFixture.Conf("nofn"), fx.Arg(unit)));
        Assert.Null(drosk.Script.Request(WorldFixture.Conf("nofn"), fx.Arg(unit), fx.Arg(1.0)));
        // Three requests named "m", but the loader was asked for it once, after the failed
        // "nosuch".
        Assert.Equal(["nosuch", "m"], fx.Loader.loads);
        fx.AssertBalanced();
        Assert.False(DROSKExtensions.IsEmpty(WorldFixture.Conf("nofn")));
        Assert.True(DROSKExtensions.IsEmpty(WorldFixture.Conf("")));
        Assert.True(DROSKExtensions.IsEmpty(null));
    }

    [Fact]
    public void DestroyingAScriptEntity_StopsItsFiber_FromOutsideAtOnce_AndFromInsideAtTheEndOfItsTick()
    {
        using var fx = Fixture();
        var outside = fx.Start("ticker", fx.Arg("outside"));
        fx.Run();
        Integration.DestroyEntity(outside);
        // The deferred block has already run here without another Run: destroying the entity from
        // outside stops the fiber within the call.
        Assert.Equal(["outside", "stopped"], Texts(fx));
        Assert.False(outside.IsAlive);

        fx.Seen.Clear();
        var inside = fx.NewEntity();
        // The entity has to exist before its script is requested, because the function takes that
        // same entity as its argument.
        inside.Get<RunScript>().script = drosk.Script.Request(WorldFixture.Conf("self_destroy"), fx.Arg(inside));
        // Kept in a local, since the RunScript holding the fiber goes away with the entity.
        var fb = inside.Get<RunScript>().script!;
        fx.Run();
        // The text "after" is missing, so nothing behind the Destroy call was executed, while the
        // deferred block still ran.
        Assert.Equal(["stopped"], Texts(fx));
        Assert.False(inside.IsAlive);
        Assert.True(fb.IsStopped());
        Assert.Equal(0, fx.ScriptEntities);
        fx.Cleanup();
        fx.AssertBalanced();
    }

    [Fact]
    public void AFunctionValueStartsOnAScriptEntityOfItsOwn_AndItsValueGoesBackToThePool()
    {
        using var fx = Fixture();
        var starter = fx.Start("go");
        fx.Run();
        Assert.False(starter.IsAlive);
        var started = Assert.Single(fx.Seen).Entity;
        Assert.True(started.IsAlive);
        Assert.NotNull(WorldFixture.FiberOf(started));
        // The fiber is held by its script entity and is not in the VM's own list, so it is ticked
        // with the script entities.
        Assert.DoesNotContain(WorldFixture.FiberOf(started)!, fx.VM.fibers);
        fx.Run(3);
        // The first value seen is the entity that go reported, so it is skipped. Both beats come
        // from the three later runs, as the function had not reported in the run that started it.
        Assert.Equal(["beat", "beat"], Texts(fx).Skip(1));
        Assert.False(started.IsAlive);
        fx.Cleanup();
        fx.AssertBalanced();
    }

    [Fact]
    public void Cleanup_StopsEveryFiberTheScriptEntitiesHold_AndEveryPoolIsBalanced()
    {
        using var fx = Fixture();
        var unit = fx.NewEntity();
        int tickers = 0;
        // Gives 25 of each kind: requests with no function, per-frame tickers, fixed-step tickers
        // and scripts that end in their first tick.
        for (int i = 0; i < 100; i++)
        {
            switch (i % 4)
            {
                case 0:
                    fx.Start("nofn", fx.Arg(unit));
                    break;
                case 1:
                    fx.Start("ticker", fx.Arg("t"));
                    tickers++;
                    break;
                case 2:
                    fx.Start(WorldFixture.Conf("ticker"), fixedStep: true, fx.Arg("f"));
                    tickers++;
                    break;
                default:
                    fx.Start("main", fx.Arg(unit));
                    break;
            }
        }
        fx.Run();
        fx.RunFixed();
        // The 25 mains have ended and the 25 "nofn" entities never had a fiber, which leaves the
        // 50 tickers, half of them in each list.
        Assert.Equal(50, fx.LiveFibers);
        var world = fx.World;
        fx.Cleanup();
        Assert.True(world.IsDestroyed);
        // Each ticker's deferred block ran exactly once, for per-frame and fixed-step scripts
        // alike.
        Assert.Equal(tickers, Texts(fx).Count(t => t == "stopped"));
        Assert.Empty(fx.Errors);
        fx.AssertBalanced();
        Assert.Empty(fx.VM.fibers);
    }

    [Fact]
    public void Cleanup_LogsAFailingDeferredBlock_AndStopsTheOthersAllTheSame()
    {
        using var fx = Fixture();
        // After the run this fiber waits in suspend, so its deferred block first runs, and throws,
        // while Cleanup is stopping it.
        fx.Start("bad_defer");
        fx.Start("ticker", fx.Arg("t"));
        fx.Run();
        var world = fx.World;
        fx.Cleanup();
        Assert.True(world.IsDestroyed);
        // The failure ends up in the error log with its text and does not leave Cleanup as an
        // exception, so the world is still destroyed and the ticker's own deferred block still
        // runs.
        Assert.Contains(fx.Errors, l => l.Contains("Stopping a script failed", StringComparison.Ordinal) && l.Contains("in defer", StringComparison.Ordinal));
        Assert.Contains("stopped", Texts(fx));
    }
}
