namespace Zuq.Engine;

/// <summary>
/// A shader the backends know by name. "Standard" is lit; names starting with "Unlit" and
/// "Game/DebugDraw" draw a flat colour (the material's "_Color" times the vertex colours, no light);
/// names containing "Transparent" or "Fade" are blended. Materials keep the name, so a material of a
/// name no backend knows still draws, lit.
/// </summary>
public sealed class Shader
{
    public const string Standard = "Standard";

    /// <summary>The flat colour of development aids: solid, unlit, tinted by "_Color".</summary>
    public const string DebugDraw = "Game/DebugDraw";

    private static readonly Dictionary<string, Shader> s_found = new(StringComparer.Ordinal);

    private Shader(string name) => Name = name;

    public string Name { get; }

    /// <summary>Whether the shader draws without light.</summary>
    public bool IsUnlit => IsUnlitName(Name);

    /// <summary>
    /// The shader of that name, or null when no backend has one: "Standard", "Game/DebugDraw" and the
    /// "Unlit", "Transparent" and "Fade" families. The same name always gives the same shader.
    /// </summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name) || !IsKnownName(name)) return null;
        lock (s_found)
        {
            if (!s_found.TryGetValue(name, out var s)) s_found[name] = s = new Shader(name);
            return s;
        }
    }

    internal static bool IsUnlitName(string name) =>
        name.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase) || string.Equals(name, DebugDraw, StringComparison.Ordinal);

    internal static bool IsBlendedName(string name) =>
        name.Contains("Transparent", StringComparison.OrdinalIgnoreCase) || name.Contains("Fade", StringComparison.OrdinalIgnoreCase);

    private static bool IsKnownName(string name) =>
        string.Equals(name, Standard, StringComparison.Ordinal) || IsUnlitName(name) || IsBlendedName(name);

    public override string ToString() => Name;
}
