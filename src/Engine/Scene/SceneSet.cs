namespace Zuq.Engine;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (not the persistent one) and makes the new one active.</summary>
    Single,
    /// <summary>Adds the scene beside the loaded ones; the active scene stays.</summary>
    Additive,
}

/// <summary>
/// The scenes of one engine: scenes are named builders registered by content code; loading runs the
/// builder into a fresh scene. Loads finish at the end of a frame, in the order asked; an asynchronous
/// load whose activation is held stops at progress 0.9 and holds back the loads behind it.
/// </summary>
public sealed class SceneSet
{
    private readonly EngineHost _host;
    private readonly List<Scene> _loaded = new();
    private readonly List<(string Name, Action<Scene> Build)> _builders = new();
    private readonly List<SceneOperation> _pending = new();
    private Scene? _building;
    private int _nextHandle = 1;

    internal SceneSet(EngineHost host)
    {
        _host = host;
        Persistent = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        var first = new Scene("Untitled", _nextHandle++) { IsLoaded = true };
        _loaded.Add(first);
        ActiveScene = first;
    }

    /// <summary>Where new objects go and whose name the game reads.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Where an object made now goes: the scene being built, else the active one.</summary>
    internal Scene CreationScene => _building ?? ActiveScene;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Registers a scene: <paramref name="build"/> makes its objects when it loads. Its build index is its place in registration order.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (BuildIndexOf(name) >= 0) throw new ArgumentException($"a scene named '{name}' is registered already", nameof(name));
        _builders.Add((name, build));
    }

    public int BuildIndexOf(string name) => _builders.FindIndex(b => b.Name == name);

    public int RegisteredCount => _builders.Count;

    /// <summary>Loads a scene at the end of this frame (at once when called outside a frame).</summary>
    public SceneOperation Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = LoadAsync(name, mode);
        if (!_host.InFrame) ProcessPending();
        return op;
    }

    /// <summary>
    /// Starts loading a scene; with <see cref="SceneOperation.AllowSceneActivation"/> false it waits at
    /// progress 0.9 until allowed.
    /// </summary>
    public SceneOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        int index = BuildIndexOf(name ?? throw new ArgumentNullException(nameof(name)));
        if (index < 0) throw new ArgumentException($"no scene named '{name}' is registered", nameof(name));
        var op = new SceneOperation(name, mode, isUnload: false);
        _pending.Add(op);
        return op;
    }

    public SceneOperation LoadAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if ((uint)buildIndex >= (uint)_builders.Count) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene has this build index");
        return LoadAsync(_builders[buildIndex].Name, mode);
    }

    /// <summary>Unloads a loaded scene at the end of this frame; its objects are destroyed. The last loaded scene cannot go.</summary>
    public SceneOperation UnloadAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || !_loaded.Contains(scene)) throw new ArgumentException($"the scene '{scene.Name}' is not loaded", nameof(scene));
        if (_loaded.Count == 1) throw new InvalidOperationException("the last loaded scene cannot be unloaded");
        var op = new SceneOperation(scene.Name, LoadSceneMode.Additive, isUnload: true) { Target = scene };
        _pending.Add(op);
        return op;
    }

    /// <summary>Unloads the first loaded scene of that name or build index.</summary>
    public SceneOperation UnloadAsync(string name) =>
        UnloadAsync(_loaded.Find(s => s.Name == name) ?? throw new ArgumentException($"no loaded scene is named '{name}'", nameof(name)));

    public SceneOperation UnloadAsync(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)_builders.Count) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene has this build index");
        return UnloadAsync(_builders[buildIndex].Name);
    }

    /// <summary>Makes a loaded scene the active one; false for a scene that is not loaded.</summary>
    public bool SetActiveScene(Scene scene)
    {
        if (scene is null || !scene.IsLoaded || !_loaded.Contains(scene)) return false;
        if (scene == ActiveScene) return true;
        var old = ActiveScene;
        ActiveScene = scene;
        Raise(() => ActiveSceneChanged?.Invoke(old, scene));
        return true;
    }

    public Scene? GetSceneByName(string name) => _loaded.Find(s => s.Name == name);

    /// <summary>Carries out the pending loads and unloads in order; a held activation stops the queue.</summary>
    internal void ProcessPending()
    {
        while (_pending.Count > 0)
        {
            var op = _pending[0];
            if (op.IsUnload)
            {
                _pending.RemoveAt(0);
                Unload(op.Target!);
                op.Complete(op.Target!);
                continue;
            }
            op.Progress = 0.9f;
            if (!op.AllowSceneActivation) return;
            _pending.RemoveAt(0);
            var scene = Activate(op.SceneName, op.Mode);
            op.Complete(scene);
        }
    }

    private Scene Activate(string name, LoadSceneMode mode)
    {
        // The new scene exists (and is active, for a single load) before the old ones go, so whatever
        // their destroy callbacks make lands in a loaded scene.
        var scene = new Scene(name, _nextHandle++) { IsLoaded = true, BuildIndex = BuildIndexOf(name) };
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            SetActiveScene(scene);
            foreach (var s in _loaded.ToArray())
                if (s != scene) Unload(s);
        }
        var previous = _building;
        _building = scene;
        try { _builders[scene.BuildIndex].Build(scene); }
        catch (Exception e) { _host.ReportError(null, new InvalidOperationException($"building the scene '{name}' failed", e)); }
        finally { _building = previous; }
        _host.Lifecycle.FlushDestroys();
        Raise(() => SceneLoaded?.Invoke(scene, mode));
        return scene;
    }

    private void Unload(Scene scene)
    {
        if (!_loaded.Remove(scene)) return;
        foreach (var root in scene.Roots.ToArray()) _host.Lifecycle.DestroyNow(root);
        scene.IsLoaded = false;
        if (ActiveScene == scene && _loaded.Count > 0) SetActiveScene(_loaded[0]);
        Raise(() => SceneUnloaded?.Invoke(scene));
    }

    private void Raise(Action a)
    {
        try { a(); }
        catch (Exception e) { _host.ReportError(null, e); }
    }

    /// <summary>The scene of objects kept across loads; it is never unloaded and not counted in <see cref="SceneCount"/>.</summary>
    public Scene Persistent { get; }

    public int SceneCount => _loaded.Count;

    public Scene GetSceneAt(int index) => _loaded[index];

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.RootScene == Persistent) return;
        root.RootScene?.RemoveRoot(root);
        Persistent.AddRoot(root);
    }

    /// <summary>Every loaded scene, then the persistent one.</summary>
    private IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded) yield return s;
        yield return Persistent;
    }

    internal void ForEachObject(Action<SceneObject> action)
    {
        foreach (var s in AllScenes().ToArray())
            foreach (var root in s.Roots.ToArray())
                Walk(root, action);
    }

    private static void Walk(SceneObject o, Action<SceneObject> action)
    {
        if (!o.IsAlive) return;
        action(o);
        foreach (var c in o.Transform.ChildList.ToArray()) Walk(c.SceneObject, action);
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var s in AllScenes())
            foreach (var root in s.Roots)
            {
                var found = FindIn<T>(root, includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    private static T? FindIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!o.IsAlive) return null;
        if (includeInactive || o.ActiveInHierarchy)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        foreach (var child in o.Transform.ChildList)
        {
            var f = FindIn<T>(child.SceneObject, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    internal T[] FindAll<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        ForEachObject(o =>
        {
            if (includeInactive || o.ActiveInHierarchy) o.CollectComponents(result);
        });
        return result.ToArray();
    }

    internal SceneObject? FindFirstObject(Func<SceneObject, bool> match)
    {
        SceneObject? hit = null;
        foreach (var s in AllScenes())
            foreach (var root in s.Roots)
            {
                hit = FindObjectIn(root, match);
                if (hit is not null) return hit;
            }
        return null;
    }

    private static SceneObject? FindObjectIn(SceneObject o, Func<SceneObject, bool> match)
    {
        if (!o.IsAlive || !o.ActiveInHierarchy) return null;
        if (match(o)) return o;
        foreach (var child in o.Transform.ChildList)
        {
            var f = FindObjectIn(child.SceneObject, match);
            if (f is not null) return f;
        }
        return null;
    }

    internal SceneObject[] FindAllObjects(Func<SceneObject, bool> match)
    {
        var result = new List<SceneObject>();
        ForEachObject(o =>
        {
            if (o.ActiveInHierarchy && match(o)) result.Add(o);
        });
        return result.ToArray();
    }

    /// <summary>Destroys every object of every scene, the persistent one included (the quit path).</summary>
    internal void DestroyEverything()
    {
        foreach (var s in AllScenes().ToArray())
            foreach (var root in s.Roots.ToArray())
                _host.Lifecycle.DestroyNow(root);
    }
}
