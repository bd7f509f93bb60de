using System.Buffers;
using System.Numerics;

namespace Zuq.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and an ordered
/// list of components. A new object is a root of the active scene unless given a parent. Objects made
/// with <see cref="CreateTemplate"/> (and their children) belong to no scene: they never run callbacks
/// and serve as originals for <see cref="Instantiate(SceneObject, Transform?)"/>.
/// </summary>
public sealed class SceneObject
{
    internal readonly EngineHost Host;
    private readonly List<Component> _components = new(4);
    private string _name;
    private string _tag = Tags.Untagged;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal Scene? RootScene;      // set on roots that live in a scene; null for templates and children
    internal bool IsTemplateRoot;
    internal bool DestroyPending;
    private bool _destroyed;

    /// <summary>A new active object, a root of the active scene or a child of <paramref name="parent"/>.</summary>
    public SceneObject(string name = "SceneObject", Transform? parent = null, bool rectTransform = false)
        : this(EngineHost.Require(), name, rectTransform)
    {
        if (parent is not null)
        {
            CheckSameHost(parent.SceneObject);
            Transform.SetParentCore(parent, worldPositionStays: false);
        }
        else
        {
            Host.Scenes.CreationScene.AddRoot(this);
        }
        RefreshActive();
    }

    private SceneObject(EngineHost host, string name, bool rectTransform)
    {
        Host = host;
        _name = name ?? "";
        Transform = rectTransform ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
    }

    /// <summary>A root that belongs to no scene: the original of copies made with <see cref="Instantiate(SceneObject, Transform?)"/>.</summary>
    public static SceneObject CreateTemplate(string name, bool rectTransform = false) =>
        new(EngineHost.Require(), name, rectTransform) { IsTemplateRoot = true };

    /// <summary>A detached root used while copying a tree: in no scene until attached.</summary>
    internal static SceneObject CreateDetached(EngineHost host, string name, bool rectTransform) => new(host, name, rectTransform);

    public Transform Transform { get; }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>The layer index, 0 to 31 (see <see cref="Layers"/> for names).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
            _layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active and it sits in a loaded scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>False once destroyed.</summary>
    public bool IsAlive => !_destroyed;

    /// <summary>True for templates and everything under them.</summary>
    public bool IsTemplate => Root.IsTemplateRoot;

    private SceneObject Root
    {
        get
        {
            Transform t = Transform;
            while (t.Parent is not null) t = t.Parent;
            return t.SceneObject;
        }
    }

    /// <summary>The scene this object lives in (null for templates and objects being copied).</summary>
    public Scene? Scene => Root.RootScene;

