using ecs;
using Ormsand.Autogen;
using Ormsand.Logs;

namespace drosk;

/// <summary>
/// Starts script functions as fibers of the world's script machine and detaches them, so that the
/// machine's own tick never runs them: the fiber belongs to whoever keeps it (a <see cref="RunScript"/>),
/// and the script systems tick it.
/// </summary>
public static class Script
{
    /// <summary>
    /// Loads <c>conf.module</c> (a module already loaded stays as it is, and is not looked for again),
    /// starts <c>conf.fn</c> with <paramref name="args"/> (the first argument first) and detaches the fiber.
    /// The fiber takes over the argument values. When no loaded module defines the function there is no
    /// fiber: a warning names the module and the function, the arguments go back to their pool and the
    /// result is null. A module that cannot be loaded fails with "Module not loaded: " and its name, its
    /// arguments given back too.
    /// </summary>
    public static VM.Fiber? Request(ConfDROSK conf, params Val[] args) => Start(Load(conf, args), conf, args);

    /// <summary><see cref="Request(ConfDROSK, Val[])"/> with one argument, without an array made for it.</summary>
    public static VM.Fiber? Request(ConfDROSK conf, Val arg0)
    {
        var vm = Load(conf, arg0);
        var args = s_one ??= new Val[1];
        args[0] = arg0;
        try
        {
            return Start(vm, conf, args);
        }
        finally
        {
            args[0] = null!;
        }
    }

    /// <summary><see cref="Request(ConfDROSK, Val[])"/> with two arguments, without an array made for them.</summary>
    public static VM.Fiber? Request(ConfDROSK conf, Val arg0, Val arg1)
    {
        var vm = Load(conf, arg0, arg1);
        var args = s_two ??= new Val[2];
        args[0] = arg0;
        args[1] = arg1;
        try
        {
            return Start(vm, conf, args);
        }
        finally
        {
            args[0] = args[1] = null!;
        }
    }

    // Argument arrays handed to the machine's start, which copies them onto the new fiber's stack. They are
    // filled only once the module is loaded, so a start from a module's load code cannot meet them in use.
    [ThreadStatic] static Val[]? s_one, s_two;

    /// <summary>The world's machine with <c>conf.module</c> loaded; the arguments go back to their pool when it fails.</summary>
    static VM Load(ConfDROSK conf, params ReadOnlySpan<Val> args)
    {
        ArgumentNullException.ThrowIfNull(conf);
        var vm = WorldHost.Current.VM;
        bool loaded;
        try
        {
            loaded = vm is not null && (vm.modules.ContainsKey(conf.module) || vm.LoadModule(conf.module));
        }
        catch
        {
            ReleaseAll(args);
            throw;
        }
        if (!loaded)
        {
            ReleaseAll(args);
            throw new InvalidOperationException(vm is null ? "No script machine to load " + conf.module + " in" : "Module not loaded: " + conf.module);
        }
        return vm!;
    }

    static VM.Fiber? Start(VM vm, ConfDROSK conf, Val[] args)
    {
        var fb = vm.Start(conf.fn, args);
        if (fb is null)
        {
            ReleaseAll(args);
            Log.Warn("Script function '" + conf.fn + "' not found (module '" + conf.module + "')");
            return null;
        }
        fb.vm.Detach(fb);
        return fb;
    }

    /// <summary>
    /// Starts a function value as a fiber with <paramref name="frm"/> as the calling frame (a native function
    /// value runs at once), gives back the one reference to <paramref name="ptr"/> its caller took when it read
    /// the value, and detaches the fiber.
    /// </summary>
    public static VM.Fiber Request(VM.Frame frm, VM.FuncPtr ptr)
    {
        VM.Fiber fb;
        try
        {
            fb = frm.vm.Start(ptr, frm);
        }
        finally
        {
            ptr.Release();
        }
        frm.vm.Detach(fb);
        return fb;
    }

    static void ReleaseAll(ReadOnlySpan<Val> args)
    {
        foreach (var v in args)
            v?.Release();
    }
}

/// <summary>Helpers on script entry points.</summary>
public static class DROSKExtensions
{
    /// <summary>True when the entry point names no function.</summary>
    public static bool IsEmpty(this ConfDROSK? conf) => string.IsNullOrEmpty(conf?.fn);
}
