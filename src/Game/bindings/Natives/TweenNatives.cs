using System.Numerics;
using drosk;
using ecs;
using R3;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Engine.Tweens;

namespace Ormsand;

/// <summary>
/// The suspending tween natives: Dissolve, DoMoveTFM, DoMove, DoScale and DoBlendableMoveBy. Each starts its
/// tween at the call and waits until it is over; a wait that ends first (its fiber stopped, the other branch
/// of a paral block done) kills the tween where it stands, never completing it. Tweens that move or scale an
/// object end when that object is destroyed. Every ease number is one of the engine's curves; Unset (0, the
/// default) runs as OutQuad.
/// </summary>
public static class TweenNatives
{
    public static readonly FuncSymbolNative.Cb Dissolve = Native.Suspending<Script_Dissolve>;

    public static readonly FuncSymbolNative.Cb DoMoveTFM = Native.Suspending<Script_DoMoveTFM>;
    public static readonly FuncSymbolNative.Cb DoMove = Native.Suspending<Script_DoMove>;
    public static readonly FuncSymbolNative.Cb DoScale = Native.Suspending<Script_DoScale>;

    public static readonly FuncSymbolNative.Cb DoBlendableMoveBy = Native.Suspending<Script_DoBlendableMoveBy>;

    /// <summary>A duration a tween can run for (finite, not negative), checked before anything starts.</summary>
    internal static float Duration(float seconds, string native) =>
        seconds >= 0f && float.IsFinite(seconds) ? seconds : throw new ArgumentOutOfRangeException("ttl", seconds, native + ": a duration must be finite and not negative");

    /// <summary>A transform to move: a missing or destroyed one is a null-reference failure that says so.</summary>
    internal static Transform Live(Transform? t, string native) =>
        t is { IsAlive: true } ? t : throw new NullReferenceException(native + ": the transform is " + (t is null ? "missing" : "destroyed"));
}

/// <summary>
/// A tween native with one tween, waiting while it is active (neither completed nor killed). Its clean-up
/// kills the tween when it still runs and ends the destruction subscriptions of this use. The tween is held
/// by a handle, as the engine recycles a tween once it is over: a later tween on the same object is never
/// taken for this one.
/// </summary>
public abstract class TweenWait<TSelf, TArgs> : SuspendingNative<TSelf, TArgs>
    where TSelf : TweenWait<TSelf, TArgs>, INativeArgs<TArgs>
    where TArgs : struct
{
    public TweenHandle _tween;

    /// <summary>The destruction subscriptions of the current use; empty between uses.</summary>
    public readonly List<IDisposable> _subs = new();

    /// <summary>
    /// Kills the current tween when <paramref name="t"/>'s object is destroyed, at once when it is gone
    /// already or missing. The subscription holds a handle to that tween, so neither a later use of this
    /// native object nor a later tween reusing the tween's object is touched by it.
    /// </summary>
    protected void KillOnDestroy(Transform? t, TweenHandle tween) =>
        _subs.Add(t.OnDestroyAsObservable().Subscribe(tween, static (_, tw) => tw.Kill()));

    protected override void Exec(VM.Frame frm, ref Drox status)
    {
        if (_tween.IsActive)
            status = Drox.RUNNING;
    }

    protected override void Cleanup(VM.Frame frm)
    {
        var tween = _tween;
        _tween = default;
        try
        {
            if (tween.IsActive)
                tween.Kill();
        }
        finally
        {
            for (int i = 0; i < _subs.Count; i++)
                _subs[i].Dispose();
            _subs.Clear();
        }
    }
}

/// <summary>
/// Dissolve(agent, time = 1): fades the main colour of every renderer's own material on the agent's object
/// and its active children to transparent over <c>time</c> seconds, and waits while a fade plays. Materials
/// of the toon shader (<see cref="ToonShaderName"/>) are switched to premultiplied transparent blending
/// first, since that shader draws solid otherwise. A wait that ends first leaves them partly faded.
/// </summary>
public sealed class Script_Dissolve : SuspendingNative<Script_Dissolve, Script_Dissolve.Args>, INativeArgs<Script_Dissolve.Args>
{
    /// <summary>The setting naming the toon shader whose materials need their blending switched to fade.</summary>
    public static string ToonShaderName { get; set; } = "Zuq/Toon";

