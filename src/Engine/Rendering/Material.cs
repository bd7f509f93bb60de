namespace Zuq.Engine;

/// <summary>How a surface looks: a shader chosen by name and its main colour.</summary>
public sealed class Material
{
    public Material(string shaderName = "Standard") => ShaderName = shaderName ?? "Standard";

    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ShaderName = other.ShaderName;
        Color = other.Color;
    }

    public string ShaderName { get; set; }

    public Color Color { get; set; } = Color.White;
}
