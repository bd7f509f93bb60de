/*
 * Exercises drawing that lasts a frame or a set time, shader lookup, material blending and mesh
 * normals and tangents. Debug.DrawLine and Graphics.DrawMesh put entries in the host's RenderView;
 * a frame hands them to the headless backend's renderer and then drops those that have run out.
 * The tests therefore look in two places: the renderer shows what the last frame drew, and
 * RenderView shows what is still waiting. The engine has to exist before a draw call, and a frame
 * has to run before the renderer shows it. The shader, material and mesh tests build no engine.
 */
using System.Numerics;
using Zuq.Engine;

namespace Zuq.Tests.Engine.Rendering;

public class ImmediateDrawingTests
{
    [Fact]
    public void A_debug_line_is_white_depth_tested_and_drawn_in_one_frame_by_default()
    {
        using var e = new TestEngine();
        e.Frames(1);
        Debug.DrawLine(Vector3.Zero, Vector3.UnitX);

        e.Frames(1);
        var line = Assert.Single(e.Backend.Renderer.DebugLines);
        Assert.Equal((Vector3.Zero, Vector3.UnitX, Color.White, true), (line.Start, line.End, line.Color, line.DepthTest));

        // The second frame redraws nothing, so the renderer's list is replaced per frame and the
        // expired line is gone from RenderView too.
        e.Frames(1);
        Assert.Empty(e.Backend.Renderer.DebugLines);
        Assert.Empty(e.Host.RenderView.DebugLines);
    }

    /// <summary>
    /// Zero, negative and NaN durations are accepted and count as the shortest stay, one frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-3f, 1)]
    [InlineData(float.NaN, 1)]
    // Frames come every 1/60 s: a line of 0.09 s is drawn until the first frame at or after 0.09 s (the sixth).
    [InlineData(0.09f, 6)]
    public void A_debug_line_stays_for_its_duration_of_unscaled_time(float duration, int frames)
    {
        using var e = new TestEngine();
        e.Frames(1);
        Time.TimeScale = 0f; // a paused game still shows and drops its lines
        Debug.DrawLine(Vector3.Zero, Vector3.One, Color.Red, duration, depthTest: false);
        int drawn = 0;
        // Twenty frames are a third of a second, well past 0.09 s, so a line that failed to expire
        // would be counted 20 times instead of 6.
        for (int i = 0; i < 20; i++)
        {
            e.Frames(1);
            if (e.Backend.Renderer.DebugLines.Count > 0) drawn++;
        }
        Assert.Equal(frames, drawn);
    }

    [Fact]
    public void A_line_drawn_during_a_frame_shows_in_that_frame()
    {
        using var e = new TestEngine();
        var o = new SceneObject("drawer");
        o.AddComponent<LineEveryFrame>();
        e.Frames(3);
        // One line per frame, each dropped after its frame: the list never grows.
        Assert.Single(e.Backend.Renderer.DebugLines);
        // An empty waiting list straight after the third frame shows that the line queued in that
        // frame's Update was drawn in it; a line held over for a fourth frame would still be here.
        Assert.Empty(e.Host.RenderView.DebugLines);
    }

    private sealed class LineEveryFrame : Behaviour
    {
        protected override void Update() => Debug.DrawLine(Vector3.Zero, Vector3.UnitY, Color.Green);
    }

    [Fact]
    public void Without_an_engine_drawing_does_nothing()
    {
        // A fresh thread (started without this test's flow) has no engine.
        Exception? error = null;
        var t = new Thread(() =>
        {
            // An exception that leaves a raw thread ends the whole process, so it is caught here
            // and carried to the test thread in the captured variable. Join makes sure it has been
            // written before the assert reads it.
            try
            {
                Debug.DrawLine(Vector3.Zero, Vector3.One);
                Graphics.DrawMesh(Mesh.Cube, Matrix4x4.Identity, new Material(), 0);
            }
            catch (Exception x) { error = x; }
        });
        // Start would carry the caller's execution context, with its async-local values, into the
        // new thread; UnsafeStart does not.
        t.UnsafeStart();
        t.Join();
        Assert.Null(error);
    }

