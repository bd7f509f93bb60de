using System.Numerics;
using Skin;
using Zuq.Engine;

namespace Ormsand.Zuq.Player;

/// <summary>
/// Builds the character: a toy figure of box limbs bound to a small skeleton, its physics body and its
/// ragdoll (the same limbs with joints). Registered as a template at <see cref="Path"/>.
/// </summary>
public static class CharacterTemplate
{
    public const string Path = "Player/Character";
    public static readonly JumpParameters DefaultJump = new(1.6f, 0.62f, 3.2f);
    public static readonly Vector3 BoxSize = new(0.6f, 1.3f, 0.4f);

    public static readonly Color SkinTone = Color.FromBytes(246, 206, 172);
    public static readonly Color Shirt = Color.FromBytes(255, 138, 101);
    public static readonly Color Trousers = Color.FromBytes(92, 120, 200);
    public static readonly Color ShoeColor = Color.FromBytes(250, 250, 250);

    /// <summary>Registers the character and the wardrobe it dresses from.</summary>
    public static void Register(ResourceStore store)
    {
        if (!store.Contains(Path)) store.Register(Path, Build());
        SkinModels.Register(store);
    }

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("Character");
        var character = root.AddComponent<Character>();
        root.AddComponent<CharacterInput>();

        // Physics side: the body whose pivot is at the feet, with its box standing on it.
        var body = new SceneObject("Body", root.Transform) { Tag = Tags.Player };
        var rb = body.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        rb.AngularDrag = 25f;
        rb.Drag = 2f;
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        rb.ContinuousCollision = true;
        var box = body.AddComponent<BoxCollider>();
        box.Size = BoxSize;
        box.Center = new Vector3(0, BoxSize.Y * 0.5f, 0);
        var movement = body.AddComponent<CharacterMovement>();
        movement.Parameters = DefaultJump;
        body.AddComponent<ColliderScaler>();

        // View side.
        var view = new SceneObject("View", root.Transform);
        var smooth = view.AddComponent<SmoothMovement>();
        var shoes = view.AddComponent<CharacterShoes>();
        var skin = view.AddComponent<PlayerSkinChanger>();
        var cv = view.AddComponent<CharacterView>();
        var animator = view.AddComponent<Animator>();
        cv._animator = animator;

        var figure = BuildFigure(view.Transform, ragdoll: true);
        var camPoint = new SceneObject("Camera point", view.Transform);
        camPoint.Transform.LocalPosition = new Vector3(0, 0.8f, 0);

