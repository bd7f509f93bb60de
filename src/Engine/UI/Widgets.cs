/*
 * Holds the pointer-driven widgets and the event trigger. Selectable tracks press and hover and
 * writes the resulting tint to its target graphic; Button, Toggle, Slider and Dropdown build on it
 * and report through UIEvent lists. Toggles in a ToggleGroup switch each other off, a Slider sets
 * the anchors of its parts during layout, and a Dropdown builds its open list out of ordinary
 * images, buttons and texts. When a widget is copied, ResetCopiedState gives the copy its own
 * listener lists, so listeners added to one do not reach the other.
 */
using System.Numerics;

namespace Zuq.Engine.UI;

/// <summary>Tints a selectable multiplies into its target graphic in each state.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// A widget the pointer works: it is interactable unless switched off (by itself or a canvas group)
/// and tints its target graphic as the pointer enters, presses and leaves.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    /// <summary>
    /// Hover is recorded even while the widget is not interactable, so the right tint appears once
    /// it is interactable again.
    /// </summary>
    private bool _pressed, _hovered;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    public Graphic? TargetGraphic { get; set; }
    /// <summary>
    /// Setting this does not repaint; the new tints show the next time ApplyTint runs, for example
    /// on a pointer event.
    /// </summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Interactable by itself and by every canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // Starts at the widget's own object, so a group beside it counts too. A group that ignores
        // its parents is still asked itself before the walk stops: an interactable one under a
        // switched-off group leaves the widget usable.
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        return true;
    }

    public bool IsPressed => _pressed;

    protected override void Awake()
    {
        // Keeps a target that was assigned before Awake.
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected override void OnDisable()
    {
        // Forgets press and hover, so the widget does not come back looking pressed if the
        // matching up or exit event never reached it.
        _pressed = _hovered = false;
        ApplyTint();
    }

    internal void ApplyTint()
    {
        // Looks again because a property setter can bring us here before Awake has found the
        // graphic, or before there is an object at all.
        TargetGraphic ??= ObjectOrNull?.GetComponent<Graphic>();
        if (TargetGraphic is null) return;
        var c = Colors;
        // The order of the tests is the priority: disabled beats pressed, and pressed beats
        // hovered.
        TargetGraphic.Tint = !IsInteractable() ? c.Disabled : _pressed ? c.Pressed : _hovered ? c.Highlighted : c.Normal;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Not conditional on being interactable, so a widget switched off in mid-press still lets
        // go.
        _pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _hovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _hovered = false;
        ApplyTint();
    }
}

/// <summary>Calls <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; private set; } = new();

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        // The listeners themselves are the same delegates, so one that captured the source widget
        // still acts on the source.
        OnClick = OnClick.Copy();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        // Checked again here because the widget may have been switched off between press and
        // release.
        if (!IsInteractable() || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }
}

