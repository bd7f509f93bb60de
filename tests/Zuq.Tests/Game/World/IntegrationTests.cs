/*
 * Pins down the system lists that Integration builds for a world, and how it destroys and disables
 * entities. The expected order and filters are written out in Designed and Removals, and are
 * compared first with Integration's own tables, then with the systems actually built, whose
 * filters are read by reflection. The remaining tests run a list by hand, after Inject and Init,
 * and look at which entities, components and scene objects survive. A change to a system's place
 * or filter therefore has to be made in the system, in Integration's table and in Designed.
 */
using ecs;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Game.World;

public class IntegrationTests
{
    // The per-frame list as the world's design gives it: position, system, the filters it declares.
    private static readonly (string Name, string Filters)[] Designed =
    [
        ("FilterUnitsSystem", "FilterUnitsRequest not DoneTag; TRS, Party not DisabledTag"),
        ("SpawnSystem", "none"),
        ("UpdateScriptSystem", "RunScript not FixedUpdateTag"),
        ("StateSystem", "State"),
        ("StaminaRestoreSystem", "StaminaRestore, Stamina not DisabledTag"),
        ("ApplyAbilitySystem", "Abilities, ApplyAbilityEvent, Stamina not DisabledTag"),
        ("StopActiveAbilitySystem", "Abilities, StopActiveAbilityEvent"),
        ("MovementLinearDestinationSystem", "MovementLinearDestination, TRS not DisabledTag"),
        ("MovementLinearDestinationBySpeedSystem", "MovementLinearDestinationBySpeed, TRS not DisabledTag"),
        ("MovementBezierSystem", "MovementBezier, TRS not DisabledTag"),
        ("MovementLinearSystem", "MovementLinear, TRS not DisabledTag"),
        ("NavSystem", "NavTransformRequest"),
        ("JoystickInputSystem", "MovementInputComponent, JoystickInputComponent not DisabledTag"),
        ("NavAgentMovementSystem", "NavAgent, MovementInputComponent, Unit, NavAgentMovementComponent not DisabledTag"),
        ("UnitAimSystem", "TRS, Unit, UnitAimComponent, Combatant not DisabledTag"),
        ("UnitShowDamageHitSystem", "DamageEvent; Unit"),
        ("CombatFindTargetsSystem", "FindTargetRequest not DoneTag; Combatant, TRS, Party not DisabledTag"),
        ("CombatTargetPositionsSystem", "FindAttackPosRequest not DoneTag; Combatant, TRS not DisabledTag"),
        ("SyncCollisionAreaWithTRSSystem", "CollisionRect, TRS, CollisionAreaSyncPosWithTRSTag; CollisionCircle, TRS, CollisionAreaSyncPosWithTRSTag"),
        ("CollisionSystem", "CollisionFilter, CollisionCircle; CollisionFilter, CollisionRect; Party, CollisionCircle not DisabledTag"),
        ("DamageReductionSystem", "DamageEvent"),
        ("DamageWaitSystem", "DamageWaitRequest; DamageEvent"),
        ("ApplyDamageSystem", "DamageEvent"),
        ("FloatingTextDamageSystem", "DamageEvent"),
        ("FloatTextSystem", "FloatTextEvent"),
        ("PushSystem", "PushEvent, TRS not DisabledTag"),
        ("TTLSystem", "TTL"),
        ("VisualBlinksSystem", "VisualBlink, UnitFeedbacks"),
        ("LookAtCameraSystem", "LookAtCamera, TRS"),
        ("LootSpawnFromLootablesSystem", "Lootable, TRS, HP not DisabledTag, not LootedTag"),
        ("LootSpawnSystem", "LootSpawnEvent; Unit, TRS, Party not DisabledTag"),
    ];

    /// <summary>
    /// The component types cleared at the end of a run, in list order, since the test compares them
    /// as a sequence. StaminaChangeEvent is absent on purpose: it outlives the run.
    /// </summary>
    private static readonly Type[] Removals =
    [
        typeof(LootSpawnEvent), typeof(DamageEvent), typeof(FloatTextEvent), typeof(PushEvent),
        typeof(ApplyAbilityEvent), typeof(StopActiveAbilityEvent),
    ];

    [Fact]
    public void PerFrameTable_IsTheDesignedOne()
    {
        // The lengths are compared first, so an added row fails here and a missing one does not
        // end in an index error. Positions count from 1: row 0 must carry position 1.
        Assert.Equal(Designed.Length, Integration.PerFrame.Count);
        for (int i = 0; i < Designed.Length; i++)
            Assert.Equal((i + 1, Designed[i].Name, Designed[i].Filters),
                (Integration.PerFrame[i].Position, Integration.PerFrame[i].Name, Integration.PerFrame[i].Filters));
        Assert.Equal(("FixedUpdateScriptSystem", "RunScript, FixedUpdateTag"), (Integration.FixedStep[0].Name, Integration.FixedStep[0].Filters));
        Assert.Single(Integration.FixedStep);
    }

