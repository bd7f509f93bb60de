using ecs;
using Ormsand.Logs;
using Ormsand.Zuq;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Tests.Engine;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game.World;

/// <summary>The unit world of each level load, in the whole game and in its holder alone.</summary>
[Collection(GameCollection.Name)]
public sealed class WorldAtLevelLoadTests
{
    [Fact]
    public void EachLevelLoadBuildsAWorld_TheNextDestroysIt_AndNothingRunsTheLists()
    {
        var debug = new List<string>();
        var oldDebug = Log.OnDebug;
        Log.OnDebug = debug.Add;
        try
        {
            GameRig.Run(rig =>
            {
                var g = rig.Start();
                var ecs = g.ECS!;
                var first = ecs.World!;
                Assert.False(first.IsDestroyed);
                Assert.True(ecs.UpdateSystems is { IsInitialised: true, IsDestroyed: false });
                Assert.True(ecs.FixedUpdateSystems is { IsInitialised: true, IsDestroyed: false });
                Assert.Same(first, ecs.UpdateSystems!.World);
                Assert.Same(first, ecs.FixedUpdateSystems!.World);
                Assert.DoesNotContain(debug, line => line.Contains("ECS.Init", StringComparison.Ordinal));

                // The game is the world's host.
                Assert.Same(first, WorldHost.Current.World);
                Assert.Same(g.Configs, WorldHost.Current.Configs);
                Assert.Same(g.VM, WorldHost.Current.VM);
                Assert.Same(rig.Level.Transform, WorldHost.Current.LevelTransform);

                var doomed = first.NewEntity();
                doomed.Get<TTL>().ttl = 0f;
                rig.Frames(60);
                Assert.True(doomed.IsAlive);

                var firstUpdate = ecs.UpdateSystems;
                rig.Session.Restart();
                rig.WaitForLoad();
                Assert.True(first.IsDestroyed);
                Assert.False(doomed.IsAlive);
                Assert.True(firstUpdate.IsDestroyed);
                Assert.NotSame(first, ecs.World);
                Assert.False(ecs.World!.IsDestroyed);
                Assert.Equal(0, ecs.World.EntityCount);
            });
        }
        finally
        {
            Log.OnDebug = oldDebug;
        }
    }

    private sealed class FailingInit : IInitSystem, IDestroySystem
    {
        public bool Destroyed;

        public void Init() => throw new InvalidOperationException("spawn failed");

        public void Destroy() => Destroyed = true;
    }

    [Fact]
    public void AFailedInitLeavesWhatItBuiltForTheNextCleanup()
    {
        using var engine = new TestEngine();
        WorldListRig.InstallWindows(engine);
        using var host = WorldHost.Use(new FixedWorldHost());
        var holder = new SceneObject("G").AddComponent<ECS>();
        var failing = new FailingInit();
        var e = Assert.Throws<InvalidOperationException>(() => holder.Init([failing]));
        Assert.Equal("spawn failed", e.Message);
        var world = holder.World!;
        var update = holder.UpdateSystems!;
        Assert.NotNull(world);
        Assert.Null(holder.FixedUpdateSystems); // the load ended before the fixed-step list

        holder.Cleanup();
        Assert.True(world.IsDestroyed);
        Assert.True(update.IsDestroyed);
        Assert.True(failing.Destroyed);
        Assert.Null(holder.World);

        // A world that never met Cleanup goes when the next one is built.
        holder.Init();
        var left = holder.World!;
        holder.Init();
        Assert.True(left.IsDestroyed);
        Assert.False(holder.World!.IsDestroyed);
        holder.Cleanup();
        holder.Cleanup();
        Assert.Null(holder.UpdateSystems);
    }
}
