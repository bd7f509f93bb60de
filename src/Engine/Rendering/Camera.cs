using System.Numerics;

namespace Zuq.Engine;

/// <summary>
/// A view into the scene from its object's transform (looking along +Z, Y up). Cameras draw in
/// ascending <see cref="Depth"/>; the first one clears the screen with <see cref="BackgroundColor"/>.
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

    /// <summary>Width over height of the drawing area.</summary>
    public float Aspect
    {
        get
        {
            var r = SceneObject.Host.Backend.Renderer;
            return r.Height > 0 ? (float)r.Width / r.Height : 1f;
        }
    }

    internal override void EngineEnable() => SceneObject.Host.RenderView.CameraList.Add(this);
    internal override void EngineDisable() => SceneObject.Host.RenderView.CameraList.Remove(this);

    /// <summary>The camera's world position and its forward and up directions.</summary>
    public (Vector3 Position, Vector3 Forward, Vector3 Up) Pose()
    {
        var t = Transform;
        return (t.Position, t.Forward, t.Up);
    }
}
