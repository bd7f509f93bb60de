using System.Numerics;
using drosk;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine.Ecs;

namespace Ormsand;

/// <summary>
/// The suspending natives that ask the unit world through request entities: each call makes an entity
/// holding a request, a system of the world answers it in its next pass (marking it with
/// <see cref="DoneTag"/>), and the fiber's first tick after that gets the answer.
/// </summary>
public static class QueryNatives
{
    public static readonly FuncSymbolNative.Cb WaitDamage = Native.Suspending<Script_WaitDamage>;

    public static readonly FuncSymbolNative.Cb ecs__filters__GetPlayer = Native.Suspending<Script_ecs__filters__GetPlayer>;
    public static readonly FuncSymbolNative.Cb ecs__filters__GetUnits = Native.Suspending<Script_ecs__filters__GetUnits>;
    public static readonly FuncSymbolNative.Cb ecs__filters__GetAll = Native.Suspending<Script_ecs__filters__GetAll>;

    public static readonly FuncSymbolNative.Cb Combat_FindTarget = Native.Suspending<Script_Combat_FindTarget>;
    public static readonly FuncSymbolNative.Cb Combat_FindTargetAttackPos = Native.Suspending<Script_Combat_FindTargetAttackPos>;
}

/// <summary>
/// A suspending native that works through a request entity of the unit world, which a system of the world
/// serves. <see cref="MakeRequest"/> reads and checks what it needs first, then makes the entity (so a call
/// that fails leaves none behind). Cleaning up withdraws the request and destroys it, which ends the work
/// when the fiber stops first; a request that went with its world (a level change while the fiber waited)
/// is left alone.
/// </summary>
public abstract class RequestNative<TSelf, TArgs> : SuspendingNative<TSelf, TArgs>
    where TSelf : RequestNative<TSelf, TArgs>, INativeArgs<TArgs>
    where TArgs : struct
{
    /// <summary>The request entity, from the start of a call to its clean-up.</summary>
    public Entity ent_req;

    protected abstract Entity MakeRequest();

    /// <summary>Starts what the request drives, once it is kept; nothing by default.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Undoes what <see cref="Start"/> began, before the request entity (still alive) goes; nothing by default.</summary>
    protected virtual void Withdraw(Entity req)
    {
    }

    protected sealed override void Init(VM.Frame frm)
    {
        ent_req = MakeRequest();
        Start();
    }

    protected sealed override void Cleanup(VM.Frame frm)
    {
        var req = ent_req;
        ent_req = default;
        if (!req.IsAlive)
            return;
        try
        {
            Withdraw(req);
        }
        finally
        {
            req.Destroy();
        }
    }
}

/// <summary>
/// A query native: a request that a system of the world answers in its next pass, marking it with
/// <see cref="DoneTag"/>. Each tick reports RUNNING until then, then pushes the answer and leaves SUCCESS.
/// </summary>
public abstract class QueryNative<TSelf, TArgs> : RequestNative<TSelf, TArgs>
    where TSelf : QueryNative<TSelf, TArgs>, INativeArgs<TArgs>
    where TArgs : struct
{
    /// <summary>Pushes the answer the request holds.</summary>
    protected abstract void ReturnValue(VM.Frame frm);

    protected sealed override void Exec(VM.Frame frm, ref Drox status)
    {
        if (ent_req.Has<DoneTag>())
            ReturnValue(frm);
        else
            status = Drox.RUNNING;
    }
}

/// <summary>
/// WaitDamage(agent): waits until the agent takes damage; the inflictor of the last hit and the sum of what
/// came from the first pass that saw the request to the last before the answer. An agent that is no longer
/// alive takes no damage: the fiber waits until it is stopped.
/// </summary>
public sealed class Script_WaitDamage : QueryNative<Script_WaitDamage, AgentArgs>, INativeArgs<AgentArgs>
{
    public static AgentArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => AgentArgs.Read(frm);

    protected override Entity MakeRequest()
    {
        var e = GameServices.WorldOf(args.agent, "WaitDamage").NewEntity();
        e.Get<DamageWaitRequest>().waiter = args.agent;
        return e;
    }

    protected override void ReturnValue(VM.Frame frm)
    {
        ref readonly var r = ref ent_req.Get<DamageWaitRequest>();
        // The last result first, so that the inflictor ends on top.
        frm.PushInt(r.result_amount);
        frm.PushEntity(r.result_inflictor);
    }
}

/// <summary>
/// ecs.filters.GetPlayer(): the first unit of the level's world that the mask PLAYER matches, at any
/// distance, or the null entity. The mask also matches units whose enemies are not the player's (FRIEND,
/// NEUTRAL and NONE units), so one of those can come first.
/// </summary>
public sealed class Script_ecs__filters__GetPlayer : QueryNative<Script_ecs__filters__GetPlayer, NoArgs>, INativeArgs<NoArgs>
{
    public static NoArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => default;

