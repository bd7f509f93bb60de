using R3;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>The failure for a resource that is not there.</summary>
public sealed class NullResourcesLoadException : Exception
{
    public NullResourcesLoadException(string message) : base(message) { }

    public NullResourcesLoadException(string path, Exception inner)
        : base(string.Format(System.Globalization.CultureInfo.InvariantCulture, "The file on this path does not exist in the resources {0}", path), inner) { }
}

/// <summary>
/// Loading resources by path, making instances of templates (optionally under a parent, optionally kept
/// across scene loads) and taking instances from and giving them back to the object pools.
/// </summary>
public static class Assets
{
    private static NullResourcesLoadException Missing(string path) => new("File " + path + " not found.");

    public static T Load<T>(string path) where T : class => Resources.Load<T>(path) ?? throw Missing(path);

    public static T[] LoadAll<T>(string path) where T : class
    {
        var all = Resources.LoadAll<T>(path);
        return all.Length > 0 ? all : throw Missing(path);
    }

    /// <summary>The resource as a T, or null when there is none or it is of another kind.</summary>
    public static Task<T?> LoadAsync<T>(string path) where T : class
    {
        // The resource store belongs to the main thread, so the lookup runs here; callers still get a task.
        try { return Task.FromResult(Resources.Load<T>(path)); }
        catch (Exception e) { return Task.FromException<T?>(new NullResourcesLoadException("File " + path + " not found.", e)); }
    }

    public static T Create<T>(string path) where T : class => Create(Lookup<T>(path));

    public static T Create<T>(string path, Transform? parent) where T : class => Create(Lookup<T>(path), parent);

    public static T Create<T>(T? template) where T : class => Create(template, null);

    public static T Create<T>(T? template, Transform? parent) where T : class => template switch
    {
        null => throw new NullReferenceException("Asset is null, it cant be instantiated"),
        SceneObject o => (T)(object)SceneObject.Instantiate(o, parent),
        Component c => (T)(object)SceneObject.Instantiate(c, parent),
        _ => throw new ArgumentException($"a {typeof(T).Name} is not a scene object or component and cannot be instantiated", nameof(template)),
    };

    public static async Task<T> CreateAsync<T>(string path) where T : class => Create(await LoadAsync<T>(path));

    public static T CreateImmortal<T>(string path) where T : class => CreateImmortal(Load<T>(path));

    public static T CreateImmortal<T>(T? template) where T : class
    {
        var instance = Create(template);
        SceneObject.DontDestroyOnLoad(ObjectOf(instance));
        return instance;
    }

    public static async Task<T> CreateImmortalAsync<T>(string path) where T : class
    {
        var instance = await CreateAsync<T>(path);
        SceneObject.DontDestroyOnLoad(ObjectOf(instance));
        return instance;
    }

    /// <summary>An instance of the template from its pool (the pool is made on first use).</summary>
    public static SceneObject Reuse(SceneObject template) => ObjectPoolManager.Instance.EnsurePoolByTemplate(template).Reuse();

    public static T Reuse<T>(T template) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        return Reuse(template.SceneObject).GetComponent<T>()
            ?? throw new InvalidOperationException($"the pooled copy of '{template.Name}' has no {typeof(T).Name}");
    }

    /// <summary>Gives a pooled instance back to its pool; nothing for null.</summary>
    public static void Release(SceneObject? instance)
    {
        if (instance is null) return;
        ObjectPoolManager.Instance.EnsurePoolByInstance(instance).Release(instance);
    }

    public static void Release(Component? instance) => Release(instance?.SceneObject);

    /// <summary>Gives the instance back after <paramref name="delay"/> seconds of real time, unless it is destroyed by then.</summary>
    public static void Release(SceneObject? instance, float delay)
    {
        if (instance is null) return;
        Observable.Timer(TimeSpan.FromSeconds(Math.Max(0f, delay))).Subscribe(_ =>
        {
            if (instance.IsAlive) Release(instance);
        });
    }

    private static T Lookup<T>(string path) where T : class =>
        Resources.Load<T>(path) ?? throw new NullReferenceException("Asset at path \"" + path + "\" not found");

    private static SceneObject ObjectOf<T>(T instance) => instance switch
    {
        SceneObject o => o,
        Component c => c.SceneObject,
        _ => throw new ArgumentException($"a {typeof(T).Name} is not a scene object"),
    };
}

/// <summary>Shipped byte resources and the persistent data folder.</summary>
public static class Platform
{
    /// <summary>The bytes of the resource; when it is missing, null, or with <paramref name="strict"/> "No such resource file {path}".</summary>
    public static byte[]? ReadResourceBytes(string rel_path, bool strict = true)
    {
        var asset = Resources.Load<DataAsset>(rel_path);
        if (asset is null)
        {
            Ormsand.Asserts.Error.Verify(!strict, "No such resource file " + rel_path);
            return null;
        }
        return asset.Bytes;
    }

    public static string GetPersistentPath(string rel_path) => Path.Combine(Application.PersistentDataPath, rel_path);
}
