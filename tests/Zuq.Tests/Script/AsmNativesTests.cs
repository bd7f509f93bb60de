/*
 * Checks how the assembler turns the names of native functions into indexes, and the table that
 * maps them. NativeTable.Parse gets small hand-written tables, good and malformed, while the Code
 * helper assembles one instruction at a time with or without a table. The shipped table is checked
 * for order, for known indexes and against the natives that a new Types registers. The last test
 * takes the whole path, from a table with one added native through assembler and loader to values
 * that the VM returns.
 */
using drosk;
using DroskAsm;

namespace Zuq.Tests.Script;

/// <summary>The natives table and the assembler's calls of natives by name.</summary>
public class AsmNativesTests
{
    /// <summary>
    /// Wraps a single instruction in a minimal module and returns its bytecode. The instruction
    /// lands on the third line of the source, which is why the error tests below expect the prefix
    /// "m.dasm:3:".
    /// </summary>
    static byte[] Code(string line, NativeTable? natives) =>
        Assembler.AssembleImage("module m\nfunc f() void\n" + line + "\nend\n", "m.dasm", natives).bytecode!;

    [Theory]
    [InlineData("CallNative Debug 1", "CallNative 8 1")]
    [InlineData("CallNative std.io.WriteLine 1", "CallNative 7 1")]
    [InlineData("CallNative Dissolve 1+d0", "CallNative 301 1+d0")]
    [InlineData("GetFuncNative ecs.filters.GetUnits", "GetFuncNative 210")]
    public void NativesByNameAssembleAsTheirIndex(string byName, string byIndex)
    {
        // The numeric form is assembled with no table at all, so an equal result shows that a name
        // leaves no trace in the bytecode beyond its index.
        Assert.Equal(Code(byIndex, null), Code(byName, ShippedNatives.Table));
    }

    /// <summary>
    /// Names match exactly and in full: "filters.GetUnits" fails although "ecs.filters.GetUnits"
    /// exists. Without a table even a name that the shipped one holds is an error, and the message
    /// says that no table was given.
    /// </summary>
    [Theory]
    [InlineData("CallNative Debugg 1", true, "Unknown native: Debugg")]
    [InlineData("GetFuncNative filters.GetUnits", true, "Unknown native: filters.GetUnits")]
    [InlineData("CallNative Debug 1", false, "Unknown native: Debug (no natives table given)")]
    public void UnknownNativeNamesFailAtTheirLine(string line, bool withTable, string msg)
    {
        var e = Assert.Throws<AsmException>(() => Code(line, withTable ? ShippedNatives.Table : null));
        Assert.Equal("m.dasm:3: " + msg, e.Message);
    }

    [Fact]
    public void TableReadsEveryTypeForm()
    {
        // The input mixes CRLF and LF endings, a comment and a blank line, none of which may count
        // as a row or end up in a value. The comma inside "func void(int,[]string)" belongs to the
        // type, so that row has one argument, while the comma in the second row separates two.
        var t = NativeTable.Parse(
            "# a comment\r\n" +
            "0\tstart\tint\tp:func void(int,[]string)\t0\t-\r\n" +
            "\r\n" +
            "1\tecs.filters.Find\tbool,Vector3\tm:[string]int, r:float\t1\t39\n");
        Assert.Equal(2, t.Count);
        Assert.Equal(new NativeArg("p", "func void(int,[]string)"), Assert.Single(t[0].Args));
        Assert.Null(t[0].Class);
        var find = t[1];
        // RequiredArgs is derived: two arguments less one default leaves 1.
        Assert.Equal(("ecs.filters.Find", "bool,Vector3", 1, 1, 39),
            (find.Name, find.Result, find.Defaults, find.RequiredArgs, find.Class));
        Assert.Equal([new NativeArg("m", "[string]int"), new NativeArg("r", "float")], find.Args);
        Assert.True(t.TryGetIndex("ecs.filters.Find", out int at));
        Assert.Equal(1, at);
        Assert.False(t.TryGetIndex("Find", out _));
    }

