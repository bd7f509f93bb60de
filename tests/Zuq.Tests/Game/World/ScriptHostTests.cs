using drosk;
using ecs;
using Zuq.Engine.Ecs;

namespace Zuq.Tests.Game.World;

[Collection(GameCollection.Name)]
public sealed class ScriptHostTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScriptGetsItsEntityArgument_AndEndsWithItsEntity(bool registry)
    {
        using var fx = new WorldFixture(registry);
        fx.Module("""
            func main(self ecs.Entity) void locals 1
              InitFrame 1
              ArgVar 0
              GetVar 0
              CallNative Seen 1
              Return
            end
            """);
        var unit = fx.NewEntity();
        unit.Get<TTL>().ttl = 100f;
        var script = fx.Start("main", fx.Arg(unit));
        Assert.Equal(1, fx.LiveFibers);
        fx.Run();
        Assert.Equal(unit, Assert.Single(fx.Seen).Entity);
        Assert.False(script.IsAlive);
        Assert.Equal(0, fx.ScriptEntities);
        fx.Cleanup();
        fx.AssertBalanced(held_vals: 0);
    }
}