    /// <summary>Sets the own flag without running callbacks (only on objects outside any live scene).</summary>
    internal void SetActiveSelfQuiet(bool value) => _activeSelf = value;

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recomputes active-in-hierarchy and runs the callbacks of whatever it changes.</summary>
    internal void RefreshActive()
    {
        if (_destroyed) return;
        Transform? parent = Transform.Parent;
        bool now = _activeSelf && (parent is not null ? parent.SceneObject._activeInHierarchy : RootScene is not null && RootScene.IsLoaded);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;

        int n = _components.Count;
        Component[] comps = ArrayPool<Component>.Shared.Rent(n);
        _components.CopyTo(comps);
        try
        {
            for (int i = 0; i < n; i++) Host.Lifecycle.Sync(comps[i]);
        }
        finally
        {
            Array.Clear(comps, 0, n);
            ArrayPool<Component>.Shared.Return(comps);
        }
        if (_activeInHierarchy != now) return; // a callback flipped it back; that call has done the rest
        Transform.ForEachChildSnapshot(static c => c.SceneObject.RefreshActive());
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentCore(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("every object has exactly one transform", nameof(type));
        return AddComponentCore((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponentCore(Component c)
    {
        ThrowIfDestroyed();
        if (c is Transform) throw new ArgumentException("every object has exactly one transform");
        AttachComponent(c);
        Host.Lifecycle.Sync(c);
        return c;
    }

    /// <summary>Adds a component without running any callback (the copier syncs the whole tree later).</summary>
    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        if (c is Behaviour b) b.Overrides = CallbackTable.Of(c.GetType());
        _components.Add(c);
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    internal List<Component> ComponentList => _components;

    public int ComponentCount => _components.Count;

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].Destroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        CollectComponents(result);
        return result.ToArray();
    }

    /// <summary>Empties <paramref name="results"/> and fills it with what <see cref="GetComponents{T}()"/> would return, allocating nothing once the list is large enough.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectComponents(results);
    }

    internal void CollectComponents<T>(List<T> into) where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].Destroyed) into.Add(t);
    }

    /// <summary>The first T on this object or its descendants, depth first (active ones unless asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    /// <summary>
    /// Empties <paramref name="results"/> and fills it with what <see cref="GetComponentsInChildren{T}(bool)"/>
    /// would return, in the same order, allocating nothing once the list is large enough.
    /// </summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return;
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        CollectComponents(into);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>The first T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o._activeInHierarchy && !o.IsTemplate) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- destruction ----

    /// <summary>Destroys the object (and its children) at the end of this frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj._destroyed || obj.DestroyPending) return;
        obj.Host.Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Removes the component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.Destroyed || component.DestroyPending) return;
        if (component is Transform) throw new InvalidOperationException("a transform cannot be removed; destroy its object instead");
        component.SceneObject.Host.Lifecycle.QueueDestroy(component);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        obj.Host.Lifecycle.DestroyNow(obj);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component is null || component.Destroyed) return;
        if (component is Transform) throw new InvalidOperationException("a transform cannot be removed; destroy its object instead");
        component.SceneObject.Host.Lifecycle.DestroyNow(component);
    }

    /// <summary>Raised once as the object is destroyed, after its components' destroy callbacks.</summary>
    public event Action<SceneObject>? Destroying;

    internal void RaiseDestroying()
    {
        var h = Destroying;
        Destroying = null;
        h?.Invoke(this);
    }

    internal void MarkDestroyed()
    {
        _destroyed = true;
        _activeInHierarchy = false;
    }

    private void ThrowIfDestroyed()
    {
        if (_destroyed) throw new InvalidOperationException($"the object '{_name}' has been destroyed");
    }

    internal void CheckSameHost(SceneObject other)
    {
        if (other.Host != Host) throw new InvalidOperationException("objects of two different engines cannot be mixed");
    }

    // ---- copying ----

    /// <summary>
    /// A deep copy of <paramref name="original"/>'s tree (named "… (Clone)"): each component copied field by
    /// field, references into the copied tree pointing at the copies (also inside lists and arrays),
    /// references outside it kept. With a parent, local values are kept under it.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Instantiation.Copy(original, parent, null, null);

    /// <summary>A copy placed at a world position and rotation (under <paramref name="parent"/> when given).</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiation.Copy(original, parent, position, rotation);

    /// <summary>Copies the component's whole object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component =>
        Instantiation.CopyComponent(original, parent, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        Instantiation.CopyComponent(original, parent, position, rotation);

    /// <summary>A new object with a mesh renderer showing a primitive shape (default white material).</summary>
    public static SceneObject CreatePrimitive(PrimitiveType type, string? name = null, Transform? parent = null)
    {
        var o = new SceneObject(name ?? type.ToString(), parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(type);
        return o;
    }

    // ---- queries ----

    /// <summary>Keeps a root object (and its tree) alive when scenes are loaded or unloaded.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.ThrowIfDestroyed();
        var root = obj.Root;
        if (root.IsTemplateRoot) throw new InvalidOperationException("a template cannot be kept across loads");
        root.Host.Scenes.MoveToPersistent(root);
    }

    /// <summary>The first component of type T on an active object, in scene and hierarchy order.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class =>
        EngineHost.Require().Scenes.FindFirst<T>(includeInactive);

    /// <summary>Every component of type T on active objects, in scene and hierarchy order.</summary>
    public static T[] FindObjectsByType<T>(bool includeInactive = false) where T : class =>
        EngineHost.Require().Scenes.FindAll<T>(includeInactive);

    /// <summary>The first active object with the tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) =>
        EngineHost.Require().Scenes.FindFirstObject(o => o.CompareTag(tag));

    public static SceneObject[] FindObjectsWithTag(string tag) =>
        EngineHost.Require().Scenes.FindAllObjects(o => o.CompareTag(tag));

    public override string ToString() => _name;
}
