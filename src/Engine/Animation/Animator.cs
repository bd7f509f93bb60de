/*
 * Connects animation playback to scene objects. An AnimatorSystem registers one animation stage
 * with its host, and on every run it ticks the enabled animators. A tick advances a lazily built
 * AnimatorRuntime, which calls back into OnEvent for events reached, and then samples the pose
 * through IAnimationTarget. Sampled values reach transforms, materials and component properties
 * through accessors that are resolved once per binding and cached. EventMethods finds event
 * receivers by reflection and caches them by type and name. The runtime and the accessors belong
 * to one Animator and are dropped when its controller is replaced.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Zuq.Engine.Animation;

namespace Zuq.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>With the scaled frame time: stops while the game is paused by the time scale.</summary>
    Normal,
    /// <summary>With the real frame time, for interfaces that animate while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: each frame, after the late updates, it advances
/// the state machine, calls the animation events reached (a method of the event's name on the object's
/// components, with the event's parameter when the method takes one) and writes the clips' values to the
/// transforms, materials and properties their curves name. Disabled, it stands still.
/// </summary>
public sealed class Animator : Behaviour, IAnimationTarget
{
    private AnimatorController? _controller;
    /// <summary>
    /// Null until something first needs it. It holds the parameter values and the playing states,
    /// so dropping it loses both.
    /// </summary>
    private AnimatorRuntime? _runtime;
    private AnimatorSystem? _system;
    /// <summary>
    /// A null value records a binding that was looked up and not found, which differs from a
    /// missing key.
    /// </summary>
    private Dictionary<CurveBinding, Accessor?>? _accessors;
    private float _speed = 1f;

    /// <summary>
    /// A pair of closures over a target that is already resolved, so the per-frame reads and writes
    /// skip the path search and the parsing of the property name.
    /// </summary>
    private sealed class Accessor(Func<float> get, Action<float> set)
    {
        public readonly Func<float> Get = get;
        public readonly Action<float> Set = set;
    }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // The assignment drops the runtime even when the same controller is assigned again, so
            // parameters return to their defaults and layers to their default states on next use.
            _controller = value;
            _runtime = null;
            _accessors = null;
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; }

    public float Speed
    {
        get => _speed;
        set
        {
            // NaN and infinities become 1, because one such factor would spoil the clip times it
            // is multiplied into. Zero and negative values are kept. The value is stored here as
            // well, so that a runtime built later starts with it.
            _speed = float.IsFinite(value) ? value : 1f;
            if (_runtime is not null) _runtime.Speed = _speed;
        }
    }

    public static int StringToHash(string name) => AnimatorHash.Of(name);

    private AnimatorRuntime? Runtime
    {
        get
        {
            // Built on first use, so parameters can be set before the first frame. The runtime
            // sizes its parameter and layer arrays at this moment, so the controller's lists
            // should be complete by then.
            if (_runtime is null && _controller is not null)
            {
                _runtime = new AnimatorRuntime(_controller) { Speed = _speed, EventFired = OnEvent };
            }
            return _runtime;
        }
    }

    public int LayerCount => Runtime?.LayerCount ?? 0;

    // ---- parameters ----

    public void SetBool(string name, bool value) => Set(name, AnimatorHash.Of(name), AnimatorControllerParameterType.Bool, value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(null, id, AnimatorControllerParameterType.Bool, value ? 1f : 0f);
    public void SetFloat(string name, float value) => Set(name, AnimatorHash.Of(name), AnimatorControllerParameterType.Float, value);
    public void SetFloat(int id, float value) => Set(null, id, AnimatorControllerParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(name, AnimatorHash.Of(name), AnimatorControllerParameterType.Int, value);
    public void SetInteger(int id, int value) => Set(null, id, AnimatorControllerParameterType.Int, value);
    public void SetTrigger(string name) => Set(name, AnimatorHash.Of(name), AnimatorControllerParameterType.Trigger, 1f);
    public void SetTrigger(int id) => Set(null, id, AnimatorControllerParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorHash.Of(name), AnimatorControllerParameterType.Trigger, 0f);
    public void ResetTrigger(int id) => Set(null, id, AnimatorControllerParameterType.Trigger, 0f);

    public bool GetBool(string name) => Get(name, AnimatorHash.Of(name)) != 0f;
    public bool GetBool(int id) => Get(null, id) != 0f;
    public float GetFloat(string name) => Get(name, AnimatorHash.Of(name));
    public float GetFloat(int id) => Get(null, id);
    /// <summary>
    /// The cast cuts towards zero, so reading a Float parameter that holds 2.9 gives 2. Int
    /// parameters are already stored as whole numbers.
    /// </summary>
    public int GetInteger(string name) => (int)Get(name, AnimatorHash.Of(name));
    public int GetInteger(int id) => (int)Get(null, id);

    public bool HasParameter(string name) => Runtime?.HasParameter(AnimatorHash.Of(name)) ?? false;

    /// <summary>
    /// The id does the lookup, and the name serves just for the warning, so id overloads pass null.
    /// Without a controller the value is dropped silently. TrySet refuses an unknown id and also a
    /// type of the other family, such as SetBool on a Float parameter.
    /// </summary>
    private void Set(string? name, int id, AnimatorControllerParameterType type, float value)
    {
        var rt = Runtime;
        if (rt is null) return;
        if (!rt.TrySet(id, type, value))
            EngineLog.LogWarning(name is null ? $"Animator on {Name}: parameter id {id} does not exist." : $"Animator on {Name}: parameter '{name}' does not exist.");
    }

    private float Get(string? name, int id)
    {
        var rt = Runtime;
        if (rt is null) return 0f;
        if (rt.TryGet(id, out float v)) return v;
        EngineLog.LogWarning(name is null ? $"Animator on {Name}: parameter id {id} does not exist." : $"Animator on {Name}: parameter '{name}' does not exist.");
        return 0f;
    }

    // ---- layers and states ----

    /// <summary>The index of the layer named <paramref name="name"/>, or -1.</summary>
    public int GetLayerIndex(string name) => Runtime?.GetLayerIndex(name) ?? -1;

    public string GetLayerName(int layer) => RequireRuntime().GetLayerName(layer);
    public float GetLayerWeight(int layer) => RequireRuntime().GetLayerWeight(layer);
    public void SetLayerWeight(int layer, float weight) => RequireRuntime().SetLayerWeight(layer, weight);

    /// <summary>Whether the layer is blending from one state into another.</summary>
    public bool IsInTransition(int layer) => Runtime is { } rt && layer >= 0 && layer < rt.LayerCount && rt.IsInTransition(layer);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => RequireRuntime().GetCurrentStateInfo(layer);
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => RequireRuntime().GetNextStateInfo(layer);

    /// <summary>Jumps to a state at once; an unknown name logs a warning and changes nothing.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (!RequireRuntime().Play(stateName, layer, normalizedTime))
            EngineLog.LogWarning($"Animator on {Name}: no state '{stateName}' in layer {layer}.");
    }

    /// <summary>
    /// Used by members that have no sensible answer without a controller. LayerCount,
    /// GetLayerIndex, IsInTransition and the parameter methods go through Runtime instead and fall
    /// back to a default.
    /// </summary>
    private AnimatorRuntime RequireRuntime() =>
        Runtime ?? throw new InvalidOperationException($"The animator on {Name} has no controller.");

    /// <summary>Advances by <paramref name="deltaTime"/> seconds and writes the pose (the loop does this each frame).</summary>
    public void Update(float deltaTime)
    {
        // Held in a local because an event handler may assign Controller during the step, which
        // clears the field. The step then finishes on the runtime it began with.
        var rt = Runtime;
        if (rt is null) return;
        rt.Update(deltaTime, this);
        // An event fired by the step may have destroyed this animator, and then no pose may be
        // written.
        if (!IsAlive) return;
        rt.Sample(this);
    }

    internal void Tick() => Update(UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        // These fields are tied to one instance: the runtime's EventFired calls back into the
        // animator that built it, and the accessors hold that animator's transforms. Sharing them
        // would make one animator drive another's object. The controller and speed stay.
        _runtime = null;
        _system = null;
        _accessors = null;
    }

    internal override void EngineEnable()
    {
        // The system is remembered so that EngineDisable removes the animator from the same list
        // it was added to.
        _system = AnimatorSystem.Of(SceneObject.Host);
        _system.Add(this);
    }

    internal override void EngineDisable()
    {
        _system?.Remove(this);
        _system = null;
    }

    // ---- events ----

    private void OnEvent(AnimationEvent e)
    {
        var obj = ObjectOrNull;
        if (obj is null || !obj.IsAlive) return;
        bool received = false;
        var list = obj.ComponentList;
        // Handlers may add or remove components or destroy the object, so the count and IsAlive
        // are read again on each pass instead of using an enumerator, which a changed list would
        // break.
        for (int i = 0; i < list.Count && obj.IsAlive; i++)
        {
            var c = list[i];
            if (c.Destroyed || c.DestroyPending) continue;
            var m = EventMethods.Find(c.GetType(), e.FunctionName);
            if (m is null) continue;
            // Set before the call, so a handler that throws still counts as a receiver and the
            // error below is not logged as well.
            received = true;
            try
            {
                var ps = m.GetParameters();
                // Search accepts methods with no parameter or one, so looking at the first
                // parameter is enough.
                object?[]? args = ps.Length == 0 ? null : [EventMethods.Argument(ps[0].ParameterType, e)];
                m.Invoke(c, args);
            }
            catch (TargetInvocationException ex)
            {
                // Invoke wraps what the handler throws, so the inner exception is the one worth
                // reporting. Catching it inside the loop lets the remaining components still get
                // the event.
                obj.Host.ReportError(c, ex.InnerException ?? ex);
            }
        }
        if (!received) EngineLog.LogError($"Animation event '{e.FunctionName}' on {Name} has no receiver.");
    }

    // ---- writing values ----

    bool IAnimationTarget.TryGet(in CurveBinding binding, out float value)
    {
        var a = Resolve(binding);
        if (a is null)
        {
            value = 0f;
            return false;
        }
        value = a.Get();
        return true;
    }

    void IAnimationTarget.Set(in CurveBinding binding, float value) => Resolve(binding)?.Set(value);

    private Accessor? Resolve(in CurveBinding b)
    {
        // Misses are cached too, so a binding that points nowhere costs one search and not one per
        // frame. A child or component added later is therefore not noticed until the cache is
        // cleared, for example by assigning Controller.
        _accessors ??= new Dictionary<CurveBinding, Accessor?>();
        if (_accessors.TryGetValue(b, out var a)) return a;
        a = Bind(b);
        _accessors[b] = a;
        return a;
    }

    private Accessor? Bind(CurveBinding b)
    {
        var t = b.Path.Length == 0 ? Transform : Transform.Find(b.Path);
        if (t is null) return null;
        var p = b.Property;
        // Splitting at the last dot turns "Material.Color.R" into head "Material.Color" and axis
        // "R", and "LocalPosition.X" into "LocalPosition" and "X". "Active" has no dot, so the
        // head is the whole name and the axis is empty.
        int dot = p.LastIndexOf('.');
        string head = dot < 0 ? p : p[..dot];
        string axis = dot < 0 ? "" : p[(dot + 1)..];
        switch (head)
        {
            case "LocalPosition": return Vector(() => t.LocalPosition, v => t.LocalPosition = v, axis);
            case "LocalEulerAngles": return Vector(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, axis);
            case "LocalScale": return Vector(() => t.LocalScale, v => t.LocalScale = v, axis);
            case "Material.Color":
                {
                    var r = t.SceneObject.GetComponent<MeshRenderer>();
                    if (r is null) return null;
                    // The channel is settled while binding, so an unknown letter gives no accessor
                    // at all. The material is read afresh in the closures, so a renderer given
                    // another material later is still followed.
                    int ch = axis switch { "R" => 0, "G" => 1, "B" => 2, "A" => 3, _ => -1 };
                    if (ch < 0) return null;
                    return new Accessor(
                        () => ch switch { 0 => r.Material.Color.R, 1 => r.Material.Color.G, 2 => r.Material.Color.B, _ => r.Material.Color.A },
                        v =>
                        {
                            var c = r.Material.Color;
                            r.Material.Color = ch switch { 0 => c with { R = v }, 1 => c with { G = v }, 2 => c with { B = v }, _ => c with { A = v } };
                        });
                }
        }
        if (p == "Active")
        {
            var o = t.SceneObject;
            // Blending can yield fractions, so anything above 0.5 switches the object on and
            // exactly 0.5 switches it off.
            return new Accessor(() => o.ActiveSelf ? 1f : 0f, v => o.SetActive(v > 0.5f));
        }
        // With a dot, the head must be a component's type name. Without one, the first component
        // with a suitable property is taken.
        return ComponentProperty(t.SceneObject, dot < 0 ? null : head, dot < 0 ? p : axis);
    }

    /// <summary>
    /// A write reads the whole vector and replaces one axis, so separate X, Y and Z curves can be
    /// written one after another without undoing each other. An unknown axis gives null.
    /// </summary>
    private static Accessor? Vector(Func<System.Numerics.Vector3> get, Action<System.Numerics.Vector3> set, string axis) => axis switch
    {
        "X" => new Accessor(() => get().X, v => set(get() with { X = v })),
        "Y" => new Accessor(() => get().Y, v => set(get() with { Y = v })),
        "Z" => new Accessor(() => get().Z, v => set(get() with { Z = v })),
        _ => null,
    };

    private static Accessor? ComponentProperty(SceneObject obj, string? typeName, string property)
    {
        foreach (var c in obj.ComponentList)
        {
            var type = c.GetType();
            if (typeName is not null && type.Name != typeName) continue;
            var prop = type.GetProperty(property, BindingFlags.Instance | BindingFlags.Public);
            // Both directions are needed, since sampling reads the present value before it writes
            // a blended one. An unsuitable property does not end the search; the next component is
            // tried.
            if (prop is null || !prop.CanRead || !prop.CanWrite) continue;
            if (prop.PropertyType == typeof(float))
                return new Accessor(() => (float)prop.GetValue(c)!, v => prop.SetValue(c, v));
            // Rounds to the nearest whole number, with halves going to the even one: 2.5 becomes 2
            // and 3.5 becomes 4.
            if (prop.PropertyType == typeof(int))
                return new Accessor(() => (int)prop.GetValue(c)!, v => prop.SetValue(c, (int)MathF.Round(v)));
            if (prop.PropertyType == typeof(bool))
                return new Accessor(() => (bool)prop.GetValue(c)! ? 1f : 0f, v => prop.SetValue(c, v > 0.5f));
        }
        return null;
    }
}

/// <summary>Finds, once per type and name, the method an animation event calls.</summary>
internal static class EventMethods
{
    /// <summary>
    /// Keys are held weakly, so the cache does not keep a type loaded, even though the cached
    /// methods refer back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<Type, Dictionary<string, MethodInfo?>> s_cache = new();

    public static MethodInfo? Find(Type type, string name)
    {
        var map = s_cache.GetValue(type, static _ => new Dictionary<string, MethodInfo?>());
        // The map is shared by all engines in the process and Dictionary does not allow concurrent
        // writes. A null result is stored as well, because OnEvent asks every live component and
        // many will lack the method.
        lock (map)
        {
            if (map.TryGetValue(name, out var m)) return m;
            m = Search(type, name);
            map[name] = m;
            return m;
        }
    }

    private static MethodInfo? Search(Type type, string name)
    {
        // Walks from the most derived type to its bases, one level at a time, so the nearest
        // declaration wins and private methods of base classes are found too. Methods declared by
        // object itself are left out.
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1 && IsEventArgument(ps[0].ParameterType)) return m;
            }
        }
        return null;
    }

    /// <summary>
    /// Must list the same types that Argument can supply. A type added here alone would be handed
    /// ObjectParameter and could make Invoke fail.
    /// </summary>
    private static bool IsEventArgument(Type t) =>
        t == typeof(float) || t == typeof(int) || t == typeof(string) || t == typeof(object) || t == typeof(AnimationEvent);

    public static object? Argument(Type t, AnimationEvent e)
    {
        if (t == typeof(float)) return e.FloatParameter;
        if (t == typeof(int)) return e.IntParameter;
        if (t == typeof(string)) return e.StringParameter;
        if (t == typeof(AnimationEvent)) return e;
        return e.ObjectParameter;
    }
}

/// <summary>The animators of one engine, advanced at the loop's animation stage.</summary>
internal sealed class AnimatorSystem
{
    private static readonly ConditionalWeakTable<EngineHost, AnimatorSystem> s_systems = new();
    private readonly List<Animator> _animators = new();
    private readonly List<Animator> _snapshot = new();

    /// <summary>
    /// Registers Run with the host. Instances come from Of, which keeps one per host, so an
    /// animator is not advanced by several systems in one frame.
    /// </summary>
    private AnimatorSystem(EngineHost host) => host.AddStage(FrameStage.Animation, Run);

    public static AnimatorSystem Of(EngineHost host) => s_systems.GetValue(host, static h => new AnimatorSystem(h));

    public void Add(Animator a) => _animators.Add(a);
    public void Remove(Animator a) => _animators.Remove(a);

    private void Run()
    {
        // Event handlers may enable or disable animators during the pass, and changing _animators
        // while enumerating it would throw. One added during the pass first ticks on the next run.
        _snapshot.Clear();
        _snapshot.AddRange(_animators);
        foreach (var a in _snapshot)
        {
            // Checked at its turn, because an animator earlier in the snapshot may have disabled
            // this one in the same pass.
            if (!a.IsActiveAndEnabled) continue;
            try { a.Tick(); }
            catch (Exception e) { a.SceneObject.Host.ReportError(a, e); }
        }
    }
}
