using System.Numerics;

namespace Zuq.Engine;

/// <summary>
/// Triangles in the engine's space (left-handed): each triangle's corners run clockwise seen from
/// its front, which is the side its normal points to. UVs and vertex colours are optional (one per
/// vertex when present). Bump <see cref="Version"/> after editing the arrays so that backends upload
/// the new data.
/// </summary>
public sealed class Mesh
{
    private Vector4[]? _tangents;

    /// <summary>A mesh whose normals are worked out from its triangles (see <see cref="RecalculateNormals"/>).</summary>
    public Mesh(string name, Vector3[] vertices, int[] triangles, Vector2[]? uvs = null, Color[]? colors = null)
        : this(name, vertices, new Vector3[vertices?.Length ?? 0], triangles, uvs, colors)
    {
        RecalculateNormals();
    }

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] triangles, Vector2[]? uvs = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(triangles);
        if (normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex", nameof(normals));
        if (uvs is not null && uvs.Length != vertices.Length) throw new ArgumentException("one UV per vertex", nameof(uvs));
        if (colors is not null && colors.Length != vertices.Length) throw new ArgumentException("one colour per vertex", nameof(colors));
        if (triangles.Length % 3 != 0) throw new ArgumentException("three indices per triangle", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(triangles));
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Triangles = triangles;
        Uvs = uvs;
        Colors = colors;
        RecalculateBounds();
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public int[] Triangles { get; }
    public Vector2[]? Uvs { get; }
    public Color[]? Colors { get; }
    public int Version { get; private set; }

    /// <summary>
    /// Optional per-vertex tangents: the surface's u direction in x, y, z and in w the handedness (1 or -1)
    /// of the frame normal, tangent, bitangent. Kept for shaders that use them; the built-in shaders do not.
    /// </summary>
    public Vector4[]? Tangents
    {
        get => _tangents;
        set
        {
            if (value is not null && value.Length != Vertices.Length) throw new ArgumentException("one tangent per vertex", nameof(value));
            _tangents = value;
            Version++;
        }
    }

    /// <summary>
    /// Sets each vertex normal to the normalised sum of the face normals of its triangles, each weighted by
    /// the triangle's area (the zero vector for a vertex of no triangle with an area). Vertices are not
    /// merged, so a seam of separate vertices keeps a crease.
    /// </summary>
    public void RecalculateNormals()
    {
        var n = Normals;
        Array.Clear(n);
        var v = Vertices;
        var t = Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            // Corners run clockwise seen from the front in a left-handed space: this cross product points out of the front.
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            // No length floor: the sums of a small mesh's faces are small too.
            float len = n[i].Length();
            n[i] = len > 0f && float.IsFinite(len) ? n[i] / len : Vector3.Zero;
        }
        Version++;
    }

    /// <summary>The smallest box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    private void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    private static readonly Mesh?[] s_primitives = new Mesh?[Enum.GetValues<PrimitiveType>().Length];

    /// <summary>The shared mesh of a primitive shape (do not edit it).</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        if ((uint)type >= (uint)s_primitives.Length) throw new ArgumentOutOfRangeException(nameof(type));
        return s_primitives[(int)type] ??= type switch
        {
            PrimitiveType.Cube => PrimitiveMeshes.BuildCube(),
            PrimitiveType.Plane => PrimitiveMeshes.BuildPlane(10f),
            // Smooth normals hide the facets; fewer triangles keep the software renderer fast.
            PrimitiveType.Sphere => PrimitiveMeshes.BuildSphere(0.5f, 18, 12),
            PrimitiveType.Capsule => PrimitiveMeshes.BuildCapsule(0.5f, 2f, 18, 5),
            PrimitiveType.Cylinder => PrimitiveMeshes.BuildCylinder(0.5f, 2f, 20),
            PrimitiveType.Quad => PrimitiveMeshes.BuildQuad(),
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
    }

    /// <summary>A unit cube centred on the origin (shared; do not edit).</summary>
    public static Mesh Cube => Primitive(PrimitiveType.Cube);

    /// <summary>A 10×10 plane in x/z facing +Y, centred on the origin (shared; do not edit).</summary>
    public static Mesh Plane => Primitive(PrimitiveType.Plane);
}

