/*
 * Checks what a level load makes of its spawn points, and two neighbours of that work: trigger
 * zones and precaching. A spawning test fills a store of prototypes, registers the prefab
 * templates, places the points and then calls Rebuild, which does the spawning; whatever the
 * spawner has to find must therefore be set up earlier. The results are read back from the world
 * as entities sorted by index, so the order of the points decides which entity an assertion looks
 * at. Script activity shows up in the fixture's Seen list, and only once Run has been called.
 */
using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Engine.Navigation;
using Zuq.Tests.Engine;
using static Zuq.Tests.Game.World.SpawnKit;

namespace Zuq.Tests.Game.World;

/// <summary>The spawner at level load: spawn points become entities and units of their prototypes, with their scripts.</summary>
[Collection(GameCollection.Name)]
public sealed class SpawnTests
{
    /// <summary>
    /// The knight's prototype and the expected list in the unit test both use these two objects, so
    /// the abilities are matched against the configuration they came from.
    /// </summary>
    private static readonly ConfAbility Strike = new() { name = "strike", cooldown = 1f };
    private static readonly ConfAbility Guard = new() { name = "guard", cooldown = 2f };

    /// <summary>
    /// Each call builds a new prototype with new lists, so a test that checks identity has to keep
    /// the one it put in the store. The numbers differ from one another (radius 0.4, attack radius
    /// 0.7, hp 30, stamina 12) so that a value copied into the wrong field shows up.
    /// </summary>
    private static ProtoUnit Knight() => new()
    {
        strid = "@units/knight", prefab = "Units/knight", script = Spawned,
        hp = 30, stamina = 12, stamina_restore_per_sec = 3, radius = 0.4f, height = 1.6f, attack_radius = 0.7f,
        move_speed = 2f, rotation_speed = 200f,
        reward = [new ItemAmount { proto_id = 5, amount = 2 }], abilities = [Strike, Guard],
        states = [new ConfState { name = "idle" }],
    };

    /// <summary>
    /// Single throws unless exactly one spawn system is in the per-frame list, so a missing or
    /// doubled registration fails here and not in a later assertion.
    /// </summary>
    private static SpawnSystem Spawner(WorldFixture fx) => fx.UpdateSystems.Systems.OfType<SpawnSystem>().Single();

    /// <summary>The world's entities with an object, in the order they were made.</summary>
    private static List<Entity> Placed(WorldFixture fx) => With<TRS>(fx);

    /// <summary>The world's entities with a <typeparamref name="T"/>, in the order they were made.</summary>
    internal static List<Entity> With<T>(WorldFixture fx) where T : struct
    {
        // The order of a filter is not relied on: the entities are collected and sorted by index.
        // Index order equals creation order only while no slot of a destroyed entity has been
        // taken again, which holds right after a load.
        var found = new List<Entity>();
        foreach (var e in fx.World.GetFilter<Inc<T>>()) found.Add(e);
        return found.OrderBy(e => e.Index).ToList();
    }

    [Fact]
    public void ALevelWithoutSpawnPointsSpawnsNothing()
    {
        // No point is placed and Rebuild is not called, so this pins the state that the fixture's
        // own setup leaves behind.
        using var fx = new WorldFixture();
        Assert.Empty(Spawner(fx).spawns);
        Assert.Equal(0, fx.World.EntityCount);
    }

