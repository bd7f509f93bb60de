/*
 * Tests how a module's symbols are turned into bytes and back. MakeModule builds a namespace with
 * a wide mix of symbol kinds, Marshall writes it, and Read loads it into an empty namespace linked
 * to the built-in types, with a SymbolFactory creating objects by class id. The types field is
 * shared by writer and reader within a test, so identity checks against built-in types hold.
 * Further tests cover references stored as paths, ids that create nothing, and random damage.
 */
using drosk;
using drosk.marshall;

namespace Zuq.Tests.Script;

public class SymbolSectionTests
{
    readonly Types types = new();

    // A module namespace holding one of every symbol kind a section can carry.
    Namespace MakeModule()
    {
        var ns = new Namespace(types.gindex, "", "game");
        // The namespace shares the registry's index of natives, and "game" is the module name that
        // must survive the trip.
        ns.Define(new VariableSymbol("counter", new Proxy<IType>(Types.Int)));
        ns.Define(new VariableSymbol("names", types.TArr(Types.String)));
        ns.Define(new VariableSymbol("scores", types.TMap(Types.String, Types.Float)));

        var f = new FuncSymbolScript("Tick", new FuncSignature(types.T(Types.Bool, Types.Int), types.TRef(Types.Int), types.TFunc(Types.Void, Types.Any)))
        {
            _module_name = "game", local_vars_num = 4, default_args_num = 1, ip_addr = 77, _flags = FuncFlags.Override,
        };
        ns.Define(f);

        // The interface is built first because Unit takes it as a constructor argument, just as
        // Hero further down needs Unit.
        var iface = new InterfaceSymbolScript("IRun");
        iface.Define(new FuncSymbolScript("Run", new FuncSignature(new Proxy<IType>(Types.Void))));
        ns.Define(iface);

        var cls = new ClassSymbolScript("Unit", null, new[] { iface });
        cls.Define(new FieldSymbolScript("hp", new Proxy<IType>(Types.Float)));
        // The virtual function is only a table of overrides; the code address 5 belongs to impl,
        // which is registered for the owner cls.
        var virt = new FuncSymbolVirtualScript("Run", new FuncSignature(new Proxy<IType>(Types.Void)), 0);
        var impl = new FuncSymbolScript("Run", new FuncSignature(new Proxy<IType>(Types.Void))) { _module_name = "game", ip_addr = 5 };
        virt.AddOverride(cls, impl);
        cls.Define(virt);
        ns.Define(cls);
        // Hero sits one namespace deeper than its base class, so its superclass reference has to
        // be found in an enclosing scope after loading.
        var sub = ns.Nest("sub");
        sub.Define(new ClassSymbolScript("Hero", cls));

        var en = new EnumSymbolScript("Kind");
        en.TryAddItem("A", 1);
        en.TryAddItem("B", 5);
        ns.Define(en);

        ns.Define(new FuncSymbolScriptImported { name = "Helper", _path_prefix = "util.Math", _module_name = "util", signature = new FuncSignature(new Proxy<IType>(Types.Void)) });
        return ns;
    }

    Namespace Read(byte[] bytes)
    {
        var ns = new Namespace(types.gindex);
        // The link has to be in place before references are resolved, since names such as "int"
        // live in types.ns and not in the module being read.
        ns.links.Add(types.ns);
        var f = new SymbolFactory(types, ns);
        Marshall.Stream2Obj(new MemoryStream(bytes), ref ns, f);
        return ns;
    }

    [Fact]
    public void EveryKindRoundTrips()
    {
        var bytes = Marshall.Obj2Bytes(MakeModule());
        var ns = Read(bytes);
        // Written again, the read namespace gives the same bytes.
        Assert.Equal(bytes, Marshall.Obj2Bytes(ns));

        Assert.Equal("game", ns.module_name);
        var names = (VariableSymbol)ns.Resolve("names")!;
        Assert.Equal("[]string", names.type.path);
        var arr = (GenericArrayTypeSymbol)names.GetIType()!;
        Assert.Equal("[]string", arr.name);
        // The array type was rebuilt from the bytes, yet its item type is the shared built-in
        // object and not a copy.
        Assert.Same(Types.String, arr.item_type.Get());
        Assert.Equal("[string]float", ns.Resolve("scores")!.Let(s => ((VariableSymbol)s).GetIType()!.GetName()));

        var f = (FuncSymbolScript)ns.Resolve("Tick")!;
        Assert.Equal("func bool,int(ref int,func void(any))", f.signature.GetName());
        Assert.Equal((4, 1, 77, FuncFlags.Override, "game"), (f.local_vars_num, f.default_args_num, f.ip_addr, f._flags, f._module_name));
        // Scope is the containing namespace object that was just read, so the parent link is
        // restored on load.
        Assert.Same(ns, f.scope);

        var cls = (ClassSymbolScript)ns.Resolve("Unit")!;
        var hp = (FieldSymbolScript)cls.members[0];
        Assert.Same(cls, hp.scope);
        Assert.Equal(0, hp.scope_idx);
        // A field needs its getter and a class its creator to be usable by the VM, so both must be
        // present on the objects read back.
        Assert.NotNull(hp.getter);
        Assert.NotNull(cls.creator);
        var virt = (FuncSymbolVirtualScript)cls.members[1];
        Assert.Equal(5, virt.overrides[0].Let(o => ((FuncSymbolScript)o).ip_addr));
        // The owner must resolve to the class just read, not to the one MakeModule built.
        Assert.Same(cls, virt.owners[0].Let(p => p.Get()));
        Assert.Same(ns.Resolve("IRun"), cls.implements[0]);
        // Nothing is asserted about the table; the call only has to complete on a class that came
        // from bytes.
        cls.UpdateVTable();

        var hero = (ClassSymbolScript)ns.ResolveNamedByPath("sub.Hero")!;
        Assert.Same(cls, hero._super_class.Get());

        var en = (EnumSymbolScript)ns.Resolve("Kind")!;
        Assert.Equal(5, en.FindValue("B")!.val);
        Assert.Same(en, en.FindValue("A")!.owner);

        var imp = (FuncSymbolScriptImported)ns.Resolve("Helper")!;
        Assert.Equal("util.Math.Helper", imp._full_path);
    }