    public struct Args
    {
        public Entity agent;
        public float time;
    }

    /// <summary>One fade per renderer, in the order the renderers were found.</summary>
    public readonly List<TweenHandle> _tweeners = new();

    private readonly List<Renderer> _renderers = new();

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info)
    {
        return new Args { time = frm.PopFloatOr(args_info, 0, 1f), agent = frm.PopEntity() };
    }

    protected override void Init(VM.Frame frm)
    {
        float time = TweenNatives.Duration(args.time, "Dissolve");
        var tfm = args.agent.Get<TRS>().tfm;
        if (tfm is not { IsAlive: true })
            throw new NullReferenceException("Dissolve: entity " + args.agent + " has no object (TRS holds no live transform)");
        tfm.SceneObject.GetComponentsInChildren(false, _renderers);
        try
        {
            for (int i = 0; i < _renderers.Count; i++)
            {
                var mat = _renderers[i].Material;
                if (string.Equals(mat.ShaderName, ToonShaderName, StringComparison.Ordinal))
                    SwitchToFade(mat);
                _tweeners.Add(mat.DoFade(0f, time));
            }
        }
        finally
        {
            _renderers.Clear();
        }
    }

    /// <summary>Premultiplied transparent blending: drawn with the transparent queue, without depth writes, blending one and one minus source alpha.</summary>
    static void SwitchToFade(Material mat)
    {
        mat.RenderQueue = 3000;
        mat.SetFloat("_ZWrite", 0f);
        mat.SetFloat("_SrcBlend", 1f);
        mat.SetFloat("_DstBlend", 10f);
        mat.EnableKeyword("_ALPHAPREMULTIPLY_ON");
        mat.SetOverrideTag("RenderType", "Transparent");
        mat.SetFloat("_RenderingMode", 2f);
    }

    protected override void Exec(VM.Frame frm, ref Drox status)
    {
        for (int i = 0; i < _tweeners.Count; i++)
        {
            if (_tweeners[i] is { IsActive: true, IsPlaying: true })
            {
                status = Drox.RUNNING;
                return;
            }
        }
    }

    protected override void Cleanup(VM.Frame frm)
    {
        for (int i = 0; i < _tweeners.Count; i++)
            if (_tweeners[i].IsActive)
                _tweeners[i].Kill();
        _tweeners.Clear();
    }
}

/// <summary>
/// DoMoveTFM(tfm, tfm_target, ttl, offset = (0, 0, 0), easing = 0): moves <c>tfm</c> from where it stands
/// onto the target's position plus <c>offset</c> over <c>ttl</c> seconds, reading the target at every
/// update, so it follows a moving target and lands on it. The eased progress is held to 0..1, so an
/// overshooting curve never carries it past the target. Destroying either object ends the move.
/// </summary>
public sealed class Script_DoMoveTFM : TweenWait<Script_DoMoveTFM, Script_DoMoveTFM.Args>, INativeArgs<Script_DoMoveTFM.Args>
{
    public struct Args
    {
        public Transform? tfm;
        public Transform? tfm_target;
        public float ttl;
        public Vector3 offset;
        public int easing;
    }

    private Vector3 _start;
    private readonly Action<float> _update;

    public Script_DoMoveTFM() => _update = Follow;

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info)
    {
        return new Args
        {
            easing = frm.PopIntOr(args_info, 1, 0),
            offset = frm.PopVec3Or(args_info, 0, Vector3.Zero),
            ttl = frm.PopFloat(),
            tfm_target = frm.PopObj<Transform>(),
            tfm = frm.PopObj<Transform>(),
        };
    }

    protected override void Init(VM.Frame frm)
    {
        var tfm = TweenNatives.Live(args.tfm, "DoMoveTFM");
        var ease = MovementNatives.EaseOf(args.easing, "DoMoveTFM");
        float ttl = TweenNatives.Duration(args.ttl, "DoMoveTFM");
        _start = tfm.Position;
        TweenHandle tween = _tween = Tweening.To(_update, 0f, 1f, ttl).SetEase(ease).SetTarget(tfm);
        KillOnDestroy(tfm, tween);
        KillOnDestroy(args.tfm_target, tween);
    }

    private void Follow(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var goal = args.tfm_target!.Position + args.offset;
        args.tfm!.Position = _start + (goal - _start) * t;
    }
}

