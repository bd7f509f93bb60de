using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Zuq.App;

/// <summary>
/// What the app shows until the game's own scenes take over: a short course of platforms under a
/// sky, a toy figure with its shadow, a coin, a warm sun, and a canvas with the level label, a coin
/// counter and a progress bar.
/// </summary>
public static class PlaceholderScene
{
    public const string Name = "placeholder";
    public const string Title = "ZUQ";

    public static void Register(SceneSet scenes) => scenes.Register(Name, Build);

    private static Zuq.Engine.Color Rgb(byte r, byte g, byte b, byte a = 255) => Zuq.Engine.Color.FromBytes(r, g, b, a);

    private static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.CullingMask = ~(1 << CoinLayer);
        camera.Transform.Position = new Vector3(0, 5.5f, -7.5f);
        camera.Transform.LookAt(new Vector3(0, 0.5f, 4));

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.9f;
        light.Color = Rgb(255, 240, 215);
        sun.Transform.Rotation = Rotations.Euler(50, -30, 0);

        var host = EngineHost.Current!;
        var view = host.RenderView;
        view.AmbientLight = Rgb(95, 110, 140);
        view.Fog = true;
        view.FogStart = 18f;
        view.FogEnd = 45f;

        // Platforms: chunky boxes of one calm colour, each with a lighter top slab.
        var course = Rgb(108, 150, 230);
        Platform("Start", new Vector3(0, -0.5f, 0), new Vector3(3, 1, 3), course);
        Platform("Step 1", new Vector3(-1.2f, -0.3f, 4.5f), new Vector3(2.4f, 1, 2.4f), course);
        Platform("Step 2", new Vector3(1.4f, 0.0f, 9f), new Vector3(2.4f, 1, 2.4f), course);
        Platform("Finish", new Vector3(0, 0.3f, 14f), new Vector3(3.2f, 1, 3.2f), Rgb(245, 196, 70));

        // A toy figure mid-jump: big head, short body, its blob shadow on the platform below.
        var figure = new SceneObject("Figure");
        figure.Transform.Position = new Vector3(-1.0f, 1.5f, 4.0f);
        var body = Shape(PrimitiveType.Capsule, "Body", figure.Transform, new Vector3(0, 0, 0), new Vector3(0.6f, 0.35f, 0.6f), Rgb(240, 110, 90));
        body.ShadowBlob = true;
        body.ShadowBlobRadius = 0.45f;
        Shape(PrimitiveType.Sphere, "Head", figure.Transform, new Vector3(0, 0.62f, 0), new Vector3(0.62f, 0.62f, 0.62f), Rgb(255, 214, 180));
        Shape(PrimitiveType.Sphere, "Hand L", figure.Transform, new Vector3(-0.42f, 0.05f, 0), new Vector3(0.2f, 0.2f, 0.2f), Rgb(255, 214, 180));
        Shape(PrimitiveType.Sphere, "Hand R", figure.Transform, new Vector3(0.42f, 0.05f, 0), new Vector3(0.2f, 0.2f, 0.2f), Rgb(255, 214, 180));
        figure.Transform.Rotation = Rotations.Euler(-15, 20, 0);

        // A coin standing on edge above the next platform.
        var coin = Shape(PrimitiveType.Cylinder, "Coin", null, new Vector3(1.4f, 1.2f, 9f), new Vector3(0.7f, 0.06f, 0.7f), Rgb(255, 200, 40));
        coin.Transform.Rotation = Rotations.Euler(90, 0, 30);
        coin.ShadowBlob = true;
        coin.ShadowBlobRadius = 0.35f;

