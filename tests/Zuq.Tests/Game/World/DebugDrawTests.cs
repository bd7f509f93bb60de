/*
 * Checks the debug drawing helpers and the geometry behind them: circles drawn as lines, solid
 * spheres, cubes and discs drawn as meshes, and the MeshCreator that builds those meshes. The
 * drawing tests start a TestEngine, draw, read what was queued in the host's RenderView, then step
 * frames and read the backend's renderer to see how long a shape lasts. The mesh tests use a
 * MeshCreator directly. Its positions, uvs, index and middle point cache stay readable after a
 * build, and each CreateCube starts them afresh.
 */
using System.Numerics;
using ecs;
using Zuq.Engine;
using Zuq.Tests.Engine;
using static Zuq.Tests.Game.World.WorldKit;

namespace Zuq.Tests.Game.World;

public class DebugDrawTests
{
    /// <summary>
    /// Everything is set up on the first draw, even the meshes that a line circle does not use. The
    /// sphere has 6 faces of 9 × 9 vertices, 486 in all, and 12 × 4³ = 768 triangles. A disc has
    /// its centre and 40 rim points, one disc for each of three planes.
    /// </summary>
    [Fact]
    public void The_first_circle_finds_the_material_and_builds_every_mesh()
    {
        using var e = new TestEngine();
        DebugDraw.DrawCircle(Vector3.Zero, 1f, Color.White, 0f);

        Assert.Equal("Game/DebugDraw", DebugDraw.material.ShaderName);
        Assert.True(DebugDraw.material.IsUnlit);
        Assert.NotNull(DebugDraw.creator);
        Assert.Equal((486, 768), (DebugDraw.solidSphere.Vertices.Length, DebugDraw.solidSphere.Triangles.Length / 3));
        Assert.Equal((24, 12), (DebugDraw.solidCube.Vertices.Length, DebugDraw.solidCube.Triangles.Length / 3));
        Assert.Equal(3, DebugDraw.circleMeshes.Length);
        Assert.All(DebugDraw.circleMeshes, m => Assert.Equal(41, m.Vertices.Length));
    }

    [Fact]
    public void A_circle_is_eighteen_lines_in_the_ground_plane_starting_at_twenty_degrees()
    {
        using var e = new TestEngine();
        e.Frames(1);
        var at = new Vector3(3, 1, -2);
        var green = new Color(0, 1, 0, 1);
        DebugDraw.DrawCircle(at, 1f, green, 0f);

        var lines = e.Host.RenderView.DebugLines;
        Assert.Equal(18, lines.Count);
        // 360° in 18 steps is 20° a line. The first line starts at the 20° point and ends at the
        // 0° point, which is why its end lies on +X.
        float c20 = MathF.Cos(20f * MathF.PI / 180f), s20 = MathF.Sin(20f * MathF.PI / 180f);
        Near(at + new Vector3(c20, 0, s20), lines[0].Start, 1e-5f);
        Near(at + Vector3.UnitX, lines[0].End, 1e-5f);
        for (int i = 0; i < lines.Count; i++)
        {
            Assert.Equal(green, lines[i].Color);
            Assert.Equal(1f, Vector3.Distance(at, lines[i].Start), 5);
            Assert.Equal(at.Y, lines[i].Start.Y);
            if (i > 0) Assert.Equal(lines[i - 1].Start, lines[i].End); // each line goes back to the point before
        }
        // Compared with a tolerance because the sine of 360° in single precision is not exactly 0,
        // while neighbouring lines share one computed point and can be compared exactly.
        Near(lines[0].End, lines[17].Start, 1e-5f); // the point at 360° closes the circle

        // The queued lines reach the renderer with the next frame, so the lifetime is counted
        // there and not from the draw call.
        e.Frames(1);
        Assert.Equal(18, e.Backend.Renderer.DebugLines.Count);
        e.Frames(1);
        Assert.Empty(e.Backend.Renderer.DebugLines); // duration 0: one frame
    }

    /// <summary>
    /// A radius of zero is not skipped: the 18 lines are still drawn, each with its start and end
    /// on the centre. The duration of 2 has not run out after 60 frames.
    /// </summary>
    [Fact]
    public void A_circle_of_radius_zero_is_eighteen_points_and_a_duration_keeps_it()
    {
        using var e = new TestEngine();
        var at = new Vector3(1, 2, 3);
        DebugDraw.DrawCircle(at, 0f, Color.White, 2f);
        var lines = e.Host.RenderView.DebugLines;
        Assert.Equal(18, lines.Count);
        Assert.All(lines, l => Assert.Equal((at, at), (l.Start, l.End)));
        e.Frames(60);
        Assert.Equal(18, e.Backend.Renderer.DebugLines.Count);
    }

