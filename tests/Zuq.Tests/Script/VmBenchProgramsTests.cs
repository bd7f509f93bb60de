/*
 * Runs functions of one assembled benchmark module through Vms.Agree and, where a value is known,
 * compares the result with it. Make builds a machine with two natives and patches their indexes
 * into the source text before assembling it. The host native logs its arguments per machine, and
 * Seen turns that log into text, so that Agree can compare the host calls along with the result.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using drosk;
using DroskAsm;

namespace Zuq.Tests.Script;

/// <summary>
/// The benchmark programs (bench/Zuq.Bench/Script/Programs/bench.dasm), at small sizes, give the same at
/// every tier: results to the bit, live objects, and the host calls of the unit-script shape.
/// </summary>
public class VmBenchProgramsTests
{
    /// <summary>
    /// Keyed by machine, so runs on different machines never mix their calls; the weak keys let a
    /// log go with its machine.
    /// </summary>
    static readonly ConditionalWeakTable<VM, List<string>> host_calls = new();

    static readonly string Source = File.ReadAllText(RepoPaths.Of("bench", "Zuq.Bench", "Script", "Programs", "bench.dasm"));

    // The bench module over the two host natives it calls, sqrt(x) and host(a, b), as the benchmark defines them.
    static VM Make()
    {
        var types = new Types();
        var sqrt = new FuncSymbolNative("sqrt", types.T("float"), (VM.Frame f, FuncArgsInfo a, ref Drox s) =>
        {
            var x = f.stack.Pop();
            double r = Math.Sqrt(x._num);
            x.Release();
            f.stack.Push(Val.NewFlt(f.vm, r));
            return null;
        }, new FuncArgSymbol("x", types.T("float")));
        var host = new FuncSymbolNative("host", types.T("void"), (VM.Frame f, FuncArgsInfo a, ref Drox s) =>
        {
            // Arguments come off the stack last first, so b is popped before a, and the log puts
            // them back in call order.
            var b = f.stack.Pop();
            var x = f.stack.Pop();
            host_calls.GetOrCreateValue(f.vm).Add(Vms.Describe(x) + "," + Vms.Describe(b));
            b.Release();
            x.Release();
            return null;
        }, new FuncArgSymbol("a", types.T("float")), new FuncArgSymbol("b", types.T("float")));
        types.ns.Define(sqrt);
        types.ns.Define(host);
        // The indexes are read only after both Define calls, and replace the placeholders that the
        // source has in place of native numbers.
        var src = Source.Replace("%sqrt%", sqrt.scope_idx.ToString(CultureInfo.InvariantCulture))
            .Replace("%host%", host.scope_idx.ToString(CultureInfo.InvariantCulture));
        return Vms.Make(types, src);
    }

    static string Seen(VM vm) => host_calls.TryGetValue(vm, out var l) ? string.Join(";", l) : "";

    [Theory]
    [InlineData("fib", 12, "float:144")]
    [InlineData("loop", 100, "float:2475")]
    [InlineData("list", 100, "float:4950")]
    [InlineData("binarytrees", 4, "float:4398")]
    [InlineData("spectralnorm", 12, null)]
    [InlineData("nbody", 20, null)]
    [InlineData("fannkuch", 7, "float:228016")]
    [InlineData("y100", 0, "")]
    [InlineData("unit", 7, "")]
    public void BenchProgramsShowTheSameAtEveryTier(string fn, double n, string? expected)
    {
        // y100 takes no argument, so its n is ignored. A null expected value leaves only the
        // agreement of the tiers and the absence of an error to check.
        var o = Vms.Agree(Make, fn, vm => fn == "y100" ? [] : [Val.NewFlt(vm, n)], Seen);
        Assert.Null(o.error);
        if (expected != null)
            Assert.Equal(expected, o.shown);
        if (fn == "unit")
            Assert.Equal(100, o.seen.Split(';').Length);
    }
}
