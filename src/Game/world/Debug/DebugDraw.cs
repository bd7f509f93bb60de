using System.Numerics;
using Zuq.Engine;

namespace ecs;

/// <summary>
/// Development aids in the 3-D view: solid spheres, cubes and discs drawn as meshes in a flat colour for
/// the frame being made (call again each frame to keep them), and circle outlines drawn as debug lines.
/// The material and the meshes are made when the class is first used and live for the process.
/// </summary>
public static class DebugDraw
{
    public enum Plane
    {
        XY = 0,
        XZ = 1,
        YZ = 2,
    }

    /// <summary>The flat-colour material of every mesh draw; each draw gives its colour through "_Color".</summary>
    public static readonly Material material;

    public static readonly MeshCreator creator;

    /// <summary>The unit sphere (radius 1).</summary>
    public static readonly Mesh solidSphere;

    /// <summary>The cube from -1 to 1 on every axis.</summary>
    public static readonly Mesh solidCube;

    /// <summary>Discs of radius 1, indexed by <see cref="Plane"/>.</summary>
    public static readonly Mesh[] circleMeshes;

    static DebugDraw()
    {
        // The shader is built into the engine; should it be missing, a plain flat colour does the same job.
        material = Shader.Find("Game/DebugDraw") is { } shader ? new Material(shader) : new Material("Unlit/Color");
        creator = new MeshCreator();
        circleMeshes = new Mesh[3];
        solidSphere = creator.CreateSphere(3);
        solidCube = creator.CreateCube(0);
        circleMeshes[(int)Plane.XY] = creator.CreateCircle(Plane.XY);
        circleMeshes[(int)Plane.XZ] = creator.CreateCircle(Plane.XZ);
        circleMeshes[(int)Plane.YZ] = creator.CreateCircle(Plane.YZ);
    }

    /// <summary>Draws <see cref="solidSphere"/> at <paramref name="position"/> scaled by half of <paramref name="radius"/>: the sphere drawn has half the radius given.</summary>
    public static void DrawSphere(Vector3 position, float radius, Color color) =>
        DrawMesh(solidSphere, position, Quaternion.Identity, radius * 0.5f, color);

    /// <summary>Draws <see cref="solidCube"/> turned by <paramref name="rotation"/> and scaled by <paramref name="size"/>, its half-edge.</summary>
    public static void DrawCube(Vector3 position, Quaternion rotation, float size, Color color) =>
        DrawMesh(solidCube, position, rotation, size, color);

    /// <summary>Draws the disc of <paramref name="plane"/> (which must be one of the three) at <paramref name="position"/>.</summary>
    public static void DrawSolidCircle(Vector3 position, Plane plane, float radius, Color color) =>
        DrawMesh(circleMeshes[(int)plane], position, Quaternion.Identity, radius, color);