    [Fact]
    public void PointsSpawnInReverseSceneOrder_EachEntityBeforeItsScript_WhichWaitsForTheFirstRun()
    {
        // A plain entity prototype, not a unit: its entity is expected to carry a TRS and nothing
        // more.
        var crate = new ProtoEntity { strid = "@props/crate", prefab = "Props/crate", script = Spawned };
        using var fx = new WorldFixture(configs: Store(crate));
        fx.Load(Module);
        var level = new SceneObject("Level");
        // The level root is moved away from the origin to tell world from local positions. The
        // entities become its children, yet their TRS must hold the points' own positions, with z
        // 0 and not 10.
        level.Transform.Position = new Vector3(0, 0, 10);
        fx.Host.LevelTransform = level.Transform;
        fx.Engine.Host.Resources.Register("Props/crate", SceneObject.CreateTemplate("Crate"));
        var p0 = Point("@props/crate", new Vector3(0, 0, 0));
        // A point with a trigger zone is not spawned at load. It stands between the others to show
        // that it is passed over without ending the loop or shifting their order.
        var waiting = Point("@props/crate", new Vector3(1, 0, 0), zone: TriggerZoneId.z1);
        var p2 = Point("@props/crate", new Vector3(2, 0, 0), yaw: 90f);
        var p3 = Point("@props/crate", new Vector3(3, 0, 0));

        fx.Rebuild();

        var placed = Placed(fx);
        // Four points were made and the last comes first: p3, p2, p0, with the waiting one left
        // out.
        Assert.Equal([p3.Transform.Position, p2.Transform.Position, p0.Transform.Position], placed.Select(e => e.Get<TRS>().pos));
        // Only p2 is turned, by 90 degrees, so a rotation taken from another point would be
        // noticed here.
        Assert.Equal(p2.Transform.Rotation, placed[1].Get<TRS>().rot);
        Assert.All(placed, e =>
        {
            Assert.Same(level.Transform, e.Get<TRS>().tfm!.Parent);
            Assert.Equal([typeof(TRS)], Types(fx, e));
            // Its script entity comes right after it.
            var script = new Entity(e.Index + 1, fx.World.GenerationOf(e.Index + 1), fx.World);
            // The handle is built from the next index and that slot's current generation. This
            // works only because entity and script are made in pairs with nothing created in
            // between.
            Assert.NotNull(WorldFixture.FiberOf(script));
        });
        // Three crates and three script entities make six; the waiting point adds neither.
        Assert.Equal(6, fx.World.EntityCount);
        Assert.Equal([waiting], Spawner(fx).spawns);

        // Started with its entity, ticked by the first run and not before.
        Assert.Empty(fx.Seen);
        // The first run ticks the three scripts in the order of their entities. They end in that
        // run and their entities go with them, which brings the count from six back to three.
        fx.Run();
        Assert.Equal(placed, fx.Seen.Select(s => s.Entity));
        Assert.Equal(3, fx.World.EntityCount);
    }

    private static List<Type> Types(WorldFixture fx, Entity e)
    {
        var types = new List<Type>();
        fx.World.GetComponentTypes(e, types);
        return types;
    }

    /// <summary>
    /// Types are compared as a sequence, so the order in this list counts as much as its content. A
    /// component added to or moved in the spawner's unit setup needs the same change here.
    /// </summary>
    private static readonly Type[] UnitComponents =
    [
        typeof(NavAgent), typeof(MovementInputComponent), typeof(Animated), typeof(Party), typeof(Unit), typeof(CollisionCircle),
        typeof(CollisionAreaSyncPosWithTRSTag), typeof(Abilities), typeof(HP), typeof(Stamina), typeof(StaminaRestore),
        typeof(State), typeof(Combatant), typeof(Lootable), typeof(UnitFeedbacks),
    ];

