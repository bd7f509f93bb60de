/*
 * Opens the movement components and Animated to scripts, through delegates that hand the frame to
 * the Accessor of the component type. Most entries return a reference to one stored field, which
 * the script then reads or writes directly. The exceptions are the input axis, which is converted
 * between two and three dimensions by a getter and setter pair, and the operations Init, TryCancel
 * and SetParam, which run the component's own code. The natives in MovementNatives read some of
 * the same components, so a value written here can steer a later call there.
 */
using System.Numerics;
using drosk;
using ecs;
using Cb = drosk.FuncSymbolNative.Cb;

namespace Ormsand;

/// <summary>The component accessors of the movement components and of Animated, instances of <see cref="Accessor{C}"/>.</summary>
public static class MovementAccessors
{
    /// <summary>
    /// No field of this component is offered here, so scripts can only work with it as a whole.
    /// </summary>
    public static readonly Cb NavAgentMovementComponent_Ensure = Accessor<NavAgentMovementComponent>.Ensure;
    public static readonly Cb NavAgentMovementComponent_Del = Accessor<NavAgentMovementComponent>.Del;
    public static readonly Cb NavAgentMovementComponent_Exists = Accessor<NavAgentMovementComponent>.Exists;
    /// <summary>The 2-D input seen as (x, y, 0): a written z is dropped, so a write returns (x, y, 0).</summary>
    public static readonly Cb MovementInputComponent_axis = static (frm, a, ref s) =>
        Accessor<MovementInputComponent>.View(frm, a,
            static (ref MovementInputComponent c) => new Vector3(c.axis, 0f),
            static (ref MovementInputComponent c, Vector3 v) => c.axis = new Vector2(v.X, v.Y));
    /// <summary>
    /// The axis kept in this component is what Animated_UpdateMovementInput reads. Writing (1, 2,
    /// 5) stores (1, 2), which that native then takes as the ground vector (1, 0, 2): the second
    /// number means ahead there, not up.
    /// </summary>
    public static readonly Cb MovementInputComponent_Ensure = Accessor<MovementInputComponent>.Ensure;
    public static readonly Cb MovementInputComponent_Del = Accessor<MovementInputComponent>.Del;
    public static readonly Cb MovementInputComponent_Exists = Accessor<MovementInputComponent>.Exists;
    /// <summary>
    /// Only the aim speed is open to scripts, by reference, so a new speed replaces the old one in
    /// the component.
    /// </summary>
    public static readonly Cb UnitAimComponent_aimSpeed = static (frm, a, ref s) =>
        Accessor<UnitAimComponent>.Field(frm, a, static (ref UnitAimComponent c) => ref c.aimSpeed);

    public static readonly Cb UnitAimComponent_Ensure = Accessor<UnitAimComponent>.Ensure;
    public static readonly Cb UnitAimComponent_Del = Accessor<UnitAimComponent>.Del;
    public static readonly Cb UnitAimComponent_Exists = Accessor<UnitAimComponent>.Exists;
    /// <summary>
    /// Moves the start alone: endPos, ttl and spawnTime keep their values. To begin a fresh move,
    /// MovementLinearDestination_Init takes both points and the ttl in one call and also resets the
    /// time.
    /// </summary>
    public static readonly Cb MovementLinearDestination_startPos = static (frm, a, ref s) =>
        Accessor<MovementLinearDestination>.Field(frm, a, static (ref MovementLinearDestination c) => ref c.startPos);
    public static readonly Cb MovementLinearDestination_endPos = static (frm, a, ref s) =>
        Accessor<MovementLinearDestination>.Field(frm, a, static (ref MovementLinearDestination c) => ref c.endPos);
    public static readonly Cb MovementLinearDestination_ttl = static (frm, a, ref s) =>
        Accessor<MovementLinearDestination>.Field(frm, a, static (ref MovementLinearDestination c) => ref c.ttl);

