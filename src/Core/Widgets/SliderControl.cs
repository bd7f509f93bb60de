using System.Collections;
using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq.Core;

/// <summary>
/// A selector of up to three items, each standing for a state value, over a slider whose handle
/// travels between them. Pressing an item or dragging the handle picks a state and raises
/// <see cref="OnSelectedState"/>; a released handle glides to the selected item.
/// </summary>
public sealed class SliderControl : Behaviour
{
    public event Action<uint>? OnSelectedState;
    public Transform? _circleBackgroundsParent;
    public Transform? _circleForegroundsParent;
    public Transform? _circleBackgroundTemplate;
    public Transform? _circleForegroundTemplate;
    public Transform[] _circlesForeground = Array.Empty<Transform>();
    public Transform[] _circlesBackground = Array.Empty<Transform>();
    public Transform? _backgroundLine;
    public Canvas? _canvas;
    public SceneObject? _itemTemplate;
    public Slider? _slider;
    public SliderHandle? _handle;
    private Dictionary<uint, SliderItem> _itemsDictionary = new();
    // The states in the order they were added: items are addressed by this index.
    private List<uint> _itemOrder = new();
    public const float SLIDER_SPEED = 20f;

    /// <summary>Extra width of the slider beyond the distance from the first to the last circle.</summary>
    public const float SliderExtraWidth = 217f;

    public int ItemsCount => _itemsDictionary.Count;

    protected override void Awake()
    {
        _itemsDictionary = new();
        _itemOrder = new();
        _canvas = UI.IsInitialised ? UI.Canvas : null;
        var o = SceneObject;
        _itemTemplate = o.FindChild("ItemsPanel/Items/ItemTemplate");
        _slider = o.FindChild("Slider")?.GetComponent<Slider>();
        _handle = o.FindChild("Slider/Handle Slide Area/Handle")?.GetComponent<SliderHandle>();
        _circleBackgroundsParent = o.FindChild("ItemsPanel/Background/CircleBackgrounds")?.Transform;
        _circleForegroundsParent = o.FindChild("ItemsPanel/Background/CircleForegrounds")?.Transform;
        _backgroundLine = o.FindChild("ItemsPanel/Background/Line")?.Transform;
        _circleBackgroundTemplate = _circleBackgroundsParent?.Find("CircleTemplate");
        _circleForegroundTemplate = _circleForegroundsParent?.Find("CircleTemplate");
        _circleBackgroundTemplate?.SceneObject.SetActive(false);
        _circleForegroundTemplate?.SceneObject.SetActive(false);
    }

    protected override void Start() => _handle?.SetShowState(false);

    public void SetControlStates(IReadOnlyList<uint> argument)
    {
        ArgumentNullException.ThrowIfNull(argument);
        ClearItems();
        _itemsDictionary = new();
        _itemOrder = new();
        if (_itemTemplate is not null)
            for (int i = 0; i < argument.Count && i <= 2; i++)
            {
                var clone = SceneObject.Instantiate(_itemTemplate, _itemTemplate.Transform.Parent);
                var item = clone.AddComponent<SliderItem>();
                clone.SetActive(true);
                _itemsDictionary.Add(argument[i], item);
                _itemOrder.Add(argument[i]);
            }
        _circlesBackground = MakeCircles(_circleBackgroundTemplate, _circleBackgroundsParent, argument.Count);
        _circlesForeground = MakeCircles(_circleForegroundTemplate, _circleForegroundsParent, argument.Count);
        StartRoutine(AfterLayout(SetLineWidth));
        StartRoutine(AfterLayout(SetSliderWidth));
        foreach (var item in _itemsDictionary.Values) item.OnClick += OnItemClick;
        _itemTemplate?.SetActive(false);
    }