    [Fact]
    public void AUnitGetsItsComponentsInOrder_ABodyOnlyFromItsTemplate_AndItsAgentOnThePoint()
    {
        var knight = Knight();
        // The ghost leaves out abilities, states and reward, which covers the unit whose prototype
        // has those lists unset.
        var ghost = new ProtoUnit { strid = "@units/ghost", prefab = "Units/ghost", script = Spawned, hp = 5, radius = 0.3f, height = 1f };
        using var fx = new WorldFixture(configs: Store(knight, ghost));
        fx.Load(Module);
        // Set before the load because the abilities are stamped with the game time at spawn. A
        // later assignment would leave the stamps at the earlier time.
        fx.GameTime = 7.5f;
        var resources = fx.Engine.Host.Resources;
        UnitTemplate(resources, "Units/knight");
        // Only this template has a rigid body, and only its unit is expected to get an RB
        // component.
        UnitTemplate(resources, "Units/ghost", body: true);
        var kp = Point("@units/knight", new Vector3(4, 0, 1), EnumParty.PLAYER, yaw: 45f);
        var gp = Point("@units/ghost", new Vector3(-3, 0, 2), EnumParty.EVIL);

        fx.Rebuild();

        // The ghost's point was made last, so it is spawned first and takes index 0.
        var ghostUnit = Placed(fx)[0];
        var knightUnit = Placed(fx)[1];
        Assert.Equal([typeof(TRS), .. UnitComponents], Types(fx, knightUnit));
        Assert.Equal([typeof(TRS), typeof(RB), .. UnitComponents], Types(fx, ghostUnit));

        var o = knightUnit.Get<TRS>().tfm!.SceneObject;
        // The animator and the feedbacks manager sit on the child named "View", while the
        // collider, agent and obstacle sit on the root object.
        var view = o.Transform.Find("View")!.SceneObject;
        var unit = knightUnit.Get<Unit>();
        Assert.Same(knight, unit.proto);
        Assert.Same(o.GetComponent<CapsuleCollider>(), unit.collider);
        Assert.Equal((0.4f, 1.6f, Vector3.Zero), (unit.collider!.Radius, unit.collider.Height, unit.moveDir));
        var agent = o.GetComponent<NavMeshAgent>()!;
        Assert.Equal((agent, o.GetComponent<NavMeshObstacle>()), (knightUnit.Get<NavAgent>().agent, knightUnit.Get<NavAgent>().obstacle));
        Assert.Equal((2f, 200f, kp.Transform.Position), (agent.Speed, agent.AngularSpeed, agent.Transform.Position));
        Assert.Equal(Vector2.Zero, knightUnit.Get<MovementInputComponent>().axis);
        Assert.Same(view.GetComponent<Animator>(), knightUnit.Get<Animated>().animator);
        Assert.Same(view.GetComponent<UnitFeedbacksManager>(), knightUnit.Get<UnitFeedbacks>().Manager);
        Assert.Equal((EnumParty.PLAYER, EnumParty.EVIL), (knightUnit.Get<Party>().type, ghostUnit.Get<Party>().type));
        var circle = knightUnit.Get<CollisionCircle>();
        Assert.Equal((0.4f, 360f, kp.Transform.Position), (circle.radius, circle.sector, circle.pos));
        // The forward vector comes out of a 45 degree rotation, so it is compared within a small
        // distance and not for exact equality.
        Assert.True(Vector3.Distance(kp.Transform.Forward, circle.fwd) < 1e-5f);

        var abilities = knightUnit.Get<Abilities>();
        Assert.Equal(knightUnit, abilities.entity);
        Assert.Equal([Strike, Guard], abilities.items.Select(a => a.conf));
        // Each stamp is the spawn time itself, without the ability's cooldown: 7.5 for both, not
        // 8.5 for strike and 9.5 for guard.
        Assert.All(abilities.items, a => Assert.Equal((EnumAbilityState.NONE, 7.5f, Entity.Null), (a.state, a.cooldown_end_stamp, a.current_script_entity)));
        Assert.Equal(ghostUnit, ghostUnit.Get<Abilities>().entity);
        // A prototype without abilities still yields the component, with an empty list, so readers
        // of Abilities need no null check for such a unit.
        Assert.Empty(ghostUnit.Get<Abilities>().items);

        // Health and stamina start full: current equals the maximum taken from the prototype.
        Assert.Equal((30u, 30u), (knightUnit.Get<HP>().max, knightUnit.Get<HP>().current));
        Assert.Equal((12u, 12u), (knightUnit.Get<Stamina>().max, knightUnit.Get<Stamina>().current));
        Assert.Equal((3f, 0f), (knightUnit.Get<StaminaRestore>().per_sec, knightUnit.Get<StaminaRestore>().tmp_accum));
        var state = knightUnit.Get<State>();
        // The unit refers to the prototype's own list, as it does for the reward below. Changing
        // either list through a unit would change it for the prototype too.
        Assert.Same(knight.states, state.available);
        Assert.Null(state.schedule_script); // no state script starts at spawn
        var combatant = knightUnit.Get<Combatant>();
        Assert.Equal((0.4f, 0.7f, Entity.Null, (Vector2?)null), (combatant.radius, combatant.attack_radius, combatant.target, combatant.attack_pos2d));
        Assert.Same(knight.reward, knightUnit.Get<Lootable>().reward);
        Assert.Equal(gp.Transform.Position, ghostUnit.Get<TRS>().pos);
        Assert.Same(ghostUnit.Get<TRS>().tfm!.SceneObject.GetComponent<Rigidbody>(), ghostUnit.Get<RB>().rb);
    }

