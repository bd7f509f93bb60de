using System.Numerics;

namespace Zuq.Engine.UI;

/// <summary>What the UI tells a handler about a pointer: positions are screen pixels from the lower left.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that took the press (its down handler), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The object under the pointer (the hit graphic's), or null.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>Set by a handler so that nothing else handles this event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }

/// <summary>
/// The scene's event system: optional (the UI takes pointers without one), it answers whether a
/// pointer is over the UI and names the selected object.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static EventSystem? s_current;

    /// <summary>The last enabled event system, or null.</summary>
    public static EventSystem? Current => s_current is { IsActiveAndEnabled: true } c ? c : null;

    /// <summary>Pixels a pressed pointer moves before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    public SceneObject? CurrentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(SceneObject? obj) => CurrentSelectedGameObject = obj;

    /// <summary>Whether the pointer (-1 or 0: the mouse; else a finger id) is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => IsPointerOverUI(SceneObject.Host, pointerId);

    internal static bool IsPointerOverUI(EngineHost host, int pointerId)
    {
        var ui = UISystem.Of(host);
        var input = Input.StateOf(host);
        Vector2 pos = input.MousePosition.AsVector2();
        if (pointerId > 0)
        {
            bool found = false;
            foreach (var t in input.TouchList)
                if (t.FingerId == pointerId) { pos = t.Position; found = true; }
            if (!found) return false;
        }
        return ui.Raycast(pos) is not null;
    }

    internal override void EngineEnable() => s_current = this;

    internal override void EngineDisable()
    {
        if (s_current == this) s_current = null;
    }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        CurrentSelectedGameObject = null;
    }
}

/// <summary>
/// Follows each pointer across frames and sends its events: down, up and click to what was pressed,
/// drags once it moves past the threshold, enter and exit as the pointer crosses graphics. Events
/// go to the first object, from the hit graphic's up through its parents, that handles them.
/// </summary>
internal sealed class PointerRouter
{
    private sealed class Pointer
    {
        public readonly PointerEventData Data = new();
        public bool Down;
        public SceneObject? Hovered;
        public SceneObject? ClickTarget;
        public bool Seen;
    }

    private readonly UISystem _ui;
    private readonly Dictionary<int, Pointer> _pointers = new();
    private readonly List<int> _gone = new();

    public PointerRouter(UISystem ui) => _ui = ui;

