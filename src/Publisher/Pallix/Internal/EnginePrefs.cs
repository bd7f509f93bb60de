using Zuq.Engine;

namespace Pallix.Internal;

/// <summary>The engine's preferences of the running game, as the launch events use them.</summary>
internal sealed class EnginePrefs : IKeyValueStore
{
    internal static readonly EnginePrefs Instance = new();

    private EnginePrefs()
    {
    }

    public string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);

    public void SetString(string key, string value) => Prefs.SetString(key, value);
}
