/*
 * Runs small assembler programs on the machine and checks their results, failures, traces and what
 * is left out of the pools. Short programs go through RunMain, which wraps them into a main
 * function; larger ones are given to Vms.Module or Vms.Make, and Handmade builds modules from raw
 * bytes. A finished run still holds its last result, so the balance checks after a run allow for
 * one value. The classes at the end inherit the tests and choose another tier in their
 * constructors, so what a test expects must hold at each tier.
 */
using System.Globalization;
using drosk;
using DroskAsm;

namespace Zuq.Tests.Script;

public class VmTests
{
    /// <summary>
    /// Returns n when n &lt; 2, otherwise fib(n - 1) + fib(n - 2), so fib(3) is 2 and fib(10) is
    /// 55. A false LT makes JumpZ go to rec; the second local is for the args-info word.
    /// </summary>
    internal const string Fib = """
module m
func fib(n float) float locals 2
  InitFrame 2
  ArgVar 0
  GetVar 0
  Constant 2
  LT
  JumpZ @rec
  GetVar 0
  ReturnVal 1
rec:
  GetVar 0
  Constant 1
  Sub
  Call @fib 1
  GetVar 0
  Constant 2
  Sub
  Call @fib 1
  Add
  ReturnVal 1
end
""";

    static string Show(Val v) => Vms.Show(v);

    static Val RunMain(string code, Types? types = null)
    {
        // ReturnVal 1 is appended, so the code must leave its result on top of the stack. main
        // takes no arguments, so a program can use slot 0 for itself.
        var vm = Vms.Module("func main() any locals 4\n  InitFrame 4\n" + code + "\n  ReturnVal 1\nend\n", types);
        return Vms.One(vm, "main");
    }

