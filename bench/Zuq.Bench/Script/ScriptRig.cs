using drosk;
using DroskAsm;

namespace Zuq.Bench.Script;

/// <summary>The set-up the script benchmarks share: the game's bindings, a machine with one assembled module, and the result check.</summary>
public static class ScriptRig
{
    /// <summary>Script types with the game's whole script-visible API registered, as the game does at start-up.</summary>
    public static Types GameTypes()
    {
        var types = new Types();
        DROSK_AutoBindings.Register(types);
        return types;
    }

    /// <summary>A machine over <paramref name="types"/> with the module assembled from <paramref name="source"/> registered.</summary>
    public static VM Machine(Types types, string source, string file = "<source>")
    {
        var vm = new VM(types);
        vm.RegisterModule(CompiledModule.FromStream(types, new MemoryStream(Assembler.Assemble(source, file)), vm));
        return vm;
    }

    /// <summary><paramref name="got"/> when it is <paramref name="expected"/>; otherwise the run fails.</summary>
    public static double Expect(double got, double expected) =>
        got == expected ? got : throw new InvalidOperationException("expected " + expected + ", got " + got);
}
