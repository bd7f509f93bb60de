using System.Numerics;
using Skin;
using Zuq.Engine;

namespace Ormsand.Zuq.Player;

/// <summary>
/// The wardrobe the character dresses from, built from primitive shapes: eight outfits (clothes bound to the
/// figure's bones, each with a small part of its own such as a scarf, a backpack or a cape), six hair styles
/// (small meshes for the hair point) and six skin tones. Registered at the paths the item records name:
/// "Skins/Skins/skin_NN", "Skins/Hair/hair_NN" and "Skins/Colors/color_NN".
/// </summary>
public static class SkinModels
{
    public const string SkinsFolder = "Skins/Skins";
    public const string HairFolder = "Skins/Hair";
    public const string ColorsFolder = "Skins/Colors";

    /// <summary>The main colour of each outfit; the market's icons use the same colours.</summary>
    public static readonly Color[] Outfits =
    [
        new(0.93f, 0.93f, 0.95f), new(0.30f, 0.55f, 0.95f), new(0.95f, 0.35f, 0.35f), new(0.30f, 0.80f, 0.45f),
        new(0.98f, 0.78f, 0.25f), new(0.62f, 0.40f, 0.90f), new(0.15f, 0.15f, 0.18f), new(1.00f, 0.55f, 0.10f),
    ];

    public static readonly Color[] HairColors =
    [
        new(0.36f, 0.22f, 0.12f), new(0.95f, 0.80f, 0.40f), new(0.70f, 0.25f, 0.10f),
        new(0.10f, 0.10f, 0.12f), new(0.85f, 0.85f, 0.88f), new(0.95f, 0.40f, 0.70f),
    ];

    public static readonly Color[] Tones =
    [
        new(1.00f, 0.87f, 0.77f), new(0.96f, 0.78f, 0.62f), new(0.85f, 0.64f, 0.47f),
        new(0.68f, 0.48f, 0.33f), new(0.48f, 0.32f, 0.22f), new(0.33f, 0.22f, 0.15f),
    ];

    private static readonly Color Denim = Color.FromBytes(92, 120, 200);
    private static readonly Color Charcoal = new(0.22f, 0.23f, 0.27f);
    private static readonly Color White = new(0.97f, 0.97f, 0.98f);
    private static readonly Color Leather = new(0.55f, 0.34f, 0.18f);
    private static readonly Color Khaki = new(0.70f, 0.63f, 0.45f);

    public static string SkinPath(int number) => $"{SkinsFolder}/skin_{number:00}";
    public static string HairPath(int number) => $"{HairFolder}/hair_{number:00}";
    public static string ColorPath(int number) => $"{ColorsFolder}/color_{number:00}";

    public static void Register(ResourceStore store)
    {
        for (int i = 0; i < Outfits.Length; i++)
            if (!store.Contains(SkinPath(i + 1))) store.Register(SkinPath(i + 1), BuildSkin(i));
        for (int i = 0; i < HairColors.Length; i++)
            if (!store.Contains(HairPath(i + 1))) store.Register(HairPath(i + 1), BuildHair(i));
        for (int i = 0; i < Tones.Length; i++)
            if (!store.Contains(ColorPath(i + 1))) store.Register(ColorPath(i + 1), new SkinColor(Tones[i]));
    }

    /// <summary>
    /// Clothes as a body of its own: a skeleton named like the figure's (so a merge binds it there) and one part
    /// per bone, each a little larger than the limb it covers.
    /// </summary>
    private sealed class Outfit
    {
        public readonly SceneObject Root;
        private readonly Transform[] _parts;
        public const int Hips = 0, Head = 1, ArmL = 2, ArmR = 3, LegL = 4, LegR = 5;

        public Outfit(string name)
        {
            Root = SceneObject.CreateTemplate(name);
            var skeleton = new SceneObject("Skeleton", Root.Transform).Transform;
            Transform Bone(string bone, Transform parent, Vector3 local)
            {
                var o = new SceneObject(bone, parent);
                o.Transform.LocalPosition = local;
                return o.Transform;
            }
            // The figure's rest pose, so the clothes sit right even before they are bound.
            var hips = Bone("Hips", skeleton, new Vector3(0, 0.5f, 0));
            Transform[] bones =
            [
                hips,
                Bone("Head", hips, new Vector3(0, 0.42f, 0)),
                Bone("Arm.L", hips, new Vector3(-0.3f, 0.36f, 0)),
                Bone("Arm.R", hips, new Vector3(0.3f, 0.36f, 0)),
                Bone("Leg.L", hips, new Vector3(-0.12f, 0f, 0)),
                Bone("Leg.R", hips, new Vector3(0.12f, 0f, 0)),
            ];
            _parts = new Transform[bones.Length];
            for (int i = 0; i < bones.Length; i++) _parts[i] = new SceneObject(bones[i].SceneObject.Name + " Part", Root.Transform).Transform;
            var body = Root.AddComponent<SkinnedBody>();
            body.RootBone = hips;
            body.Bones = [.. bones];
            body.BoneNames = Array.ConvertAll(bones, static b => b.SceneObject.Name);
            body.Parts = [.. _parts];
        }

