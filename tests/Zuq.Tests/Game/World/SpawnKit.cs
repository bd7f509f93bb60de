using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Ormsand.Config;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Navigation;

namespace Zuq.Tests.Game.World;

/// <summary>Config stores, unit and loot templates and spawn points for the spawning and loot tests.</summary>
internal static class SpawnKit
{
    /// <summary>A store holding <paramref name="records"/>, each under its id (the text id's when it has none) and its text id.</summary>
    public static Configs Store(params ConfBase[] records)
    {
        var store = new Configs(AutogenBundle.createById, AutogenBundle.id2type);
        foreach (var r in records)
        {
            if (r.id == 0) r.id = Configs.ID(r.strid);
            var entry = new ConfEntry(AutogenBundle.id2type) { id = r.id, class_id = r.CLASS_ID(), _conf = r };
            Assert.Equal(0, store.Add(r.id, entry, r.strid.Length == 0 ? 0 : r.strid.ToCrc32()));
        }
        return store;
    }

    /// <summary>The script module "u": <c>spawned(self)</c> hands its entity to <c>Seen</c> and ends.</summary>
    public const string Module = """
        module u
        func spawned(self ecs.Entity) void locals 1
          InitFrame 1
          ArgVar 0
          GetVar 0
          CallNative Seen 1
          Return
        end
        """;

    public static ConfDROSK Spawned => new() { module = "u", fn = "spawned" };

    /// <summary>
    /// A unit template registered at <paramref name="path"/>: a capsule collider and a navigation agent and
    /// obstacle on its root (unless left out), a rigid body on request, and a view child with an animator
    /// and the unit's feedback manager.
    /// </summary>
    public static SceneObject UnitTemplate(ResourceStore store, string path, bool body = false, bool capsule = true, bool agent = true)
    {
        var root = SceneObject.CreateTemplate(path);
        if (capsule) root.AddComponent<CapsuleCollider>();
        if (agent)
        {
            root.AddComponent<NavMeshAgent>();
            root.AddComponent<NavMeshObstacle>();
        }
        if (body) root.AddComponent<Rigidbody>().IsKinematic = true;
        var view = new SceneObject("View", root.Transform);
        view.AddComponent<Animator>();
        view.AddComponent<UnitFeedbacksManager>();
        store.Register(path, root);
        return root;
    }

    /// <summary>
    /// A loot object's template at <paramref name="path"/>: with <paramref name="coin"/> a coin component
    /// (which leaves the motion to the world) whose view has, with <paramref name="viewCollider"/>, a box
    /// collider 0.6 high.
    /// </summary>
    public static SceneObject LootTemplate(ResourceStore store, string path, bool coin = true, bool viewCollider = true)
    {
        var root = SceneObject.CreateTemplate(path);
        var view = new SceneObject("View", root.Transform);
        if (viewCollider) view.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.6f, 0.3f);
        if (coin)
        {
            var money = root.AddComponent<Ormsand.Zuq.Core.LootMoney>();
            money._view = view.Transform;
            money.DropOnStart = false;
            money.AutoMove = false;
        }
        store.Register(path, root);
        return root;
    }

    /// <summary>A spawn point in the scene at <paramref name="at"/>, turned <paramref name="yaw"/> degrees about the up axis.</summary>
    public static SpawnPoint Point(string proto, Vector3 at, EnumParty party = EnumParty.PLAYER, TriggerZoneId zone = TriggerZoneId.none, float yaw = 0f)
    {
        var o = new SceneObject("Spawn " + proto);
        o.Transform.Position = at;
        o.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        var p = o.AddComponent<SpawnPoint>();
        p.proto = proto;
        p.party = party;
        p.trigger_zone = zone;
        return p;
    }
}