    // A filter's types as the tables write them, order within a filter and of the filters not counted.
    private static string Canonical(string filters) => filters == "none" ? "" : string.Join("; ",
        filters.Split("; ").Select(f =>
        {
            // "Lootable, TRS, HP not DisabledTag, not LootedTag" splits into the included types,
            // "DisabledTag," and "LootedTag". Trimming drops the comma left on the first
            // exclusion, and the result reads "HP, Lootable, TRS not DisabledTag not LootedTag".
            var parts = f.Split(" not ");
            var inc = parts[0].Split(", ").Order(StringComparer.Ordinal);
            var exc = parts.Skip(1).Select(p => p.TrimEnd(',', ' ')).Order(StringComparer.Ordinal);
            return string.Join(", ", inc) + string.Concat(exc.Select(x => " not " + x));
        }).Order(StringComparer.Ordinal));

    /// <summary>
    /// Writes a system's filters in the notation of the tables, from the EcsFilter fields of the
    /// instance. It walks up the base types one level at a time because GetFields does not return a
    /// base class's private fields, and DeclaredOnly keeps inherited ones from being counted twice.
    /// A field that is still null is skipped, so the system must have been injected before.
    /// </summary>
    private static string Declared(IEcsSystem system)
    {
        var filters = new List<string>();
        for (var t = system.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                                         | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                if (f.GetValue(system) is EcsFilter filter)
                    filters.Add(string.Join(", ", filter.IncludedTypes.Select(x => x.Name))
                                + string.Concat(filter.ExcludedTypes.Select((x, i) => (i == 0 ? " not " : ", not ") + x.Name)));
        return filters.Count == 0 ? "none" : string.Join("; ", filters);
    }

    [Fact]
    public void BuiltSystems_AreThoseOfTheTables_AndDeclareTheFiltersOfTheirRows()
    {
        var world = new EcsWorld();
        var rows = Integration.PerFrame.Concat(Integration.FixedStep).ToList();
        // Inject comes before the filters are read, as it fills the systems' fields. Take cuts off
        // the one-frame removals, which follow the designed systems and have no row in the table.
        var systems = Integration.MakeSystems(world, []).Inject(new SharedData()).Systems.Take(Integration.PerFrame.Count)
            .Concat(Integration.MakeFixedUpdateSystems(world).Inject(new SharedData()).Systems).ToList();
        // Comparing the names first also proves equal lengths and order. Zip would otherwise stop
        // quietly at the shorter list, or pair a system with another one's row.
        Assert.Equal(rows.Select(r => r.Name), systems.Select(s => s.GetType().Name));
        foreach (var (row, system) in rows.Zip(systems))
            Assert.True(Canonical(row.Filters) == Canonical(Declared(system)),
                $"{row.Name} declares \"{Declared(system)}\", its row says \"{row.Filters}\"");
    }

    /// <summary>
    /// Does nothing when run; the test tells its two instances apart by reference to see that
    /// extras keep the order they were passed in.
    /// </summary>
    private sealed class Extra : IRunSystem
    {
        public void Run() { }
    }

    [Fact]
    public void MakeSystems_TableOrderThenExtrasThenTheRemovals()
    {
        var world = new EcsWorld();
        var first = new Extra();
        var second = new Extra();
        var list = Integration.MakeSystems(world, [first, second]);
        Assert.Same(world, list.World);
        Assert.False(list.IsInitialised);

        var systems = list.Systems;
        int designed = Designed.Length;
        Assert.Equal(Designed.Select(d => d.Name), systems.Take(designed).Select(s => s.GetType().Name));
        Assert.Same(first, systems[designed]);
        Assert.Same(second, systems[designed + 1]);
        // Skipping the designed systems and the two extras leaves only the removals, so a system
        // added behind them fails as well. Coming last lets the extras still see the events of the
        // run.
        Assert.Equal(Removals, systems.Skip(designed + 2).Select(s => Assert.IsAssignableFrom<IOneFrameSystem>(s).ComponentType));

        var fixedStep = Integration.MakeFixedUpdateSystems(world);
        Assert.All(fixedStep.Systems, s => Assert.Equal("FixedUpdateScriptSystem", s.GetType().Name));
    }

    [Fact]
    public void OneFrameRemovals_ClearTheEventsAndRecycleEventEntities()
    {
        using var engine = new TestEngine();
        WorldListRig.InstallWindows(engine);
        var world = new EcsWorld();
        // A loot event posted after the loot system has run goes with the removals, no object made.
        var late = new PostLoot();
        // As an extra, it runs after LootSpawnSystem and before the removals, so its event reaches
        // the removals without having been handled.
        var list = Integration.MakeSystems(world, [late]);
        list.Inject(new SharedData()).Init();
        var unit = world.NewEntity();
        unit.Get<HP>().max = 10;
        unit.Get<DamageEvent>().amount = 3;
        var stamina = world.NewEntity();
        stamina.Get<StaminaChangeEvent>();
        list.Run();
        Assert.False(unit.Has<DamageEvent>());
        Assert.True(unit.IsAlive);
        Assert.False(late.Posted.IsAlive);
        // The two left are unit and stamina. The unit still holds HP once its DamageEvent is gone,
        // whereas the posted entity loses its only component and dies with it.
        Assert.Equal(2, world.EntityCount);
        Assert.True(stamina.Has<StaminaChangeEvent>()); // never removed
    }

    private sealed class PostLoot : IRunSystem
    {
        /// <summary>
        /// Nothing in the class assigns this: Inject on the list supplies it, and must come before
        /// the first Run.
        /// </summary>
        private EcsWorld _world = null!;
        public Entity Posted;

        /// <summary>
        /// The handle is kept in Posted so that the test can ask afterwards whether the entity is
        /// alive. Get adds the component and returns it by reference, so the assignment fills it in
        /// place.
        /// </summary>
        public void Run() => (Posted = _world.NewEntity()).Get<LootSpawnEvent>() = new LootSpawnEvent { prefab = "Loot/none", amount = 2 };
    }

    [Fact]
    public void DestroyEntity_TakesTheSceneObjectAlong_AndLeavesDeadHandlesAlone()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();

        var unit = world.NewEntity();
        var view = new SceneObject("Unit");
        unit.Get<TRS>().tfm = view.Transform;
        unit.Get<HP>();
        Integration.DestroyEntity(unit);
        Assert.False(unit.IsAlive);
        // The scene object is checked only after a frame has passed, while the entity is dead as
        // soon as the call returns.
        engine.Frames(1);
        Assert.False(view.IsAlive);

        var bare = world.NewEntity();
        bare.Get<HP>();
        // Belongs to no entity. It must still be there at the end, after entities without a
        // transform and dead handles have been destroyed.
        var bystander = new SceneObject("Bystander");
        Integration.DestroyEntity(bare);
        Assert.False(bare.IsAlive);

        var gone = world.NewEntity();
        var goneView = new SceneObject("Gone");
        gone.Get<TRS>().tfm = goneView.Transform;
        SceneObject.DestroyImmediate(goneView);
        Integration.DestroyEntity(gone); // its transform no longer exists: only the entity goes
        Assert.False(gone.IsAlive);

        var reborn = world.NewEntity(); // takes the slot of `gone`, under a new generation
        var rebornView = new SceneObject("Reborn");
        reborn.Get<TRS>().tfm = rebornView.Transform;
        Integration.DestroyEntity(gone);
        Integration.DestroyEntity(Entity.Null);
        // This handle has the index and generation of a live entity but no world, so matching
        // numbers alone must not be enough to reach reborn or its view.
        Integration.DestroyEntity(new Entity(reborn.Index, reborn.Gen, null));
        engine.Frames(1);
        Assert.True(reborn.IsAlive);
        Assert.True(rebornView.IsAlive);
        Assert.True(bystander.IsAlive);

        // With its world gone, the handle counts as dead too, and the view it once pointed to is
        // left standing.
        world.Destroy();
        Integration.DestroyEntity(reborn);
        engine.Frames(1);
        Assert.True(rebornView.IsAlive);
        engine.AssertNoErrors();
    }

