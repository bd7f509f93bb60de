using drosk;

namespace Zuq.Tests.Script;

public class VmShippedBundleTests
{
    static string Shipped() => Path.Combine(RepoPaths.ShippedContent, "ext_config", "drosk");

    // The start-up sequence: one registry, the loader over the bundle bytes, the machine over both.
    [Fact]
    public void StartUpBuildsTheMachineOverTheShippedBundle()
    {
        var types = new Types();
        var loader = new ModuleLoader(types, new MemoryStream(File.ReadAllBytes(Shipped())));
        var vm = Vms.New(types, loader);
        Assert.Empty(vm.modules);

        Assert.True(vm.LoadModule("main"));
        Assert.Equal(["util", "main"], vm.modules.Keys);
        Assert.Equal(1, Vms.One(vm, "OnLevelStart").num);
        Assert.Equal(2, Vms.One(vm, "OnLevelStart").num);

        var fb = vm.Start("WaitFrames", Val.NewFlt(vm, 3))!;
        Assert.Equal(4, Vms.RunToEnd(vm, fb));

        var r = Vms.Run(vm, "Lerp", new FuncArgsInfo(2 | (1u << 6)), Val.NewFlt(vm, 2), Val.NewFlt(vm, 4));
        Assert.Equal(3, r[0].num);
        Assert.Equal(2, Vms.One(vm, "Clamp", Val.NewFlt(vm, 5), Val.NewFlt(vm, 0), Val.NewFlt(vm, 2)).num);
    }
}

/// <summary>The same tests on machines that run the interpreter alone.</summary>
public sealed class VmShippedBundleTestsInterpreted : VmShippedBundleTests
{
    public VmShippedBundleTestsInterpreted() => Vms.Tier = Vms.Interpreted;
}

/// <summary>The same tests on machines that run one instruction at a time.</summary>
public sealed class VmShippedBundleTestsStepwise : VmShippedBundleTests
{
    public VmShippedBundleTestsStepwise() => Vms.Tier = Vms.Stepwise;
}

/// <summary>The same tests on machines that compile every function they meet.</summary>
public sealed class VmShippedBundleTestsCompiled : VmShippedBundleTests
{
    public VmShippedBundleTestsCompiled() => Vms.Tier = Vms.Eager;
}