        public Transform Shape(int bone, PrimitiveType type, Vector3 size, Vector3 offset, Color color, Quaternion? rotation = null)
        {
            var o = SceneObject.CreatePrimitive(type, type.ToString(), _parts[bone]);
            o.Transform.LocalPosition = offset;
            o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
            // Capsules and cylinders are two units tall at scale one.
            o.Transform.LocalScale = type is PrimitiveType.Capsule or PrimitiveType.Cylinder ? size with { Y = size.Y * 0.5f } : size;
            o.GetComponent<MeshRenderer>()!.Material = new Material { Color = color };
            return o.Transform;
        }

        public void Shirt(Color color, bool longSleeves)
        {
            Shape(Hips, PrimitiveType.Cube, new Vector3(0.5f, 0.44f, 0.34f), new Vector3(0, 0.21f, 0), color);
            var sleeve = longSleeves ? new Vector3(0.18f, 0.34f, 0.18f) : new Vector3(0.19f, 0.16f, 0.19f);
            var at = longSleeves ? new Vector3(0, -0.13f, 0) : new Vector3(0, -0.04f, 0);
            Shape(ArmL, PrimitiveType.Capsule, sleeve, at, color);
            Shape(ArmR, PrimitiveType.Capsule, sleeve, at, color);
        }

        public void Trousers(Color color, bool shorts = false)
        {
            var size = shorts ? new Vector3(0.21f, 0.2f, 0.23f) : new Vector3(0.21f, 0.41f, 0.23f);
            var at = shorts ? new Vector3(0, -0.09f, 0) : new Vector3(0, -0.2f, 0);
            Shape(LegL, PrimitiveType.Cube, size, at, color);
            Shape(LegR, PrimitiveType.Cube, size, at, color);
        }

        /// <summary>A band round the torso at <paramref name="height"/> above the hips.</summary>
        public void Band(Color color, float height, float thickness = 0.06f) =>
            Shape(Hips, PrimitiveType.Cube, new Vector3(0.52f, thickness, 0.36f), new Vector3(0, height, 0), color);

        public void Backpack(Color color)
        {
            Shape(Hips, PrimitiveType.Cube, new Vector3(0.36f, 0.34f, 0.14f), new Vector3(0, 0.22f, -0.23f), color);
            Shape(Hips, PrimitiveType.Cube, new Vector3(0.28f, 0.12f, 0.06f), new Vector3(0, 0.12f, -0.32f), Color.Lerp(color, Color.Black, 0.2f));
        }

        public void Scarf(Color color)
        {
            Shape(Head, PrimitiveType.Cylinder, new Vector3(0.42f, 0.08f, 0.36f), new Vector3(0, 0.01f, 0), color);
            Shape(Hips, PrimitiveType.Cube, new Vector3(0.1f, 0.22f, 0.04f), new Vector3(0.1f, 0.3f, 0.19f), color);
        }
    }