    /// <summary>
    /// The system's filter is TTL alone, without the DisabledTag exclusion many other rows have, so
    /// disabling an entity does not stop its countdown.
    /// </summary>
    [Fact]
    public void TTLSystem_CountsDownDisabledEntitiesToo_AndDestroysAtZero()
    {
        using var engine = new TestEngine(step: 0.1);
        WorldListRig.InstallWindows(engine);
        var world = new EcsWorld();
        var list = Integration.MakeSystems(world, []);
        list.Inject(new SharedData()).Init();

        var now = world.NewEntity();
        now.Get<TTL>().ttl = 0f;
        var view = new SceneObject("Box");
        now.Get<TRS>().tfm = view.Transform;
        var disabled = world.NewEntity();
        disabled.Get<TTL>().ttl = 0.25f;
        Integration.DisableEntity(disabled);
        Assert.True(disabled.Has<DisabledTag>());
        var later = world.NewEntity();
        later.Get<TTL>().ttl = 10f;

        // No frame passes between the three runs below, so each takes off the same 0.1 step.
        engine.Frames(1);
        Assert.True(now.IsAlive); // nothing runs the list by itself
        list.Run();
        Assert.False(now.IsAlive);
        Assert.Equal(0.15f, disabled.Get<TTL>().ttl, 4);
        // The disabled entity goes from 0.25 to 0.15 in the first run, 0.05 in the second and
        // below zero in the third, which destroys it. The later one loses 0.3 in all, from 10 to
        // 9.7.
        list.Run();
        list.Run();
        Assert.False(disabled.IsAlive);
        Assert.True(later.IsAlive);
        Assert.Equal(9.7f, later.Get<TTL>().ttl, 4);
        engine.Frames(1);
        Assert.False(view.IsAlive);
    }
}
