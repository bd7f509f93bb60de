/*
 * Covers the symbol model without any compiled code: how members are stored and numbered, how
 * namespaces look names up through links, how type references get their names and compare, and how
 * local scopes hand out slots. The objects are built by hand, and the checks look at exact
 * indexes, object identity and error texts. Two kinds of numbering recur: scope_idx as a position
 * among siblings or stack slots, and the registry-wide index of native functions, which continues
 * after the eight entries a new Types already holds.
 */
using drosk;

namespace Zuq.Tests.Script;

public class SymbolsTests
{
    /// <summary>
    /// An index of -1 marks a symbol as not yet placed, so that the storage assigns one when it is
    /// added.
    /// </summary>
    static VariableSymbol Var(string name, int idx = -1) => new(name, new Proxy<IType>(Types.Int)) { _scope_idx = idx };

    [Fact]
    public void StorageRejectsDuplicatesAndPlacesUnplacedMembers()
    {
        var ns = new Namespace("n");
        var st = ns.members;
        var seven = Var("seven", 7);
        st.Add(seven);
        Assert.Equal(7, seven.scope_idx);
        var x = Var("x");
        st.Add(x);
        // The new index is the member's position in the list, not one more than the largest index:
        // it is 1 although the first symbol holds 7.
        Assert.Equal(1, x.scope_idx);
        Assert.Same(ns, x.scope);

        var err = Assert.Throws<SymbolError>(() => st.Add(Var("x")));
        Assert.Equal("already defined symbol 'x'", err.text);
        // The message puts the location in front, here with no file name and position 0,0, while
        // text holds the bare reason.
        Assert.Equal("@(0,0) : already defined symbol 'x'", err.Message);
        // The rejected symbol must not have been added.
        Assert.Equal(2, st.Count);

        var a = Var("a"); var b = Var("b"); var c = Var("c");
        var st2 = new Namespace("m").members;
        st2.Add(a); st2.Add(b); st2.Add(c);
        st2.RemoveAt(0);
        // Removal detaches a from its scope but does not renumber the rest, so index and list
        // position no longer match: b keeps 1 while it now sits at 0.
        Assert.Null(a.scope);
        Assert.Equal((1, 2), (b.scope_idx, c.scope_idx));
        // Two members remain, so position 2 is past the end, and TryAt answers null there instead
        // of throwing.
        Assert.Null(st2.TryAt(2));
        Assert.Equal("Scope is null", Assert.ThrowsAny<Exception>(() => new SymbolsStorage(null)).Message);
    }

    [Fact]
    public void LongErrorTextsAreCutInTheMiddle()
    {
        // Of the 300 characters only the first and last 100 are kept, joined by three dots.
        var text = new string('a', 150) + new string('b', 150);
        var msg = ErrorUtils.MakeMessage("f", 3, 4, text);
        Assert.Equal("f@(3,4) : " + new string('a', 100) + "..." + new string('b', 100), msg);
        // Backslash, newline and carriage return each become a space and a quote gains a
        // backslash. If quotes were escaped first, replacing backslashes would destroy the
        // escapes.
        Assert.Equal("a b \\\"q\\\" c", ErrorUtils.MakeJsonSafe("a\\b\n\"q\"\rc"));
        Assert.Equal("", ErrorUtils.MakeJsonSafe(null));
    }

    [Fact]
    public void LinkedNamespaceLookupAndDefinition()
    {
        var own = new Namespace("own");
        var other = new Namespace("other");
        var ownX = Var("x");
        own.Define(ownX);
        other.Define(Var("x"));
        other.Define(Var("y"));
        var util = new Namespace("util");
        other.Define(util);
        // Adding to links directly skips the conflict check that Link makes, which is why both
        // namespaces can hold an x here.
        own.links.Add(other);

        // The namespace's own member wins over a linked one of the same name.
        Assert.Same(ownX, own.Resolve("x"));
        Assert.NotNull(own.Resolve("y"));
        // A definition is also refused when only a linked namespace has the name.
        Assert.Throws<SymbolError>(() => own.Define(Var("y")));
        // Nest returns the existing linked namespace instead of making a local one, but fails when
        // the name belongs to something that is not a namespace.
        Assert.Same(util, own.Nest("util"));
        Assert.Throws<SymbolError>(() => own.Nest("x"));
    }