    [Fact]
    public void An_immediate_mesh_is_drawn_in_the_next_frame_only_in_the_colour_of_its_block()
    {
        using var e = new TestEngine();
        // The material is blue and the block red, so the colour found on a drawn mesh tells which
        // of the two was used.
        var mat = new Material(Shader.Find(Shader.DebugDraw)!) { Color = Color.Blue };
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        var m = Matrix4x4.CreateTranslation(1, 2, 3);
        Graphics.DrawMesh(Mesh.Cube, m, mat, 0, null, 0, block);
        block.SetColor("_Color", Color.Green); // the draw keeps the colour it was given
        // With no block the material's own colour applies, hence blue for the second entry.
        Graphics.DrawMesh(Mesh.Cube, m, mat, 5);

        e.Frames(1);
        var drawn = e.Backend.Renderer.ImmediateMeshes;
        Assert.Equal(2, drawn.Count);
        Assert.Equal((Mesh.Cube, m, mat, Color.Red, 0), (drawn[0].Mesh, drawn[0].Matrix, drawn[0].Material, drawn[0].Color, drawn[0].Layer));
        Assert.Equal(Color.Blue, drawn[1].Color);
        Assert.Empty(e.Host.RenderView.ImmediateMeshes);

        e.Frames(1);
        Assert.Empty(e.Backend.Renderer.ImmediateMeshes);
    }

    [Fact]
    public void An_immediate_mesh_goes_to_the_cameras_of_its_layer_or_to_its_one_camera()
    {
        using var e = new TestEngine();
        var a = new SceneObject("a").AddComponent<Camera>();
        var b = new SceneObject("b").AddComponent<Camera>();
        // The mask has one bit per layer: 1 << 3 lets b see layer 3 alone, while a keeps the
        // default mask, which takes in layers 0 and 3.
        b.CullingMask = 1 << 3;
        var mat = new Material();
        var all = new ImmediateMesh(Mesh.Cube, Matrix4x4.Identity, mat, Color.White, 0, null);
        var layer3 = all with { Layer = 3 };
        // With a camera named, the mesh goes to that camera and no other.
        var onlyA = all with { Camera = a };
        Assert.Equal((true, false), (all.DrawnBy(a), all.DrawnBy(b)));
        Assert.Equal((true, true), (layer3.DrawnBy(a), layer3.DrawnBy(b)));
        Assert.Equal((true, false), (onlyA.DrawnBy(a), onlyA.DrawnBy(b)));
    }

    /// <summary>
    /// Layers run from 0 to 31, so -1 and 32 are the nearest values outside. The cube has a single
    /// sub-mesh, which makes index 1 the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, "layer")]
    [InlineData(32, 0, "layer")]
    [InlineData(0, 1, "submeshIndex")]
    public void An_immediate_mesh_outside_the_layers_or_sub_meshes_is_refused(int layer, int submesh, string param)
    {
        using var e = new TestEngine();
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.DrawMesh(Mesh.Cube, Matrix4x4.Identity, new Material(), layer, null, submesh));
        Assert.Equal(param, ex.ParamName);
        // The arguments are checked before anything is queued, so a refused call leaves no entry
        // behind.
        Assert.Empty(e.Host.RenderView.ImmediateMeshes);
    }

    [Theory]
    [InlineData("Standard", false)]
    [InlineData("Game/DebugDraw", true)]
    [InlineData("Unlit/Color", true)]
    [InlineData("Legacy/Transparent", false)]
    public void Shaders_are_found_by_name(string name, bool unlit)
    {
        var s = Shader.Find(name);
        Assert.NotNull(s);
        // Repeated lookups give the same instance, so shaders can be compared by reference.
        Assert.Same(s, Shader.Find(name));
        Assert.Equal(unlit, s.IsUnlit);
        var m = new Material(s);
        Assert.Equal((name, unlit), (m.ShaderName, m.IsUnlit));
    }

    /// <summary>
    /// An unknown or empty name gives null rather than an exception, which is why callers must
    /// check the result.
    /// </summary>
    [Theory]
    [InlineData("Game/NoSuchShader")]
    [InlineData("")]
    public void An_unknown_shader_is_not_found(string name) => Assert.Null(Shader.Find(name));

    [Fact]
    public void A_block_colour_with_alpha_makes_a_solid_material_blend()
    {
        var m = new Material(Shader.DebugDraw);
        Assert.False(m.IsTransparent);
        // Blending is decided from the colour of the draw as well as the shader: alpha 0.5 turns a
        // solid material transparent, while a transparent shader blends even with the opaque red
        // below.
        Assert.True(m.IsTransparentWith(Color.Red.WithAlpha(0.5f)));
        Assert.True(new Material("Unlit/Transparent").IsTransparentWith(Color.Red));
    }
}

