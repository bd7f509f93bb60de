/*
 * Checks the script type system from native code: symbol registration and lookup, signatures,
 * class and interface tables, and the built-in array and map types. xUnit builds a new instance
 * for each test, so the registry, machine and frame in the fields start fresh and no test sees
 * another's stack. Natives are driven by hand: a test pushes the receiver and arguments on the
 * frame's stack, invokes the callback through Call, then pops the results. Reference counts matter
 * in this, because a native consumes what was pushed; a test that still needs a value afterwards
 * must retain it before pushing.
 */
using drosk;

namespace Zuq.Tests.Script;

public class TypesTests
{
    readonly Types types = new();
    readonly VM vm;
    readonly VM.Frame frm;

    public TypesTests()
    {
        // The machine gets the same registry the tests query, so types looked up through the field
        // match those the machine works with.
        vm = new VM(types);
        frm = new VM.Frame(vm);
    }

    /// <summary>
    /// Invokes a native's callback directly, with no script call around it. The status is a local
    /// that is thrown away, so a test that cares about it must call cb itself. With bits left at 0
    /// the native is told of zero arguments, which suits natives that pop a fixed number whatever
    /// the count says.
    /// </summary>
    static ICoroutine? Call(FuncSymbolNative f, VM.Frame frm, uint bits = 0)
    {
        var st = Drox.SUCCESS;
        return f.cb(frm, new FuncArgsInfo(bits), ref st);
    }

    [Fact]
    public void FreshRegistryNumbersItsNativesFirst()
    {
        var names = new[] { "suspend", "yield", "fail", "start", "stop", "type", "Write", "WriteLine" };
        for (int i = 0; i < names.Length; ++i)
            Assert.Equal(names[i], types.gindex[i].GetName());
        // Write sits at position 6 in the list above, and its scope index is that same number even
        // though it lives in a nested namespace.
        Assert.Equal(6, ((FuncSymbolNative)types.ResolveNamedByPath("std.io.Write")!).scope_idx);
        var host = new FuncSymbolNative("Host", new Proxy<IType>(Types.Void), (VM.Frame f, FuncArgsInfo a, ref Drox s) => null);
        types.ns.Nest("game").Define(host);
        // The eight built-ins take 0 to 7, so the next native gets 8. Numbering runs across
        // namespaces: a function in a new namespace doesn't start again at 0.
        Assert.Equal(8, host.scope_idx);
        foreach (var n in new[] { "int", "float", "bool", "string", "void", "any", "Type" })
            Assert.NotNull(types.ResolveNamedByPath(n));
        Assert.Null(types.ResolveNamedByPath("null"));
    }

    /// <summary>
    /// A name made of letters, digits, underscores and dots is plain. Brackets, a space or
    /// parentheses make it compound.
    /// </summary>
    [Theory]
    [InlineData("int", false)]
    [InlineData("ns.sub.Name", false)]
    [InlineData("my_type2", false)]
    [InlineData("[]int", true)]
    [InlineData("a b", true)]
    [InlineData("func void()", true)]
    public void CompoundTypeNames(string name, bool compound) => Assert.Equal(compound, Types.IsCompoundType(name));

    [Fact]
    public void TypeTestsFollowClassesAndInterfaces()
    {
        var iface = new InterfaceSymbolNative("IThing", null);
        var baseCls = new ClassSymbolNative("Base", null, null, new[] { iface });
        var derived = new ClassSymbolNative("Derived", baseCls);
        // Derived names no interface of its own; the match is found through Base.
        Assert.True(Types.Is(derived, iface));
        Assert.False(Types.Is(iface, derived));
        Assert.True(Types.Is(derived, baseCls));
        // The base is passed first here, so the hierarchy test holds in the direction where Is
        // would need derived first.
        Assert.True(Types.IsInSameHierarchy(baseCls, derived));
        Assert.False(Types.Is(null, derived));
        Assert.False(Types.Is(Types.Int, Types.Float));
        Assert.True(Types.IsNumeric(Types.Float));
        Assert.False(Types.IsBinOpCompatible(Types.Any));
    }