/// <summary>The arguments of DoMove, DoScale and DoBlendableMoveBy: the transform, a vector, the duration, the ease.</summary>
public struct TransformTweenArgs
{
    public Transform? tfm;
    /// <summary>The end position, the end scale, or the offset.</summary>
    public Vector3 to;
    public float ttl;
    public int easing;

    public static TransformTweenArgs Read(VM.Frame frm, FuncArgsInfo args_info) => new()
    {
        easing = frm.PopIntOr(args_info, 0, 0),
        ttl = frm.PopFloat(),
        to = frm.PopVec3(),
        tfm = frm.PopObj<Transform>(),
    };
}

/// <summary>
/// DoMove and DoScale: a tween of the transform's world position, or local scale, that its object's
/// destruction kills. A transform that is missing or gone already ends the wait at the first tick.
/// </summary>
public abstract class TransformTweenWait<TSelf> : TweenWait<TSelf, TransformTweenArgs>
    where TSelf : TransformTweenWait<TSelf>, INativeArgs<TransformTweenArgs>
{
    protected abstract string Name { get; }

    protected abstract Tween Start(Transform tfm, Vector3 to, float ttl);

    protected sealed override void Init(VM.Frame frm)
    {
        var ease = MovementNatives.EaseOf(args.easing, Name);
        float ttl = TweenNatives.Duration(args.ttl, Name);
        var tfm = args.tfm;
        TweenHandle tween = _tween = Start(tfm!, args.to, ttl).SetEase(ease);
        KillOnDestroy(tfm, tween);
    }
}

/// <summary>DoMove(tfm, pos, ttl, easing = 0): moves the transform's world position to <c>pos</c>.</summary>
public sealed class Script_DoMove : TransformTweenWait<Script_DoMove>, INativeArgs<TransformTweenArgs>
{
    public static TransformTweenArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => TransformTweenArgs.Read(frm, args_info);

    protected override string Name => "DoMove";

    protected override Tween Start(Transform tfm, Vector3 to, float ttl) => tfm.DoMove(to, ttl);
}

/// <summary>DoScale(tfm, scale, ttl, easing = 0): scales the transform's local scale to <c>scale</c>.</summary>
public sealed class Script_DoScale : TransformTweenWait<Script_DoScale>, INativeArgs<TransformTweenArgs>
{
    public static TransformTweenArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => TransformTweenArgs.Read(frm, args_info);

    protected override string Name => "DoScale";

    protected override Tween Start(Transform tfm, Vector3 to, float ttl) => tfm.DoScale(to, ttl);
}

/// <summary>
/// DoBlendableMoveBy(tfm, offset, ttl, easing = 0): moves the transform's world position by <c>offset</c>,
/// adding up with the other blendable moves of the same transform. The tween lives no longer than the
/// object, and the wait ends at the first tick after the object is destroyed.
/// </summary>
public sealed class Script_DoBlendableMoveBy : TweenWait<Script_DoBlendableMoveBy, TransformTweenArgs>, INativeArgs<TransformTweenArgs>
{
    public static TransformTweenArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => TransformTweenArgs.Read(frm, args_info);

    protected override void Init(VM.Frame frm)
    {
        var tfm = TweenNatives.Live(args.tfm, "DoBlendableMoveBy");
        var ease = MovementNatives.EaseOf(args.easing, "DoBlendableMoveBy");
        float ttl = TweenNatives.Duration(args.ttl, "DoBlendableMoveBy");
        _tween = tfm.DoBlendableMoveBy(args.to, ttl).SetLink(tfm.SceneObject).SetEase(ease);
    }

    protected override void Exec(VM.Frame frm, ref Drox status)
    {
        // The link kills the tween at the tweens' next update; the object's end already ends the wait.
        if (_tween.IsActive && args.tfm is { IsAlive: true })
            status = Drox.RUNNING;
    }
}
