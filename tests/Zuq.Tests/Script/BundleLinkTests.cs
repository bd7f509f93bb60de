/*
 * Finds calls and names in compiled modules that would not resolve when run in the game.
 * ProblemsOfBundle loads a bundle against a registry and passes each module to Problems, which
 * decodes the bytecode instruction by instruction and then goes through the constants, using
 * Resolves to look inside composite types. One test expects no problems in the shipped bundle; the
 * other assembles a faulty module and pins the exact messages, which shows that the check can
 * fail.
 */
using drosk;
using DroskAsm;
using Zuq.Tests.Bindings;
using Zuq.Tests.Game;

namespace Zuq.Tests.Script;

/// <summary>
/// The shipped modules link against the game's registry: every native they call or take by global index
/// is there and gets an argument count it accepts, and every type and named constant resolves. The
/// registration sets the process-wide type handles, hence the collection.
/// </summary>
[Collection(GameCollection.Name)]
public class BundleLinkTests
{
    private static string Shipped => Path.Combine(RepoPaths.ShippedContent, "ext_config", "drosk");

    /// <summary>
    /// Gives the operand widths and size for each opcode byte, which the walk needs to step from
    /// one instruction to the next.
    /// </summary>
    static readonly Dictionary<byte, OpInfo> ops = DroskAsm.Opcodes.All.ToDictionary(o => o.Code);

    /// <summary>What of <paramref name="m"/> does not link, one line each: module, function, ip and why.</summary>
    static List<string> Problems(CompiledModule m, Types types)
    {
        var problems = new List<string>();
        // Sorted by start address so that the last function starting at or before an ip is the one
        // that contains it.
        var funcs = m.ns.members.list.OfType<FuncSymbolScript>().OrderBy(f => f.ip_addr).ToList();
        Walk(m.initcode, _ => "init");
        Walk(m.bytecode, ip => funcs.LastOrDefault(f => f.ip_addr <= ip)?.name ?? "?");

        for (int i = 0; i < m.constants.Count; ++i)
        {
            var c = m.constants[i];
            // Problems are listed for the init code first, then the bytecode, then the constants;
            // the expected list in the test below depends on this order.
            if (c.type == ConstType.ITYPE && !Resolves(c.itype))
                problems.Add($"{m.name}: constant #{i}: type {c.itype.path} not resolved");
            if (c.type == ConstType.INAMED && c.inamed.Get() == null)
                problems.Add($"{m.name}: constant #{i}: {c.inamed.path} not resolved");
        }
        return problems;

        void Walk(byte[]? code, Func<int, string> func_at)
        {
            for (int ip = 0; code != null && ip < code.Length;)
            {
                if (!ops.TryGetValue(code[ip], out var op))
                {
                    // The length of an unknown instruction is unknown too, so the rest of this
                    // code cannot be decoded and the walk gives up.
                    problems.Add($"{m.name}: {func_at(ip)} ip {ip}: not an instruction: {code[ip]}");
                    return;
                }
                var operands = new uint[op.Operands.Length];
                // Starts on the opcode byte and is moved along by Decode, so each operand is read
                // where the previous one ended. The ip itself stays put for use in the messages.
                int at = ip;
                for (int k = 0; k < operands.Length; ++k)
                    operands[k] = Bytecode.Decode(code, op.Operands[k].Width, ref at);
                if (op.Name is "CallNative" or "GetFuncNative")
                {
                    string where = $"{m.name}: {func_at(ip)} ip {ip}: {op.Name} {operands[0]}";
                    // The range is tested before the lookup. An entry that is in range but not a
                    // native function counts as missing as well.
                    if (operands[0] >= types.gindex.Count || types.gindex[(int)operands[0]] is not FuncSymbolNative native)
                        problems.Add(where + ": no native at that index");
                    else if (op.Name == "CallNative")
                    {
                        // The operand packs the argument count together with flags for defaulted
                        // arguments, so it has to be unpacked before it is compared.
                        int passed = new FuncArgsInfo(operands[1]).CountArgs();
                        int least = native.GetRequiredArgsNum(), most = native.GetTotalArgsNum();
                        // Arguments with defaults may be left out: a native with two arguments and
                        // one default accepts 1 or 2. GetFuncNative passes no arguments, so only
                        // its index is checked.
                        if (passed < least || passed > most)
                            problems.Add($"{where} ({native.GetName()}): {passed} argument(s) passed, it takes " +
                                (least == most ? $"{most}" : $"{least} to {most}"));
                    }
                }
                ip += op.Size;
            }
        }
    }

