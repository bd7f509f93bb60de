/*
 * Builds a fixed, repeatable load of shapes and UI graphics and measures how long the engine takes
 * over each frame of it. Run registers Build as a scene on the host it is given, loads it, lets it
 * warm up, then times each Frame call separately and prints the spread. The host stays the
 * caller's to dispose.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Zuq.App;

/// <summary>The frame-time benchmark: 500 lit, turning shapes with blob shadows on some, under a canvas of 100 graphics.</summary>
public static class BenchScene
{
    public const string Name = "bench";
    public const int Meshes = 500, Graphics = 100;

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var cam = camera.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Skybox;
        camera.Transform.Position = new Vector3(0, 14, -22);
        camera.Transform.LookAt(new Vector3(0, 0, 8));
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotations.Euler(50, -30, 0);

        var ground = SceneObject.CreatePrimitive(PrimitiveType.Cube, "Ground");
        ground.Transform.LocalScale = new Vector3(60, 1, 60);
        ground.Transform.Position = new Vector3(0, -0.5f, 8);
        var types = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule };
        // The ground cube counts towards Meshes, so the loop adds 499 shapes. They stand in rows
        // of 25: i = 498 gives x = 23, z = 19, hence position (17.6, 0.6, 26.4).
        for (int i = 0; i < Meshes - 1; i++)
        {
            var o = SceneObject.CreatePrimitive(types[i % types.Length], $"Shape {i}");
            int x = i % 25, z = i / 25;
            o.Transform.Position = new Vector3((x - 12) * 1.6f, 0.6f, z * 1.6f - 4);
            o.Transform.LocalScale = new Vector3(0.7f);
            var r = o.GetComponent<MeshRenderer>()!;
            r.Material = new Material { Color = Color.Lerp(Color.FromBytes(110, 140, 230), Color.FromBytes(240, 140, 90), (float)x / 25) };
            r.ShadowBlob = i % 10 == 0;
            o.AddComponent<Spin>();
        }

        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var rounded = SpriteShapes.RoundedRect(16);
        for (int i = 0; i < Graphics; i++)
        {
            var o = new SceneObject($"G{i}", canvas.Transform, rectTransform: true);
            var rt = (RectTransform)o.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            // Offsets run from the canvas's top left corner, ten graphics to a row, with y
            // negative to go down: i = 37 lands at (780, -260).
            rt.AnchoredPosition = new Vector2(80 + (i % 10) * 100, -80 - (i / 10) * 60);
            rt.SizeDelta = new Vector2(90, 50);
            if (i % 2 == 0)
            {
                var img = o.AddComponent<Image>();
                img.Sprite = rounded;
                // Only even i arrive here, so i % 4 is 0 or 2: 25 images are sliced and 25 filled,
                // beside 50 texts.
                img.Type = i % 4 == 0 ? ImageType.Sliced : ImageType.Filled;
                img.FillAmount = 0.6f;
                img.Color = Color.FromBytes(255, 150, 50, 200);
            }
            else o.AddComponent<Text>().Value = i.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Turns its shape 90 degrees a second whatever the frame rate, so transforms keep changing
    /// while frames are timed.
    /// </summary>
    private sealed class Spin : Behaviour
    {
        protected override void Update() => Transform.Rotate(new Vector3(0, 90f * Time.DeltaTime, 0));
    }

    /// <summary>Runs the scene for <paramref name="frames"/> frames after a warm-up and prints the frame times; returns the exit code.</summary>
    public static int Run(EngineHost host, long frames)
    {
        host.Scenes.Register(Name, Build);
        host.Scenes.Load(Name);
        // These 30 frames are left out of the times, so first-use costs do not distort them.
        for (int i = 0; i < 30 && !host.HasQuit; i++) host.Frame();
        // The cap bounds only the memory reserved up front; the list can still grow past it.
        var times = new List<double>((int)Math.Min(frames, 1_000_000));
        var sw = new Stopwatch();
        for (long i = 0; i < frames && !host.HasQuit; i++)
        {
            sw.Restart();
            host.Frame();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // A host that quits during the warm-up leaves nothing to index or average, so the run
        // reports failure.
        if (times.Count == 0) return 1;
        times.Sort();
        // Needs the ascending sort above. With 10 samples P(0.5) reads index 5 and P(0.9) index 9;
        // the Min keeps q = 1 inside the list.
        double P(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: {times.Count} frames, {Meshes} meshes, {Graphics} UI graphics: median {P(0.5):F2} ms, p90 {P(0.9):F2} ms, max {times[^1]:F2} ms, mean {times.Average():F2} ms"));
        return 0;
    }
}