/// <summary>
/// Checks normals derived from triangle winding, where a face points along (b - a) × (c - a), and
/// the rule that a tangent array matches the vertex count.
/// </summary>
public class MeshNormalsAndTangentsTests
{
    [Fact]
    public void Normals_are_the_area_weighted_face_normals_of_each_vertex()
    {
        // Two triangles meeting at a right angle along the edge 0–1: one facing +y (twice the area), one facing -z.
        var v = new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0, 0, 2), new Vector3(0, 1, 0) };
        var mesh = new Mesh("bent", v, [0, 2, 1, 0, 3, 1]);
        Assert.Equal(Vector3.UnitY, mesh.Normals[2]);
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[3]);
        // The cross products are (0, 2, 0) for triangle 0-2-1 and (0, 0, -1) for 0-3-1. Their
        // lengths carry the area weight, so the shared vertices get the normalised sum (0, 2, -1).
        var shared = Vector3.Normalize(new Vector3(0, 2, -1));
        Assert.True(Vector3.Distance(shared, mesh.Normals[0]) < 1e-6f, $"{mesh.Normals[0]}");

        int version = mesh.Version;
        // A write into the array cannot notify the mesh, so the normals have to be recalculated by
        // hand afterwards; the version must have grown by then.
        mesh.Vertices[2] = new Vector3(0, 0, -2); // the first triangle now faces -y
        mesh.RecalculateNormals();
        Assert.Equal(-Vector3.UnitY, mesh.Normals[2]);
        Assert.True(mesh.Version > version);
    }

    [Fact]
    public void A_vertex_of_no_real_triangle_gets_the_zero_normal_and_a_tiny_mesh_keeps_its_normals()
    {
        // The two legs of 1e-4 give a cross product of length 1e-8, which must not be taken for a
        // degenerate triangle. The fourth vertex is in no triangle and gets zero, not the NaN that
        // normalising a zero vector would give.
        var mesh = new Mesh("tiny", [Vector3.Zero, new Vector3(1e-4f, 0, 0), new Vector3(0, 0, 1e-4f), Vector3.One], [0, 2, 1]);
        Assert.Equal(Vector3.UnitY, mesh.Normals[0]);
        Assert.Equal(Vector3.Zero, mesh.Normals[3]);
    }

    [Fact]
    public void Tangents_are_one_per_vertex()
    {
        var mesh = new Mesh("tri", [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 2, 1]);
        Assert.Null(mesh.Tangents);
        // Two tangents for three vertices are refused, so a tangent can be looked up by vertex
        // index.
        Assert.Throws<ArgumentException>(() => mesh.Tangents = new Vector4[2]);
        mesh.Tangents = [Vector4.UnitX, Vector4.UnitX, Vector4.UnitX];
        Assert.Equal(3, mesh.Tangents.Length);
    }
}