    /// <summary>
    /// Lets a script set the start time by hand, where Init puts in the current game time. An Init
    /// that comes later overwrites what was written here, so write it after Init.
    /// </summary>
    public static readonly Cb MovementLinearDestination_spawnTime = static (frm, a, ref s) =>
        Accessor<MovementLinearDestination>.Field(frm, a, static (ref MovementLinearDestination c) => ref c.spawnTime);
    public static readonly Cb MovementLinearDestination_Ensure = Accessor<MovementLinearDestination>.Ensure;
    /// <summary>The move starts now: spawnTime becomes the current game time, whatever it was.</summary>
    public static readonly Cb MovementLinearDestination_Init = static (frm, a, ref s) =>
        Accessor<MovementLinearDestination>.Method(frm, static (ref MovementLinearDestination c, Vector3 startPos, Vector3 endPos, float ttl) =>
            c.Init(startPos, endPos, ttl));
    public static readonly Cb MovementLinearDestination_Del = Accessor<MovementLinearDestination>.Del;
    public static readonly Cb MovementLinearDestination_Exists = Accessor<MovementLinearDestination>.Exists;
    /// <summary>
    /// Stored exactly as written, without being normalised by the lambda, and separately from
    /// speed.
    /// </summary>
    public static readonly Cb MovementLinear_dir = static (frm, a, ref s) =>
        Accessor<MovementLinear>.Field(frm, a, static (ref MovementLinear c) => ref c.dir);
    public static readonly Cb MovementLinear_speed = static (frm, a, ref s) =>
        Accessor<MovementLinear>.Field(frm, a, static (ref MovementLinear c) => ref c.speed);

    public static readonly Cb MovementLinear_Ensure = Accessor<MovementLinear>.Ensure;
    public static readonly Cb MovementLinear_Del = Accessor<MovementLinear>.Del;
    public static readonly Cb MovementLinear_Exists = Accessor<MovementLinear>.Exists;
    /// <summary>
    /// Kept apart from curr_ttl: writing one does not reset or adjust the other, so a script that
    /// restarts the movement has to set both.
    /// </summary>
    public static readonly Cb MovementBezier_max_ttl = static (frm, a, ref s) =>
        Accessor<MovementBezier>.Field(frm, a, static (ref MovementBezier c) => ref c.max_ttl);
    public static readonly Cb MovementBezier_curr_ttl = static (frm, a, ref s) =>
        Accessor<MovementBezier>.Field(frm, a, static (ref MovementBezier c) => ref c.curr_ttl);
    /// <summary>
    /// The four bz_p values are separate fields with an entry each, and replacing one leaves the
    /// other three in place; there is no single call here that sets them together.
    /// </summary>
    public static readonly Cb MovementBezier_bz_p1 = static (frm, a, ref s) =>
        Accessor<MovementBezier>.Field(frm, a, static (ref MovementBezier c) => ref c.bz_p1);

    public static readonly Cb MovementBezier_bz_p2 = static (frm, a, ref s) =>
        Accessor<MovementBezier>.Field(frm, a, static (ref MovementBezier c) => ref c.bz_p2);
    public static readonly Cb MovementBezier_bz_p3 = static (frm, a, ref s) =>
        Accessor<MovementBezier>.Field(frm, a, static (ref MovementBezier c) => ref c.bz_p3);
    public static readonly Cb MovementBezier_bz_p4 = static (frm, a, ref s) =>
        Accessor<MovementBezier>.Field(frm, a, static (ref MovementBezier c) => ref c.bz_p4);
    public static readonly Cb MovementBezier_Ensure = Accessor<MovementBezier>.Ensure;
    public static readonly Cb MovementBezier_Del = Accessor<MovementBezier>.Del;
    public static readonly Cb MovementBezier_Exists = Accessor<MovementBezier>.Exists;

    /// <summary>
    /// Animated holds the animator that the animation natives fetch through
    /// MovementNatives.AnimatorOf, which fails when that animator is missing or destroyed.
    /// </summary>
    public static readonly Cb Animated_Ensure = Accessor<Animated>.Ensure;
    /// <summary>Sets the trigger "Cancel" and gives true, unless a layer of the animator is in a transition (false, nothing set).</summary>
    public static readonly Cb Animated_TryCancel = static (frm, a, ref s) =>
        Accessor<Animated>.Query(frm, static (ref Animated c) => c.TryCancel());
    /// <summary>
    /// Takes a float value; a bool parameter goes through Animated_Bool instead. That native
    /// rejects a null name itself, while here the name is passed on unchecked and Animated.SetParam
    /// deals with it.
    /// </summary>
    public static readonly Cb Animated_SetParam = static (frm, a, ref s) =>
        Accessor<Animated>.Method(frm, static (ref Animated c, string? name, float value) => c.SetParam(name!, value));
    public static readonly Cb Animated_Del = Accessor<Animated>.Del;
    public static readonly Cb Animated_Exists = Accessor<Animated>.Exists;
}
