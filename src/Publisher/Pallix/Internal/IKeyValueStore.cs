namespace Pallix.Internal;

/// <summary>The part of the preferences store the launch events need: text read with a default, text write.</summary>
internal interface IKeyValueStore
{
    string GetString(string key, string defaultValue);

    void SetString(string key, string value);
}