    private void ClearItems()
    {
        if (_itemsDictionary.Count == 0) return;
        foreach (var item in _itemsDictionary.Values) SceneObject.Destroy(item.SceneObject);
        _itemsDictionary.Clear();
        _itemOrder.Clear();
        for (int i = _circlesBackground.Length - 1; i >= 0; i--) SceneObject.Destroy(_circlesBackground[i].SceneObject);
        for (int i = _circlesForeground.Length - 1; i >= 0; i--) SceneObject.Destroy(_circlesForeground[i].SceneObject);
        _circlesBackground = Array.Empty<Transform>();
        _circlesForeground = Array.Empty<Transform>();
    }

    private static Transform[] MakeCircles(Transform? template, Transform? parent, int count)
    {
        if (template is null) return Array.Empty<Transform>();
        var circles = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            var c = SceneObject.Instantiate(template.SceneObject, parent);
            c.SetActive(true);
            circles[i] = c.Transform;
        }
        return circles;
    }

    // The circles are measured once a layout pass has placed them. That is one frame later when the
    // states come inside a frame (the frame's own drawing lays them out); states given between frames
    // would be measured before any layout and come out 0 wide, so then the routine waits one more
    // frame: the drawing of the frame in between lays every active circle out.
    private IEnumerator AfterLayout(Action then)
    {
        yield return null;
        if (!CirclesLaidOut()) yield return null;
        then();
    }

    // A circle made since the last layout pass has no laid-out rectangle yet.
    private bool CirclesLaidOut()
    {
        foreach (var c in _circlesBackground)
            if (c is RectTransform rt && rt.SceneObject.IsAlive && rt.Rect.Size == Vector2.Zero) return false;
        return true;
    }

    private float CircleSpan()
    {
        if (_circlesBackground.Length == 0) return 0f;
        float first = (_circlesBackground[0] as RectTransform)?.AnchoredPosition.X ?? 0f;
        float last = (_circlesBackground[^1] as RectTransform)?.AnchoredPosition.X ?? 0f;
        return MathF.Abs(last - first);
    }

    private void SetLineWidth() => SetWidth(_backgroundLine as RectTransform, CircleSpan());

    private void SetSliderWidth()
    {
        bool any = _circlesBackground.Length > 0;
        SetWidth(_slider?.Transform as RectTransform, any ? CircleSpan() + SliderExtraWidth : 0f);
        if (_slider is not null) _slider.MaxValue = any ? _circlesBackground.Length - 1 : 0;
    }

    private static void SetWidth(RectTransform? rt, float width)
    {
        if (rt is null || !rt.SceneObject.IsAlive) return;
        var parentSize = (rt.Parent as RectTransform)?.Rect.Size ?? Vector2.Zero;
        rt.SetSizeWithCurrentAnchors(0, width, parentSize);
    }

    /// <summary>Selects the item of a state without raising <see cref="OnSelectedState"/>; nothing when no item has it.</summary>
    public void SetActiveItemForState(uint state)
    {
        if (!_itemsDictionary.TryGetValue(state, out var item)) return;
        var active = ActiveItem();
        if (item == active) return;
        bool anyWasActive = active is not null;
        foreach (var other in _itemsDictionary.Values) other.SetActiveState(other == item);
        _handle?.SetHandleSprite(item.ActiveSprite);
        if (!anyWasActive && _slider is not null) _slider.Value = _itemOrder.IndexOf(state);
    }

    protected override void Update()
    {
        if (_handle is null || _slider is null) return;
        var active = ActiveItem();
        _handle.SetShowState(active is not null);
        if (!_handle.IsShowing) return;
        if (_handle.HandleIsPressed)
        {
            var under = ItemForValue(_slider.Value);
            if (under != active)
            {
                uint state = StateOf(under);
                OnSelectedState?.Invoke(state);
                SetActiveItemForState(state);
            }
            return;
        }
        float target = active is not null ? IndexOf(active) : _slider.Value;
        float step = SLIDER_SPEED * Time.DeltaTime;
        float v = _slider.Value;
        _slider.Value = MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;
    }

    private void OnItemClick(SliderItem item)
    {
        uint state = StateOf(item);
        OnSelectedState?.Invoke(state);
        SetActiveItemForState(state);
    }

    /// <summary>The item whose range holds the slider value v: 0 to 0.5 for the first, i ± 0.5 after it, up to i for the last.</summary>
    internal SliderItem? ItemForValue(float v)
    {
        int n = _itemOrder.Count;
        for (int i = 0; i < n; i++)
        {
            float lo = i == 0 ? 0f : i - 0.5f;
            float hi = i == 0 ? 0.5f : i == n - 1 ? i : i + 0.5f;
            if (v >= lo && v <= hi) return _itemsDictionary[_itemOrder[i]];
        }
        return null;
    }

    internal SliderItem? ActiveItem()
    {
        foreach (var s in _itemOrder)
            if (_itemsDictionary[s].IsActive) return _itemsDictionary[s];
        return null;
    }

    private int IndexOf(SliderItem item)
    {
        for (int i = 0; i < _itemOrder.Count; i++)
            if (_itemsDictionary[_itemOrder[i]] == item) return i;
        return -1;
    }

    private uint StateOf(SliderItem? item)
    {
        if (item is null) return 0;
        foreach (var (state, it) in _itemsDictionary)
            if (it == item) return state;
        return 0;
    }
}