    /// <summary>
    /// Registers a template for the three cases whose fault lies in the template itself. The other
    /// ids match no case on purpose: they have to fail earlier, at the prototype, the script module
    /// or the asset.
    /// </summary>
    private static void Failing(string proto, WorldFixture fx)
    {
        var resources = fx.Engine.Host.Resources;
        switch (proto)
        {
            case "@units/bare": UnitTemplate(resources, "Units/bare", capsule: false, agent: false); break;
            case "@units/flat": UnitTemplate(resources, "Units/flat", capsule: false); break;
            case "@units/rooted": UnitTemplate(resources, "Units/rooted", agent: false); break;
        }
    }

    [Theory]
    [InlineData("@units/none", "Unknown spawn proto type: @units/none")]
    [InlineData("@loot/coin", "Unknown spawn proto type: @loot/coin")]
    [InlineData("@units/lost", "Module not loaded: nosuch")]
    [InlineData("@units/missing", "Asset at path \"Units/missing\" not found")]
    [InlineData("@units/escape", "Asset at path \"../x\" not found")]
    [InlineData("@units/bare", "Unit template \"Units/bare\" lacks a capsule collider and a navigation agent")]
    [InlineData("@units/flat", "Unit template \"Units/flat\" lacks a capsule collider")]
    [InlineData("@units/rooted", "Unit template \"Units/rooted\" lacks a navigation agent")]
    public void AFailingPointEndsTheSpawning_ThePointsBeforeItStaySpawned(string proto, string message)
    {
        ProtoUnit Unit(string strid, string prefab, string module = "u") =>
            new() { strid = strid, prefab = prefab, script = new ConfDROSK { module = module, fn = "spawned" } };
        var store = Store(Knight(), new ConfLootItem { strid = "@loot/coin", prefab = "Loot/coin" },
            Unit("@units/lost", "Units/knight", module: "nosuch"), Unit("@units/missing", "Units/missing"), Unit("@units/escape", "../x"),
            Unit("@units/bare", "Units/bare"), Unit("@units/flat", "Units/flat"), Unit("@units/rooted", "Units/rooted"));
        using var fx = new WorldFixture(configs: store);
        fx.Load(Module);
        // A file where "../x" would lead if the path were opened as given.
        Directory.CreateDirectory(Path.Combine(fx.Engine.DataDir, "content"));
        File.WriteAllText(Path.Combine(fx.Engine.DataDir, "x.json"), "{}");
        UnitTemplate(fx.Engine.Host.Resources, "Units/knight");
        Failing(proto, fx);
        // Made first and therefore spawned last. The knight's point below is handled before it,
        // which gives the test a unit that must survive the failure.
        var failing = Point(proto, new Vector3(0, 0, 0));
        Point("@units/knight", new Vector3(2, 0, 0));

        var e = Assert.ThrowsAny<Exception>(fx.Rebuild);
        Assert.Equal(message, e.Message);
        // A point leaves the list once it is spawned, so the one that threw is still in it and the
        // knight's is gone.
        Assert.Equal([failing], Spawner(fx).spawns);
        Assert.Null(fx.Holder.FixedUpdateSystems); // the load ended inside the per-frame list's init
        // Single also proves that the failing point left no half-made unit behind, and the one
        // live fiber below is the knight's script.
        var knight = Assert.Single(With<Unit>(fx));
        Assert.Equal("@units/knight", knight.Get<Unit>().proto!.strid);
        Assert.Equal(1, fx.LiveFibers);
    }

