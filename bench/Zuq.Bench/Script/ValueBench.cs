/*
 * Measures three uses of Drosk value cells: pushing and popping on a frame's stack, filling and
 * freeing a list, and looking up map keys. Setup creates the VM, the frame and a 64-entry map that
 * the benchmarks share, then runs each benchmark once. Each benchmark releases the cells it takes,
 * which lets later runs reuse them.
 */
using BenchmarkDotNet.Attributes;
using drosk;

namespace Zuq.Bench.Script;

/// <summary>Steady-state cost of the value cells: after warm-up every cell comes from its pool, so nothing is allocated.</summary>
[MemoryDiagnoser]
public class ValueBench
{
    VM vm = null!;
    VM.Frame frm = null!;
    GenericArrayTypeSymbol arrType = null!;
    GenericMapTypeSymbol mapType = null!;
    Val map = null!;

    [GlobalSetup]
    public void Setup()
    {
        var types = new Types();
        vm = new VM(types);
        frm = new VM.Frame(vm);
        arrType = (GenericArrayTypeSymbol)types.TArr(Types.Int).Get()!;
        mapType = (GenericMapTypeSymbol)types.TMap(Types.Int, Types.Int).Get()!;
        map = Val.New(vm);
        mapType.creator!(frm, ref map, mapType);
        var m = (ValMap)map._obj!;
        for (int i = 0; i < 64; ++i)
        {
            var k = Val.NewNum(vm, i);
            // One cell serves as key and value, so looking up i gives i and MapLookup sums 0 to
            // 63, which is 64 * 63 / 2 = 2016.
            m[k] = k;
            k.Release();
        }
        // Warm the pools, and check what each benchmark computes.
        Bench.Expect("sum of released values", 4950.0, NewRelease());
        Bench.Expect("list length", 32, ListFillAndFree());
        Bench.Expect("sum of looked-up values", 2016.0, MapLookup());
    }

    [Benchmark]
    public double NewRelease()
    {
        double sum = 0;
        for (int i = 0; i < 100; ++i)
        {
            var v = Val.NewNum(vm, i);
            frm.stack.Push(v);
            sum += frm.stack.PopRelease()._num;
        }
        return sum;
    }

    [Benchmark]
    public int ListFillAndFree()
    {
        var arr = Val.New(vm);
        arrType.creator!(frm, ref arr, arrType);
        var lst = (ValList)arr._obj!;
        for (int i = 0; i < 32; ++i)
        {
            var v = Val.NewNum(vm, i);
            lst.Add(v);
            v.Release();
        }
        // The count is read before Release, while arr still holds the list.
        int n = lst.Count;
        arr.Release();
        return n;
    }

    [Benchmark]
    public double MapLookup()
    {
        var m = (ValMap)map._obj!;
        // A single key cell is renumbered for each lookup, so the loop measures lookups and not
        // the making of keys.
        var k = Val.New(vm);
        double sum = 0;
        for (int i = 0; i < 64; ++i)
        {
            k.SetNum(i);
            sum += m[k]._num;
        }
        k.Release();
        return sum;
    }
}
