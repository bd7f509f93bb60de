using ecs;
using Zuq.Tests.Script;

namespace Zuq.Tests.Game.World;

/// <summary>The sandbox tool's box scripts, on the game's registry: each waits its seconds of frame time and ends.</summary>
[Collection(GameCollection.Name)]
public sealed class WorldViewScriptsTests
{
    [Fact]
    public void ABoxScriptWaitsItsSecondsThenEnds()
    {
        using var fx = new WorldFixture(registry: true);
        fx.Load(File.ReadAllText(RepoPaths.Of("tools", "WorldView", "scripts", "boxes.dasm")));
        fx.FrameTime = 0.25f;
        var box = fx.NewEntity();
        var script = fx.Start(WorldFixture.Conf("box", "boxes"), fixedStep: false, fx.Arg(box), fx.Arg(1.0));
        fx.Run(4);
        Assert.True(script.IsAlive);
        fx.Run();
        Assert.False(script.IsAlive);
        Assert.Equal(0, fx.ScriptEntities);
        fx.Cleanup();
        fx.AssertBalanced();
    }
}