    /// <summary>
    /// Each row is a function body and its result as type:value. Mod takes the sign of the left
    /// operand (-7 mod 3 is -1, 7 mod -3 is 1), BitOr cuts 5.7 to 5 before 5 | 2 = 7, and a text
    /// counts as 0 when a number is added. JumpZ removes the tested value, while JumpPeekZ and
    /// JumpPeekNZ leave it. The last operand of TypeCast float decides whether int 3 stays an int
    /// (0) or becomes a float (1).
    /// </summary>
    [Theory]
    [InlineData("Constant 5", "int:5")]
    [InlineData("Constant 2\nConstant 3\nAdd", "float:5")]
    [InlineData("Constant \"ab\"\nConstant \"cd\"\nAdd", "string:abcd")]
    [InlineData("Constant \"ab\"\nConstant 1\nAdd", "float:1")]
    [InlineData("Constant 7\nConstant 2\nSub", "float:5")]
    [InlineData("Constant 1\nConstant 0\nDiv", "float:Infinity")]
    [InlineData("Constant 3\nConstant 4\nMul", "float:12")]
    [InlineData("Constant -7\nConstant 3\nMod", "float:-1")]
    [InlineData("Constant 7\nConstant -3\nMod", "float:1")]
    [InlineData("Constant 5.7\nConstant 2\nBitOr", "int:7")]
    [InlineData("Constant 6\nConstant 3\nBitAnd", "int:2")]
    [InlineData("Constant 1\nConstant 1.0\nEqual", "bool:1")]
    [InlineData("Constant \"x\"\nConstant \"x\"\nEqual", "bool:1")]
    [InlineData("Constant 1\nConstant 2\nNotEqual", "bool:1")]
    [InlineData("Constant 1\nConstant 2\nLT", "bool:1")]
    [InlineData("Constant 2\nConstant 2\nLTE", "bool:1")]
    [InlineData("Constant 1\nConstant 2\nGT", "bool:0")]
    [InlineData("Constant 2\nConstant 2\nGTE", "bool:1")]
    [InlineData("Constant true\nConstant 2\nAnd", "bool:0")]
    [InlineData("Constant false\nConstant true\nOr", "bool:1")]
    [InlineData("Constant 2\nUnaryNot", "bool:1")]
    [InlineData("Constant 3\nUnaryNeg", "float:-3")]
    // Only 1.0 counts as true: JumpZ on 2 jumps and removes the tested value.
    [InlineData("Constant 1\nConstant 2\nJumpZ @x\nPop\nConstant 9\nx:", "int:1")]
    [InlineData("Constant 1\nConstant true\nJumpZ @x\nPop\nConstant 9\nx:", "int:9")]
    [InlineData("Constant 4\nJump @n\nn:", "int:4")]
    [InlineData("Constant 1\nJump @f\nb:\nConstant 3\nAdd\nJump @e\nf:\nJump @b\ne:", "float:4")]
    [InlineData("Constant false\nJumpPeekZ @x\nPop\nConstant 9\nx:", "bool:0")]
    [InlineData("Constant true\nJumpPeekNZ @x\nPop\nConstant 9\nx:", "bool:1")]
    [InlineData("Constant -2.7\nTypeCast int 0", "int:-2")]
    [InlineData("Constant 1e12\nTypeCast int 0", "int:2147483647")]
    [InlineData("Constant 3\nTypeCast string 0", "string:3")]
    [InlineData("Constant 2.5\nTypeCast string 0", "string:2.5")]
    [InlineData("Constant \"s\"\nTypeCast string 0", "string:s")]
    [InlineData("Constant 3\nTypeCast float 1", "float:3")]
    [InlineData("Constant 3\nTypeCast float 0", "int:3")]
    [InlineData("Constant 3\nTypeIs int", "bool:1")]
    [InlineData("Constant 3.5\nTypeIs int", "bool:0")]
    [InlineData("Constant 3\nTypeAs int", "int:3")]
    [InlineData("Constant 3\nTypeAs string", "any:0")]
    [InlineData("Typeof []int\nGetAttr 0", "string:[]int")]
    [InlineData("DeclVar 0 int\nInc 0\nInc 0\nDec 0\nGetVar 0", "int:1")]
    [InlineData("DeclVar 0 string\nGetVar 0", "string:")]
    [InlineData("DeclVar 0 int\nConstant 2.5\nSetVar 0\nGetVar 0", "float:2.5")]
    [InlineData("Constant 1\nConstant 2\nConstant 3\nLastArgToTop 2", "int:1")]
    [InlineData("New []int\nConstant 1\nArrAddInplace\nConstant 5\nArrAddInplace\nConstant 1\nArrIdx", "int:5")]
    [InlineData("New []int\nConstant 1\nArrAddInplace\nGetAttr 3", "int:1")]
    [InlineData("New []int\nConstant 1\nArrAddInplace\nSetVar 0\nConstant 7\nGetVar 0\nConstant 0\nArrIdxW\nGetVar 0\nConstant 0\nArrIdx", "int:7")]
    [InlineData("New [string]int\nConstant \"a\"\nConstant 3\nMapAddInplace\nConstant \"a\"\nMapIdx", "int:3")]
    [InlineData("New [string]int\nSetVar 0\nConstant 4\nGetVar 0\nConstant \"k\"\nMapIdxW\nGetVar 0\nConstant \"k\"\nMapIdx", "int:4")]
    // A cast of the last reference to a list hands back the live list, not a pooled one.
    [InlineData("New []int\nConstant 1\nArrAddInplace\nTypeCast []int 0\nGetAttr 3", "int:1")]
    [InlineData("New []int\nConstant 1\nArrAddInplace\nTypeAs []int\nGetAttr 3", "int:1")]
    public void Programs(string code, string expected)
    {
        Assert.Equal(expected, Show(RunMain(code)));
    }

