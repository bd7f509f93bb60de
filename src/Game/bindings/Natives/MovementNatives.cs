using System.Numerics;
using drosk;
using ecs;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Engine.Navigation;
using Zuq.Engine.Tweens;
using EngineTime = Zuq.Engine.Time;

namespace Ormsand;

/// <summary>
/// The movement and animation natives: per-frame steps, fire-and-forget tweens, Move_MoveTo, the
/// navigation agent's switches and the animator. Each works on a live unit: an agent that is no longer
/// alive fails "Entity is not alive: INDEX:GEN", one without the engine object a native uses (transform,
/// navigation agent, animator), or whose object is destroyed, fails saying which it lacks.
/// </summary>
public static class MovementNatives
{
    public static readonly FuncSymbolNative.Cb Move_StepTo = Native.Immediate<Script_Move_StepTo, Script_Move_StepTo.Args>;
    public static readonly FuncSymbolNative.Cb Move_LookAtLerp = Native.Immediate<Script_Move_LookAtLerp, Script_Move_StepTo.Args>;
    public static readonly FuncSymbolNative.Cb Move_LookAt = Native.Immediate<Script_Move_LookAt, Script_Move_StepTo.Args>;
    public static readonly FuncSymbolNative.Cb Move_LookAtTween = Native.Immediate<Script_Move_LookAtTween, Script_Move_LookAtTween.Args>;

    public static readonly FuncSymbolNative.Cb Move_Jump = Native.Immediate<Script_Move_Jump, Script_Move_Jump.Args>;
    public static readonly FuncSymbolNative.Cb Move_DashTo = Native.Immediate<Script_Move_DashTo, Script_Move_DashTo.Args>;
    public static readonly FuncSymbolNative.Cb Move_MoveTo = Native.Suspending<Script_Move_MoveTo>;
    public static readonly FuncSymbolNative.Cb Move_UnitIsMoving = Native.Immediate<Script_Move_UnitIsMoving, AgentArgs>;

    public static readonly FuncSymbolNative.Cb Move_NavUpdateRotation = Native.Immediate<Script_Move_NavUpdateRotation, Script_Move_NavUpdateRotation.Args>;
    public static readonly FuncSymbolNative.Cb Animated_Play = Native.Suspending<Script_Animated_Play>;
    public static readonly FuncSymbolNative.Cb Animated_Bool = Native.Immediate<Script_Animated_Bool, Script_Animated_Bool.Args>;

    public static readonly FuncSymbolNative.Cb Animated_UpdateMovementInput = Native.Immediate<Script_Animated_UpdateMovementInput, AgentArgs>;

    /// <summary>The live transform of the agent's object.</summary>
    internal static Transform TransformOf(Entity agent) => Live(agent.Get<TRS>().tfm, agent, "object (TRS holds no live transform)");

    internal static NavMeshAgent NavAgentOf(Entity agent) => Live(agent.Get<NavAgent>().agent, agent, "navigation agent");

    internal static Animator AnimatorOf(Entity agent) => Live(agent.Get<Animated>().animator, agent, "animator");

    /// <summary>An engine object of the agent that is there and not destroyed, else a null-reference failure naming what it lacks.</summary>
    static T Live<T>(T? obj, Entity agent, string what) where T : Component =>
        obj is { IsAlive: true } ? obj : throw new NullReferenceException("Entity " + agent + " has no " + what);

    /// <summary>
    /// An ease number as scripts hand it over (already truncated): one of the curves, else a clear failure
    /// before any tween starts.
    /// </summary>
    internal static Ease EaseOf(int n, string native) =>
        EaseCurve.IsCurve((Ease)n) ? (Ease)n : throw new ArgumentOutOfRangeException("ease", n, native + ": " + n + " is no ease curve (0 to 35)");
}

/// <summary>Move_StepTo(agent, target_pos, speed): one frame's step of <c>speed</c> units a second towards the point, not clamped (it can pass it).</summary>
public sealed class Script_Move_StepTo : IImmediateNative<Script_Move_StepTo.Args>
{
    /// <summary>The arguments of the three per-frame steps.</summary>
    public struct Args
    {
        public Entity agent;
        public Vector3 target_pos;
        public float speed;
    }

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) =>
        new() { speed = frm.PopFloat(), target_pos = frm.PopVec3(), agent = frm.PopEntity() };

    public static void Exec(VM.Frame frm, Args args)
    {
        var t = MovementNatives.TransformOf(args.agent);
        var pos = t.Position;
        t.Position = pos + (args.target_pos - pos).NormalizedOrZero() * (EngineTime.DeltaTime * args.speed);
    }
}

/// <summary>
/// Move_LookAtLerp(agent, target_pos, speed): one frame's turn towards facing the point, by the fraction
/// dt times <c>speed</c> of the way (all of it from 1 on).
/// </summary>
public sealed class Script_Move_LookAtLerp : IImmediateNative<Script_Move_StepTo.Args>
{
    public static Script_Move_StepTo.Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => Script_Move_StepTo.ReadArgs(frm, args_info);