    [Fact]
    public void NativeGetsTheNextGlobalIndexOnce()
    {
        var types = new Types();
        var ns = types.ns.Nest("host");
        var f = Native("f");
        ns.Define(f);
        // Indexes 0 to 7 are taken by the built-in entries of a new Types, so the first native
        // added gets 8.
        Assert.Equal(8, f.scope_idx);
        var err = Assert.Throws<SymbolError>(() => ns.Define(Native("f")));
        Assert.Equal("@(0,0) : already defined symbol 'f'", err.Message);
        var g = Native("g");
        ns.Define(g);
        // The failed definition must not use up an index; otherwise g would get 10.
        Assert.Equal(9, g.scope_idx);
        // f already has its index, so defining it in a second namespace leaves it at 8.
        types.ns.Define(f);
        Assert.Equal(8, f.scope_idx);
    }

    static FuncSymbolNative Native(string name, int defaults = 0, params FuncArgSymbol[] args) =>
        new(name, new Proxy<IType>(Types.Void), defaults, (VM.Frame frm, FuncArgsInfo ai, ref Drox st) => null, args);

    [Fact]
    public void PathResolution()
    {
        var root = new Namespace(new Named2Index());
        var a = Var("a");
        root.Define(a);
        root.Define(Var("b"));
        var outer = root.Nest("outer");
        var inner = outer.Nest("inner");
        var cls = new ClassSymbolScript("C");
        outer.Define(cls);
        var field = new FieldSymbolScript("f", new Proxy<IType>(Types.Int));
        cls.Define(field);

        // The variable a is not a scope, so the path ends there; the lookup does not fall back to
        // the b in the root.
        Assert.Null(root.ResolveNamedByPath("a.b"));
        // The first name of a path is searched outward through the enclosing scopes, so inner sees
        // names in outer and in the root.
        Assert.Same(root.Resolve("b"), inner.ResolveNamedByPath("b"));
        Assert.Same(field, root.ResolveNamedByPath("outer.C.f"));
        Assert.Same(field, inner.ResolveNamedByPath("C.f"));
        // Lookup never descends by itself: inner is only reachable from the root as "outer.inner".
        // An empty segment also gives null.
        Assert.Null(root.ResolveNamedByPath("inner"));
        Assert.Null(root.ResolveNamedByPath("outer..inner"));

        // The unnamed root adds nothing to the path, so there is no leading dot.
        Assert.Equal("outer.C.f", field.GetFullPath());
        Assert.Equal("outer.inner", inner.GetFullPath());
        // A name that already contains a dot counts as a full path and is returned unchanged.
        Assert.Equal("a.b", ScopeExtensions.GetFullPath(inner, "a.b"));
        var rootClass = new ClassSymbolScript("R");
        root.Define(rootClass);
        Assert.Equal("R", rootClass.GetFullPath());
        Assert.Equal("lonely", Var("lonely").GetFullPath());
        Assert.Same(root, inner.GetRootScope());
    }

    [Fact]
    public void LinkingMergesChildNamespacesAndUnlinkRemovesTheCreatedOnes()
    {
        var mine = new Namespace(null, "", "mod");
        var mineUtil = mine.Nest("util");
        mineUtil.Define(Var("m"));
        var theirs = new Namespace(null, "", "");
        var theirUtil = theirs.Nest("util");
        theirUtil.Define(Var("u"));
        var theirOnly = theirs.Nest("only");
        theirOnly.Define(Var("o"));

        Assert.True(mine.TryLink(theirs).Ok);
        // Both sides have a util, so the two are not merged into one list; theirs becomes a link
        // of mine.
        Assert.Contains(theirUtil, mineUtil.links);
        // Where only the other side has a namespace, a local one is created. It belongs to the
        // linking module and links to the original.
        var created = (Namespace)mine.members.Find("only")!;
        Assert.Equal("mod", created.module_name);
        Assert.Same(theirOnly, created.links[0]);
        Assert.NotNull(mine.ResolveNamedByPath("only.o"));
        // Linking the same namespace again succeeds without adding a second link.
        Assert.True(mine.TryLink(theirs).Ok);
        Assert.Single(mine.links);

        mine.Unlink(theirs);
        // Unlinking drops the namespace that linking created but keeps util, which was there
        // before.
        Assert.Null(mine.members.Find("only"));
        Assert.Same(mineUtil, mine.members.Find("util"));
        Assert.Empty(mine.links);
    }

