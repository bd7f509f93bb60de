using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>Which engine's scenes a cached service component lives in.</summary>
internal static class EngineScope
{
    /// <summary>
    /// True when <paramref name="c"/> is alive and lives in the calling thread's engine. Several headless
    /// engines can run side by side (tests do), and a cache filled by one of them must not hand its
    /// component to another.
    /// </summary>
    public static bool IsLiveHere(Component? c)
    {
        if (c is null || !c.IsAlive || !c.SceneObject.IsAlive) return false;
        var host = EngineHost.Current;
        var scene = c.SceneObject.Scene;
        if (host is null || scene is null) return false;
        var scenes = host.Scenes;
        if (scene == scenes.Persistent) return true;
        for (int i = 0; i < scenes.SceneCount; i++)
            if (scenes.GetSceneAt(i) == scene) return true;
        return false;
    }
}

/// <summary>
/// A service component placed in a scene: <see cref="Instance"/> finds it (never creates it) and, once
/// found, keeps its object across scene loads.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static T? _instance;

    /// <summary>The live instance, or null while none is in the loaded scenes.</summary>
    public static T? Instance
    {
        get
        {
            var cached = _instance;
            if (EngineScope.IsLiveHere(cached)) return cached;
            _instance = null;
            if (EngineHost.Current is null) return null;
            var found = SceneObject.FindFirstObjectByType<T>();
            if (found is null) return null;
            _instance = found;
            SceneObject.DontDestroyOnLoad(found.SceneObject);
            return found;
        }
    }
}

/// <summary>
/// A service component made on first use: <see cref="Instance"/> creates an object named
/// "{type} (singleton)" kept across scene loads, with the component on it. When that component has
/// been destroyed since, the next use makes a new one.
/// </summary>
public abstract class LazySingleton<T> : Behaviour where T : LazySingleton<T>, new()
{
    private static readonly object _gate = new();
    private static T? _lazyInstance;

    public static T Instance
    {
        get
        {
            lock (_gate)
            {
                var cached = _lazyInstance;
                if (EngineScope.IsLiveHere(cached)) return cached!;
                // Another engine on another thread may have filled the cache: take this engine's own
                // instance when it has one rather than making a second.
                var own = EngineHost.Current is null ? null : SceneObject.FindFirstObjectByType<T>(includeInactive: true);
                _lazyInstance = own is not null && EngineScope.IsLiveHere(own) ? own : CreateSingleton();
                return _lazyInstance;
            }
        }
    }

    private static T CreateSingleton()
    {
        var obj = new SceneObject(typeof(T).Name + " (singleton)");
        SceneObject.DontDestroyOnLoad(obj);
        return obj.AddComponent<T>();
    }
}