/// <summary>A switch: clicking flips <see cref="IsOn"/>, shows or hides <see cref="Graphic"/> and calls <see cref="OnValueChanged"/>.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;
    private ToggleGroup? _group;

    /// <summary>
    /// The mark that is enabled only while on, as opposed to TargetGraphic, which carries the tint.
    /// Assigning it does not apply the state; Awake and Set do.
    /// </summary>
    public Graphic? Graphic { get; set; }
    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one, so the toggle is listed in one
            // group at a time.
            _group?.Members.Remove(this);
            _group = value;
            if (value is not null && !value.Members.Contains(this)) value.Members.Add(this);
            // A toggle that joins while on wins: the member that was on before is switched off.
            if (_isOn) value?.TurnOthersOff(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>
    /// Silences this toggle only; group members switched off as a result still call their
    /// listeners.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        // Refuses to switch off the last toggle that is on when the group does not allow it, so
        // clicking that toggle does nothing. A toggle missing from Members is not held to this.
        if (!value && _group is { AllowSwitchOff: false } g && g.Members.Contains(this) && !g.AnyOtherOn(this)) return;
        // Must be set before the others are turned off. With A on and B being turned on, A's own
        // Set asks AnyOtherOn and may only switch off because it finds B on already. A's listeners
        // therefore hear false before B's hear true.
        _isOn = value;
        if (value) _group?.TurnOthersOff(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic is not null) Graphic.Enabled = _isOn;
    }

    protected override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        OnValueChanged = OnValueChanged.Copy();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !IsActiveAndEnabled) return;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    internal readonly List<Toggle> Members = new();
    /// <summary>
    /// When false, the last toggle on cannot be switched off; it does not turn one on when all are
    /// off.
    /// </summary>
    public bool AllowSwitchOff { get; set; }

    internal void TurnOthersOff(Toggle on)
    {
        // Loops over a snapshot because each switch-off calls listeners, which may add or remove
        // members; changing the list itself would break the loop.
        foreach (var t in Members.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var m in Members) if (m != t && m.IsOn) return true;
        return false;
    }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        Members.Clear();
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along
/// the slider; it stretches <see cref="FillRect"/> and places <see cref="HandleRect"/> to match.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDrag, ILayoutController
{
    private float _value;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>
    /// May be greater than MaxValue, which turns the scale around. Changing a limit does not touch
    /// the current value; the limits apply at the next Set.
    /// </summary>
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits leave no range to divide by, so the position is 0.
        get => MaxValue == MinValue ? 0f : Mathf.InverseLerp(MinValue, MaxValue, _value);
        set => Value = Mathf.Lerp(MinValue, MaxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float v, bool notify)
    {
        // Sorted because Math.Clamp throws when its minimum exceeds its maximum. With limits 10
        // and 0, a normalized 0.25 becomes 7.5 and passes unchanged.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves go to the even number: 2.5 gives 2 and 3.5 gives 4.
        if (WholeNumbers) v = MathF.Round(v);
        // Dragging within one whole number therefore calls no listeners until the rounded value
        // changes.
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        OnValueChanged = OnValueChanged.Copy();
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The base method returns quietly when the widget is not interactable, so the test is
        // repeated before the value moves.
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    /// <summary>
    /// Nothing to do: OnPointerDown already moves the value to the pointer.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // Measured along the parent of the fill or handle (the area they move in), else the slider.
        var area = (HandleRect?.Parent ?? FillRect?.Parent) as RectTransform ?? Transform as RectTransform;
        var canvas = GetComponentInParent<Canvas>();
        if (area is null || canvas is null) return;
        var r = area.CanvasRect;
        var p = canvas.ScreenToCanvas(screen);
        // Pointer and area are both in canvas space here. An area from X 100 with width 200 and a
        // pointer at 150 give 0.25, or 0.75 when reversed. An area without length gives 0, and the
        // clamp below holds drags past the ends.
        float t = Vertical ? (r.Height > 0 ? (p.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (p.X - r.X) / r.Width : 0);
        t = Mathf.Clamp01(t);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    /// <summary>
    /// UISystem calls this before it resolves the children, so the anchors count in the same pass.
    /// It runs on each pass and overwrites anchors set elsewhere on the fill or handle. The
    /// rectangle is not needed, as anchors are fractions of the parent.
    /// </summary>
    void ILayoutController.LayoutChildren(Rect rect)
    {
        float t = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is { } f)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At 0.25 the fill spans 0 to 0.25 of the axis, or 0.75 to 1 when reversed; the other
            // axis stays fully stretched.
            if (Reversed) min[axis] = 1f - t; else max[axis] = t;
            f.AnchorMin = min;
            f.AnchorMax = max;
        }
        if (HandleRect is { } h)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1f - t : t;
            // Both anchors meet at one point, so the handle moves with the value but does not
            // stretch along the axis.
            min[axis] = max[axis] = at;
            h.AnchorMin = min;
            h.AnchorMax = max;
        }
    }
}

/// <summary>Lets drag handlers hear of a press before any drag (a slider jumps to the pointer).</summary>
public interface IInitializePotentialDrag : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData e);
}

