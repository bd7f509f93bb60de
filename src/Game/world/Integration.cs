using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace ecs;

/// <summary>One place of a system list: its position, the system's class name and the filters it declares.</summary>
/// <param name="Filters">
/// The filters as "A, B not C; D" (included types, then each excluded one after "not"; filters separated
/// by ";"), or "none".
/// </param>
public readonly record struct SystemRow(int Position, string Name, string Filters);

/// <summary>The unit world's two system lists and the two entity operations that scripts reach.</summary>
public static class Integration
{
    /// <summary>
    /// The fixed part of the per-frame list as a table: each system's place, class and filters, in the order
    /// <see cref="MakeSystems"/> builds them. A test holds the table to the designed list, and the built
    /// systems to the table.
    /// </summary>
    public static readonly IReadOnlyList<SystemRow> PerFrame =
    [
        new(1, nameof(FilterUnitsSystem), "FilterUnitsRequest not DoneTag; TRS, Party not DisabledTag"),
        new(2, nameof(SpawnSystem), "none"),
        new(3, nameof(UpdateScriptSystem), "RunScript not FixedUpdateTag"),
        new(4, nameof(StateSystem), "State"),
        new(5, nameof(StaminaRestoreSystem), "StaminaRestore, Stamina not DisabledTag"),
        new(6, nameof(ApplyAbilitySystem), "Abilities, ApplyAbilityEvent, Stamina not DisabledTag"),
        new(7, nameof(StopActiveAbilitySystem), "Abilities, StopActiveAbilityEvent"),
        new(8, nameof(MovementLinearDestinationSystem), "MovementLinearDestination, TRS not DisabledTag"),
        new(9, nameof(MovementLinearDestinationBySpeedSystem), "MovementLinearDestinationBySpeed, TRS not DisabledTag"),
        new(10, nameof(MovementBezierSystem), "MovementBezier, TRS not DisabledTag"),
        new(11, nameof(MovementLinearSystem), "MovementLinear, TRS not DisabledTag"),
        new(12, nameof(NavSystem), "NavTransformRequest"),
        new(13, nameof(JoystickInputSystem), "MovementInputComponent, JoystickInputComponent not DisabledTag"),
        new(14, nameof(NavAgentMovementSystem), "NavAgent, MovementInputComponent, Unit, NavAgentMovementComponent not DisabledTag"),
        new(15, nameof(UnitAimSystem), "TRS, Unit, UnitAimComponent, Combatant not DisabledTag"),
        new(16, nameof(UnitShowDamageHitSystem), "DamageEvent; Unit"),
        new(17, nameof(CombatFindTargetsSystem), "FindTargetRequest not DoneTag; Combatant, TRS, Party not DisabledTag"),
        new(18, nameof(CombatTargetPositionsSystem), "FindAttackPosRequest not DoneTag; Combatant, TRS not DisabledTag"),
        new(19, nameof(SyncCollisionAreaWithTRSSystem), "CollisionRect, TRS, CollisionAreaSyncPosWithTRSTag; CollisionCircle, TRS, CollisionAreaSyncPosWithTRSTag"),
        new(20, nameof(CollisionSystem), "CollisionFilter, CollisionCircle; CollisionFilter, CollisionRect; Party, CollisionCircle not DisabledTag"),
        new(21, nameof(DamageReductionSystem), "DamageEvent"),
        new(22, nameof(DamageWaitSystem), "DamageWaitRequest; DamageEvent"),
        new(23, nameof(ApplyDamageSystem), "DamageEvent"),
        new(24, nameof(FloatingTextDamageSystem), "DamageEvent"),
        new(25, nameof(FloatTextSystem), "FloatTextEvent"),
        new(26, nameof(PushSystem), "PushEvent, TRS not DisabledTag"),
        new(27, nameof(TTLSystem), "TTL"),
        new(28, nameof(VisualBlinksSystem), "VisualBlink, UnitFeedbacks"),
        new(29, nameof(LookAtCameraSystem), "LookAtCamera, TRS"),
        new(30, nameof(LootSpawnFromLootablesSystem), "Lootable, TRS, HP not DisabledTag, not LootedTag"),
        new(31, nameof(LootSpawnSystem), "LootSpawnEvent; Unit, TRS, Party not DisabledTag"),
    ];

