using drosk;
using DroskAsm;
using Zuq.Tests.Game;
using Zuq.Tests.Script;
using static Zuq.Tests.Bindings.BindingsRegistry;

namespace Zuq.Tests.Bindings;

/// <summary>
/// The registry against the natives table, written down apart from the registration code: both must
/// agree on every global index, or a module assembled by name calls something else than it means.
/// </summary>
[Collection(GameCollection.Name)]
public class NativesTableTests
{
    static string Row(int index, string name, string result, IEnumerable<string> args, int defaults, int? cls)
    {
        var a = string.Join(", ", args);
        return $"{index}\t{name}\t{result}\t{(a.Length == 0 ? "-" : a)}\t{defaults}\t{(cls?.ToString() ?? "-")}";
    }

    [Fact]
    public void EveryNativeOfTheRegistryIsTheTablesRowAtItsIndex()
    {
        // Class by class, to know which registration class defined each native.
        var types = new Types();
        var classOf = new int?[BuiltInNatives].ToList();
        for (int n = 0; n < DROSK_AutoBindings.Classes.Count; ++n)
        {
            DROSK_AutoBindings.Classes[n](types);
            while (classOf.Count < types.gindex.Count)
                classOf.Add(n);
        }

        var table = ShippedNatives.Table;
        var diffs = new List<string>();
        for (int i = 0; i < Math.Max(table.Count, types.gindex.Count); ++i)
        {
            string ours = "(none)", theirs = "(none)";
            if (i < types.gindex.Count)
            {
                var f = (FuncSymbolNative)types.gindex[i];
                var args = f.members.list.Cast<FuncArgSymbol>().Select(a => a.name + ":" + a.type.path);
                ours = Row(i, FullName(f), f.signature.ret_type.path!, args, f.GetDefaultArgsNum(), classOf[i]);
            }
            if (i < table.Count)
            {
                var e = table[i];
                theirs = Row(e.Index, e.Name, e.Result, e.Args.Select(a => a.Name + ":" + a.Type), e.Defaults, e.Class);
            }
            if (ours != theirs)
                diffs.Add("registry " + ours + "\n   table " + theirs);
        }
        Assert.True(diffs.Count == 0, string.Join("\n", diffs));
    }
}
