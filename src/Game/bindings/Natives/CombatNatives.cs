using System.Numerics;
using drosk;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine.Ecs;

namespace Ormsand;

/// <summary>
/// The combat natives over a unit's <see cref="Combatant"/> and the reach test, and Loot_Spawn. All act at
/// once. Each works on a live agent: one that is no longer alive fails "Entity is not alive: INDEX:GEN",
/// except the reach tests, which answer false for it.
/// </summary>
public static class CombatNatives
{
    public static readonly FuncSymbolNative.Cb Combat_IsInAttackRadius = Native.Immediate<Script_Combat_IsInAttackRadius, AgentTargetArgs>;

    public static readonly FuncSymbolNative.Cb Combat_IsInRadius = Native.Immediate<Script_Combat_IsInRadius, Script_Combat_IsInRadius.Args>;
    public static readonly FuncSymbolNative.Cb Combat_GetRadius = Native.Immediate<Script_Combat_GetRadius, AgentArgs>;
    public static readonly FuncSymbolNative.Cb Combat_SetAttackRadius = Native.Immediate<Script_Combat_SetAttackRadius, Script_Combat_SetAttackRadius.Args>;
    public static readonly FuncSymbolNative.Cb Combat_SetTarget = Native.Immediate<Script_Combat_SetTarget, AgentTargetArgs>;

    public static readonly FuncSymbolNative.Cb Combat_GetTarget = Native.Immediate<Script_Combat_GetTarget, AgentArgs>;
    public static readonly FuncSymbolNative.Cb Loot_Spawn = Native.Immediate<Script_Loot_Spawn, Script_Loot_Spawn.Args>;

    /// <summary>
    /// Whether the circle of <paramref name="reach"/> around the agent touches the target's body on the
    /// ground plane; false, adding nothing, unless both are alive. Both get a <see cref="Combatant"/> when
    /// they lack one; both need an object to stand at.
    /// </summary>
    internal static bool InReach(Entity agent, float? reach, Entity target)
    {
        if (!agent.IsAlive || !target.IsAlive)
            return false;
        RequireObject(agent);
        RequireObject(target);
        float r = agent.Get<Combatant>().attack_radius;
        return CombatUtils.IsInAttackRadius(agent, reach ?? r, target);
    }

    /// <summary>A live entity whose <see cref="TRS"/> holds no live transform has no place to measure from: a clear null-reference failure.</summary>
    static void RequireObject(Entity e)
    {
        if (e.Get<TRS>().tfm is not { IsAlive: true })
            throw new NullReferenceException("Entity " + e + " has no object to measure reach from");
    }
}

/// <summary>Combat_IsInAttackRadius(agent, target): the agent's own attack radius reaches the target.</summary>
public sealed class Script_Combat_IsInAttackRadius : IImmediateNative<AgentTargetArgs>
{
    public static AgentTargetArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => AgentTargetArgs.Read(frm);

    public static void Exec(VM.Frame frm, AgentTargetArgs args) => ReturnValue(frm, CombatNatives.InReach(args.agent, null, args.target));

    public static void ReturnValue(VM.Frame frm, bool r) => frm.PushBool(r);
}

/// <summary>Combat_IsInRadius(agent, radius, target): a reach of <c>radius</c> in place of the agent's attack radius.</summary>
public sealed class Script_Combat_IsInRadius : IImmediateNative<Script_Combat_IsInRadius.Args>
{
    public struct Args
    {
        public Entity agent;
        public float radius;
        public Entity target;
    }

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) =>
        new() { target = frm.PopEntity(), radius = frm.PopFloat(), agent = frm.PopEntity() };

    public static void Exec(VM.Frame frm, Args args) => ReturnValue(frm, CombatNatives.InReach(args.agent, args.radius, args.target));

    public static void ReturnValue(VM.Frame frm, bool r) => frm.PushBool(r);
}

/// <summary>Combat_GetRadius(agent): the agent's body radius (0 for one that had no <see cref="Combatant"/>, which it has now).</summary>
public sealed class Script_Combat_GetRadius : IImmediateNative<AgentArgs>
{
    public static AgentArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => AgentArgs.Read(frm);

    public static void Exec(VM.Frame frm, AgentArgs args) => ReturnValue(frm, args.agent.Get<Combatant>().radius);

    public static void ReturnValue(VM.Frame frm, float r) => frm.PushFlt(r);
}

/// <summary>Combat_SetAttackRadius(agent, value): sets the attack radius and gives the one it replaced.</summary>
public sealed class Script_Combat_SetAttackRadius : IImmediateNative<Script_Combat_SetAttackRadius.Args>
{
    public struct Args
    {
        public Entity agent;
        public float value;
    }

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => new() { value = frm.PopFloat(), agent = frm.PopEntity() };

    public static void Exec(VM.Frame frm, Args args)
    {
        ref var c = ref args.agent.Get<Combatant>();
        float old = c.attack_radius;
        c.attack_radius = args.value;
        ReturnValue(frm, old);
    }

    public static void ReturnValue(VM.Frame frm, float r) => frm.PushFlt(r);
}

/// <summary>Combat_SetTarget(agent, target): the handle as given (the null entity clears the target).</summary>
public sealed class Script_Combat_SetTarget : IImmediateNative<AgentTargetArgs>
{
    public static AgentTargetArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => AgentTargetArgs.Read(frm);

    public static void Exec(VM.Frame frm, AgentTargetArgs args) => args.agent.Get<Combatant>().target = args.target;
}

/// <summary>Combat_GetTarget(agent): the target as stored, also one that has died since.</summary>
public sealed class Script_Combat_GetTarget : IImmediateNative<AgentArgs>
{
    public static AgentArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => AgentArgs.Read(frm);

    public static void Exec(VM.Frame frm, AgentArgs args) => ReturnValue(frm, args.agent.Get<Combatant>().target);

    public static void ReturnValue(VM.Frame frm, Entity r) => frm.PushEntity(r);
}

/// <summary>
/// Loot_Spawn(agent, item, position): raises a <see cref="LootSpawnEvent"/> in the agent's world (the agent
/// itself may have died: its world counts), which the world turns into <c>item.amount</c> loot objects of
/// the item's loot record at <c>position</c>. The record is looked up first: an id that names no loot record
/// fails "Invalid config: ID" and raises nothing. The amount keeps its low 32 bits; 0 or less spawns nothing.
/// </summary>
public sealed class Script_Loot_Spawn : IImmediateNative<Script_Loot_Spawn.Args>
{
    public struct Args
    {
        public Entity agent;
        public ItemAmount? item;
        public Vector3 position;
    }

    public static Args ReadArgs(VM.Frame frm, FuncArgsInfo args_info) =>
        new() { position = frm.PopVec3(), item = frm.PopObj<ItemAmount>(), agent = frm.PopEntity() };

    public static void Exec(VM.Frame frm, Args args)
    {
        var world = GameServices.WorldOf(args.agent, "Loot_Spawn");
        var item = args.item ?? throw new NullReferenceException("Loot_Spawn: no item to spawn");
        var loot = GameServices.Configs().Get<ConfLootItem>(item.proto_id);
        ref var ev = ref world.NewEntity().Get<LootSpawnEvent>();
        ev.prefab = loot.prefab;
        ev.spawn_pos = args.position;
        ev.amount = unchecked((int)item.amount);
    }
}
