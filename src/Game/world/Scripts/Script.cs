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
    /// Loads <c>conf.module</c> (a module already loaded stays as it is), starts <c>conf.fn</c> with
    /// <paramref name="args"/> (the first argument first) and detaches the fiber. The fiber takes over the
    /// argument values. When no loaded module defines the function there is no fiber: a warning names the
    /// module and the function, the arguments go back to their pool and the result is null. A module that
    /// cannot be loaded fails with "Module not loaded: " and its name, its arguments given back too.
    /// </summary>
    public static VM.Fiber? Request(ConfDROSK conf, params Val[] args)
    {
        ArgumentNullException.ThrowIfNull(conf);
        var vm = WorldHost.Current.VM;
        bool loaded;
        try
        {
            loaded = vm is not null && vm.LoadModule(conf.module);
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
        var fb = vm!.Start(conf.fn, args);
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

    static void ReleaseAll(Val[] args)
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
