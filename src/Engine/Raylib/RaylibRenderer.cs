/*
 * Draws one frame from a RenderView. Render prepares the view, sorts the cameras and sends the
 * lights, then draws the cameras that fill a render texture, those that show on the window, the
 * world's texts and the UI, and last takes any requested screenshot. For each camera DrawScene
 * puts solid surfaces down first and shadows and sorted blended surfaces after them. Card copies
 * of meshes and textures are kept by object reference and renewed when the version number changes.
 * All mesh drawing shares one material and one set of remembered shader switches. The window must
 * be open before construction and stay open until Unload has run.
 */
using System.Numerics;
using Raylib_cs;
using Zuq.Engine.UI;
using static Raylib_cs.Raylib;

namespace Zuq.Engine.Raylib;

using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;
using RlRect = Raylib_cs.Rectangle;
using Image = Raylib_cs.Image;
using Shader = Raylib_cs.Shader;

/// <summary>
/// Draws a <see cref="RenderView"/> with Raylib. The engine is left-handed with +Z forward; OpenGL is
/// right-handed. This class alone knows: it mirrors Z (S = diag(1, 1, -1)) when it uploads vertex data
/// (reversing each triangle's corners so the front stays the front) and conjugates every model and camera
/// matrix by S. Textures are uploaded with their rows flipped (the engine's row 0 is the bottom).
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer
{
    /// <summary>
    /// Must equal the array sizes written into the fragment shader (lightType[4] and its fellows);
    /// raising one without the other makes the uploads and the shader loop disagree.
    /// </summary>
    private const int MaxLights = 4;

    /// <summary>
    /// Its own inverse, so S·M·S turns an engine matrix into an OpenGL one while products keep
    /// their meaning: (S·A·S)(S·B·S) = S·(A·B)·S.
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// An entry with a default mesh (no vertices) marks a version that cannot be drawn; TryGetMesh
    /// answers false for it without trying or warning again.
    /// </summary>
    private readonly Dictionary<Zuq.Engine.Mesh, (RlMesh Mesh, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Zuq.Engine.Texture2D, (RlTexture Tex, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled by DrawIntoTexture the first time a camera draws into the texture; before that
    /// TryGetTexture has nothing to give for it.
    /// </summary>
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list, refilled by SortCameras each frame, so the view's own list keeps its order.
    /// </summary>
    private readonly List<Camera> _cameras = new();
    // A blended surface: a renderer, or (R null) the immediate mesh at that index of the view's list.
    private readonly record struct Blended(Renderer? R, int Immediate, int Queue, int Order, float Depth);
    /// <summary>
    /// Scratch list, emptied for each camera because the depths in it hold for one camera alone.
    /// </summary>
    private readonly List<Blended> _blended = new();
    /// <summary>
    /// Lower queue first, then lower sorting order, then the farther one first: with equal queue
    /// and order, a surface at depth 8 is drawn before one at depth 3, so the nearer blends over
    /// it.
    /// </summary>
    private static readonly Comparison<Blended> s_backToFront = static (a, b) =>
    {
        int q = a.Queue.CompareTo(b.Queue);
        if (q != 0) return q;
        int s = a.Order.CompareTo(b.Order);
        return s != 0 ? s : b.Depth.CompareTo(a.Depth);
    };
    /// <summary>
    /// Scratch corners that UIDrawList.RadialPolygon fills for DrawRadial; the radial shape has to
    /// fit in 40 corners.
    /// </summary>
    private readonly Vector2[] _poly = new Vector2[40];
    /// <summary>
    /// What the shader's unlit, textured and flipV uniforms were last set to. Code that writes one
    /// of these uniforms directly must update its flag too, or DrawMeshWith will skip a change that
    /// is needed.
    /// </summary>
    private bool _lastUnlit, _lastTextured, _lastFlipV;
    private readonly MeshBatch _batch = new();
    private readonly Shader _shader;
    /// <summary>
    /// False when our shader is not in use. The uniform locations are then unset, so each uniform
    /// write has to stand behind this flag.
    /// </summary>
    private readonly bool _lit;
    /// <summary>
    /// One material for every mesh draw. Its Maps is a pointer, so a copy handed to MeshBatch still
    /// writes into the same maps: a flush leaves the albedo colour white here too. Set colour and
    /// texture afresh before each draw.
    /// </summary>
    private RlMaterial _material;
    private readonly Font _font;
    private readonly bool _ownFont;
    private readonly int _locAmbient, _locCount, _locType, _locVec, _locColor, _locRange, _locUnlit, _locFog, _locFogColor, _locEye, _locTextured, _locFlipV;
    /// <summary>
    /// The four light arrays run in parallel: index n in each describes the same light. They are
    /// reused every frame, and entries past the current count are leftovers that are not sent.
    /// </summary>
    private readonly int[] _lightType = new int[MaxLights];
    private readonly Vector3[] _lightVec = new Vector3[MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[MaxLights];
    private readonly float[] _lightRange = new float[MaxLights];
    // Texts as native UTF-8, kept between frames so drawing an unchanged text allocates nothing.
    private readonly Dictionary<string, IntPtr> _utf8 = new(StringComparer.Ordinal);
    private readonly Zuq.Engine.Mesh _blobMesh = BuildBlobMesh();
    /// <summary>
    /// Holds a texture only while DrawSprite runs. DrawScene also uses it for see-through particles
    /// and relies on its texture being null then.
    /// </summary>
    private readonly Material _spriteMaterial = new("Unlit/Transparent");

    /// <summary>
    /// Needs a current OpenGL context, as does the MeshBatch field, which uploads its buffers
    /// before this body runs.
    /// </summary>
    public RaylibRenderer()
    {
        _shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        // Raylib hands back its default shader when compiling fails, and that one counts as valid;
        // comparing the id tells the two apart.
        _lit = IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        _material = LoadMaterialDefault();
        if (_lit)
        {
            // The material carries our shader from here on, so UnloadShader in Unload has to wait
            // until nothing more is drawn.
            _material.Shader = _shader;
            _locAmbient = GetShaderLocation(_shader, "ambient");
            _locCount = GetShaderLocation(_shader, "lightCount");
            _locType = GetShaderLocation(_shader, "lightType");
            _locVec = GetShaderLocation(_shader, "lightVec");
            _locColor = GetShaderLocation(_shader, "lightColor");
            _locRange = GetShaderLocation(_shader, "lightRange");
            _locUnlit = GetShaderLocation(_shader, "unlit");
            _locFog = GetShaderLocation(_shader, "fog");
            _locFogColor = GetShaderLocation(_shader, "fogColor");
            _locEye = GetShaderLocation(_shader, "eye");
            _locTextured = GetShaderLocation(_shader, "textured");
            _locFlipV = GetShaderLocation(_shader, "flipV");
        }
        else
        {
            EngineLog.LogWarning("the lighting shader did not load; drawing unlit");
        }
        (_font, _ownFont, FontName) = LoadUiFont();
    }

    /// <summary>
    /// Asked of the window each time, so a resize takes effect at the next frame without any notice
    /// to this class.
    /// </summary>
    public int Width => GetScreenWidth();
    public int Height => GetScreenHeight();

    /// <summary>The font file the UI draws with, or the built-in font's name.</summary>
    public string FontName { get; }

    /// <summary>
    /// A request for one screenshot: the end of the next Render writes it and sets this back to
    /// null.
    /// </summary>
    internal string? CapturePath { get; set; }
    /// <summary>
    /// Null until the first capture was tried, then the outcome of the latest one.
    /// </summary>
    internal bool? CaptureResult { get; private set; }

    /// <summary>
    /// An empty text has no width but keeps one line's height. Other texts are measured with the
    /// same font and spacing that drawing uses, so a layout made from this matches the screen.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize) =>
        string.IsNullOrEmpty(text) ? new Vector2(0, fontSize) : MeasureTextEx(_font, Utf8(text), fontSize, Spacing(fontSize));

    /// <summary>
    /// Two percent of the size, so letter gaps grow with the text: size 50 gives 1 pixel. Measuring
    /// and drawing must both use it.
    /// </summary>
    private static float Spacing(float size) => size * 0.02f;

    public void Render(RenderView view)
    {
        // Comes first, with the current window size, before any of the view's lists is read.
        view.Prepare(Width, Height);
        BeginDrawing();
        // The finally matters: EndDrawing closes what BeginDrawing opened, presents the frame,
        // keeps the frame rate and pumps the window's events, so it has to run even when drawing
        // throws.
        try
        {
            SortCameras(view);
            ClearBackground(RlColor.Black);
            // Once a frame is enough because the lights are the same for all cameras; the eye
            // position differs and is sent by DrawScene.
            if (_lit) SetLights(view);
            // Cameras with a texture go first so that surfaces and UI seen on the window show this
            // frame's picture. One whose texture was released is skipped here.
            foreach (var cam in _cameras)
            {
                if (cam.TargetTexture is { Released: false } rt) DrawIntoTexture(cam, rt, view);
            }
            foreach (var cam in _cameras)
            {
                // Tests for a texture only, not for a released one, so a camera with a released
                // texture does not spill onto the window instead.
                if (cam.TargetTexture is not null) continue;
                Clear(cam, view, Width, Height);
                DrawScene(cam, view, Width, Height);
            }
            // Texts and then UI come after the last camera and so lie over the whole scene.
            DrawTexts(view);
            DrawUI(view.UI);
            if (CapturePath is { } path)
            {
                // Texts and UI may still wait in Raylib's batch; unless it is emptied first, the
                // pixels read back would lack them. It also has to happen before EndDrawing swaps
                // the buffers.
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

    private void DrawIntoTexture(Camera cam, RenderTexture rt, RenderView view)
    {
        if (!_targets.TryGetValue(rt, out var target))
        {
            // Size and filter are read at this first use; later frames draw into the same target.
            target = LoadRenderTexture(rt.Width, rt.Height);
            SetTextureFilter(target.Texture, rt.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            _targets[rt] = target;
        }
        BeginTextureMode(target);
        // Whatever DrawScene throws, EndTextureMode must run, or the following cameras would go on
        // drawing into this texture.
        try
        {
            Clear(cam, view, rt.Width, rt.Height);
            DrawScene(cam, view, rt.Width, rt.Height);
        }
        finally
        {
            EndTextureMode();
        }
    }

    /// <summary>
    /// Prepares the current target (window or texture) for one camera. The size is passed in
    /// because the sky has to fill that target, not the window.
    /// </summary>
    private static void Clear(Camera cam, RenderView view, int w, int h)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                ClearBackground(ToRl(view.SkyHorizon));
                // The gradient covers the upper three fifths and ends in the colour the rest was
                // just cleared to, so no seam shows: at 720 pixels high it runs from 0 to 432.
                DrawRectangleGradientV(0, 0, w, h * 3 / 5, ToRl(view.SkyTop), ToRl(view.SkyHorizon));
                // The gradient is only queued so far; it is sent while the 2D matrices still apply
                // and before any mesh is drawn over it.
                Rlgl.DrawRenderBatchActive();
                break;
            case CameraClearFlags.SolidColor:
                ClearBackground(ToRl(cam.BackgroundColor));
                break;
            case CameraClearFlags.Depth:
                // Keeps the colours of the cameras drawn before and lets this camera draw over
                // them regardless of their depth.
                ClearDepth();
                break;
        }
    }

    /// <summary>
    /// Set after the first failed attempt, so the missing library is looked for and warned about
    /// once.
    /// </summary>
    private static bool s_noDepthClear;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>Clears only the depth buffer (Raylib clears both): straight through the GL library, once it is found.</summary>
    private static void ClearDepth()
    {
        if (s_noDepthClear) return;
        // Shapes still queued belong before the clear; sent after it, they would be tested against
        // the emptied depth buffer and leave their depth in it.
        Rlgl.DrawRenderBatchActive();
        try { GlClear(0x100); } // GL_DEPTH_BUFFER_BIT
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noDepthClear = true;
            EngineLog.LogWarning("cannot clear the depth buffer alone here; cameras that clear only depth draw over what is there");
        }
    }

    /// <summary>
    /// Lowest depth first, so a higher camera draws over it. An insertion sort because it is stable
    /// and allocates no comparer: depths 0, 5, 0 come out as first, third, second.
    /// </summary>
    private void SortCameras(RenderView view)
    {
        _cameras.Clear();
        for (int i = 0; i < view.Cameras.Count; i++) _cameras.Add(view.Cameras[i]);
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            // Strictly greater, so cameras of equal depth keep the view's order.
            while (j >= 0 && _cameras[j].Depth > c.Depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
    }

    private void SetLights(RenderView view)
    {
        int n = 0;
        // Takes the first lights in the view's order, up to the limit; the rest have no effect on
        // the frame.
        for (int i = 0; i < view.Lights.Count && n < MaxLights; i++)
        {
            var l = view.Lights[i];
            var t = l.Transform;
            _lightType[n] = l.Type == LightType.Directional ? 0 : 1;
            // One uniform serves two meanings, told apart by the type: a direction for directional
            // lights, a position for all others. Both are mirrored into the space the shader works
            // in.
            _lightVec[n] = MirrorZ(l.Type == LightType.Directional ? t.Forward : t.Position);
            _lightColor[n] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            // The shader divides by the range, so zero is lifted to a small positive number.
            _lightRange[n] = MathF.Max(1e-3f, l.Range);
            n++;
        }
        // Puts the three switches and the flags that remember them into a known state at the start
        // of each frame.
        SetShaderValue(_shader, _locUnlit, 0, ShaderUniformDataType.Int);
        SetShaderValue(_shader, _locTextured, 0, ShaderUniformDataType.Int);
        SetShaderValue(_shader, _locFlipV, 0, ShaderUniformDataType.Int);
        _lastUnlit = _lastTextured = _lastFlipV = false;
        var amb = view.AmbientLight;
        SetShaderValue(_shader, _locAmbient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _locCount, n, ShaderUniformDataType.Int);
        // Start and end distance. The shader divides by their difference, so the end stays at
        // least 0.01 past the start: 10 and 10 become 10 and 10.01. Without fog the start lies so
        // far out that the fog share comes to zero.
        var fog = view.Fog ? new Vector2(view.FogStart, MathF.Max(view.FogStart + 0.01f, view.FogEnd)) : new Vector2(1e9f, 2e9f);
        SetShaderValue(_shader, _locFog, fog, ShaderUniformDataType.Vec2);
        var fc = view.FogColor;
        SetShaderValue(_shader, _locFogColor, new Vector3(fc.R, fc.G, fc.B), ShaderUniformDataType.Vec3);
        // The count of zero has been sent, so the shader's loop does not read the arrays and there
        // is nothing to upload.
        if (n == 0) return;
        SetShaderValueV(_shader, _locType, _lightType, ShaderUniformDataType.Int, n);
        SetShaderValueV(_shader, _locVec, _lightVec, ShaderUniformDataType.Vec3, n);
        SetShaderValueV(_shader, _locColor, _lightColor, ShaderUniformDataType.Vec3, n);
        SetShaderValueV(_shader, _locRange, _lightRange, ShaderUniformDataType.Float, n);
    }

    /// <summary>
    /// Draws one camera's view into the current target. The order carries the result: solid
    /// surfaces fill the depth buffer, then shadows and blended surfaces test against it without
    /// writing to it, then come the debug lines.
    /// </summary>
    private void DrawScene(Camera cam, RenderView view, int w, int h)
    {
        var t = cam.Transform;
        Vector3 eye = MirrorZ(t.Position), fwd = MirrorZ(t.Forward), up = MirrorZ(t.Up);
        // A target without height would give an infinite or undefined ratio; 1 keeps the
        // projection usable.
        float aspect = h > 0 ? (float)w / h : 1f;
        // OrthographicSize is half the visible height: 5 on a 16:9 target shows 10 units up and
        // about 17.8 across. The perspective field of view is the vertical angle, turned from
        // degrees into radians.
        Matrix4x4 proj = cam.Orthographic
            ? Raymath.MatrixOrtho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect, -cam.OrthographicSize, cam.OrthographicSize, cam.NearClipPlane, cam.FarClipPlane)
            : Raymath.MatrixPerspective(cam.FieldOfView * Mathf.Deg2Rad, aspect, cam.NearClipPlane, cam.FarClipPlane);
        Matrix4x4 viewM = Raymath.MatrixLookAt(eye, eye + fwd, up);
        // The shader measures fog from this point, so it has to change with each camera.
        if (_lit) SetShaderValue(_shader, _locEye, eye, ShaderUniformDataType.Vec3);

        // Queued shapes are drawn with the matrices in force when the batch is sent, so it must be
        // emptied before they change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the 2D projection; EndMode3D in the finally below pops it again. Each run needs
        // this push and that pop as a pair.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(viewM);
        Rlgl.EnableDepthTest();
        try
        {
            _blended.Clear();
            Vector3 camPos = t.Position, camFwd = t.Forward;
            for (int i = 0; i < view.MeshRenderers.Count; i++)
            {
                var r = view.MeshRenderers[i];
                if (r.Mesh is null || !r.Visible || !cam.DrawsLayer(r.SceneObject.Layer)) continue;
                var mat = r.SharedMaterial;
                // Waits for the sorted pass. The -1 is a filler: the index is read only for
                // entries without a renderer.
                if (mat.IsTransparent) { AddBlended(r, -1, mat, r.Transform.Position, camPos, camFwd); continue; }
                DrawSolid(r.Mesh, mat, mat.Color, r.Transform.LocalToWorldMatrix);
            }
            var immediate = view.ImmediateMeshes;
            for (int i = 0; i < immediate.Count; i++)
            {
                var im = immediate[i];
                if (!im.DrawnBy(cam)) continue;
                // An immediate mesh brings its own colour, so that colour helps decide whether it
                // blends, not the material alone.
                if (im.Material.IsTransparentWith(im.Color)) { AddBlended(null, i, im.Material, im.Matrix.Translation, camPos, camFwd); continue; }
                DrawSolid(im.Mesh, im.Material, im.Color, im.Matrix);
            }
            for (int i = 0; i < view.SkinnedMeshRenderers.Count; i++)
            {
                var s = view.SkinnedMeshRenderers[i];
                if (!s.Visible || !cam.DrawsLayer(s.SceneObject.Layer)) continue;
                for (int p = 0; p < s.Parts.Count; p++)
                {
                    // A part without a matrix is left out for this frame.
                    if (s.PartMatrix(p) is not { } m) continue;
                    // A part's own material wins; the renderer's fills in where it has none.
                    var mat = s.Parts[p].Material ?? s.SharedMaterial;
                    if (mat.IsTransparent) DrawMeshWith(s.Parts[p].Mesh, mat, mat.Color, m);
                    else DrawSolid(s.Parts[p].Mesh, mat, mat.Color, m);
                }
            }
            for (int i = 0; i < view.Particles.Count; i++)
            {
                var pb = view.Particles[i];
                if (!cam.DrawsLayer(pb.SceneObject.Layer)) continue;
                // Carries no texture at this point, because DrawSprite takes its texture off again
                // after each sprite.
                var mat = _spriteMaterial;
                foreach (ref readonly var p in pb.Particles)
                {
                    var (c, size) = pb.Look(p);
                    // Read left to right: size, spin about Y, a slower spin about X, then the move
                    // into place. A Spin of 100 turns 100 degrees about Y and 70 about X, so the
                    // cube tumbles.
                    var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(p.Spin * Mathf.Deg2Rad) * Matrix4x4.CreateRotationX(p.Spin * 0.7f * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(p.Position);
                    // A nearly opaque particle passes no material, which DrawMeshWith takes as lit
                    // and untextured.
                    DrawMeshWith(Zuq.Engine.Mesh.Cube, c.A < 0.999f ? mat : null, c, m);
                }
            }
            // The solid surfaces gathered so far must be in the colour and depth buffers before
            // anything blends over them.
            FlushBatch();
            // Blob shadows: dark soft discs, blended, not writing depth so they never hide each other.
            Rlgl.DrawRenderBatchActive();
            // Depth is still tested, just not written. This stays so through the sprites and other
            // blended surfaces, until the mask is enabled again below.
            Rlgl.DisableDepthMask();
            if (view.BlobShadows.Count > 0)
            {
                if (_lit)
                {
                    SetShaderValue(_shader, _locUnlit, 1, ShaderUniformDataType.Int);
                    // The uniform was written here and not by DrawMeshWith, so the flag must
                    // follow by hand.
                    _lastUnlit = true;
                }
                var blobs = view.BlobShadows;
                for (int i = 0; i < blobs.Count; i++)
                {
                    var b = blobs[i];
                    // A camera that does not draw the caster does not draw its shadow: the UI camera, drawn over
                    // the scene after a depth clear, would otherwise lay every shadow over the level as a thin line.
                    if (!cam.DrawsLayer(b.Layer)) continue;
                    // The disc is flat, yet Y keeps a scale of 1: MeshBatch.Add skips a matrix it
                    // cannot invert, and a zero there would drop every shadow. A radius of zero is
                    // dropped in just that way.
                    var m = Matrix4x4.CreateScale(b.Radius, 1, b.Radius) * Matrix4x4.CreateTranslation(b.Center);
                    _batch.Add(_blobMesh, m, Zuq.Engine.Color.Black.WithAlpha(b.Alpha), _material);
                }
                FlushBatch();
            }
            // Sprites join the sorted list whatever their material says, since their pictures may
            // have see-through edges.
            for (int i = 0; i < view.SpriteRenderers.Count; i++)
            {
                var s = view.SpriteRenderers[i];
                if (s.Sprite is null || !s.Visible || !cam.DrawsLayer(s.SceneObject.Layer)) continue;
                AddBlended(s, -1, s.SharedMaterial, s.Transform.Position, camPos, camFwd);
            }
            _blended.Sort(s_backToFront);
            foreach (var b in _blended)
            {
                // The mesh was checked for null when the entry was gathered, earlier in this same
                // call.
                if (b.R is MeshRenderer mr) DrawMeshWith(mr.Mesh!, mr.SharedMaterial, mr.SharedMaterial.Color, mr.Transform.LocalToWorldMatrix);
                else if (b.R is SpriteRenderer sr) DrawSprite(sr);
                else if (b.R is null && immediate[b.Immediate] is var im) DrawMeshWith(im.Mesh, im.Material, im.Color, im.Matrix);
            }
            // Anything still queued must go out while depth writing is off.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            // The lines belong to the world: a camera that shows only its own layers (the UI camera, drawn
            // over the scene with a projection of its own) would lay them across the screen at its scale.
            if (cam.DrawsLayer(Layers.Default)) DrawDebugLines(view.DebugLines, cam, camPos, camFwd);
        }
        finally
        {
            // Sends what is queued, restores the projection pushed above and turns the depth test
            // off, which the 2D drawing that follows depends on. In the finally so that an
            // exception cannot leave the matrix stack unbalanced.
            EndMode3D();
        }
    }

    /// <summary>
    /// Depth is the distance along the view direction, not the straight line: a surface 10 ahead
    /// and 3 to the side has depth 10. Immediate meshes have no renderer and sort with order 0.
    /// </summary>
    private void AddBlended(Renderer? r, int immediate, Material mat, Vector3 position, Vector3 camPos, Vector3 camFwd) =>
        _blended.Add(new Blended(r, immediate, mat.RenderQueue, r?.SortingOrder ?? 0, Vector3.Dot(position - camPos, camFwd)));

    /// <summary>A solid surface: into the batch when it is lit, untextured and fits, else drawn on its own.</summary>
    private void DrawSolid(Zuq.Engine.Mesh mesh, Material mat, Zuq.Engine.Color color, Matrix4x4 world)
    {
        // A batched surface reaches the screen later than one drawn on its own; between solid
        // surfaces the depth test settles which is in front, so the order may differ.
        if (_lit && mat.MainTexture is null && !mat.IsUnlit && MeshBatch.Fits(mesh)) Batch(mesh, world, color);
        else DrawMeshWith(mesh, mat, color, world);
    }

    /// <summary>
    /// The development lines: those tested against depth first, then the ones drawn over everything. Each
    /// end is drawn a little nearer along its own view ray, which leaves it on the same pixel but keeps a
    /// line lying on a surface (a ring on the ground) from flickering into it.
    /// </summary>
    private static void DrawDebugLines(IReadOnlyList<DebugLine> lines, Camera cam, Vector3 camPos, Vector3 camFwd)
    {
        if (lines.Count == 0) return;
        // Perspective depth is finest near the camera, so the nudge grows with distance; orthographic depth is even.
        const float nearer = 0.002f, nearerOrtho = 1e-4f;
        // Works in engine space and mirrors last. In perspective a point 10 away moves 0.02 closer
        // and one 100 away 0.2; in orthographic view a clip range of 100 gives 0.01 everywhere.
        Vector3 Lift(Vector3 p) => MirrorZ(cam.Orthographic
            ? p - camFwd * (nearerOrtho * (cam.FarClipPlane - cam.NearClipPlane))
            : p + (camPos - p) * nearer);
        for (int pass = 0; pass < 2; pass++)
        {
            bool depth = pass == 0;
            if (!depth) Rlgl.DisableDepthTest();
            for (int i = 0; i < lines.Count; i++)
            {
                var l = lines[i];
                if (l.DepthTest == depth) DrawLine3D(Lift(l.Start), Lift(l.End), ToRl(l.Color));
            }
            // The depth test counts when the lines are sent, not when they are queued, so each
            // pass must be sent before the setting changes.
            Rlgl.DrawRenderBatchActive();
            if (!depth) Rlgl.EnableDepthTest();
        }
    }

    private void Batch(Zuq.Engine.Mesh mesh, Matrix4x4 world, Zuq.Engine.Color color)
    {
        if (_lastUnlit || _lastTextured)
        {
            // The batch draws lit and untextured: settle the switches before anything is gathered.
            _batch.Flush(_material);
            SetShaderValue(_shader, _locUnlit, 0, ShaderUniformDataType.Int);
            SetShaderValue(_shader, _locTextured, 0, ShaderUniformDataType.Int);
            _lastUnlit = _lastTextured = false;
        }
        // DrawMeshWith may have left another texture in the shared map, and Add can flush on its
        // own when the batch is full.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;
        _batch.Add(mesh, world, color, _material);
    }

    private void FlushBatch()
    {
        // Same reason as in Batch: the shared map may still hold the last mesh's texture. With
        // nothing gathered the flush itself does nothing.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;
        _batch.Flush(_material);
    }

    /// <summary>
    /// Raylib's built-in single white pixel; multiplying by it leaves colours as they are, so
    /// untextured drawing can bind it.
    /// </summary>
    private static RlTexture DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void DrawSprite(SpriteRenderer s)
    {
        var sp = s.Sprite!;
        var size = sp.WorldSize;
        // The pivot as an offset from the sprite's centre. For a 2 by 4 sprite with pivot (0.5, 0)
        // this is (0, -0.5), and the matrix below lifts the quad by 2, so its bottom edge sits at
        // the transform.
        var pivot = sp.Pivot - new Vector2(0.5f, 0.5f);
        // The scale comes before the move, so a flip mirrors the picture about its own centre and
        // leaves the pivot offset alone.
        var local = Matrix4x4.CreateScale(size.X * (s.FlipX ? -1 : 1), size.Y * (s.FlipY ? -1 : 1), 1) * Matrix4x4.CreateTranslation(-pivot.X * size.X, -pivot.Y * size.Y, 0);
        _spriteMaterial.MainTexture = sp.Texture;
        // Of the sprite's own material only the colour is used here. One flip reverses the corner
        // order and needs culling off; two flips cancel out, hence the exclusive or.
        DrawMeshWith(Zuq.Engine.Mesh.Primitive(PrimitiveType.Quad), _spriteMaterial, s.Color * s.SharedMaterial.Color, local * s.Transform.LocalToWorldMatrix, (s.FlipX ^ s.FlipY));
        _spriteMaterial.MainTexture = null;
    }

    /// <summary>
    /// Draws one mesh at once, outside the batch. Without a material it is lit and untextured; a
    /// mesh TryGetMesh refuses is skipped, and a texture that is not available falls back to plain
    /// colour.
    /// </summary>
    private void DrawMeshWith(Zuq.Engine.Mesh mesh, Material? mat, Zuq.Engine.Color color, Matrix4x4 world, bool flipped = false)
    {
        if (!TryGetMesh(mesh, out var rl)) return;
        bool unlit = mat?.IsUnlit ?? false;
        var tex = mat?.MainTexture;
        RlTexture rlTex = default;
        bool textured = tex is not null && TryGetTexture(tex, out rlTex);
        // Render textures hold their rows the other way up than uploaded ones, while the mesh's
        // UVs are made for the latter; the shader turns v back for them.
        bool flipV = textured && tex is RenderTexture;
        if (_lit && flipV != _lastFlipV)
        {
            SetShaderValue(_shader, _locFlipV, flipV ? 1 : 0, ShaderUniformDataType.Int);
            _lastFlipV = flipV;
        }
        if (_lit && (unlit != _lastUnlit || textured != _lastTextured))
        {
            // Uniform changes cost a shader switch each on the software renderer: only when they change.
            SetShaderValue(_shader, _locUnlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
            SetShaderValue(_shader, _locTextured, textured ? 1 : 0, ShaderUniformDataType.Int);
            _lastUnlit = unlit;
            _lastTextured = textured;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = textured ? rlTex : DefaultTexture;
        // A single mirrored axis turns the front into the back, and culling would then remove the
        // whole surface.
        if (flipped) Rlgl.DisableBackfaceCulling();
        // Row-vector model matrix conjugated by the mirror, transposed into Raylib's layout.
        DrawMesh(rl, _material, Matrix4x4.Transpose(Mirror * world * Mirror));
        if (flipped)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Finds the card's copy of a texture, uploading it if it is new or changed. When it answers
    /// false, DrawMeshWith and DrawRadial go on untextured, while DrawQuad and DrawSliced draw
    /// nothing.
    /// </summary>
    private bool TryGetTexture(Texture t, out RlTexture tex)
    {
        switch (t)
        {
            case RenderTexture rt when _targets.TryGetValue(rt, out var target):
                tex = target.Texture;
                return true;
            case Zuq.Engine.Texture2D t2:
                if (_textures.TryGetValue(t2, out var e) && e.Version == t2.Version) { tex = e.Tex; return true; }
                // A changed version replaces the whole texture; the old one is freed first, as
                // nothing else keeps its handle.
                if (_textures.Remove(t2, out var stale)) UnloadTexture(stale.Tex);
                tex = Upload(t2);
                _textures[t2] = (tex, t2.Version);
                return true;
            default:
                tex = default;
                return false;
        }
    }

    private static RlTexture Upload(Zuq.Engine.Texture2D t)
    {
        int w = t.Width, h = t.Height;
        var flipped = new byte[w * h * 4];
        var src = t.Pixels;
        // Four bytes a pixel, rows in reverse: with a height of 4, the engine's row 3 (its top)
        // becomes row 0.
        for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(flipped.AsSpan(y * w * 4));
        fixed (byte* p = flipped)
        {
            // Points into the pinned managed array, so the image is valid only inside this block
            // and must not be passed to UnloadImage.
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = LoadTextureFromImage(img);
            SetTextureFilter(tex, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            // Without clamping, smooth filtering would mix the opposite edge into the border
            // pixels.
            SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    /// <summary>
    /// Gives the card's copy of a mesh, uploading it when it is new or its version changed. False
    /// means there is nothing to draw: it has no vertices, or more than 16-bit indices can reach.
    /// </summary>
    private bool TryGetMesh(Zuq.Engine.Mesh m, out RlMesh mesh)
    {
        if (_meshes.TryGetValue(m, out var entry) && entry.Version == m.Version)
        {
            mesh = entry.Mesh;
            return entry.Mesh.VertexCount > 0;
        }
        // Remembered refusals have nothing on the card to free.
        if (_meshes.Remove(m, out var stale) && stale.Mesh.VertexCount > 0) UnloadMesh(stale.Mesh);
        // Indices run from 0 to 65535, so exactly 65536 vertices still fit.
        if (m.Vertices.Length > ushort.MaxValue + 1 || m.Vertices.Length == 0)
        {
            if (m.Vertices.Length > 0) EngineLog.LogWarning($"the mesh '{m.Name}' has more than 65536 vertices; it is not drawn");
            // Remembers the refusal, so the warning comes once per version and not every frame.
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
        // The Alloc calls below take native memory for the arrays; it belongs to the mesh until
        // UnloadMesh frees it.
        var mesh = new RlMesh(m.Vertices.Length, m.Triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var verts = mesh.VerticesAs<Vector3>();
        var norms = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var cols = mesh.ColorsAs<RlColor>();
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            verts[i] = MirrorZ(m.Vertices[i]);
            norms[i] = MirrorZ(m.Normals[i]);
            // Textures are uploaded top row first, so v runs the other way on the card.
            var uv = m.Uvs is { } u ? u[i] : Vector2.Zero;
            uvs[i] = new Vector2(uv.X, 1f - uv.Y);
            cols[i] = m.Colors is { } c ? ToRl(c[i]) : RlColor.White;
        }
        var idx = mesh.IndicesAs<ushort>();
        var tri = m.Triangles;
        // Steps by whole triangles, so the index count has to be a multiple of three. A triangle
        // 0, 1, 2 is stored as 0, 2, 1.
        for (int i = 0; i < tri.Length; i += 3)
        {
            // Mirroring turns clockwise into counter-clockwise seen from the front: swap two corners back.
            idx[i] = (ushort)tri[i];
            idx[i + 1] = (ushort)tri[i + 2];
            idx[i + 2] = (ushort)tri[i + 1];
        }
        // Static buffers: a changed mesh is uploaded anew as a whole, unlike the batch's buffers,
        // which are updated in place.
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A unit disc facing up whose vertex alpha falls from the centre to the rim.</summary>
    private static Zuq.Engine.Mesh BuildBlobMesh()
    {
        var b = new MeshBuilder();
        // With the centre, an inner ring and a rim this comes to 1 + 24 + 24 = 49 vertices.
        const int seg = 24;
        int c = b.Vertex(Vector3.Zero, Vectors.Up, default, Zuq.Engine.Color.White);
        // The index of the ring's first vertex, taken before the ring is added; ring2 works the
        // same way.
        int ring1 = b.VertexCount;
        for (int s = 0; s < seg; s++)
        {
            float a = MathF.Tau * s / seg;
            b.Vertex(new Vector3(MathF.Cos(a) * 0.6f, 0, MathF.Sin(a) * 0.6f), Vectors.Up, default, Zuq.Engine.Color.White.WithAlpha(0.75f));
        }
        int ring2 = b.VertexCount;
        for (int s = 0; s < seg; s++)
        {
            float a = MathF.Tau * s / seg;
            b.Vertex(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), Vectors.Up, default, Zuq.Engine.Color.White.WithAlpha(0f));
        }
        for (int s = 0; s < seg; s++)
        {
            // Wraps round at the end, joining segment 23 to segment 0 to close the disc.
            int n = (s + 1) % seg;
            // Angles grow from +X to +Z: clockwise seen from above in a left-handed space.
            b.Triangle(c, ring1 + n, ring1 + s);
            b.Quad(ring1 + s, ring1 + n, ring2 + n, ring2 + s);
        }
        return b.ToMesh("Blob", withColors: true);
    }

    private void DrawTexts(RenderView view)
    {
        int w = Width, h = Height;
        for (int i = 0; i < view.Texts.Count; i++)
        {
            var t = view.Texts[i];
            if (string.IsNullOrEmpty(t.Text)) continue;
            float size = MathF.Max(1f, t.PixelSize(h));
            float spacing = Spacing(size);
            sbyte* text = Utf8(t.Text);
            Vector2 extent = MeasureTextEx(_font, text, size, spacing);
            float x = t.Position.X * w;
            // Position is a share of the window with y up, and the text is centred on it
            // vertically: y 0.25 on 720 pixels gives 540, less half the text's height.
            float y = (1f - t.Position.Y) * h - extent.Y / 2f;
            x -= t.Alignment switch
            {
                TextAlignment.Center => extent.X / 2f,
                TextAlignment.Right => extent.X,
                _ => 0f,
            };
            // Whole pixels, so letters are not smeared across two.
            DrawTextEx(_font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, ToRl(t.Color));
        }
    }

    /// <summary>
    /// The pointer belongs to this cache and holds until FreeTexts. Use it before asking for
    /// another text: a new one may empty the whole cache first.
    /// </summary>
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
        // Must match the allocator used in Utf8, StringToCoTaskMemUTF8.
        foreach (var p in _utf8.Values) System.Runtime.InteropServices.Marshal.FreeCoTaskMem(p);
        _utf8.Clear();
    }

    // ---- UI ----

    private void DrawUI(UIDrawList list)
    {
        // Drawn in list order, so a later command covers an earlier one.
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case UIDrawKind.Quad: DrawQuad(c); break;
                case UIDrawKind.Sliced: DrawSliced(c); break;
                case UIDrawKind.Radial: DrawRadial(c); break;
                case UIDrawKind.Text:
                    if (!string.IsNullOrEmpty(c.Text))
                        DrawTextEx(_font, Utf8(c.Text), new Vector2(c.Screen.X, c.Screen.Y), c.FontSize, Spacing(c.FontSize), ToRl(c.Color));
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The source rectangle in card pixels for a UV rectangle (v up) of a texture.</summary>
    private RlRect Source(Texture t, RlTexture tex, Rect uv)
    {
        // For uv y from 0 to 0.25 of a 100 pixel high texture, an uploaded one reads rows 75 to
        // 100. A render texture gets y 0 and height -25; the negative height tells Raylib to turn
        // the picture over.
        float w = tex.Width, h = tex.Height;
        // Render textures hold their bottom row first; uploaded textures their top row.
        return t is RenderTexture
            ? new RlRect(uv.X * w, uv.Y * h, uv.Width * w, -uv.Height * h)
            : new RlRect(uv.X * w, (1f - uv.YMax) * h, uv.Width * w, uv.Height * h);
    }

    private void DrawQuad(in UIDrawCommand c)
    {
        var r = c.Screen;
        // Raylib places the origin at the given point and turns about it, so both are set to the
        // centre. A rectangle at (10, 20) of 100 by 40 gets point (60, 40) and origin (50, 20),
        // and covers the same place when not rotated.
        var dest = new RlRect(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width, r.Height);
        var origin = new Vector2(r.Width / 2, r.Height / 2);
        if (c.Texture is { } t && TryGetTexture(t, out var tex))
            DrawTexturePro(tex, Source(t, tex, c.Uv), dest, origin, c.Rotation, ToRl(c.Color));
        else if (c.Texture is null)
            DrawRectanglePro(dest, origin, c.Rotation, ToRl(c.Color));
    }

    private void DrawSliced(in UIDrawCommand c)
    {
        if (c.Texture is not { } t || !TryGetTexture(t, out var tex)) return;
        var r = c.Screen;
        var b = c.Border; // left, bottom, right, top in texture pixels
        float s = c.BorderScale;
        // Corners keep their size unless the rectangle is too small for them.
        float fit = MathF.Min(1f, MathF.Min(r.Width / MathF.Max(1e-3f, (b.X + b.Z) * s), r.Height / MathF.Max(1e-3f, (b.Y + b.W) * s)));
        // With borders of 20 and 20 at scale 1 in a rectangle 30 wide, fit is 0.75: each side
        // takes 15 and the middle column is left empty.
        float l = b.X * s * fit, rr = b.Z * s * fit, top = b.W * s * fit, bot = b.Y * s * fit;
        var uv = c.Uv;
        float tw = t.Width, th = t.Height;
        Span<float> xs = [r.X, r.X + l, r.XMax - rr, r.XMax];
        Span<float> ys = [r.Y, r.Y + top, r.YMax - bot, r.YMax];
        // Borders are in pixels of the whole texture, so they are divided by its full size even
        // when the UV rectangle covers a part of it.
        Span<float> us = [uv.X, uv.X + b.X / tw, uv.XMax - b.Z / tw, uv.XMax];
        // Runs from the top down like ys, although v grows upwards, so that row j on screen lies
        // between vs[j] and vs[j + 1].
        Span<float> vs = [uv.YMax, uv.YMax - b.W / th, uv.Y + b.Y / th, uv.Y];
        var col = ToRl(c.Color);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                float w = xs[i + 1] - xs[i], h = ys[j + 1] - ys[j];
                // Skips columns and rows that shrank away, such as the middle of a rectangle just
                // as wide as its borders.
                if (w <= 0 || h <= 0) continue;
                var part = new Rect(us[i], vs[j + 1], us[i + 1] - us[i], vs[j] - vs[j + 1]);
                DrawTexturePro(tex, Source(t, tex, part), new RlRect(xs[i], ys[j], w, h), Vector2.Zero, 0, col);
            }
    }

    private void DrawRadial(in UIDrawCommand c)
    {
        int n = UIDrawList.RadialPolygon(c.Screen, c.Fill, c.FillOrigin, c.Clockwise, _poly);
        RlTexture tex = default;
        bool textured = c.Texture is { } t && TryGetTexture(t, out tex);
        var r = c.Screen;
        var uv = c.Uv;
        var (cr, cg, cb, ca) = c.Color.ToBytes();
        bool isTarget = c.Texture is RenderTexture;
        Rlgl.SetTexture(textured ? tex.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(cr, cg, cb, ca);
        // A fan from the first corner: 5 corners make 3 triangles, fewer than 3 make none. Each is
        // sent in both corner orders, so one of them faces the viewer whichever way the polygon
        // runs.
        for (int i = 1; i < n - 1; i++)
        {
            // Screen y is down; keep the winding the 2D batch draws (counter-clockwise on screen).
            Vertex(_poly[0]);
            Vertex(_poly[i + 1]);
            Vertex(_poly[i]);
            Vertex(_poly[0]);
            Vertex(_poly[i]);
            Vertex(_poly[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p)
        {
            // Finds the texture point from where the corner lies in the rectangle, so the picture
            // stays still while the fill grows. The lower bound keeps an empty rectangle from
            // dividing by zero.
            float u = uv.X + (p.X - r.X) / MathF.Max(1e-3f, r.Width) * uv.Width;
            float v = uv.YMax - (p.Y - r.Y) / MathF.Max(1e-3f, r.Height) * uv.Height;
            Rlgl.TexCoord2f(u, isTarget ? v : 1f - v);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>
    /// Reads back what the current frame buffer holds, making the folder first. Failures are logged
    /// and answered with false. Static, because the backend also calls it outside of Render.
    /// </summary>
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
            // The image is native memory and has to be freed whether or not the export worked.
            UnloadImage(img);
        }
    }

    /// <summary>
    /// Own tells Unload whether the font is ours to free; the built-in one belongs to Raylib.
    /// </summary>
    private static (Font Font, bool Own, string Name) LoadUiFont()
    {
        var cps = FontLocator.CodePoints();
        var path = FontLocator.Find(File.Exists);
        if (path is not null)
        {
            // The letters are drawn into one texture at 96 pixels and scaled from there to each
            // size, which is why the smooth filter is set below.
            var f = LoadFontEx(path, 96, cps, cps.Length);
            // Raylib returns its default font when loading fails, so a font that shares the
            // default's texture counts as a failure.
            if (IsFontValid(f) && f.Texture.Id != GetFontDefault().Texture.Id)
            {
                SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                return (f, true, path);
            }
            EngineLog.LogWarning($"the font '{path}' did not load; using the built-in font");
        }
        else EngineLog.LogWarning("no system sans font found; using the built-in font");
        return (GetFontDefault(), false, FontLocator.BuiltIn);
    }

    /// <summary>
    /// Frees everything on the card and the native texts. Call it once, before the window closes,
    /// because the handles die with its context; the backend's Dispose keeps both rules.
    /// </summary>
    internal void Unload()
    {
        _batch.Dispose();
        foreach (var (m, _) in _meshes.Values)
            if (m.VertexCount > 0) UnloadMesh(m);
        _meshes.Clear();
        foreach (var (t, _) in _textures.Values) UnloadTexture(t);
        _textures.Clear();
        foreach (var t in _targets.Values) UnloadRenderTexture(t);
        _targets.Clear();
        FreeTexts();
        if (_ownFont) UnloadFont(_font);
        if (_lit) UnloadShader(_shader);
    }

    /// <summary>
    /// Serves points and directions alike, and applying it twice gives the first value back.
    /// </summary>
    private static Vector3 MirrorZ(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static RlColor ToRl(Zuq.Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>
    /// Raylib finds the vertex inputs and the matrices mvp, matModel and matNormal by these names,
    /// so they must not be renamed. Positions and normals leave here in mirrored world space, the
    /// same space as the lights and the eye.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light type 0 takes its vector as a direction; any other fades in a straight line with
    /// distance, to half at 5 of a range of 10 and to nothing at 10. Ambient light is scaled from
    /// 0.8 for surfaces facing down to 1.15 for those facing up. Fog applies to unlit surfaces too:
    /// from 10 to 30, a point at 20 is half fog. Alpha is left untouched by light and fog.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightType[4];
        uniform vec3 lightVec[4];
        uniform vec3 lightColor[4];
        uniform float lightRange[4];
        uniform int unlit;
        uniform int textured;
        uniform int flipV;
        uniform vec2 fog;
        uniform vec3 fogColor;
        uniform vec3 eye;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            // Mesh UVs are flipped for uploaded textures (top row first); render textures hold their bottom row first.
            if (textured == 1) base *= texture(texture0, flipV == 1 ? vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) : fragTexCoord);
            vec3 rgb = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                // Cool fill from the sky above, a little warmer bounce from below.
                vec3 light = ambient * mix(0.8, 1.15, n.y * 0.5 + 0.5);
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
                rgb *= light;
            }
            float f = clamp((distance(eye, fragPosition) - fog.x) / (fog.y - fog.x), 0.0, 1.0);
            rgb = mix(rgb, fogColor, f);
            finalColor = vec4(rgb, base.a);
        }
        """;
}
