using drosk;
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace Ormsand;

/// <summary>
/// The game function library: level end, sounds, the camera rig, the hit-point bars and particles. Each is
/// a thin native over a service of the core framework or the game; all act at once.
/// </summary>
public static class GameFunctions
{
    /// <summary>Wins the current level, unless it has ended already.</summary>
    public static ICoroutine? Level_Victory(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        CurrentLevel().Victory();
        return null;
    }

    /// <summary>Loses the current level, unless it has ended already.</summary>
    public static ICoroutine? Level_Defeat(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        CurrentLevel().Lose();
        return null;
    }

    /// <summary>Plays the current pack's first clip of that name; a name no clip has fails, a disabled clip plays nothing.</summary>
    public static ICoroutine? Sound_Play(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        Sound.Play(frm.PopStr()!);
        return null;
    }

    /// <summary>Stops the current pack's first clip of that name; a name no clip has is only a warning.</summary>
    public static ICoroutine? Sound_Stop(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        Sound.Stop(frm.PopStr()!);
        return null;
    }

    public static ICoroutine? Sound_StopAll(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        Sound.StopAll();
        return null;
    }

    /// <summary>Makes the rig's first camera of the type the active one.</summary>
    public static ICoroutine? Camera_Activate(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        CameraManager.Activate((EnumCameraType)frm.PopInt());
        return null;
    }

    /// <summary>The rig follows tfm, jumping to it at once only when instant is passed and true.</summary>
    public static ICoroutine? Camera_SetTarget(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        bool instant = frm.PopBoolOr(args_info, 0, false);
        var tfm = frm.PopObj<Transform>();
        CameraManager.SetTarget(tfm, instant);
        return null;
    }

    /// <summary>The transform the rig follows, typed Transform (no object when it follows none).</summary>
    public static ICoroutine? Camera_GetTarget(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        frm.PushObj(CameraManager.GetTarget(), DROSK_Types.Type_Transform);
        return null;
    }

    public static ICoroutine? Camera_SetLookTarget(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        CameraManager.SetLookTarget(frm.PopObj<Transform>(), reenable: false);
        return null;
    }

    public static ICoroutine? Camera_SetFollowTarget(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        CameraManager.SetFollowTarget(frm.PopObj<Transform>(), reenable: false);
        return null;
    }

    /// <summary>The blend time from the first camera of blendFrom to the first of blendTo.</summary>
    public static ICoroutine? Camera_GetBlendTime(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var to = (EnumCameraType)frm.PopInt();
        var from = (EnumCameraType)frm.PopInt();
        frm.PushFlt(CameraManager.GetBlendTime(from, to));
        return null;
    }

    /// <summary>The main camera's transform, typed Transform.</summary>
    public static ICoroutine? Camera_GetTransform(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        var main = CameraManager.Main ?? throw new NullReferenceException("No main camera");
        frm.PushObj(main.Transform, DROSK_Types.Type_Transform);
        return null;
    }

    public static readonly FuncSymbolNative.Cb PlayParticleSystem = Native.Immediate<Script_PlayParticleSystem, AgentArgs>;
    public static readonly FuncSymbolNative.Cb StopParticleSystem = Native.Immediate<Script_StopParticleSystem, AgentArgs>;

    /// <summary>Hides every hero view of the hit-point bar window (made inactive first when there is none yet).</summary>
    public static ICoroutine? HideHPBars(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        HeroViews().HideAll();
        return null;
    }

    public static ICoroutine? ShowHPBars(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        HeroViews().ShowAll();
        return null;
    }

    /// <summary>Whether the bars were last shown rather than hidden (false in a new window).</summary>
    public static ICoroutine? IsHPBarWindowIsVisible(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        frm.PushBool(HeroViews().IsAllVisible());
        return null;
    }

    /// <summary>Whether the current level has been played: false before its play step, true from it on, also after its end.</summary>
    public static ICoroutine? IsLevelStarted(VM.Frame frm, FuncArgsInfo args_info, ref Drox status)
    {
        frm.PushBool(CurrentLevel().IsStarted);
        return null;
    }

    /// <summary>The level of the game's current session; none (no session yet, or no game) is a null-reference failure that says so.</summary>
    static BaseLevel CurrentLevel() => G.Instance?.Level ?? throw new NullReferenceException("No current level");

    static HeroViewWindow HeroViews() =>
        UI.GetOrCreate<HeroViewWindow>() ?? throw new InvalidOperationException("No hit-point bar window");
}

/// <summary>
/// Plays the particle system on the scene object of a live entity's <see cref="ecs.TRS"/>, with the systems of
/// its active children. An entity without a TRS, or whose object has no particle system, is left alone.
/// </summary>
public sealed class Script_PlayParticleSystem : IImmediateNative<AgentArgs>
{
    public static AgentArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => AgentArgs.Read(frm);

    public static void Exec(VM.Frame frm, AgentArgs args) => ParticlesOf(args.agent)?.Play();

    /// <summary>The particle system on the entity's scene object; none for a handle that is not alive.</summary>
    internal static ParticleBurst? ParticlesOf(Entity e) => EntityNatives.SceneObjectOf(e)?.GetComponent<ParticleBurst>();
}

/// <summary>Stops the emitting of the particle system that <see cref="Script_PlayParticleSystem"/> plays; particles already out live on.</summary>
public sealed class Script_StopParticleSystem : IImmediateNative<AgentArgs>
{
    public static AgentArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => AgentArgs.Read(frm);

    public static void Exec(VM.Frame frm, AgentArgs args) => Script_PlayParticleSystem.ParticlesOf(args.agent)?.Stop();
}
