/*
 * Checks when the unit world is built and destroyed, and what a level load puts into it. Two of
 * the tests load levels through the whole game, a third drives a bare ECS holder, and one of them
 * covers a load that fails halfway. The level tests first call Arena, which has to write the level
 * folder and register the bundles and templates before the game starts, because the load reads
 * them. Units then turns the resulting world into an ordered list to compare. World, list and
 * entity handles are taken before a restart or cleanup, since the holder swaps or clears its own
 * references while the tests still need the old objects.
 */
using ConfigBundle;
using DroskAsm;
using ecs;
using Ormsand.Autogen;
using Ormsand.Logs;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Ormsand.Zuq.Levels;
using Zuq.App;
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
        // The listener is a process-wide static and this assignment replaces it, so the finally
        // block has to put the old one back even when an assertion throws.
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
                // Checked after start-up has loaded a level, so the absence of the line covers a
                // complete Init.
                Assert.DoesNotContain(debug, line => line.Contains("ECS.Init", StringComparison.Ordinal));

                // The game is the world's host.
                Assert.Same(first, WorldHost.Current.World);
                Assert.Same(g.Configs, WorldHost.Current.Configs);
                Assert.Same(g.VM, WorldHost.Current.VM);
                Assert.Same(rig.Level.Transform, WorldHost.Current.LevelTransform);

                // A lifetime of 0 would be used up on the first run of the per-frame list.
                // Surviving 60 frames therefore shows that the frames do not run that list.
                var doomed = first.NewEntity();
                doomed.Get<TTL>().ttl = 0f;
                rig.Frames(60);
                Assert.True(doomed.IsAlive);

                // Kept now because the holder refers to the new list after the restart, and the
                // old one could no longer be reached through it.
                var firstUpdate = ecs.UpdateSystems;
                rig.Session.Restart();
                rig.WaitForLoad();
                Assert.True(first.IsDestroyed);
                Assert.False(doomed.IsAlive);
                Assert.True(firstUpdate.IsDestroyed);
                Assert.NotSame(first, ecs.World);
                Assert.False(ecs.World!.IsDestroyed);
                // Zero shows that the old entity was not carried over and that loading this level,
                // which has no arena spawn points, leaves no entity behind.
                Assert.Equal(0, ecs.World.EntityCount);
            });
        }
        finally
        {
            Log.OnDebug = oldDebug;
        }
    }

    /// <summary>
    /// Stands in for a system that breaks during start-up. Its Destroy sets a flag, so the test can
    /// tell that cleanup also reaches a system whose own Init threw.
    /// </summary>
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
        // The per-frame list opens the floating-text window when it starts, so the window must be
        // installed before Init or the list would fail for another reason than the planned one.
        WorldListRig.InstallWindows(engine);
        using var host = WorldHost.Use(new FixedWorldHost());
        var holder = new SceneObject("G").AddComponent<ECS>();
        var failing = new FailingInit();
        var e = Assert.Throws<InvalidOperationException>(() => holder.Init([failing]));
        Assert.Equal("spawn failed", e.Message);
        // Both references are read before Cleanup, which sets the holder's own to null.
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
        // Init is called twice with no Cleanup between, so only the second Init can have destroyed
        // this world.
        var left = holder.World!;
        holder.Init();
        Assert.True(left.IsDestroyed);
        Assert.False(holder.World!.IsDestroyed);
        holder.Cleanup();
        // The second call finds an empty holder and must pass without throwing.
        holder.Cleanup();
        Assert.Null(holder.UpdateSystems);
    }

    // ----- a level with spawn points in the whole game -----

    /// <summary>The prototypes of the arena level, beside the shipped records.</summary>
    private const string ArenaRecords = """
        { "version": 1, "entries": [
          { "class": "ProtoUnit", "strid": "@units/arena_knight", "fields": {
              "prefab": "Units/arena_knight", "script": { "module": "arena", "fn": "spawned" }, "hp": 40, "radius": 0.4, "height": 1.6 } },
          { "class": "ProtoUnit", "strid": "@units/arena_goblin", "fields": {
              "prefab": "Units/arena_goblin", "script": { "module": "arena", "fn": "spawned" }, "hp": 25, "radius": 0.3, "height": 1.1 } }
        ] }
        """;

    /// <summary>The arena units' script: it says so in the log when it is first ticked.</summary>
    private const string ArenaModule = """
        module arena
        func spawned(self ecs.Entity) void locals 1
          InitFrame 1
          ArgVar 0
          Constant "arena unit ticked"
          CallNative Warn 1
          Return
        end
        """;

    /// <summary>
    /// The shipped courses with the first one given spawn points (a missing record's among them when
    /// <paramref name="broken"/>), the arena's records and module added to the shipped bundles, and the
    /// arena's unit templates: all in place before the game starts.
    /// </summary>
    private static string Arena(GameRig rig, bool broken)
    {
        // The levels are copied under the rig's data directory, so rewriting Level_001.json below
        // changes the copy and leaves the shipped file alone.
        var folder = Path.Combine(rig.DataDir, "levels");
        Directory.CreateDirectory(folder);
        foreach (var f in Directory.GetFiles(LevelBuilder.DefaultFolder, "*.json"))
            File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        var first = LevelFile.Parse(File.ReadAllBytes(Path.Combine(folder, "Level_001.json")), "Level_001.json");
        first.Spawns =
        [
            new() { Pos = [-1, 0, 2], Proto = "@units/arena_knight", Party = "PLAYER" },
            new() { Pos = [1, 0, 2], Proto = broken ? "@units/nobody" : "@units/arena_knight", Party = "PLAYER" },
            new() { Pos = [0, 0, 5], Rot = [0, 180, 0], Proto = "@units/arena_goblin", Party = "EVIL" },
        ];
        File.WriteAllText(Path.Combine(folder, "Level_001.json"), first.ToJson());

        var resources = rig.Host.Resources;
        // Ordinal sorting gives the same bundle input on every machine, with the arena records
        // appended last.
        var sources = Directory.GetFiles(RepoPaths.Of("content", "configs"), "*.json").Order(StringComparer.Ordinal)
            .Select(f => (f, File.ReadAllText(f))).Append(("arena.json", ArenaRecords));
        resources.RegisterBytes(G.ConfigBundlePath, BundleWriter.Write(BundleSource.Read(sources)));
        var natives = NativeTable.Load(RepoPaths.Of("content", "scripts", "natives.tsv"));
        // Each text is assembled against the shipped natives table, which is how the arena
        // script's call to Warn is resolved by name.
        var modules = Directory.GetFiles(RepoPaths.Of("content", "scripts"), "*.dasm").Order(StringComparer.Ordinal)
            .Select(File.ReadAllText).Append(ArenaModule)
            .Select(text => BundleEntry.Bin(Assembler.ModuleNameOf(text), Assembler.Assemble(text, "arena", natives))).ToList();
        resources.RegisterBytes(G.ScriptBundlePath, Bundle.ToBytes(modules));
        SpawnKit.UnitTemplate(resources, "Units/arena_knight");
        SpawnKit.UnitTemplate(resources, "Units/arena_goblin", body: true);
        return folder;
    }

    private static List<Entity> Units(EcsWorld world)
    {
        // Sorting by index frees the assertions from the filter's own order. The tests read the
        // result as the order of spawning.
        var units = new List<Entity>();
        foreach (var e in world.GetFilter<Inc<Unit>>()) units.Add(e);
        return units.OrderBy(e => e.Index).ToList();
    }

    [Fact]
    public void ALevelWithSpawnPointsSpawnsItsUnitsAtLoad_AndTheNextLoadTakesThemAway() => GameRig.Run(rig =>
    {
        // Arena runs as an argument, so its files and bundles are in place before Start begins.
        var g = rig.Start(levelsFolder: Arena(rig, broken: false));
        rig.Frames(30);
        var world = g.ECS!.World!;
        var units = Units(world);
        // The scene's last point first.
        Assert.Equal(["@units/arena_goblin", "@units/arena_knight", "@units/arena_knight"], units.Select(u => u.Get<Unit>().proto!.strid));
        // The level lists knight, knight, goblin; spawning from the end gives EVIL, PLAYER,
        // PLAYER.
        Assert.Equal([EnumParty.EVIL, EnumParty.PLAYER, EnumParty.PLAYER], units.Select(u => u.Get<Party>().type));
        // Only the goblin's template was made with a body, and the goblin is first in the list.
        Assert.True(units[0].Has<RB>());
        Assert.All(units, u =>
        {
            Assert.Same(rig.Level.Transform, u.Get<TRS>().tfm!.Parent);
            // Health starts at the prototype's value: 25 for the goblin, 40 for each knight.
            Assert.Equal(u.Get<Unit>().proto!.hp, u.Get<HP>().current);
        });
        Assert.Equal(new System.Numerics.Vector3(0, 0, 5), units[0].Get<TRS>().tfm!.LocalPosition);
        // Their scripts were started and, as nothing runs the lists, never ticked.
        Assert.Equal(3, world.GetFilter<Inc<RunScript>>().Count);
        foreach (var e in world.GetFilter<Inc<RunScript>>()) Assert.False(e.Get<RunScript>().script!.IsStopped());
        Assert.DoesNotContain(rig.Warnings, w => w.Contains("arena unit ticked", StringComparison.Ordinal));
        Assert.Single(UI.GetVisibleStack().OfType<FloatTextWindow>());

        // ToList reads the components at once; a lazy query would run only after the restart, when
        // the entities are dead.
        var objects = units.Select(u => u.Get<TRS>().tfm!.SceneObject).ToList();
        rig.Session.Restart();
        rig.WaitForLoad();
        Assert.True(world.IsDestroyed);
        Assert.All(objects, o => Assert.False(o.IsAlive));
        Assert.NotSame(world, g.ECS.World);
        Assert.Equal(3, Units(g.ECS.World!).Count);
    });

    [Fact]
    public void APointOfAMissingRecordEndsTheLoadBeforeTheLevelIsInitialised_TheNextLoadBuildsAFreshWorld()
    {
        using var rig = new GameRig();
        var folder = Arena(rig, broken: true);
        // The scene is loaded directly and given a fixed number of frames, because this load never
        // completes and waiting for completion would not end normally.
        rig.Host.Scenes.Load(GameScenes.Register(rig.Host, folder));
        rig.Frames(30);
        var g = G.Instance!;
        Assert.True(g.IsStarted);
        Assert.Equal(0, rig.Session.CompletedLoads);
        Assert.Contains(rig.Errors, e => e.Contains("Unknown spawn proto type: @units/nobody", StringComparison.Ordinal));
        // Initialising the level finds its character: it never happened.
        Assert.Null(rig.Level.Character);
        var failed = g.ECS!.World!;
        // The point after the failing one in the scene was spawned first and stays; the one before it never came.
        Assert.Equal(["@units/arena_goblin"], Units(failed).Select(u => u.Get<Unit>().proto!.strid));
        // The exception left the per-frame list's start-up, so the later fixed-step list was never
        // built.
        Assert.Null(g.ECS.FixedUpdateSystems);

        // Mended, the next load builds a fresh world with all three.
        var template = rig.Host.Resources.Load<SceneObject>("Levels/Level_001")!;
        // The mend is made on the loaded level template in memory, not in the JSON file, and the
        // restart builds the level from it. Single also fails if the bad record is on no point or
        // on several.
        template.GetComponentsInChildren<SpawnPoint>().Single(p => p.proto == "@units/nobody").proto = "@units/arena_knight";
        // Cleared so that the empty check below judges the second load alone.
        rig.Errors.Clear();
        rig.Session.Restart();
        rig.WaitForLoad();
        Assert.Empty(rig.Errors);
        // One, not two: the failed load was never counted.
        Assert.Equal(1, rig.Session.CompletedLoads);
        Assert.True(failed.IsDestroyed);
        Assert.Equal(3, Units(g.ECS.World!).Count);
        Assert.NotNull(g.ECS.FixedUpdateSystems);
        Assert.NotNull(rig.Level.Character);
    }
}
