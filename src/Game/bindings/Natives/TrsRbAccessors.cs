/*
 * Exposes scene transform and rigid body components to scripts as native callbacks, one static
 * delegate per script-visible member. Each callback passes the script frame to a generic accessor
 * together with small static lambdas that say which member to touch, so marshalling stays in the
 * accessor and only the member choice is here. The lambdas capture nothing and take the component
 * by ref, so the table itself holds no per-call state.
 */
using System.Numerics;
using drosk;
using ecs;
using Zuq.Engine;
using Cb = drosk.FuncSymbolNative.Cb;

namespace Ormsand;

/// <summary>
/// The component accessors of TRS (the scene transform) and RB (the rigid body), instances of
/// <see cref="Accessor{C}"/>. Members over the engine object are properties: a write returns the value
/// as passed (converted), whatever the object then reports.
/// </summary>
public static class TrsRbAccessors
{
    /// <summary>
    /// Hands out a ref to the field itself, so a write replaces the transform reference the
    /// component holds and moves nothing. Script_Dissolve reads this same field and throws when it
    /// holds no live transform.
    /// </summary>
    public static readonly Cb TRS_tfm = static (frm, a, ref s) => Accessor<TRS>.Field(frm, a, static (ref TRS c) => ref c.tfm);
    /// <summary>
    /// The getter and setter pair replaces the ref used for tfm, because a C# property cannot be
    /// returned by ref. The value type comes from the lambda's parameter, here Vector3.
    /// </summary>
    public static readonly Cb TRS_pos = static (frm, a, ref s) =>
        Accessor<TRS>.Property(frm, a, static (ref TRS c) => c.pos, static (ref TRS c, Vector3 v) => c.pos = v);
    public static readonly Cb TRS_scale = static (frm, a, ref s) =>
        Accessor<TRS>.Property(frm, a, static (ref TRS c) => c.scale, static (ref TRS c, Vector3 v) => c.scale = v);
    public static readonly Cb TRS_forward = static (frm, a, ref s) =>
        Accessor<TRS>.Property(frm, a, static (ref TRS c) => c.forward, static (ref TRS c, Vector3 v) => c.forward = v);

    /// <summary>
    /// No setter is supplied for up or right, so scripts change orientation through forward or rot.
    /// </summary>
    public static readonly Cb TRS_up = static (frm, a, ref s) => Accessor<TRS>.ReadOnly(frm, static (ref TRS c) => c.up);
    public static readonly Cb TRS_right = static (frm, a, ref s) => Accessor<TRS>.ReadOnly(frm, static (ref TRS c) => c.right);
    public static readonly Cb TRS_rot = static (frm, a, ref s) =>
        Accessor<TRS>.Property(frm, a, static (ref TRS c) => c.rot, static (ref TRS c, Quaternion v) => c.rot = v);
    public static readonly Cb TRS_Ensure = Accessor<TRS>.Ensure;
    /// <summary>The path is looked up among the registered and indexed resources only, never opened as a file.</summary>
    public static readonly Cb TRS_Attach = static (frm, a, ref s) =>
        Accessor<TRS>.Method(frm, static (ref TRS c, string? prefab) => c.Attach(prefab!));
    public static readonly Cb TRS_Empty = static (frm, a, ref s) =>
        Accessor<TRS>.Method(frm, static (ref TRS c, string? name) => c.Empty(name!));
    /// <summary>
    /// The child lookups go through Query, whereas Attach, Empty and SetParent, which act on the
    /// hierarchy, go through Method. The ! on name only quiets the compiler: a null name is passed
    /// on as null.
    /// </summary>
    public static readonly Cb TRS_FindChild = static (frm, a, ref s) =>
        Accessor<TRS>.Query(frm, static (ref TRS c, string? name) => c.FindChild(name!));
    public static readonly Cb TRS_GetChildPos = static (frm, a, ref s) =>
        Accessor<TRS>.Query(frm, static (ref TRS c, string? name) => c.GetChildPos(name!));
    public static readonly Cb TRS_GetChild = static (frm, a, ref s) =>
        Accessor<TRS>.Query(frm, static (ref TRS c, string? name) => c.GetChild(name!));
    /// <summary>
    /// The parent is declared nullable and handed on unchecked, so a null from the script reaches
    /// SetParent as null.
    /// </summary>
    public static readonly Cb TRS_SetParent = static (frm, a, ref s) =>
        Accessor<TRS>.Method(frm, static (ref TRS c, Transform? parent) => c.SetParent(parent));
    public static readonly Cb TRS_Del = Accessor<TRS>.Del;
    public static readonly Cb TRS_Exists = Accessor<TRS>.Exists;

    /// <summary>
    /// Like TRS_tfm, a ref to the stored reference: a write swaps which body the component holds,
    /// while the properties below go through the component's own accessors.
    /// </summary>
    public static readonly Cb RB_rb = static (frm, a, ref s) => Accessor<RB>.Field(frm, a, static (ref RB c) => ref c.rb);
    public static readonly Cb RB_pos = static (frm, a, ref s) =>
        Accessor<RB>.Property(frm, a, static (ref RB c) => c.pos, static (ref RB c, Vector3 v) => c.pos = v);
    public static readonly Cb RB_rot = static (frm, a, ref s) =>
        Accessor<RB>.Property(frm, a, static (ref RB c) => c.rot, static (ref RB c, Quaternion v) => c.rot = v);
    public static readonly Cb RB_vel = static (frm, a, ref s) =>
        Accessor<RB>.Property(frm, a, static (ref RB c) => c.vel, static (ref RB c, Vector3 v) => c.vel = v);

    public static readonly Cb RB_isKinematic = static (frm, a, ref s) =>
        Accessor<RB>.Property(frm, a, static (ref RB c) => c.isKinematic, static (ref RB c, bool v) => c.isKinematic = v);
    /// <summary>
    /// Ensure, Del and Exists concern the component as a whole, so they need no member lambda and
    /// are used directly.
    /// </summary>
    public static readonly Cb RB_Ensure = Accessor<RB>.Ensure;
    public static readonly Cb RB_Del = Accessor<RB>.Del;
    public static readonly Cb RB_Exists = Accessor<RB>.Exists;
}
