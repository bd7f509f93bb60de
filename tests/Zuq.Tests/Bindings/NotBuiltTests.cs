/*
 * Checks that no callback reached through the registered bindings is one of NotBuilt's, and that
 * the NotBuilt kit itself works. The first test walks the registry with Callbacks and filters it
 * with NotBuilt.Is. Its verdict rests on the second test, which shows that Is tells a marked
 * method from an unmarked one. The last test calls a marked native from a script, to show that its
 * message survives the VM's own error.
 */
using drosk;
using Ormsand;
using Zuq.Tests.Game;
using Zuq.Tests.Script;
using static Zuq.Tests.Bindings.BindingsRegistry;

namespace Zuq.Tests.Bindings;

/// <summary>
/// Every native, method, operator, field and creator the bindings declare is built; the stand-in kit that
/// held the place of those not built yet still tells its stand-ins apart and fails them by name.
/// </summary>
[Collection(GameCollection.Name)]
public class NotBuiltTests
{
    [Fact]
    public void NothingTheBindingsDeclareIsLeftToBuild()
    {
        // The names go into the failure message, so a single run lists all that is left; Distinct
        // keeps a repeated name from being listed twice.
        var left = Callbacks(Registered()).Where(c => NotBuilt.Is(c.Callback)).Select(c => c.Name).Distinct().ToList();
        Assert.True(left.Count == 0, "not built yet: " + string.Join(" ", left));
    }

    [NotBuilt]
    static ICoroutine? Pending(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Pending");

    /// <summary>
    /// The control case: the same signature as Pending but no attribute, so Is must answer false
    /// for it.
    /// </summary>
    static ICoroutine? Built(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => null;

    [Fact]
    public void TheKitsStandInsAreKnownAndFailNamingTheirSymbol()
    {
        Assert.True(NotBuilt.Is((FuncSymbolNative.Cb)Pending));
        Assert.False(NotBuilt.Is((FuncSymbolNative.Cb)Built));
        Assert.False(NotBuilt.Is(null));

        var types = new Types();
        var cl = new ClassSymbolNative("Box");
        types.ns.Define(cl);
        // Getter and Setter are shared delegates that belong to no field, so the "Box.size" in
        // their messages has to come from the fld passed with the call, and its "Box" from
        // defining fld in cl.
        var fld = new FieldSymbol("size", types.T("float"), NotBuilt.Getter, NotBuilt.Setter);
        cl.Define(fld);
        Assert.True(NotBuilt.Is((FieldSymbol.FieldGetter)NotBuilt.Getter) && NotBuilt.Is((FieldSymbol.FieldSetter)NotBuilt.Setter)
            && NotBuilt.Is((VM.ClassCreator)NotBuilt.Creator));
        Val v = null!;
        Assert.Equal("Native 'Box.size' is not built yet", Assert.Throws<NotBuiltException>(() => NotBuilt.Getter(null!, null!, ref v, fld)).Message);
        Assert.Equal("Native 'Box.size' is not built yet", Assert.Throws<NotBuiltException>(() => NotBuilt.Setter(null!, ref v, null!, fld)).Message);
        Assert.Equal("Native 'Box' is not built yet", Assert.Throws<NotBuiltException>(() => NotBuilt.Creator(null!, ref v, cl)).Message);
    }

    [Fact]
    public void AScriptThatCallsAStandInFailsWithItsName()
    {
        var types = new Types();
        // Read before Define: the count is the index the new native will get, and CallNative in
        // the script below picks its target by that number.
        int index = types.gindex.Count;
        types.ns.Define(new FuncSymbolNative("Pending", types.T("void"), Pending));
        var vm = Vms.Module($"""
            func f() void locals 1
              InitFrame 1
              CallNative {index} 0
              Return
            end
            """, types);
        var e = Assert.Throws<VM.Error>(() => Vms.RunToEnd(vm, Vms.Start(vm, "f")));
        // The VM wraps what a native throws in its own Error, which carries the script's call
        // stack; the native's message is on the inner exception.
        Assert.Equal("Native 'Pending' is not built yet", e.InnerException!.Message);
        Assert.Contains("at f(..) in m.drosk:", e.Message);
    }
}
