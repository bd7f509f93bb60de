/*
 * Checks the sandbox world at three depths: its script module alone on a WorldFixture, the layout
 * and camera arithmetic of Formation, and a whole SandboxWorld on a headless TestEngine. The
 * script module and the level are read from the tool's own folders, so an edit there is what gets
 * tested. Tests of the whole world pass their body to InSandbox, which builds engine and world,
 * runs the body, checks for errors and then resets the static Save and GameSettings, so that one
 * test's state does not reach the next.
 */
using System.Numerics;
using System.Text;
using drosk;
using ecs;
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Ormsand.Zuq.Levels;
using Zuq.Engine.Ecs;
using Zuq.Tests.Engine;
using Zuq.Tests.Script;
using Zuq.WorldView;

namespace Zuq.Tests.Game.World;

/// <summary>The sandbox tool's world, headless: its level file, layout, scripts and the fight its driver runs through the world's requests.</summary>
[Collection(GameCollection.Name)]
public sealed class SandboxTests
{
    private static string Module => File.ReadAllText(RepoPaths.Of("tools", "WorldView", "scripts", "sandbox.dasm"));

    [Fact]
    public void AUnitsScriptYieldsEveryFrameWhileItsUnitIsThere_AStrikeLastsItsSwingThenFreesTheAbility()
    {
        using var fx = new WorldFixture(registry: true);
        fx.Load(Module);
        // At 0.1 s a frame, the first 2 runs reach 0.2 s and the next 3 reach 0.5 s, so the swing
        // has to outlast the second run and be over by the fifth.
        fx.FrameTime = 0.1f;
        var unit = fx.NewEntity();
        var strike = new ConfAbility { name = "strike" };
        ref var abilities = ref unit.Get<Abilities>();
        abilities.entity = unit;
        // The strike script is started directly, so its ability is put in PREPARE by hand; the
        // NONE read later then shows a change made during the runs.
        abilities.items.Add(new Ability(strike, 0f) { state = EnumAbilityState.PREPARE });
        var life = fx.Start(WorldFixture.Conf("unit", "sandbox"), fixedStep: false, fx.Arg(unit));
        var swing = fx.Start(WorldFixture.Conf("strike", "sandbox"), fixedStep: false, fx.Arg(unit), Val.NewObj(fx.VM, strike, DROSK_Types.Type_ConfAbility));
        fx.Run(2);
        Assert.True(swing.IsAlive);
        Assert.Equal(EnumAbilityState.PREPARE, unit.Get<Abilities>().GetState(strike));
        fx.Run(3);
        Assert.False(swing.IsAlive);
        Assert.Equal(EnumAbilityState.NONE, unit.Get<Abilities>().GetState(strike));
        fx.Run(50);
        Assert.True(life.IsAlive);
        // By now the unit's script has lasted 55 runs. With its unit gone, a single run must end
        // it and leave no script entity.
        Integration.DestroyEntity(unit);
        fx.Run();
        Assert.Equal(0, fx.ScriptEntities);
        fx.Cleanup();
        fx.AssertBalanced();
    }

    /// <summary>
    /// Parses the file afresh on each call, so a test can compare an expanded level with a copy
    /// that Formation.Expand was not given.
    /// </summary>
    private static LevelFile SandboxLevel() =>
        LevelFile.Parse(Encoding.UTF8.GetBytes(File.ReadAllText(RepoPaths.Of("tools", "WorldView", "content", "sandbox.json"))), "sandbox.json");

    /// <summary>
    /// Columns and ranks are counted per party: 40 units make 20 a side, standing 5 wide and 4
    /// deep, while 8 and 6 units fit in one rank of 4 and of 3.
    /// </summary>
    [Theory]
    [InlineData(8, 4, 1)]
    [InlineData(6, 3, 1)]
    [InlineData(40, 5, 4)]
    public void TheLevelsFrontRanksGetRanksBehindThemForMoreFighters(int units, int columns, int ranks)
    {
        var level = Formation.Expand(SandboxLevel(), units);
        var front = SandboxLevel().Spawns;
        Assert.Equal(units, level.Spawns.Count);
        var byParty = level.Spawns.GroupBy(s => s.Party).ToDictionary(g => g.Key, g => g.ToList());
        Assert.Equal((units + 1) / 2, byParty["PLAYER"].Count);
        Assert.Equal(units / 2, byParty["EVIL"].Count);
        foreach (var (party, points) in byParty)
        {
            // Rounding to three decimals keeps float noise from counting one column as two.
            Assert.Equal(columns, points.Select(p => MathF.Round(p.Pos[0], 3)).Distinct().Count());
            Assert.Equal(ranks, points.Select(p => MathF.Round(p.Pos[2], 3)).Distinct().Count());
            // Each column keeps its front-rank point's prototype, and the ranks go back from the front.
            var model = front.Where(s => s.Party == party).ToList();
            // The index modulo columns gives the column, and modulo the model's count wraps it
            // when there are more columns than front points. With 5 columns, point 7 is in column
            // 2.
            Assert.All(points, p => Assert.Equal(model[points.IndexOf(p) % columns % model.Count].Proto, p.Proto));
            float frontZ = model[0].Pos[2];
            Assert.All(points, p => Assert.True(Math.Abs(p.Pos[2]) >= Math.Abs(frontZ) - 1e-4f));
        }
        // The ground holds them all.
        var (min, max) = Formation.Bounds(level);
        var ground = level.Platforms[0];
        // A platform's Pos is its centre, so half its Size on either side must cover the outermost
        // fighters plus the margin; the 1e-3 absorbs rounding.
        Assert.True(ground.Pos[0] - ground.Size[0] / 2 <= min.X - Formation.Margin + 1e-3f && ground.Pos[0] + ground.Size[0] / 2 >= max.X + Formation.Margin - 1e-3f);
        Assert.True(ground.Pos[2] - ground.Size[2] / 2 <= min.Z - Formation.Margin + 1e-3f && ground.Pos[2] + ground.Size[2] / 2 >= max.Z + Formation.Margin - 1e-3f);
    }

