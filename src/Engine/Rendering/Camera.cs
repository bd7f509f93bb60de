using System.Numerics;

namespace Zuq.Engine;

/// <summary>What a camera does to its target before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The scene's sky: a vertical gradient from <see cref="RenderView.SkyTop"/> to <see cref="RenderView.SkyHorizon"/>.</summary>
    Skybox,
    /// <summary>Fills with the camera's background colour.</summary>
    SolidColor,
    /// <summary>Keeps the colours, clears the depth (a camera drawn over another).</summary>
    Depth,
    Nothing,
}

/// <summary>A line from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A view into the scene from its object's transform (looking along +Z, Y up). Cameras draw in
/// ascending <see cref="Depth"/>, each into its <see cref="TargetTexture"/> or the screen, showing the
/// objects whose layer is in <see cref="CullingMask"/>.
/// Screen points are pixels from the lower left of the target with z the distance in front of the
/// camera; viewport points are the same in 0..1.
/// </summary>
public sealed class Camera : Behaviour
{
    private float _fieldOfView = 60f;
    private float _near = 0.3f, _far = 1000f;
    private float _orthographicSize = 5f;

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 0.01f, 179f);
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = MathF.Max(1e-4f, value);
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = MathF.Max(_near + 1e-3f, value);
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units (orthographic cameras).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = MathF.Max(1e-4f, value);
    }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Layers drawn, one bit per layer (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public float Depth { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var list = EngineHost.Require().RenderView.CameraList;
            foreach (var c in list)
                if (c.CompareTag(Tags.MainCamera)) return c;
            return null;
        }
    }

    /// <summary>Every enabled camera.</summary>
    public static IReadOnlyList<Camera> AllCameras => EngineHost.Require().RenderView.CameraList;

    /// <summary>Pixel size of what the camera draws into.</summary>
    public int PixelWidth => TargetTexture?.Width ?? SceneObject.Host.Backend.Renderer.Width;
    public int PixelHeight => TargetTexture?.Height ?? SceneObject.Host.Backend.Renderer.Height;

    /// <summary>Width over height of the drawing area.</summary>
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    internal override void EngineEnable() => SceneObject.Host.RenderView.CameraList.Add(this);
    internal override void EngineDisable() => SceneObject.Host.RenderView.CameraList.Remove(this);

    /// <summary>The camera's world position and its forward and up directions.</summary>
    public (Vector3 Position, Vector3 Forward, Vector3 Up) Pose()
    {
        var t = Transform;
        return (t.Position, t.Forward, t.Up);
    }

    /// <summary>From world space into the camera's own (x right, y up, z forward), ignoring scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Half extents of the view at distance 1 (perspective) or in world units (orthographic).</summary>
    private Vector2 HalfExtents()
    {
        float h = Orthographic ? _orthographicSize : MathF.Tan(_fieldOfView * Mathf.Deg2Rad * 0.5f);
        return new Vector2(h * Aspect, h);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 p = Vector3.Transform(world, WorldToCameraMatrix);
        Vector2 e = HalfExtents();
        float depth = Orthographic ? 1f : p.Z;
        if (!Orthographic && MathF.Abs(depth) < 1e-6f) depth = 1e-6f;
        return new Vector3(0.5f + p.X / (depth * e.X) * 0.5f, 0.5f + p.Y / (depth * e.Y) * 0.5f, p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector2 e = HalfExtents();
        float depth = Orthographic ? 1f : viewport.Z;
        var p = new Vector3((viewport.X - 0.5f) * 2f * e.X * depth, (viewport.Y - 0.5f) * 2f * e.Y * depth, viewport.Z);
        return Transform.Position + Vector3.Transform(p, Transform.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.X * PixelWidth, v.Y * PixelHeight, v.Z);

    public Vector3 ScreenToViewportPoint(Vector3 s) =>
        new(PixelWidth > 0 ? s.X / PixelWidth : 0f, PixelHeight > 0 ? s.Y / PixelHeight : 0f, s.Z);

    /// <summary>The ray from the camera through a screen point (from the near plane).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Vector3 near = ViewportToWorldPoint(viewport with { Z = _near });
        Vector3 far = ViewportToWorldPoint(viewport with { Z = _far });
        return new Ray(near, Vector3.Normalize(far - near));
    }
}
