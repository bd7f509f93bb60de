namespace Zuq.Engine;

/// <summary>
/// Runs the callbacks of components as their state changes (awake, enable, start, disable, destroy) and
/// keeps the per-frame lists: one array per frame callback, holding only the started, enabled behaviours
/// whose type overrides it.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineHost _host;
    internal readonly FixedList Fixed = new();
    internal readonly UpdateList Updates = new();
    internal readonly LateList Late = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<object> _destroyBatch = new();

    public Lifecycle(EngineHost host) => _host = host;

    /// <summary>Brings one component's callbacks in line with its object's state and its own switch.</summary>
    public void Sync(Component c)
    {
        var obj = c.ObjectOrNull;
        if (obj is null || c.Destroyed || c.DestroyPending) return;
        if (!obj.ActiveInHierarchy)
        {
            if (c.EnabledState) Disable(c);
            if (c is Behaviour rb && rb.RoutineCount > 0) _host.Routines.StopAll(rb);
            return;
        }
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.EngineAwake();
            if (c is Behaviour ab)
            {
                try { ab.CallAwake(); }
                catch (Exception e) { _host.ReportError(c, e); }
            }
            // Awake may have deactivated or destroyed the object, or switched the behaviour off.
            if (!obj.ActiveInHierarchy || c.Destroyed || c.DestroyPending) return;
        }
        bool want = c.SelfEnabled;
        if (want && !c.EnabledState) Enable(c);
        else if (!want && c.EnabledState) Disable(c);
    }

    private void Enable(Component c)
    {
        c.EnabledState = true;
        c.EngineEnable();
        if (c is not Behaviour b) return;
        try { b.CallOnEnable(); }
        catch (Exception e) { _host.ReportError(c, e); }
        if (!b.EnabledState || b.DestroyPending) return;
        if (b.Started) Register(b);
        else if (!b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    private void Disable(Component c)
    {
        c.EnabledState = false;
        if (c is Behaviour b)
        {
            Unregister(b);
            try { b.CallOnDisable(); }
            catch (Exception e) { _host.ReportError(c, e); }
        }
        c.EngineDisable();
    }

    private void Register(Behaviour b)
    {
        var o = b.Overrides;
        if ((o & Callbacks.FixedUpdate) != 0) Fixed.Add(b);
        if ((o & Callbacks.Update) != 0) Updates.Add(b);
        if ((o & Callbacks.LateUpdate) != 0) Late.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        Fixed.Remove(b);
        Updates.Remove(b);
        Late.Remove(b);
    }

    /// <summary>Runs <see cref="Behaviour.Start"/> of every behaviour enabled since the last pass, including ones added by those starts.</summary>
    public void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            if (!b.EnabledState || b.Started || b.DestroyPending || b.Destroyed) continue;
            b.Started = true;
            try { b.CallStart(); }
            catch (Exception e) { _host.ReportError(b, e); }
            if (b.EnabledState && !b.DestroyPending && !b.Destroyed) Register(b);
        }
        _startQueue.Clear();
    }

    public void RunFixedUpdate() => RunPass<FixedCall>(Fixed);
    public void RunUpdate() => RunPass<UpdateCall>(Updates);
    public void RunLateUpdate() => RunPass<LateCall>(Late);

    // One loop for the three frame callbacks; the struct parameter makes the JIT emit a direct call per
    // kind. The exception handler sits outside the loop, which lives in a method of its own so that
    // its locals stay in registers; a throw resumes after the thrower.
    private void RunPass<TCall>(SlotList<Behaviour> list) where TCall : struct, ICallback
    {
        list.BeginPass();
        int n = list.Count;
        int i = 0;
        while (i < n)
        {
            try
            {
                RunRange<TCall>(list, ref i, n);
            }
            catch (Exception e)
            {
                _host.ReportError(list.Items[i], e);
                i++;
            }
        }
        list.EndPass();
    }

    private static void RunRange<TCall>(SlotList<Behaviour> list, ref int at, int n) where TCall : struct, ICallback
    {
        var items = list.Items;
        int j = at;
        for (; j < n; j++)
        {
            // The array is replaced only if a callback grew the list; removals write into the current one.
            if (!ReferenceEquals(items, list.Items)) items = list.Items;
            var b = items[j];
            if (b is null) continue;
            at = j;
            default(TCall).Invoke(b);
        }
        at = j;
    }

    private interface ICallback { void Invoke(Behaviour b); }
    private struct FixedCall : ICallback { public readonly void Invoke(Behaviour b) => b.CallFixedUpdate(); }
    private struct UpdateCall : ICallback { public readonly void Invoke(Behaviour b) => b.CallUpdate(); }
    private struct LateCall : ICallback { public readonly void Invoke(Behaviour b) => b.CallLateUpdate(); }

    // ---- destruction ----

    public void QueueDestroy(SceneObject obj)
    {
        MarkPending(obj);
        _destroyQueue.Add(obj);
    }

    public void QueueDestroy(Component c)
    {
        c.DestroyPending = true;
        if (c is Behaviour b) Unregister(b);
        _destroyQueue.Add(c);
    }

    /// <summary>Stops a doomed tree's frame callbacks now; its disable and destroy callbacks run when it goes.</summary>
    private void MarkPending(SceneObject obj)
    {
        obj.DestroyPending = true;
        foreach (var c in obj.ComponentList)
        {
            c.DestroyPending = true;
            if (c is Behaviour b) Unregister(b);
        }
        foreach (var child in obj.Transform.ChildList) MarkPending(child.SceneObject);
    }

    public bool HasPendingDestroys => _destroyQueue.Count > 0;

    /// <summary>Carries out the destroys asked for during the frame (and any those destroys ask for).</summary>
    public void FlushDestroys()
    {
        int guard = 0;
        while (_destroyQueue.Count > 0)
        {
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var item in _destroyBatch)
            {
                if (item is SceneObject o) DestroyNow(o);
                else DestroyNow((Component)item);
            }
            _destroyBatch.Clear();
            if (++guard > 1000)
            {
                EngineLog.LogError("destroy callbacks keep destroying more objects; the rest waits for the next frame");
                break;
            }
        }
    }

    public void DestroyNow(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        MarkPending(obj);
        DisableTree(obj);
        DestroyCallbacks(obj);
        var t = obj.Transform;
        if (t.Parent is { } p) p.RemoveChildEntry(t);
        else obj.RootScene?.RemoveRoot(obj);
        t.ClearParentEntry();
        MarkDead(obj);
    }

    private void DisableTree(SceneObject obj)
    {
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c.EnabledState && !c.Destroyed) Disable(c);
            if (c is Behaviour b && b.RoutineCount > 0) _host.Routines.StopAll(b);
        }
        foreach (var child in obj.Transform.ChildList.ToArray()) DisableTree(child.SceneObject);
    }

    private void DestroyCallbacks(SceneObject obj)
    {
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c.Destroyed) continue;
            RunDestroy(c);
        }
        try { obj.RaiseDestroying(); }
        catch (Exception e) { _host.ReportError(null, e); }
        foreach (var child in obj.Transform.ChildList.ToArray()) DestroyCallbacks(child.SceneObject);
    }

    private void RunDestroy(Component c)
    {
        c.Destroyed = true;
        if (c.Awoken && c is Behaviour b)
        {
            try { b.CallOnDestroy(); }
            catch (Exception e) { _host.ReportError(c, e); }
        }
        c.EngineDestroy();
    }

    private static void MarkDead(SceneObject obj)
    {
        foreach (var child in obj.Transform.ChildList) MarkDead(child.SceneObject);
        obj.MarkDestroyed();
    }

    public void DestroyNow(Component c)
    {
        if (c.Destroyed) return;
        c.DestroyPending = true;
        if (c.EnabledState) Disable(c);
        if (c is Behaviour b && b.RoutineCount > 0) _host.Routines.StopAll(b);
        RunDestroy(c);
        c.ObjectOrNull?.RemoveComponentEntry(c);
    }

    // ---- application events ----

    /// <summary>Calls one application callback on every live, awoken behaviour that overrides it.</summary>
    public void Broadcast(Callbacks which, bool flag)
    {
        var targets = new List<Behaviour>();
        _host.Scenes.ForEachObject(o =>
        {
            foreach (var c in o.ComponentList)
                if (c is Behaviour b && (b.Overrides & which) != 0 && b.Awoken && !b.Destroyed && o.ActiveInHierarchy)
                    targets.Add(b);
        });
        foreach (var b in targets)
        {
            if (b.Destroyed) continue;
            try
            {
                switch (which)
                {
                    case Callbacks.ApplicationPause: b.CallOnApplicationPause(flag); break;
                    case Callbacks.ApplicationFocus: b.CallOnApplicationFocus(flag); break;
                    case Callbacks.ApplicationQuit: b.CallOnApplicationQuit(); break;
                }
            }
            catch (Exception e) { _host.ReportError(b, e); }
        }
    }
}

internal sealed class FixedList : SlotList<Behaviour>
{
    protected override ref int SlotOf(Behaviour item) => ref item.FixedSlot;
}

internal sealed class UpdateList : SlotList<Behaviour>
{
    protected override ref int SlotOf(Behaviour item) => ref item.UpdateSlot;
}

internal sealed class LateList : SlotList<Behaviour>
{
    protected override ref int SlotOf(Behaviour item) => ref item.LateSlot;
}