/// <summary>
/// A button that opens a list of options under itself; picking one sets <see cref="Value"/>, shows it
/// in <see cref="CaptionText"/> and calls <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed record OptionData(string Text, Sprite? Image = null);

    private int _value;
    private SceneObject? _list;

    /// <summary>
    /// After changing this list directly, call RefreshShownValue to bring the caption up to date.
    /// </summary>
    public List<OptionData> Options { get; private set; } = new();
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public UIEvent<int> OnValueChanged { get; private set; } = new();
    /// <summary>The list's colours: panel, option and text.</summary>
    public Color ListColor { get; set; } = Color.White;
    public Color ItemTextColor { get; set; } = Color.FromBytes(50, 50, 60);

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    /// <summary>
    /// Also false when the list was destroyed by something other than Hide.
    /// </summary>
    public bool IsExpanded => _list is { IsAlive: true };

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Written directly rather than through Set, so no listener is called.
        _value = 0;
        RefreshShownValue();
    }

    private void Set(int v, bool notify)
    {
        // An empty list is handled apart because Math.Clamp would throw on an upper limit of -1.
        // With three options, 7 becomes 2.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        // Runs before the listeners, so they see the new caption, and also when the value is
        // unchanged.
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends;
        // without an option the caption is emptied.
        var o = (uint)_value < (uint)Options.Count ? Options[_value] : null;
        if (CaptionText is not null) CaptionText.Value = o?.Text ?? "";
        if (CaptionImage is not null) CaptionImage.Sprite = o?.Image;
    }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        OnValueChanged = OnValueChanged.Copy();
        Options = new List<OptionData>(Options);
        // An open list belongs to the source, so the copy starts closed and its Hide cannot
        // destroy it.
        _list = null;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !IsActiveAndEnabled) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list of options below the drop-down, one row per option, each as tall as the drop-down.</summary>
    public void Show()
    {
        if (IsExpanded || Transform is not RectTransform self) return;
        var box = self.CanvasRect;
        // A height is needed for the rows even if the drop-down has none.
        float h = box.Height > 0 ? box.Height : 60f;
        // The list hangs under the drop-down but belongs to the outermost canvas, as its last child,
        // so that it draws over every other widget.
        Transform? root = null;
        // Does not stop at the first canvas: the last one found on the way up is the outermost.
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is not null) root = t;
        var list = new SceneObject("Dropdown List", root ?? Transform, rectTransform: true);
        var lrt = (RectTransform)list.Transform;
        if (root is not null)
        {
            lrt.AnchorMin = lrt.AnchorMax = Vector2.Zero;
            lrt.Pivot = new Vector2(0, 1);
            lrt.SizeDelta = new Vector2(box.Width, h * Options.Count);
            // The pivot is the list's upper left corner, placed on the drop-down's lower left. A
            // box at (100, 400) of 200 by 40 with three options gives a list 120 tall, from 400
            // down to 280. This is worked out once, on opening, so the list does not follow later
            // moves.
            lrt.AnchoredPosition = new Vector2(box.X, box.Y);
        }
        else
        {
            // Without a canvas above, the list is a child of the drop-down, stretched to its width
            // and hung from its bottom edge.
            lrt.AnchorMin = new Vector2(0, 0);
            lrt.AnchorMax = new Vector2(1, 0);
            lrt.Pivot = new Vector2(0.5f, 1);
            lrt.SizeDelta = new Vector2(0, h * Options.Count);
        }
        list.AddComponent<Image>().Color = ListColor;
        for (int i = 0; i < Options.Count; i++)
        {
            // Each row needs its own copy: the loop variable is shared by the lambdas, which would
            // all see its final value.
            int index = i;
            var item = new SceneObject($"Item {i}: {Options[i].Text}", list.Transform, rectTransform: true);
            var irt = (RectTransform)item.Transform;
            irt.AnchorMin = new Vector2(0, 1);
            irt.AnchorMax = new Vector2(1, 1);
            irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, h);
            // y points up, so rows go down by negative offsets: with rows 40 tall, row 2 sits at
            // -80.
            irt.AnchoredPosition = new Vector2(0, -h * i);
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? Color.Lerp(ListColor, Color.Black, 0.1f) : ListColor;
            var b = item.AddComponent<Button>();
            // Sets the value first, which updates the caption and calls the listeners, then
            // destroys the list this button is part of.
            b.OnClick.AddListener(() => { Value = index; Hide(); });
            var label = new SceneObject("Text", item.Transform, rectTransform: true);
            var lt = (RectTransform)label.Transform;
            lt.AnchorMin = Vector2.Zero;
            lt.AnchorMax = Vector2.One;
            lt.SizeDelta = new Vector2(-20, 0);
            var text = label.AddComponent<Text>();
            text.Value = Options[i].Text;
            text.Color = ItemTextColor;
            text.FontSize = CaptionText?.FontSize ?? h * 0.5f;
            text.Alignment = TextAnchor.MiddleLeft;
        }
        // The rows are a snapshot; options added while the list is open appear the next time it
        // opens.
        _list = list;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The list usually hangs under the root canvas, not under the drop-down, so it would
        // otherwise stay on screen.
        Hide();
    }

    public void Hide()
    {
        // Does nothing when no list is open, so it can be called at any time.
        if (_list is { IsAlive: true } l) SceneObject.Destroy(l);
        _list = null;
    }
}

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag }

/// <summary>Calls listeners for chosen pointer events on its object.</summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventId { get; set; }
        public UIEvent<PointerEventData> Callback { get; internal set; } = new();
    }

    public List<Entry> Triggers { get; private set; } = new();

    public void AddListener(EventTriggerType type, Action<PointerEventData> listener)
    {
        // Makes a new entry on each call, so one event type can have several; they fire in the
        // order added.
        var entry = new Entry { EventId = type };
        entry.Callback.AddListener(listener);
        Triggers.Add(entry);
    }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        var copy = new List<Entry>(Triggers.Count);
        // Entries can be changed after creation, so the copy needs new ones, not just a new list.
        foreach (var t in Triggers) copy.Add(new Entry { EventId = t.EventId, Callback = t.Callback.Copy() });
        Triggers = copy;
    }

    private void Fire(EventTriggerType type, PointerEventData e)
    {
        // A snapshot lets a listener add or remove triggers; an added one is first called on the
        // next event.
        foreach (var t in Triggers.ToArray())
            if (t.EventId == type) t.Callback.Invoke(e);
    }

    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
}