/// <summary>Primitive shapes: unit cube, 10×10 plane, sphere of diameter 1, capsule and cylinder 2 high and 1 wide along Y, and a 1×1 quad facing -Z.</summary>
public enum PrimitiveType { Cube, Plane, Sphere, Capsule, Cylinder, Quad }

public static class BoundsExtensions
{
    /// <summary>The box around <paramref name="b"/> after <paramref name="m"/> (any affine matrix).</summary>
    public static Bounds Transformed(this Bounds b, Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(b.Center, m);
        Vector3 e = b.Extents;
        // Each world extent is the sum of the absolute matrix entries times the local extents.
        var x = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M21), MathF.Abs(m.M31));
        var y = new Vector3(MathF.Abs(m.M12), MathF.Abs(m.M22), MathF.Abs(m.M32));
        var z = new Vector3(MathF.Abs(m.M13), MathF.Abs(m.M23), MathF.Abs(m.M33));
        var we = new Vector3(Vector3.Dot(x, e), Vector3.Dot(y, e), Vector3.Dot(z, e));
        return new Bounds(c, we * 2f);
    }
}

/// <summary>Builds meshes in code: add corners and triangles, then <see cref="ToMesh"/>.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    public int VertexCount => _v.Count;

    /// <summary>Adds a corner; returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv = default, Color? color = null)
    {
        _v.Add(position);
        _n.Add(normal);
        _uv.Add(uv);
        _c.Add(color ?? Color.White);
        return _v.Count - 1;
    }

    /// <summary>A triangle whose corners run clockwise seen from its front.</summary>
    public void Triangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)_v.Count || (uint)b >= (uint)_v.Count || (uint)c >= (uint)_v.Count)
            throw new ArgumentOutOfRangeException(nameof(a), "a triangle corner is not a vertex of this builder");
        _t.Add(a); _t.Add(b); _t.Add(c);
    }

    /// <summary>Two triangles over four corners in clockwise order seen from the front.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public Mesh ToMesh(string name, bool withColors = false) =>
        new(name, _v.ToArray(), _n.ToArray(), _t.ToArray(), _uv.ToArray(), withColors ? _c.ToArray() : null);
}

internal static class PrimitiveMeshes
{
    public static Mesh BuildCube()
    {
        var b = new MeshBuilder();
        // Each face: its normal and two in-plane axes u, w with cross(u, w) = normal, so that
        // corners a, b, c run clockwise seen from the front in a left-handed space.
        AddFace(b, Vectors.Right, Vectors.Up, Vectors.Forward);
        AddFace(b, Vectors.Left, Vectors.Up, Vectors.Back);
        AddFace(b, Vectors.Up, Vectors.Forward, Vectors.Right);
        AddFace(b, Vectors.Down, Vectors.Back, Vectors.Right);
        AddFace(b, Vectors.Forward, Vectors.Up, Vectors.Left);
        AddFace(b, Vectors.Back, Vectors.Up, Vectors.Right);
        return b.ToMesh("Cube");
    }

    private static void AddFace(MeshBuilder b, Vector3 normal, Vector3 a1, Vector3 a2)
    {
        Vector3 u = a1, w = a2;
        if (Vector3.Dot(Vector3.Cross(u, w), normal) < 0) (u, w) = (w, u);
        Vector3 c = normal * 0.5f;
        int i0 = b.Vertex(c - u * 0.5f - w * 0.5f, normal, new Vector2(0, 0));
        int i1 = b.Vertex(c + u * 0.5f - w * 0.5f, normal, new Vector2(1, 0));
        int i2 = b.Vertex(c + u * 0.5f + w * 0.5f, normal, new Vector2(1, 1));
        int i3 = b.Vertex(c - u * 0.5f + w * 0.5f, normal, new Vector2(0, 1));
        // cross(p1 - p0, p2 - p0) = cross(u, u + w) = cross(u, w): along the normal.
        b.Quad(i0, i1, i2, i3);
    }