        skin._skinnedMesh = figure.Body;
        skin._hairPoint = figure.HairPoint;
        shoes._leftLeg = figure.LegL;
        shoes._rightLeg = figure.LegR;
        shoes._defaultLegsMinPoints = [figure.FootL, figure.FootR];
        cv._maxPoint = figure.Top;
        cv.CameraPoint = camPoint.Transform;
        smooth._physicsObject = body.Transform;
        character.Movement = movement;
        character.View = cv;
        character._ragdoll = figure.Ragdoll;
        return root;
    }

    /// <summary>The parts of a figure that its owners wire up.</summary>
    public sealed record Figure(SkinnedBody Body, Transform HairPoint, Transform Top, Transform LegL, Transform LegR,
        Transform FootL, Transform FootR, PlayerRagdoll? Ragdoll);

    /// <summary>
    /// The toy figure under <paramref name="view"/>: a skeleton (Hips, Head, Arm.L/R, Leg.L/R) with its limbs,
    /// white feet, the hair point and the body that skins bind to. With <paramref name="ragdoll"/> each limb is
    /// also a ragdoll part (a sleeping body, a collider and a joint to the hips); without, it only draws.
    /// </summary>
    public static Figure BuildFigure(Transform view, bool ragdoll)
    {
        var bodyMaterial = new Material("Skin") { Color = SkinTone };
        var skeleton = new List<Transform>();
        Transform Bone(string name, Transform parent, Vector3 local)
        {
            var o = new SceneObject(name, parent);
            o.Transform.LocalPosition = local;
            skeleton.Add(o.Transform);
            return o.Transform;
        }
        void Limb(Transform bone, Vector3 size, Vector3 offset, Color color, bool skinColoured = false, PrimitiveType shape = PrimitiveType.Cube)
        {
            var mesh = SceneObject.CreatePrimitive(shape, bone.SceneObject.Name + " Mesh", bone);
            mesh.Transform.LocalPosition = offset;
            // The capsule mesh is two units tall at scale one.
            mesh.Transform.LocalScale = shape == PrimitiveType.Capsule ? size with { Y = size.Y * 0.5f } : size;
            var r = mesh.GetComponent<MeshRenderer>()!;
            r.Material = skinColoured ? bodyMaterial : new Material { Color = color };
            if (!ragdoll) return;
            // The limb is also a ragdoll part: a body (asleep until the ragdoll wakes) and a collider.
            var lrb = bone.SceneObject.GetComponent<Rigidbody>() ?? bone.SceneObject.AddComponent<Rigidbody>();
            lrb.Mass = Math.Max(0.05f, size.X * size.Y * size.Z * 8f);
            lrb.IsKinematic = true;
            var c = bone.SceneObject.AddComponent<BoxCollider>();
            c.Center = offset;
            c.Size = size;
        }

        var rig = new SceneObject("Rig", view);
        var playerRagdoll = ragdoll ? rig.AddComponent<PlayerRagdoll>() : null;
        var hips = Bone("Hips", rig.Transform, new Vector3(0, 0.5f, 0));
        Limb(hips, new Vector3(0.46f, 0.42f, 0.3f), new Vector3(0, 0.2f, 0), Shirt);
        hips.Find("Hips Mesh")!.SceneObject.GetComponent<MeshRenderer>()!.ShadowBlob = true;
        var head = Bone("Head", hips, new Vector3(0, 0.42f, 0));
        Limb(head, new Vector3(0.5f, 0.46f, 0.46f), new Vector3(0, 0.21f, 0), SkinTone, skinColoured: true, shape: PrimitiveType.Sphere);
        // Two dark eyes, so the toy face reads from the front.
        foreach (float x in new[] { -0.09f, 0.09f })
        {
            var eye = SceneObject.CreatePrimitive(PrimitiveType.Sphere, "Eye", head);
            eye.Transform.LocalPosition = new Vector3(x, 0.24f, 0.205f);
            eye.Transform.LocalScale = new Vector3(0.065f, 0.08f, 0.05f);
            eye.GetComponent<MeshRenderer>()!.Material = new Material("Eye") { Color = new Color(0.12f, 0.12f, 0.16f) };
        }
        var hairPoint = new SceneObject("Hair point", head);
        hairPoint.Transform.LocalPosition = new Vector3(0, 0.42f, 0);
        var top = new SceneObject("Top", head);
        top.Transform.LocalPosition = new Vector3(0, 0.46f, 0);
        var armL = Bone("Arm.L", hips, new Vector3(-0.3f, 0.36f, 0));
        Limb(armL, new Vector3(0.14f, 0.36f, 0.14f), new Vector3(0, -0.16f, 0), SkinTone, skinColoured: true, shape: PrimitiveType.Capsule);
        var armR = Bone("Arm.R", hips, new Vector3(0.3f, 0.36f, 0));
        Limb(armR, new Vector3(0.14f, 0.36f, 0.14f), new Vector3(0, -0.16f, 0), SkinTone, skinColoured: true, shape: PrimitiveType.Capsule);
        var legL = Bone("Leg.L", hips, new Vector3(-0.12f, 0f, 0));
        Limb(legL, new Vector3(0.18f, 0.4f, 0.2f), new Vector3(0, -0.2f, 0), Trousers);
        var legR = Bone("Leg.R", hips, new Vector3(0.12f, 0f, 0));
        Limb(legR, new Vector3(0.18f, 0.4f, 0.2f), new Vector3(0, -0.2f, 0), Trousers);
        var footL = new SceneObject("Foot.L", legL);
        footL.Transform.LocalPosition = new Vector3(0, -0.5f, 0.04f);
        var footR = new SceneObject("Foot.R", legR);
        footR.Transform.LocalPosition = new Vector3(0, -0.5f, 0.04f);
        foreach (var foot in new[] { footL, footR })
        {
            var m = SceneObject.CreatePrimitive(PrimitiveType.Cube, "Foot Mesh", foot.Transform);
            m.Transform.LocalPosition = new Vector3(0, 0.05f, 0.02f);
            m.Transform.LocalScale = new Vector3(0.2f, 0.1f, 0.28f);
            m.GetComponent<MeshRenderer>()!.Material = new Material { Color = ShoeColor };
        }
        if (ragdoll)
        {
            foreach (var limb in new[] { legL, legR, head, armL, armR })
            {
                var j = limb.SceneObject.AddComponent<CharacterJoint>();
                j.ConnectedBody = hips.SceneObject.GetComponent<Rigidbody>();
            }
        }

        var skinned = view.SceneObject.AddComponent<SkinnedBody>();
        skinned.RootBone = hips;
        skinned.Bones = skeleton.ToArray();
        skinned.BoneNames = skeleton.Select(b => b.SceneObject.Name).ToArray();
        skinned.Material = bodyMaterial;
        return new Figure(skinned, hairPoint.Transform, top.Transform, legL, legR, footL.Transform, footR.Transform, playerRagdoll);
    }
}
