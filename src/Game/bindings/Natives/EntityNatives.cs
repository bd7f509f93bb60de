using drosk;
using ecs;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace Ormsand;

/// <summary>
/// The entity lifecycle natives: Make, Destroy, Disable, IsAlive, IsNull and SetVisible. Entities are made
/// in the current level's unit world; the others take any handle, and those that change an entity leave a
/// handle that is not alive (the null entity, a stale generation, a destroyed world, an index outside the
/// world's slots) alone, so a stale value never reaches the entity that now uses its index.
/// </summary>
public static class EntityNatives
{
    public static readonly FuncSymbolNative.Cb Make = Native.Immediate<Script_Make>;
    public static readonly FuncSymbolNative.Cb Destroy = Native.Immediate<Script_Destroy, AgentArgs>;
    public static readonly FuncSymbolNative.Cb Disable = Native.Immediate<Script_Disable, AgentArgs>;
    public static readonly FuncSymbolNative.Cb IsAlive = Native.Immediate<Script_IsAlive, AgentArgs>;

    public static readonly FuncSymbolNative.Cb IsNull = Native.Immediate<Script_IsNull, AgentArgs>;
    public static readonly FuncSymbolNative.Cb SetVisible = Native.Immediate<Script_SetVisible, Script_SetVisible.Args>;

    /// <summary>
    /// The scene object of the entity's <see cref="TRS"/>; null when it has no TRS or its transform is gone,
    /// and for a handle that is not alive (which holds no component).
    /// </summary>
    public static SceneObject? SceneObjectOf(Entity e) => TRS.LiveTransformOf(e)?.SceneObject;
}

/// <summary>A new entity without components in the current level's unit world.</summary>
public sealed class Script_Make : IImmediateNative
{
    public static void Exec(VM.Frame frm) => ReturnValue(frm, GameServices.UnitWorld().NewEntity());

    public static void ReturnValue(VM.Frame frm, Entity r) => frm.PushEntity(r);
}

/// <summary>Destroys a live entity with its scene object and the script it runs; any other handle is left alone.</summary>
public sealed class Script_Destroy : IImmediateNative<AgentArgs>
{
    public static AgentArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => AgentArgs.Read(frm);

    public static void Exec(VM.Frame frm, AgentArgs args) => Integration.DestroyEntity(args.agent);
}

/// <summary>
/// Switches a unit off: its hero panel hidden (when it has one), its navigation agent, obstacle and collider
/// disabled, its body made kinematic, and <see cref="DisabledTag"/> added, so that nearly every system passes
/// it by. A step whose component or engine object the entity lacks is skipped and adds nothing, so an entity
/// that is not a spawned unit only gets the tag.
/// </summary>
public sealed class Script_Disable : IImmediateNative<AgentArgs>
{
    public static AgentArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => AgentArgs.Read(frm);

    public static void Exec(VM.Frame frm, AgentArgs args)
    {
        var e = args.agent;
        if (!e.IsAlive)
            return;
        if (e.Has<HeroUIView>() && e.Get<HeroUIView>().view is { IsAlive: true } view)
            view.Hide();
        if (e.Has<NavAgent>())
        {
            var nav = e.Get<NavAgent>();
            if (nav.agent is { IsAlive: true } agent)
                agent.Enabled = false;
            if (nav.obstacle is { IsAlive: true } obstacle)
                obstacle.Enabled = false;
        }
        if (e.Has<Unit>() && e.Get<Unit>().collider is { IsAlive: true } collider)
            collider.Enabled = false;
        if (e.Has<RB>() && e.Get<RB>().rb is { IsAlive: true } rb)
            rb.IsKinematic = true;
        Integration.DisableEntity(e);
    }
}

/// <summary>Whether the handle names a live entity of a world that is not destroyed.</summary>
public sealed class Script_IsAlive : IImmediateNative<AgentArgs>
{
    public static AgentArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => AgentArgs.Read(frm);

    public static void Exec(VM.Frame frm, AgentArgs args) => ReturnValue(frm, args.agent.IsAlive);

    public static void ReturnValue(VM.Frame frm, bool r) => frm.PushBool(r);
}

/// <summary>Whether the handle is the null entity: index and generation 0, whatever its world.</summary>
public sealed class Script_IsNull : IImmediateNative<AgentArgs>
{
    public static AgentArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => AgentArgs.Read(frm);

    public static void Exec(VM.Frame frm, AgentArgs args) => ReturnValue(frm, args.agent.IsNull);

    public static void ReturnValue(VM.Frame frm, bool r) => frm.PushBool(r);
}

/// <summary>Shows or hides the scene object of a live entity's <see cref="TRS"/>; without one nothing changes.</summary>
public sealed class Script_SetVisible : IImmediateNative<Script_SetVisible.Args>
{
    public struct Args
    {
        public Entity agent;
        public bool value;
    }

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { value = frm.PopBool(), agent = frm.PopEntity() };

    public static void Exec(VM.Frame frm, Args args)
    {
        if (EntityNatives.SceneObjectOf(args.agent) is { } obj)
            obj.SetActive(args.value);
    }
}
