/*
 * Keeps the list of loaded scenes plus one persistent scene, and answers searches over their
 * object trees. Searches and bulk actions draw their scenes from AllScenes, so results come in
 * load-list order with persistent objects last, and each tree is walked parent before child. Two
 * kinds of walk exist: ForEachObject works on copies of the lists so its action may change the
 * trees, while the find-first searches read the live lists and stop at the first hit.
 */
namespace Zuq.Engine;

/// <summary>The loaded scenes of one engine, the active one, and the scene of objects kept across loads.</summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly List<Scene> _loaded = new();
    /// <summary>
    /// Counts up from 1, so it never yields the persistent scene's fixed handle of -1.
    /// </summary>
    private int _nextHandle = 1;

    internal SceneManager(EngineHost host)
    {
        _host = host;
        Persistent = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        // IsLoaded must be true here, because a root only becomes active in a scene that is
        // loaded.
        var first = new Scene("Untitled", _nextHandle++) { IsLoaded = true };
        _loaded.Add(first);
        ActiveScene = first;
    }

    /// <summary>Where new objects go and whose name the game reads.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scene of objects kept across loads; it is never unloaded and not counted in <see cref="SceneCount"/>.</summary>
    public Scene Persistent { get; }

    public int SceneCount => _loaded.Count;

    public Scene GetSceneAt(int index) => _loaded[index];

    internal void MoveToPersistent(SceneObject root)
    {
        // A repeated call would otherwise move the root to the end of the persistent list and
        // change the search order.
        if (root.RootScene == Persistent) return;
        // Leave the old scene first: AddRoot overwrites RootScene, the only link used here to
        // reach the old list.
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
        // An earlier action may have destroyed an object that is still in a copied list.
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
        // An inactive object is skipped as a match, but its children are still searched.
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

    /// <summary>
    /// The predicate must not add or remove roots or children, since changing a list during its
    /// foreach throws.
    /// </summary>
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
        // An inactive object ends the branch, as nothing below it can be active in the hierarchy.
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
        // Both lists are copied because destroying a root can change them mid-loop.
        foreach (var s in AllScenes().ToArray())
            foreach (var root in s.Roots.ToArray())
                _host.Lifecycle.DestroyNow(root);
    }
}
