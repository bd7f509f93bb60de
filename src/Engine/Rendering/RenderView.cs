namespace Zuq.Engine;

/// <summary>
/// The drawable state of one engine, kept up to date as components are enabled and disabled: the
/// cameras, lights, mesh renderers and screen texts that are enabled and active. A renderer reads it
/// once per frame; nothing in it is copied per frame.
/// </summary>
public sealed class RenderView
{
    internal readonly List<Camera> CameraList = new();
    internal readonly List<Light> LightList = new();
    internal readonly List<MeshRenderer> MeshRendererList = new();
    internal readonly List<ScreenText> TextList = new();

    public IReadOnlyList<Camera> Cameras => CameraList;
    public IReadOnlyList<Light> Lights => LightList;
    public IReadOnlyList<MeshRenderer> MeshRenderers => MeshRendererList;
    public IReadOnlyList<ScreenText> Texts => TextList;

    /// <summary>Light that reaches every surface regardless of the lights.</summary>
    public Color AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f);
}
