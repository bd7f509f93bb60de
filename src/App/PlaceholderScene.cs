using System.Numerics;
using Zuq.Engine;

namespace Zuq.App;

/// <summary>What the app shows until the game's own scenes take over: a ground, two boxes, a light, a camera and the title.</summary>
public static class PlaceholderScene
{
    public const string Name = "placeholder";
    public const string Title = "ZUQ";

    public static void Register(SceneSet scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.BackgroundColor = Zuq.Engine.Color.FromBytes(178, 220, 245);
        camera.Transform.Position = new Vector3(0, 6, -9);
        camera.Transform.LookAt(new Vector3(0, 0.5f, 3));

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.85f;
        sun.Transform.Rotation = Rotations.Euler(50, -30, 0);

        var ground = SceneObject.CreatePrimitive(PrimitiveType.Plane, "Ground");
        ground.Transform.LocalScale = new Vector3(2, 1, 2);
        ground.GetComponent<MeshRenderer>()!.Material.Color = Zuq.Engine.Color.FromBytes(120, 190, 120);

        var left = SceneObject.CreatePrimitive(PrimitiveType.Cube, "Box A");
        left.Transform.Position = new Vector3(-1.5f, 0.5f, 2);
        left.Transform.Rotation = Rotations.Euler(0, 20, 0);
        left.GetComponent<MeshRenderer>()!.Material.Color = Zuq.Engine.Color.FromBytes(240, 140, 90);

        var right = SceneObject.CreatePrimitive(PrimitiveType.Cube, "Box B");
        right.Transform.Position = new Vector3(1.5f, 0.75f, 4);
        right.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        right.Transform.Rotation = Rotations.Euler(0, -35, 0);
        right.GetComponent<MeshRenderer>()!.Material.Color = Zuq.Engine.Color.FromBytes(110, 140, 230);

        var title = new SceneObject("Title");
        var text = title.AddComponent<ScreenText>();
        text.Text = Title;
        text.FontSize = 200f;
        text.Position = new Vector2(0.5f, 0.85f);
        text.Color = Zuq.Engine.Color.White;
    }
}