        BuildUI(BuildCoinView());
    }

    /// <summary>The layer of what only the coin counter's camera sees.</summary>
    public const int CoinLayer = 5;

    /// <summary>A coin turning in front of a camera of its own, far from the course, drawn into a texture the counter shows.</summary>
    private static RenderTexture BuildCoinView()
    {
        var target = new RenderTexture(128, 128) { Name = "Coin View" };
        var rig = new SceneObject("Coin View");
        rig.Transform.Position = new Vector3(0, -100, 0);
        var camObj = new SceneObject("Coin Camera", rig.Transform) { Layer = CoinLayer };
        camObj.Transform.LocalPosition = new Vector3(0, 0, -3);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 30f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Zuq.Engine.Color.Clear;
        cam.CullingMask = 1 << CoinLayer;
        cam.TargetTexture = target;
        cam.Depth = -10;
        var coin = Shape(PrimitiveType.Cylinder, "Counter Coin", rig.Transform, Vector3.Zero, new Vector3(1.1f, 0.08f, 1.1f), Rgb(255, 200, 40));
        coin.SceneObject.Layer = CoinLayer;
        // Face tipped towards the camera and up into the sun.
        coin.Transform.LocalRotation = Rotations.Euler(-60, 20, 0);
        return target;
    }

    private static void Platform(string name, Vector3 at, Vector3 size, Zuq.Engine.Color color)
    {
        var p = Shape(PrimitiveType.Cube, name, null, at, size, color);
        Shape(PrimitiveType.Cube, name + " top", p.Transform, new Vector3(0, 0.5f, 0), new Vector3(0.94f, 0.06f, 0.94f), Zuq.Engine.Color.Lerp(color, Zuq.Engine.Color.White, 0.35f));
    }

    private static MeshRenderer Shape(PrimitiveType type, string name, Transform? parent, Vector3 localPos, Vector3 scale, Zuq.Engine.Color color)
    {
        var o = SceneObject.CreatePrimitive(type, name, parent);
        o.Transform.LocalPosition = localPos;
        o.Transform.LocalScale = scale;
        var r = o.GetComponent<MeshRenderer>()!;
        r.Material = new Material { Color = color };
        return r;
    }

    private static void BuildUI(RenderTexture coinView)
    {
        var canvasObj = new SceneObject("Canvas", rectTransform: true);
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        var root = canvasObj.Transform;

        var level = Ui<Text>("Level", root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(900, 160));
        level.Value = "LEVEL 1";
        level.FontSize = 110;
        level.OutlineColor = Rgb(30, 40, 70, 200);
        level.ShadowColor = Rgb(20, 30, 60, 120);

        // Coin counter: a rounded pill at the top right with a coin icon and the count.
        var pill = Ui<Image>("Coins", root, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-190, -70), new Vector2(300, 96));
        pill.Sprite = SpriteShapes.RoundedRect(24);
        pill.Type = ImageType.Sliced;
        pill.Color = Rgb(20, 30, 60, 140);
        var icon = Ui<RawImage>("Coin Icon", pill.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(96, 96));
        icon.Texture = coinView;
        var count = Ui<Text>("Count", pill.Transform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(45, 0), new Vector2(-110, 0));
        count.Value = "120";
        count.FontSize = 60;
        count.Alignment = TextAnchor.MiddleCenter;

        // Progress bar: a dark track and a filled bar over it.
        var track = Ui<Image>("Progress", root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(760, 44));
        track.Sprite = SpriteShapes.RoundedRect(20);
        track.Type = ImageType.Sliced;
        track.Color = Rgb(20, 30, 60, 110);
        var fill = Ui<Image>("Fill", track.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12, -12));
        fill.Sprite = SpriteShapes.RoundedRect(16, 160);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.62f;
        fill.Color = Rgb(120, 220, 110);

        // The main action: a big rounded button with a darker bottom edge.
        var edge = Ui<Image>("Play Edge", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 292), new Vector2(560, 170));
        edge.Sprite = SpriteShapes.RoundedRect(40);
        edge.Type = ImageType.Sliced;
        edge.Color = Rgb(200, 110, 30);
        var play = Ui<Image>("Play", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(560, 170));
        play.Sprite = SpriteShapes.RoundedRect(40);
        play.Type = ImageType.Sliced;
        play.Color = Rgb(255, 150, 50);
        play.SceneObject.AddComponent<Button>();
        var label = Ui<Text>("Label", play.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        label.Value = "PLAY";
        label.FontSize = 84;
        label.ShadowColor = Rgb(150, 70, 10, 160);
    }

    private static T Ui<T>(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size) where T : Graphic, new()
    {
        var o = new SceneObject(name, parent, rectTransform: true);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return o.AddComponent<T>();
    }
}