    [Fact]
    public void SubclassKeepsInheritedMemberIndices()
    {
        var baseCls = new ClassSymbolNative("Base");
        baseCls.Define(new FieldSymbol("a", types.T("int")));
        baseCls.Define(new FieldSymbol("b", types.T("int")));
        var sub = new ClassSymbolNative("Sub", baseCls);
        var c = new FieldSymbol("c", types.T("int"));
        sub.Define(c);
        // Inherited fields come first and keep their numbers: a is 0, b is 1, and the subclass's
        // own c continues at 2. Code that addresses members by index therefore works on a Base or
        // a Sub alike.
        Assert.Equal(new[] { 0, 1, 2 }, new[] { ((FieldSymbol)sub.members[0]).scope_idx, ((FieldSymbol)sub.members[1]).scope_idx, c.scope_idx });
        // An inherited member still names the class that declared it as its scope, not the
        // subclass it is reached through.
        Assert.Same(baseCls, sub.members[0].scope);
        // A subclass can't redeclare a field name that its base already holds.
        Assert.Throws<SymbolError>(() => sub.Define(new FieldSymbol("a", types.T("int"))));
        Assert.Same(baseCls, sub.GetFallbackScope());
    }

    /// <summary>
    /// The 1 passed to the constructor is the number of trailing arguments with defaults. With
    /// three arguments only index 2 has one, which leaves 3 - 1 = 2 required; index 3 is out of
    /// range and gives false instead of throwing.
    /// </summary>
    [Fact]
    public void FunctionSignatureHelpersAndText()
    {
        var f = new FuncSymbolNative("Foo", types.T("void"), 1, (VM.Frame fr, FuncArgsInfo a, ref Drox s) => null,
            new FuncArgSymbol("a", types.T("int")), new FuncArgSymbol("b", types.T("string")), new FuncArgSymbol("c", types.T("int")));
        Assert.Equal("func void Foo(int,string,int)", f.ToString());
        Assert.Equal(new[] { false, false, true, false }, new[] { f.HasDefaultArgAt(0), f.HasDefaultArgAt(1), f.HasDefaultArgAt(2), f.HasDefaultArgAt(3) });
        Assert.Equal(2, f.GetRequiredArgsNum());
        Assert.Equal(3, f.GetArgs().Count);
        // A native's arguments are fixed by its constructor, so adding one later fails.
        Assert.Equal("Defining symbols here is not allowed", Assert.ThrowsAny<Exception>(() => f.Define(new FuncArgSymbol("d", types.T("int")))).Message);
        Assert.Throws<NotImplementedException>(() => f.ClassId());
    }

    [Fact]
    public void NativeWithDefaultArgumentSeesOnlyWhatWasPushed()
    {
        var seen = new List<(int, int)>();
        var f = new FuncSymbolNative("F", types.T("void"), 1, (VM.Frame fr, FuncArgsInfo a, ref Drox s) =>
        {
            seen.Add((a.CountArgs(), fr.stack.Count));
            // The native must pop as many values as it was told it got. If it left them, the
            // second call would find three values on the stack instead of two.
            for (int i = a.CountArgs(); i > 0; --i)
                fr.stack.PopRelease();
            return null;
        }, new FuncArgSymbol("a", types.T("int")), new FuncArgSymbol("b", types.T("int")));

        frm.stack.Push(Val.NewNum(vm, 1));
        var ai = new FuncArgsInfo();
        ai.SetArgsNum(1);
        // Flags the default as used while only one value is on the stack. The callback sees a
        // count of 1 and a stack of 1: nothing is pushed for the missing argument, so the native
        // must supply it.
        ai.UseDefaultArg(0, true);
        Call(f, frm, ai.bits);
        frm.stack.Push(Val.NewNum(vm, 1));
        frm.stack.Push(Val.NewNum(vm, 2));
        // The raw word 2 means two arguments and no default flags, since the count sits in the
        // lowest bits.
        Call(f, frm, 2);
        Assert.Equal(new[] { (1, 1), (2, 2) }, seen);
    }

    /// <summary>
    /// The 32-bit word holds the argument count in its low 6 bits, so at most 63, and 26 default
    /// flags above it, numbered 0 to 25. Flag 25 lands on bit 6 + 25 = 31, the top bit checked
    /// below. Setters report a number that doesn't fit by returning false.
    /// </summary>
    [Fact]
    public void ArgsInfoWord()
    {
        var a = new FuncArgsInfo();
        Assert.True(a.SetArgsNum(63));
        Assert.False(a.IncArgsNum());
        Assert.False(a.SetArgsNum(64));
        Assert.True(a.UseDefaultArg(25, true));
        Assert.Equal(0x80000000u, a.bits & 0x80000000u);
        Assert.False(a.UseDefaultArg(26, true));

        var b = new FuncArgsInfo();
        b.SetArgsNum(3);
        b.UseDefaultArg(0, true);
        b.UseDefaultArg(2, true);
        // Three arguments minus the two flagged as defaults leaves one required.
        Assert.Equal(1, b.CountRequiredArgs());
        Assert.True(b.HasDefaultUsedArgs());
        Assert.True(b.IsDefaultArgUsed(2));
        Assert.False(b.IsDefaultArgUsed(1));
    }