    private static SceneObject BuildSkin(int index)
    {
        var o = new Outfit($"skin_{index + 1:00}");
        var c = Outfits[index];
        switch (index)
        {
            case 0: // a plain tee and jeans
                o.Shirt(c, longSleeves: false);
                o.Trousers(Denim);
                break;
            case 1: // a hoodie with its hood down at the back
                o.Shirt(c, longSleeves: true);
                o.Shape(Outfit.Head, PrimitiveType.Sphere, new Vector3(0.36f, 0.2f, 0.16f), new Vector3(0, 0.02f, -0.18f), c);
                o.Shape(Outfit.Hips, PrimitiveType.Cube, new Vector3(0.3f, 0.1f, 0.04f), new Vector3(0, 0.1f, 0.18f), Color.Lerp(c, Color.Black, 0.25f));
                o.Trousers(Charcoal);
                break;
            case 2: // a striped tee, shorts and a backpack
                o.Shirt(c, longSleeves: false);
                o.Band(White, 0.24f);
                o.Trousers(Charcoal, shorts: true);
                o.Backpack(Leather);
                break;
            case 3: // a jacket with a scarf
                o.Shirt(c, longSleeves: true);
                o.Scarf(new Color(0.98f, 0.85f, 0.30f));
                o.Trousers(Khaki);
                break;
            case 4: // a raincoat over boots
                o.Shirt(c, longSleeves: true);
                o.Shape(Outfit.Hips, PrimitiveType.Cube, new Vector3(0.54f, 0.2f, 0.37f), new Vector3(0, -0.04f, 0), c);
                o.Trousers(Denim);
                o.Shape(Outfit.LegL, PrimitiveType.Cube, new Vector3(0.23f, 0.18f, 0.25f), new Vector3(0, -0.33f, 0), Charcoal);
                o.Shape(Outfit.LegR, PrimitiveType.Cube, new Vector3(0.23f, 0.18f, 0.25f), new Vector3(0, -0.33f, 0), Charcoal);
                break;
            case 5: // a cape and a gold belt
                o.Shirt(c, longSleeves: false);
                o.Band(new Color(1f, 0.80f, 0.20f), 0.02f, 0.07f);
                o.Shape(Outfit.Hips, PrimitiveType.Cube, new Vector3(0.56f, 0.62f, 0.03f), new Vector3(0, 0.1f, -0.2f), new Color(0.85f, 0.20f, 0.30f),
                    Rotations.Euler(-8, 0, 0));
                o.Trousers(Charcoal);
                break;
            case 6: // a black suit with a white shirt front and a red tie
                o.Shirt(c, longSleeves: true);
                o.Shape(Outfit.Hips, PrimitiveType.Cube, new Vector3(0.16f, 0.36f, 0.02f), new Vector3(0, 0.24f, 0.17f), White);
                o.Shape(Outfit.Hips, PrimitiveType.Cube, new Vector3(0.06f, 0.26f, 0.02f), new Vector3(0, 0.26f, 0.185f), new Color(0.85f, 0.12f, 0.15f));
                o.Trousers(c);
                break;
            default: // a space suit: orange overall, white belt and a grey air pack
                o.Shirt(c, longSleeves: true);
                o.Band(White, 0.03f, 0.08f);
                o.Trousers(c);
                o.Backpack(new Color(0.75f, 0.77f, 0.80f));
                o.Shape(Outfit.Hips, PrimitiveType.Cube, new Vector3(0.14f, 0.1f, 0.02f), new Vector3(-0.12f, 0.32f, 0.18f), new Color(0.2f, 0.5f, 0.95f));
                break;
        }
        return o.Root;
    }

    /// <summary>
    /// A hair style for the hair point, which sits near the top of the head (the head's centre is 0.21 below it,
    /// its radius about 0.24): most styles start from a cap over the top and back of the head.
    /// </summary>
    private static SceneObject BuildHair(int index)
    {
        var root = SceneObject.CreateTemplate($"hair_{index + 1:00}");
        var color = HairColors[index];
        void Shape(PrimitiveType type, Vector3 size, Vector3 at, Quaternion? rotation = null)
        {
            var o = SceneObject.CreatePrimitive(type, type.ToString(), root.Transform);
            o.Transform.LocalPosition = at;
            o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
            o.Transform.LocalScale = size;
            o.GetComponent<MeshRenderer>()!.Material = new Material { Color = color };
        }
        void Cap() => Shape(PrimitiveType.Sphere, new Vector3(0.54f, 0.4f, 0.53f), new Vector3(0, -0.08f, -0.025f));
        switch (index)
        {
            case 0: // short
                Cap();
                Shape(PrimitiveType.Sphere, new Vector3(0.5f, 0.34f, 0.3f), new Vector3(0, -0.2f, -0.13f));
                break;
            case 1: // spikes
                Cap();
                for (int i = 0; i < 5; i++)
                {
                    float a = -40f + i * 20f;
                    Shape(PrimitiveType.Cube, new Vector3(0.1f, 0.16f, 0.1f), new Vector3(MathF.Sin(a * MathF.PI / 180f) * 0.2f, 0.07f, 0.04f - MathF.Abs(a) * 0.002f),
                        Rotations.Euler(10, 45, -a * 0.8f));
                }
                break;
            case 2: // ponytail
                Cap();
                Shape(PrimitiveType.Sphere, new Vector3(0.16f, 0.16f, 0.16f), new Vector3(0, -0.1f, -0.27f));
                Shape(PrimitiveType.Capsule, new Vector3(0.13f, 0.16f, 0.13f), new Vector3(0, -0.24f, -0.32f), Rotations.Euler(20, 0, 0));
                break;
            case 3: // mohawk
                Shape(PrimitiveType.Sphere, new Vector3(0.5f, 0.36f, 0.5f), new Vector3(0, -0.1f, -0.02f));
                Shape(PrimitiveType.Cube, new Vector3(0.08f, 0.18f, 0.46f), new Vector3(0, 0.06f, -0.04f), Rotations.Euler(-6, 0, 0));
                break;
            case 4: // bun
                Cap();
                Shape(PrimitiveType.Sphere, new Vector3(0.22f, 0.2f, 0.22f), new Vector3(0, 0.1f, -0.06f));
                break;
            default: // pigtails
                Cap();
                Shape(PrimitiveType.Sphere, new Vector3(0.16f, 0.2f, 0.16f), new Vector3(-0.27f, -0.2f, -0.06f));
                Shape(PrimitiveType.Sphere, new Vector3(0.16f, 0.2f, 0.16f), new Vector3(0.27f, -0.2f, -0.06f));
                break;
        }
        return root;
    }
}
