using drosk;
using Ormsand;
using Zuq.Tests.Game;
using Zuq.Tests.Script;
using static Zuq.Tests.Bindings.BindingsRegistry;

namespace Zuq.Tests.Bindings;

/// <summary>What of the bindings is declared but not built yet, and how it fails until it is.</summary>
[Collection(GameCollection.Name)]
public class NotBuiltTests
{
    /// <summary>
    /// Natives, methods and operators by name, fields as Class.field, creators by their class, grouped by
    /// area. Whoever builds one takes it off this list; when all are built the list is empty.
    /// </summary>
    static readonly string[] Left =
    [
    ];

    [Fact]
    public void TheListOfWhatIsLeftIsExact()
    {
        var left = Left.SelectMany(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Equal(left.Count, left.Distinct().Count());
        var notBuilt = Callbacks(Registered()).Where(c => NotBuilt.Is(c.Callback)).Select(c => c.Name).Distinct().ToList();
        var builtButListed = left.Except(notBuilt).ToList();
        var leftOut = notBuilt.Except(left).ToList();
        Assert.True(builtButListed.Count == 0 && leftOut.Count == 0,
            "built but still listed: " + string.Join(" ", builtButListed) + "\nnot built and not listed: " + string.Join(" ", leftOut));
    }

    [Fact]
    public void EveryStandInFailsNamingItsSymbol()
    {
        foreach (var (name, callback, owner) in Callbacks(Registered()))
        {
            if (!NotBuilt.Is(callback))
                continue;
            var e = Assert.Throws<NotBuiltException>(() => Call(callback!, owner));
            Assert.Equal("Native '" + name + "' is not built yet", e.Message);
        }
    }

    static void Call(Delegate callback, Symbol owner)
    {
        Val v = null!;
        switch (callback)
        {
            case FuncSymbolNative.Cb cb:
                var status = Drox.SUCCESS;
                cb(null!, default, ref status);
                break;
            case FieldSymbol.FieldGetter get:
                get(null!, null!, ref v, (FieldSymbol)owner);
                break;
            case FieldSymbol.FieldSetter set:
                set(null!, ref v, null!, (FieldSymbol)owner);
                break;
            case VM.ClassCreator create:
                create(null!, ref v, (IType)owner);
                break;
            default:
                throw new Exception("unknown callback " + callback);
        }
    }

    [Fact]
    public void AScriptThatCallsAStandInFailsWithItsName()
    {
        var types = Registered();
        // The first global native still standing in, called by its index with numbers for its arguments.
        var stand_in = Enumerable.Range(BuiltInNatives, types.gindex.Count - BuiltInNatives)
            .Select(i => (Index: i, Native: (FuncSymbolNative)types.gindex[i])).FirstOrDefault(n => NotBuilt.Is(n.Native.cb));
        if (stand_in.Native is null)
            return;
        int args = stand_in.Native.members.Count;
        string name = FullName(stand_in.Native);
        string code = string.Concat(Enumerable.Repeat("Constant 2\n  ", args)) + $"CallNative {stand_in.Index} {args}";
        var vm = Vms.Module($"""
            func f() void locals 1
              InitFrame 1
              {code}
              Return
            end
            """, types);
        var e = Assert.Throws<VM.Error>(() => Vms.RunToEnd(vm, Vms.Start(vm, "f")));
        Assert.Equal("Native '" + name + "' is not built yet", e.InnerException!.Message);
        Assert.Contains("at f(..) in m.drosk:", e.Message);
    }
}