    [Fact]
    public void OperatorOverloadsAndInterfaceChecks()
    {
        var cls = new ClassSymbolNative("Vec");
        // Builds an operator with the given number of arguments. Vec is never added to the
        // registry, so this relies on types.T accepting a name it can't resolve yet.
        FuncSymbolNative Op(string name, string ret, int args)
        {
            var a = new FuncArgSymbol[args];
            for (int i = 0; i < args; ++i)
                a[i] = new FuncArgSymbol("o" + i, types.T("Vec"));
            return new FuncSymbolNative(name, ret == "void" ? new Proxy<IType>(Types.Void) : types.T(ret), (VM.Frame f, FuncArgsInfo ai, ref Drox s) => null, a);
        }
        Assert.Equal("operator overload must have exactly one argument",
            Assert.Throws<SymbolError>(() => cls.OverloadBinaryOperator(Op("+", "int", 2))).text);
        // One argument passes the count check, so the void return is what gets refused.
        Assert.Equal("operator overload return value can't be void",
            Assert.Throws<SymbolError>(() => cls.OverloadBinaryOperator(Op("+", "void", 1))).text);
        // An accepted operator becomes a member under its own sign, which is how the lookup below
        // finds it.
        cls.OverloadBinaryOperator(Op("==", "bool", 1));
        Assert.NotNull(cls.Resolve("=="));

        Assert.Equal("Only function symbols supported, given FieldSymbol",
            Assert.ThrowsAny<Exception>(() => new InterfaceSymbolNative("I", null).Define(new FieldSymbol("x", types.T("int")))).Message);
    }

    [Fact]
    public void VirtualAndInterfaceTables()
    {
        var sig = new FuncSignature(new Proxy<IType>(Types.Int));
        var iface = new InterfaceSymbolScript("IRun");
        iface.Define(new FuncSymbolScript("Run", sig));
        var cls = new ClassSymbolScript("Runner", null, new[] { iface });
        // The virtual function is a dispatcher: it holds the signature and a list of overrides per
        // class, and the class gets the dispatcher as its member.
        var virt = new FuncSymbolVirtualScript("Run", sig, 0);
        // Both implementations carry their own signature objects, so AddOverride has to compare
        // signatures by value.
        var impl = new FuncSymbolScript("Run", new FuncSignature(new Proxy<IType>(Types.Int)));
        var over = new FuncSymbolScript("Run", new FuncSignature(new Proxy<IType>(Types.Int)));
        virt.AddOverride(cls, impl);
        var sub = new ClassSymbolScript("Sub", cls);
        virt.AddOverride(sub, over);
        cls.Define(virt);
        // The signature is checked when the override is added: returning void doesn't match int.
        Assert.Equal("Incompatible func signature",
            Assert.ThrowsAny<Exception>(() => virt.AddOverride(cls, new FuncSymbolScript("Run", new FuncSignature(new Proxy<IType>(Types.Void))))).Message);
        Assert.Same(over, virt.FindOverride(sub));
        // A class with no override registered gives null, not an exception.
        Assert.Null(virt.FindOverride(new ClassSymbolScript("Other")));

        // Fills both tables. Each ends up with over, the override added last, although it was
        // added for Sub and impl was added for cls. The interface table is keyed by interface,
        // then by the method's position in it.
        cls.UpdateVTable();
        Assert.Same(over, cls._vtable![0]);
        Assert.Same(over, cls._itable![iface][0]);

        // Declaring an interface without its methods goes unnoticed until the tables are built;
        // that is where the missing name is reported.
        var lacking = new ClassSymbolScript("Lazy", null, new[] { iface });
        Assert.Equal("No such method 'Run' in class 'Lazy'", Assert.ThrowsAny<Exception>(lacking.UpdateVTable).Message);
    }

