namespace Zuq.Engine;

/// <summary>
/// Assets by path ("UI/Windows/MainWindow", "ext_config/drosk"): templates and other assets registered
/// by content code, and byte files shipped under the content root, found by their path without the
/// extension. A path is only ever looked up among what was registered or indexed, never opened as given,
/// so no path can reach outside the content root. Paths compare without regard to case.
/// </summary>
public sealed class ResourceStore
{
    /// <summary>Shipped files above this size are not indexed: content files are small.</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    private readonly Dictionary<string, object> _assets = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, DataAsset> _loadedFiles = new(StringComparer.OrdinalIgnoreCase);
    private readonly string? _contentRoot;
    private Dictionary<string, string>? _files;

    internal ResourceStore(string? contentRoot) => _contentRoot = contentRoot;

    /// <summary>The folder whose files are byte assets (it need not exist).</summary>
    public string? ContentRoot => _contentRoot;

    /// <summary>Registers a template (a root made with <see cref="SceneObject.CreateTemplate"/>) under a path.</summary>
    public void Register(string path, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.IsTemplate || template.Transform.Parent is not null)
            throw new ArgumentException($"'{template.Name}' is not a template root: make it with SceneObject.CreateTemplate", nameof(template));
        RegisterAsset(path, template);
    }

    /// <summary>Registers any other asset (bytes, a sound clip, a texture, a font) under a path.</summary>
    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is SceneObject so) { Register(path, so); return; }
        RegisterAsset(path, asset);
    }

    public void RegisterBytes(string path, byte[] bytes) => RegisterAsset(path, new DataAsset(LastSegment(Normalize(path)), bytes));

    private void RegisterAsset(string path, object asset)
    {
        string key = Normalize(path);
        if (key.Length == 0) throw new ArgumentException("an asset path cannot be empty", nameof(path));
        if (!_assets.TryAdd(key, asset)) throw new ArgumentException($"an asset is registered at '{key}' already", nameof(path));
    }

    /// <summary>True when something is registered or shipped at the path.</summary>
    public bool Contains(string path) => Find(Normalize(path)) is not null;

    /// <summary>
    /// The asset at the path as a T, or null when there is none or it is of another kind. For a
    /// template, a component type gives the template root's component of that type.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        return As<T>(Find(Normalize(path)));
    }

    /// <summary>Every asset of kind T in the folder and its subfolders, ordered by path.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        ArgumentNullException.ThrowIfNull(folder);
        string prefix = Normalize(folder);
        var keys = new SortedSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in _assets.Keys) if (InFolder(k, prefix)) keys.Add(k);
        foreach (var k in Files().Keys) if (InFolder(k, prefix)) keys.Add(k);
        var result = new List<T>();
        foreach (var k in keys)
        {
            var a = As<T>(Find(k));
            if (a is not null) result.Add(a);
        }
        return result.ToArray();
    }

    private static bool InFolder(string key, string prefix) =>
        prefix.Length == 0 || (key.Length > prefix.Length && key[prefix.Length] == '/' && key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase));

    private static T? As<T>(object? asset) where T : class => asset switch
    {
        null => null,
        T t => t,
        SceneObject tpl when typeof(Component).IsAssignableFrom(typeof(T)) => tpl.GetComponent<T>(),
        _ => null,
    };

    private object? Find(string key)
    {
        if (key.Length == 0) return null;
        if (_assets.TryGetValue(key, out var a)) return a;
        if (_loadedFiles.TryGetValue(key, out var loaded)) return loaded;
        if (!Files().TryGetValue(key, out var file)) return null;
        try
        {
            var asset = new DataAsset(LastSegment(key), File.ReadAllBytes(file));
            _loadedFiles[key] = asset;
            return asset;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"Resources: could not read '{key}': {e.Message}");
            return null;
        }
    }

    /// <summary>The shipped files by path without extension, indexed once.</summary>
    private Dictionary<string, string> Files()
    {
        if (_files is not null) return _files;
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (_contentRoot is not null && Directory.Exists(_contentRoot))
        {
            string root = Path.GetFullPath(_contentRoot);
            var opts = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.Hidden, IgnoreInaccessible = true };
            var found = Directory.EnumerateFiles(root, "*", opts).ToList();
            found.Sort(StringComparer.Ordinal);
            foreach (var f in found)
            {
                var info = new FileInfo(f);
                if (info.Length > MaxFileBytes) continue;
                string rel = Path.GetRelativePath(root, f).Replace('\\', '/');
                if (rel.StartsWith("../", StringComparison.Ordinal)) continue;
                int dot = rel.LastIndexOf('.');
                int slash = rel.LastIndexOf('/');
                string key = dot > slash + 1 ? rel[..dot] : rel;
                if (!files.TryAdd(key, f))
                    EngineLog.LogWarning($"Resources: '{rel}' and '{Path.GetRelativePath(root, files[key])}' share the path '{key}'; the first is used");
            }
        }
        _files = files;
        return files;
    }

    internal static string Normalize(string path) => path.Replace('\\', '/').Trim().Trim('/');

    private static string LastSegment(string key)
    {
        int i = key.LastIndexOf('/');
        return i < 0 ? key : key[(i + 1)..];
    }
}

/// <summary>The assets of the calling thread's engine.</summary>
public static class Resources
{
    private static ResourceStore S => EngineHost.Require().Resources;

    public static T? Load<T>(string path) where T : class => S.Load<T>(path);
    public static T[] LoadAll<T>(string folder) where T : class => S.LoadAll<T>(folder);
    public static void Register(string path, SceneObject template) => S.Register(path, template);
    public static void Register(string path, object asset) => S.Register(path, asset);
    public static void RegisterBytes(string path, byte[] bytes) => S.RegisterBytes(path, bytes);
    public static bool Contains(string path) => S.Contains(path);
}
