using System.Numerics;

namespace Zuq.Engine;

/// <summary>Values that one draw uses in place of its material's: for now the colours ("_Color" tints the mesh).</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public bool IsEmpty => _colors.Count == 0;

    public void SetColor(string name, Color value) => _colors[Check(name)] = value;

    /// <summary>The colour set under <paramref name="name"/>, or clear black when none is.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(Check(name), out var c) ? c : Color.Clear;

    public bool HasColor(string name) => _colors.ContainsKey(Check(name));

    internal bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);

    public void Clear() => _colors.Clear();

    private static string Check(string name) =>
        string.IsNullOrEmpty(name) ? throw new ArgumentException("a property needs a name", nameof(name)) : name;
}

/// <summary>
/// A mesh to draw in one frame only, in <see cref="Color"/> (the material's colour or the one its
/// property block gave), by every camera that draws <see cref="Layer"/>, or by <see cref="Camera"/> alone.
/// </summary>
public readonly record struct ImmediateMesh(Mesh Mesh, Matrix4x4 Matrix, Material Material, Color Color, int Layer, Camera? Camera)
{
    public bool DrawnBy(Camera camera) => (Camera is null || ReferenceEquals(Camera, camera)) && camera.DrawsLayer(Layer);
}

/// <summary>Drawing without components, for the frame being made.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="mesh"/> at <paramref name="matrix"/> (local to world) with <paramref name="material"/>
    /// in the calling thread's engine, in the frame about to be drawn only: a mesh to keep on screen is drawn
    /// again each frame. <paramref name="camera"/> null means every camera; a "_Color" in
    /// <paramref name="properties"/> replaces the material's colour for this draw (its value now is the one
    /// used). Meshes here have one sub-mesh, number 0. Without an engine on the thread nothing is drawn.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int submeshIndex = 0,
        MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        if (submeshIndex != 0) throw new ArgumentOutOfRangeException(nameof(submeshIndex), submeshIndex, "a mesh has one sub-mesh, number 0");
        var host = EngineHost.Find();
        if (host is null) return;
        var color = properties is not null && properties.TryGetColor(Material.ColorProperty, out var c) ? c : material.Color;
        host.RenderView.AddImmediate(new ImmediateMesh(mesh, matrix, material, color, layer, camera));
    }
}
