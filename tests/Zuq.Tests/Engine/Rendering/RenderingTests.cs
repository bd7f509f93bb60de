/*
 * Checks the parts that feed the renderer: primitive meshes, camera projection, blob shadows,
 * materials, skinned parts and particles, along with font lookup and the headless backend's
 * refusal of screenshots. Tests that need a scene build a TestEngine first and create their
 * objects in it. Camera and bone results are computed when asked for, whereas blob shadows and
 * particle motion change only as frames run, so those tests step frames between a change and its
 * check. Material, mesh and font tests need no engine.
 */
using System.Numerics;
using Zuq.Engine;

namespace Zuq.Tests.Engine.Rendering;

public class RenderingTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Plane)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Quad)]
    public void Primitive_triangles_face_their_normals(PrimitiveType type)
    {
        var m = Mesh.Primitive(type);
        // An empty mesh would pass the loop below without a single check.
        Assert.NotEmpty(m.Triangles);
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            int a = m.Triangles[i], b = m.Triangles[i + 1], c = m.Triangles[i + 2];
            // The winding order gives the direction of the face, and swapping two indices would
            // reverse it.
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            if (face.LengthSquared() < 1e-12f) continue; // degenerate at a pole
            // Only the sign of the dot product matters, so the sum of the three normals needs no
            // normalising.
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0, $"{type} triangle {i / 3} faces away from its normals");
        }
    }

    [Theory]
    [InlineData(false, 60f)]
    [InlineData(false, 30f)]
    [InlineData(true, 4f)]
    public void World_screen_and_viewport_round_trip(bool ortho, float fovOrSize)
    {
        using var e = new TestEngine();
        var o = new SceneObject("cam");
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = ortho;
        if (ortho) cam.OrthographicSize = fovOrSize; else cam.FieldOfView = fovOrSize;
        o.Transform.Position = new Vector3(1, 2, -5);
        o.Transform.Rotation = Rotations.Euler(20, 30, 0);
        // The point is off centre on both axes and the camera is turned and moved, so a swapped
        // axis or a wrong sign cannot cancel out.
        var world = o.Transform.Position + o.Transform.Forward * 7 + o.Transform.Right * 1.5f - o.Transform.Up * 0.5f;

        var screen = cam.WorldToScreenPoint(world);
        // Screen Z is the depth along the camera's forward axis, 7, and not the straight distance,
        // which is √(49 + 2.25 + 0.25) ≈ 7.18. ScreenToWorldPoint needs this depth to find the
        // point again.
        Assert.Equal(7f, screen.Z, 3);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");

        // The point straight ahead lands in the middle of the 1080×1920 headless screen.
        var centre = cam.WorldToScreenPoint(o.Transform.Position + o.Transform.Forward * 3);
        Assert.Equal(540f, centre.X, 2);
        Assert.Equal(960f, centre.Y, 2);
        var ray = cam.ScreenPointToRay(screen);
        // The cross product of parallel directions is close to zero. Measuring from the ray's own
        // origin makes the check hold for orthographic cameras as well, whose rays do not share
        // one starting point.
        Assert.True(Vector3.Cross(ray.Direction, Vector3.Normalize(world - ray.Origin)).Length() < 1e-3f);
    }

    [Fact]
    public void Perspective_edges_match_the_field_of_view()
    {
        using var e = new TestEngine();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 90f;
        // At 45 degrees up the point sits on the top edge.
        var v = cam.WorldToViewportPoint(new Vector3(0, 2, 2));
        // Half of the 90° vertical field is 45°, and its tangent is 1. Height 2 at depth 2 gives 2
        // / 2 = 1, the top edge, which is 1 in viewport units, while x = 0 stays in the middle at
        // 0.5.
        Assert.Equal(1f, v.Y, 4);
        Assert.Equal(0.5f, v.X, 4);
    }

    [Fact]
    public void Blob_shadow_lands_on_the_highest_surface_below_and_fades_with_height()
    {
        using var e = new TestEngine();
        var ground = SceneObject.CreatePrimitive(PrimitiveType.Cube, "ground");
        ground.Transform.LocalScale = new Vector3(10, 1, 10); // top at 0.5
        var step = SceneObject.CreatePrimitive(PrimitiveType.Cube, "step");
        step.Transform.Position = new Vector3(3, 1, 0); // top at 1.5, covers x 2.5..3.5
        var ball = SceneObject.CreatePrimitive(PrimitiveType.Sphere, "ball");
        var r = ball.GetComponent<MeshRenderer>()!;
        // Blob shadows are off until a renderer asks for one; the ground and step cast none, so
        // the single entry checked below is the ball's.
        r.ShadowBlob = true;

        ball.Transform.Position = new Vector3(0, 1.5f, 0);
        e.Frames(1);
        var low = Assert.Single(e.Host.RenderView.BlobShadows);
        // The shadow lies 0.01 above the surface: the ground's top at 0.5 gives 0.51.
        Assert.Equal(0.51f, low.Center.Y, 3);

        // Both the step's top at 1.5 and the ground's at 0.5 are below the ball here, and the
        // higher one must win. The ball's centre is now 2.5 above its surface instead of 1.0,
        // which makes the shadow fainter and wider.
        ball.Transform.Position = new Vector3(3, 4f, 0);
        e.Frames(1);
        var high = Assert.Single(e.Host.RenderView.BlobShadows);
        Assert.Equal(1.51f, high.Center.Y, 3);
        Assert.True(high.Alpha < low.Alpha && high.Radius > low.Radius);

        // The shadow belongs to its caster's layer: a camera that does not draw the caster leaves it out.
        Assert.Equal(Layers.Default, high.Layer);
        // The layer is read anew when the frame rebuilds the shadow list, so the change shows
        // after one frame.
        ball.Layer = 8;
        e.Frames(1);
        Assert.Equal(8, Assert.Single(e.Host.RenderView.BlobShadows).Layer);

        // The ground reaches only to x = 5, so at 30 there is no surface to receive a shadow and
        // the list stays empty.
        ball.Transform.Position = new Vector3(30, 4f, 0); // over nothing
        e.Frames(1);
        Assert.Empty(e.Host.RenderView.BlobShadows);
    }

    [Fact]
    public void Materials_keep_named_values_and_copy_them()
    {
        var m = new Material("Unlit/Transparent");
        m.SetFloat("_Glow", 2f);
        m.SetColor(Material.ColorProperty, Color.Red);
        var t = new Texture2D(2, 2);
        m.SetTexture("_Mask", t);
        m.EnableKeyword("_ALPHAPREMULTIPLY_ON");
        m.SetOverrideTag("RenderType", "Transparent");
        // The copy is taken before the source changes again, so the later edits to m show whether
        // the two share their values.
        var c = new Material(m);
        m.SetFloat("_Glow", 3f);
        m.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        // An empty value removes the override, after which GetTag returns the fallback its caller
        // passes, here "Opaque".
        m.SetOverrideTag("RenderType", "");
        Assert.True(c.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON") && !m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        Assert.Equal(("Transparent", "Opaque"), (c.GetTag("RenderType"), m.GetTag("RenderType", "Opaque")));
        Assert.Equal(2f, c.GetFloat("_Glow"));
        Assert.Equal(Color.Red, c.Color);
        // The texture is shared by reference: the copy has its own table of names, not its own
        // textures.
        Assert.Same(t, c.GetTexture("_Mask"));
        Assert.True(c.IsUnlit && c.IsTransparent);
        Assert.False(new Material().IsTransparent);
        Assert.Throws<ArgumentException>(() => m.SetFloat("", 1));
    }

    [Fact]
    public void Skinned_parts_follow_their_bones()
    {
        using var e = new TestEngine();
        var root = new SceneObject("rig");
        var arm = new SceneObject("arm", root.Transform);
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.Bones = [root.Transform, arm.Transform];
        // The arguments are the mesh, the index into Bones and the part's offset from that bone.
        // Bones must be set first, since the index is checked against them: 5 is refused below
        // with only two bones.
        skin.AddPart(Mesh.Cube, 1, Matrix4x4.CreateTranslation(0, 1, 0));
        arm.Transform.LocalPosition = new Vector3(2, 0, 0);
        // The arm moved after the part was added and no frame has run, so the matrix comes from
        // the bone's current transform: offset (0, 1, 0) plus bone (2, 0, 0) gives (2, 1, 0).
        Assert.Equal(new Vector3(2, 1, 0), skin.PartMatrix(0)!.Value.Translation);
        Assert.Throws<ArgumentOutOfRangeException>(() => skin.AddPart(Mesh.Cube, 5));
    }

    [Fact]
    public void Particle_bursts_fly_and_die()
    {
        using var e = new TestEngine();
        var p = new SceneObject("fx").AddComponent<ParticleBurst>();
        p.Lifetime = 0.2f;
        p.Emit(30);
        Assert.Equal(30, p.ParticleCount);
        // Three frames are 0.05 s, well within the 0.2 s lifetime, so the particles have moved but
        // none should have died; the later 30 frames, half a second, outlast them.
        e.Frames(3);
        Assert.All(p.Particles.ToArray(), q => Assert.NotEqual(Vector3.Zero, q.Position));
        e.Frames(30);
        Assert.Equal(0, p.ParticleCount);
        p.Emit(100_000);
        // A request above the limit is cut down to MaxParticles rather than refused.
        Assert.Equal(ParticleBurst.MaxParticles, p.ParticleCount);
    }

    [Fact]
    public void Playing_a_system_plays_its_active_children_and_stopping_lets_particles_finish()
    {
        using var e = new TestEngine();
        var root = new SceneObject("fx").AddComponent<ParticleBurst>();
        var child = new SceneObject("sparks", root.Transform).AddComponent<ParticleBurst>();
        var grandchild = new SceneObject("smoke", child.Transform).AddComponent<ParticleBurst>();
        var hidden = new SceneObject("hidden", root.Transform).AddComponent<ParticleBurst>();
        // The hidden system is the control: Play must pass over inactive children, yet go on to
        // active grandchildren.
        hidden.SceneObject.SetActive(false);
        ParticleBurst[] all = [root, child, grandchild, hidden];
        foreach (var p in all)
        {
            p.Lifetime = 0.2f;
            p.BurstOnPlay = 5;
            p.RateOverTime = 100;
        }

        root.Play();
        Assert.Equal([true, true, true, false], all.Select(p => p.IsPlaying));
        // The burst is emitted inside Play itself, before a frame has run.
        Assert.Equal([5, 5, 5, 0], all.Select(p => p.ParticleCount));
        // Ten frames are 1/6 s, so a rate of 100 per second adds about 16 particles to the burst
        // of 5, some 21 in all and inside the range below.
        e.Frames(10);
        // Emitting on: the rate keeps particles coming as old ones die.
        Assert.All(all[..3], p => Assert.InRange(p.ParticleCount, 10, 30));

        root.Stop();
        Assert.All(all, p => Assert.False(p.IsPlaying));
        // Stop ends the emitting but leaves living particles to run out their lifetime, which the
        // next 30 frames cover.
        Assert.All(all[..3], p => Assert.True(p.ParticleCount > 0));
        e.Frames(30);
        Assert.All(all, p => Assert.Equal(0, p.ParticleCount));

        // Without its children a system plays alone.
        child.Play(withChildren: false);
        Assert.Equal([false, true, false, false], all.Select(p => p.IsPlaying));
        Assert.Equal(5, child.ParticleCount);
    }

    [Fact]
    public void Font_lookup_takes_the_first_present_font_and_falls_back_to_the_built_in_one()
    {
        // The predicate stands for "this file exists", so the search can be tested without
        // touching the disk. When no candidate passes, the result is null.
        Assert.Null(FontLocator.Find(_ => false));
        Assert.Equal("/b.ttf", FontLocator.Find(p => p == "/b.ttf", ["/a.ttf", "/b.ttf", "/c.ttf"]));
        var cps = FontLocator.CodePoints();
        Assert.Contains(32, cps);
        Assert.Contains(126, cps);
        Assert.Contains(0xE9, cps); // é
        Assert.DoesNotContain(127, cps);
        // Codes 32 to 126 make 126 - 32 + 1 = 95; the other 96 lie beyond ASCII and include 0xE9.
        Assert.Equal(95 + 96, cps.Length);
    }

    [Fact]
    public void Headless_backend_refuses_screenshots_clearly()
    {
        var b = new Zuq.Engine.Headless.HeadlessBackend();
        var ex = Assert.Throws<NotSupportedException>(() => b.RequestScreenshot("/tmp/x.png"));
        // The message has to mention a window, so that the caller learns what the headless backend
        // lacks.
        Assert.Contains("window", ex.Message);
    }
}
