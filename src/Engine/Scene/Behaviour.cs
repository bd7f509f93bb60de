using System.Collections;

namespace Zuq.Engine;

/// <summary>
/// A component with an enabled switch and the engine's callbacks. Override only what you need: the
/// loop calls a frame callback only on types that override it.
/// Order: <see cref="Awake"/> the first time the object is active in the hierarchy; <see cref="OnEnable"/>
/// each time it becomes enabled and active; <see cref="Start"/> once, before the first update;
/// then every frame <see cref="FixedUpdate"/> (per fixed step), <see cref="Update"/>, <see cref="LateUpdate"/>;
/// <see cref="OnDisable"/> when switched off or deactivated; <see cref="OnDestroy"/> when destroyed
/// (only if it was awoken).
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Started;
    internal bool StartQueued;
    internal int FixedSlot = -1, UpdateSlot = -1, LateSlot = -1;
    internal int RoutineCount;
    internal Callbacks Overrides;

    /// <summary>The behaviour's own switch; it runs only when also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            ObjectOrNull?.Host.Lifecycle.Sync(this);
        }
    }

    /// <summary>True while enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledState;

    internal override bool SelfEnabled => _enabled;

    internal override void ResetCopiedState()
    {
        Started = false;
        StartQueued = false;
        FixedSlot = UpdateSlot = LateSlot = -1;
        RoutineCount = 0;
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    // The loop calls the callbacks through these, so subclasses override them as plain protected methods.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>
    /// Starts a routine on this behaviour: it runs at once up to its first yield, then each frame after
    /// the updates. It stops when the object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var obj = SceneObject;
        if (!obj.ActiveInHierarchy || DestroyPending || Destroyed)
            throw new InvalidOperationException($"cannot start a routine on '{obj.Name}': it is not active");
        return obj.Host.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        ObjectOrNull?.Host.Routines.Stop(routine);
    }

    public void StopAllRoutines() => ObjectOrNull?.Host.Routines.StopAll(this);
}