    [Fact]
    public void ScriptInstanceSlotsFollowMembers()
    {
        var cls = new ClassSymbolScript("C");
        var a = new FieldSymbolScript("a", new Proxy<IType>(Types.Int));
        cls.Define(a);
        cls.Define(new FuncSymbolScript("f", new FuncSignature(new Proxy<IType>(Types.Void))));
        var b = new FieldSymbolScript("b", new Proxy<IType>(Types.String));
        cls.Define(b);

        var inst = Val.New(vm);
        cls.creator!(frm, ref inst, cls);
        var slots = (ValList)inst._obj!;
        Assert.Same(cls, inst.type);
        // One slot per member, functions included, so a member's index is also its slot: a is 0, f
        // is 1, b is 2. The function's slot is only a placeholder typed as any.
        Assert.Equal(3, slots.Count);
        Assert.Equal((0.0, (object?)Types.Int), (slots[0].num, slots[0].type));
        Assert.Same(Types.Any, slots[1].type);
        Assert.Equal("", slots[2].str);

        // The slot is held twice: both holders see the new payload, and it counts both.
        var slot = slots[0];
        // The instance's list holds the slot once and this adds a second holder.
        slot.Retain();
        var arr = Val.NewObj(vm, ValList.New(vm), types.TArr(Types.Int).Get());
        var ctx = inst;
        // The setter writes into the existing slot instead of replacing it. The list then counts 3
        // references: one from arr and one for each of the slot's two holders. The field is
        // declared int, yet a list goes in, so the setter doesn't check types.
        a.setter!(frm, ref ctx, arr, a);
        Assert.Equal(3, ((ValList)arr._obj!).refs);

        var res = Val.New(vm);
        a.getter!(frm, inst, ref res, a);
        Assert.Same(arr._obj, res._obj);
        a.getref!(frm, inst, out var r, a);
        // The reference getter hands out the slot itself, so writes through it reach the instance.
        Assert.Same(slot, r);
        Assert.Throws<InvalidCastException>(() => a.getter!(frm, Val.NewNum(vm, 1), ref res, a));
    }

    /// <summary>
    /// TryAddItem returns 0 on success, 1 for a name already taken and 2 for a value already taken.
    /// The value is checked first: adding B = 1 twice breaks both rules and gives 2.
    /// </summary>
    [Fact]
    public void EnumItemsByValueThenName()
    {
        EnumSymbolScript E(string name, int val)
        {
            var e = new EnumSymbolScript("E");
            e.TryAddItem(name, val);
            return e;
        }
        Assert.Equal(2, E("A", 1).TryAddItem("B", 1));
        Assert.Equal(1, E("B", 5).TryAddItem("B", 1));
        Assert.Equal(2, E("B", 1).TryAddItem("B", 1));
        var e = E("A", 2);
        Assert.Equal(0, e.TryAddItem("B", 1));
        Assert.Same(e, e.FindValue("B")!.owner);
    }

    [Fact]
    public void ImportedFunctionPath()
    {
        var f = new FuncSymbolScriptImported { name = "f" };
        Assert.Equal("f", f._full_path);
        // The path is put together on each read, so a prefix set later shows up at once. Without a
        // prefix there is no leading dot.
        f._path_prefix = "ns.Util";
        Assert.Equal("ns.Util.f", f._full_path);
    }

