using System.Text.Json;
using Zuq.Engine;

namespace Ormsand.Zuq.Core.Localization;

/// <summary>
/// Translations of terms, one source per language: the content files under "localization"
/// (a language name, whether it is enabled, and its terms), read once when first needed. The current
/// language is chosen by name; sprites named by a translation are looked up among the resources.
/// </summary>
public static class LocalizationManager
{
    public const string SourcesPath = "localization";
    public const string DefaultLanguage = "English";

    private sealed record Source(string Language, string Code, bool Enabled, Dictionary<string, string> Terms);

    // Replaced whole on every load, never changed in place, so a reader always sees one complete set.
    private static Source[] s_sources = [];
    private static string? s_current;

    /// <summary>Raised after the current language changed.</summary>
    public static event Action? OnLocalizeEvent;

    public static bool HasSources => s_sources.Length > 0;

    /// <summary>Reads every language source; a source that cannot be read is reported and skipped.</summary>
    public static void LoadSources()
    {
        var sources = new List<Source>();
        foreach (var asset in Resources.LoadAll<DataAsset>(SourcesPath))
        {
            try
            {
                sources.Add(Parse(asset.Bytes));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
            {
                EngineLog.LogError($"Localization: the source '{asset.Name}' cannot be read: {e.Message}");
            }
        }
        s_sources = sources.ToArray();
        if (s_current is null || Find(s_current) is null)
            s_current = Find(DefaultLanguage) is not null ? DefaultLanguage : sources.Count > 0 ? sources[0].Language : null;
    }

    private static Source Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        string language = root.GetProperty("language").GetString() is { Length: > 0 } l ? l : throw new FormatException("the language has no name");
        string code = root.TryGetProperty("code", out var c) ? c.GetString() ?? "" : "";
        bool enabled = !root.TryGetProperty("enabled", out var en) || en.GetBoolean();
        var terms = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in root.GetProperty("terms").EnumerateObject())
            terms[p.Name] = p.Value.GetString() ?? "";
        return new Source(language, code, enabled, terms);
    }

    private static void EnsureLoaded()
    {
        if (!HasSources) LoadSources();
    }

    private static Source? Find(string language)
    {
        foreach (var s in s_sources)
            if (string.Equals(s.Language, language, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>The current language by name; setting a language that has no source changes nothing.</summary>
    public static string CurrentLanguage
    {
        get
        {
            EnsureLoaded();
            return s_current ?? DefaultLanguage;
        }
        set
        {
            EnsureLoaded();
            var s = value is null ? null : Find(value);
            if (s is null)
            {
                EngineLog.LogWarning($"Localization: there is no language '{value}'");
                return;
            }
            if (s.Language == s_current) return;
            s_current = s.Language;
            OnLocalizeEvent?.Invoke();
        }
    }

    /// <summary>The language names, in source order; only the enabled ones unless asked.</summary>
    public static List<string> GetAllLanguages(bool skipDisabled = true)
    {
        EnsureLoaded();
        var sources = s_sources;
        var names = new List<string>(sources.Length);
        foreach (var s in sources)
            if (s.Enabled || !skipDisabled) names.Add(s.Language);
        return names;
    }

    /// <summary>The translation of a term into the current language, or null when it has none.</summary>
    public static string? GetTranslation(string term) => TryGetTranslation(term, out var t) ? t : null;

    /// <summary>The translation of a term into <paramref name="language"/> (the current one when null).</summary>
    public static bool TryGetTranslation(string term, out string translation, string? language = null)
    {
        EnsureLoaded();
        translation = "";
        var s = Find(language ?? CurrentLanguage);
        if (s is null || term is null || !s.Terms.TryGetValue(term, out var t)) return false;
        translation = t;
        return true;
    }

    /// <summary>The sprite a translated name stands for, or null.</summary>
    public static Sprite? GetTranslatedSprite(string name) => string.IsNullOrEmpty(name) ? null : Resources.Load<Sprite>(name);

    /// <summary>Forgets the sources and the current language (tests start afresh).</summary>
    internal static void Reset()
    {
        s_sources = [];
        s_current = null;
        OnLocalizeEvent = null;
    }
}
