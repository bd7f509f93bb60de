using System.Numerics;

namespace Zuq.Engine;

/// <summary>
/// Triangles in the engine's space (left-handed): each triangle's corners run clockwise seen from
/// its front, which is the side its normal points to. Bump <see cref="Version"/> after editing the arrays
/// so that backends upload the new data.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(triangles);
        if (normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex", nameof(normals));
        if (triangles.Length % 3 != 0) throw new ArgumentException("three indices per triangle", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(triangles));
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Triangles = triangles;
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public int[] Triangles { get; }
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    private static Mesh? _cube, _plane;

    /// <summary>A unit cube centred on the origin (shared; do not edit).</summary>
    public static Mesh Cube => _cube ??= PrimitiveMeshes.BuildCube();

    /// <summary>A 10×10 plane in x/z facing +Y, centred on the origin (shared; do not edit).</summary>
    public static Mesh Plane => _plane ??= PrimitiveMeshes.BuildPlane(10f);
}

public enum PrimitiveType { Cube, Plane }

internal static class PrimitiveMeshes
{
    public static Mesh BuildCube()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        // Each face: its normal and two in-plane axes u, w with cross(u, w) = normal, so that
        // corners a, b, c run clockwise seen from the front in a left-handed space.
        AddFace(v, n, t, Vectors.Right, Vectors.Up, Vectors.Forward);
        AddFace(v, n, t, Vectors.Left, Vectors.Up, Vectors.Back);
        AddFace(v, n, t, Vectors.Up, Vectors.Forward, Vectors.Right);
        AddFace(v, n, t, Vectors.Down, Vectors.Back, Vectors.Right);
        AddFace(v, n, t, Vectors.Forward, Vectors.Up, Vectors.Left);
        AddFace(v, n, t, Vectors.Back, Vectors.Up, Vectors.Right);
        return new Mesh("Cube", v.ToArray(), n.ToArray(), t.ToArray());
    }

    private static void AddFace(List<Vector3> v, List<Vector3> n, List<int> t, Vector3 normal, Vector3 a1, Vector3 a2)
    {
        // Order the two axes so that cross(u, w) points along the normal.
        Vector3 u = a1, w = a2;
        if (Vector3.Dot(Vector3.Cross(u, w), normal) < 0) (u, w) = (w, u);
        Vector3 c = normal * 0.5f;
        int b = v.Count;
        v.Add(c - u * 0.5f - w * 0.5f);
        v.Add(c + u * 0.5f - w * 0.5f);
        v.Add(c + u * 0.5f + w * 0.5f);
        v.Add(c - u * 0.5f + w * 0.5f);
        for (int i = 0; i < 4; i++) n.Add(normal);
        // cross(p1 - p0, p2 - p0) = cross(u, u + w) = cross(u, w): along the normal.
        t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
    }

    public static Mesh BuildPlane(float size)
    {
        float h = size * 0.5f;
        var v = new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) };
        var n = new[] { Vectors.Up, Vectors.Up, Vectors.Up, Vectors.Up };
        // cross(+Z, +X) = +Y: corners go -z edge … in the order that makes the normal +Y.
        var t = new[] { 0, 3, 2, 0, 2, 1 };
        return new Mesh("Plane", v, n, t);
    }
}