    /// <summary>
    /// One signature finds its types by name and the other wraps the type objects, yet they must be
    /// equal. The number of defaults takes no part in equality, so it must stay out of the hash as
    /// well, or equal signatures could land in different hash buckets.
    /// </summary>
    [Fact]
    public void SignatureEqualityIgnoresDefaults()
    {
        var a = new FuncSignature(types.T("int"), types.T("int"), types.T("string")) { default_args_num = 1 };
        var b = new FuncSignature(new Proxy<IType>(Types.Int), new Proxy<IType>(Types.Int), new Proxy<IType>(Types.String));
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new FuncSignature(types.T("int"), types.T("int")));
        Assert.False(a.Equals((object)new TupleType()));
        Assert.Equal(new RefType(types.T("int")), new RefType(new Proxy<IType>(Types.Int)));
    }

    // Array natives: the array value lies below its arguments.
    Val NewArray(params double[] items)
    {
        var t = (GenericArrayTypeSymbol)types.TArr(Types.Int).Get()!;
        var v = Val.New(vm);
        t.creator!(frm, ref v, t);
        foreach (var n in items)
        {
            var e = Val.NewNum(vm, (int)n);
            ((ValList)v._obj!).Add(e);
            // The list stores a clone of what is added, so the reference made here has to be
            // dropped.
            e.Release();
        }
        return v;
    }

    /// <summary>
    /// The index is cut toward zero, not rounded or floored: 1.9 picks element 1, and -0.5 picks
    /// element 0 where flooring would give -1.
    /// </summary>
    [Theory]
    [InlineData(1.9, 1)]
    [InlineData(-0.5, 0)]
    public void ArrayIndexTruncatesTowardZero(double index, int expected)
    {
        var arr = NewArray(10, 20, 30);
        var t = (GenericArrayTypeSymbol)arr.type!;
        // Gives the stack a reference of its own. The native drops it, which brings the array back
        // to 1 at the end; the element has 2, one from the list and one for the popped result.
        arr.Retain();
        frm.stack.Push(arr);
        frm.stack.Push(Val.NewFlt(vm, index));
        Call(t.FuncArrIdx, frm);
        var elem = frm.stack.Pop();
        Assert.Same(((ValList)arr._obj!)[expected], elem);
        Assert.Equal(2, elem._refs);
        Assert.Equal(1, arr._refs);
    }

    [Fact]
    public void ArrayMembers()
    {
        var arr = NewArray(1, 2);
        var t = (GenericArrayTypeSymbol)arr.type!;
        Assert.Equal(new[] { "Add", "RemoveAt", "Clear", "Count", "IndexOf" }, t.members.list.ConvertAll(m => m.name));
        FuncSymbolNative M(string n) => (FuncSymbolNative)t.Resolve(n)!;

        arr.Retain();
        frm.stack.Push(arr);
        frm.stack.Push(Val.NewFlt(vm, 1.0));
        Call(M("IndexOf"), frm);
        // Searching for the float 1.0 finds the integer 1 at position 0, because the native
        // compares by value and ignores the type.
        Assert.Equal(0.0, frm.stack.PopRelease().num);

        arr.Retain();
        // An indexed write expects the new value lowest, then the array, then the index on top.
        frm.stack.Push(Val.NewStr(vm, "w"));
        frm.stack.Push(arr);
        frm.stack.Push(Val.NewNum(vm, 1));
        var elem1 = ((ValList)arr._obj!)[1];
        Call(t.FuncArrIdxW, frm);
        // The element was fetched before the write and still shows the new text, so the write
        // changes it in place.
        Assert.Equal("w", elem1.str);

        arr.Retain();
        frm.stack.Push(arr);
        frm.stack.Push(Val.NewNum(vm, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => Call(M("RemoveAt"), frm));
        // Empties the stack so that the final count check doesn't depend on what the failed call
        // left behind.
        frm.stack.Clear();

        // Count is a field computed by its getter, which never touches its last parameter, so null
        // will do.
        var res = Val.New(vm);
        ((FieldSymbol)t.Resolve("Count")!).getter!(frm, arr, ref res, null!);
        Assert.Equal(2.0, res.num);
        Assert.Equal("Not a ValList: (int) num:3 num2:0 num3:0 num4:0 obj: obj.type: (refs:1)",
            Assert.ThrowsAny<Exception>(() => ((FieldSymbol)t.Resolve("Count")!).getter!(frm, Val.NewNum(vm, 3), ref res, null!)).Message);
        Assert.Equal(0, frm.stack.Count);
    }

    Val NewMap(out GenericMapTypeSymbol t)
    {
        t = (GenericMapTypeSymbol)types.TMap(Types.String, Types.Int).Get()!;
        var v = Val.New(vm);
        t.creator!(frm, ref v, t);
        return v;
    }

    /// <summary>
    /// Pushes map, key and value in that order. The native consumes the three, and the Retain keeps
    /// the caller's map alive.
    /// </summary>
    void MapAdd(GenericMapTypeSymbol t, Val map, string k, int v)
    {
        map.Retain();
        frm.stack.Push(map);
        frm.stack.Push(Val.NewStr(vm, k));
        frm.stack.Push(Val.NewNum(vm, v));
        Call((FuncSymbolNative)t.Resolve("Add")!, frm);
    }

    [Fact]
    public void MapMembers()
    {
        var map = NewMap(out var t);
        Assert.Equal("[string]int", t.name);
        Assert.Equal(new[] { "Add", "Remove", "Clear", "Count", "Contains", "TryGet", "$Enumerator" }, t.members.list.ConvertAll(m => m.name));
        MapAdd(t, map, "a", 1);
        MapAdd(t, map, "b", 2);
        MapAdd(t, map, "a", 3);
        var m = (ValMap)map._obj!;
        // The second "a" overwrites the first, so three adds make two pairs.
        Assert.True(m.Count == 2);

        map.Retain();
        frm.stack.Push(map);
        frm.stack.Push(Val.NewStr(vm, "zz"));
        Call((FuncSymbolNative)t.Resolve("TryGet")!, frm);
        // TryGet leaves two results, the flag on top of the value. A miss still pushes a value,
        // with no type, so callers must pop both either way.
        Assert.False(frm.stack.PopRelease().bval);
        var empty = frm.stack.PopRelease();
        Assert.Null(empty.type);

        map.Retain();
        frm.stack.Push(map);
        frm.stack.Push(Val.NewStr(vm, "a"));
        Call(t.FuncMapIdx, frm);
        Assert.Equal(3.0, frm.stack.PopRelease().num);

        // Walk with Next and Current: the key ends on top of its value.
        var en = Val.New(vm);
        ((FieldSymbol)t.Resolve("$Enumerator")!).getter!(frm, map, ref en, null!);
        Assert.Same(t.enumerator_type, en.type);
        var next = (FieldSymbol)t.enumerator_type.Resolve("Next")!;
        var current = (FuncSymbolNative)t.enumerator_type.Resolve("Current")!;
        var pairs = new List<string>();
        var flag = Val.New(vm);
        while (true)
        {
            // Reading Next has a side effect: it moves the enumerator on one pair and yields
            // whether there was one. It must be read before the first Current.
            next.getter!(frm, en, ref flag, next);
            if (!flag.bval)
                break;
            // Current consumes its receiver, so the enumerator needs another reference on each
            // round.
            en.Retain();
            frm.stack.Push(en);
            Call(current, frm);
            var k = frm.stack.PopRelease().str;
            var v = frm.stack.PopRelease().num;
            pairs.Add(k + "=" + v);
        }
        // Overwriting "a" kept its original place, so it still comes before "b".
        Assert.Equal(new[] { "a=3", "b=2" }, pairs);
        Assert.Equal(0, frm.stack.Count);
    }

    [Fact]
    public void TryGetOnAMapWithNoOtherHolderKeepsTheFoundValueAlive()
    {
        var map = NewMap(out var t);
        MapAdd(t, map, "a", 7);
        // Pushed without a Retain, so the stack has the map's only reference and the call frees
        // the map. The found value must be retained before that happens, or it would go back to
        // the pool along with the map.
        frm.stack.Push(map);
        frm.stack.Push(Val.NewStr(vm, "a"));
        Call((FuncSymbolNative)t.Resolve("TryGet")!, frm);
        Assert.True(frm.stack.PopRelease().bval);
        var found = frm.stack.Pop();
        Assert.Equal((7.0, 1), (found.num, found._refs));
        Assert.Equal(-1, map._refs);
    }

    [Fact]
    public void BuiltInNatives()
    {
        var typeFn = (FuncSymbolNative)types.ns.Resolve("type")!;
        frm.stack.Push(Val.NewStr(vm, "x"));
        Call(typeFn, frm);
        // The type native returns a value whose own type is ClassType and whose payload is the
        // type object of its argument.
        var tv = frm.stack.Pop();
        Assert.Same(Types.ClassType, tv.type);
        Assert.Same(Types.String, tv._obj);
        var res = Val.New(vm);
        var nameField = (FieldSymbol)Types.ClassType.Resolve("Name")!;
        nameField.getter!(frm, tv, ref res, nameField);
        Assert.Equal("string", res.str);
        // A type value straight from the creator has no type object yet, so reading its name
        // throws.
        var fresh = Val.New(vm);
        Types.ClassType.creator!(frm, ref fresh, Types.ClassType);
        Assert.Throws<NullReferenceException>(() => nameField.getter!(frm, fresh, ref res, nameField));

        var st = Drox.SUCCESS;
        // Calls cb directly because this test needs the status, which Call drops. The native fails
        // through that status and returns no coroutine.
        Assert.Null(((FuncSymbolNative)types.ns.Resolve("fail")!).cb(frm, default, ref st));
        Assert.Equal(Drox.FAILURE, st);
        Assert.Same(CoroutineSuspend.Instance, Call((FuncSymbolNative)types.ns.Resolve("suspend")!, frm));
        var y = Call((FuncSymbolNative)types.ns.Resolve("yield")!, frm);
        Assert.IsType<CoroutineYield>(y);

        // Nothing was begun through start in this test, and stop must still take its argument off
        // the stack.
        frm.stack.Push(Val.NewNum(vm, 12345));
        Call((FuncSymbolNative)types.ns.Resolve("stop")!, frm);
        Assert.Equal(0, frm.stack.Count);
    }

    [Fact]
    public void HostListArrays()
    {
        var t = new ArrayTypeSymbolT<string>(new Proxy<IType>(Types.String), () => new List<string>());
        Assert.Equal("[]string", t.name);
        var arr = Val.New(vm);
        t.creator!(frm, ref arr, t);
        // The payload is the host's own list, so script calls change it directly.
        var host = (List<string>)arr._obj!;

        arr.Retain();
        frm.stack.Push(arr);
        frm.stack.Push(Val.NewStr(vm, "a"));
        Call((FuncSymbolNative)t.Resolve("Add")!, frm);
        arr.Retain();
        frm.stack.Push(arr);
        frm.stack.Push(Val.NewNum(vm, 0));
        Call(t.FuncArrIdx, frm);
        var e = frm.stack.PopRelease();
        // Elements are plain strings in the host list; reading one wraps it in a script value of
        // the item type.
        Assert.Equal(("a", (object?)Types.String), (e.str, e.type));
        Assert.Equal(new[] { "a" }, host);
        Assert.Equal(1, arr._refs);

        arr.Retain();
        frm.stack.Push(arr);
        // A payload that isn't a string can't be converted to the item type, so Add throws.
        frm.stack.Push(Val.NewObj(vm, new object(), null));
        Assert.Throws<InvalidCastException>(() => Call((FuncSymbolNative)t.Resolve("Add")!, frm));
        Assert.Throws<NotImplementedException>(() => t.ClassId());
    }

    [Fact]
    public void DefaultsAndTheSharedNull()
    {
        Assert.Equal(("", (object?)Types.String), (vm.MakeDefaultVal(Types.String).str, vm.MakeDefaultVal(Types.String).type));
        Assert.False(vm.MakeDefaultVal(Types.Bool).bval);
        var typed = vm.MakeDefaultVal(Types.ClassType);
        Assert.Same(Types.ClassType, typed.type);
        Assert.Null(typed._obj);
        var n = vm.Null;
        Assert.Same(vm.null_val, n);
        // Reading the property retains the one shared null, taking it from 1 to 2. Each read must
        // therefore be paired with a release, while the null_val field gives the same object
        // without counting.
        Assert.Equal(2, n._refs);
        Assert.Same(Types.Any, n.type);

        var v = Val.NewNum(vm, 1);
        // Forces a live count to reach the guard in Del, which refuses a value that still has
        // holders.
        v._refs = 3;
        Assert.Equal("Deleting invalid object, refs 3", Assert.ThrowsAny<Exception>(() => Val.Del(v)).Message);
    }

    [Fact]
    public void MethodsOfScriptClassesSkipThisAndFallBackPastTheClass()
    {
        var ns = new Namespace("game");
        var cls = new ClassSymbolScript("C");
        ns.Define(cls);
        var m = new FuncSymbolScript("m", new FuncSignature(new Proxy<IType>(Types.Void), new Proxy<IType>(Types.Int)));
        cls.Define(m);
        m.ReserveThisArgument(cls);
        m.Define(new FuncArgSymbol("x", new Proxy<IType>(Types.Int)));
        // Slot 0 goes to this and slot 1 to x. This must be reserved before the arguments are
        // defined, and GetArgs then leaves it out.
        Assert.Equal(2, m.local_vars_num);
        Assert.Equal("x", Assert.Single(m.GetArgs().list).name);
        // Name lookup from a method goes on to the namespace, skipping the class.
        Assert.Same(ns, m.GetFallbackScope());
        Assert.Equal("game.C.m", m.GetFullPath());

        // The dump indents one space per level and does list this, unlike GetArgs.
        Assert.Equal("game : Namespace {\n C : ClassSymbolScript {\n  m : FuncSymbolScript(this : C, x : int)\n }\n}", ns.DumpMembers(0));
    }
}
