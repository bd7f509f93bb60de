namespace Zuq.Engine;

public enum LightType { Directional, Point }

/// <summary>A light: directional lights shine along their object's +Z; point lights from its position.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>How far a point light reaches, in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Layers lit, one bit per layer.</summary>
    public int CullingMask { get; set; } = -1;

    internal override void EngineEnable() => SceneObject.Host.RenderView.LightList.Add(this);
    internal override void EngineDisable() => SceneObject.Host.RenderView.LightList.Remove(this);
}
