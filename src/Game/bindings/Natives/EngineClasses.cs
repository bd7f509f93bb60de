using drosk;

namespace Ormsand;

/// <summary>
/// The classes over host-owned objects: Transform, Rigidbody, ecs.Entity, LevelData and Level.
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class EngineClasses
{
    public static readonly VM.ClassCreator Transform_New = NotBuilt.Creator;
    public static readonly FieldSymbol.FieldGetter Transform_position_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter Transform_position_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter Transform_localPosition_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter Transform_localPosition_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter Transform_forward_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldGetter Transform_right_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldGetter Transform_up_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldGetter Transform_rotation_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter Transform_rotation_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter Transform_localScale_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter Transform_localScale_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter Transform_name_Get = NotBuilt.Getter;
    public static readonly VM.ClassCreator Rigidbody_New = NotBuilt.Creator;
    public static readonly FieldSymbol.FieldGetter Rigidbody_position_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter Rigidbody_position_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter Rigidbody_rotation_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter Rigidbody_rotation_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter Rigidbody_velocity_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter Rigidbody_velocity_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter Rigidbody_name_Get = NotBuilt.Getter;
    public static readonly VM.ClassCreator Entity_New = NotBuilt.Creator;

    public static readonly VM.ClassCreator LevelData_New = NotBuilt.Creator;
    public static readonly FieldSymbol.FieldGetter LevelData_ID_Get = NotBuilt.Getter;
    public static readonly VM.ClassCreator Level_New = NotBuilt.Creator;
    public static readonly FieldSymbol.FieldGetter Level_Data_Get = NotBuilt.Getter;
}