    private static void DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation, float scale, Color color)
    {
        var matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        var properties = new MaterialPropertyBlock();
        properties.SetColor("_Color", color);
        Graphics.DrawMesh(mesh, matrix, material, 0, null, 0, properties);
    }

    /// <summary>
    /// An 18-segment outline of a circle in the x/z plane around <paramref name="position"/>, as debug lines
    /// shown for <paramref name="duration"/> seconds (0: one frame). Each line runs from a point of the
    /// circle back to the one 20° before it, starting at 20°.
    /// </summary>
    public static void DrawCircle(Vector3 position, float radius, Color color, float duration)
    {
        Vector3 previous = default;
        for (int a = 0; a < 361; a += 20)
        {
            double rad = a * 0.017453292f;
            var point = position + new Vector3(radius * (float)Math.Cos(rad), 0f, radius * (float)Math.Sin(rad));
            if (a > 0) Debug.DrawLine(point, previous, color, duration);
            previous = point;
        }
    }

    /// <summary>Builds the meshes of <see cref="DebugDraw"/>; its lists hold the last cube or sphere built.</summary>
    public sealed class MeshCreator
    {
        public readonly List<Vector3> positions = new();
        public readonly List<Vector2> uvs = new();

        /// <summary>The index the next vertex gets.</summary>
        public int index => positions.Count;

        /// <summary>Edge key (smaller index × 2³² + larger index) to the vertex made at that edge's midpoint.</summary>
        public readonly Dictionary<long, int> middlePointIndexCache = new();

        // The cube's faces, four corners each (position; texture coordinate) and two triangles each:
        // z = +1, x = +1, z = -1, x = -1, y = +1, y = -1. Faces share no vertices.
        private static readonly (Vector3 P, Vector2 Uv)[] s_cubeCorners =
        [
            (new(-1, -1, 1), new(1, 0)), (new(-1, 1, 1), new(1, 1)), (new(1, 1, 1), new(0, 1)), (new(1, -1, 1), new(0, 0)),
            (new(1, -1, 1), new(1, 0)), (new(1, 1, 1), new(1, 1)), (new(1, 1, -1), new(0, 1)), (new(1, -1, -1), new(0, 0)),
            (new(1, -1, -1), new(1, 0)), (new(1, 1, -1), new(1, 1)), (new(-1, 1, -1), new(0, 1)), (new(-1, -1, -1), new(0, 0)),
            (new(-1, -1, -1), new(1, 0)), (new(-1, 1, -1), new(1, 1)), (new(-1, 1, 1), new(0, 1)), (new(-1, -1, 1), new(0, 0)),
            (new(1, 1, 1), new(0, 0)), (new(1, 1, -1), new(0, 1)), (new(-1, 1, -1), new(1, 1)), (new(-1, 1, 1), new(1, 0)),
            (new(1, -1, 1), new(1, 0)), (new(1, -1, -1), new(1, 1)), (new(-1, -1, -1), new(0, 1)), (new(-1, -1, 1), new(0, 0)),
        ];

        private static readonly int[] s_cubeTriangles =
        [
            0, 3, 2, 2, 1, 0,
            4, 7, 6, 6, 5, 4,
            8, 11, 10, 10, 9, 8,
            12, 15, 14, 14, 13, 12,
            16, 17, 18, 18, 19, 16,
            21, 20, 23, 23, 22, 21,
        ];

        /// <summary>Appends a vertex and its texture coordinate; returns its index.</summary>
        public int addVertex(Vector3 p, Vector2 uv)
        {
            int i = index;
            positions.Add(p);
            uvs.Add(uv);
            return i;
        }

        /// <summary>The vertex halfway along the edge p1–p2 (either way round), made the first time it is asked for.</summary>
        public int getMiddlePoint(int p1, int p2)
        {
            long smaller = Math.Min(p1, p2), larger = Math.Max(p1, p2);
            long key = (smaller << 32) + larger;
            if (middlePointIndexCache.TryGetValue(key, out int found)) return found;
            int i = addVertex((positions[p1] + positions[p2]) * 0.5f, (uvs[p1] + uvs[p2]) * 0.5f);
            middlePointIndexCache[key] = i;
            return i;
        }

        /// <summary>The cube from -1 to 1, each triangle split in four <paramref name="subdivisions"/> times; white vertex colours, normals and tangents.</summary>
        public Mesh CreateCube(int subdivisions) => BuildCube(subdivisions, "DebugDraw cube");

        /// <summary>The unit sphere made from the subdivided cube by moving every vertex onto it.</summary>
        public Mesh CreateSphere(int subdivisions)
        {
            var mesh = BuildCube(subdivisions, "DebugDraw sphere");
            var v = mesh.Vertices;
            for (int i = 0; i < v.Length; i++) v[i] = v[i].NormalizedOrZero();
            mesh.MarkChanged();
            mesh.RecalculateNormals();
            RecalculateTangents(mesh);
            return mesh;
        }

        private Mesh BuildCube(int subdivisions, string name)
        {
            positions.Clear();
            uvs.Clear();
            middlePointIndexCache.Clear();
            foreach (var (p, uv) in s_cubeCorners) addVertex(p, uv);
            var triangles = new List<int>(s_cubeTriangles);
            for (int s = 0; s < subdivisions; s++)
            {
                var next = new List<int>(triangles.Count * 4);
                for (int i = 0; i < triangles.Count; i += 3)
                {
                    int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                    int ab = getMiddlePoint(a, b);
                    int bc = getMiddlePoint(b, c);
                    int ca = getMiddlePoint(c, a);
                    next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
                }
                triangles = next;
            }
            var colors = new Color[positions.Count];
            Array.Fill(colors, Color.White);
            var mesh = new Mesh(name, positions.ToArray(), triangles.ToArray(), uvs.ToArray(), colors);
            RecalculateTangents(mesh);
            return mesh;
        }

        /// <summary>
        /// A disc of radius 1 in <paramref name="plane"/>: the centre and 40 rim vertices 9° apart joined as a
        /// fan. Texture coordinates ((x + 1) / 2, (x + 1) / 2) from each vertex's x; no colours, no tangents.
        /// </summary>
        public Mesh CreateCircle(Plane plane)
        {
            const int rim = 40;
            var vertices = new Vector3[rim + 1];
            var texture = new Vector2[rim + 1];
            texture[0] = new Vector2(0.5f, 0.5f);
            for (int k = 1; k <= rim; k++)
            {
                double theta = 9.0 * (k - 1) * Math.PI / 180.0;
                float sin = (float)Math.Sin(theta), cos = (float)Math.Cos(theta);
                var v = plane switch
                {
                    Plane.XY => new Vector3(sin, cos, 0f),
                    Plane.XZ => new Vector3(sin, 0f, cos),
                    Plane.YZ => new Vector3(0f, -cos, sin),
                    _ => throw new ArgumentOutOfRangeException(nameof(plane), plane, "a disc lies in XY, XZ or YZ"),
                };
                vertices[k] = v;
                float u = (v.X + 1f) / 2f;
                texture[k] = new Vector2(u, u);
            }
            var triangles = new int[rim * 3];
            for (int k = 1; k < rim; k++)
            {
                triangles[(k - 1) * 3] = 0;
                triangles[(k - 1) * 3 + 1] = k;
                triangles[(k - 1) * 3 + 2] = k + 1;
            }
            triangles[^3] = 0;
            triangles[^2] = rim;
            triangles[^1] = 1;
            return new Mesh($"DebugDraw circle {plane}", vertices, triangles, texture);
        }

        /// <summary>
        /// Per-vertex tangents from the texture coordinates: each triangle's u and v directions are summed into
        /// its corners, then u is made perpendicular to the normal and normalised, and w is the frame's
        /// handedness (-1 when cross(normal, u) points against v). A triangle whose texture coordinates have no
        /// area divides by zero; the mesh must have texture coordinates.
        /// </summary>
        public void RecalculateTangents(Mesh mesh)
        {
            ArgumentNullException.ThrowIfNull(mesh);
            var uv = mesh.Uvs ?? throw new ArgumentException($"the mesh '{mesh.Name}' has no texture coordinates to take tangents from", nameof(mesh));
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var t = mesh.Triangles;
            var tan1 = new Vector3[v.Length];
            var tan2 = new Vector3[v.Length];
            for (int i = 0; i < t.Length; i += 3)
            {
                int i1 = t[i], i2 = t[i + 1], i3 = t[i + 2];
                Vector3 e1 = v[i2] - v[i1], e2 = v[i3] - v[i1];
                float s1 = uv[i2].X - uv[i1].X, s2 = uv[i3].X - uv[i1].X;
                float t1 = uv[i2].Y - uv[i1].Y, t2 = uv[i3].Y - uv[i1].Y;
                float r = 1f / (s1 * t2 - s2 * t1);
                var sdir = (e1 * t2 - e2 * t1) * r;
                var tdir = (e2 * s1 - e1 * s2) * r;
                tan1[i1] += sdir; tan1[i2] += sdir; tan1[i3] += sdir;
                tan2[i1] += tdir; tan2[i2] += tdir; tan2[i3] += tdir;
            }
            var tangents = new Vector4[v.Length];
            for (int a = 0; a < v.Length; a++)
            {
                Vector3 normal = n[a], tan = tan1[a];
                var dir = new Vector4(tan - normal * Vector3.Dot(normal, tan), 0f);
                float len = dir.Length();
                dir = len > 1e-5f ? dir / len : Vector4.Zero;
                dir.W = Vector3.Dot(Vector3.Cross(normal, tan), tan2[a]) < 0f ? -1f : 1f;
                tangents[a] = dir;
            }
            mesh.Tangents = tangents;
        }
    }
}