    [Fact]
    public void LinkConflictReportsBothSymbols()
    {
        var mine = new Namespace("a");
        var myF = Var("f");
        mine.Define(myF);
        var theirs = new Namespace("b");
        var theirF = Var("f");
        theirs.Define(theirF);

        // TryLink reports the clashing pair and leaves the links untouched, whereas Link throws an
        // error that carries the local symbol.
        var c = mine.TryLink(theirs);
        Assert.False(c.Ok);
        Assert.Same(myF, c.local);
        Assert.Same(theirF, c.other);
        Assert.Empty(mine.links);
        var err = Assert.Throws<SymbolError>(() => mine.Link(theirs));
        Assert.Same(myF, err.symbol);
    }

    [Fact]
    public void MembersForEnumerationCoverLinksAndKeepTheFirstNamespaceOfAName()
    {
        var mine = new Namespace("m");
        var mineUtil = mine.Nest("util");
        mine.Define(Var("x"));
        var theirs = new Namespace("t");
        theirs.Nest("util");
        theirs.Define(Var("y"));
        mine.links.Add(theirs);

        var all = mine.GetSymbolsIndex();
        // Four symbols exist, but the second util is hidden by the first, which leaves util, x and
        // y with own members before linked ones.
        Assert.Equal(3, all.Count);
        Assert.Same(mineUtil, all[0]);
        Assert.Equal("y", all[2].name);

        var seen = new List<string>();
        mine.ForAllSymbols(s => seen.Add(s.name));
        Assert.Equal(new[] { "util", "x", "y" }, seen);
    }

    public static TheoryData<string, string> GeneratedNames()
    {
        var t = new Types();
        return new TheoryData<string, string>
        {
            { t.TFunc(Types.Int, Types.Int, Types.String).path!, "func int(int,string)" },
            { t.TFunc(Types.Void).path!, "func void()" },
            { t.TArr(Types.Float).path!, "[]float" },
            { t.TMap(Types.String, Types.Int).path!, "[string]int" },
            { t.TRef(Types.Int).path!, "ref int" },
            { t.T(Types.Int, Types.Float, Types.String).path!, "int,float,string" },
            { t.T(Types.Int, System.Array.Empty<ScopeExtensions.TypeArg>()).path!, "int" },
            { t.TArr(t.TMap("Foo", t.TArr("ns.Bar"))).path!, "[][Foo][]ns.Bar" },
            { new FuncSignature(new Proxy<IType>(Types.Void), t.T("Foo")).GetName(), "func void(Foo)" },
        };
    }

    /// <summary>
    /// The names are the keys by which references compare and resolve, so a change in spacing or
    /// separators also changes which types count as equal.
    /// </summary>
    [Theory]
    [MemberData(nameof(GeneratedNames))]
    public void GeneratedTypeNames(string actual, string expected) => Assert.Equal(expected, actual);

    [Fact]
    public void ReferencesByPathAndByTargetCompareEqual()
    {
        var t = new Types();
        var byTarget = new Proxy<IType>(Types.Int);
        var byPath = t.T("int");
        Assert.Equal("int", byTarget.path);
        Assert.Same(Types.Int, byPath.Get());
        Assert.True(byTarget.Equals(byPath));
        // Equal references must hash alike even when one holds its target and the other only a
        // path, or hashed lookups would miss them.
        Assert.Equal(byTarget.GetHashCode(), byPath.GetHashCode());
        Assert.False(t.T("int").Equals(t.T("float")));
        // Neither side can be resolved, so the comparison rests on the path alone.
        Assert.True(t.T("Missing").Equals(t.T("Missing")));
        Assert.True(t.TArr(Types.Int).Equals(t.TArr("int")));
        Assert.False(t.TArr(Types.Int).Equals(t.TArr(Types.Float)));

        Assert.Equal("Type path is empty", Assert.ThrowsAny<Exception>(() => t.T("")).Message);
        // A composite type cannot be requested by its generated name; it has to be built with TArr
        // and its siblings.
        Assert.Equal("Type spec contains illegal characters: '[]int'", Assert.ThrowsAny<Exception>(() => t.T("[]int")).Message);
        // The path does resolve, but int is not a ClassSymbol, so the typed reference fails on the
        // cast.
        Assert.Throws<InvalidCastException>(() => new Proxy<ClassSymbol>(t, "int").Get());

        var late = t.T("Later");
        // A failed lookup is not remembered: the same reference succeeds once the name has been
        // defined.
        Assert.Null(late.Get());
        t.ns.Define(new ClassSymbolNative("Later"));
        Assert.NotNull(late.Get());
    }

