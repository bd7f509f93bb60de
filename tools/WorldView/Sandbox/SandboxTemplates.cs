using System.Numerics;
using Ormsand.Autogen;
using Ormsand.Config;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Navigation;

namespace Zuq.WorldView;

/// <summary>
/// The sandbox's templates, registered where its records name them: a unit of each prototype (a capsule
/// collider on its feet, a navigation agent and obstacle, a kinematic rigid body when the record gives
/// the unit a mass, and a view with an animator, the feedback manager and a capsule body of the unit's
/// size) and the coin the fallen drop.
/// </summary>
public static class SandboxTemplates
{
    public const string UnitsFolder = "Sandbox/Units/";

    /// <summary>The body's colour before the party's tint is put on it.</summary>
    public static readonly Color Neutral = Color.FromBytes(200, 200, 200);

    public static void Register(ResourceStore store, Configs configs)
    {
        configs.Foreach<ProtoUnit>(proto =>
        {
            if (proto.prefab.StartsWith(UnitsFolder, StringComparison.Ordinal) && !store.Contains(proto.prefab))
                store.Register(proto.prefab, Unit(proto));
        });
        configs.Foreach<ConfLootItem>(item =>
        {
            if (item.prefab.StartsWith("Sandbox/", StringComparison.Ordinal) && !store.Contains(item.prefab))
                store.Register(item.prefab, Coin());
        });
    }

    private static SceneObject Unit(ProtoUnit proto)
    {
        var root = SceneObject.CreateTemplate(proto.strid);
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, proto.height * 0.5f, 0);
        root.AddComponent<NavMeshAgent>().Height = proto.height;
        var obstacle = root.AddComponent<NavMeshObstacle>();
        obstacle.Radius = proto.radius;
        obstacle.Height = proto.height;
        if (proto.mass > 0)
        {
            var body = root.AddComponent<Rigidbody>();
            body.Mass = proto.mass;
            body.IsKinematic = true;
        }

        var view = new SceneObject("View", root.Transform);
        view.AddComponent<Animator>();
        var player = view.AddComponent<FeedbackPlayer>();
        view.AddComponent<UnitFeedbacksManager>()._getHitFeedbacks = player;
        var mesh = SceneObject.CreatePrimitive(PrimitiveType.Capsule, "Body", view.Transform);
        // The primitive capsule is 2 high and 1 across.
        mesh.Transform.LocalScale = new Vector3(proto.radius * 2f, proto.height * 0.5f, proto.radius * 2f);
        mesh.Transform.LocalPosition = new Vector3(0, proto.height * 0.5f, 0);
        var renderer = mesh.GetComponent<MeshRenderer>()!;
        renderer.Material = new Material { Color = Neutral };
        // A nose, so that a unit's facing shows.
        var nose = SceneObject.CreatePrimitive(PrimitiveType.Cube, "Nose", view.Transform);
        nose.Transform.LocalScale = new Vector3(proto.radius * 0.5f, proto.radius * 0.35f, proto.radius * 0.8f);
        nose.Transform.LocalPosition = new Vector3(0, proto.height * 0.78f, proto.radius * 0.95f);
        nose.GetComponent<MeshRenderer>()!.Material = new Material { Color = Color.FromBytes(250, 240, 225) };
        return root;
    }

    /// <summary>A coin standing on its edge, its view's collider measuring how far its pop-out rises.</summary>
    private static SceneObject Coin()
    {
        var root = SceneObject.CreateTemplate("Sandbox coin");
        var view = CoinCounterTemplates.CoinModel(root.Transform, "View");
        view.Transform.LocalScale = new Vector3(0.5f);
        var collider = view.AddComponent<BoxCollider>();
        collider.Size = new Vector3(1f, 1f, 0.12f);
        collider.IsTrigger = true;
        var money = root.AddComponent<Ormsand.Zuq.Core.LootMoney>();
        money._view = view.Transform;
        // The world moves it: the coin's own drop and flight stay off.
        money.DropOnStart = false;
        money.AutoMove = false;
        return root;
    }
}