    /// <summary>
    /// Each row follows a comment line and a valid row for native "a" at index 0, so the parser
    /// expects index 1 next and reports the third line. That is why both index 2 and index 0 count
    /// as out of order, and why a second "a" is a duplicate.
    /// </summary>
    [Theory]
    [InlineData("1\tb\tvoid\t-\t0", "Expected 6 tab-separated columns (index, name, result, args, defaults, class), got 5")]
    [InlineData("1 b void - 0 -", "Expected 6 tab-separated columns (index, name, result, args, defaults, class), got 1")]
    [InlineData("x\tb\tvoid\t-\t0\t-", "Index is not a number: x")]
    [InlineData("2\tb\tvoid\t-\t0\t-", "Index 2 out of order: expected 1")]
    [InlineData("0\tb\tvoid\t-\t0\t-", "Index 0 out of order: expected 1")]
    [InlineData("1\ta\tvoid\t-\t0\t-", "Native named twice: a (also at index 0)")]
    [InlineData("1\tb c\tvoid\t-\t0\t-", "Bad native name: 'b c'")]
    [InlineData("1\tecs.\tvoid\t-\t0\t-", "Bad native name: 'ecs.'")]
    [InlineData("1\tb\t\t-\t0\t-", "Bad result type: ''")]
    [InlineData("1\tb\tfunc void(\t-\t0\t-", "Bad result type: 'func void('")]
    [InlineData("1\tb\tvoid\tx int\t0\t-", "Bad argument 'x int': expected name:type")]
    [InlineData("1\tb\tvoid\t\t0\t-", "Bad argument '': expected name:type")]
    [InlineData("1\tb\tvoid\tx:[int\t0\t-", "Bad argument 'x:[int': expected name:type")]
    [InlineData("1\tb\tvoid\tx:int, x:float\t0\t-", "Argument named twice: x")]
    [InlineData("1\tb\tvoid\tx:int\tone\t-", "Default count is not a number: one")]
    [InlineData("1\tb\tvoid\tx:int\t2\t-", "Default count 2 is more than the 1 argument(s)")]
    [InlineData("1\tb\tvoid\t-\t0\tbase", "Class is not a number or '-': base")]
    public void MalformedRowsFailNamingFileAndLine(string row, string msg)
    {
        var e = Assert.Throws<AsmException>(() => NativeTable.Parse("# natives\n0\ta\tvoid\t-\t0\t-\n" + row + "\n", "t.tsv"));
        Assert.Equal("t.tsv:3: " + msg, e.Message);
    }

    [Fact]
    public void ShippedTableListsEveryNativeInClassOrder()
    {
        var t = ShippedNatives.Table;
        Assert.Equal(310, t.Count);
        // Starts below class 0 so that the first class number found passes the order check.
        int lastClass = -1;
        for (int i = 0; i < t.Count; ++i)
        {
            var e = t[i];
            Assert.Equal(i, e.Index);
            // The runtime's own natives come first; the game's registration classes run in ascending order.
            Assert.Equal(i < 8, e.Class == null);
            if (e.Class is int c)
            {
                // Equal class numbers are allowed because one class may register several natives
                // in a row; only a step back is an error.
                Assert.True(c >= lastClass, e.Name + " of class " + c + " after class " + lastClass);
                lastClass = c;
            }
        }
        Assert.Equal(59, lastClass);
    }

    /// <summary>
    /// Compiled scripts hold bare indexes, so a row inserted or removed higher up would make them
    /// call a different native. These samples, spread over the table, catch such a shift.
    /// </summary>
    [Theory]
    [InlineData("Debug", 8)]
    [InlineData("NewQuaternion", 35)]
    [InlineData("Make", 36)]
    [InlineData("TRS_tfm", 42)]
    [InlineData("Stamina_current", 101)]
    [InlineData("Stamina_normalized", 102)]
    [InlineData("Level_Victory", 207)]
    [InlineData("ecs.filters.GetPlayer", 209)]
    [InlineData("NewColor", 247)]
    [InlineData("Mod", 289)]
    [InlineData("EvaluateFunction", 296)]
    [InlineData("Dissolve", 301)]
    [InlineData("DoBlendableMoveBy", 309)]
    public void ShippedTableHoldsKnownNativesAtTheirIndex(string name, int index)
    {
        Assert.True(ShippedNatives.Table.TryGetIndex(name, out int at), name);
        Assert.Equal(index, at);
    }