    public static void Exec(VM.Frame frm, Script_Move_StepTo.Args args)
    {
        var t = MovementNatives.TransformOf(args.agent);
        var goal = Rotations.LookRotation(args.target_pos - t.Position);
        t.Rotation = Rotations.Lerp(t.Rotation, goal, EngineTime.DeltaTime * args.speed);
    }
}

/// <summary>
/// Move_LookAt(agent, target_pos, speed): one frame's turn towards facing the point at <c>speed</c> degrees
/// a second; it lands on the facing and never turns past it, and snaps onto it when nearly there.
/// </summary>
public sealed class Script_Move_LookAt : IImmediateNative<Script_Move_StepTo.Args>
{
    /// <summary>Rotations whose dot product exceeds this are taken as the same.</summary>
    const float Snap = 0.999999f;

    public static Script_Move_StepTo.Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => Script_Move_StepTo.ReadArgs(frm, args_info);

    public static void Exec(VM.Frame frm, Script_Move_StepTo.Args args)
    {
        var t = MovementNatives.TransformOf(args.agent);
        var q = Rotations.LookRotation((args.target_pos - t.Position).NormalizedOrZero());
        var r = t.Rotation;
        float m = MathF.Min(MathF.Abs(Quaternion.Dot(q, r)), 1f);
        if (m > Snap)
        {
            t.Rotation = q;
            return;
        }
        float angle = MathF.Acos(m) * 2f * 57.29578f;
        float f = angle == 0f ? 1f : MathF.Min(1f, EngineTime.DeltaTime * args.speed / angle);
        // The whole way is the facing itself, exactly.
        t.Rotation = f >= 1f ? q : Rotations.SlerpUnclamped(r, q, f);
    }
}

/// <summary>Move_LookAtTween(agent, target_pos, time): a tween turning the agent to face the point over <c>time</c> seconds; nothing waits for it.</summary>
public sealed class Script_Move_LookAtTween : IImmediateNative<Script_Move_LookAtTween.Args>
{
    public struct Args
    {
        public Entity agent;
        public Vector3 target_pos;
        public float time;
    }

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) =>
        new() { time = frm.PopFloat(), target_pos = frm.PopVec3(), agent = frm.PopEntity() };

    public static void Exec(VM.Frame frm, Args args) => MovementNatives.TransformOf(args.agent).DoLookAt(args.target_pos, args.time);
}

/// <summary>Move_Jump(agent, end_val, power, num_jumps, duration): a jump tween to the point; nothing waits for it.</summary>
public sealed class Script_Move_Jump : IImmediateNative<Script_Move_Jump.Args>
{
    public struct Args
    {
        public Entity agent;
        public Vector3 end_val;
        public float power;
        public int num_jumps;
        public float duration;
    }

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) =>
        new() { duration = frm.PopFloat(), num_jumps = frm.PopInt(), power = frm.PopFloat(), end_val = frm.PopVec3(), agent = frm.PopEntity() };

    public static void Exec(VM.Frame frm, Args args) =>
        MovementNatives.TransformOf(args.agent).DoJump(args.end_val, args.power, args.num_jumps, args.duration);
}

/// <summary>Move_DashTo(agent, target_pos, duration, ease): a move tween to the point with that ease curve; nothing waits for it.</summary>
public sealed class Script_Move_DashTo : IImmediateNative<Script_Move_DashTo.Args>
{
    public struct Args
    {
        public Entity agent;
        public Vector3 target_pos;
        public float duration;
        public int ease;
    }

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) =>
        new() { ease = frm.PopInt(), duration = frm.PopFloat(), target_pos = frm.PopVec3(), agent = frm.PopEntity() };

    public static void Exec(VM.Frame frm, Args args)
    {
        var ease = MovementNatives.EaseOf(args.ease, "Move_DashTo");
        MovementNatives.TransformOf(args.agent).DoMove(args.target_pos, args.duration).SetEase(ease);
    }
}

/// <summary>
/// Move_MoveTo(agent, target): walks the agent after the target along navigation paths, which the world
/// replans as the target moves, for as long as the call waits: it never ends by itself, so a script ends it
/// (a paral block whose other branch ends first) or stops the fiber. Ending it switches the agent off (its
/// obstacle on) and withdraws the request; an agent that is gone by then is left alone.
/// </summary>
public sealed class Script_Move_MoveTo : RequestNative<Script_Move_MoveTo, AgentTargetArgs>, INativeArgs<AgentTargetArgs>
{
    public static AgentTargetArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => AgentTargetArgs.Read(frm);

    protected override Entity MakeRequest()
    {
        var agent = args.agent;
        // Checked before the request exists, so that a call that fails leaves none; a live agent has a world.
        MovementNatives.NavAgentOf(agent);
        var e = agent.World!.NewEntity();
        ref var r = ref e.Get<NavTransformRequest>();
        r.entity = agent;
        r.target = args.target;
        return e;
    }

    protected override void Start() => ent_req.Get<NavTransformRequest>().Init();

    protected override void Exec(VM.Frame frm, ref Drox status) => status = Drox.RUNNING;

