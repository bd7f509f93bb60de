using System.Numerics;
using Zuq.Engine.UI;

namespace Zuq.Engine;

/// <summary>A soft round shadow to draw: a disc on a horizontal surface, drawn by the cameras that draw its caster's <paramref name="Layer"/>.</summary>
public readonly record struct BlobShadow(Vector3 Center, float Radius, float Alpha, int Layer = Layers.Default);

/// <summary>
/// The drawable state of one engine, kept up to date as components are enabled and disabled: the
/// cameras, lights, renderers, particles, screen texts and UI canvases that are enabled and active,
/// and the scene's sky and fog. A backend calls <see cref="Prepare"/> once at the start of each
/// frame's drawing and then reads it; nothing in it is copied per frame.
/// </summary>
public sealed class RenderView
{
    internal readonly List<Camera> CameraList = new();
    internal readonly List<Light> LightList = new();
    internal readonly List<MeshRenderer> MeshRendererList = new();
    internal readonly List<SkinnedMeshRenderer> SkinnedList = new();
    internal readonly List<SpriteRenderer> SpriteList = new();
    internal readonly List<Renderer> AllRenderers = new();
    internal readonly List<ParticleBurst> ParticleList = new();
    internal readonly List<ScreenText> TextList = new();
    internal readonly List<DebugLine> DebugLineList = new();
    internal readonly List<ImmediateMesh> ImmediateList = new();
    private readonly List<BlobShadow> _blobs = new();

    public IReadOnlyList<Camera> Cameras => CameraList;
    public IReadOnlyList<Light> Lights => LightList;
    public IReadOnlyList<MeshRenderer> MeshRenderers => MeshRendererList;
    public IReadOnlyList<SkinnedMeshRenderer> SkinnedMeshRenderers => SkinnedList;
    public IReadOnlyList<SpriteRenderer> SpriteRenderers => SpriteList;
    public IReadOnlyList<ParticleBurst> Particles => ParticleList;
    public IReadOnlyList<ScreenText> Texts => TextList;

    /// <summary>The development lines to draw, in the order they were made (see <see cref="Debug.DrawLine(Vector3, Vector3, Color, float, bool)"/>).</summary>
    public IReadOnlyList<DebugLine> DebugLines => DebugLineList;

    /// <summary>The meshes to draw in this frame only (see <see cref="Graphics.DrawMesh"/>).</summary>
    public IReadOnlyList<ImmediateMesh> ImmediateMeshes => ImmediateList;

    /// <summary>The blob shadows worked out by the last <see cref="Prepare"/>.</summary>
    public IReadOnlyList<BlobShadow> BlobShadows => _blobs;

    /// <summary>The UI to draw over the cameras, laid out by the last <see cref="Prepare"/>.</summary>
    public UIDrawList UI { get; } = new();

    /// <summary>Light that reaches every surface regardless of the lights.</summary>
    public Color AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f);

    /// <summary>The sky of cameras that clear to the skybox: top of the view to the horizon.</summary>
    public Color SkyTop { get; set; } = Color.FromBytes(120, 180, 235);
    public Color SkyHorizon { get; set; } = Color.FromBytes(250, 232, 210);

    /// <summary>Linear fog from <see cref="FogStart"/> to <see cref="FogEnd"/> world units from the camera.</summary>
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = Color.FromBytes(250, 232, 210);
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 80f;

    /// <summary>How dark a blob shadow is right under its object (0 to 1).</summary>
    public float BlobShadowStrength { get; set; } = 0.45f;

    /// <summary>Heights above the surface at which a blob shadow has faded out.</summary>
    public float BlobShadowFadeHeight { get; set; } = 8f;

    internal void Add(Renderer r)
    {
        AllRenderers.Add(r);
        switch (r)
        {
            case MeshRenderer m: MeshRendererList.Add(m); break;
            case SkinnedMeshRenderer s: SkinnedList.Add(s); break;
            case SpriteRenderer s: SpriteList.Add(s); break;
        }
    }

    internal void Remove(Renderer r)
    {
        AllRenderers.Remove(r);
        switch (r)
        {
            case MeshRenderer m: MeshRendererList.Remove(m); break;
            case SkinnedMeshRenderer s: SkinnedList.Remove(s); break;
            case SpriteRenderer s: SpriteList.Remove(s); break;
        }
    }

    internal void AddDebugLine(in DebugLine line) => DebugLineList.Add(line);

    internal void AddImmediate(in ImmediateMesh mesh) => ImmediateList.Add(mesh);

    /// <summary>After a frame is drawn at unscaled time <paramref name="now"/>: drops the lines whose time is up and every immediate mesh.</summary>
    internal void EndFrame(double now)
    {
        var lines = DebugLineList;
        int kept = 0;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Until > now) lines[kept++] = lines[i];
        lines.RemoveRange(kept, lines.Count - kept);
        ImmediateList.Clear();
    }

    /// <summary>Works out what depends on the whole frame: blob shadows and the UI's layout for a screen of the given size.</summary>
    public void Prepare(int width, int height)
    {
        ComputeBlobShadows();
        UI.Build(this, width, height);
    }

    internal UISystem? UISystem;

    private void ComputeBlobShadows()
    {
        _blobs.Clear();
        for (int i = 0; i < AllRenderers.Count; i++)
        {
            var caster = AllRenderers[i];
            if (!caster.ShadowBlob || !caster.Visible) continue;
            var b = caster.WorldBounds;
            Vector3 foot = caster.Transform.Position;
            float bottom = b.Size == Vector3.Zero ? foot.Y : b.Min.Y;
            if (!SurfaceBelow(caster, foot.X, foot.Z, bottom + 0.05f, out float top)) continue;
            float height = MathF.Max(0f, bottom - top);
            float fade = 1f - height / MathF.Max(0.01f, BlobShadowFadeHeight);
            if (fade <= 0f) continue;
            float radius = caster.ShadowBlobRadius * (1f + 0.25f * height);
            _blobs.Add(new BlobShadow(new Vector3(foot.X, top + 0.01f, foot.Z), radius, BlobShadowStrength * fade, caster.SceneObject.Layer));
        }
    }

    /// <summary>The highest top of a receiving mesh under (x, z) that is not above <paramref name="maxY"/>.</summary>
    private bool SurfaceBelow(Renderer caster, float x, float z, float maxY, out float top)
    {
        top = float.NegativeInfinity;
        bool found = false;
        var casterRoot = caster.Transform;
        for (int i = 0; i < MeshRendererList.Count; i++)
        {
            var r = MeshRendererList[i];
            if (!r.ReceiveShadows || !r.Visible || r.Mesh is null || r.ShadowBlob) continue;
            if (r.Transform.IsChildOf(casterRoot)) continue;
            var b = r.WorldBounds;
            float y = b.Max.Y;
            if (y > maxY || y <= top) continue;
            if (x < b.Min.X || x > b.Max.X || z < b.Min.Z || z > b.Max.Z) continue;
            top = y;
            found = true;
        }
        return found;
    }
}