/// <summary>One item of a slider control: an active and an inactive picture; a press on it raises <see cref="OnClick"/>.</summary>
public sealed class SliderItem : Behaviour, IPointerDownHandler
{
    public event Action<SliderItem>? OnClick;
    public Image? _activeImage;
    public Image? _inactiveImage;
    public Button? _button;

    public bool IsActive => _activeImage is not null && _activeImage.SceneObject.ActiveInHierarchy;
    public Sprite? ActiveSprite => _activeImage?.Sprite;

    protected override void Awake()
    {
        _activeImage = SceneObject.FindChild("ActiveItemImg")?.GetComponent<Image>();
        _inactiveImage = SceneObject.FindChild("InactiveItemImg")?.GetComponent<Image>();
        _button = GetComponent<Button>();
    }

    protected override void Start() => SetActiveState(false);

    public void SetActiveState(bool isActive)
    {
        _activeImage?.SceneObject.SetActive(isActive);
        _inactiveImage?.SceneObject.SetActive(!isActive);
    }

    public void SetSpritesForStates(Sprite activeSprite, Sprite inactiveSprite)
    {
        if (_activeImage is not null) _activeImage.Sprite = activeSprite;
        if (_inactiveImage is not null) _inactiveImage.Sprite = inactiveSprite;
    }

    public void OnPointerDown(PointerEventData e) => OnClick?.Invoke(this);
}

/// <summary>The handle of a slider control: its icon, and whether the pointer holds it.</summary>
public sealed class SliderHandle : Behaviour
{
    public bool HandleIsPressed { get; set; }
    public Image? _image;

    public bool IsShowing => SceneObject.ActiveSelf;

    protected override void Awake() => _image = SceneObject.FindChild("BehaviourIcon")?.GetComponent<Image>();

    protected override void OnDisable() => HandleIsPressed = false;

    public void SetShowState(bool isActive) => SceneObject.SetActive(isActive);

    public void SetHandleSprite(Sprite? sprite)
    {
        if (_image is not null) _image.Sprite = sprite;
    }
}

/// <summary>
/// Reports the presses of the engine's slider on the same object to its handle: it runs after the
/// slider's own handling (the value jumps to the pointer and a drag begins) and marks the handle pressed
/// until the pointer is released.
/// </summary>
public sealed class CustomSlider : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public SliderHandle? Handle { get; private set; }

    protected override void Awake() => Handle = SceneObject.FindChild("Handle Slide Area/Handle")?.GetComponent<SliderHandle>();

    public void OnPointerDown(PointerEventData e)
    {
        if (Handle is not null && GetComponent<Slider>() is { } s && s.IsInteractable()) Handle.HandleIsPressed = true;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (Handle is not null) Handle.HandleIsPressed = false;
    }
}