    /// <summary>
    /// A composite type can be found even though a part of it is missing, so arrays, maps,
    /// signatures, tuples and references are followed down to their parts. Other types, such as
    /// classes, count as resolved once found and are not searched further, which ends the
    /// recursion.
    /// </summary>
    static bool Resolves(Proxy<IType> p)
    {
        var t = p.Get();
        return t switch
        {
            null => false,
            ArrayTypeSymbol a => Resolves(a.item_type),
            MapTypeSymbol mt => Resolves(mt.key_type) && Resolves(mt.val_type),
            FuncSignature s => Resolves(s.ret_type) && s.arg_types.All(Resolves),
            TupleType tt => tt.items.All(Resolves),
            RefType r => Resolves(r.subj),
            _ => true,
        };
    }

    static List<string> ProblemsOfBundle(Stream bundle, Types types)
    {
        return Bundles.LoadAll(new ModuleLoader(types, bundle), types).Values.SelectMany(m => Problems(m, types)).ToList();
    }

    [Fact]
    public void EveryShippedModuleLinksAgainstTheGamesRegistry()
    {
        using var fs = File.OpenRead(Shipped);
        Assert.Empty(ProblemsOfBundle(fs, BindingsRegistry.Registered()));
    }

    [Fact]
    public void AModuleThatDoesNotLinkIsNamedWithItsFunctionAndIp()
    {
        // The function ok must give no problems, nor must the Dissolve call with two arguments.
        // Index 310 is one past the last native, since the table has 310 rows counted from 0.
        const string src = """
            module bad
            func ok() void locals 1
              InitFrame 1
              Constant "fine"
              CallNative Debug 1
              GetFuncNative ecs.filters.GetUnits
              Pop
              Return
            end
            func far() void locals 1
              InitFrame 1
              CallNative 400 0
              GetFuncNative 310
              Return
            end
            func chatty() void locals 1
              InitFrame 1
              Constant "a"
              Constant "b"
              CallNative Debug 2
              New NoSuchClass
              Constant 1
              Constant 2
              CallNative Dissolve 2
              Constant 1
              Constant 2
              Constant 3
              CallNative Dissolve 3
              Return
            end
            """;
        var bytes = Bundle.ToBytes([BundleEntry.Bin("bad", Assembler.Assemble(src, "bad.dasm", ShippedNatives.Table))]);
        var problems = ProblemsOfBundle(new MemoryStream(bytes), BindingsRegistry.Registered());
        // The positions follow from the instruction sizes. Function ok fills bytes 0 to 19, so far
        // starts at 20, and its two-byte InitFrame puts CallNative at 22; that takes 8 bytes, so
        // GetFuncNative is at 30. Constants 0 to 2 are "fine", "a" and "b", which makes
        // NoSuchClass number 3.
        Assert.Equal(
        [
            "bad: far ip 22: CallNative 400: no native at that index",
            "bad: far ip 30: GetFuncNative 310: no native at that index",
            "bad: chatty ip 45: CallNative 8 (Debug): 2 argument(s) passed, it takes 1",
            "bad: chatty ip 85: CallNative 301 (Dissolve): 3 argument(s) passed, it takes 1 to 2",
            "bad: constant #3: type NoSuchClass not resolved",
        ], problems);
    }
}