    [Fact]
    public void Solid_shapes_are_drawn_for_one_frame_in_their_colour_at_their_scale()
    {
        using var e = new TestEngine();
        var at = new Vector3(1, 2, 3);
        var turn = Rotations.Euler(0, 45, 0);
        DebugDraw.DrawSphere(at, 2f, Color.Red);
        DebugDraw.DrawCube(at, turn, 0.5f, Color.Green);
        DebugDraw.DrawSolidCircle(at, DebugDraw.Plane.YZ, 3f, Color.Blue);

        var drawn = e.Host.RenderView.ImmediateMeshes;
        Assert.Equal(3, drawn.Count);
        // The plane's enum value is the index into circleMeshes, so the order of the enum and the
        // order in which the discs are built have to stay the same.
        Assert.Equal(new[] { DebugDraw.solidSphere, DebugDraw.solidCube, DebugDraw.circleMeshes[(int)DebugDraw.Plane.YZ] }, drawn.Select(d => d.Mesh));
        Assert.Equal(new[] { Color.Red, Color.Green, Color.Blue }, drawn.Select(d => d.Color));
        Assert.All(drawn, d => Assert.Equal((DebugDraw.material, 0, (Camera?)null), (d.Material, d.Layer, d.Camera)));

        // A sphere of "radius" 2 covers radius 1 around the point.
        foreach (var v in DebugDraw.solidSphere.Vertices) Assert.Equal(1f, Vector3.Distance(at, Vector3.Transform(v, drawn[0].Matrix)), 4);
        // The cube's half-edge is its size, turned with it.
        Near(at + Vector3.Transform(new Vector3(0.5f, 0.5f, 0.5f), turn), Vector3.Transform(Vector3.One, drawn[1].Matrix), 1e-5f);
        // The first rim vertex of the YZ disc is (0, -1, 0), and a radius of 3 takes it to 3 below
        // the point.
        Near(at + new Vector3(0, -3, 0), Vector3.Transform(DebugDraw.circleMeshes[2].Vertices[1], drawn[2].Matrix), 1e-5f);

        // Solid shapes take no duration: they show in the next frame and are gone in the one
        // after.
        e.Frames(1);
        Assert.Equal(3, e.Backend.Renderer.ImmediateMeshes.Count);
        e.Frames(1);
        Assert.Empty(e.Backend.Renderer.ImmediateMeshes);
    }