    /// <summary>A registered native in the table's own terms, to compare with a row.</summary>
    static string Describe(FuncSymbolNative f) =>
        string.Join(" | ", f.GetFullPath(), f.signature.ret_type.path,
            string.Join(", ", f.members.list.Select(a => a.name + ":" + ((FuncArgSymbol)a).type.path)), f.def_args_num);

    /// <summary>
    /// Must build its text in the same order and with the same separators as the overload above,
    /// since the two strings are compared directly. Class is left out of both.
    /// </summary>
    static string Describe(NativeEntry e) =>
        string.Join(" | ", e.Name, e.Result, string.Join(", ", e.Args.Select(a => a.Name + ":" + a.Type)), e.Defaults);

    [Fact]
    public void ShippedTableAgreesWithTheRuntimesOwnNatives()
    {
        // A new Types holds just the runtime's eight natives, at indexes 0 to 7, which must match
        // the first eight rows in name, result, arguments and default count.
        var types = new Types();
        Assert.Equal(8, types.gindex.Count);
        for (int i = 0; i < 8; ++i)
            Assert.Equal(Describe((FuncSymbolNative)types.gindex[i]), Describe(ShippedNatives.Table[i]));
    }

    [Fact]
    public void ScriptsNameHostTypesAndMembersWithoutDeclaringThem()
    {
        // A host class in a nested namespace and a native that makes one, defined after the runtime's own.
        var types = new Types();
        // The value keeps its single field in _num: the getter copies that number out and the
        // setter writes it back. As the only member, x is attribute 0, the number used by GetAttr
        // and SetAttrInplace in the script.
        var pos = new ClassSymbolNative("Pos", null, (VM.Frame frm, ref Val v, IType type) => v.type = type);
        pos.Define(new FieldSymbol("x", types.T("float"),
            (VM.Frame frm, Val v, ref Val res, FieldSymbol fld) => res.SetFlt(v._num),
            (VM.Frame frm, ref Val ctx, Val v, FieldSymbol fld) => ctx._num = v._num));
        types.ns.Nest("geo").Define(pos);
        types.ns.Nest("geo").Nest("make").Define(new FuncSymbolNative("At", types.T("geo.Pos"),
            (VM.Frame frm, FuncArgsInfo args_info, ref Drox status) =>
            {
                // The argument is popped and its number read before the result is pushed, so the
                // call leaves one value in place of the one it took. Setting the type to pos is
                // what lets GetAttr find the field x afterwards.
                double x = frm.stack.PopRelease()._num;
                var v = Val.New(frm.vm);
                v.type = pos;
                v._num = x;
                frm.stack.Push(v);
                return null;
            },
            new FuncArgSymbol("x", types.T("float"))));
        // Keeps the eight runtime rows and adds the new native as row 8, the index it gets in
        // types by being defined after them. If the two orders differed, the assembled call would
        // reach another function.
        var natives = NativeTable.Parse(
            string.Join('\n', File.ReadLines(ShippedNatives.Path).Where(l => !l.StartsWith('#')).Take(8)) +
            "\n8\tgeo.make.At\tgeo.Pos\tx:float\t0\t0\n");
        // Three ways to reach the host type: through a native that makes it, through New with its
        // field set by the script, and through Typeof, where attribute 0 is the type's name.
        // SetAttrInplace leaves the object on the stack, so GetAttr can follow at once.
        var src = """
            module m
            func made() float locals 1
              InitFrame 1
              Constant 2.5
              CallNative geo.make.At 1
              GetAttr 0
              ReturnVal 1
            end
            func fresh() float locals 1
              InitFrame 1
              New geo.Pos
              Constant 4
              SetAttrInplace 0
              GetAttr 0
              ReturnVal 1
            end
            func named() string locals 1
              InitFrame 1
              Typeof type:geo.Pos
              GetAttr 0
              ReturnVal 1
            end
            """;
        var vm = new VM(types, new AsmLoader(types, natives, src));
        Assert.True(vm.LoadModule("m"));
        Assert.Equal(2.5, Vms.One(vm, "made").num);
        Assert.Equal(4, Vms.One(vm, "fresh").num);
        // The type is looked up by its full path geo.Pos, yet its name attribute is the short
        // "Pos".
        Assert.Equal("Pos", Vms.One(vm, "named").str);
    }
}
