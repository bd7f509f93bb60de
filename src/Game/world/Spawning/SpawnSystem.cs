using Ormsand;
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Engine.Navigation;

namespace ecs;

/// <summary>
/// Spawns the level when its world is built: every active <see cref="SpawnPoint"/> of the loaded scenes
/// without a trigger zone becomes an entity, or a unit with the whole set of unit components, of the
/// prototype record it names, with the prototype's script started on an entity of its own. A failure
/// ends the init step (and with it the level load); the points handled before it stay spawned.
/// </summary>
public sealed class SpawnSystem : IInitSystem
{
    private EcsWorld world = null!;
    private SharedData shared = null!;

    /// <summary>The spawn points still waiting: those of a trigger zone, and any the failing one left.</summary>
    public readonly List<SpawnPoint> spawns = new();

    /// <summary>Takes the points in the order the scenes hold them and spawns them from the last to the first.</summary>
    public void Init()
    {
        spawns.AddRange(SceneObject.FindObjectsByType<SpawnPoint>());
        for (int i = spawns.Count - 1; i >= 0; i--)
        {
            var point = spawns[i];
            if (point.trigger_zone != TriggerZoneId.none)
                continue;
            SpawnByProto(point, shared.configs?.Find<ConfBase>(point.proto));
            spawns.RemoveAt(i);
        }
    }

    /// <summary>A unit prototype spawns a unit, any other entity prototype an entity; anything else fails with "Unknown spawn proto type: " and the point's text id.</summary>
    public void SpawnByProto(SpawnPoint point, ConfBase? proto)
    {
        switch (proto)
        {
            // A unit prototype is an entity prototype too: it goes first.
            case ProtoUnit unit:
                SpawnUnit(point, unit);
                break;
            case ProtoEntity entity:
                SpawnEntity(point, entity);
                break;
            default:
                throw new InvalidOperationException("Unknown spawn proto type: " + point.proto);
        }
    }

    /// <summary>
    /// A new entity whose object is an instance of the prototype's template, placed as the point is and
    /// put under the current level; then a script entity running the prototype's script with the new
    /// entity as its one argument. The script is not ticked here.
    /// </summary>
    public Entity SpawnEntity(SpawnPoint point, ProtoEntity proto)
    {
        var e = world.NewEntity();
        var tfm = Assets.Create<SceneObject>(proto.prefab).Transform;
        tfm.Position = point.Transform.Position;
        tfm.Rotation = point.Transform.Rotation;
        tfm.SetParent(WorldHost.Current.LevelTransform, worldPositionStays: true);
        e.Get<TRS>().tfm = tfm;

        ScriptEntities.Start(world, proto.script, DROSK_Entity.ToVal(e));
        return e;
    }

    /// <summary>
    /// Spawns the prototype's entity (<see cref="SpawnEntity"/>) and makes it a unit: its rigid body (when
    /// the object has one), navigation agent warped onto the point, movement input, animator, party, unit
    /// record with its capsule sized to the prototype, collision circle following the object, abilities,
    /// hit points, stamina and its restoring, states, combat radii, reward and hit feedback, in that order.
    /// A template without a capsule collider or a navigation agent fails before anything is made.
    /// </summary>
    public void SpawnUnit(SpawnPoint point, ProtoUnit proto)
    {
        CheckUnitTemplate(proto.prefab);
        var e = SpawnEntity(point, proto);
        var tfm = e.Get<TRS>().tfm!;
        var obj = tfm.SceneObject;

        if (obj.GetComponent<Rigidbody>() is { } body)
            e.Get<RB>().rb = body;

        ref var nav = ref e.Get<NavAgent>();
        nav.Init(tfm, proto);
        nav.agent!.Warp(point.Transform.Position);

        e.Get<MovementInputComponent>();
        e.Get<Animated>().animator = obj.GetComponentInChildren<Animator>();
        e.Get<Party>().type = point.party;

        var capsule = obj.GetComponent<CapsuleCollider>()!;
        capsule.Radius = proto.radius;
        capsule.Height = proto.height;
        e.Get<Unit>() = new Unit { proto = proto, collider = capsule };

        e.Get<CollisionCircle>() = new CollisionCircle { radius = proto.radius, sector = 360f, fwd = tfm.Forward, pos = tfm.Position };
        e.Get<CollisionAreaSyncPosWithTRSTag>();

        ref var abilities = ref e.Get<Abilities>();
        abilities.entity = e;
        foreach (var conf in proto.abilities)
            abilities.items.Add(new Ability(conf, Time.Elapsed));

        e.Get<HP>() = new HP { max = proto.hp, current = proto.hp };
        e.Get<Stamina>() = new Stamina { max = proto.stamina, current = proto.stamina };
        e.Get<StaminaRestore>() = new StaminaRestore { per_sec = proto.stamina_restore_per_sec };
        e.Get<State>().available = proto.states;
        e.Get<Combatant>() = new Combatant { radius = proto.radius, attack_radius = proto.attack_radius };
        e.Get<Lootable>().reward = proto.reward;
        e.Get<UnitFeedbacks>().Manager = obj.GetComponentInChildren<UnitFeedbacksManager>();
    }

    /// <summary>
    /// A unit stands on its capsule collider and walks with its navigation agent, both on the template's
    /// root: one without them fails, naming the template and what it lacks. A path with no template is
    /// left to the asset loader, whose error names it.
    /// </summary>
    private static void CheckUnitTemplate(string prefab)
    {
        if (Resources.Load<SceneObject>(prefab) is not { } template)
            return;
        bool capsule = template.GetComponent<CapsuleCollider>() is not null;
        bool agent = template.GetComponent<NavMeshAgent>() is not null;
        if (capsule && agent)
            return;
        string lacks = !capsule && !agent ? "a capsule collider and a navigation agent" : !capsule ? "a capsule collider" : "a navigation agent";
        throw new InvalidOperationException("Unit template \"" + prefab + "\" lacks " + lacks);
    }
}

/// <summary>
/// Loads the templates every active spawn point will need (the prototype's template, its bar template
/// and its list of paths) ahead of the spawning. No system list holds it.
/// </summary>
public sealed class PrecacheSystem : IInitSystem
{
    public void Init()
    {
        foreach (var point in SceneObject.FindObjectsByType<SpawnPoint>())
            Precache(point);
    }

    /// <summary>
    /// Loads what the point's prototype names, taken from the game's config store (a missing record fails
    /// with "Invalid config: " and its text id). A path with no resource loads nothing.
    /// </summary>
    public static void Precache(SpawnPoint point)
    {
        var configs = WorldHost.Current.Configs ?? throw new InvalidOperationException("Invalid config: " + point.proto);
        var proto = configs.Get<ProtoEntity>(point.proto);
        Resources.Load<object>(proto.prefab);
        if (proto is ProtoUnit { hp_bar_prefab.Length: > 0 } unit)
            Resources.Load<object>(unit.hp_bar_prefab);
        foreach (var path in proto.precache)
            Resources.Load<object>(path);
    }
}
