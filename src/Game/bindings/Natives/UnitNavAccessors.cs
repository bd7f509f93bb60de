using System.Numerics;
using drosk;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine;
using Cb = drosk.FuncSymbolNative.Cb;

namespace Ormsand;

/// <summary>The component accessors of Unit, NavAgent, FinishPortalComponent and RunScript, instances of <see cref="Accessor{C}"/>.</summary>
public static class UnitNavAccessors
{
    /// <summary>The shared prototype record itself, never a copy.</summary>
    public static readonly Cb Unit_proto = static (frm, a, ref s) => Accessor<Unit>.Field(frm, a, static (ref Unit c) => ref c.proto);
    public static readonly Cb Unit_moveDir = static (frm, a, ref s) => Accessor<Unit>.Field(frm, a, static (ref Unit c) => ref c.moveDir);
    /// <summary>Any direction of a length above 0, however short, is moving.</summary>
    public static readonly Cb Unit_isMoving = static (frm, a, ref s) => Accessor<Unit>.ReadOnly(frm, static (ref Unit c) => c.isMoving);

    public static readonly Cb Unit_Ensure = Accessor<Unit>.Ensure;
    /// <summary>A new script list of the prototype's ability names on every call.</summary>
    public static readonly Cb Unit_GetAbilitiesPriority = static (frm, a, ref s) =>
        Accessor<Unit>.Query(frm, static (ref Unit c) => c.GetAbilitiesPriority());
    public static readonly Cb Unit_Del = Accessor<Unit>.Del;
    public static readonly Cb Unit_Exists = Accessor<Unit>.Exists;

    public static readonly Cb NavAgent_isActive = static (frm, a, ref s) =>
        Accessor<NavAgent>.ReadOnly(frm, static (ref NavAgent c) => c.isActive);
    public static readonly Cb NavAgent_Ensure = Accessor<NavAgent>.Ensure;
    public static readonly Cb NavAgent_Init = static (frm, a, ref s) =>
        Accessor<NavAgent>.Method(frm, static (ref NavAgent c, Transform? tfm, ProtoUnit? proto) => c.Init(tfm!, proto!));
    public static readonly Cb NavAgent_SetSpeed = static (frm, a, ref s) =>
        Accessor<NavAgent>.Method(frm, static (ref NavAgent c, float speed) => c.SetSpeed(speed));
    public static readonly Cb NavAgent_SetAcceleration = static (frm, a, ref s) =>
        Accessor<NavAgent>.Method(frm, static (ref NavAgent c, float value) => c.SetAcceleration(value));
    public static readonly Cb NavAgent_SetDestination = static (frm, a, ref s) =>
        Accessor<NavAgent>.Method(frm, static (ref NavAgent c, Vector3 pos) => c.SetDestination(pos));
    /// <summary>The agent takes the state, then the obstacle the opposite one: a unit walks or stands in the way, never both.</summary>
    public static readonly Cb NavAgent_SetActive = static (frm, a, ref s) =>
        Accessor<NavAgent>.Method(frm, static (ref NavAgent c, bool isActive) => c.SetActive(isActive));
    public static readonly Cb NavAgent_Del = Accessor<NavAgent>.Del;
    public static readonly Cb NavAgent_Exists = Accessor<NavAgent>.Exists;

    public static readonly Cb FinishPortalComponent_Ensure = Accessor<FinishPortalComponent>.Ensure;
    public static readonly Cb FinishPortalComponent_Del = Accessor<FinishPortalComponent>.Del;
    public static readonly Cb FinishPortalComponent_Exists = Accessor<FinishPortalComponent>.Exists;
    /// <summary>A set flag stops the fiber at the script entity's next run instead of ticking it, and the entity goes.</summary>
    public static readonly Cb RunScript_force_stop = static (frm, a, ref s) =>
        Accessor<RunScript>.Field(frm, a, static (ref RunScript c) => ref c.force_stop);

    /// <summary>A RunScript made here holds no fiber: the script systems end its entity at their next run.</summary>
    public static readonly Cb RunScript_Ensure = Accessor<RunScript>.Ensure;
    /// <summary>
    /// Stops the fiber the component holds before removing it, so nothing it waits on is left behind; the
    /// running fiber (a script deleting its own) stops when its tick hands control back.
    /// </summary>
    public static readonly Cb RunScript_Del = static (frm, a, ref s) =>
        Accessor<RunScript>.Del(frm, static e => ScriptEntities.StopScript(e));
    public static readonly Cb RunScript_Exists = Accessor<RunScript>.Exists;
}
