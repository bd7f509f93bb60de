using System.Collections;
using System.Collections.ObjectModel;
using System.Numerics;
using Ormsand.Logs;
using Zuq.Engine;
using Zuq.Engine.Animation;
using Zuq.Engine.UI;

namespace Ormsand.Zuq.Core;

/// <summary>Raises <see cref="OnClick"/> on every pointer click on its object.</summary>
public sealed class ClickHandlerMediator : Behaviour, IPointerClickHandler
{
    public event Action OnClick = () => { };

    public void OnPointerClick(PointerEventData e) => OnClick();
}

/// <summary>Fades the dimming background in and out along its curves.</summary>
public sealed class BackgroundController : Behaviour
{
    public Image? _backgroundImage;
    public float _maxBackgroundAlpha = 0.787f;
    public AnimationCurve? _showCurve;
    public AnimationCurve? _hideCurve;
    public float _showTime;
    public float _hideTime;
    private Routine? _showHandle;
    private Routine? _hideHandle;
    private bool _showInProgress;
    private bool _hideInProgress;
    private float _currentProgress;

    public bool ShowInProgress => _showInProgress;
    public bool HideInProgress => _hideInProgress;

    public void Init()
    {
        if (_backgroundImage is null) return;
        _backgroundImage.SetAlpha(0f);
        _backgroundImage.Enabled = false;
    }

    public void Show()
    {
        if (_showInProgress) return;
        float start = 0f;
        if (_hideInProgress)
        {
            StopRoutine(_hideHandle);
            _hideInProgress = false;
            start = 1f - _currentProgress;
        }
        _showHandle = StartRoutine(ShowRoutine(start));
    }

    public void Hide()
    {
        if (_hideInProgress) return;
        float start = 0f;
        if (_showInProgress)
        {
            StopRoutine(_showHandle);
            _showInProgress = false;
            start = 1f - _currentProgress;
        }
        _hideHandle = StartRoutine(HideRoutine(start));
    }

    private IEnumerator ShowRoutine(float start)
    {
        _showInProgress = true;
        if (_backgroundImage is not null) _backgroundImage.Enabled = true;
        yield return Fade(start, _showCurve, _showTime, 0f, _maxBackgroundAlpha);
        _showInProgress = false;
    }

    private IEnumerator HideRoutine(float start)
    {
        _hideInProgress = true;
        yield return Fade(start, _hideCurve, _hideTime, _maxBackgroundAlpha, 0f);
        if (_backgroundImage is not null) _backgroundImage.Enabled = false;
        _hideInProgress = false;
    }

    private IEnumerator Fade(float start, AnimationCurve? curve, float time, float from, float to)
    {
        _currentProgress = start;
        float t = time * start;
        while (true)
        {
            if (t >= time)
            {
                SetAlpha(to);
                yield break;
            }
            _currentProgress = t / time;
            float k = curve?.Evaluate(t / time) ?? t / time;
            SetAlpha(from + (to - from) * k);
            t += Time.DeltaTime;
            yield return null;
        }
    }

    private void SetAlpha(float alpha) => _backgroundImage?.SetAlpha(alpha);
}

/// <summary>
/// Owns every window: loads the window templates, makes at most one window per class, keeps the
/// visible ones in drawing order, dims the screen under the topmost one when it asks for it, closes it
/// on a click on the dim when it allows that, and holds shows that wait for a free screen. The back key
/// (Escape) presses the back button of the topmost window that has one (<see cref="PressBack"/>).
/// </summary>
public sealed class WindowsController : Behaviour
{
    public const string WindowsPath = "UI/Windows";

    public Canvas? _canvas;
    public SceneObject? _windowContainer;
    public RectTransform? _background;
    public BackgroundController? _backgroundController;
    public ClickHandlerMediator? _backgroundClicker;
    private List<Window> _visibleWindows = new();
    private Dictionary<Type, Window> _windows = new();
    private List<Window> _hidingWindows = new();
    private LinkedList<Action> _windowQueue = new();
    private List<Window> _availableWindows = new();

