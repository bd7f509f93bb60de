using System.Numerics;

namespace Zuq.Engine.Tweens;

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast,
    /// <summary>Through the Euler angles as given, so 720 degrees turn twice.</summary>
    FastBeyond360,
    /// <summary>Adds the Euler angles, turning about world axes, on top of the start rotation.</summary>
    WorldAxisAdd,
    /// <summary>Adds the Euler angles, turning about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>Something with a fill amount (0 to 1), such as a filled image.</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

/// <summary>Something with a colour whose alpha fades, such as an image, a text or a sprite.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>The tween shortcuts of the running engine: values, sequences, kill and queries by target.</summary>
public static class Tweening
{
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration) =>
        TweenManager.Current.To(getter, setter, end, duration);

    /// <summary>A plain value from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="setter"/> on every update.</summary>
    public static Tweener<float> To(Action<float> setter, float from, float to, float duration) =>
        TweenManager.Current.To(setter, from, to, duration);

    /// <summary>A value of <paramref name="state"/> through delegates handed the state (static lambdas make nothing per tween).</summary>
    public static Tweener<T> To<TState, T>(TState state, Func<TState, T> getter, Action<TState, T> setter, T end, float duration) where TState : class =>
        TweenManager.Current.To(state, getter, setter, end, duration);

    public static Sequence Sequence() => TweenManager.Current.Sequence();

    public static int Kill(object target, bool complete = false) => TweenManager.Current.Kill(target, complete);

    public static bool IsTweening(object target, bool alsoCheckIfPlaying = false) =>
        TweenManager.Current.IsTweening(target, alsoCheckIfPlaying);

    /// <summary>Kills the tween when <paramref name="owner"/> is destroyed (checked before each update).</summary>
    public static T SetLink<T>(this T tween, SceneObject owner) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(owner);
        tween._link = owner;
        return tween;
    }

    // ---- transforms ----

    public static Tweener<Vector3> DoMove(this Transform t, Vector3 end, float duration) =>
        TweenManager.Current.To(t, static t => t.Position, static (t, v) => t.Position = v, end, duration).SetTarget(t);

    public static Tweener<Vector3> DoLocalMove(this Transform t, Vector3 end, float duration) =>
        TweenManager.Current.To(t, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, end, duration).SetTarget(t);

    /// <summary>Moves one world axis (0 X, 1 Y, 2 Z) to <paramref name="end"/>, leaving the other two to whatever else moves them.</summary>
    public static Tweener<float> DoMoveAxis(this Transform t, int axis, float end, float duration) =>
        AxisTween(() => t.Position, v => t.Position = v, axis, end, duration).SetTarget(t);

    /// <summary>Moves one local axis (0 X, 1 Y, 2 Z) to <paramref name="end"/>.</summary>
    public static Tweener<float> DoLocalMoveAxis(this Transform t, int axis, float end, float duration) =>
        AxisTween(() => t.LocalPosition, v => t.LocalPosition = v, axis, end, duration).SetTarget(t);

    public static Tweener<float> DoMoveX(this Transform t, float end, float duration) => t.DoMoveAxis(0, end, duration);
    public static Tweener<float> DoMoveY(this Transform t, float end, float duration) => t.DoMoveAxis(1, end, duration);
    public static Tweener<float> DoMoveZ(this Transform t, float end, float duration) => t.DoMoveAxis(2, end, duration);
    public static Tweener<float> DoLocalMoveX(this Transform t, float end, float duration) => t.DoLocalMoveAxis(0, end, duration);
    public static Tweener<float> DoLocalMoveY(this Transform t, float end, float duration) => t.DoLocalMoveAxis(1, end, duration);
    public static Tweener<float> DoLocalMoveZ(this Transform t, float end, float duration) => t.DoLocalMoveAxis(2, end, duration);

    private static Tweener<float> AxisTween(Func<Vector3> get, Action<Vector3> set, int axis, float end, float duration)
    {
        if ((uint)axis > 2) throw new ArgumentOutOfRangeException(nameof(axis), axis, "An axis is 0 (X), 1 (Y) or 2 (Z).");
        return TweenManager.Current.To(
            () => axis switch { 0 => get().X, 1 => get().Y, _ => get().Z },
            v =>
            {
                var p = get();
                set(axis switch { 0 => p with { X = v }, 1 => p with { Y = v }, _ => p with { Z = v } });
            },
            end, duration);
    }

    /// <summary>Moves the world position by <paramref name="by"/>, adding up with other blendable moves of the same transform.</summary>
    public static Tweener<Vector3> DoBlendableMoveBy(this Transform t, Vector3 by, float duration) =>
        TweenManager.Current.To(t, static t => t.Position, static (t, v) => t.Position = v, by, duration).SetBlendable().SetTarget(t);

    public static Tweener<Vector3> DoBlendableLocalMoveBy(this Transform t, Vector3 by, float duration) =>
        TweenManager.Current.To(t, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, by, duration).SetBlendable().SetTarget(t);

    /// <summary>
    /// Moves the world position to <paramref name="end"/> in <paramref name="numJumps"/> arcs that each rise
    /// <paramref name="jumpPower"/> above the straight line; the ease shapes the progress along the way.
    /// </summary>
    public static Tweener<Vector3> DoJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration) =>
        TweenManager.Current.To(t, static t => t.Position, static (t, v) => t.Position = v, end, duration, JumpPath(jumpPower, numJumps)).SetTarget(t);

    public static Tweener<Vector3> DoLocalJump(this Transform t, Vector3 end, float jumpPower, int numJumps, float duration) =>
        TweenManager.Current.To(t, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, end, duration, JumpPath(jumpPower, numJumps)).SetTarget(t);

    private static Func<Vector3, Vector3, float, Vector3> JumpPath(float power, int jumps)
    {
        if (!float.IsFinite(power)) throw new ArgumentOutOfRangeException(nameof(power), power, "A jump power must be finite.");
        int n = Math.Max(1, jumps);
        return (a, b, e) =>
        {
            var p = a + (b - a) * e;
            if (e <= 0f || e >= 1f) return p;
            float f = e * n - MathF.Floor(e * n);
            return p + new Vector3(0f, power * 4f * f * (1f - f), 0f);
        };
    }

    public static Tweener<Vector3> DoScale(this Transform t, Vector3 end, float duration) =>
        TweenManager.Current.To(t, static t => t.LocalScale, static (t, v) => t.LocalScale = v, end, duration).SetTarget(t);

    public static Tweener<Vector3> DoScale(this Transform t, float end, float duration) => t.DoScale(new Vector3(end), duration);

    public static Tween DoRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(() => t.Rotation, q => t.Rotation = q, () => t.EulerAngles, e => t.EulerAngles = e, endEuler, duration, mode).SetTarget(t);

    public static Tween DoLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(() => t.LocalRotation, q => t.LocalRotation = q, () => t.LocalEulerAngles, e => t.LocalEulerAngles = e, endEuler, duration, mode).SetTarget(t);

    private static Tween Rotate(Func<Quaternion> get, Action<Quaternion> set, Func<Vector3> getEuler, Action<Vector3> setEuler,
        Vector3 euler, float duration, RotateMode mode)
    {
        var m = TweenManager.Current;
        return mode switch
        {
            RotateMode.Fast => m.To(get, set, Rotations.Euler(euler), duration, (a, b, e) => Rotations.SlerpUnclamped(a, b, e)),
            RotateMode.FastBeyond360 => m.To(getEuler, setEuler, euler, duration),
            RotateMode.WorldAxisAdd => m.To(get, set, Quaternion.Identity, duration, (a, _, e) => Quaternion.Normalize(Rotations.Euler(euler * e) * a)),
            RotateMode.LocalAxisAdd => m.To(get, set, Quaternion.Identity, duration, (a, _, e) => Quaternion.Normalize(a * Rotations.Euler(euler * e))),
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown rotate mode."),
        };
    }

    /// <summary>Turns the transform to face <paramref name="towards"/> (as seen from where it starts) the shortest way.</summary>
    public static Tweener<Quaternion> DoLookAt(this Transform t, Vector3 towards, float duration)
    {
        bool aimed = false;
        Quaternion goal = Quaternion.Identity;
        return TweenManager.Current.To(() => t.Rotation, q => t.Rotation = q, Quaternion.Identity, duration, (a, _, e) =>
        {
            if (!aimed)
            {
                var d = towards - t.Position;
                goal = d.LengthSquared() > 1e-12f ? Rotations.LookRotation(d) : a;
                aimed = true;
            }
            return Rotations.SlerpUnclamped(a, goal, e);
        }).SetTarget(t);
    }

    // ---- fill, colour, fade ----

    public static Tweener<float> DoFillAmount(this IFillTarget target, float end, float duration) =>
        TweenManager.Current.To(target, static f => f.FillAmount, static (f, v) => f.FillAmount = v, end, duration).SetTarget(target);

    public static Tweener<Vector4> DoColor(this IColorTarget target, Color end, float duration) =>
        ColorTween(() => target.Color, c => target.Color = c, end, duration).SetTarget(target);

    /// <summary>Fades the alpha to <paramref name="endAlpha"/>, leaving the colour's other channels alone.</summary>
    public static Tweener<float> DoFade(this IColorTarget target, float endAlpha, float duration) =>
        TweenManager.Current.To(target, static c => c.Color.A, static (c, a) => c.Color = c.Color with { A = a }, endAlpha, duration).SetTarget(target);

    public static Tweener<Vector4> DoColor(this Material material, Color end, float duration) =>
        ColorTween(() => material.Color, c => material.Color = c, end, duration).SetTarget(material);

    /// <summary>Fades a material's main colour alpha.</summary>
    public static Tweener<float> DoFade(this Material material, float endAlpha, float duration) =>
        TweenManager.Current.To(material, static m => m.Color.A, static (m, a) => m.Color = m.Color with { A = a }, endAlpha, duration).SetTarget(material);

    private static Tweener<Vector4> ColorTween(Func<Color> get, Action<Color> set, Color end, float duration) =>
        TweenManager.Current.To(
            () => { var c = get(); return new Vector4(c.R, c.G, c.B, c.A); },
            v => set(new Color(v.X, v.Y, v.Z, v.W)),
            new Vector4(end.R, end.G, end.B, end.A), duration);
}