    [Fact]
    public void TypeSetKeepsOneOfEqualReferences()
    {
        var t = new Types();
        var set = new TypeSet<IType>();
        Assert.True(set.Add(Types.Int));
        // The set compares references, so a path to int equals the int object already there, and
        // the first entry is kept.
        Assert.False(set.Add(t.T("int")));
        // A name that cannot be resolved may be added; the error comes only when the entry is
        // fetched by index.
        Assert.True(set.Add(t.T("Nope")));
        Assert.Equal(2, set.Count);
        Assert.Same(Types.Int, set[0]);
        Assert.Equal("Type not found: Nope", Assert.ThrowsAny<Exception>(() => set[1]).Message);
    }

    [Fact]
    public void LocalScopesNumberSlotsAfterTheArguments()
    {
        var fn = new FuncSymbolScript("f", new FuncSignature(new Proxy<IType>(Types.Void)));
        fn.Define(new FuncArgSymbol("a", new Proxy<IType>(Types.Int)));
        // The argument takes slot 0, so locals start at 1.
        Assert.Equal(1, fn.local_vars_num);
        Assert.Equal("Only func arguments allowed, got: VariableSymbol", Assert.ThrowsAny<Exception>(() => fn.Define(Var("v"))).Message);
        Assert.Equal("No top func symbol found", Assert.ThrowsAny<Exception>(() => new LocalScope(false, new Namespace("n"))).Message);

        var outer = new LocalScope(false, fn);
        outer.Enter();
        var x = Var("x");
        outer.Define(x);
        var inner = new LocalScope(true, outer);
        inner.Enter();
        var y = Var("y");
        inner.Define(y);
        // Names of arguments and of enclosing blocks cannot be redeclared in an inner block, and
        // the refused ones take no slot.
        Assert.Throws<SymbolError>(() => inner.Define(Var("a")));
        Assert.Throws<SymbolError>(() => inner.Define(Var("x")));
        Assert.Same(inner, fn.current_scope);
        inner.Exit();
        Assert.Same(outer, fn.current_scope);
        Assert.Equal((1, 2, 3), (x.scope_idx, y.scope_idx, fn.local_vars_num));
        // The slot of y stays counted after inner has ended, so the next local in outer would get
        // 3 and not reuse 2.
        Assert.Equal(3, outer.next_idx);
    }

    [Fact]
    public void CloningARegistrySharesMembersAndCopiesIndexAndLinks()
    {
        var types = new Types();
        var linked = new Namespace("lib");
        types.ns.links.Add(linked);
        var copy = types.Clone();
        // The clone shares the symbol objects themselves, so changing a symbol through one
        // registry shows in the other.
        Assert.Same(types.ns.members[0], copy.ns.members[0]);
        Assert.Equal(types.ns.members.Count, copy.ns.members.Count);
        // Linked namespaces are copied, not shared, so definitions added to one copy's link do not
        // land in the other's.
        Assert.NotSame(linked, copy.ns.links[0]);
        Assert.Equal("lib", copy.ns.links[0].name);
        Assert.Same(types.gindex[0], copy.gindex[0]);
        copy.gindex.Add(Var("extra"));
        // The index list is separate as well: adding to the copy leaves the first registry at its
        // eight entries.
        Assert.Equal(8, types.gindex.Count);
        Assert.Equal(9, copy.gindex.Count);
    }
}
