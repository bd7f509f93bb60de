namespace Zuq.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    private Material _shared = new();
    private bool _ownsMaterial;

    public Mesh? Mesh { get; set; }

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

    internal override void EngineEnable() => SceneObject.Host.RenderView.MeshRendererList.Add(this);
    internal override void EngineDisable() => SceneObject.Host.RenderView.MeshRendererList.Remove(this);
}
