using drosk;

namespace Ormsand;

/// <summary>
/// The value classes Vector3 and Quaternion, and the functions that make vectors and rotations.
/// Each member is what a registration class hands the registry for one symbol; a stand-in of
/// <see cref="NotBuilt"/> until its behaviour is written here.
/// </summary>
public static class VectorClasses
{
    public static readonly VM.ClassCreator Vector3_New = NotBuilt.Creator;
    public static readonly FieldSymbol.FieldGetter Vector3_x_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter Vector3_x_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter Vector3_y_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter Vector3_y_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter Vector3_z_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter Vector3_z_Set = NotBuilt.Setter;
    public static readonly FieldSymbol.FieldGetter Vector3_magnitude_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldGetter Vector3_sqrMagnitude_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldGetter Vector3_normalized_Get = NotBuilt.Getter;
    [NotBuilt] public static ICoroutine? Vector3_Equals(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3.Equals");
    [NotBuilt] public static ICoroutine? Vector3_OpEqual(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3.==");
    [NotBuilt] public static ICoroutine? Vector3_Add(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3.Add");
    [NotBuilt] public static ICoroutine? Vector3_OpAdd(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3.+");
    [NotBuilt] public static ICoroutine? Vector3_Sub(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3.Sub");
    [NotBuilt] public static ICoroutine? Vector3_OpSub(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3.-");
    [NotBuilt] public static ICoroutine? Vector3_Mult(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3.Mult");
    [NotBuilt] public static ICoroutine? Vector3_OpMult(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3.*");
    [NotBuilt] public static ICoroutine? Vector3_Angle(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3.Angle");
    [NotBuilt] public static ICoroutine? NewVector3(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("NewVector3");

    [NotBuilt] public static ICoroutine? Vector3_zero(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3_zero");
    [NotBuilt] public static ICoroutine? Vector3_forward(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3_forward");
    [NotBuilt] public static ICoroutine? Vector3_back(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3_back");
    [NotBuilt] public static ICoroutine? Vector3_left(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3_left");

    [NotBuilt] public static ICoroutine? Vector3_right(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3_right");
    [NotBuilt] public static ICoroutine? Vector3_up(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3_up");
    [NotBuilt] public static ICoroutine? Vector3_one(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3_one");
    [NotBuilt] public static ICoroutine? Vector3_ToLook(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3_ToLook");

    [NotBuilt] public static ICoroutine? Vector3_ToXZ(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3_ToXZ");
    [NotBuilt] public static ICoroutine? Vector3_Lerp(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Vector3_Lerp");
    public static readonly VM.ClassCreator Quaternion_New = NotBuilt.Creator;
    public static readonly FieldSymbol.FieldGetter Quaternion_eulerAngles_Get = NotBuilt.Getter;
    public static readonly FieldSymbol.FieldSetter Quaternion_eulerAngles_Set = NotBuilt.Setter;
    [NotBuilt] public static ICoroutine? Quaternion_Add(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Quaternion.Add");
    [NotBuilt] public static ICoroutine? Quaternion_OpAdd(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Quaternion.+");
    [NotBuilt] public static ICoroutine? Quaternion_Mult(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Quaternion.Mult");
    [NotBuilt] public static ICoroutine? Quaternion_OpMult(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("Quaternion.*");
    [NotBuilt] public static ICoroutine? NewQuaternion(VM.Frame frm, FuncArgsInfo args_info, ref Drox status) => throw NotBuilt.Native("NewQuaternion");
}