    /// <summary>The fixed-step list as a table, in the order <see cref="MakeFixedUpdateSystems"/> builds it.</summary>
    public static readonly IReadOnlyList<SystemRow> FixedStep =
    [
        new(1, nameof(FixedUpdateScriptSystem), "RunScript, FixedUpdateTag"),
    ];

    /// <summary>
    /// A new per-frame list over the world, neither injected nor initialised: the systems of
    /// <see cref="PerFrame"/> in order, then <paramref name="extra"/> in order, then the removal of the
    /// one-frame events.
    /// </summary>
    public static SystemList MakeSystems(EcsWorld world, IEcsSystem[] extra)
    {
        var list = new SystemList(world)
            .Add(new FilterUnitsSystem())
            .Add(new SpawnSystem())
            .Add(new UpdateScriptSystem())
            .Add(new StateSystem())
            .Add(new StaminaRestoreSystem())
            .Add(new ApplyAbilitySystem())
            .Add(new StopActiveAbilitySystem())
            .Add(new MovementLinearDestinationSystem())
            .Add(new MovementLinearDestinationBySpeedSystem())
            .Add(new MovementBezierSystem())
            .Add(new MovementLinearSystem())
            .Add(new NavSystem())
            .Add(new JoystickInputSystem())
            .Add(new NavAgentMovementSystem())
            .Add(new UnitAimSystem())
            .Add(new UnitShowDamageHitSystem())
            .Add(new CombatFindTargetsSystem())
            .Add(new CombatTargetPositionsSystem())
            .Add(new SyncCollisionAreaWithTRSSystem())
            .Add(new CollisionSystem())
            .Add(new DamageReductionSystem())
            .Add(new DamageWaitSystem())
            .Add(new ApplyDamageSystem())
            .Add(new FloatingTextDamageSystem())
            .Add(new FloatTextSystem())
            .Add(new PushSystem())
            .Add(new TTLSystem())
            .Add(new VisualBlinksSystem())
            .Add(new LookAtCameraSystem())
            .Add(new LootSpawnFromLootablesSystem())
            .Add(new LootSpawnSystem());
        foreach (var system in extra) list.Add(system);
        return list
            .OneFrame<LootSpawnEvent>()
            .OneFrame<DamageEvent>()
            .OneFrame<FloatTextEvent>()
            .OneFrame<PushEvent>()
            .OneFrame<ApplyAbilityEvent>()
            .OneFrame<StopActiveAbilityEvent>();
    }

    /// <summary>A new fixed-step list over the world, neither injected nor initialised: the systems of <see cref="FixedStep"/>.</summary>
    public static SystemList MakeFixedUpdateSystems(EcsWorld world) => new SystemList(world).Add(new FixedUpdateScriptSystem());

    /// <summary>Disables the entity: it gets a <see cref="DisabledTag"/>.</summary>
    public static void DisableEntity(Entity entity) => entity.Get<DisabledTag>();

    /// <summary>
    /// Destroys a live entity together with its scene object (when it has a <see cref="TRS"/> whose
    /// transform still exists) and the script fiber it holds (when it is a script entity: a fiber that
    /// destroys its own entity stops when its tick ends); a handle that is not alive is left alone.
    /// </summary>
    public static void DestroyEntity(Entity entity)
    {
        if (!entity.IsAlive) return;
        try
        {
            ScriptEntities.StopScript(entity);
        }
        finally
        {
            // The stopped script's deferred code may have destroyed the entity already.
            if (entity.IsAlive)
            {
                if (TRS.LiveTransformOf(entity) is { } tfm) SceneObject.Destroy(tfm.SceneObject);
                entity.Destroy();
            }
        }
    }
}
