namespace drosk;

/// <summary>
/// The script types with which natives and value codecs type the values they hand to scripts. All are set
/// once by <see cref="DROSK_AutoBindings.Register"/>, each to a symbol of the registry just registered; they
/// are null until then, and a later registration (the next game start) replaces them.
/// </summary>
public static class DROSK_Types
{
    /// <summary>Every list a binding hands to scripts, whatever array type its registration declares.</summary>
    public static IType? Type_GenericArray;
    public static IType? Type_ConfBase;
    public static IType? Type_ConfDROSK;
    public static IType? Type_ConfState;
    public static IType? Type_ItemAmount;
    public static IType? Type_ConfAbility;
    public static IType? Type_ProtoEntity;
    public static IType? Type_ProtoUnit;
    public static IType? Type_any;
    public static IType? Type_Vector3;
    public static IType? Type_Quaternion;
    public static IType? Type_Transform;
    public static IType? Type_Rigidbody;
    public static IType? Type_ecs__Entity;
    public static IType? Type_LevelData;
    public static IType? Type_Level;
    public static IType? Type_Color;
}