    public static Mesh BuildPlane(float size)
    {
        float h = size * 0.5f;
        var b = new MeshBuilder();
        int i0 = b.Vertex(new Vector3(-h, 0, -h), Vectors.Up, new Vector2(0, 0));
        int i1 = b.Vertex(new Vector3(h, 0, -h), Vectors.Up, new Vector2(1, 0));
        int i2 = b.Vertex(new Vector3(h, 0, h), Vectors.Up, new Vector2(1, 1));
        int i3 = b.Vertex(new Vector3(-h, 0, h), Vectors.Up, new Vector2(0, 1));
        // cross(+Z, +X) = +Y in a left-handed space: 0 → 3 → 2 is clockwise from above.
        b.Quad(i0, i3, i2, i1);
        return b.ToMesh("Plane");
    }

    public static Mesh BuildQuad()
    {
        var b = new MeshBuilder();
        var n = Vectors.Back;
        int i0 = b.Vertex(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int i1 = b.Vertex(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        int i2 = b.Vertex(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int i3 = b.Vertex(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        // Seen from -Z (the front), 0 → 3 → 2 runs clockwise.
        b.Quad(i0, i3, i2, i1);
        return b.ToMesh("Quad");
    }

    /// <summary>A sphere made of latitude rings; also the caps of the capsule (<paramref name="stretch"/> moves the halves apart).</summary>
    public static Mesh BuildSphere(float radius, int segments, int rings, float stretch = 0f, string name = "Sphere")
    {
        var b = new MeshBuilder();
        AddRings(b, radius, segments, rings, stretch);
        return b.ToMesh(name);
    }

    private static void AddRings(MeshBuilder b, float radius, int segments, int rings, float stretch)
    {
        int start = b.VertexCount;
        // Rings from the bottom pole (-Y) to the top pole; the capsule repeats the equator ring so
        // that its straight middle part has its own row.
        var rowsY = new List<(float Angle, float Offset)>();
        for (int r = 0; r <= rings; r++)
        {
            float a = -MathF.PI / 2 + MathF.PI * r / rings;
            if (stretch > 0 && 2 * r == rings)
            {
                rowsY.Add((a, -stretch));
                rowsY.Add((a, stretch));
            }
            else rowsY.Add((a, 2 * r < rings ? -stretch : stretch));
        }
        int rows = rowsY.Count;
        for (int r = 0; r < rows; r++)
        {
            var (a, off) = rowsY[r];
            float y = MathF.Sin(a), ring = MathF.Cos(a);
            for (int s = 0; s <= segments; s++)
            {
                float phi = MathF.Tau * s / segments;
                var n = new Vector3(ring * MathF.Cos(phi), y, ring * MathF.Sin(phi));
                b.Vertex(n * radius + new Vector3(0, off, 0), n, new Vector2((float)s / segments, (float)r / (rows - 1)));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rows - 1; r++)
            for (int s = 0; s < segments; s++)
            {
                int a0 = start + r * stride + s, a1 = a0 + 1, b0 = a0 + stride, b1 = b0 + 1;
                // phi grows from +X towards +Z, which is clockwise seen from outside in a left-handed space.
                b.Quad(a0, b0, b1, a1);
            }
    }

    public static Mesh BuildCapsule(float radius, float height, int segments, int capRings)
    {
        float stretch = MathF.Max(0f, height * 0.5f - radius);
        return BuildSphere(radius, segments, capRings * 2, stretch, "Capsule");
    }

    public static Mesh BuildCylinder(float radius, float height, int segments)
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        int side = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float phi = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.Vertex(n * radius + new Vector3(0, -h, 0), n, new Vector2((float)s / segments, 0));
            b.Vertex(n * radius + new Vector3(0, h, 0), n, new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a0 = side + s * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            b.Quad(a0, a1, b1, b0);
        }
        foreach (float sign in stackalloc float[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int c = b.Vertex(new Vector3(0, h * sign, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.VertexCount;
            for (int s = 0; s <= segments; s++)
            {
                float phi = MathF.Tau * s / segments;
                b.Vertex(new Vector3(MathF.Cos(phi) * radius, h * sign, MathF.Sin(phi) * radius), n,
                    new Vector2(0.5f + MathF.Cos(phi) * 0.5f, 0.5f + MathF.Sin(phi) * 0.5f));
            }
            for (int s = 0; s < segments; s++)
            {
                if (sign > 0) b.Triangle(c, first + s + 1, first + s);
                else b.Triangle(c, first + s, first + s + 1);
            }
        }
        return b.ToMesh("Cylinder");
    }
}
