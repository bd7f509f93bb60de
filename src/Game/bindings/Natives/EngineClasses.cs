/*
 * Backs the script classes whose values wrap engine objects, with a creator for each class and
 * getters and setters for its fields. A getter takes the host object out of v, reads it through
 * the matching DROSK_ class or directly, and writes the answer into res. A setter has the roles
 * turned round: ctx holds the object and v the new value, and it ends with StoreBack on ctx. Every
 * creator is the same throwing method, so objects reach scripts only from natives and from getters
 * such as Level_Data_Get.
 */
using drosk;
using Ormsand.Zuq.Core;
using Zuq.Engine;

namespace Ormsand;

/// <summary>
/// The classes over host-owned objects: Transform, Rigidbody, ecs.Entity, LevelData and Level. Scripts get
/// their values from natives and fields only; creating one fails with "Not allowed". A value holds the host
/// object in its object slot (an entity its world, the handle in the number slots).
/// </summary>
public static class EngineClasses
{
    /// <summary>
    /// NotAllowed throws before it assigns its ref Val, so the caller's value stays as it was.
    /// </summary>
    public static readonly VM.ClassCreator Transform_New = NotAllowed;
    /// <summary>
    /// res goes to Encode without ref, so Encode can fill the Val it is given but cannot replace
    /// the caller's variable with another one.
    /// </summary>
    public static readonly FieldSymbol.FieldGetter Transform_position_Get = static (frm, v, ref res, fld) => DROSK_Vector3.Encode(res, DROSK_Transform.Get_position(v.Host<Transform>()));
    /// <summary>
    /// Arguments are evaluated left to right: the host object is fetched first, then v is decoded,
    /// then the position is set. If any of these throws, StoreBack is not reached.
    /// </summary>
    public static readonly FieldSymbol.FieldSetter Transform_position_Set = static (frm, ref ctx, v, fld) => { DROSK_Transform.Set_position(ctx.Host<Transform>(), DROSK_Vector3.GetVec3(v)); ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter Transform_localPosition_Get = static (frm, v, ref res, fld) => DROSK_Vector3.Encode(res, DROSK_Transform.Get_localPosition(v.Host<Transform>()));
    public static readonly FieldSymbol.FieldSetter Transform_localPosition_Set = static (frm, ref ctx, v, fld) => { DROSK_Transform.Set_localPosition(ctx.Host<Transform>(), DROSK_Vector3.GetVec3(v)); ctx.StoreBack(); };
    /// <summary>
    /// forward, right and up have getters only; a script turns the object by setting rotation.
    /// </summary>
    public static readonly FieldSymbol.FieldGetter Transform_forward_Get = static (frm, v, ref res, fld) => DROSK_Vector3.Encode(res, DROSK_Transform.Get_forward(v.Host<Transform>()));
    public static readonly FieldSymbol.FieldGetter Transform_right_Get = static (frm, v, ref res, fld) => DROSK_Vector3.Encode(res, DROSK_Transform.Get_right(v.Host<Transform>()));
    public static readonly FieldSymbol.FieldGetter Transform_up_Get = static (frm, v, ref res, fld) => DROSK_Vector3.Encode(res, DROSK_Transform.Get_up(v.Host<Transform>()));
    /// <summary>
    /// Rotations need the quaternion pair, Encode here and GetQuat in the setter; the vector
    /// helpers carry three components where a quaternion has four.
    /// </summary>
    public static readonly FieldSymbol.FieldGetter Transform_rotation_Get = static (frm, v, ref res, fld) => DROSK_Quaternion.Encode(res, DROSK_Transform.Get_rotation(v.Host<Transform>()));
    public static readonly FieldSymbol.FieldSetter Transform_rotation_Set = static (frm, ref ctx, v, fld) => { DROSK_Transform.Set_rotation(ctx.Host<Transform>(), DROSK_Quaternion.GetQuat(v)); ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter Transform_localScale_Get = static (frm, v, ref res, fld) => DROSK_Vector3.Encode(res, DROSK_Transform.Get_localScale(v.Host<Transform>()));
    public static readonly FieldSymbol.FieldSetter Transform_localScale_Set = static (frm, ref ctx, v, fld) => { DROSK_Transform.Set_localScale(ctx.Host<Transform>(), DROSK_Vector3.GetVec3(v)); ctx.StoreBack(); };
    /// <summary>
    /// A name is a string, so it goes into res with SetStr and needs no encoder; it has no setter
    /// here.
    /// </summary>
    public static readonly FieldSymbol.FieldGetter Transform_name_Get = static (frm, v, ref res, fld) => res.SetStr(DROSK_Transform.Get_name(v.Host<Transform>()));

    public static readonly VM.ClassCreator Rigidbody_New = NotAllowed;
    /// <summary>
    /// Reads the body's own position through DROSK_Rigidbody, not the Transform's, so the host type
    /// asked of v must be Rigidbody.
    /// </summary>
    public static readonly FieldSymbol.FieldGetter Rigidbody_position_Get = static (frm, v, ref res, fld) => DROSK_Vector3.Encode(res, DROSK_Rigidbody.Get_position(v.Host<Rigidbody>()));
    public static readonly FieldSymbol.FieldSetter Rigidbody_position_Set = static (frm, ref ctx, v, fld) => { DROSK_Rigidbody.Set_position(ctx.Host<Rigidbody>(), DROSK_Vector3.GetVec3(v)); ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter Rigidbody_rotation_Get = static (frm, v, ref res, fld) => DROSK_Quaternion.Encode(res, DROSK_Rigidbody.Get_rotation(v.Host<Rigidbody>()));
    public static readonly FieldSymbol.FieldSetter Rigidbody_rotation_Set = static (frm, ref ctx, v, fld) => { DROSK_Rigidbody.Set_rotation(ctx.Host<Rigidbody>(), DROSK_Quaternion.GetQuat(v)); ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter Rigidbody_velocity_Get = static (frm, v, ref res, fld) => DROSK_Vector3.Encode(res, DROSK_Rigidbody.Get_velocity(v.Host<Rigidbody>()));
    public static readonly FieldSymbol.FieldSetter Rigidbody_velocity_Set = static (frm, ref ctx, v, fld) => { DROSK_Rigidbody.Set_velocity(ctx.Host<Rigidbody>(), DROSK_Vector3.GetVec3(v)); ctx.StoreBack(); };
    public static readonly FieldSymbol.FieldGetter Rigidbody_name_Get = static (frm, v, ref res, fld) => res.SetStr(DROSK_Rigidbody.Get_name(v.Host<Rigidbody>()));

    /// <summary>
    /// Scripts get a new entity from the Make native instead, which pushes it with PushEntity; no
    /// entity field is bound here.
    /// </summary>
    public static readonly VM.ClassCreator Entity_New = NotAllowed;

    /// <summary>
    /// LevelData values come from Level_Data_Get, which sets this script type on the object it
    /// hands out.
    /// </summary>
    public static readonly VM.ClassCreator LevelData_New = NotAllowed;

    /// <summary>The entry's unsigned id, 0 to 4294967295.</summary>
    public static readonly FieldSymbol.FieldGetter LevelData_ID_Get = static (frm, v, ref res, fld) => res.SetInt(v.Host<LevelData>().ID);

    /// <summary>
    /// The host object behind a Level value is fetched as BaseLevel, so a native that hands out a
    /// level must store an object of that type or one derived from it.
    /// </summary>
    public static readonly VM.ClassCreator Level_New = NotAllowed;

    /// <summary>The level's catalogue entry, typed LevelData; a level without one gives a LevelData value holding no object.</summary>
    public static readonly FieldSymbol.FieldGetter Level_Data_Get = static (frm, v, ref res, fld) => res.SetObj(v.Host<BaseLevel>().Data, DROSK_Types.Type_LevelData);

    /// <summary>The creator of a class whose objects the host owns: scripts cannot make one.</summary>
    static void NotAllowed(VM.Frame frm, ref Val v, IType type) => throw new NotSupportedException("Not allowed");
}