    [Fact]
    public void TheShotSeesTheWholeField()
    {
        var min = new Vector3(-8, 0, -6);
        var max = new Vector3(8, 0, 9);
        var (pos, rot) = Formation.Shot(min, max, 2f, 52f, 40f, 0.5625f);
        var camera = new Matrix4x4();
        // Rotation followed by translation takes camera space to the world, so the inverse brings
        // world points in front of the camera.
        Assert.True(Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos), out camera));
        // The 20 is half of the 40 degrees given to Shot, and 0.5625 is width over height: the
        // tangents are about 0.364 upwards and 0.205 sideways.
        float tanV = MathF.Tan(20f * MathF.PI / 180f), tanH = tanV * 0.5625f;
        for (int i = 0; i < 8; i++)
        {
            // The bits of i pick the corner: bit 0 the x side, bit 1 the height, bit 2 the z side.
            // So i = 5 is max.X, height 0, max.Z.
            var c = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? 0 : 2, (i & 4) == 0 ? min.Z : max.Z), camera);
            Assert.True(c.Z > 0 && Math.Abs(c.X / (c.Z * tanH)) <= 1f && Math.Abs(c.Y / (c.Z * tanV)) <= 1f, $"corner {i} at {c}");
        }
    }

    /// <summary>The sandbox on a headless engine; the game state it sets up goes with it.</summary>
    private static void InSandbox(SandboxOptions options, Action<TestEngine, SandboxWorld> test)
    {
        using var engine = new TestEngine();
        try
        {
            // Disposed on leaving the try block, before the static state is reset; the engine goes
            // last.
            using var sandbox = new SandboxWorld(engine.Host, options);
            test(engine, sandbox);
            Assert.Null(sandbox.LastError);
            engine.AssertNoErrors();
        }
        finally
        {
            Save.Reset();
            GameSettings.Reset();
        }
    }

    [Fact]
    public void ItsFightersSpawnFromItsLevelFile_EquippedForTheDriver() => InSandbox(new SandboxOptions(Units: 10), (engine, sandbox) =>
    {
        var world = sandbox.World!;
        Assert.Equal(10, sandbox.LevelObject.GetComponentsInChildren<SpawnPoint>().Length);
        var units = new List<Entity>();
        foreach (var e in world.GetFilter<Inc<Unit>>()) units.Add(e);
        Assert.Equal(10, units.Count);
        Assert.Equal(5, units.Count(u => u.Get<Party>().type == EnumParty.PLAYER));
        Assert.All(units, u =>
        {
            Assert.StartsWith("@sandbox/units/", u.Get<Unit>().proto!.strid);
            Assert.Same(sandbox.LevelObject.Transform, u.Get<TRS>().tfm!.Parent);
            // A unit has a rigid body exactly when its prototype's mass is above zero.
            Assert.Equal(u.Get<Unit>().proto!.mass > 0, u.Has<RB>());
            Assert.True(u.Has<HeroUIView>() && u.Has<NavAgentMovementComponent>() && u.Has<Health>());
        });
        Assert.Equal(10, world.GetFilter<Inc<RunScript>>().Count);
        engine.Frames(5);
        Assert.Contains("fibers 10", sandbox.Describe());
    });

    [Fact]
    public void TheDriverFightsThroughTheWorldsRequests_TheFallenDropCoinsThatArePaid() => InSandbox(new SandboxOptions(Units: 8, Hp: 25), (engine, sandbox) =>
    {
        // The spawner makes each unit's script entity right after the unit.
        var world = sandbox.World!;
        var pairs = new List<(Entity Unit, Entity Script)>();
        // The generation is read now, before the fight, so the handle stands for this script
        // entity and not for a later one in the same slot.
        foreach (var u in world.GetFilter<Inc<Unit>>()) pairs.Add((u, new Entity(u.Index + 1, world.GenerationOf(u.Index + 1), world)));
        Assert.All(pairs, p => Assert.True(p.Script.Has<RunScript>()));

        // Stops as soon as three have fallen and a coin is paid; the cap of 1200 frames makes a
        // stalled fight fail in the asserts below instead of hanging.
        for (int i = 0; i < 1200 && (sandbox.Driver.Fallen < 3 || sandbox.CoinsPaid == 0); i++) engine.Frames(1);
        Assert.True(sandbox.Driver.Requests > 8);
        Assert.True(sandbox.Driver.Strikes > 0);
        Assert.True(sandbox.Driver.Fallen >= 3, sandbox.Describe());
        Assert.True(sandbox.CoinsPaid > 0, sandbox.Describe());
        // A fallen unit's script ends once the unit is gone; a standing one's runs on.
        engine.Frames(60);
        Assert.All(pairs, p => Assert.Equal(p.Unit.IsAlive, p.Script.IsAlive));
        Assert.Contains(pairs, p => !p.Unit.IsAlive);

        var vm = sandbox.VM;
        sandbox.Holder.Cleanup();
        Vms.AssertBalanced(vm);
    });
}
