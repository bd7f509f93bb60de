using System.Reflection;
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
    /// The fixed part of the per-frame list, in order. A row's system joins the list as soon as a class
    /// of that name exists in namespace <c>ecs</c> (implementing <see cref="IEcsSystem"/>, with a
    /// parameterless constructor); until then its place is skipped. Nothing here needs editing when a
    /// system lands, and a test checks each built system's filter fields against its row.
    /// </summary>
    public static readonly IReadOnlyList<SystemRow> PerFrame =
    [
        new(1, "FilterUnitsSystem", "FilterUnitsRequest not DoneTag; TRS, Party not DisabledTag"),
        new(2, "SpawnSystem", "none"),
        new(3, "UpdateScriptSystem", "RunScript not FixedUpdateTag"),
        new(4, "StateSystem", "State"),
        new(5, "StaminaRestoreSystem", "StaminaRestore, Stamina not DisabledTag"),
        new(6, "ApplyAbilitySystem", "Abilities, ApplyAbilityEvent, Stamina not DisabledTag"),
        new(7, "StopActiveAbilitySystem", "Abilities, StopActiveAbilityEvent"),
        new(8, "MovementLinearDestinationSystem", "MovementLinearDestination, TRS not DisabledTag"),
        new(9, "MovementLinearDestinationBySpeedSystem", "MovementLinearDestinationBySpeed, TRS not DisabledTag"),
        new(10, "MovementBezierSystem", "MovementBezier, TRS not DisabledTag"),
        new(11, "MovementLinearSystem", "MovementLinear, TRS not DisabledTag"),
        new(12, "NavSystem", "NavTransformRequest"),
        new(13, "JoystickInputSystem", "MovementInputComponent, JoystickInputComponent not DisabledTag"),
        new(14, "NavAgentMovementSystem", "NavAgent, MovementInputComponent, Unit, NavAgentMovementComponent not DisabledTag"),
        new(15, "UnitAimSystem", "TRS, Unit, UnitAimComponent, Combatant not DisabledTag"),
        new(16, "UnitShowDamageHitSystem", "DamageEvent; Unit"),
        new(17, "CombatFindTargetsSystem", "FindTargetRequest not DoneTag; Combatant, TRS, Party not DisabledTag"),
        new(18, "CombatTargetPositionsSystem", "FindAttackPosRequest not DoneTag; Combatant, TRS not DisabledTag"),
        new(19, "SyncCollisionAreaWithTRSSystem", "CollisionRect, TRS, CollisionAreaSyncPosWithTRSTag; CollisionCircle, TRS, CollisionAreaSyncPosWithTRSTag"),
        new(20, "CollisionSystem", "CollisionFilter, CollisionCircle; CollisionFilter, CollisionRect; Party, CollisionCircle not DisabledTag"),
        new(21, "DamageReductionSystem", "DamageEvent"),
        new(22, "DamageWaitSystem", "DamageWaitRequest; DamageEvent"),
        new(23, "ApplyDamageSystem", "DamageEvent"),
        new(24, "FloatingTextDamageSystem", "DamageEvent"),
        new(25, "FloatTextSystem", "FloatTextEvent"),
        new(26, "PushSystem", "PushEvent, TRS not DisabledTag"),
        new(27, "TTLSystem", "TTL"),
        new(28, "VisualBlinksSystem", "VisualBlink, UnitFeedbacks"),
        new(29, "LookAtCameraSystem", "LookAtCamera, TRS"),
        new(30, "LootSpawnFromLootablesSystem", "Lootable, TRS, HP not DisabledTag, not LootedTag"),
        new(31, "LootSpawnSystem", "LootSpawnEvent; Unit, TRS, Party not DisabledTag"),
    ];

    /// <summary>The fixed-step list, joined by its system as <see cref="PerFrame"/>'s rows are.</summary>
    public static readonly IReadOnlyList<SystemRow> FixedStep =
    [
        new(1, "FixedUpdateScriptSystem", "RunScript, FixedUpdateTag"),
    ];

    private static readonly Lazy<Dictionary<string, Type>> s_systems = new(FindSystems);

    /// <summary>The class that fills the row, or null while it is not built.</summary>
    public static Type? SystemOf(SystemRow row) => s_systems.Value.GetValueOrDefault(row.Name);

    private static Dictionary<string, Type> FindSystems()
    {
        var found = new Dictionary<string, Type>();
        foreach (var type in typeof(Integration).Assembly.GetTypes())
        {
            if (type.Namespace != nameof(ecs) || type.IsAbstract || type.IsGenericTypeDefinition
                || !typeof(IEcsSystem).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null)
                continue;
            found[type.Name] = type;
        }
        return found;
    }

    private static SystemList Make(EcsWorld world, IReadOnlyList<SystemRow> rows)
    {
        var list = new SystemList(world);
        foreach (var row in rows)
            if (SystemOf(row) is { } type)
                list.Add((IEcsSystem)Activator.CreateInstance(type)!);
        return list;
    }

    /// <summary>
    /// A new per-frame list over the world, neither injected nor initialised: the systems of
    /// <see cref="PerFrame"/> in order, then <paramref name="extra"/> in order, then the removal of the
    /// one-frame events.
    /// </summary>
    public static SystemList MakeSystems(EcsWorld world, IEcsSystem[] extra)
    {
        var list = Make(world, PerFrame);
        foreach (var system in extra) list.Add(system);
        return list
            .OneFrame<LootSpawnEvent>()
            .OneFrame<DamageEvent>()
            .OneFrame<FloatTextEvent>()
            .OneFrame<PushEvent>()
            .OneFrame<ApplyAbilityEvent>()
            .OneFrame<StopActiveAbilityEvent>();
    }

    /// <summary>A new fixed-step list over the world, neither injected nor initialised.</summary>
    public static SystemList MakeFixedUpdateSystems(EcsWorld world) => Make(world, FixedStep);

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
                if (entity.Has<TRS>() && entity.Get<TRS>().tfm is { IsAlive: true } tfm) SceneObject.Destroy(tfm.SceneObject);
                entity.Destroy();
            }
        }
    }
}
