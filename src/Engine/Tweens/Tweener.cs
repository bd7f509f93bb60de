using System.Numerics;

namespace Zuq.Engine.Tweens;

/// <summary>Interpolation, sum and difference of the value kinds tweens animate.</summary>
public static class TweenMath<T>
{
    public static readonly Func<T, T, float, T> Lerp = (Func<T, T, float, T>)Pick(
        (Func<float, float, float, float>)((a, b, t) => a + (b - a) * t),
        (Func<Vector2, Vector2, float, Vector2>)((a, b, t) => a + (b - a) * t),
        (Func<Vector3, Vector3, float, Vector3>)((a, b, t) => a + (b - a) * t),
        (Func<Vector4, Vector4, float, Vector4>)((a, b, t) => a + (b - a) * t),
        (Func<Quaternion, Quaternion, float, Quaternion>)((a, b, t) => Quaternion.Slerp(a, b, t)));

    public static readonly Func<T, T, T> Add = (Func<T, T, T>)Pick(
        (Func<float, float, float>)((a, b) => a + b),
        (Func<Vector2, Vector2, Vector2>)((a, b) => a + b),
        (Func<Vector3, Vector3, Vector3>)((a, b) => a + b),
        (Func<Vector4, Vector4, Vector4>)((a, b) => a + b),
        (Func<Quaternion, Quaternion, Quaternion>)((a, b) => b * a));

    public static readonly Func<T, T, T> Subtract = (Func<T, T, T>)Pick(
        (Func<float, float, float>)((a, b) => a - b),
        (Func<Vector2, Vector2, Vector2>)((a, b) => a - b),
        (Func<Vector3, Vector3, Vector3>)((a, b) => a - b),
        (Func<Vector4, Vector4, Vector4>)((a, b) => a - b),
        (Func<Quaternion, Quaternion, Quaternion>)((a, b) => a * Quaternion.Conjugate(b)));

    private static Delegate Pick(Delegate f, Delegate v2, Delegate v3, Delegate v4, Delegate q)
    {
        if (typeof(T) == typeof(float)) return f;
        if (typeof(T) == typeof(Vector2)) return v2;
        if (typeof(T) == typeof(Vector3)) return v3;
        if (typeof(T) == typeof(Vector4)) return v4;
        if (typeof(T) == typeof(Quaternion)) return q;
        throw new NotSupportedException($"Tweens cannot animate values of type {typeof(T).Name}.");
    }
}

/// <summary>
/// A tween of one value read and written through a getter and a setter. The start value is read when the
/// tween first plays; a relative tween adds its end value to that start; a "from" tween runs from the
/// given value back to the start; a blendable tween adds its own change to whatever else moves the value,
/// so several of them on one target add up. The value is reached in one of three ways, none of which
/// makes anything per tween: plain delegates, delegates over a state object handed to them (so static
/// lambdas serve), or a setter alone, with the tween holding the value itself.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private object? _state;
    private Delegate? _getter;
    private Delegate? _setter;
    private Func<Tweener<T>, T> _read = null!;
    private Action<Tweener<T>, T> _write = null!;
    private Func<T, T, float, T> _evaluate = null!;
    private T _held = default!;
    private T _start = default!;
    private T _end = default!;
    private T _applied = default!;

    /// <summary>An empty tween for the pool; <see cref="Init"/> makes it one.</summary>
    internal Tweener()
    {
    }

    /// <summary>Sets up a pooled tween as a new one of <paramref name="manager"/>, its value reached through the thunks given.</summary>
    internal Tweener<T> Init(TweenManager manager, object? state, Delegate? getter, Delegate setter,
        Func<Tweener<T>, T> read, Action<Tweener<T>, T> write, T end, float duration, Func<T, T, float, T>? evaluate)
    {
        Begin(manager, duration);
        _state = state;
        _getter = getter;
        _setter = setter;
        _read = read;
        _write = write;
        _end = end;
        _evaluate = evaluate ?? TweenMath<T>.Lerp;
        _start = _applied = default!;
        IsRelative = IsFrom = IsBlendable = false;
        return this;
    }

    private protected override void Retire(TweenManager manager)
    {
        _state = null;
        _getter = _setter = null;
        _evaluate = null!;
        _held = _start = _end = _applied = default!;
        manager.Give(this);
    }

    /// <summary>Plain delegates: a getter and a setter of their own.</summary>
    internal static class Plain
    {
        public static readonly Func<Tweener<T>, T> Read = static tw => ((Func<T>)tw._getter!)();
        public static readonly Action<Tweener<T>, T> Write = static (tw, v) => ((Action<T>)tw._setter!)(v);
    }

    /// <summary>Delegates over a state object: both are handed the state, so they capture nothing.</summary>
    internal static class Over<TState>
    {
        public static readonly Func<Tweener<T>, T> Read = static tw => ((Func<TState, T>)tw._getter!)((TState)tw._state!);
        public static readonly Action<Tweener<T>, T> Write = static (tw, v) => ((Action<TState, T>)tw._setter!)((TState)tw._state!, v);
    }

    /// <summary>A setter alone: the tween keeps the value, starting from the one it was given.</summary>
    internal static class Held
    {
        public static readonly Func<Tweener<T>, T> Read = static tw => tw._held;
        public static readonly Action<Tweener<T>, T> Write = static (tw, v) =>
        {
            tw._held = v;
            ((Action<T>)tw._setter!)(v);
        };
    }

    /// <summary>The value a tween of a setter alone starts from.</summary>
    internal T HeldValue { set => _held = value; }

    public bool IsRelative { get; private set; }
    public bool IsFrom { get; private set; }
    public bool IsBlendable { get; private set; }

    public T StartValue => _start;
    public T EndValue => _end;

    /// <summary>Makes the end value an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        ThrowIfStarted();
        IsRelative = relative;
        return this;
    }

    /// <summary>Runs from the given value (set at once on start) to the current one.</summary>
    public Tweener<T> From()
    {
        ThrowIfStarted();
        IsFrom = true;
        return this;
    }

    /// <summary>Adds its change step by step instead of setting the value, so it blends with other changes.</summary>
    public Tweener<T> SetBlendable()
    {
        ThrowIfStarted();
        IsBlendable = true;
        IsRelative = true;
        return this;
    }

    private void ThrowIfStarted()
    {
        if (HasStarted) throw new InvalidOperationException("A tween cannot change its values after it has started.");
        if (!IsActive) throw new InvalidOperationException("A killed tween cannot change its values.");
    }

    protected override void Startup()
    {
        if (IsBlendable)
        {
            _start = default!;
            _applied = default!;
            return;
        }
        var current = _read(this);
        if (IsRelative) _end = TweenMath<T>.Add(current, _end);
        if (IsFrom) (_start, _end) = (_end, current);
        else _start = current;
    }

    protected override void Render(float eased, float t, bool forward)
    {
        if (IsBlendable)
        {
            // The offset this tween has reached, applied as the change since the last update.
            var offset = _evaluate(default!, _end, eased);
            var delta = TweenMath<T>.Subtract(offset, _applied);
            _applied = offset;
            _write(this, TweenMath<T>.Add(_read(this), delta));
            return;
        }
        _write(this, _evaluate(_start, _end, eased));
    }
}