    public void Process(InputState input)
    {
        input.Advance();
        foreach (var p in _pointers.Values) p.Seen = false;
        var now = input.Now;
        bool mouseHeld = input.GetMouseButton(0);
        if (now.MousePresent || mouseHeld || input.GetMouseButtonUp(0))
            Step(0, now.MousePosition, mouseHeld, hoverWhileUp: now.MousePresent);
        foreach (var t in input.TouchList)
            Step(t.FingerId + 1, t.Position, t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled), hoverWhileUp: false);
        _gone.Clear();
        foreach (var (id, p) in _pointers)
            if (!p.Seen) _gone.Add(id);
        foreach (var id in _gone)
        {
            var p = _pointers[id];
            if (p.Down) Release(p, null);
            SetHover(p, null);
            _pointers.Remove(id);
        }
    }

    private void Step(int id, Vector2 pos, bool held, bool hoverWhileUp)
    {
        if (!_pointers.TryGetValue(id, out var p)) _pointers[id] = p = new Pointer();
        p.Seen = true;
        var d = p.Data;
        d.PointerId = id == 0 ? -1 : id - 1;
        d.Delta = pos - d.Position;
        d.Position = pos;
        var hit = _ui.Raycast(pos)?.SceneObject;
        d.PointerEnter = hit;
        if (held || hoverWhileUp) SetHover(p, hit);
        if (held && !p.Down) Press(p, hit);
        else if (held && p.Down) Move(p);
        else if (!held && p.Down) Release(p, hit);
        if (!held && !hoverWhileUp) SetHover(p, null);
    }

    private void Press(Pointer p, SceneObject? hit)
    {
        var d = p.Data;
        p.Down = true;
        d.PressPosition = d.Position;
        d.Dragging = false;
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        var down = Send<IPointerDownHandler>(hit, d, static (h, e) => h.OnPointerDown(e));
        p.ClickTarget = Find<IPointerClickHandler>(hit);
        d.PointerPress = down ?? p.ClickTarget;
        d.PointerDrag = Find<IDragHandler>(hit);
    }

    private void Move(Pointer p)
    {
        var d = p.Data;
        if (d.PointerDrag is null) return;
        float threshold = EventSystem.Current?.DragThreshold ?? 10f;
        if (!d.Dragging && Vector2.Distance(d.Position, d.PressPosition) >= threshold)
        {
            d.Dragging = true;
            d.EligibleForClick = false;
            Call<IBeginDragHandler>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
        }
        if (d.Dragging) Call<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    private void Release(Pointer p, SceneObject? hit)
    {
        var d = p.Data;
        p.Down = false;
        if (d.PointerPress is { } press) Call<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e));
        if (p.ClickTarget is { } target && d.EligibleForClick && Find<IPointerClickHandler>(hit) == target)
        {
            d.ClickCount++;
            Call<IPointerClickHandler>(target, d, static (h, e) => h.OnPointerClick(e));
        }
        if (d.Dragging && d.PointerDrag is { } drag) Call<IEndDragHandler>(drag, d, static (h, e) => h.OnEndDrag(e));
        d.Dragging = false;
        d.PointerPress = null;
        d.PointerDrag = null;
        p.ClickTarget = null;
    }

    private void SetHover(Pointer p, SceneObject? hit)
    {
        var enter = Find<IPointerEnterHandler>(hit);
        var exitNew = Find<IPointerExitHandler>(hit);
        if (p.Hovered == hit) return;
        var old = p.Hovered;
        p.Hovered = hit;
        var oldExit = Find<IPointerExitHandler>(old);
        if (oldExit is not null && oldExit != exitNew) Call<IPointerExitHandler>(oldExit, p.Data, static (h, e) => h.OnPointerExit(e));
        if (enter is not null && enter != Find<IPointerEnterHandler>(old)) Call<IPointerEnterHandler>(enter, p.Data, static (h, e) => h.OnPointerEnter(e));
    }

    /// <summary>The first object from <paramref name="start"/> up its parents with an enabled handler of that kind.</summary>
    internal static SceneObject? Find<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is Behaviour { IsActiveAndEnabled: true }) return t.SceneObject;
            if (t.SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true }) break;
        }
        return null;
    }

    private static SceneObject? Send<T>(SceneObject? start, PointerEventData d, Action<T, PointerEventData> call) where T : class
    {
        var target = Find<T>(start);
        if (target is not null) Call(target, d, call);
        return target;
    }

    internal static void Call<T>(SceneObject target, PointerEventData d, Action<T, PointerEventData> call) where T : class
    {
        if (!target.IsAlive) return;
        var comps = target.ComponentList.ToArray();
        foreach (var c in comps)
        {
            if (c is not T h || c is not Behaviour { IsActiveAndEnabled: true }) continue;
            try { call(h, d); }
            catch (Exception e) { UIEvents.Report(e); }
        }
    }
}

/// <summary>Pointer events sent by code, as a pointer would send them.</summary>
public static class PointerEvents
{
    /// <summary>
    /// A whole click on <paramref name="target"/>, as a pointer pressed and released over it sends it: its
    /// down handlers, its up handlers, then its click handlers (a button's press sound, its look, its click).
    /// </summary>
    public static void Click(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var d = new PointerEventData { PointerId = -1, PointerPress = target, PointerEnter = target, EligibleForClick = true, ClickCount = 1 };
        PointerRouter.Call<IPointerDownHandler>(target, d, static (h, e) => h.OnPointerDown(e));
        PointerRouter.Call<IPointerUpHandler>(target, d, static (h, e) => h.OnPointerUp(e));
        PointerRouter.Call<IPointerClickHandler>(target, d, static (h, e) => h.OnPointerClick(e));
    }
}

internal static class VectorExtensions
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
