using System.Numerics;

namespace Zuq.Engine;

/// <summary>What every drawn component shares: a material, visibility, and the blob shadow it asks for.</summary>
public abstract class Renderer : Behaviour
{
    private Material _shared = new();
    private bool _ownsMaterial;

    /// <summary>The material as set, shared with every renderer (and copy) that uses it.</summary>
    public Material SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value ?? throw new ArgumentNullException(nameof(value));
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read makes a private copy of the shared one, so changing
    /// it (a fade, a colour) touches this renderer alone. Setting it makes the given material its own.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _shared = new Material(_shared);
                _ownsMaterial = true;
            }
            return _shared;
        }
        set
        {
            _shared = value ?? throw new ArgumentNullException(nameof(value));
            _ownsMaterial = true;
        }
    }

    // A copy starts out sharing its original's material, as any other renderer would.
    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        _ownsMaterial = false;
    }

    /// <summary>Hidden renderers keep their place but draw nothing.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>
    /// Drawing order among blended surfaces of one render queue: lower first, so a higher order is drawn
    /// over a lower one; equal orders go far to near. Solid surfaces are ordered by depth and ignore it.
    /// </summary>
    public int SortingOrder { get; set; }

    /// <summary>A soft round shadow on the surface below the object, <see cref="ShadowBlobRadius"/> wide at rest.</summary>
    public bool ShadowBlob { get; set; }

    public float ShadowBlobRadius { get; set; } = 0.5f;

    /// <summary>Whether blob shadows of other objects fall on this one.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The box around what is drawn, in world space.</summary>
    public abstract Bounds WorldBounds { get; }

    internal override void EngineEnable() => SceneObject.Host.RenderView.Add(this);
    internal override void EngineDisable() => SceneObject.Host.RenderView.Remove(this);
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds WorldBounds =>
        Mesh is null ? new Bounds(Transform.Position, Vector3.Zero) : Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
}

/// <summary>
/// A mesh made of rigid parts that each follow one bone, as a jointed toy would: part i is drawn at
/// its bone's world matrix times its bind pose (the part's placement in the bone's space).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public sealed record Part(Mesh Mesh, int Bone, Matrix4x4 BindPose, Material? Material = null);

    private List<Part> _parts = new();

    // A copy gets its own list of parts (the parts themselves are values).
    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        _parts = new List<Part>(_parts);
    }

    public Transform[] Bones { get; set; } = [];

    public IReadOnlyList<Part> Parts => _parts;

    /// <summary>Binds a mesh to bone <paramref name="bone"/>, placed by <paramref name="bindPose"/> in the bone's space.</summary>
    public void AddPart(Mesh mesh, int bone, Matrix4x4? bindPose = null, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if ((uint)bone >= (uint)Bones.Length) throw new ArgumentOutOfRangeException(nameof(bone), $"bone {bone} is not one of the {Bones.Length} bones");
        _parts.Add(new Part(mesh, bone, bindPose ?? Matrix4x4.Identity, material));
    }

    public void ClearParts() => _parts.Clear();

    /// <summary>The world matrix of a part now, or null when its bone is gone.</summary>
    public Matrix4x4? PartMatrix(int index)
    {
        var p = _parts[index];
        var bone = (uint)p.Bone < (uint)Bones.Length ? Bones[p.Bone] : null;
        if (bone is null || !bone.IsAlive) return null;
        return p.BindPose * bone.LocalToWorldMatrix;
    }

    public override Bounds WorldBounds
    {
        get
        {
            bool any = false;
            Vector3 min = default, max = default;
            for (int i = 0; i < _parts.Count; i++)
            {
                if (PartMatrix(i) is not { } m) continue;
                var b = _parts[i].Mesh.Bounds.Transformed(m);
                min = any ? Vector3.Min(min, b.Min) : b.Min;
                max = any ? Vector3.Max(max, b.Max) : b.Max;
                any = true;
            }
            return any ? Bounds.FromMinMax(min, max) : new Bounds(Transform.Position, Vector3.Zero);
        }
    }
}
