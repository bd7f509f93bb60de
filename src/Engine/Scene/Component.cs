namespace Zuq.Engine;

/// <summary>
/// A part of a scene object. Made by <see cref="SceneObject.AddComponent{T}"/>, never alone; it lives
/// until it or its object is destroyed.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;
    internal bool Awoken;
    internal bool EnabledState;   // enabled and active: OnEnable has run and OnDisable has not since
    internal bool DestroyPending;
    internal bool Destroyed;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    internal SceneObject? ObjectOrNull => _object;

    public Transform Transform => SceneObject.Transform;

    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !Destroyed && _object is not null;

    internal void Attach(SceneObject owner) => _object = owner;
    internal void Detach() => _object = null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => SceneObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => SceneObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// A copy of this component made by <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>: every field is
    /// copied as is; the copier then remaps references into the copied tree. Engine components that
    /// keep private state about their registration reset it in <see cref="ResetCopiedState"/>.
    /// </summary>
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c._object = null;
        c.Awoken = false;
        c.DestroyPending = false;
        c.Destroyed = false;
        c.EnabledState = false;
        c.ResetCopiedState();
        return c;
    }

    /// <summary>Clears per-instance engine state (list positions, running flags) on a fresh copy.</summary>
    internal virtual void ResetCopiedState() { }

    // Engine-internal lifecycle hooks: engine components register themselves here so that a game
    // subclass that overrides the public callbacks without calling base cannot break them.
    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }

    /// <summary>Whether the component counts as enabled on its own (behaviours can be switched off).</summary>
    internal virtual bool SelfEnabled => true;

    public override string ToString() => _object is null ? GetType().Name : $"{_object.Name} ({GetType().Name})";
}