    protected override Entity MakeRequest() =>
        new FilterArgs { party = EnumParty.PLAYER, target_pos = Vector3.Zero, radius = float.MaxValue }.NewRequest();

    protected override void ReturnValue(VM.Frame frm)
    {
        ref readonly var found = ref ent_req.Get<FilterUnitsRequest>().found_units;
        frm.PushEntity(found.Count > 0 ? found[0] : Entity.Null);
    }
}

/// <summary>The arguments of the unit filters.</summary>
public struct FilterArgs
{
    public EnumParty party;
    public Vector3 target_pos;
    public float radius;

    public static FilterArgs Read(VM.Frame frm) =>
        new() { radius = frm.PopFloat(), target_pos = frm.PopVec3(), party = (EnumParty)frm.PopInt() };

    /// <summary>A new request entity of the level's world asking for the units these arguments name.</summary>
    public readonly Entity NewRequest()
    {
        var e = GameServices.UnitWorld().NewEntity();
        ref var r = ref e.Get<FilterUnitsRequest>();
        r.party_type = party;
        r.target_pos = target_pos;
        r.radius = radius;
        return e;
    }
}

/// <summary>
/// The unit filters' request and answer: in the level's world, the units whose party shares a bit with the
/// mask or whose enemies the mask does not name, strictly nearer than the radius to the point; as a list in
/// the order the world found them.
/// </summary>
public abstract class FilterUnitsNative<TSelf> : QueryNative<TSelf, FilterArgs>
    where TSelf : FilterUnitsNative<TSelf>, INativeArgs<FilterArgs>
{
    protected sealed override Entity MakeRequest() => args.NewRequest();

    protected sealed override void ReturnValue(VM.Frame frm)
    {
        ref readonly var found = ref ent_req.Get<FilterUnitsRequest>().found_units;
        var lst = frm.PushList();
        for (int i = 0; i < found.Count; i++)
            DROSK_Entity.Encode(lst.Append(), found[i]);
    }
}

/// <summary>ecs.filters.GetUnits(party, target_pos, radius).</summary>
public sealed class Script_ecs__filters__GetUnits : FilterUnitsNative<Script_ecs__filters__GetUnits>, INativeArgs<FilterArgs>
{
    public static FilterArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => FilterArgs.Read(frm);
}

/// <summary>ecs.filters.GetAll(party, target_pos, radius): the same question and answer as GetUnits.</summary>
public sealed class Script_ecs__filters__GetAll : FilterUnitsNative<Script_ecs__filters__GetAll>, INativeArgs<FilterArgs>
{
    public static FilterArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => FilterArgs.Read(frm);
}

/// <summary>
/// Combat_FindTarget(agent): the nearest enemy of the agent's party, or the null entity. An agent without a
/// <see cref="Party"/> is given one of NONE, which has no enemies. An agent that is no longer alive gets no
/// party (nothing can be added to it) and the null entity.
/// </summary>
public sealed class Script_Combat_FindTarget : QueryNative<Script_Combat_FindTarget, AgentArgs>, INativeArgs<AgentArgs>
{
    public static AgentArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => AgentArgs.Read(frm);

    protected override Entity MakeRequest()
    {
        var agent = args.agent;
        var world = GameServices.WorldOf(agent, "Combat_FindTarget");
        var party = agent.IsAlive ? agent.Get<Party>().type : EnumParty.NONE;
        var e = world.NewEntity();
        ref var r = ref e.Get<FindTargetRequest>();
        r.inflictor = agent;
        r.party = party;
        return e;
    }

    protected override void ReturnValue(VM.Frame frm) => frm.PushEntity(ent_req.Get<FindTargetRequest>().found_target);
}

/// <summary>
/// Combat_FindTargetAttackPos(agent, target): whether a free place to attack the target from was found, and
/// that place on the ground (y 0), or (0, 0, 0). Asking also makes the target the agent's and withdraws the
/// place it claimed before. An agent that is no longer alive is answered (false, (0, 0, 0)); a live one that
/// is disabled or has no <see cref="Combatant"/> or <see cref="TRS"/> is never answered.
/// </summary>
public sealed class Script_Combat_FindTargetAttackPos : QueryNative<Script_Combat_FindTargetAttackPos, AgentTargetArgs>, INativeArgs<AgentTargetArgs>
{
    public static AgentTargetArgs ReadArgs(VM.Frame frm, FuncArgsInfo args_info) => AgentTargetArgs.Read(frm);

    protected override Entity MakeRequest()
    {
        var e = GameServices.WorldOf(args.agent, "Combat_FindTargetAttackPos").NewEntity();
        ref var r = ref e.Get<FindAttackPosRequest>();
        r.inflictor = args.agent;
        r.target = args.target;
        return e;
    }

    protected override void ReturnValue(VM.Frame frm)
    {
        ref readonly var r = ref ent_req.Get<FindAttackPosRequest>();
        frm.PushVec3(r.attack_pos_valid ? r.attack_pos : Vector3.Zero);
        frm.PushBool(r.attack_pos_valid);
    }
}