    [Fact]
    public void CastToTextIgnoresTheCurrentCulture()
    {
        // German number text has a decimal comma, so a cast that used the current culture would
        // give 2,5. The old culture is put back in finally because other tests may run on the same
        // thread.
        var keep = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal("string:2.5", Show(RunMain("Constant 2.5\nTypeCast string 0")));
        }
        finally
        {
            CultureInfo.CurrentCulture = keep;
        }
    }

    [Fact]
    public void RecursiveCallsAndTwoReturnValues()
    {
        var vm = Vms.Make(Fib);
        Assert.Equal(55, Vms.One(vm, "fib", Val.NewFlt(vm, 10)).num);

        vm = Vms.Module("""
func pair(a float, b float) any locals 3
  InitFrame 3
  ArgVar 0
  ArgVar 1
  GetVar 1
  GetVar 0
  ReturnVal 2
end
func main() any locals 1
  InitFrame 1
  Constant 1
  Constant 2
  Call @pair 2
  Sub
  ReturnVal 1
end
func both() any locals 1
  InitFrame 1
  Constant 1
  Constant 2
  Call @pair 2
  ReturnVal 2
end
""");
        // pair returns (b, a): the caller gets b deeper, so b - a = 2 - 1.
        Assert.Equal(1, Vms.One(vm, "main").num);
        var r = Vms.Run(vm, "both");
        Assert.Equal([2.0, 1.0], r.Select(v => v.num));
    }

    [Fact]
    public void StartPutsTheFirstArgumentOnTopAndArgsInfoAboveIt()
    {
        var vm = Vms.Make(Fib);
        var fb = vm.Start("fib", Val.NewFlt(vm, 1), Val.NewFlt(vm, 2))!;
        // The arguments are pushed last to first, so 2 lies below 1. The args-info word on top is
        // a float of 0 here: this call of Start does not write the number of arguments into it.
        var st = fb.ctx_frames[1].frame.stack;
        Assert.Equal(3, st.Count);
        Assert.Equal([2.0, 1.0, 0.0], new[] { st[0].num, st[1].num, st[2].num });
        Assert.Same(Types.Float, st[2].type);
        Assert.Equal(0, fb.tick);
    }

    static Types WithNatives(List<double> marks)
    {
        // Natives are numbered in the order they are defined, after the built-in ones, so swapping
        // the two would change what CallNative 8 in the scripts calls.
        var types = new Types();
        // 8: twice(x) -> 2x; 9: mark(x) records x
        types.ns.Define(new FuncSymbolNative("twice", types.T("float"), (VM.Frame f, FuncArgsInfo a, ref Drox s) =>
        {
            var v = f.stack.PopRelease();
            f.stack.Push(Val.NewFlt(f.vm, v.num * 2));
            return null;
        }, new FuncArgSymbol("x", types.T("float"))));
        types.ns.Define(new FuncSymbolNative("mark", types.T("void"), (VM.Frame f, FuncArgsInfo a, ref Drox s) =>
        {
            marks.Add(f.stack.PopRelease().num);
            return null;
        }, new FuncArgSymbol("x", types.T("float"))));
        return types;
    }

    /// <summary>
    /// Lerp gives a + (b - a) * t. With 2+d0 the caller pushes two values and flags default 0, so
    /// DefArg falls through to Constant 0.5 and the result is 0 + 10 * 0.5 = 5; with three values
    /// it jumps past the constant, and 0.1 gives 1. The function values give dbl(3) = 6 and
    /// twice(5) = 10.
    /// </summary>
    [Fact]
    public void CallsOfNativesFunctionsAndFunctionValues()
    {
        var types = WithNatives([]);
        var vm = Vms.Make(types, """
module util
func Lerp(a float, b float, t float) float locals 4 defaults 1
  InitFrame 4
  ArgVar 0
  ArgVar 1
  DefArg 0 @have_t
  Constant 0.5
have_t:
  ArgVar 2
  GetVar 0
  GetVar 1
  GetVar 0
  Sub
  GetVar 2
  Mul
  Add
  ReturnVal 1
end
""", """
module m
import util
func dbl(x float) float locals 2
  InitFrame 2
  ArgVar 0
  GetVar 0
  GetVar 0
  Add
  ReturnVal 1
end
func native() any locals 1
  InitFrame 1
  Constant 4
  CallNative 8 1
  ReturnVal 1
end
func lerp_default() any locals 1
  InitFrame 1
  Constant 0
  Constant 10
  CallFunc Lerp 2+d0
  ReturnVal 1
end
func lerp_given() any locals 1
  InitFrame 1
  Constant 0
  Constant 10
  Constant 0.1
  CallFunc Lerp 3
  ReturnVal 1
end
func by_value() any locals 1
  InitFrame 1
  Constant 3
  GetFunc dbl
  CallPtr 1
  ReturnVal 1
end
func native_by_value() any locals 1
  InitFrame 1
  Constant 5
  GetFuncNative 8
  CallPtr 1
  ReturnVal 1
end
""");
        Assert.Equal(8, Vms.One(vm, "native").num);
        Assert.Equal(5, Vms.One(vm, "lerp_default").num);
        Assert.Equal(1, Vms.One(vm, "lerp_given").num);
        Assert.Equal(6, Vms.One(vm, "by_value").num);
        Assert.Equal(10, Vms.One(vm, "native_by_value").num);
        Vms.AssertBalanced(vm, held_vals: 1);
    }

    /// <summary>
    /// Inc runs in the closure's frame on slot 0, which UseUpval ties to slot 0 of main. Two calls
    /// therefore leave 2 in main's own variable; a captured copy would leave it at 0. ArgRef stores
    /// the function value in slot 1, from where each call fetches it.
    /// </summary>
    [Fact]
    public void ClosuresShareTheCapturedVariable()
    {
        var vm = Vms.Module("""
func main() any locals 3
  InitFrame 3
  DeclVar 0 int
  Lambda @after
  InitFrame 2
  Inc 0
  Return
after:
  UseUpval 0 0
  ArgRef 1
  GetFuncFromVar 1
  CallPtr 0
  GetFuncFromVar 1
  CallPtr 0
  GetVar 0
  ReturnVal 1
end
""");
        Assert.Equal("int:2", Show(Vms.One(vm, "main")));
        Vms.AssertBalanced(vm, held_vals: 1);
    }

    [Fact]
    public void FrameFromAFunctionValueTakesItsCapturedValuesAsLocals()
    {
        var vm = Vms.New();
        var p = VM.FuncPtr.New(vm);
        p.Init(vm.init_frame, 0);
        p.upvals.Push(Val.NewNum(vm, 1));
        // The null entry checks that a missing value keeps its place, so later captured values do
        // not move to a lower slot.
        p.upvals.Push(null!);
        p.upvals.Push(Val.NewNum(vm, 3));
        var f = p.MakeFrame(vm, vm.init_frame);
        Assert.Equal(3, f.locals.Count);
        Assert.Null(f.locals[1]);
        Assert.Same(p.upvals[2], f.locals[2]);
        // One reference belongs to the function value and one to the frame, so both must be
        // released before the value can go back.
        Assert.Equal(2, p.upvals[2].Refs);
        f.Release();
        p.Release();
        // miss counts the values the pool had to create, so Free equal to miss means that all of
        // them have come back.
        Assert.Equal(vm.vals_pool.miss, vm.vals_pool.Free);
    }

    [Theory]
    [InlineData("0+d0", 7)]
    [InlineData("1", 3)]
    public void DefaultArguments(string args, double expected)
    {
        // Under 0+d0 main pushes nothing and f runs Constant 7; under 1 main pushes 3 and DefArg
        // jumps to have. Either way ArgVar 0 finds one value to take.
        var vm = Vms.Module($$"""
func f(a float) float locals 2 defaults 1
  InitFrame 2
  DefArg 0 @have
  Constant 7
have:
  ArgVar 0
  GetVar 0
  ReturnVal 1
end
func main() any locals 1
  InitFrame 1
  {{(args == "1" ? "Constant 3" : "")}}
  Call @f {{args}}
  ReturnVal 1
end
""");
        Assert.Equal(expected, Vms.One(vm, "main").num);
    }

    [Fact]
    public void ScriptMethodTakesTheReceiverFromBelowTheArguments()
    {
        var types = new Types();
        var vm = Vms.New(types);
        byte[] bytes = Assembler.Assemble("""
module m
func Get(k float, j float) float locals 4
  InitFrame 4
  ArgVar 1
  ArgVar 2
  GetVar 0
  GetAttr 0
  GetVar 1
  Sub
  GetVar 2
  Add
  ReturnVal 1
end
func main() any locals 1
  InitFrame 1
  New Foo
  Constant 10
  SetAttrInplace 0
  Constant 5
  Constant 1
  CallMethod 1 2
  ReturnVal 1
end
""");
        var cm = CompiledModule.FromStream(types, new MemoryStream(bytes), vm);
        var get = (FuncSymbolScript)cm.ns.Resolve("Get")!;
        // The order of the members gives the numbers used in the script: field x is 0, for
        // SetAttrInplace and GetAttr, and Get is 1, for CallMethod 1 2. The receiver lies below
        // the two arguments and becomes slot 0 of Get, so the arguments start at slot 1.
        var cls = new ClassSymbolScript("Foo");
        cls.Define(new FieldSymbolScript("x", types.T("float")));
        cls.members.Add(get);
        cm.ns.Define(cls);
        vm.RegisterModule(cm);
        // this.x - k + j = 10 - 5 + 1
        Assert.Equal(6, Vms.One(vm, "main").num);
        Assert.Same(cm, get._module);
        Vms.AssertBalanced(vm, held_vals: 1);
    }

    /// <summary>
    /// Makes a module without the assembler, so its code may be bytes that no source would give.
    /// Linking types.ns lets names resolve to the built-in symbols. When func is given, it becomes
    /// a void function starting at ip 0.
    /// </summary>
    static CompiledModule Handmade(Types types, string name, byte[]? initcode, byte[]? bytecode, Ip2SrcLine? lines = null, string? func = null)
    {
        var ns = new Namespace(types.gindex, "", name);
        ns.links.Add(types.ns);
        if (func != null)
            ns.Define(new FuncSymbolScript(func, new FuncSignature(types.T("void"))) { _module_name = name, ip_addr = 0 });
        return new CompiledModule(name, ns, [], [], initcode, bytecode, lines ?? new Ip2SrcLine());
    }

    [Fact]
    public void TraceNamesTheFunctionFileLineAndIp()
    {
        var types = new Types();
        var vm = Vms.New(types);
        var lines = new Ip2SrcLine();
        lines.Add(1, 2);
        lines.Add(2, 3);
        vm.RegisterModule(Handmade(types, "m", null, [(byte)drosk.Opcodes.InitFrame, 1, 0], lines, "main"));
        var fb = vm.Start("main")!;
        var e = Assert.Throws<VM.Error>(() => vm.Tick(fb));
        Assert.Equal("\nat main(..) in m.drosk:3 (ip: 2)\n", e.Message);
        Assert.Equal("Not supported opcode: 0", e.InnerException!.Message);
    }

    [Fact]
    public void TraceListsTheInnermostCallFirst()
    {
        var vm = Vms.Module("""
func inner() void locals 1
  InitFrame 1
  New int
  Return
end
func main() void locals 1
  InitFrame 1
  Call @inner 0
  Return
end
""");
        var fb = vm.Start("main")!;
        var e = Assert.Throws<VM.Error>(() => vm.Tick(fb));
        Assert.Equal("Not a class symbol: int", e.InnerException!.Message);
        Assert.Equal(2, e.trace.Count);
        Assert.Equal("inner", e.trace[0].func);
        Assert.Equal("main", e.trace[1].func);
        Assert.Equal("m.drosk", e.trace[1].file);
        Assert.StartsWith("\nat inner(..) in m.drosk:4 (ip: ", e.Message);
    }

    // Init code may hold only its own opcodes, and damaged init code fails with the machine's error: the
    // trace names the module and the ip of the instruction, the inner failure names the instruction.
    [Theory]
    [InlineData(new byte[] { 16, 0, 0 }, 0, "Not supported opcode: Jump")]
    [InlineData(new byte[] { 28 }, 0, "Not supported opcode: 28")]
    [InlineData(new byte[] { 1, 0, 0, 0, 6, 0, 1, 2, 0, 0 }, 6, "Constant: constant 2 is out of range (the module has 1)")]
    [InlineData(new byte[] { 8, 0, 0, 0, 0, 8, 200, 0, 0, 0 }, 5, "DeclVar: global 200 is out of range (a module has at most 128)")]
    [InlineData(new byte[] { 1, 0, 0, 0, 6, 0, 8, 0, 0 }, 6, "DeclVar: the init code ends inside the instruction")]
    [InlineData(new byte[] { 1, 0 }, 0, "Constant: the init code ends inside the instruction")]
    [InlineData(new byte[] { 6, 0 }, 0, "SetVar of the init code failed: ")]
    [InlineData(new byte[] { 76, 0, 0, 0 }, 0, "New of the init code failed: Not a class symbol: ")]
    public void DamagedInitCodeFailsNamingModuleInstructionAndIp(byte[] init, int ip, string message)
    {
        var types = new Types();
        var vm = Vms.New(types);
        var m = Handmade(types, "m", init, null);
        // One constant is there, so index 0 is valid and index 2 is not. In that row the failing
        // Constant starts at ip 6, after a Constant of four bytes and a SetVar of two.
        m.constants.Add(new Const(7));
        var e = Assert.Throws<VM.Error>(() => vm.RegisterModule(m));
        Assert.Equal("\nat init(..) in m.drosk:0 (ip: " + ip + ")\n", e.Message);
        Assert.StartsWith(message, e.InnerException!.Message);
        // A module whose init code fails must not stay registered, and the values that code had
        // pushed or stored must be back in their pools.
        Assert.Empty(vm.modules);
        Vms.AssertBalanced(vm);
    }

    [Fact]
    public void ShippedMainWithoutConstantsFailsToLoadNamingItsInitCode()
    {
        var types = new Types();
        var loader = new AsmLoader(types);
        loader.Add(File.ReadAllText(RepoPaths.Of("content", "scripts", "util.dasm")));
        var img = Assembler.AssembleImage(File.ReadAllText(RepoPaths.Of("content", "scripts", "main.dasm")));
        // Drops the constants after assembling, so main's first init instruction, a DeclVar,
        // refers to constant 0 of an empty table. util was registered before main's init code ran,
        // so it stays.
        img.constants = null;
        img.constants_len = -2;
        var ms = new MemoryStream();
        img.Write(ms);
        loader.Add("main", ms.ToArray());
        var vm = Vms.New(types, loader);
        var e = Assert.Throws<VM.Error>(() => vm.LoadModule("main"));
        Assert.Equal("\nat init(..) in main.drosk:0 (ip: 0)\n", e.Message);
        Assert.Equal("DeclVar: constant 0 is out of range (the module has 0)", e.InnerException!.Message);
        Assert.Equal(["util"], vm.modules.Keys);
        Assert.Empty(vm.loading_modules);
    }

    [Theory]
    [InlineData("Block IF @e\ne:", "Not supported block type: IF")]
    [InlineData("Block 9 @e\ne:", "Not supported block type: FOR")]
    public void UnsupportedBlockTypes(string code, string message)
    {
        code = code.Replace("Block 9", "Block SEQ");
        var src = "module m\nfunc main() void locals 1\n  InitFrame 1\n" + code + "\n  Return\nend\n";
        // The assembler only writes the block types code may hold; patch the type byte afterwards.
        var img = Assembler.AssembleImage(src.Replace("Block IF", "Block SEQ"));
        // The type byte is at index 3: InitFrame and its operand fill 0 and 1, and the Block
        // opcode is at 2.
        img.bytecode![3] = message.EndsWith("IF") ? (byte)7 : (byte)9;
        var ms = new MemoryStream();
        img.Write(ms);
        var types = new Types();
        var vm = Vms.New(types);
        vm.RegisterModule(CompiledModule.FromStream(types, new MemoryStream(ms.ToArray()), vm));
        var fb = vm.Start("main")!;
        var e = Assert.Throws<VM.Error>(() => vm.Tick(fb));
        Assert.Equal(message, e.InnerException!.Message);
    }

    [Fact]
    public void InitCodeFillsGlobalsAndReleasesReplacedValues()
    {
        // Declaring g twice makes the second value replace the first, which must go back to the
        // pool. main raises g from 41 to 42 and adds the list's count of 2, giving 44.
        var vm = Vms.Module("""
var g int
var lst []int
init
  DeclVar $g int
  DeclVar $g int
  Constant 41
  SetVar $g
  DeclVar $lst []int
  New []int
  Constant 1
  ArrAddInplace
  Constant 2
  ArrAddInplace
  SetVar $lst
end
func main() any locals 1
  InitFrame 1
  GetGVar $g
  Constant 1
  Add
  SetGVar $g
  GetGVar $lst
  GetAttr 3
  GetGVar $g
  Add
  ReturnVal 1
end
""");
        var m = vm.modules["m"];
        Assert.Equal(2, m.gvars.Count);
        // Two globals and the list's two elements are held; nothing else is out of the pool.
        Assert.Equal(vm.vals_pool.miss - 4, vm.vals_pool.Free);
        Assert.Equal(44, Vms.One(vm, "main").num);
        Assert.Equal(42, m.gvars[0].num);
        vm.UnloadModule("m");
        // Unloading gives back the globals and the list's elements. The one value still out is
        // main's result, held after the run.
        Assert.Equal(vm.vals_pool.miss - 1, vm.vals_pool.Free);
        Assert.Equal(vm.vlsts_pool.miss, vm.vlsts_pool.Free);
    }

    [Fact]
    public void ImportCycleRegistersTheImportedModuleFirstAndInitialisesEachOnce()
    {
        var types = new Types();
        var loader = new AsmLoader(types, """
module a
import b
var n int
init
  DeclVar $n int
end
""", """
module b
import a
var n int
init
  DeclVar $n int
end
""");
        // Loading a asks for b, and b's import of a finds it already being loaded and goes on
        // without it. So b is registered first: loads shows the order of requests, modules.Keys
        // the order of registration.
        var vm = Vms.New(types, loader);
        Assert.True(vm.LoadModule("a"));
        Assert.Equal(["b", "a"], vm.modules.Keys);
        Assert.Equal(["a", "b"], loader.loads);
        Assert.Empty(vm.loading_modules);
        // Loading again reads the module and keeps the registered one.
        var before = vm.modules["a"];
        Assert.True(vm.LoadModule("a"));
        Assert.Same(before, vm.modules["a"]);
        Assert.False(vm.LoadModule("nope"));
    }

    [Fact]
    public void FailedLoadIsRetriedAndReportedAgain()
    {
        var types = new Types();
        var loader = new AsmLoader(types);
        var ms = new MemoryStream();
        CompiledModule.ToStream(Handmade(types, "bad", [16, 0, 0], null), ms);
        loader.Add("bad", ms.ToArray());
        loader.Add("broken", [1, 2, 3]);
        var vm = Vms.New(types, loader);
        // bad can be read but fails in its init code; broken cannot be read as a module. The
        // second round must meet the same failures, and the four entries in loads show that the
        // loader was asked again each time.
        for (int i = 0; i < 2; ++i)
        {
            Assert.Equal("Not supported opcode: Jump", Assert.Throws<VM.Error>(() => vm.LoadModule("bad")).InnerException!.Message);
            Assert.ThrowsAny<Exception>(() => vm.LoadModule("broken"));
            Assert.Empty(vm.modules);
            Assert.Empty(vm.loading_modules);
        }
        Assert.Equal(["bad", "broken", "bad", "broken"], loader.loads);
    }

    [Fact]
    public void StartByPathOfNoScriptFunctionTakesNothing()
    {
        var vm = Vms.Make(Fib);
        // The three names are an unknown one, a type and a native function. Each gives null before
        // an id is used or a fiber is taken from the pool, as the two counts of 0 show.
        Assert.Null(vm.Start("nothing"));
        Assert.Null(vm.Start("int"));
        Assert.Null(vm.Start("yield"));
        Assert.Equal(0, vm.fibers_ids);
        Assert.Equal(0, vm.fibers_pool.miss);
    }

    [Fact]
    public void FiberIdsStartAtOneAndAreNeverReused()
    {
        var vm = Vms.Make(Fib);
        var ids = new List<int>();
        for (int i = 0; i < 3; ++i)
        {
            var fb = vm.Start("fib", Val.NewFlt(vm, 3))!;
            ids.Add(fb.id);
            Vms.RunToEnd(vm, fb);
            Assert.True(fb.IsStopped());
            Assert.False(vm.Tick(fb));
            Assert.Equal(2.0, fb.result[0].num);
        }
        Assert.Equal([1, 2, 3], ids);
        // All three runs used one pooled fiber object, so the id, not the object, tells one run
        // from another.
        Assert.Equal(1, vm.fibers_pool.miss);
        Assert.Empty(vm.fibers);
    }

    [Fact]
    public void SteadyRunsMissNoPool()
    {
        var vm = Vms.Make(Fib);
        // Warm-up: the second run also holds the first one's result while it starts.
        Vms.Run(vm, "fib", Val.NewFlt(vm, 12));
        Vms.Run(vm, "fib", Val.NewFlt(vm, 12));
        // Counted after the warm-up, so a later miss means that a run kept objects it should have
        // given back or needed more than before.
        int misses = Vms.Misses(vm);
        for (int i = 0; i < 3; ++i)
        {
            Assert.Equal(144, Vms.One(vm, "fib", Val.NewFlt(vm, 12)).num);
            Assert.True(misses == Vms.Misses(vm), Vms.Pools(vm));
            // Only the last run's result is held: each clear lets the previous results go.
            Vms.AssertBalanced(vm, held_vals: 1);
        }
    }

    [Theory]
    [InlineData(63, true)]
    [InlineData(64, false)]
    public void ArgsInfoCount(int n, bool ok)
    {
        // The count has the low six bits of the word, so 63 is the largest that fits and 64 is
        // refused.
        var w = new FuncArgsInfo(0);
        Assert.Equal(ok, w.SetArgsNum(n));
    }

    [Fact]
    public void ArgsInfoDefaults()
    {
        var w = new FuncArgsInfo(0);
        // Default flags start at bit 6, so flag 25 is bit 31, the last of the 32-bit word, and
        // flag 26 has no bit left.
        Assert.True(w.UseDefaultArg(25, true));
        Assert.Equal(1u << 31, w.bits);
        Assert.False(w.UseDefaultArg(26, true));
        // A count of 3 with flags 0 and 2 set: 3 - 2 leaves 1 required argument.
        w = new FuncArgsInfo(3 | (1u << 6) | (1u << 8));
        Assert.Equal(1, w.CountRequiredArgs());
    }
}

/// <summary>The same tests on machines that run the interpreter alone.</summary>
public sealed class VmTestsInterpreted : VmTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the tier is set before each inherited test
    /// builds its machine.
    /// </summary>
    public VmTestsInterpreted() => Vms.Tier = Vms.Interpreted;
}

/// <summary>The same tests on machines that run one instruction at a time.</summary>
public sealed class VmTestsStepwise : VmTests
{
    public VmTestsStepwise() => Vms.Tier = Vms.Stepwise;
}

/// <summary>The same tests on machines that compile every function they meet.</summary>
public sealed class VmTestsCompiled : VmTests
{
    public VmTestsCompiled() => Vms.Tier = Vms.Eager;
}
