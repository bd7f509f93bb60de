namespace Zuq.Engine;

/// <summary>
/// How a surface looks: a shader chosen by name (see <see cref="Shader"/>), its main colour and texture,
/// and named values the game and animations set. Blended shaders are drawn after the solid surfaces; a
/// colour with alpha below 1 is blended too.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);

    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    public Material(string shaderName = Shader.Standard) => ShaderName = shaderName ?? Shader.Standard;

    public Material(Shader shader) : this((shader ?? throw new ArgumentNullException(nameof(shader))).Name) { }

    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ShaderName = other.ShaderName;
        Color = other.Color;
        MainTexture = other.MainTexture;
        RenderQueue = other.RenderQueue;
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._colors) _colors[k] = v;
        foreach (var (k, v) in other._textures) _textures[k] = v;
        _keywords.UnionWith(other._keywords);
        foreach (var (k, v) in other._tags) _tags[k] = v;
    }

    public string ShaderName { get; set; }

    public string Name { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    /// <summary>Drawing order among blended surfaces (lower first); solid surfaces ignore it.</summary>
    public int RenderQueue { get; set; } = 2000;

    public bool IsUnlit => Shader.IsUnlitName(ShaderName);

    public bool IsTransparent => IsTransparentWith(Color);

    /// <summary>Whether a surface of this material drawn in <paramref name="color"/> is blended.</summary>
    public bool IsTransparentWith(Color color) => color.A < 0.999f || Shader.IsBlendedName(ShaderName);

    public bool HasProperty(string name) =>
        name is ColorProperty or MainTextureProperty || _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[Check(name)] = value;
    public float GetFloat(string name) => _floats.TryGetValue(Check(name), out var v) ? v : 0f;
    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>Colours by name; "_Color" is the main colour.</summary>
    public void SetColor(string name, Color value)
    {
        if (Check(name) == ColorProperty) Color = value;
        else _colors[name] = value;
    }

    public Color GetColor(string name) =>
        Check(name) == ColorProperty ? Color : _colors.TryGetValue(name, out var c) ? c : Color.Clear;

    /// <summary>Textures by name; "_MainTex" is the main texture.</summary>
    public void SetTexture(string name, Texture? value)
    {
        if (Check(name) == MainTextureProperty) MainTexture = value;
        else if (value is null) _textures.Remove(name);
        else _textures[name] = value;
    }

    public Texture? GetTexture(string name) =>
        Check(name) == MainTextureProperty ? MainTexture : _textures.GetValueOrDefault(name);

    // Keywords switch variants of a shader on and off; override tags replace the values a shader declares
    // for a tag (such as "RenderType"). Both belong to the material and are copied with it.

    public void EnableKeyword(string keyword) => _keywords.Add(Check(keyword));

    public void DisableKeyword(string keyword) => _keywords.Remove(Check(keyword));

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(Check(keyword));

    /// <summary>The enabled keywords, in no particular order.</summary>
    public IReadOnlyCollection<string> EnabledKeywords => _keywords;

    /// <summary>Sets the material's own value of the tag; an empty value removes it.</summary>
    public void SetOverrideTag(string tag, string value)
    {
        if (string.IsNullOrEmpty(value)) _tags.Remove(Check(tag));
        else _tags[Check(tag)] = value;
    }

    /// <summary>The material's own value of the tag, or <paramref name="defaultValue"/> when it has none.</summary>
    public string GetTag(string tag, string defaultValue = "") => _tags.TryGetValue(Check(tag), out var v) ? v : defaultValue;

    private static string Check(string name) =>
        string.IsNullOrEmpty(name) ? throw new ArgumentException("a material property needs a name", nameof(name)) : name;
}
