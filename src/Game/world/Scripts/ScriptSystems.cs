using drosk;
using Ormsand.Autogen;
using Ormsand.Logs;
using Zuq.Engine.Ecs;

namespace ecs;

/// <summary>
/// What the two script systems share: one run of one script entity. A script entity holds a
/// <see cref="RunScript"/> and nothing else; it lives until its fiber ends or is stopped.
/// </summary>
public abstract class BaseScriptSystem
{
    /// <summary>
    /// Runs the entity's fiber once, or stops it when <see cref="RunScript.force_stop"/> is set. The entity
    /// is destroyed (its components removed, no scene object touched) once the fiber has ended or was
    /// stopped, and at once when it holds no fiber. A script error stops the failed fiber and destroys the
    /// entity before the error goes on to the caller, so it is reported once and the next run is clean. An
    /// entity that no longer holds a RunScript is left alone.
    /// </summary>
    public static void RunScript(Entity e)
    {
        // A loop still visits an entity whose RunScript a script of the same run removed: it is no script
        // entity any more, and what else it holds stays.
        if (!e.Has<RunScript>())
            return;
        ref var rs = ref e.Get<RunScript>();
        var fb = rs.script;
        if (fb is null)
        {
            Destroy(e);
            return;
        }
        if (rs.force_stop)
        {
            fb.vm.Stop(fb);
            Destroy(e);
            return;
        }

        bool running;
        try
        {
            running = fb.vm.Tick(fb);
        }
        catch
        {
            ScriptEntities.StopLogged(fb);
            Destroy(e);
            throw;
        }
        if (running)
            return;
        // The fiber has ended, so a stop asked for during its tick has nothing left to stop. The tick may
        // have destroyed the entity itself (and moved the RunScript storage), hence the fresh look.
        Destroy(e);
    }

    static void Destroy(Entity e)
    {
        if (e.IsAlive)
            e.Destroy();
    }
}

/// <summary>Ticks the scripts of the per-frame list: every <see cref="RunScript"/> without <see cref="FixedUpdateTag"/>, disabled ones included.</summary>
public sealed class UpdateScriptSystem : BaseScriptSystem, IRunSystem
{
    private Filter<Inc<RunScript>, Exc<FixedUpdateTag>> _scripts = null!;

    public void Run()
    {
        foreach (var e in _scripts)
            RunScript(e);
    }
}

/// <summary>Ticks the scripts of the fixed-step list: every <see cref="RunScript"/> with <see cref="FixedUpdateTag"/>, disabled ones included.</summary>
public sealed class FixedUpdateScriptSystem : BaseScriptSystem, IRunSystem
{
    private Filter<Inc<RunScript, FixedUpdateTag>> _scripts = null!;

    public void Run()
    {
        foreach (var e in _scripts)
            RunScript(e);
    }
}

/// <summary>Script entities: starting a script on an entity of its own, and stopping the fibers they hold.</summary>
public static class ScriptEntities
{
    /// <summary>
    /// A new script entity of <paramref name="world"/> running <paramref name="conf"/> with
    /// <paramref name="arg0"/> (see <see cref="Script.Request(ConfDROSK, Val)"/>); it is not ticked here.
    /// </summary>
    public static Entity Start(EcsWorld world, ConfDROSK conf, Val arg0)
    {
        var e = New(world);
        // Looked up again: the module's start-up code, run on its first load, may have changed the world.
        e.Get<RunScript>().script = Script.Request(conf, arg0);
        return e;
    }

    /// <summary>As <see cref="Start(EcsWorld, ConfDROSK, Val)"/> with two arguments.</summary>
    public static Entity Start(EcsWorld world, ConfDROSK conf, Val arg0, Val arg1)
    {
        var e = New(world);
        e.Get<RunScript>().script = Script.Request(conf, arg0, arg1);
        return e;
    }

    // The entity holds its RunScript before the script starts: should the start fail, the script systems
    // clear the entity at their next run instead of it lingering with no component at all.
    static Entity New(EcsWorld world)
    {
        var e = world.NewEntity();
        e.Get<RunScript>();
        return e;
    }

    /// <summary>Asks the script entity's fiber to stop at its next run instead of being ticked; a handle no longer alive is left alone.</summary>
    public static void StopAtNextRun(Entity script_entity)
    {
        if (script_entity.IsAlive)
            script_entity.Get<RunScript>().force_stop = true;
    }

    /// <summary>
    /// Stops the fiber the entity's <see cref="RunScript"/> holds, if any. A fiber that is running (it
    /// destroys its own entity) stops when its tick hands control back.
    /// </summary>
    public static void StopScript(Entity e)
    {
        if (e.Has<RunScript>() && e.Get<RunScript>().script is { } fb)
            fb.vm.Stop(fb);
    }

    /// <summary>
    /// Stops every fiber that a <see cref="RunScript"/> of the world holds, so their frames and values go
    /// back to their machine's pools before the world goes. A failure in a fiber's deferred code is logged
    /// and the others are stopped all the same.
    /// </summary>
    public static void StopAll(EcsWorld world)
    {
        // Deferred code may start new scripts; they are stopped in a further pass (a few at most).
        for (int pass = 0; pass < MaxStopPasses && !world.IsDestroyed; pass++)
        {
            bool stopped = false;
            foreach (var e in world.GetFilter<Inc<RunScript>>())
            {
                ref var rs = ref e.Get<RunScript>();
                var fb = rs.script;
                rs.script = null;
                if (fb is null)
                    continue;
                stopped = true;
                StopLogged(fb);
            }
            if (!stopped)
                return;
        }
        Log.Error("Scripts kept starting scripts while they were stopped; the last ones were left running");
    }

    const int MaxStopPasses = 16;

    /// <summary>Stops the fiber; a failure of its deferred code is logged, not thrown.</summary>
    internal static void StopLogged(VM.Fiber fb)
    {
        try
        {
            fb.vm.Stop(fb);
        }
        catch (Exception e)
        {
            Log.Error("Stopping a script failed: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