    protected override void Withdraw(Entity req)
    {
        ref readonly var r = ref req.Get<NavTransformRequest>();
        if (r.entity.IsAlive)
            r.Deinit();
    }
}

/// <summary>Move_UnitIsMoving(agent): whether the agent's navigation agent is switched on (a Move_MoveTo is walking it).</summary>
public sealed class Script_Move_UnitIsMoving : IImmediateNative<AgentArgs>
{
    public static AgentArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => AgentArgs.Read(frm);

    public static void Exec(VM.Frame frm, AgentArgs args) => ReturnValue(frm, MovementNatives.NavAgentOf(args.agent).Enabled);

    public static void ReturnValue(VM.Frame frm, bool r) => frm.PushBool(r);
}

/// <summary>Move_NavUpdateRotation(agent, state): whether the navigation agent turns the unit as it walks.</summary>
public sealed class Script_Move_NavUpdateRotation : IImmediateNative<Script_Move_NavUpdateRotation.Args>
{
    public struct Args
    {
        public Entity agent;
        public bool state;
    }

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { state = frm.PopBool(), agent = frm.PopEntity() };

    public static void Exec(VM.Frame frm, Args args) => MovementNatives.NavAgentOf(args.agent).UpdateRotation = args.state;
}

/// <summary>
/// Animated_Play(agent, trigger, layer = "Base Layer", tag = "", limit = 1): sets the animator trigger and
/// waits until the animation it starts has blended in: the first tick always yields (the animator takes the
/// trigger in its next update), later ones wait while the first layer is in a transition. The layer index,
/// the tag (the trigger's name when empty) and the limit are kept with the call; the wait does not use them.
/// </summary>
public sealed class Script_Animated_Play : SuspendingNative<Script_Animated_Play, Script_Animated_Play.Args>, INativeArgs<Script_Animated_Play.Args>
{
    public const byte SKIP_FRAME = 1;
    public const byte IN_TRANSIT = 2;
    public const byte CHECK_CURR = 3;

    public struct Args
    {
        public Entity agent;
        public string? trigger;
        public string? layer;
        public string? tag;
        public float limit;
    }

    public int anim_layer_id;
    public byte state;

    /// <summary>The animator the call drives, from its start to its clean-up.</summary>
    Animator? _animator;

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info)
    {
        return new Args
        {
            limit = frm.PopFloatOr(args_info, 2, 1f),
            tag = frm.PopStrOr(args_info, 1, ""),
            layer = frm.PopStrOr(args_info, 0, "Base Layer"),
            trigger = frm.PopStr(),
            agent = frm.PopEntity(),
        };
    }

    protected override void Init(VM.Frame frm)
    {
        var animator = MovementNatives.AnimatorOf(args.agent);
        var trigger = args.trigger ?? throw new ArgumentNullException("trigger", "Animated_Play: no trigger name");
        anim_layer_id = animator.GetLayerIndex(args.layer ?? "");
        if (string.IsNullOrEmpty(args.tag))
            args.tag = trigger;
        animator.SetTrigger(trigger);
        _animator = animator;
        state = SKIP_FRAME;
    }

    protected override void Exec(VM.Frame frm, ref Drox status)
    {
        if (state == SKIP_FRAME)
        {
            state = IN_TRANSIT;
            status = Drox.RUNNING;
            return;
        }
        // An animator destroyed meanwhile has nothing left to wait for.
        if (_animator is { IsAlive: true } a && a.IsInTransition(0))
            status = Drox.RUNNING;
    }

    protected override void Cleanup(VM.Frame frm) => _animator = null;
}

/// <summary>Animated_Bool(agent, parameter, state): sets the animator's bool parameter.</summary>
public sealed class Script_Animated_Bool : IImmediateNative<Script_Animated_Bool.Args>
{
    public struct Args
    {
        public Entity agent;
        public string? parameter;
        public bool state;
    }

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) =>
        new() { state = frm.PopBool(), parameter = frm.PopStr(), agent = frm.PopEntity() };

    public static void Exec(VM.Frame frm, Args args) =>
        MovementNatives.AnimatorOf(args.agent).SetBool(args.parameter ?? throw new ArgumentNullException("parameter", "Animated_Bool: no parameter name"), args.state);
}

/// <summary>
/// Animated_UpdateMovementInput(agent): the unit's movement input (x, y) as the ground vector (x, 0, y),
/// seen from the unit (its rotation and scale undone), sets the animator floats "Horizontal Speed" (across)
/// and "Vertical Speed" (ahead).
/// </summary>
public sealed class Script_Animated_UpdateMovementInput : IImmediateNative<AgentArgs>
{
    public static AgentArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => AgentArgs.Read(frm);

    public static void Exec(VM.Frame frm, AgentArgs args)
    {
        var agent = args.agent;
        var axis = agent.Get<MovementInputComponent>().axis;
        var t = MovementNatives.TransformOf(agent);
        var animator = MovementNatives.AnimatorOf(agent);
        var local = t.InverseTransformVector(new Vector3(axis.X, 0f, axis.Y));
        animator.SetFloat("Horizontal Speed", local.X);
        animator.SetFloat("Vertical Speed", local.Z);
    }
}