    // Copies of the template must not share the template's collections.
    protected override void Awake()
    {
        _visibleWindows = new();
        _windows = new();
        _hidingWindows = new();
        _windowQueue = new();
        _availableWindows = new();
    }

    public Canvas Canvas => _canvas ?? throw new InvalidOperationException("The windows controller has no canvas");

    public void Init()
    {
        _availableWindows.AddRange(Assets.LoadAll<Window>(WindowsPath));
        if (_canvas is not null)
        {
            _canvas.PlaneDistance = 1;
            _canvas.SortingOrder = 10;
        }
        if (_backgroundClicker is not null) _backgroundClicker.OnClick += TryCloseActiveWindow;
        _backgroundController?.Init();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) PressBack();
    }

    /// <summary>
    /// Goes back one step, as the back key does: the topmost visible window with a back button (a close
    /// cross, or the skip of an offer) gets that button pressed, as a click on it would, when a click could
    /// reach it now; a window whose back button is not shown yet keeps the key for itself. Windows without
    /// one (the coin counter, the HUD) are passed over. True when a button was pressed.
    /// </summary>
    public bool PressBack()
    {
        for (int i = _visibleWindows.Count - 1; i >= 0; i--)
        {
            var buttons = _visibleWindows[i].GetComponentsInChildren<BackButton>(includeInactive: true);
            if (buttons.Length == 0) continue;
            foreach (var b in buttons)
                if (b.TakesPresses)
                {
                    b.Press();
                    return true;
                }
            return false;
        }
        return false;
    }

    public ReadOnlyCollection<Window> GetVisibleStack() => _visibleWindows.AsReadOnly();

    public T? GetOrCreateWindow<T>() where T : Window => (T?)GetOrCreateWindow(typeof(T));

    public Window? GetOrCreateWindow(Type window_type)
    {
        ArgumentNullException.ThrowIfNull(window_type);
        if (!_windows.TryGetValue(window_type, out var window))
        {
            window = CreateWindow(window_type);
            window.OnShow += HandleShow;
            window.OnHide += HandleHide;
            window.OnClose += HandleClose;
            window.OnAfterClose += HandleAfterClose;
            window.SceneObject.SetActive(false);
        }
        if (window.IsAlive && window.SceneObject.IsAlive) return window;
        Log.Error("Failed to create window TYPE={" + window_type.FullName + "}");
        return null;
    }

    private Window CreateWindow(Type type)
    {
        Window? template = null;
        foreach (var w in _availableWindows)
            if (w.GetType() == type) { template = w; break; }
        var window = Assets.Create(template);
        _windows[type] = window;
        window.SceneObject.SetParent(_windowContainer?.Transform);
        window.SceneObject.Name = type.Name;
        window.Init();
        return window;
    }

    public T? GetWindow<T>() where T : Window => _windows.TryGetValue(typeof(T), out var w) ? (T)w : null;

    public T ShowWindow<T>() where T : ParameterlessWindow
    {
        var w = RequireWindow<T>();
        w.Show();
        return w;
    }

    public T ShowWindow<T, A1>(A1 a1) where T : ParameterWindow<A1>
    {
        var w = RequireWindow<T>();
        w.Show(a1);
        return w;
    }

    public T ShowWindow<T, A1, A2>(A1 a1, A2 a2) where T : ParameterWindow<A1, A2>
    {
        var w = RequireWindow<T>();
        w.Show(a1, a2);
        return w;
    }

    private T RequireWindow<T>() where T : Window =>
        GetOrCreateWindow<T>() ?? throw new InvalidOperationException("Failed to create window TYPE={" + typeof(T).FullName + "}");

    public IEnumerator ShowWithDelay<T>(float delay = 0.2f) where T : ParameterlessWindow
    {
        var w = RequireWindow<T>();
        yield return new WaitForSeconds(delay);
        w.Show();
    }

    public void CloseWindow<T>() where T : Window => GetWindow<T>()?.Close();

    public bool IsWindowVisible<T>() where T : Window
    {
        foreach (var w in _visibleWindows)
            if (w.GetType() == typeof(T)) return true;
        return false;
    }

    public bool HasAnyVisible() => _visibleWindows.Count > 0;

    public bool HasAnyOf(List<Type> check_types)
    {
        foreach (var w in _visibleWindows)
            if (check_types.Contains(w.GetType())) return true;
        return false;
    }

    public bool ThereIsNoHidingWindows() => _hidingWindows.Count == 0;

    public string? GetTopmostWindowName() => _visibleWindows.Count > 0 ? _visibleWindows[^1].Name : null;

    public void HideVisibleStack()
    {
        foreach (var w in _visibleWindows.ToArray()) w.Hide();
    }

    /// <summary>
    /// Closes every visible window without the controller following each one: the windows leave every
    /// list here at once, so the next request for their class makes a new window.
    /// </summary>
    public void CloseVisibleStack()
    {
        foreach (var w in _visibleWindows.ToArray())
        {
            w.OnShow -= HandleShow;
            w.OnHide -= HandleHide;
            w.OnClose -= HandleClose;
            w.OnAfterClose -= HandleAfterClose;
            _visibleWindows.Remove(w);
            _hidingWindows.Remove(w);
            if (_windows.TryGetValue(w.GetType(), out var stored) && stored == w) _windows.Remove(w.GetType());
            w.Close();
        }
        UpdateBackground(Topmost());
    }

    // ---- queued shows ----

    public void ShowAfter<T>() where T : ParameterlessWindow
    {
        if (!HasAnyVisible()) ShowWindow<T>();
        else _windowQueue.AddLast(() => ShowWindow<T>());
    }

    public void ShowAfter<T, A1>(A1 a1) where T : ParameterWindow<A1>
    {
        if (!HasAnyVisible()) ShowWindow<T, A1>(a1);
        else _windowQueue.AddLast(() => ShowWindow<T, A1>(a1));
    }

    public void ShowAfter<T, A1, A2>(A1 a1, A2 a2) where T : ParameterWindow<A1, A2>
    {
        if (!HasAnyVisible()) ShowWindow<T, A1, A2>(a1, a2);
        else _windowQueue.AddLast(() => ShowWindow<T, A1, A2>(a1, a2));
    }

    public void ShowAfter<T, A1, A2>(A1 a1, A2 a2, Action<Window> on_close) where T : ParameterWindow<A1, A2>
    {
        void Run()
        {
            var w = ShowWindow<T, A1, A2>(a1, a2);
            w.OnAfterClose += on_close;
        }
        if (!HasAnyVisible()) Run();
        else _windowQueue.AddLast(Run);
    }

    /// <summary>Shows T after running <paramref name="action"/> on it: at once on a free screen, else once the screen is free.</summary>
    public void ShowAfter<T>(Action<T> action) where T : Window
    {
        void Run()
        {
            EngineLog.LogError("ShowAfter invoke");
            var w = RequireWindow<T>();
            action(w);
            w.Show();
        }
        // A queued show runs only when a close leaves the screen empty, so on a screen that is empty
        // already it would wait for ever.
        if (!HasAnyVisible()) Run();
        else _windowQueue.AddLast(Run);
    }

    // ---- waiting routines ----

    public IEnumerator WaitForWindow<T>() where T : Window
    {
        while (!_windows.ContainsKey(typeof(T))) yield return null;
    }

    public IEnumerator WaitForWindowClose<T>() where T : Window
    {
        if (!_windows.TryGetValue(typeof(T), out var w)) yield break;
        bool closed = false;
        void Done(Window _) => closed = true;
        w.OnAfterClose += Done;
        while (!closed) yield return null;
    }

    public IEnumerator CloseWindowAndWait<T>() where T : Window
    {
        if (!_windows.TryGetValue(typeof(T), out var w)) yield break;
        w.Close();
        yield return WaitForWindowClose<T>();
    }

    public IEnumerator WaitForWindowForTime<T>(float time_seconds = 2f) where T : Window
    {
        float elapsed = 0f;
        while (true)
        {
            if (elapsed >= time_seconds || _windows.ContainsKey(typeof(T))) yield break;
            elapsed += Time.DeltaTime;
            yield return null;
        }
    }

    public IEnumerator WaitForWindowThenWaitForClose<T>() where T : Window
    {
        yield return WaitForWindow<T>();
        yield return WaitForWindowClose<T>();
    }

    public IEnumerator WaitForWindowForTimeThenWaitForClose<T>(float time_seconds = 2f) where T : Window
    {
        yield return WaitForWindowForTime<T>(time_seconds);
        yield return WaitForWindowClose<T>();
    }

    public static V? GetOr<K, V>(Dictionary<K, V> dictionary, K key, V? default_value = default) where K : notnull =>
        dictionary.TryGetValue(key, out var v) ? v : default_value;

    // ---- following the windows ----

    private Window? Topmost() => _visibleWindows.Count > 0 ? _visibleWindows[^1] : null;

    private void HandleShow(Window window)
    {
        _hidingWindows.Remove(window);
        if (!_visibleWindows.Contains(window)) _visibleWindows.Add(window);
        // List.Sort is not stable: order by ZOrder, highest first, keeping the show order among equals.
        var ordered = _visibleWindows.OrderByDescending(w => w.ZOrder).ToList();
        _visibleWindows.Clear();
        _visibleWindows.AddRange(ordered);
        for (int i = 0; i < _visibleWindows.Count; i++) _visibleWindows[i].Transform.SetSiblingIndex(i + 1);
        Log.Debug(string.Format("window show ID={0}, sibling_index={1}", window, window.Transform.GetSiblingIndex()));
        UpdateBackground(Topmost());
    }

    private void HandleHide(Window window)
    {
        _visibleWindows.Remove(window);
        if (!_hidingWindows.Contains(window)) _hidingWindows.Add(window);
        string stack = _visibleWindows.Count == 0 ? "EMPTY" : string.Join(", ", _visibleWindows);
        Log.Debug(string.Format("window hide ID={0}, window_stack= {1}", window, stack));
        UpdateBackground(Topmost());
    }

    private void HandleClose(Window window)
    {
        if (_windows.TryGetValue(window.GetType(), out var stored) && stored == window) _windows.Remove(window.GetType());
        _visibleWindows.Remove(window);
    }

    private void HandleAfterClose(Window window)
    {
        _hidingWindows.Remove(window);
        if (_windowQueue.Count > 0 && _visibleWindows.Count == 0)
        {
            var next = _windowQueue.First!.Value;
            _windowQueue.RemoveFirst();
            next();
        }
    }

    private void UpdateBackground(Window? top)
    {
        if (top is null && _windowQueue.Count > 0) return;
        if (top is null || !top.NeedShowBackground)
        {
            _backgroundController?.Hide();
            return;
        }
        if (_background is null) return;
        _background.SetSiblingIndex(0);
        _background.SetSiblingIndex(Math.Max(0, top.Transform.GetSiblingIndex() - 1));
        _background.AnchoredPosition = Vector2.Zero;
        _background.LocalPosition = _background.LocalPosition with { Z = top.ZOrder };
        _background.OffsetMin = new Vector2(-100, -100);
        _background.OffsetMax = new Vector2(100, 100);
        _backgroundController?.Show();
    }

    private void TryCloseActiveWindow()
    {
        var top = Topmost();
        if (top is not null && top.CanBeClosedByBackground && top.NeedShowBackground) top.Close();
    }

    /// <summary>The windows this controller has made, by class (tests look inside).</summary>
    internal IReadOnlyDictionary<Type, Window> CreatedWindows => _windows;
    internal IReadOnlyList<Window> HidingWindows => _hidingWindows;
    internal int QueuedShows => _windowQueue.Count;
}
