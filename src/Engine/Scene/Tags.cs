namespace Zuq.Engine;

public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
}

/// <summary>
/// The 32 object layers and their names. The first ones carry the engine's usual names; content code
/// names the others with <see cref="Define"/> at start-up.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private static readonly object Gate = new();
    private static string[] _names = MakeDefaults();

    private static string[] MakeDefaults()
    {
        var n = new string[32];
        for (int i = 0; i < n.Length; i++) n[i] = "";
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        return n;
    }

    /// <summary>Names layer <paramref name="index"/>; a name may name only one layer.</summary>
    public static void Define(int index, string name)
    {
        if ((uint)index > 31) throw new ArgumentOutOfRangeException(nameof(index), index, "a layer is 0 to 31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            var copy = (string[])_names.Clone();
            int existing = Array.IndexOf(copy, name);
            if (existing >= 0 && existing != index)
                throw new ArgumentException($"the layer name '{name}' already names layer {existing}", nameof(name));
            copy[index] = name;
            _names = copy;
        }
    }

    /// <summary>The layer's index, or -1 for a name that no layer has.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(Volatile.Read(ref _names), name);
    }

    /// <summary>The layer's name, "" when unnamed.</summary>
    public static string LayerToName(int index) => (uint)index > 31 ? "" : Volatile.Read(ref _names)[index];

    /// <summary>A mask with the bits of the named layers; unknown names are left out.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
