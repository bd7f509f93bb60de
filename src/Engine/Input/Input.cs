using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zuq.Engine;

/// <summary>Keys the engine reads; backends map their own codes onto these.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; positions are pixels from the lower left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// What the backend saw at the start of a frame: the mouse (position in pixels from the lower left,
/// buttons held), the fingers on the screen and the keys held. The input layer works out presses and
/// releases by comparing frames.
/// </summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition;
    /// <summary>Bit i: mouse button i is held (0 left, 1 right, 2 middle).</summary>
    public int MouseButtons;
    public Vector2 MouseScroll;
    public bool MousePresent = true;
    public readonly List<(int Id, Vector2 Position)> Touches = new();
    public readonly HashSet<KeyCode> Keys = new();

    public void CopyFrom(InputSnapshot o)
    {
        MousePosition = o.MousePosition;
        MouseButtons = o.MouseButtons;
        MouseScroll = o.MouseScroll;
        MousePresent = o.MousePresent;
        Touches.Clear();
        Touches.AddRange(o.Touches);
        Keys.Clear();
        foreach (var k in o.Keys) Keys.Add(k);
    }
}

/// <summary>A backend's input: fills the snapshot of the frame.</summary>
public interface IInputSource
{
    void Poll(InputSnapshot into);
}

/// <summary>
/// The input of one engine, advanced once a frame at the input stage. The mouse is pointer 0 and a
/// click is a tap; fingers are pointers by their ids. Space taps too: it presses and releases mouse
/// button 0 where the mouse is.
/// </summary>
public sealed class InputState
{
    private static readonly ConditionalWeakTable<EngineHost, InputState> s_hosts = new();

    private readonly InputSnapshot _now = new(), _before = new();
    private readonly List<Touch> _touches = new();
    private readonly IInputSource? _source;
    private long _frame = -1;
    private readonly EngineHost? _host;

    internal InputState(EngineHost? host, IInputSource? source)
    {
        _host = host;
        _source = source;
    }

    internal static InputState Of(EngineHost host) => s_hosts.GetValue(host, static h =>
    {
        var s = new InputState(h, h.Backend as IInputSource ?? (h.Backend as IInputBackend)?.Input);
        h.AddStage(FrameStage.Input, s.Advance);
        return s;
    });

    /// <summary>Reads the backend's snapshot for this frame (once per frame).</summary>
    internal void Advance()
    {
        long frame = _host?.FrameCount ?? _frame + 1;
        if (frame == _frame) return;
        _frame = frame;
        _before.CopyFrom(_now);
        if (_source is not null) _source.Poll(_now);
        // Space is a tap: it holds pointer 0 down while held.
        if (_now.Keys.Contains(KeyCode.Space)) _now.MouseButtons |= 1 << 16;
        BuildTouches();
    }

    private void BuildTouches()
    {
        _touches.Clear();
        foreach (var (id, pos) in _now.Touches)
        {
            Vector2? old = null;
            foreach (var (oid, opos) in _before.Touches) if (oid == id) old = opos;
            if (old is null) _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            else _touches.Add(new Touch(id, pos, pos - old.Value, pos == old.Value ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        foreach (var (oid, opos) in _before.Touches)
        {
            bool still = false;
            foreach (var (id, _) in _now.Touches) still |= id == oid;
            if (!still) _touches.Add(new Touch(oid, opos, Vector2.Zero, TouchPhase.Ended));
        }
    }

    private static bool Held(InputSnapshot s, int button) =>
        (s.MouseButtons & (1 << button)) != 0 || (button == 0 && (s.MouseButtons & (1 << 16)) != 0);

    public Vector3 MousePosition => new(_now.MousePosition, 0);
    public Vector2 MouseScrollDelta => _now.MouseScroll;
    public bool MousePresent => _now.MousePresent;
    public bool GetMouseButton(int button) => Held(_now, button);
    public bool GetMouseButtonDown(int button) => Held(_now, button) && !Held(_before, button);
    public bool GetMouseButtonUp(int button) => !Held(_now, button) && Held(_before, button);
    public bool GetKey(KeyCode key) => _now.Keys.Contains(key);
    public bool GetKeyDown(KeyCode key) => _now.Keys.Contains(key) && !_before.Keys.Contains(key);
    public bool GetKeyUp(KeyCode key) => !_now.Keys.Contains(key) && _before.Keys.Contains(key);
    public bool AnyKey => _now.Keys.Count > 0 || _now.MouseButtons != 0;
    public bool AnyKeyDown
    {
        get
        {
            foreach (var k in _now.Keys) if (!_before.Keys.Contains(k)) return true;
            return (_now.MouseButtons & ~_before.MouseButtons) != 0;
        }
    }

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => (uint)index < (uint)_touches.Count
        ? _touches[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {_touches.Count}");
    internal List<Touch> TouchList => _touches;
    internal InputSnapshot Now => _now;
    internal InputSnapshot Before => _before;
}

/// <summary>A backend that has input other than through itself.</summary>
public interface IInputBackend
{
    IInputSource Input { get; }
}

/// <summary>The input of the engine on the calling thread.</summary>
public static class Input
{
    internal static InputState StateOf(EngineHost host) => InputState.Of(host);

    private static InputState S
    {
        get
        {
            var s = InputState.Of(EngineHost.Require());
            s.Advance(); // the first read of a frame before the input stage saw this engine
            return s;
        }
    }

    public static Vector3 MousePosition => S.MousePosition;
    public static Vector2 MouseScrollDelta => S.MouseScrollDelta;
    public static bool MousePresent => S.MousePresent;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool TouchSupported => true;
}
