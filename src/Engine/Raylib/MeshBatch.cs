using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zuq.Engine.Raylib;

using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

/// <summary>
/// Gathers solid, untextured, lit meshes into one vertex buffer in world space (Z mirrored, colours
/// baked into the vertices) and draws them with one call. The software renderer pays dearly per draw
/// call; moving a few hundred objects' vertices on the processor is cheaper.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    public const int MaxVertices = 65536;
    public const int MaxIndices = MaxVertices * 3;

    private readonly Vector3[] _pos = new Vector3[MaxVertices];
    private readonly Vector3[] _nrm = new Vector3[MaxVertices];
    private readonly RlColor[] _col = new RlColor[MaxVertices];
    private readonly ushort[] _idx = new ushort[MaxIndices];
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    private RlMesh _mesh;
    private int _verts, _indices;

    public MeshBatch()
    {
        _mesh = new RlMesh(MaxVertices, MaxIndices / 3);
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocTexCoords();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        UploadMesh(ref _mesh, true);
    }

    /// <summary>Whether a mesh can join a batch at all (its corners fit in one).</summary>
    public static bool Fits(Zuq.Engine.Mesh m) => m.Vertices.Length <= MaxVertices && m.Triangles.Length <= MaxIndices;

    /// <summary>Adds a mesh at a world matrix (engine space) in a colour; flushes first (with <paramref name="material"/>) when it would not fit.</summary>
    public void Add(Zuq.Engine.Mesh m, Matrix4x4 world, Zuq.Engine.Color color, RlMaterial material)
    {
        var v = m.Vertices;
        var tri = m.Triangles;
        if (_verts + v.Length > MaxVertices || _indices + tri.Length > MaxIndices) Flush(material);
        if (!Matrix4x4.Invert(world, out var inv)) return;
        // Mirror Z on the matrices once rather than on every corner: S·M·S with S = diag(1, 1, -1).
        var mw = Mirror * world * Mirror;
        var mn = Mirror * Matrix4x4.Transpose(inv) * Mirror;
        var n = m.Normals;
        var cols = m.Colors;
        var (r, g, b, a) = color.ToBytes();
        var plain = new RlColor(r, g, b, a);
        int start = _verts;
        var pos = _pos.AsSpan(start, v.Length);
        var nrm = _nrm.AsSpan(start, v.Length);
        var col = _col.AsSpan(start, v.Length);
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            var q = n[i];
            // The shader normalises the normals, so scale may stretch them here.
            pos[i] = Vector3.Transform(new Vector3(p.X, p.Y, -p.Z), mw);
            nrm[i] = Vector3.TransformNormal(new Vector3(q.X, q.Y, -q.Z), mn);
            if (cols is null) col[i] = plain;
            else
            {
                var (cr, cg, cb, ca) = (color * cols[i]).ToBytes();
                col[i] = new RlColor(cr, cg, cb, ca);
            }
        }
        // Mirroring Z turns clockwise into counter-clockwise: swap two corners back.
        for (int i = 0; i < tri.Length; i += 3)
        {
            _idx[_indices + i] = (ushort)(start + tri[i]);
            _idx[_indices + i + 1] = (ushort)(start + tri[i + 2]);
            _idx[_indices + i + 2] = (ushort)(start + tri[i + 1]);
        }
        _verts += v.Length;
        _indices += tri.Length;
    }

    /// <summary>Draws what was gathered (with the lit material, white, at the identity) and starts again.</summary>
    public void Flush(RlMaterial material)
    {
        if (_indices == 0) return;
        fixed (Vector3* p = _pos) UpdateMeshBuffer(_mesh, 0, p, _verts * sizeof(Vector3), 0);
        fixed (Vector3* p = _nrm) UpdateMeshBuffer(_mesh, 2, p, _verts * sizeof(Vector3), 0);
        fixed (RlColor* p = _col) UpdateMeshBuffer(_mesh, 3, p, _verts * sizeof(RlColor), 0);
        fixed (ushort* p = _idx) UpdateMeshBuffer(_mesh, 6, p, _indices * sizeof(ushort), 0);
        var draw = _mesh;
        draw.VertexCount = _verts;
        draw.TriangleCount = _indices / 3;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
        DrawMesh(draw, material, Matrix4x4.Identity);
        _verts = 0;
        _indices = 0;
    }

    public void Dispose()
    {
        if (_mesh.VertexCount > 0) UnloadMesh(_mesh);
        _mesh = default;
    }
}