    /// <summary>
    /// The colours are compared exactly, so the fractions of the fourth row are written out to full
    /// float precision.
    /// </summary>
    [Theory]
    [InlineData(TriggerZoneId.z1, 0f, 0f, 1f)]
    [InlineData(TriggerZoneId.z2, 0f, 1f, 0f)]
    [InlineData(TriggerZoneId.z3, 1f, 0f, 0f)]
    [InlineData(TriggerZoneId.z4, 1f, 0.92156863f, 0.015686275f)]
    public void EachZoneHasItsColour(TriggerZoneId zone, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), TriggerZone.GetColor(zone));

    /// <summary>
    /// Covers the named id without a colour and a number outside the enum, which is printed as a
    /// number because it has no name.
    /// </summary>
    [Theory]
    [InlineData(TriggerZoneId.none, "No color for none")]
    [InlineData((TriggerZoneId)9, "No color for 9")]
    public void AnyOtherIdHasNoColour(TriggerZoneId zone, string message) =>
        Assert.Equal(message, Assert.ThrowsAny<Exception>(() => TriggerZone.GetColor(zone)).Message);

    [Fact]
    public void AZoneHandsTheEnteringColliderToItsListeners()
    {
        using var engine = new TestEngine();
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        // The box reaches from -2 to 2 on each axis, so the ball that starts at height 6 is
        // outside and has to fall in.
        zone.GetComponent<BoxCollider>()!.Size = new Vector3(4, 4, 4);
        var trigger = zone.AddComponent<TriggerZone>();
        trigger.id = TriggerZoneId.z2;
        var entered = new List<Collider>();
        trigger.OnTrigger += entered.Add;
        // A listener that leaves while the zone raises its event does not keep the others from hearing it.
        Action<Collider>? leaving = null;
        // The variable is declared as null first so that the lambda can name itself when it
        // unsubscribes.
        leaving = _ => trigger.OnTrigger -= leaving;
        trigger.OnTrigger += leaving;
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 6, 0);
        var collider = ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        // Stops at the first entry. The limit of 120 frames turns a zone that stays silent into a
        // failed assertion, not an endless loop.
        for (int i = 0; i < 120 && entered.Count == 0; i++) engine.Frames(1);
        Assert.Equal([collider], entered);
        engine.AssertNoErrors();
    }

    [Fact]
    public void PrecacheLoadsEveryPathOfThePrototypes_FromTheResourcesOnly()
    {
        using var engine = new TestEngine();
        var content = Path.Combine(engine.DataDir, "content");
        // The unused path has to stay last: the slice of the first four below is the set that must
        // have been loaded.
        string[] paths = ["units/knight", "bars/hp", "fx/dust", "fx/spark", "fx/unused"];
        foreach (var path in paths)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, path))!);
            // Each file holds its own path as text, so the loaded bytes tell which file they came
            // from.
            File.WriteAllText(Path.Combine(content, path + ".bin"), path);
        }
        File.WriteAllText(Path.Combine(engine.DataDir, "x.bin"), "outside");
        var knight = new ProtoUnit { strid = "@units/knight", prefab = "units/knight", hp_bar_prefab = "bars/hp", precache = ["fx/dust", "../x", "fx/spark"] };
        using var host = WorldHost.Use(new FixedWorldHost { Configs = Store(knight) });
        Point("@units/knight", Vector3.Zero);

        new PrecacheSystem().Init();

        // What was loaded stays loaded when the files go; what was not is gone with them.
        foreach (var path in paths) File.Delete(Path.Combine(content, path + ".bin"));
        Assert.All(paths[..4], path => Assert.Equal(path, System.Text.Encoding.UTF8.GetString(Resources.Load<DataAsset>(path)!.Bytes)));
        Assert.Null(Resources.Load<DataAsset>("fx/unused"));
        Assert.Null(Resources.Load<DataAsset>("../x"));

        // Placed after Init, which would otherwise have met this point and thrown before the
        // loading could be checked.
        var unknown = Point("@units/none", Vector3.Zero);
        Assert.Equal("Invalid config: @units/none", Assert.ThrowsAny<Exception>(() => PrecacheSystem.Precache(unknown)).Message);
    }
}
