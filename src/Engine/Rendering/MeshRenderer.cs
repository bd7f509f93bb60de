namespace Zuq.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }

    /// <summary>The material; copies of an object share it unless one is given its own.</summary>
    public Material Material { get; set; } = new();

    internal override void EngineEnable() => SceneObject.Host.RenderView.MeshRendererList.Add(this);
    internal override void EngineDisable() => SceneObject.Host.RenderView.MeshRendererList.Remove(this);
}
