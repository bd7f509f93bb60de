using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zuq.Engine.Raylib;

using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

/// <summary>
/// Draws a <see cref="RenderView"/> with Raylib. The engine is left-handed with +Z forward; OpenGL is
/// right-handed. This class alone knows: it mirrors Z (S = diag(1, 1, -1)) when it uploads vertex data
/// (reversing each triangle's corners so the front stays the front) and conjugates every model and camera
/// matrix by S.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer
{
    private const int MaxLights = 4;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    private readonly Dictionary<Zuq.Engine.Mesh, (RlMesh Mesh, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _cameras = new();
    private readonly Shader _shader;
    private readonly bool _lit;
    private RlMaterial _material;
    private readonly Font _font;
    private readonly bool _ownFont;
    private readonly int _locAmbient, _locCount, _locType, _locVec, _locColor, _locRange;
    private readonly int[] _lightType = new int[MaxLights];
    private readonly Vector3[] _lightVec = new Vector3[MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[MaxLights];
    private readonly float[] _lightRange = new float[MaxLights];
    // Texts as native UTF-8, kept between frames so drawing an unchanged text allocates nothing.
    private readonly Dictionary<string, IntPtr> _utf8 = new(StringComparer.Ordinal);

    public RaylibRenderer()
    {
        _shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        _lit = IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        _material = LoadMaterialDefault();
        if (_lit)
        {
            _material.Shader = _shader;
            _locAmbient = GetShaderLocation(_shader, "ambient");
            _locCount = GetShaderLocation(_shader, "lightCount");
            _locType = GetShaderLocation(_shader, "lightType");
            _locVec = GetShaderLocation(_shader, "lightVec");
            _locColor = GetShaderLocation(_shader, "lightColor");
            _locRange = GetShaderLocation(_shader, "lightRange");
        }
        else
        {
            EngineLog.LogWarning("the lighting shader did not load; drawing unlit");
        }
        (_font, _ownFont) = LoadUiFont();
    }

    public int Width => GetScreenWidth();
    public int Height => GetScreenHeight();

    internal string? CapturePath { get; set; }
    internal bool? CaptureResult { get; private set; }

    public void Render(RenderView view)
    {
        BeginDrawing();
        try
        {
            SortCameras(view);
            ClearBackground(_cameras.Count > 0 ? ToRl(_cameras[0].BackgroundColor) : RlColor.Black);
            if (_lit) SetLights(view);
            foreach (var cam in _cameras) DrawScene(cam, view);
            DrawTexts(view);
            if (CapturePath is { } path)
            {
                Rlgl.DrawRenderBatchActive();
                CaptureResult = WriteScreen(path);
                CapturePath = null;
            }
        }
        finally
        {
            EndDrawing();
        }
    }

    private void SortCameras(RenderView view)
    {
        _cameras.Clear();
        for (int i = 0; i < view.Cameras.Count; i++) _cameras.Add(view.Cameras[i]);
        // Insertion sort: a handful of cameras, stable, no allocation.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
    }

    private void SetLights(RenderView view)
    {
        int n = 0;
        for (int i = 0; i < view.Lights.Count && n < MaxLights; i++)
        {
            var l = view.Lights[i];
            var t = l.Transform;
            _lightType[n] = l.Type == LightType.Directional ? 0 : 1;
            _lightVec[n] = MirrorZ(l.Type == LightType.Directional ? t.Forward : t.Position);
            _lightColor[n] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            _lightRange[n] = MathF.Max(1e-3f, l.Range);
            n++;
        }
        var amb = view.AmbientLight;
        SetShaderValue(_shader, _locAmbient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        SetShaderValueV(_shader, _locType, _lightType, ShaderUniformDataType.Int, n);
        SetShaderValueV(_shader, _locVec, _lightVec, ShaderUniformDataType.Vec3, n);
        SetShaderValueV(_shader, _locColor, _lightColor, ShaderUniformDataType.Vec3, n);
        SetShaderValueV(_shader, _locRange, _lightRange, ShaderUniformDataType.Float, n);
    }

    private void DrawScene(Camera cam, RenderView view)
    {
        var t = cam.Transform;
        Vector3 eye = MirrorZ(t.Position), fwd = MirrorZ(t.Forward), up = MirrorZ(t.Up);
        float aspect = Height > 0 ? (float)Width / Height : 1f;
        Matrix4x4 proj = cam.Orthographic
            ? Raymath.MatrixOrtho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect, -cam.OrthographicSize, cam.OrthographicSize, cam.NearClipPlane, cam.FarClipPlane)
            : Raymath.MatrixPerspective(cam.FieldOfView * Mathf.Deg2Rad, aspect, cam.NearClipPlane, cam.FarClipPlane);
        Matrix4x4 viewM = Raymath.MatrixLookAt(eye, eye + fwd, up);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(viewM);
        Rlgl.EnableDepthTest();
        try
        {
            for (int i = 0; i < view.MeshRenderers.Count; i++)
            {
                var r = view.MeshRenderers[i];
                if (r.Mesh is null) continue;
                if (!TryGetMesh(r.Mesh, out var mesh)) continue;
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(r.SharedMaterial.Color);
                // Row-vector model matrix conjugated by the mirror, transposed into Raylib's layout.
                var model = Mirror * r.Transform.LocalToWorldMatrix * Mirror;
                DrawMesh(mesh, _material, Matrix4x4.Transpose(model));
            }
        }
        finally
        {
            EndMode3D();
        }
    }

    private bool TryGetMesh(Zuq.Engine.Mesh m, out RlMesh mesh)
    {
        if (_meshes.TryGetValue(m, out var entry) && entry.Version == m.Version)
        {
            mesh = entry.Mesh;
            return true;
        }
        if (_meshes.Remove(m, out var stale)) UnloadMesh(stale.Mesh);
        if (m.Vertices.Length > ushort.MaxValue + 1)
        {
            EngineLog.LogWarning($"the mesh '{m.Name}' has more than 65536 vertices; it is not drawn");
            _meshes[m] = (default, m.Version);
            mesh = default;
            return false;
        }
        mesh = Upload(m);
        _meshes[m] = (mesh, m.Version);
        return true;
    }

    private static RlMesh Upload(Zuq.Engine.Mesh m)
    {
        var mesh = new RlMesh(m.Vertices.Length, m.Triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var verts = mesh.VerticesAs<Vector3>();
        var norms = mesh.NormalsAs<Vector3>();
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            verts[i] = MirrorZ(m.Vertices[i]);
            norms[i] = MirrorZ(m.Normals[i]);
        }
        var idx = mesh.IndicesAs<ushort>();
        var tri = m.Triangles;
        for (int i = 0; i < tri.Length; i += 3)
        {
            // Mirroring turns clockwise into counter-clockwise seen from the front: swap two corners back.
            idx[i] = (ushort)tri[i];
            idx[i + 1] = (ushort)tri[i + 2];
            idx[i + 2] = (ushort)tri[i + 1];
        }
        UploadMesh(ref mesh, false);
        return mesh;
    }

    private void DrawTexts(RenderView view)
    {
        int w = Width, h = Height;
        for (int i = 0; i < view.Texts.Count; i++)
        {
            var t = view.Texts[i];
            if (string.IsNullOrEmpty(t.Text)) continue;
            float size = MathF.Max(1f, t.PixelSize(h));
            float spacing = size / 12f;
            sbyte* text = Utf8(t.Text);
            Vector2 extent = MeasureTextEx(_font, text, size, spacing);
            float x = t.Position.X * w;
            float y = (1f - t.Position.Y) * h - extent.Y / 2f;
            x -= t.Alignment switch
            {
                TextAlignment.Center => extent.X / 2f,
                TextAlignment.Right => extent.X,
                _ => 0f,
            };
            DrawTextEx(_font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, ToRl(t.Color));
        }
    }

    private sbyte* Utf8(string s)
    {
        if (_utf8.TryGetValue(s, out var p)) return (sbyte*)p;
        if (_utf8.Count >= 512) FreeTexts(); // texts that change every frame must not pile up
        p = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(s);
        _utf8[s] = p;
        return (sbyte*)p;
    }

    private void FreeTexts()
    {
        foreach (var p in _utf8.Values) System.Runtime.InteropServices.Marshal.FreeCoTaskMem(p);
        _utf8.Clear();
    }

    internal static bool WriteScreen(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"could not make the folder for the screenshot '{full}': {e.Message}");
            return false;
        }
        Image img = LoadImageFromScreen();
        try
        {
            if (!ExportImage(img, full))
            {
                EngineLog.LogError($"could not write the screenshot to '{full}'");
                return false;
            }
            return true;
        }
        finally
        {
            UnloadImage(img);
        }
    }

    private static (Font Font, bool Own) LoadUiFont()
    {
        string[] candidates =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        ];
        var codepoints = new List<int>();
        for (int c = 32; c <= 126; c++) codepoints.Add(c);
        for (int c = 160; c <= 255; c++) codepoints.Add(c);
        var cps = codepoints.ToArray();
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var f = LoadFontEx(path, 96, cps, cps.Length);
            if (IsFontValid(f) && f.Texture.Id != GetFontDefault().Texture.Id)
            {
                SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return (f, true);
            }
        }
        return (GetFontDefault(), false);
    }

    internal void Unload()
    {
        foreach (var (m, _) in _meshes.Values)
            if (m.VertexCount > 0) UnloadMesh(m);
        _meshes.Clear();
        FreeTexts();
        if (_ownFont) UnloadFont(_font);
        if (_lit) UnloadShader(_shader);
    }

    private static Vector3 MirrorZ(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static RlColor ToRl(Zuq.Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightType[4];
        uniform vec3 lightVec[4];
        uniform vec3 lightColor[4];
        uniform float lightRange[4];
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 light = ambient;
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l;
                float k = 1.0;
                if (lightType[i] == 0) l = -normalize(lightVec[i]);
                else
                {
                    vec3 d = lightVec[i] - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 1e-4);
                    k = clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
                }
                light += lightColor[i] * max(dot(n, l), 0.0) * k;
            }
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;
}
