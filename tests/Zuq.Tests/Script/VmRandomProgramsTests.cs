/*
 * Generates script modules from one random stream, runs each at every tier and compares the runs
 * as text. Gen writes the assembler source by recursive descent: expression writers leave one
 * value on the stack, and statement writers store, mark, return or drop it. Its scope and its
 * in_defer and in_block flags decide which constructs may be written where. RunAll ticks a machine
 * until no fiber is left and puts results, error, passes, live objects and marks into one text.
 * The test then counts the programs that ended in an error.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using drosk;

namespace Zuq.Tests.Script;

/// <summary>
/// Small random programs, made from a fixed seed, run at every tier: arithmetic and comparisons over
/// ints, floats, bools and NaN, branches and loops, calls, closures over locals, lists and maps, sequence,
/// deferred and parallel blocks, and fibers started and stopped by the scripts that end in any order. The
/// marks they leave, their results, failures and failing ips and every pool's live objects must be the
/// same at each tier.
/// </summary>
public class VmRandomProgramsTests
{
    // mark(x) (native 8) records x on the machine that calls it.
    static readonly ConditionalWeakTable<VM, List<string>> marks = new();

    static Types MakeTypes()
    {
        var types = new Types();
        types.ns.Define(new FuncSymbolNative("mark", types.T("void"), (VM.Frame f, FuncArgsInfo a, ref Drox s) =>
        {
            // Pop leaves the reference with this code, so Release must follow, and it follows
            // Describe, which still reads the value.
            var v = f.stack.Pop();
            // The fiber id goes in front, 0 when the frame has no fiber, so a change in how fibers
            // take turns changes the text too.
            marks.GetOrCreateValue(f.vm).Add((f.fb?.id ?? 0) + ":" + Vms.Describe(v));
            v.Release();
            return null;
        }, new FuncArgSymbol("x", types.T("float"))));
        return types;
    }

    /// <summary>Runs main and every fiber it starts until all have ended; what it shows, as one text.</summary>
    static string RunAll(VM vm)
    {
        var main = vm.Start("main") ?? throw new Exception("no main");
        string? results = null;
        string? error = null;
        int passes = 0;
        try
        {
            while (vm.fibers.Count > 0)
            {
                // A program that hangs ends here after 3000 passes. The plain Exception is not a
                // VM.Error, so the catch below lets it through and the test fails.
                if (++passes > 3000)
                    throw new Exception("Fibers did not end");
                vm.Tick();
                // Results become text once, in the pass in which main ends, though workers may
                // keep the loop going. An error before that leaves results null.
                if (results == null && main.IsStopped())
                    results = main.status + " " + string.Join(" | ", Enumerable.Range(0, main.result.Count).Select(i => Vms.Describe(main.result[i])));
            }
        }
        catch (VM.Error e)
        {
            // The text keeps the whole call trace with each frame's ip, and the last fiber's own
            // ip, so tiers that fail at different instructions give different texts.
            var inner = e.InnerException!;
            error = inner.GetType().Name + ": " + inner.Message + " at " + string.Join(" ", e.trace.Select(t => t.func + "@" + t.ip)) + " ip " + vm.last_fiber?.ip;
        }
        var seen = marks.TryGetValue(vm, out var m) ? string.Join(", ", m) : "";
        // The error must stay the second line, since the test takes it by splitting at line breaks
        // and using index 1. A null error prints as nothing after its label, which the test reads
        // as success.
        return $"results {results}\nerror {error}\npasses {passes}\nlive {Vms.Live(vm)}\nmarks {seen}";
    }

    [Fact]
    public void RandomProgramsShowTheSameAtEveryTier()
    {
        // One generator feeds all 300 programs, so program n depends on the draws made for those
        // before it. A draw added in Gen changes the later programs.
        var rnd = new Random(20261229);
        int failed = 0;
        var errs = new List<string>();
        for (int n = 0; n < 300; ++n)
        {
            string src = new Gen(rnd).Module();
            string plain = Vms.AtEveryTier(() => Vms.Make(MakeTypes(), src), RunAll, $"program {n}:\n{src}\n");
            if (plain.Contains("\nerror ") && !plain.Contains("\nerror \n"))
            {
                ++failed;
                var line = plain.Split('\n')[1];
                errs.Add(line.Length > 60 ? line[..60] : line);
            }
        }
        // Most programs run to their end: the checks cover working code, not only early failures.
        Assert.True(failed < 100, failed + " of 300 programs failed\n" + string.Join("\n", errs.GroupBy(e => e).Select(g => g.Count() + " " + g.Key)));
    }

    /// <summary>Writes one random module in the assembler's text.</summary>
    sealed class Gen(Random rnd)
    {
        readonly StringBuilder sb = new();
        /// <summary>
        /// Counts over the whole module, so a label name is not used twice, even in different
        /// functions.
        /// </summary>
        int labels;

        // The local slots of the function being written.
        sealed class Scope
        {
            public int[] nums = [];
            /// <summary>
            /// -1 stands for no such slot. In a closure body these stay -1, so the writers must
            /// check lambda before they use them.
            /// </summary>
            public int str = -1, list = -1, map = -1, func = -1;
            public List<int> counters = new();
            public int callable;          // functions f0 .. f(callable - 1) may be called
            public bool main;             // may start and stop worker fibers
            public bool lambda;           // a closure body: its captured local only
        }

        Scope sc = new();
        /// <summary>
        /// Set while the body of a deferred block, or of any block, is being written: in_defer
        /// keeps out nested blocks, closure calls and fiber control, and both keep out early
        /// returns.
        /// </summary>
        bool in_defer, in_block;
        /// <summary>
        /// Parameter counts of f0, f1 and so on, drawn before any body is written, so that a call
        /// can push exactly as many values as the callee takes.
        /// </summary>
        int[] argc = [];

        string L() => "l" + (labels++).ToString(CultureInfo.InvariantCulture);

        void Op(string s) => sb.Append("  ").Append(s).Append('\n');

        void Label(string l) => sb.Append(l).Append(":\n");

        int Pick(int[] a) => a[rnd.Next(a.Length)];

        /// <summary>
        /// With both zeros here, Div can give infinities of either sign and NaN.
        /// </summary>
        static readonly string[] Floats = ["0.5", "2.5", "-1.5", "0.0", "3.0", "-0.0"];
        static readonly string[] BinOps = ["Add", "Sub", "Mul", "Div", "Mod", "BitOr", "BitAnd", "LT", "LTE", "GT", "GTE", "Equal", "NotEqual", "And", "Or"];
        /// <summary>
        /// The same three keys that Function puts into each map, so a generated MapIdx finds its
        /// key.
        /// </summary>
        static readonly string[] Keys = ["\"a\"", "\"b\"", "\"c\""];

        public string Module()
        {
            sb.Append("module m\n");
            // Two globals, set up by the init code, which statements read and write.
            sb.Append("var g0 float\nvar g1 int\ninit\n  DeclVar $g0 float\n  DeclVar $g1 int\nend\n");
            // Small pure functions of one or two numbers, which callers may run themselves.
            for (int p = 0; p < 2; ++p)
                Pure("p" + p, p + 1);
            int funcs = rnd.Next(1, 4);
            argc = Enumerable.Range(0, funcs).Select(_ => rnd.Next(0, 3)).ToArray();
            // Each f may call just the ones before it, so calls cannot recurse: with three
            // functions, f2 may call f0 and f1, and f0 calls neither.
            for (int i = 0; i < funcs; ++i)
                Function("f" + i, argc[i], new Scope { callable = i });
            for (int i = 0; i < 2; ++i)
                Function("w" + i, 0, new Scope { callable = funcs });
            Function("main", 0, new Scope { callable = funcs, main = true });
            return sb.ToString();
        }

        // A function that computes one number from its arguments and constants and returns it.
        void Pure(string name, int args)
        {
            sb.Append("func ").Append(name).Append('(')
                .Append(string.Join(", ", Enumerable.Range(0, args).Select(i => "a" + i + " float")))
                .Append(") float locals ").Append(args + 1).Append('\n');
            Op("InitFrame " + (args + 1));
            for (int i = 0; i < args; ++i)
                Op("ArgVar " + i);
            sc = new Scope { nums = Enumerable.Range(0, args).ToArray(), lambda = true };
            PureExpr(0);
            Op("ReturnVal 1");
            sb.Append("end\n");
        }

        void PureExpr(int depth)
        {
            // From depth 2 on just the two leaf cases can be drawn, so an expression has at most
            // four leaves. Cases 3 and 4 both land in default, which makes a binary operator twice
            // as likely as a unary one.
            switch (rnd.Next(depth >= 2 ? 2 : 5))
            {
                case 0:
                    Op("GetVar " + Pick(sc.nums));
                    break;
                case 1:
                    Op("Constant " + (rnd.Next(2) == 0 ? rnd.Next(-2, 4).ToString(CultureInfo.InvariantCulture) : Floats[rnd.Next(Floats.Length)]));
                    break;
                case 2:
                    PureExpr(depth + 1);
                    Op(rnd.Next(2) == 0 ? "UnaryNeg" : "UnaryNot");
                    break;
                default:
                    PureExpr(depth + 1);
                    PureExpr(depth + 1);
                    Op(BinOps[rnd.Next(BinOps.Length)]);
                    break;
            }
        }

        void Function(string name, int args, Scope s)
        {
            // Slots: the arguments, four numbers, a text, a list, a map, a closure, two loop counters and
            // the args-info word.
            int b = args;
            // With two arguments the numbers take slots 0 to 5, the text 6, the list 7, the map 8,
            // the closure 9 and the counters 10 and 11; 13 locals leave slot 12 for the args-info
            // word. Arguments count as number slots, so statements may overwrite them.
            s.nums = Enumerable.Range(0, args + 4).ToArray();
            s.str = b + 4;
            s.list = b + 5;
            s.map = b + 6;
            s.func = b + 7;
            s.counters = [b + 8, b + 9];
            int locals = b + 11;
            sc = s;
            sb.Append("func ").Append(name).Append('(')
                .Append(string.Join(", ", Enumerable.Range(0, args).Select(i => "a" + i + " float")))
                .Append(") float locals ").Append(locals).Append('\n');
            Op("InitFrame " + locals);
            for (int i = 0; i < args; ++i)
                Op("ArgVar " + i);
            // The declared type only gives the first value. SetVar does not convert, so an int
            // slot can later hold 2.5 or true, and operators meet mixed types.
            string[] numTypes = ["float", "int", "bool", "float"];
            for (int i = 0; i < 4; ++i)
                Op("DeclVar " + (b + i) + " " + numTypes[i]);
            Op("DeclVar " + s.str + " string");
            Op("DeclVar " + s.list + " []float");
            // Three elements and every key, so that most reads find what they read.
            Op("New []float");
            for (int i = 0; i < 3; ++i)
            {
                // ArrAddInplace takes the value and leaves the list on the stack for the next
                // round and for SetVar.
                Op("Constant " + i);
                Op("ArrAddInplace");
            }
            Op("SetVar " + s.list);
            Op("DeclVar " + s.map + " [string]float");
            Op("New [string]float");
            foreach (var k in Keys)
            {
                Op("Constant " + k);
                Op("Constant 1.5");
                Op("MapAddInplace");
            }
            Op("SetVar " + s.map);
            Op("DeclVar " + s.func + " any");
            Closure();
            Op("SetVar " + s.func);
            // main starts a worker or two first, which then run beside it and end when they end.
            if (s.main)
            {
                for (int i = rnd.Next(0, 3); i > 0; --i)
                {
                    // What native 3 leaves goes into a number slot, from which a later CallNative
                    // 4 may take it. Other statements may overwrite the slot first, so native 4
                    // can also be given an unrelated number.
                    Op("GetFunc w" + rnd.Next(2));
                    Op("CallNative 3 1");
                    Op("SetVar " + Pick(s.nums));
                }
            }
            Stmts(0, rnd.Next(2, 6));
            Num(0);
            Op("ReturnVal 1");
            sb.Append("end\n");
        }

        // A closure over one of the function's number locals, which it changes and marks.
        void Closure()
        {
            var outer = sc;
            int captured = Pick(outer.nums);
            string after = L();
            // Lambda makes the function value and goes on at the label, so the body below is
            // stepped over here and runs only when the value is called.
            Op("Lambda @" + after);
            Op("InitFrame 2");
            // Slot 0 of the closure's frame is the captured variable; the second slot of InitFrame
            // 2 is for the args-info word. in_block is off meanwhile, since a return in this body
            // leaves the closure itself.
            sc = new Scope { nums = [0], lambda = true };
            bool was_block = in_block;
            in_block = false;
            Stmts(2, rnd.Next(1, 3));
            in_block = was_block;
            sc = outer;
            Op("Return");
            Label(after);
            // Binds the outer slot to the closure's slot 0 as one shared variable, so the
            // closure's changes show in the function.
            Op("UseUpval " + captured + " 0");
        }

        void Stmts(int depth, int n)
        {
            for (int i = 0; i < n; ++i)
                Stmt(depth);
        }

        void Stmt(int depth)
        {
            bool full = !sc.lambda;
            // From depth 3 on only the first eight cases can be drawn, and none of these holds
            // other statements, which ends the recursion. A case whose guard fails goes to
            // default, a plain assignment.
            switch (rnd.Next(depth >= 3 ? 8 : 20))
            {
                case 0:
                case 1:
                    Num(depth);
                    Op("SetVar " + Pick(sc.nums));
                    break;
                case 2:
                    Op((rnd.Next(2) == 0 ? "Inc " : "Dec ") + Pick(sc.nums));
                    break;
                case 3:
                    Num(depth);
                    Op("CallNative 8 1");
                    break;
                case 4:
                    if (!in_defer)
                        Op("CallNative 1 0");
                    break;
                case 5:
                    Num(depth);
                    Op("Pop");
                    break;
                case 6 when full:
                    Str(depth);
                    Op("SetVar " + sc.str);
                    break;
                case 7 when full:
                    Op("GetVar " + sc.list);
                    Num(depth);
                    Op("CallMethodNative 0 1");
                    break;
                case 8:
                {
                    string els = L(), end = L();
                    Num(depth);
                    Op("JumpZ @" + els);
                    Stmts(depth + 1, rnd.Next(1, 3));
                    if (!in_block && !in_defer && rnd.Next(6) == 0)
                    {
                        Num(depth + 1);
                        Op("ReturnVal 1");
                    }
                    Op("Jump @" + end);
                    Label(els);
                    Stmts(depth + 1, rnd.Next(0, 2));
                    Label(end);
                    break;
                }
                case 9 when full && depth < 2:
                {
                    // One counter slot per depth, and there are two, hence the limit on depth: a
                    // loop at depth 0 can hold one at depth 1 without sharing. The counters are
                    // not in nums, so assignments in the body leave them alone.
                    int c = sc.counters[depth];
                    string top = L(), done = L();
                    // Declaring again on entry starts the count at 0 each time an outer loop comes
                    // round. With the limit 3 the body runs for 0, 1 and 2.
                    Op("DeclVar " + c + " float");
                    Label(top);
                    Op("GetVar " + c);
                    Op("Constant " + rnd.Next(1, 5));
                    Op("LT");
                    Op("JumpZ @" + done);
                    Stmts(depth + 1, rnd.Next(1, 4));
                    Op("Inc " + c);
                    Op("Jump @" + top);
                    Label(done);
                    break;
                }
                case 10 when full:
                    Num(depth);
                    Op("GetVar " + sc.list);
                    Index(depth);
                    Op("ArrIdxW");
                    break;
                case 11 when full:
                    Num(depth);
                    Op("GetVar " + sc.map);
                    Op("Constant " + Keys[rnd.Next(Keys.Length)]);
                    Op("MapIdxW");
                    break;
                case 12 when full && !in_defer:
                    Op("GetFuncFromVar " + sc.func);
                    Op("CallPtr 0");
                    break;
                case 13 when full && sc.main && !in_defer:
                    Op("GetFunc w" + rnd.Next(2));
                    Op("CallNative 3 1");
                    Op("SetVar " + Pick(sc.nums));
                    break;
                case 14 when full && sc.main && !in_defer:
                    Op("GetVar " + Pick(sc.nums));
                    Op("CallNative 4 1");
                    break;
                case 15 when full && !in_defer:
                {
                    string e = L();
                    Op("Block SEQ @" + e);
                    Block(depth, () => Stmts(depth + 1, rnd.Next(1, 3)));
                    Label(e);
                    break;
                }
                case 16 when full && !in_defer:
                {
                    string e = L();
                    Op("Block DEFER @" + e);
                    bool was = in_defer;
                    in_defer = true;
                    Block(depth, () => Stmts(depth + 1, rnd.Next(1, 3)));
                    in_defer = was;
                    Label(e);
                    break;
                }
                case 17 when full && !in_defer:
                {
                    string e = L();
                    Op("Block " + (rnd.Next(2) == 0 ? "PARAL" : "PARAL_ALL") + " @" + e);
                    int branches = rnd.Next(1, 4);
                    for (int i = 0; i < branches; ++i)
                    {
                        // Each branch is wrapped in its own SEQ block, so that its statements stay
                        // together in order as one child of the parallel block.
                        string be = L();
                        Op("Block SEQ @" + be);
                        Block(depth, () => Stmts(depth + 1, rnd.Next(1, 4)));
                        Label(be);
                    }
                    Label(e);
                    break;
                }
                case 18 when full && !in_defer && rnd.Next(8) == 0:
                    Op("CallNative 2 0");
                    break;
                case 19 when full:
                    Num(depth);
                    Op("SetGVar $g" + rnd.Next(2));
                    break;
                default:
                    Num(depth);
                    Op("SetVar " + Pick(sc.nums));
                    break;
            }
        }

        void Block(int depth, Action body)
        {
            // Saved and restored, not just cleared, since blocks nest: after an inner block ends,
            // the writer is still inside the outer one.
            bool was = in_block;
            in_block = true;
            body();
            in_block = was;
        }

        void Num(int depth)
        {
            bool full = !sc.lambda;
            // From depth 3 on only constants and number slots can be drawn, so the recursion ends.
            // An expression starts at the depth of its statement, so deeply nested statements get
            // simpler ones.
            switch (rnd.Next(depth >= 3 ? 4 : 16))
            {
                case 0:
                    Op("Constant " + rnd.Next(-3, 6));
                    break;
                case 1:
                    Op("Constant " + Floats[rnd.Next(Floats.Length)]);
                    break;
                case 2:
                case 3:
                    Op("GetVar " + Pick(sc.nums));
                    break;
                case 4:
                case 5:
                case 6:
                    Num(depth + 1);
                    Num(depth + 1);
                    Op(BinOps[rnd.Next(BinOps.Length)]);
                    break;
                case 7:
                    Num(depth + 1);
                    Op(rnd.Next(2) == 0 ? "UnaryNeg" : "UnaryNot");
                    break;
                case 8 when full && sc.callable > 0:
                {
                    // The guard above matters for f0, whose callable is 0: rnd.Next(0) gives 0, so
                    // without it f0 would be written with a call of itself.
                    int f = rnd.Next(sc.callable);
                    for (int i = 0; i < argc[f]; ++i)
                        Num(depth + 1);
                    Op("Call @f" + f + " " + argc[f]);
                    break;
                }
                case 9 when full:
                    Op("GetVar " + sc.list);
                    Op("GetAttr 3");
                    break;
                case 10 when full:
                    Op("GetVar " + sc.list);
                    Index(depth + 1);
                    Op("ArrIdx");
                    break;
                case 11 when full:
                    Op("GetVar " + sc.map);
                    Op("Constant " + Keys[rnd.Next(Keys.Length)]);
                    Op("MapIdx");
                    break;
                case 12:
                    Num(depth + 1);
                    Op("TypeCast int 0");
                    break;
                case 13:
                    Op("Constant true");
                    break;
                case 14 when full:
                    Op("GetGVar $g" + rnd.Next(2));
                    break;
                case 15:
                {
                    // A pure function, mostly on numbers, now and then on a text.
                    int p = rnd.Next(2);
                    for (int i = 0; i <= p; ++i)
                    {
                        // Text is drawn only outside closures, where sc.str is a real slot. p is 0
                        // or 1, and the loop pushes p + 1 values to match the callee.
                        if (!sc.lambda && rnd.Next(6) == 0)
                            Str(depth + 1);
                        else
                            Num(depth + 1);
                    }
                    Op("Call @p" + p + " " + (p + 1));
                    break;
                }
                default:
                    Op("GetVar " + Pick(sc.nums));
                    break;
            }
        }

        // An element index: mostly one of the first three, now and then any number (which may fail).
        void Index(int depth)
        {
            if (rnd.Next(8) == 0)
                Num(depth);
            else
                Op("Constant " + rnd.Next(3));
        }

        void Str(int depth)
        {
            // From depth 2 on only a constant or the text slot can be drawn. Adding two texts
            // joins them, so a text slot assigned from itself can grow in a loop.
            switch (rnd.Next(depth >= 2 ? 2 : 4))
            {
                case 0:
                    Op("Constant \"s" + rnd.Next(3) + "\"");
                    break;
                case 1:
                    Op("GetVar " + sc.str);
                    break;
                case 2:
                    Str(depth + 1);
                    Str(depth + 1);
                    Op("Add");
                    break;
                default:
                    Num(depth + 1);
                    Op("TypeCast string 0");
                    break;
            }
        }
    }
}
