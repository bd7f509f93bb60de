/*
 * Guards the compiled script bundle that ships with the game. One test rebuilds it in memory from
 * the script sources and compares bytes, another loads the shipped file and checks a few facts
 * about its modules, and the last drives the command-line tool and its exit codes. The byte
 * comparisons rely on the build giving the same output for the same input.
 */
using drosk;
using DroskAsm;

namespace Zuq.Tests.Script;

public class AsmShippedBundleTests
{
    private static string Scripts => RepoPaths.Of("content", "scripts");
    private static string Shipped => Path.Combine(RepoPaths.ShippedContent, "ext_config", "drosk");

    [Fact]
    public void ShippedBundleIsBuiltFromTheCurrentSources()
    {
        // Uses the same options as the command in the failure message, LZ4 and the natives table;
        // with other options the bytes would differ even for unchanged sources.
        byte[] fresh = Bundle.BuildFromFolder(Scripts, lz4: true, ShippedNatives.Table);
        Assert.True(File.Exists(Shipped), "missing " + Shipped);
        Assert.True(fresh.AsSpan().SequenceEqual(File.ReadAllBytes(Shipped)),
            "content/resources/ext_config/drosk is stale: run `dotnet run --project tools/DroskAsm -- bundle --lz4 --natives content/scripts/natives.tsv content/scripts content/resources/ext_config/drosk`");
    }

    [Fact]
    public void EveryShippedModuleLoads()
    {
        using var fs = File.OpenRead(Shipped);
        var types = new Types();
        var loader = new ModuleLoader(types, fs);
        Assert.Contains("main", loader.ModuleNames);
        // No game natives are registered in this Types, so the test covers loading, imports and
        // symbols but not whether the natives being called exist.
        var loaded = Bundles.LoadAll(loader, types);
        var main = loaded["main"];
        Assert.Equal(new List<string> { "util" }, main.imports);
        Assert.IsType<FuncSymbolScript>(main.ns.Resolve("OnLevelStart"));
        Assert.Equal("func float(float,float,float)", ((FuncSymbolScript)loaded["util"].ns.Resolve("Lerp")!).signature.GetName());
        // The scripts call natives by global index; the one they use must still sit there.
        Assert.Equal("yield", types.gindex[1].GetName());
    }

    [Fact]
    public void CommandLineBuildsTheSameBundle()
    {
        string dir = Directory.CreateTempSubdirectory("drosk-asm").FullName;
        try
        {
            // The "out" folder does not exist yet, so the tool has to create it.
            string outPath = Path.Combine(dir, "out", "drosk");
            Assert.Equal(0, Program.Main(["bundle", "--lz4", "--natives", ShippedNatives.Path, Scripts, outPath]));
            Assert.Equal(File.ReadAllBytes(Shipped), File.ReadAllBytes(outPath));
            string one = Path.Combine(dir, "main.bin");
            Assert.Equal(0, Program.Main(["module", Path.Combine(Scripts, "main.dasm"), one]));
            Assert.Equal("main", CompiledModule.FromFile(one, new Types()).name);
            // Exit code 2 stands for every failure tried here: an unknown command, a function
            // without end, a native named without a table, a malformed table and missing
            // arguments.
            Assert.Equal(2, Program.Main(["frob"]));
            File.WriteAllText(Path.Combine(dir, "bad.dasm"), "module x\nfunc f() void\n");
            Assert.Equal(2, Program.Main(["module", Path.Combine(dir, "bad.dasm"), one]));
            // Natives by name need the table; a broken table stops the build.
            string named = Path.Combine(dir, "named.dasm");
            File.WriteAllText(named, "module x\nfunc f() void\n  CallNative Debug 1\nend\n");
            Assert.Equal(2, Program.Main(["module", named, one]));
            Assert.Equal(0, Program.Main(["module", "--natives", ShippedNatives.Path, named, one]));
            // Two columns where six are expected, so parsing the table fails before the otherwise
            // valid module can be built.
            File.WriteAllText(Path.Combine(dir, "bad.tsv"), "0\tsuspend\n");
            Assert.Equal(2, Program.Main(["module", "--natives", Path.Combine(dir, "bad.tsv"), named, one]));
            Assert.Equal(2, Program.Main(["module", "--natives"]));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
