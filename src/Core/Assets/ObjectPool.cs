using R3;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>On every pooled instance: the template it was made from, so that it finds its pool again.</summary>
public sealed class TemplateReference : Behaviour
{
    public SceneObject? Template;
}

/// <summary>
/// Inactive instances of one template waiting for reuse. Reuse is last in, first out; an instance the
/// engine destroys leaves the pool, and destroying the pool destroys every instance it made.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    public const string ReusedMessage = "OnReused";
    public const string ReleasedMessage = "OnReleased";

    private readonly List<SceneObject> _buffer = new();
    private readonly List<SceneObject> _inactive = new();
    private readonly Dictionary<SceneObject, IDisposable> _destroySub = new(ReferenceEqualityComparer.Instance);

    public SceneObject? Template { get; internal set; }

    /// <summary>Every live instance this pool has made.</summary>
    public IReadOnlyList<SceneObject> Instances => _buffer;

    /// <summary>The released instances, the next one to be reused last.</summary>
    public IReadOnlyList<SceneObject> Inactive => _inactive;

    public ObjectPool Init(SceneObject template)
    {
        Template = template;
        return this;
    }

    /// <summary>The instance released last, or a new one; activated and sent "OnReused".</summary>
    public SceneObject Reuse()
    {
        SceneObject instance;
        if (_inactive.Count > 0)
        {
            instance = _inactive[^1];
            _inactive.RemoveAt(_inactive.Count - 1);
        }
        else
        {
            instance = MakeInstance();
        }
        instance.SetActive(true);
        ObjectMessages.Send(instance, ReusedMessage);
        return instance;
    }

    /// <summary>Deactivates an instance of this pool, sends it "OnReleased" and keeps it for reuse.</summary>
    public void Release(SceneObject? instance)
    {
        if (instance is null) return;
        if (!_buffer.Contains(instance)) throw new InvalidOperationException(instance.Name + " doesn't belong to this pool");
        if (_inactive.Contains(instance)) throw new InvalidOperationException(instance.Name + " already released");
        instance.SetActive(false);
        ObjectMessages.Send(instance, ReleasedMessage);
        _inactive.Add(instance);
    }

    /// <summary>Destroys the pool's object, and with it every instance the pool made.</summary>
    public void Destroy() => SceneObject.Destroy(SceneObject);

    private SceneObject MakeInstance()
    {
        var template = Template ?? throw new InvalidOperationException($"the pool '{Name}' has no template");
        var instance = SceneObject.Instantiate(template, Transform);
        var reference = instance.GetComponent<TemplateReference>() ?? instance.AddComponent<TemplateReference>();
        reference.Template = template;
        _destroySub[instance] = instance.OnDestroyAsObservable().Subscribe(_ => Forget(instance));
        _buffer.Add(instance);
        return instance;
    }

    private void Forget(SceneObject instance)
    {
        _buffer.Remove(instance);
        _inactive.Remove(instance);
        _destroySub.Remove(instance);
    }

    protected override void OnDestroy()
    {
        foreach (var sub in _destroySub.Values) sub.Dispose();
        _destroySub.Clear();
        foreach (var instance in _buffer) SceneObject.Destroy(instance);
        _buffer.Clear();
        _inactive.Clear();
    }
}

/// <summary>The pools of every template, one per template, made on first use and kept in creation order.</summary>
public sealed class ObjectPoolManager : LazySingleton<ObjectPoolManager>
{
    private readonly Dictionary<SceneObject, ObjectPool> _poolsDict = new(ReferenceEqualityComparer.Instance);
    private readonly List<ObjectPool> _poolsList = new();
    private readonly Dictionary<ObjectPool, IDisposable> _poolsDestroySubs = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<ObjectPool> Pools => _poolsList;

    public ObjectPool CreatePool(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = CreateLocalPool(template);
        var sub = pool.SceneObject.OnDestroyAsObservable().Subscribe(_ => UnregisterPool(pool));
        try
        {
            RegisterPool(pool);
        }
        catch
        {
            // The template has a pool already: leave no stray pool object behind.
            sub.Dispose();
            SceneObject.DestroyImmediate(pool.SceneObject);
            throw;
        }
        _poolsDestroySubs[pool] = sub;
        return pool;
    }

    public static ObjectPool CreateLocalPool(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        // Copies of a UI template only show under a UI rectangle, so their pool's object is one.
        var obj = new SceneObject(template.Name + " Pool", rectTransform: template.Transform is RectTransform);
        var pool = obj.AddComponent<ObjectPool>();
        pool.Template = template;
        return pool;
    }

    public ObjectPool EnsurePoolByTemplate(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return _poolsDict.TryGetValue(template, out var pool) ? pool : CreatePool(template);
    }

    public ObjectPool EnsurePoolByInstance(SceneObject instance) => EnsurePoolByTemplate(ExtractTemplate(instance));

    private static SceneObject ExtractTemplate(SceneObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var template = instance.GetComponent<TemplateReference>()?.Template;
        if (template is null) throw new InvalidOperationException(instance.Name + " doesn't belong to any pool");
        return template;
    }

    public void RegisterPool(ObjectPool pool)
    {
        var template = pool.Template ?? throw new ArgumentException("a pool without a template cannot be registered", nameof(pool));
        _poolsDict.Add(template, pool);
        _poolsList.Add(pool);
    }

    public void UnregisterPool(ObjectPool pool)
    {
        // Only the pool registered for the template goes: an old pool of the same template that is
        // destroyed late must not take its successor's place with it.
        if (pool.Template is { } t && _poolsDict.TryGetValue(t, out var registered) && registered == pool)
            _poolsDict.Remove(t);
        _poolsList.Remove(pool);
        if (_poolsDestroySubs.Remove(pool, out var sub)) sub.Dispose();
    }

    public void DestroyPoolByInstance(SceneObject instance) => DestroyPoolByTemplate(ExtractTemplate(instance));

    private void DestroyPoolByTemplate(SceneObject template)
    {
        if (!_poolsDict.TryGetValue(template, out var pool)) return;
        pool.Destroy();
        UnregisterPool(pool);
    }

    public void DestroyAllPools()
    {
        foreach (var sub in _poolsDestroySubs.Values) sub.Dispose();
        _poolsDestroySubs.Clear();
        foreach (var pool in _poolsList) pool.Destroy();
        _poolsDict.Clear();
        _poolsList.Clear();
    }

    protected override void OnDestroy() => DestroyAllPools();
}