    [Fact]
    public void ReferencesToNamedTypesTravelAsPathsOnly()
    {
        var cls = new ClassSymbolScript("Foo");
        // Foo is defined in the registry, outside the module, so the module can only refer to it
        // by name.
        types.ns.Define(cls);
        var v = new VariableSymbol("x", new Proxy<IType>(cls));
        var ns = new Namespace(types.gindex, "", "m");
        ns.Define(v);
        var bytes = Marshall.Obj2Bytes(ns);
        // ...x, ref(0xFF, "Foo", null poly), scope index 0
        var tail = new byte[] { 0xFF, 0xA3, (byte)'F', (byte)'o', (byte)'o', 0x91, 0xCE, 0xFF, 0xFF, 0xFF, 0xFF, 0x00 };
        Assert.True(bytes.AsSpan().IndexOf(tail) > 0);

        var read = Read(bytes);
        var rv = (VariableSymbol)read.Resolve("x")!;
        // The reference comes back without a target; GetIType then finds Foo through the namespace
        // link by its path.
        Assert.Null(rv.type.named);
        Assert.Same(cls, rv.GetIType());
    }

    [Fact]
    public void ReferencesAreReadOnlyThroughASymbolFactory()
    {
        var bytes = Marshall.Obj2Bytes(MakeModule());
        var ns = new Namespace(types.gindex);
        Assert.Throws<InvalidCastException>(() => Marshall.Stream2Obj(new MemoryStream(bytes), ref ns, new OtherFactory()));
    }

    /// <summary>
    /// Creates the same objects as a SymbolFactory but is not one. The InvalidCastException above
    /// therefore comes from the factory's type and not from an unknown id.
    /// </summary>
    sealed class OtherFactory : IFactory
    {
        readonly SymbolFactory inner = new(new Types(), new Types());
        public IMarshallableGeneric? CreateById(uint id) => inner.CreateById(id);
    }

    /// <summary>
    /// An id without a class gives null instead of an exception, so the caller has to handle null.
    /// </summary>
    [Theory]
    [InlineData(7u)]
    [InlineData(23u)]
    [InlineData(0u)]
    public void UnknownClassIdsMakeNothing(uint id) => Assert.Null(new SymbolFactory(types, types).CreateById(id));

    [Fact]
    public void BuiltInsAreTheSharedObjects()
    {
        var f = new SymbolFactory(types, types);
        // Id 1 yields the one shared int type each time, so a loaded module's types can be
        // compared by identity.
        Assert.Same(Types.Int, f.CreateById(1));
        Assert.Same(Types.Int, f.CreateById(1));
        Assert.Same(types.gindex, ((Namespace)f.CreateById(20)!).gindex);
        // The array has no item type yet, so its name is the bare "[]"; reading fills in the rest.
        Assert.Equal("[]", ((GenericArrayTypeSymbol)f.CreateById(10)!).name);
        // Native classes have no byte form. The type argument is given so the call goes through
        // the base type Symbol.
        Assert.Throws<NotImplementedException>(() => Marshall.Obj2Bytes<Symbol>(new ClassSymbolNative("N")));
    }

    [Fact]
    public void MutatedSectionsFailOnlyWithReaderErrors()
    {
        var good = Marshall.Obj2Bytes(MakeModule());
        var rnd = new Random(1234);
        for (int round = 0; round < 3000; ++round)
        {
            // Each round damages a fresh copy with one to four random bytes, and about a quarter
            // of the rounds also cut it short. A read that still succeeds is accepted; an
            // exception outside the three listed kinds, such as an index error, fails the test.
            var bytes = (byte[])good.Clone();
            int edits = 1 + rnd.Next(4);
            for (int e = 0; e < edits; ++e)
                bytes[rnd.Next(bytes.Length)] = (byte)rnd.Next(256);
            if (rnd.Next(4) == 0)
                Array.Resize(ref bytes, rnd.Next(bytes.Length));
            try
            {
                Read(bytes);
            }
            catch (Exception ex) when (ex is drosk.marshall.Error or MsgPackFormatException or InvalidCastException)
            {
            }
        }
    }
}

/// <summary>
/// Lets a cast or lookup be chained inside an expression, so a value need not be stored in a local
/// first.
/// </summary>
static class LetExt
{
    public static R Let<T, R>(this T v, Func<T, R> f) => f(v);
}
