using Ormsand.Autogen;
using Ormsand.Config;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>
/// A config store of its own for tools, loaded from the shipped bundle on first use and kept.
/// </summary>
public static class ConfigsHelper
{
    public const string BundlePath = "ext_config/configs/packed_bundle";

    private static Dictionary<uint, Type?> _configsList = new();
    private static Configs? _configs;

    /// <summary>The store, loading the bundle the first time.</summary>
    public static Configs GetConfigs()
    {
        if (_configs is null) LoadConfigs();
        return _configs!;
    }

    /// <summary>A new map from each record's text id to its class.</summary>
    public static Dictionary<string, Type?> GetConfigsList()
    {
        if (_configsList.Count == 0) LoadConfigs();
        var configs = _configs!;
        var list = new Dictionary<string, Type?>(_configsList.Count);
        foreach (var (id, type) in _configsList)
            list.Add(configs.Get<ConfBase>(id).strid, type);
        return list;
    }

    private static void LoadConfigs()
    {
        var asset = Resources.Load<DataAsset>(BundlePath)
            ?? throw new InvalidOperationException("Config bundle not found: " + BundlePath);
        var configs = new Configs(AutogenBundle.createById, AutogenBundle.id2type);
        if (!configs.Load(new MemoryStream(asset.Bytes, writable: false)))
            throw new InvalidDataException("Config bundle could not be loaded: " + BundlePath);
        _configs = configs;
        _configsList = configs.GetList();
    }

    /// <summary>Forgets the loaded store, so a test can load another bundle.</summary>
    internal static void Forget()
    {
        _configs = null;
        _configsList = new();
    }
}