    [Fact]
    public void The_cube_is_six_faces_of_four_corners_facing_out()
    {
        var mesh = new DebugDraw.MeshCreator().CreateCube(0);
        // Corners are not shared between faces, because each face needs its own normal: 6 × 4
        // gives 24 vertices instead of 8.
        Assert.Equal(24, mesh.Vertices.Length);
        Assert.Equal(12, mesh.Triangles.Length / 3);
        Assert.Equal(new[] { 0, 3, 2, 2, 1, 0 }, mesh.Triangles[..6]);
        Assert.Equal(new[] { 21, 20, 23, 23, 22, 21 }, mesh.Triangles[^6..]);
        Assert.Equal((new Vector3(1, 1, 1), new Vector2(0, 0)), (mesh.Vertices[16], mesh.Uvs![16]));
        Assert.All(mesh.Colors!, c => Assert.Equal(Color.White, c));
        for (int i = 0; i < 24; i++)
        {
            var n = mesh.Normals[i];
            // Each normal is the axis of its face, pointing out.
            Assert.Equal(1f, MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z), 5);
            // The vertices lie at ±1 on the axes, so this dot product is 1 for a normal that
            // points out and -1 for one that points in. A flipped winding would be caught here.
            Assert.Equal(1f, Vector3.Dot(n, mesh.Vertices[i]), 5);
        }
        AssertTangents(mesh);
    }

    [Fact]
    public void The_sphere_is_the_subdivided_cube_pushed_onto_the_unit_sphere()
    {
        var creator = new DebugDraw.MeshCreator();
        // Three rounds of halving turn an edge of 2 points into 3, 5 and then 9, which gives the 9
        // × 9 grid on each face.
        var mesh = creator.CreateSphere(3);
        Assert.Equal(486, mesh.Vertices.Length);
        Assert.Equal(768, mesh.Triangles.Length / 3);
        Assert.All(mesh.Vertices, v => Assert.Equal(1f, v.Length(), 5));
        // The normals need only point roughly outward: the bound is 0.9 and not 1, so they may
        // lean a little away from the exact radius.
        for (int i = 0; i < mesh.Vertices.Length; i++)
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i]) > 0.9f, $"normal {i} does not point out");
        AssertTangents(mesh);
        // The builder keeps the cube it made the sphere from; each face became a 9 × 9 grid.
        Assert.Equal(486, creator.positions.Count);
        Assert.Equal(486, creator.index);
        // Each vertex beyond the cube's 24 corners came from one cached edge, so 462 entries mean
        // that no middle point was made twice.
        Assert.Equal(486 - 24, creator.middlePointIndexCache.Count);
        // This edge middle has length √2, so it could not be in the list if the points had been
        // pushed onto the sphere in place.
        Assert.Contains(new Vector3(1, 0, 1), creator.positions);
    }

    /// <summary>
    /// A valid tangent has unit length, is perpendicular to the vertex normal, and carries 1 or -1
    /// in W to tell which way the bitangent runs. A mesh without tangents fails at the length check
    /// or before it.
    /// </summary>
    private static void AssertTangents(Mesh mesh)
    {
        var t = mesh.Tangents!;
        Assert.Equal(mesh.Vertices.Length, t.Length);
        for (int i = 0; i < t.Length; i++)
        {
            var dir = new Vector3(t[i].X, t[i].Y, t[i].Z);
            Assert.Equal(1f, dir.Length(), 4);
            Assert.Equal(0f, Vector3.Dot(dir, mesh.Normals[i]), 4);
            Assert.Equal(1f, MathF.Abs(t[i].W));
        }
    }

    [Fact]
    public void A_middle_point_is_made_once_per_edge_either_way_round()
    {
        var creator = new DebugDraw.MeshCreator();
        creator.CreateCube(0);
        int m = creator.getMiddlePoint(3, 5);
        // The cube fills indices 0 to 23, so the first middle point gets 24, and the reversed call
        // must return it without adding a vertex.
        Assert.Equal(24, m);
        Assert.Equal(m, creator.getMiddlePoint(5, 3));
        Assert.Equal(25, creator.positions.Count);
        Assert.Equal(25, creator.index);
        Assert.Equal((creator.positions[3] + creator.positions[5]) / 2, creator.positions[m]);
        Assert.Equal((creator.uvs[3] + creator.uvs[5]) / 2, creator.uvs[m]);
        // The cache key holds the smaller index in the upper 32 bits and the larger in the lower,
        // which makes edges 3-5 and 5-3 one entry.
        Assert.Equal(m, creator.middlePointIndexCache[(3L << 32) + 5]);

        creator.CreateCube(0); // a new cube starts from nothing
        Assert.Equal(24, creator.index);
        Assert.Empty(creator.middlePointIndexCache);
    }

    public static TheoryData<DebugDraw.Plane, Vector3, Vector3, Vector3> DiscCases => new()
    {
        // Plane, first rim vertex, the one a quarter turn on, and the side the disc faces.
        { DebugDraw.Plane.XY, new(0, 1, 0), new(1, 0, 0), new(0, 0, -1) },
        { DebugDraw.Plane.XZ, new(0, 0, 1), new(1, 0, 0), new(0, 1, 0) },
        { DebugDraw.Plane.YZ, new(0, -1, 0), new(0, 0, 1), new(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(DiscCases))]
    public void A_disc_is_a_fan_of_forty_triangles_in_its_plane(DebugDraw.Plane plane, Vector3 first, Vector3 quarter, Vector3 facing)
    {
        var mesh = new DebugDraw.MeshCreator().CreateCircle(plane);
        Assert.Equal(41, mesh.Vertices.Length);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        Near(first, mesh.Vertices[1], 1e-5f);
        // The rim goes in steps of 360 / 40 = 9°, so vertex 11 is ten steps, a quarter turn, past
        // vertex 1.
        Near(quarter, mesh.Vertices[11], 1e-5f);
        Assert.All(mesh.Vertices[1..], v => Assert.Equal(1f, v.Length(), 5));
        Assert.Equal(40, mesh.Triangles.Length / 3);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles[..3]);
        // The last triangle goes back to rim vertex 1, which closes the fan without a doubled
        // vertex.
        Assert.Equal(new[] { 0, 40, 1 }, mesh.Triangles[^3..]);
        Assert.All(mesh.Normals, n => Near(facing, n, 1e-5f));
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Uvs![0]);
        for (int k = 1; k <= 40; k++)
        {
            float u = (mesh.Vertices[k].X + 1) / 2;
            Assert.Equal(new Vector2(u, u), mesh.Uvs[k]);
        }
        // Unlike the cube and the sphere, a disc gets no tangents.
        Assert.Null(mesh.Colors);
        Assert.Null(mesh.Tangents);
    }

    [Fact]
    public void Tangents_follow_the_texture_u_direction_with_the_frame_handedness()
    {
        // One triangle on the ground facing up, u along +x and v along +z.
        var mesh = new Mesh("tri", [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], [0, 1, 2], [Vector2.Zero, Vector2.UnitY, Vector2.UnitX]);
        new DebugDraw.MeshCreator().RecalculateTangents(mesh);
        // U grows along +X, so that is the tangent. The normal is +Y, and Y × X is -Z, against the
        // +Z in which v grows, hence a W of -1. Mirroring v turns the sign round.
        Assert.All(mesh.Tangents!, t => Assert.Equal(new Vector4(1, 0, 0, -1), t));

        // The same with v mirrored: the other handedness.
        mesh = new Mesh("tri", [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], [0, 1, 2], [Vector2.Zero, -Vector2.UnitY, Vector2.UnitX]);
        new DebugDraw.MeshCreator().RecalculateTangents(mesh);
        Assert.All(mesh.Tangents!, t => Assert.Equal(new Vector4(1, 0, 0, 1), t));

        // Without texture coordinates there is no u direction to follow, so the call throws
        // instead of making up tangents.
        var bare = new Mesh("bare", [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], [0, 1, 2]);
        Assert.Throws<ArgumentException>(() => new DebugDraw.MeshCreator().RecalculateTangents(bare));
    }
}
